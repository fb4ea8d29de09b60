/*
 * Holds a table that maps each built-in picture name to its pixel size, its stretch border and a
 * delegate that draws it. Describing a name only reads the table, while painting one makes a new
 * painter of the listed size, runs the delegate on it and returns it filled. The delegates share a
 * fixed palette and a few helpers for shapes that recur, such as the shaded disc behind many
 * icons. Shapes are laid down in call order, later ones over earlier ones, so reordering calls
 * changes the picture. Coordinates are absolute pixels with y down, so changing an entry's size
 * does not rescale its drawing.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>The built-in pictures, painted from shapes. Icons are white glyphs on a coloured disc, so a tint still reads.</summary>
internal static class SpriteArt
{
    /// <summary>
    /// The palette is parsed when the type initialises, so a string that FromHex rejects would make
    /// the first use of this class fail, not only the picture that needs the colour.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#F5C542");
    private static readonly Color DarkGold = Color.FromHex("#C98A12");
    private static readonly Color Red = Color.FromHex("#E8434F");
    private static readonly Color Green = Color.FromHex("#3DBB5C");
    private static readonly Color Blue = Color.FromHex("#3D8BE8");
    private static readonly Color Orange = Color.FromHex("#F28C28");
    private static readonly Color Purple = Color.FromHex("#8E5BD8");
    private static readonly Color Steel = Color.FromHex("#5B6472");
    private static readonly Color Dark = Color.FromHex("#262B33");
    private static readonly Color White = Color.White;

    /// <summary>
    /// Keys compare ordinally, so "coin" does not find "Coin". A border must reach past the rounded
    /// corner or the corner stretches with the image: Panel has radius 18 and border 20, which
    /// leaves the middle 64 - 2 * 20 = 24 pixels to stretch. Angles run clockwise in degrees with 0
    /// at the top, as the SelectFrame corners show: 270 to 360 is its top left and 0 to 90 its top
    /// right.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height, Vector4 Border, Action<SpritePainter> Paint)> Art = new(StringComparer.Ordinal)
    {
        ["White"] = (8, 8, default, p => p.RoundedRect(Vector2.Zero, new Vector2(8f), 0f, White)),
        ["Circle"] = (128, 128, default, p => p.Circle(new Vector2(64f), 62f, White)),
        ["Panel"] = (64, 64, new Vector4(20f), p => p.RoundedRect(Vector2.Zero, new Vector2(64f), 18f, White)),
        ["Check"] = (128, 128, default, p => p.Line(new Vector2(28f, 66f), new Vector2(54f, 92f), 18f, White).Line(new Vector2(54f, 92f), new Vector2(102f, 36f), 18f, White)),
        ["Coin"] = (128, 128, default, Coin),
        ["Heart"] = (128, 128, default, Heart),
        ["Star"] = (128, 128, default, p => p.Star(new Vector2(64f, 68f), 62f, 26f, 5, DarkGold).Star(new Vector2(64f, 68f), 52f, 21f, 5, Gold)),
        ["Lock"] = (128, 128, default, p => Lock(p, broken: false)),
        ["LockBroken"] = (128, 128, default, p => Lock(p, broken: true)),
        ["GearReverse"] = (64, 128, default, p => Gear(p, forward: false)),
        ["GearForward"] = (64, 128, default, p => Gear(p, forward: true)),
        ["SteeringWheel"] = (256, 256, default, SteeringWheel),
        ["SpeedometerDial"] = (256, 256, default, Dial),
        ["SpeedometerNeedle"] = (32, 128, default, p => p.Polygon(new[] { new Vector2(16f, 6f), new Vector2(24f, 112f), new Vector2(8f, 112f) }, Red).Circle(new Vector2(16f, 112f), 12f, Dark)),
        ["JoystickBase"] = (256, 256, default, p => p.Circle(new Vector2(128f), 124f, Dark.WithAlpha(0.45f)).Ring(new Vector2(128f), 118f, 8f, White.WithAlpha(0.8f))),
        ["JoystickKnob"] = (128, 128, default, p => p.Circle(new Vector2(64f), 60f, Steel).Circle(new Vector2(64f), 50f, White).Circle(new Vector2(56f, 54f), 18f, Color.FromHex("#E6ECF5"))),
        ["Pause"] = (128, 128, default, p => Disc(p, Blue).RoundedRect(new Vector2(42f, 36f), new Vector2(58f, 92f), 4f, White).RoundedRect(new Vector2(70f, 36f), new Vector2(86f, 92f), 4f, White)),
        ["Settings"] = (128, 128, default, Settings),
        ["Music"] = (128, 128, default, p => Disc(p, Purple).Circle(new Vector2(48f, 86f), 13f, White).Circle(new Vector2(84f, 78f), 13f, White).Line(new Vector2(58f, 86f), new Vector2(58f, 36f), 7f, White).Line(new Vector2(94f, 78f), new Vector2(94f, 28f), 7f, White).Line(new Vector2(58f, 38f), new Vector2(94f, 30f), 10f, White)),
        ["Sound"] = (128, 128, default, p => Speaker(Disc(p, Orange), 0f).Arc(new Vector2(70f, 64f), 16f, 6f, 50f, 130f, White).Arc(new Vector2(70f, 64f), 28f, 6f, 50f, 130f, White)),
        ["VehicleSound"] = (128, 128, default, VehicleSound),
        ["Play"] = (128, 128, default, p => Disc(p, Green).Polygon(new[] { new Vector2(50f, 36f), new Vector2(94f, 64f), new Vector2(50f, 92f) }, White)),
        ["Next"] = (128, 128, default, p => Disc(p, Green).Polygon(new[] { new Vector2(36f, 38f), new Vector2(68f, 64f), new Vector2(36f, 90f) }, White).Polygon(new[] { new Vector2(64f, 38f), new Vector2(96f, 64f), new Vector2(64f, 90f) }, White)),
        ["Retry"] = (128, 128, default, p => Disc(p, Orange).Arc(new Vector2(64f), 28f, 10f, 60f, 350f, White).Polygon(new[] { new Vector2(56f, 20f), new Vector2(80f, 36f), new Vector2(56f, 50f) }, White)),
        ["Home"] = (128, 128, default, p => Disc(p, Blue).Polygon(new[] { new Vector2(64f, 28f), new Vector2(100f, 62f), new Vector2(28f, 62f) }, White).RoundedRect(new Vector2(38f, 58f), new Vector2(90f, 96f), 3f, White).RoundedRect(new Vector2(56f, 72f), new Vector2(72f, 96f), 2f, Blue)),
        ["Car"] = (128, 128, default, Car),
        ["Close"] = (128, 128, default, p => Disc(p, Steel).Line(new Vector2(44f, 44f), new Vector2(84f, 84f), 12f, White).Line(new Vector2(84f, 44f), new Vector2(44f, 84f), 12f, White)),
        ["Logo"] = (512, 512, default, Logo),
        ["LevelOpen"] = (128, 128, default, p => p.RoundedRect(new Vector2(4f, 8f), new Vector2(124f, 126f), 22f, Color.Lerp(Blue, Dark, 0.45f)).RoundedRect(new Vector2(4f, 2f), new Vector2(124f, 120f), 22f, Blue).RoundedRect(new Vector2(14f, 10f), new Vector2(114f, 40f), 14f, White.WithAlpha(0.18f))),
        ["LevelLocked"] = (128, 128, default, LevelLocked),
        ["SelectFrame"] = (64, 64, new Vector4(24f), p => p.Line(new Vector2(12f, 5f), new Vector2(52f, 5f), 10f, White).Line(new Vector2(12f, 59f), new Vector2(52f, 59f), 10f, White).Line(new Vector2(5f, 12f), new Vector2(5f, 52f), 10f, White).Line(new Vector2(59f, 12f), new Vector2(59f, 52f), 10f, White).Arc(new Vector2(14f), 9f, 10f, 270f, 360f, White).Arc(new Vector2(50f, 14f), 9f, 10f, 0f, 90f, White).Arc(new Vector2(50f), 9f, 10f, 90f, 180f, White).Arc(new Vector2(14f, 50f), 9f, 10f, 180f, 270f, White)),
        ["Advert"] = (128, 128, default, p => Disc(p, Red).RoundedRect(new Vector2(28f, 38f), new Vector2(100f, 88f), 8f, White).Polygon(new[] { new Vector2(56f, 48f), new Vector2(78f, 63f), new Vector2(56f, 78f) }, Red).Line(new Vector2(50f, 96f), new Vector2(78f, 96f), 6f, White)),
    };

    /// <summary>
    /// Must stay below Art: static initialisers run in textual order, and above it Art would still
    /// be null here. The keys are copied once, in the dictionary's enumeration order, which is not
    /// a promised order.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new List<string>(Art.Keys);

    /// <summary>
    /// Answers from the table without painting, so it is cheap to call for layout. An unknown name
    /// gives false with zero size and border; a null name throws from the dictionary lookup.
    /// </summary>
    public static bool TryDescribe(string name, out (int X, int Y) size, out Vector4 border)
    {
        if (Art.TryGetValue(name, out var art))
        {
            size = (art.Width, art.Height);
            border = art.Border;
            return true;
        }

        size = default;
        border = default;
        return false;
    }

    /// <summary>
    /// Nothing is cached: each call paints again into a new painter that the caller receives. An
    /// unknown name gives null instead of an exception.
    /// </summary>
    public static SpritePainter? Paint(string name)
    {
        if (!Art.TryGetValue(name, out var art))
        {
            return null;
        }

        var painter = new SpritePainter(art.Width, art.Height);
        // This calls the delegate stored in the entry, not this method. It returns nothing, so the
        // drawing has to end up in the painter passed in.
        art.Paint(painter);
        return painter;
    }

    /// <summary>
    /// The darker circle sits 2 pixels lower and is painted first, so only a thin shaded edge shows
    /// under the face. It reaches y = 66 + 60 = 126, so the fixed centre suits the 128 by 128
    /// entries. Returning the painter lets an entry chain its glyph straight on.
    /// </summary>
    private static SpritePainter Disc(SpritePainter p, Color color) =>
        p.Circle(new Vector2(64f, 66f), 60f, Color.Lerp(color, Dark, 0.45f)).Circle(new Vector2(64f), 60f, color);

    private static void Coin(SpritePainter p)
    {
        p.Circle(new Vector2(64f, 66f), 60f, DarkGold).Circle(new Vector2(64f), 58f, Gold).Ring(new Vector2(64f), 44f, 5f, DarkGold);
        // The highlight runs from 290 to 340 degrees, the upper left, at radius 50, between the
        // inner ring at 44 and the edge of the face at 58.
        p.Star(new Vector2(64f, 66f), 26f, 11f, 5, DarkGold).Arc(new Vector2(64f), 50f, 6f, 290f, 340f, White.WithAlpha(0.7f));
    }

    private static void Heart(SpritePainter p)
    {
        var dark = Color.Lerp(Red, Dark, 0.35f);
        // The full outline goes down first in the dark shade; the smaller red copy then leaves it
        // showing as a rim. The lobes overlap, from x = 56 to 72, and the triangle fills in below
        // them.
        p.Circle(new Vector2(42f, 46f), 30f, dark).Circle(new Vector2(86f, 46f), 30f, dark).Polygon(new[] { new Vector2(14f, 56f), new Vector2(114f, 56f), new Vector2(64f, 116f) }, dark);
        p.Circle(new Vector2(42f, 46f), 24f, Red).Circle(new Vector2(86f, 46f), 24f, Red).Polygon(new[] { new Vector2(20f, 54f), new Vector2(108f, 54f), new Vector2(64f, 106f) }, Red);
        p.Circle(new Vector2(36f, 40f), 8f, White.WithAlpha(0.6f));
    }

    private static void Lock(SpritePainter p, bool broken)
    {
        if (broken)
        {
            // The shackle is moved left and up and tilted. Its right end, at 420 degrees (60 past
            // a full turn), lands near (71, 34), about 26 pixels above the body, so it reads as
            // sprung open.
            p.Arc(new Vector2(50f, 46f), 24f, 12f, 250f, 420f, Steel);
        }
        else
        {
            // The sweep ends at 450 rather than 90 so that it stays above the start and passes
            // over the top. The arc ends at x = 64 - 26 = 38 and 64 + 26 = 90, where the two legs
            // continue down to y = 62, 2 pixels behind the body painted next.
            p.Arc(new Vector2(64f, 52f), 26f, 12f, 270f, 450f, Steel).Line(new Vector2(38f, 52f), new Vector2(38f, 62f), 12f, Steel).Line(new Vector2(90f, 52f), new Vector2(90f, 62f), 12f, Steel);
        }

        p.RoundedRect(new Vector2(26f, 60f), new Vector2(102f, 118f), 10f, Gold).RoundedRect(new Vector2(26f, 60f), new Vector2(102f, 70f), 4f, DarkGold);
        p.Circle(new Vector2(64f, 84f), 8f, Dark).Line(new Vector2(64f, 86f), new Vector2(64f, 104f), 7f, Dark);
        if (broken)
        {
            // The crack is three joined strokes from the top of the body to its bottom edge; it
            // has to follow the body and keyhole or they would cover it.
            p.Line(new Vector2(40f, 62f), new Vector2(56f, 84f), 4f, Dark).Line(new Vector2(56f, 84f), new Vector2(46f, 100f), 4f, Dark).Line(new Vector2(46f, 100f), new Vector2(58f, 118f), 4f, Dark);
        }
    }

    private static void Gear(SpritePainter p, bool forward)
    {
        p.RoundedRect(new Vector2(12f, 4f), new Vector2(52f, 124f), 20f, Dark).RoundedRect(new Vector2(26f, 16f), new Vector2(38f, 112f), 6f, Steel);
        var knob = forward ? new Vector2(32f, 34f) : new Vector2(32f, 94f);
        var color = forward ? Green : Red;
        p.Circle(knob, 28f, Color.Lerp(color, Dark, 0.4f)).Circle(knob - new Vector2(0f, 2f), 26f, color);
        // The sign turns the whole arrow, as the base uses the opposite sign. Forward, with the
        // knob at y = 34, puts the tip at 22 and the base at 38.8; reverse, at 94, puts them at
        // 106 and 89.2.
        var tip = forward ? -12f : 12f;
        p.Polygon(new[] { knob + new Vector2(0f, tip), knob + new Vector2(10f, -tip * 0.4f), knob + new Vector2(-10f, -tip * 0.4f) }, White);
    }

    private static void SteeringWheel(SpritePainter p)
    {
        var c = new Vector2(128f);
        // Both rings share one radius, so the narrower steel one leaves a dark edge on either
        // side.
        p.Ring(c, 106f, 28f, Dark).Ring(c, 106f, 18f, Steel);
        // The spokes end about 100 pixels from the centre, inside the rim's band, so no gap shows.
        // They all start at the centre, where the hub painted next hides the join.
        p.Line(c, new Vector2(28f, 138f), 26f, Dark).Line(c, new Vector2(228f, 138f), 26f, Dark).Line(c, new Vector2(128f, 230f), 26f, Dark);
        p.Circle(c, 34f, Dark).Circle(c, 24f, Steel).RoundedRect(new Vector2(116f, 14f), new Vector2(140f, 36f), 4f, Red);
    }

    private static void Dial(SpritePainter p)
    {
        var c = new Vector2(128f);
        p.Circle(c, 124f, Dark).Ring(c, 118f, 6f, Steel);
        // Thirteen ticks, 20 degrees apart, run from -120 to 120 with tick 6 straight up. Even
        // ticks are longer and thicker, and the last three, at 80, 100 and 120 degrees, are red.
        for (var i = 0; i <= 12; i++)
        {
            var angle = -120f + (i * 20f);
            var inner = i % 2 == 0 ? 88f : 98f;
            p.Line(c + (SpritePainter.Direction(angle) * inner), c + (SpritePainter.Direction(angle) * 110f), i % 2 == 0 ? 7f : 4f, i >= 10 ? Red : White);
        }

        // Radius 76 keeps this band clear of the ticks, whose inner ends come no closer than 88.
        p.Arc(c, 76f, 4f, 60f, 120f, Red.WithAlpha(0.8f));
    }

    private static void Settings(SpritePainter p)
    {
        Disc(p, Steel);
        var c = new Vector2(64f);
        for (var i = 0; i < 8; i++)
        {
            var d = SpritePainter.Direction(i * 45f);
            // Each tooth starts at 26, inside the body's radius of 30, so the body painted
            // afterwards covers the roots and no gap shows.
            p.Line(c + (d * 26f), c + (d * 40f), 14f, White);
        }

        // The centre uses the disc's own colour to look like a hole; change both together.
        p.Circle(c, 30f, White).Circle(c, 12f, Steel);
    }

    /// <summary>
    /// The box ends at x = 48 and the cone starts at 44, so they overlap without a seam. The shift
    /// is added to every x and moves the shape sideways as a whole.
    /// </summary>
    private static SpritePainter Speaker(SpritePainter p, float shift) =>
        p.RoundedRect(new Vector2(30f + shift, 52f), new Vector2(48f + shift, 76f), 3f, White).Polygon(new[] { new Vector2(44f + shift, 52f), new Vector2(66f + shift, 34f), new Vector2(66f + shift, 94f), new Vector2(44f + shift, 76f) }, White);

    private static void VehicleSound(SpritePainter p)
    {
        Disc(p, Green);
        p.RoundedRect(new Vector2(24f, 60f), new Vector2(92f, 84f), 8f, White).RoundedRect(new Vector2(38f, 44f), new Vector2(76f, 66f), 8f, White);
        // Green circles of radius 9 cut wheel arches by repeating the disc's colour; the white
        // wheels of radius 6 then leave a 3 pixel gap.
        p.Circle(new Vector2(40f, 86f), 9f, Green).Circle(new Vector2(76f, 86f), 9f, Green).Circle(new Vector2(40f, 86f), 6f, White).Circle(new Vector2(76f, 86f), 6f, White);
        p.Arc(new Vector2(92f, 66f), 10f, 5f, 45f, 135f, White).Arc(new Vector2(92f, 66f), 20f, 5f, 45f, 135f, White);
    }

    private static void Car(SpritePainter p)
    {
        Disc(p, Blue);
        p.RoundedRect(new Vector2(18f, 58f), new Vector2(110f, 88f), 10f, White).RoundedRect(new Vector2(38f, 36f), new Vector2(88f, 66f), 12f, White);
        // Windows and wheel arches repeat the disc's blue to look cut out, so they must follow any
        // change to the disc colour.
        p.RoundedRect(new Vector2(46f, 43f), new Vector2(61f, 58f), 4f, Blue).RoundedRect(new Vector2(66f, 43f), new Vector2(81f, 58f), 4f, Blue);
        p.Circle(new Vector2(40f, 90f), 14f, Blue).Circle(new Vector2(88f, 90f), 14f, Blue).Circle(new Vector2(40f, 90f), 9f, White).Circle(new Vector2(88f, 90f), 9f, White);
    }

    private static void LevelLocked(SpritePainter p)
    {
        // The same two slabs as LevelOpen, in steel. The darker one lies 6 pixels lower and shows
        // as a bottom edge.
        p.RoundedRect(new Vector2(4f, 8f), new Vector2(124f, 126f), 22f, Color.Lerp(Steel, Dark, 0.45f)).RoundedRect(new Vector2(4f, 2f), new Vector2(124f, 120f), 22f, Steel);

        // A small padlock in the lower right corner, clear of the number in the middle.
        p.Arc(new Vector2(100f, 92f), 9f, 5f, 270f, 450f, White).Line(new Vector2(91f, 92f), new Vector2(91f, 96f), 5f, White).Line(new Vector2(109f, 92f), new Vector2(109f, 96f), 5f, White);
        // Painted after the shackle legs, which end at y = 96 where this body begins. The shackle
        // is white because steel would vanish against the slab.
        p.RoundedRect(new Vector2(86f, 96f), new Vector2(114f, 116f), 4f, Gold);
    }

    /// <summary>The game's emblem: a road sign badge with the city's skyline over a winding road and a car on it.</summary>
    private static void Logo(SpritePainter p)
    {
        var c = new Vector2(256f);
        p.Circle(c + new Vector2(0f, 10f), 236f, Color.Lerp(Blue, Dark, 0.55f)).Circle(c, 236f, Blue).Ring(c, 214f, 14f, White);

        // Skyline.
        var sky = Color.FromHex("#E6F0FB");
        // The towers all end at y = 300, the upper edge of the road painted later, so they appear
        // to stand behind it.
        p.RoundedRect(new Vector2(118f, 176f), new Vector2(170f, 300f), 6f, sky).RoundedRect(new Vector2(178f, 120f), new Vector2(240f, 300f), 6f, White);
        p.RoundedRect(new Vector2(248f, 150f), new Vector2(300f, 300f), 6f, sky).RoundedRect(new Vector2(308f, 96f), new Vector2(362f, 300f), 6f, White);
        p.RoundedRect(new Vector2(370f, 190f), new Vector2(404f, 300f), 6f, sky);
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 2; column++)
            {
                // Windows of the second tower: columns at x = 190 and 214, each 14 wide, leave 12
                // pixels on both sides of a tower spanning 178 to 240. The last row ends at y =
                // 136 + 4 * 30 + 16 = 272, above the road.
                p.RoundedRect(new Vector2(190f + (column * 24f), 136f + (row * 30f)), new Vector2(204f + (column * 24f), 152f + (row * 30f)), 2f, Blue.WithAlpha(0.55f));
                // Windows of the fourth tower, with their own spacing; the last row ends at y =
                // 112 + 4 * 34 + 18 = 266.
                p.RoundedRect(new Vector2(320f + (column * 20f), 112f + (row * 34f)), new Vector2(332f + (column * 20f), 130f + (row * 34f)), 2f, Blue.WithAlpha(0.55f));
            }
        }

        // The road: a dark band sweeping from the lower left to the right, with a dashed centre line.
        p.Polygon(new[] { new Vector2(60f, 380f), new Vector2(200f, 300f), new Vector2(452f, 300f), new Vector2(452f, 350f), new Vector2(250f, 350f), new Vector2(150f, 430f) }, Dark);
        for (var i = 0; i < 5; i++)
        {
            // Dashes of 22 pixels start every 44, so gaps equal dashes; the last runs from 406 to
            // 428, short of the road's end at 452. Their y of 325 is midway between the road's
            // edges at 300 and 350. The car, painted next, covers the first 6 pixels of the first
            // dash.
            var x = 230f + (i * 44f);
            p.Line(new Vector2(x, 325f), new Vector2(x + 22f, 325f), 6f, Gold);
        }

        // The car.
        p.RoundedRect(new Vector2(140f, 300f), new Vector2(236f, 334f), 10f, Gold).RoundedRect(new Vector2(160f, 280f), new Vector2(214f, 308f), 10f, Gold);
        p.RoundedRect(new Vector2(168f, 286f), new Vector2(186f, 302f), 3f, Dark).RoundedRect(new Vector2(190f, 286f), new Vector2(208f, 302f), 3f, Dark);
        p.Circle(new Vector2(162f, 336f), 12f, Dark).Circle(new Vector2(214f, 336f), 12f, Dark);
    }
}
