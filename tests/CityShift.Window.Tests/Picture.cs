/*
 * Turns a screenshot into a managed array so that tests can judge it by counting pixels. Load
 * copies each pixel out of the native image and then frees it, even if the copying throws; Count
 * and DistinctColours read only the copy, through the indexer.
 */
using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>A PNG read into memory for checks on its pixels (decoding needs no window).</summary>
public sealed class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows lie end to end: at width 1280, (2, 1) is index 1282. An x past the width reads from a
    /// later row, so callers keep x in range.
    /// </summary>
    public Color this[int x, int y] => _pixels[(y * Width) + x];

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels in the rectangle match <paramref name="match"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var count = 0;
        // The right and bottom edges are excluded, so (0, 0, 10, 10) covers 100 pixels; a
        // rectangle wholly outside the picture counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(this[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Distinct colours on a coarse grid (a blank or one-colour picture has very few).</summary>
    public int DistinctColours(int step)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                // Packs red, green and blue into one int; alpha is left out.
                seen.Add((c.R << 16) | (c.G << 8) | c.B);
            }
        }

        return seen.Count;
    }
}
