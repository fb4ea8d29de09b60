namespace CityShift.Engine.Interface;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From one side to the other horizontally.</summary>
    Horizontal,

    /// <summary>From one side to the other vertically.</summary>
    Vertical,

    /// <summary>Round the middle, like a clock hand.</summary>
    Radial360,
}
