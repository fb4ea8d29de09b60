namespace CityShift.Engine.Interface;

/// <summary>Where text sits in its label's rectangle.</summary>
public enum TextAlignment
{
#pragma warning disable CS1591 // The names say where.
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
#pragma warning restore CS1591
}
