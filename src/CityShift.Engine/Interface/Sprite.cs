using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>
/// A named picture that images show. The pixels are made by whoever draws (the window backend paints
/// the built-in set of <see cref="Sprites"/> at start-up); the interface only needs the name, the
/// size in pixels and, for sliced images, the border that does not stretch.
/// </summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite description.</summary>
    public Sprite(string name, int width, int height, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Border = border;
    }

    /// <summary>The name that data files use.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels of the left, top, right and bottom edges that keep their size when a sliced image stretches.</summary>
    public Vector4 Border { get; }

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <inheritdoc />
    public override string ToString() => Name;
}
