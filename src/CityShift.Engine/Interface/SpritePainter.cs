using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>
/// Paints a picture from shapes into RGBA pixels with smooth edges: each shape is a signed distance
/// (negative inside), turned into coverage over one pixel and blended over what is there. Coordinates
/// are pixels, y down, with (0, 0) the top-left corner of the picture.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _pixels;

    /// <summary>Creates a transparent picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour of one pixel (straight alpha).</summary>
    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        var a = _pixels[i + 3];
        return a <= 0f ? Color.Clear : new Color(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a);
    }

    /// <summary>The picture as RGBA bytes, row by row from the top, straight alpha.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length];
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            var a = _pixels[i + 3];
            var inverse = a > 0f ? 1f / a : 0f;
            bytes[i] = ToByte(_pixels[i] * inverse);
            bytes[i + 1] = ToByte(_pixels[i + 1] * inverse);
            bytes[i + 2] = ToByte(_pixels[i + 2] * inverse);
            bytes[i + 3] = ToByte(a);
        }

        return bytes;
    }

    /// <summary>
    /// The picture as RGBA bytes with the colour already multiplied by alpha, for drawing with
    /// premultiplied blending (smooth filtered edges without dark fringes).
    /// </summary>
    public byte[] ToPremultipliedRgba()
    {
        var bytes = new byte[_pixels.Length];
        for (var i = 0; i < _pixels.Length; i++)
        {
            bytes[i] = ToByte(_pixels[i]);
        }

        return bytes;
    }

    /// <summary>A filled circle.</summary>
    public SpritePainter Circle(Vector2 center, float radius, Color color) =>
        Shape(center - new Vector2(radius), center + new Vector2(radius), color, p => Vector2.Distance(p, center) - radius);

    /// <summary>A ring of <paramref name="thickness"/> round <paramref name="radius"/>.</summary>
    public SpritePainter Ring(Vector2 center, float radius, float thickness, Color color)
    {
        var outer = radius + (thickness * 0.5f);
        return Shape(center - new Vector2(outer), center + new Vector2(outer), color, p => MathF.Abs(Vector2.Distance(p, center) - radius) - (thickness * 0.5f));
    }

    /// <summary>Part of a ring from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, measured clockwise from straight up.</summary>
    public SpritePainter Arc(Vector2 center, float radius, float thickness, float fromDegrees, float toDegrees, Color color)
    {
        var a = Direction(fromDegrees) * radius + center;
        var b = Direction(toDegrees) * radius + center;
        var span = toDegrees - fromDegrees;
        var outer = radius + thickness;
        return Shape(center - new Vector2(outer), center + new Vector2(outer), color, p =>
        {
            var offset = p - center;
            var angle = MathF.Atan2(offset.X, -offset.Y) * (180f / MathF.PI);
            var relative = ((angle - fromDegrees) % 360f + 360f) % 360f;
            if (relative <= span)
            {
                return MathF.Abs(offset.Length() - radius) - (thickness * 0.5f);
            }

            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - (thickness * 0.5f);
        });
    }

    /// <summary>A rectangle with rounded corners.</summary>
    public SpritePainter RoundedRect(Vector2 min, Vector2 max, float radius, Color color)
    {
        var center = (min + max) * 0.5f;
        var half = ((max - min) * 0.5f) - new Vector2(radius);
        return Shape(min, max, color, p =>
        {
            var q = Vector2.Abs(p - center) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        });
    }

    /// <summary>A thick line with round ends.</summary>
    public SpritePainter Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var r = thickness * 0.5f;
        return Shape(Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r), color, p => SegmentDistance(p, a, b) - r);
    }

    /// <summary>A filled polygon (any simple outline, corners in order).</summary>
    public SpritePainter Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var corners = points.ToArray();
        var min = corners[0];
        var max = corners[0];
        foreach (var point in corners)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        return Shape(min, max, color, p =>
        {
            var distance = float.MaxValue;
            var inside = false;
            for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
            {
                distance = MathF.Min(distance, SegmentDistance(p, corners[j], corners[i]));
                if ((corners[i].Y > p.Y) != (corners[j].Y > p.Y)
                    && p.X < ((corners[j].X - corners[i].X) * (p.Y - corners[i].Y) / (corners[j].Y - corners[i].Y)) + corners[i].X)
                {
                    inside = !inside;
                }
            }

            return inside ? -distance : distance;
        });
    }

    /// <summary>A regular star with <paramref name="points"/> points, the first straight up.</summary>
    public SpritePainter Star(Vector2 center, float outer, float inner, int points, Color color)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = center + (Direction(i * 180f / points) * (i % 2 == 0 ? outer : inner));
        }

        return Polygon(corners, color);
    }

    /// <summary>The unit direction <paramref name="degrees"/> clockwise from straight up (y down).</summary>
    public static Vector2 Direction(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(radians), -MathF.Cos(radians));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private SpritePainter Shape(Vector2 min, Vector2 max, Color color, Func<Vector2, float> distance)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * color.A;
                if (coverage <= 0f)
                {
                    continue;
                }

                // Premultiplied "over" blending.
                var i = ((y * Width) + x) * 4;
                var keep = 1f - coverage;
                _pixels[i] = (color.R * coverage) + (_pixels[i] * keep);
                _pixels[i + 1] = (color.G * coverage) + (_pixels[i + 1] * keep);
                _pixels[i + 2] = (color.B * coverage) + (_pixels[i + 2] * keep);
                _pixels[i + 3] = coverage + (_pixels[i + 3] * keep);
            }
        }

        return this;
    }
}
