using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;

namespace CityShift.Game.Economy;

/// <summary>
/// The shop's pictures, painted in code: a swatch for every body paint, the dashboard and
/// steering-wheel skins, and the daily wheel's face and pointer. They are registered as the game's
/// code loads, so data files can name them; each is painted the first time it is drawn.
/// </summary>
public static class ShopArt
{
    /// <summary>Prefix of the paint swatches ("Shop/Paint/" + the paint's id).</summary>
    public const string PaintPrefix = "Shop/Paint/";

    /// <summary>Prefix of the dashboard skins.</summary>
    public const string DashPrefix = "Shop/Dash/";

    /// <summary>Prefix of the steering-wheel skins.</summary>
    public const string SteerPrefix = "Shop/Steer/";

    /// <summary>The daily wheel's face: eight segments, segment 0 under the pointer.</summary>
    public const string WheelFace = "Shop/WheelFace";

    /// <summary>The daily wheel's pointer.</summary>
    public const string WheelPointer = "Shop/WheelPointer";

    private static readonly Color Dark = Color.FromHex("#1E2430");
    private static readonly Color White = Color.FromHex("#FFFFFF");

    /// <summary>The paints: id, main colour, second colour (hubs, or the lower half of a two-tone), and whether it is metallic.</summary>
    public static IReadOnlyList<(string Id, string Main, string Second, bool Metallic, bool TwoTone)> Paints { get; } = new[]
    {
        ("ClassicWhite", "#F2F2F2", "#9AA0A6", false, false),
        ("RacingRed", "#D62828", "#9AA0A6", false, false),
        ("SkyBlue", "#4EA8DE", "#9AA0A6", false, false),
        ("LimeGreen", "#7BC043", "#9AA0A6", false, false),
        ("SunsetOrange", "#F77F00", "#9AA0A6", false, false),
        ("MidnightBlack", "#1B1B1E", "#9AA0A6", false, false),
        ("MetallicSilver", "#B8BCC2", "#E6E8EB", true, false),
        ("MetallicGold", "#D4AF37", "#F3E5AB", true, false),
        ("MetallicBlue", "#1F4E9C", "#C9D6EA", true, false),
        ("CandyPurple", "#7B2CBF", "#E0C3FC", true, false),
        ("TwoToneNavy", "#F5F5F5", "#1B2A4A", false, true),
        ("TwoToneMint", "#98F5E1", "#2D6A4F", false, true),
        ("TwoToneCherry", "#C1121F", "#F1FAEE", false, true),
    };

    /// <summary>The dashboard and steering skins: id, base colour, accent colour.</summary>
    public static IReadOnlyList<(string Id, string Base, string Accent)> Skins { get; } = new[]
    {
        ("Carbon", "#23262B", "#5C6370"),
        ("Walnut", "#6B4226", "#D9A066"),
        ("SportRed", "#8E1B1B", "#FF5A5A"),
        ("Ocean", "#0B3954", "#5BC0EB"),
        ("Neon", "#14141F", "#39FF14"),
        ("Tan", "#A47551", "#F2D0A4"),
        ("Chrome", "#8D99AE", "#EDF2F4"),
        ("Olive", "#4B5320", "#C5CE8A"),
        ("Default0", "#2B2F36", "#8A93A0"),
        ("Default1", "#30343B", "#F5C542"),
        ("Default2", "#2A3A4A", "#7FC8F8"),
    };

#pragma warning disable CA2255 // Registered as the game's code loads, before any data file is read.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var paint in Paints)
        {
            var p = paint;
            Sprites.RegisterPainted(PaintPrefix + p.Id, 128, 128, () => Swatch(Color.FromHex(p.Main), Color.FromHex(p.Second), p.Metallic, p.TwoTone));
        }

        foreach (var skin in Skins)
        {
            var s = skin;
            Sprites.RegisterPainted(DashPrefix + s.Id, 256, 128, () => Dashboard(Color.FromHex(s.Base), Color.FromHex(s.Accent)));
            Sprites.RegisterPainted(SteerPrefix + s.Id, 256, 256, () => Steering(Color.FromHex(s.Base), Color.FromHex(s.Accent)));
        }

        Sprites.RegisterPainted(WheelFace, 512, 512, Face);
        Sprites.RegisterPainted(WheelPointer, 64, 96, () => new SpritePainter(64, 96)
            .Polygon(new[] { new Vector2(8f, 8f), new Vector2(56f, 8f), new Vector2(32f, 90f) }, Dark)
            .Polygon(new[] { new Vector2(16f, 14f), new Vector2(48f, 14f), new Vector2(32f, 76f) }, Color.FromHex("#F5C542")));
    }

    private static SpritePainter Swatch(Color main, Color second, bool metallic, bool twoTone)
    {
        var p = new SpritePainter(128, 128);
        p.RoundedRect(new Vector2(4f), new Vector2(124f), 18f, Dark);
        p.RoundedRect(new Vector2(10f), new Vector2(118f), 14f, main);
        if (twoTone)
        {
            p.RoundedRect(new Vector2(10f, 70f), new Vector2(118f, 118f), 14f, second);
            p.Line(new Vector2(10f, 70f), new Vector2(118f, 70f), 4f, Dark.WithAlpha(0.5f));
        }

        if (metallic)
        {
            // A sheen across the swatch and a spark in its corner.
            p.Line(new Vector2(24f, 100f), new Vector2(100f, 24f), 16f, second.WithAlpha(0.55f));
            p.Line(new Vector2(40f, 108f), new Vector2(108f, 40f), 6f, White.WithAlpha(0.45f));
            p.Star(new Vector2(96f, 32f), 12f, 4f, 4, White);
        }

        // A wheel at the bottom shows the hub colour.
        p.Circle(new Vector2(100f, 100f), 18f, Dark).Circle(new Vector2(100f, 100f), 9f, second);
        return p;
    }

    private static SpritePainter Dashboard(Color baseColor, Color accent)
    {
        var p = new SpritePainter(256, 128);
        p.RoundedRect(new Vector2(2f), new Vector2(254f, 126f), 28f, Dark);
        p.RoundedRect(new Vector2(8f), new Vector2(248f, 120f), 24f, baseColor);
        for (var x = 24f; x < 240f; x += 24f)
        {
            p.Line(new Vector2(x, 20f), new Vector2(x - 12f, 108f), 3f, accent.WithAlpha(0.25f));
        }

        p.RoundedRect(new Vector2(8f, 8f), new Vector2(248f, 20f), 8f, accent);
        p.Circle(new Vector2(40f, 84f), 10f, accent).Circle(new Vector2(216f, 84f), 10f, accent);
        return p;
    }

    private static SpritePainter Steering(Color baseColor, Color accent)
    {
        var p = new SpritePainter(256, 256);
        var c = new Vector2(128f);
        p.Ring(c, 106f, 28f, Dark).Ring(c, 106f, 18f, baseColor);
        p.Arc(c, 106f, 8f, 200f, 340f, accent);
        p.Line(c, new Vector2(28f, 138f), 26f, Dark).Line(c, new Vector2(228f, 138f), 26f, Dark).Line(c, new Vector2(128f, 230f), 26f, Dark);
        p.Line(c, new Vector2(32f, 138f), 14f, baseColor).Line(c, new Vector2(224f, 138f), 14f, baseColor).Line(c, new Vector2(128f, 226f), 14f, baseColor);
        p.Circle(c, 34f, Dark).Circle(c, 24f, accent).RoundedRect(new Vector2(116f, 14f), new Vector2(140f, 36f), 4f, accent);
        return p;
    }

    private static SpritePainter Face()
    {
        var p = new SpritePainter(512, 512);
        var c = new Vector2(256f);
        var colours = new[] { "#E63946", "#F4A261", "#E9C46A", "#2A9D8F", "#457B9D", "#8E6FD8", "#F28482", "#43AA8B" };
        p.Circle(c, 252f, Dark);
        for (var i = 0; i < 8; i++)
        {
            // Segment i is centred i × 45° clockwise from the pointer at the top: turning the face
            // counter-clockwise by that angle brings it under the pointer.
            var centre = i * 45f;
            var slice = new Vector2[10];
            slice[0] = c;
            for (var k = 0; k < 9; k++)
            {
                slice[k + 1] = c + (SpritePainter.Direction(centre - 22.5f + (k * 45f / 8f)) * 238f);
            }

            p.Polygon(slice, Color.FromHex(colours[i]));
            var at = c + (SpritePainter.Direction(centre) * 200f);
            p.Circle(at, 26f, Color.FromHex("#F5C542")).Ring(at, 26f, 5f, Color.FromHex("#B8860B"));
        }

        p.Ring(c, 246f, 10f, Color.FromHex("#F5C542"));
        p.Circle(c, 40f, Dark).Circle(c, 28f, Color.FromHex("#F5C542"));
        return p;
    }
}
