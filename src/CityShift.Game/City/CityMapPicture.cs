using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Paints the city seen from straight above, from the same layout the 3D city is built from, and
/// shows it in the image on its object: the water, the island, the roads with their markings, the
/// buildings with their shadows, the landmarks in their own colours, trees and lots. North (+Z) is up.
/// The picture is painted only when it is first drawn, so a run without a window never paints it.
/// </summary>
public sealed class CityMapPicture : Component
{
    private static readonly Color WaterColour = new(0.18f, 0.42f, 0.66f);
    private static readonly Color ShadowColour = new(0f, 0f, 0f, 0.28f);

    /// <summary>The city's plan.</summary>
    public CityLayout? Layout;

    /// <summary>Pixels of the picture per metre of the city.</summary>
    public float PixelsPerMetre = 3f;

    /// <summary>Metres of water shown around the island.</summary>
    public float Margin = 30f;

    /// <summary>The sprite name the picture is registered under.</summary>
    public string SpriteName = "Painted/CityMap";

    /// <summary>The painted picture (null before awake or without a layout).</summary>
    public Sprite? Picture { get; private set; }

    /// <summary>The city's ground area shown: west-south and east-north corners, in metres.</summary>
    public static (Vector2 Min, Vector2 Max) Extent(CityLayout layout, float margin)
    {
        System.ArgumentNullException.ThrowIfNull(layout);
        var (min, max) = new CityGeometry(layout).IslandBounds;
        return (new Vector2(min.X - margin, min.Z - margin), new Vector2(max.X + margin, max.Z + margin));
    }

    /// <summary>Paints the picture of <paramref name="layout"/> at <paramref name="pixelsPerMetre"/>.</summary>
    public static SpritePainter Paint(CityLayout layout, float pixelsPerMetre, float margin)
    {
        System.ArgumentNullException.ThrowIfNull(layout);
        var (min, max) = Extent(layout, margin);
        var width = System.Math.Max(1, (int)System.MathF.Ceiling((max.X - min.X) * pixelsPerMetre));
        var height = System.Math.Max(1, (int)System.MathF.Ceiling((max.Y - min.Y) * pixelsPerMetre));
        var painter = new SpritePainter(width, height);
        painter.RoundedRect(Vector2.Zero, new Vector2(width, height), 0f, WaterColour);

        var pieces = new List<CityPiece>(new CityGeometry(layout).Pieces);

        // Lowest first, so that what stands higher is painted over what lies under it.
        pieces.Sort((a, b) => a.Top.CompareTo(b.Top));
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> shadow = stackalloc Vector2[4];
        foreach (var piece in pieces)
        {
            if (piece.Kind is CityPieceKind.Window or CityPieceKind.LampHead or CityPieceKind.Water)
            {
                continue;
            }

            Footprint(piece, min, max, pixelsPerMetre, corners);
            if (piece.Kind is CityPieceKind.Building or CityPieceKind.Structure)
            {
                // A shadow to the south-east, longer for taller pieces, gives the picture depth.
                var offset = new Vector2(1f, 1f) * System.MathF.Min(piece.Size.Y * 0.25f, 6f) * pixelsPerMetre;
                for (var i = 0; i < 4; i++)
                {
                    shadow[i] = corners[i] + offset;
                }

                painter.Polygon(shadow, ShadowColour);
            }

            var colour = CityPalette.Of(piece.Kind, piece.Variant);
            if (piece.Kind == CityPieceKind.TreeCrown)
            {
                var centre = (corners[0] + corners[2]) * 0.5f;
                painter.Circle(centre, piece.Size.X * 0.5f * pixelsPerMetre, colour);
                continue;
            }

            painter.Polygon(corners, colour.WithAlpha(1f));
        }

        return painter;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Layout is null)
        {
            Log.Error($"CityMapPicture on \"{SceneObject.Path}\": no city layout is set; the map shows no picture.");
            return;
        }

        var layout = Layout;
        var ppm = PixelsPerMetre;
        var margin = Margin;
        var (min, max) = Extent(layout, margin);
        var width = System.Math.Max(1, (int)System.MathF.Ceiling((max.X - min.X) * ppm));
        var height = System.Math.Max(1, (int)System.MathF.Ceiling((max.Y - min.Y) * ppm));

        // Painted once per process and name: the same layout gives the same picture.
        Picture = Sprites.TryGet(SpriteName, out var existing) && Sprites.IsPainted(existing) && existing.Width == width && existing.Height == height
            ? existing
            : Sprites.RegisterPainted(SpriteName, width, height, () => Paint(layout, ppm, margin));
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = Picture;
        }
    }

    private static void Footprint(CityPiece piece, Vector2 min, Vector2 max, float ppm, Span<Vector2> corners)
    {
        var radians = piece.Yaw * (System.MathF.PI / 180f);
        var (sin, cos) = System.MathF.SinCos(radians);
        var right = new Vector2(cos, -sin) * (piece.Size.X * 0.5f);
        var forward = new Vector2(sin, cos) * (piece.Size.Z * 0.5f);
        var centre = new Vector2(piece.Centre.X, piece.Centre.Z);
        ReadOnlySpan<Vector2> signs = stackalloc Vector2[] { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };
        for (var i = 0; i < 4; i++)
        {
            var world = centre + (right * signs[i].X) + (forward * signs[i].Y);
            corners[i] = new Vector2((world.X - min.X) * ppm, (max.Y - world.Y) * ppm);
        }
    }
}
