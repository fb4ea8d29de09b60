using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>
/// A picture in its rectangle: a sprite (or a plain colour block when none), tinted by its colour,
/// simple, sliced or filled (horizontally, vertically or radially by <see cref="FillAmount"/>), and
/// optionally kept at the sprite's aspect ratio inside the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a block of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the picture fills the rectangle.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a filled image starts (Left or Right for horizontal, Bottom or Top for vertical, the start direction for radial).</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The shown part of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a radial fill grows clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Where a simple image starts reading its picture (in picture widths and heights); moving it scrolls a repeating picture.</summary>
    public Vector2 UvOffset { get; set; }

    /// <summary>How many times a simple image repeats its picture across the rectangle.</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;

    /// <summary>Whether the picture keeps its aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The box the picture is drawn in, inside <paramref name="rect"/> (smaller when the aspect is preserved).</summary>
    public UiBox DrawBox(UiBox rect)
    {
        if (!PreserveAspect || Sprite is null || rect.Size.X <= 0f || rect.Size.Y <= 0f)
        {
            return rect;
        }

        var aspect = Sprite.Aspect;
        var size = rect.Size.X / rect.Size.Y > aspect ? new Vector2(rect.Size.Y * aspect, rect.Size.Y) : new Vector2(rect.Size.X, rect.Size.X / aspect);
        return new UiBox(rect.Center - (size * 0.5f), size);
    }

    /// <summary>Adds the triangles that draw this image in <paramref name="rect"/> (its own coordinates), three vertices each.</summary>
    public void BuildTriangles(UiBox rect, List<UiVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var box = DrawBox(rect);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null:
                AddSliced(box, triangles);
                break;
            case ImageType.Filled:
                AddFilled(box, triangles);
                break;
            default:
                AddQuad(triangles, box.Min, box.Max, UvOffset, UvOffset + UvScale);
                break;
        }
    }

    private static void AddQuad(List<UiVertex> triangles, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        var a = new UiVertex(min, uvMin);
        var b = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        var c = new UiVertex(max, uvMax);
        var d = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        triangles.Add(a);
        triangles.Add(c);
        triangles.Add(d);
    }

    private void AddSliced(UiBox box, List<UiVertex> triangles)
    {
        var sprite = Sprite!;
        var border = sprite.Border;

        // Borders keep their pixel size in layout units, shrunk together when the box is too small.
        var shrinkX = border.X + border.Z > box.Size.X && border.X + border.Z > 0f ? box.Size.X / (border.X + border.Z) : 1f;
        var shrinkY = border.Y + border.W > box.Size.Y && border.Y + border.W > 0f ? box.Size.Y / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { box.Min.X, box.Min.X + (border.X * shrinkX), box.Max.X - (border.Z * shrinkX), box.Max.X };
        Span<float> ys = stackalloc float[] { box.Min.Y, box.Min.Y + (border.Y * shrinkY), box.Max.Y - (border.W * shrinkY), box.Max.Y };
        Span<float> us = stackalloc float[] { 0f, border.X / sprite.Width, 1f - (border.Z / sprite.Width), 1f };
        Span<float> vs = stackalloc float[] { 0f, border.Y / sprite.Height, 1f - (border.W / sprite.Height), 1f };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                AddQuad(triangles, new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]), new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]));
            }
        }
    }

    private void AddFilled(UiBox box, List<UiVertex> triangles)
    {
        var fill = FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigin.Right)
                {
                    AddQuad(triangles, new Vector2(box.Max.X - (box.Size.X * fill), box.Min.Y), box.Max, new Vector2(1f - fill, 0f), Vector2.One);
                }
                else
                {
                    AddQuad(triangles, box.Min, new Vector2(box.Min.X + (box.Size.X * fill), box.Max.Y), Vector2.Zero, new Vector2(fill, 1f));
                }

                break;
            case FillMethod.Vertical:
                if (FillOrigin == FillOrigin.Top)
                {
                    AddQuad(triangles, box.Min, new Vector2(box.Max.X, box.Min.Y + (box.Size.Y * fill)), Vector2.Zero, new Vector2(1f, fill));
                }
                else
                {
                    AddQuad(triangles, new Vector2(box.Min.X, box.Max.Y - (box.Size.Y * fill)), box.Max, new Vector2(0f, 1f - fill), Vector2.One);
                }

                break;
            default:
                AddRadial(box, fill, triangles);
                break;
        }
    }

    private void AddRadial(UiBox box, float fill, List<UiVertex> triangles)
    {
        // Angles are measured clockwise on screen from straight up; the fan runs from the origin's
        // direction through every corner it passes to the end of the fill.
        var start = FillOrigin switch
        {
            FillOrigin.Right => MathF.PI * 0.5f,
            FillOrigin.Bottom => MathF.PI,
            FillOrigin.Left => MathF.PI * 1.5f,
            _ => 0f,
        };
        var sweep = fill * MathF.Tau * (FillClockwise ? 1f : -1f);
        var half = box.Size * 0.5f;
        var center = box.Center;
        var corner = MathF.Atan2(half.X, half.Y);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0f;
        foreach (var c in corners)
        {
            var relative = FillClockwise ? Wrap(c - start) : Wrap(start - c);
            if (relative > 0f && relative < MathF.Abs(sweep))
            {
                angles[count++] = relative;
            }
        }

        angles[count++] = MathF.Abs(sweep);
        angles[..count].Sort();
        var centerVertex = Vertex(center, box);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = Edge(start + (angles[i] * Math.Sign(sweep)), center, half);
            var b = Edge(start + (angles[i + 1] * Math.Sign(sweep)), center, half);
            triangles.Add(centerVertex);
            triangles.Add(Vertex(a, box));
            triangles.Add(Vertex(b, box));
        }
    }

    private static float Wrap(float angle)
    {
        angle %= MathF.Tau;
        return angle < 0f ? angle + MathF.Tau : angle;
    }

    private static Vector2 Edge(float angle, Vector2 center, Vector2 half)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return center + (direction * MathF.Min(tx, ty));
    }

    private static UiVertex Vertex(Vector2 point, UiBox box) =>
        new(point, box.Size.X > 0f && box.Size.Y > 0f ? (point - box.Min) / box.Size : Vector2.Zero);
}
