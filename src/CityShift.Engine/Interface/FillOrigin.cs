namespace CityShift.Engine.Interface;

/// <summary>Where a filled image starts: a side for horizontal and vertical fills, the direction of the start for radial fills.</summary>
public enum FillOrigin
{
    /// <summary>The left side.</summary>
    Left,

    /// <summary>The right side.</summary>
    Right,

    /// <summary>The bottom side.</summary>
    Bottom,

    /// <summary>The top side.</summary>
    Top,
}
