namespace CityShift.Engine.Interface;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>The picture's border kept at its size, the middle stretched (panels and buttons).</summary>
    Sliced,

    /// <summary>Only a part of the picture shown, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
