/*
 * Tests sliders, toggles, images and the built-in sprites. The slider and toggle tests run on
 * UiFixture, where presses pass through real frames, and collect change events in a list to show
 * which updates are announced. The image tests call the geometry methods directly on a box and
 * inspect the triangles, with no host involved. The sprite test checks the painted pixels, the
 * lookup and the error for a misspelt name.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Tests.Interface;

public sealed class WidgetTests
{
    [Fact]
    public void Slider_RoundsClampsAndAnnouncesRealChangesOnly()
    {
        var ui = new UiFixture();
        var slider = ui.Widget<Slider>("Gear", Vector2.Zero, new Vector2(200f, 40f));
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;

        // 3.4 rounds to 3 and is heard, the second 3 changes nothing, and 25 is clamped to 10. The
        // quiet set to 2 is missing from the list, but lowering the maximum then forces 2 down to
        // 1, which is announced.
        slider.Value = 3.4f;
        slider.Value = 3f;
        slider.Value = 25f;
        slider.SetValueWithoutNotify(2f);
        slider.MaxValue = 1f;

        Assert.Equal(new[] { 3f, 10f, 1f }, heard);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Slider_FollowsThePointerAlongItsTrack_AndMovesItsFillAndHandle()
    {
        var ui = new UiFixture();
        var slider = ui.Widget<Slider>("Volume", new Vector2(100f, 100f), new Vector2(200f, 40f));
        var fill = ui.Rect("Fill", Vector2.Zero, Vector2.Zero, slider.SceneObject);
        slider.FillRect = fill;
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;

        // The track runs from x 100 to 300, so 150 gives (150 - 100) / 200 = 0.25 and 250 gives
        // 0.75. At 900 the drag continues beyond the track and is clamped to 1.
        ui.Press(new Vector2(150f, 120f), new Vector2(250f, 120f), new Vector2(900f, 120f));
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, heard);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);

        slider.Direction = SliderDirection.BottomToTop;
        slider.Value = 0.25f;
        // Anchors grow downwards, so a quarter filled from the bottom covers y 0.75 to 1 and the
        // minimum moves instead of the maximum.
        Assert.Equal(new Vector2(0f, 0.75f), fill.AnchorMin);

        slider.Interactable = false;
        // On the vertical track, which runs from y 100 to 140, this point would mean 0.75 if the
        // slider still reacted.
        ui.Press(new Vector2(150f, 110f));
        Assert.Equal(0.25f, slider.Value);
    }

    [Fact]
    public void Slider_FieldsSetBeforeItWakes_AreNotClampedByTheDefaultRange()
    {
        var ui = new UiFixture();
        var node = ui.Rect("Slider", Vector2.Zero, new Vector2(100f, 20f)).SceneObject;
        // An inactive object keeps the new component from waking, as when fields are filled from
        // data. The value is set before the maximum on purpose: clamping at that moment would cut
        // 4 to the default maximum of 1.
        node.SetActive(false);
        var slider = node.AddComponent<Slider>();
        slider.Value = 4f;
        slider.MaxValue = 5f;
        node.SetActive(true);

        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AnnouncesChanges_AndShowsItsCheckMarkOnlyWhileOn()
    {
        var ui = new UiFixture();
        var toggle = ui.Widget<Toggle>("Music", Vector2.Zero, new Vector2(80f, 80f));
        var check = ui.Rect("Check", Vector2.Zero, new Vector2(80f, 80f), toggle.SceneObject).SceneObject.AddComponent<Image>();
        // The mark covers the whole toggle; out of raycasts, it leaves the press to the toggle's
        // own image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var heard = new List<bool>();
        toggle.ValueChanged += heard.Add;

        // Starts from a known state without an event. After that the press turns it on, setting
        // the same value again is silent, and the second press turns it off, so two events are
        // heard.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        ui.Press(new Vector2(40f, 40f));
        toggle.IsOn = true;
        ui.Press(new Vector2(40f, 40f));

        Assert.Equal(new[] { true, false }, heard);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Image_FillsHorizontallyVerticallyAndRadially()
    {
        var image = new Image { Type = ImageType.Filled };
        var box = new UiBox(Vector2.Zero, new Vector2(100f, 100f));

        // Sets the shared image's fill, then sums its triangles, three vertices each, and finds
        // the box around them. Areas are taken without sign, so winding does not matter, but
        // overlapping triangles would count twice and show up as too large a sum. With no
        // triangles the bounds keep their extreme starting values and mean nothing.
        float Area(FillMethod method, FillOrigin origin, float amount, out UiBox bounds)
        {
            image.FillMethod = method;
            image.FillOrigin = origin;
            image.FillAmount = amount;
            var triangles = new List<UiVertex>();
            image.BuildTriangles(box, triangles);
            var area = 0f;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < triangles.Count; i += 3)
            {
                var (a, b, c) = (triangles[i].Position, triangles[i + 1].Position, triangles[i + 2].Position);
                area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
                foreach (var v in new[] { a, b, c })
                {
                    min = Vector2.Min(min, v);
                    max = Vector2.Max(max, v);
                }
            }

            bounds = new UiBox(min, max - min);
            return area;
        }

        Assert.Equal(5000f, Area(FillMethod.Horizontal, FillOrigin.Right, 0.5f, out var right), 1);
        // Half the width filled from the right leaves x below 50 empty; in the same way, 0.3 from
        // the bottom starts at y 70.
        Assert.Equal(50f, right.Min.X, 2);
        Assert.Equal(3000f, Area(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, out var bottom), 1);
        Assert.Equal(70f, bottom.Min.Y, 2);
        Assert.Equal(2500f, Area(FillMethod.Radial360, FillOrigin.Top, 0.25f, out var quarter), 1);
        AssertBox(new UiBox(new Vector2(50f, 0f), new Vector2(50f, 50f)), quarter); // clockwise from the top: the top-right quarter
        // An eighth of a turn reaches the top-right corner: a triangle with two sides of 50, so 50
        // × 50 / 2 = 1250.
        Assert.Equal(1250f, Area(FillMethod.Radial360, FillOrigin.Top, 0.125f, out _), 1);
        Assert.Equal(10000f, Area(FillMethod.Radial360, FillOrigin.Left, 1f, out _), 1);
        Assert.Equal(0f, Area(FillMethod.Radial360, FillOrigin.Top, 0f, out _));

        image.FillClockwise = false;
        // The opposite direction from the same origin sweeps the top-left quarter instead.
        Area(FillMethod.Radial360, FillOrigin.Top, 0.25f, out var counter);
        AssertBox(new UiBox(Vector2.Zero, new Vector2(50f, 50f)), counter);
    }

    private static void AssertBox(UiBox expected, UiBox actual) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 1e-3f && Vector2.Distance(expected.Size, actual.Size) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Image_SlicedKeepsItsBorders_AndASimpleImageScrollsItsPicture()
    {
        var image = new Image { Sprite = new Sprite("Frame", 64, 64, new Vector4(16f)), Type = ImageType.Sliced };
        var triangles = new List<UiVertex>();
        image.BuildTriangles(new UiBox(Vector2.Zero, new Vector2(200f, 100f)), triangles);
        // Nine patches of two triangles each, with vertices not shared.
        Assert.Equal(9 * 6, triangles.Count);
        // The inner corner stays 16 px from the far edges, 200 - 16 and 100 - 16, and maps to 48 /
        // 64 = 0.75 of the picture, so the border is not stretched.
        Assert.Contains(triangles, v => v.Position == new Vector2(184f, 84f) && v.Uv == new Vector2(0.75f, 0.75f));

        // BuildTriangles adds to the list, so leftovers from the previous call would satisfy or
        // confuse the next assert.
        triangles.Clear();
        image.BuildTriangles(new UiBox(Vector2.Zero, new Vector2(20f, 100f)), triangles); // too narrow: the side borders shrink to fit
        // Two borders of 16 do not fit into 20, so each gets 10 and they meet in the middle.
        Assert.Contains(triangles, v => v.Position.X == 10f);

        triangles.Clear();
        image.Type = ImageType.Simple;
        image.UvOffset = new Vector2(0.25f, 0f);
        image.UvScale = new Vector2(2f, 1f);
        image.BuildTriangles(new UiBox(Vector2.Zero, new Vector2(10f, 10f)), triangles);
        // The third vertex is the bottom-right corner, where u is 0.25 + 2 × 1 = 2.25; the result
        // is not wrapped back into 0 to 1.
        Assert.Equal(new Vector2(2.25f, 1f), triangles[2].Uv);
    }

    [Fact]
    public void Image_PreservesTheSpriteAspect_CentredInItsRectangle()
    {
        var image = new Image { Sprite = new Sprite("Wide", 200, 100), PreserveAspect = true };
        // A 2:1 picture in a 100×100 box becomes 100×50, with 25 left above and below.
        Assert.Equal(new UiBox(new Vector2(0f, 25f), new Vector2(100f, 50f)), image.DrawBox(new UiBox(Vector2.Zero, new Vector2(100f, 100f))));
        image.PreserveAspect = false;
        Assert.Equal(new UiBox(Vector2.Zero, new Vector2(100f, 100f)), image.DrawBox(new UiBox(Vector2.Zero, new Vector2(100f, 100f))));
    }

    [Fact]
    public void Sprites_TheBuiltInSetPaintsEveryName_AndDataNamesUnknownOnesAsErrors()
    {
        foreach (var name in new[] { "Coin", "Heart", "Star", "Lock", "LockBroken", "GearReverse", "GearForward", "SteeringWheel", "SpeedometerDial", "SpeedometerNeedle", "JoystickBase", "JoystickKnob", "Pause", "Settings", "Music", "Sound", "VehicleSound", "Play", "Next", "Retry", "Home", "Car", "Close", "Advert" })
        {
            var painter = Sprites.Paint(name);
            Assert.NotNull(painter);
            var center = painter!.GetPixel(painter.Width / 2, painter.Height / 2);
            var corner = painter.GetPixel(0, 0);
            // The sprites listed here may be see-through in the middle, so they are exempt; the
            // others must have paint there.
            Assert.True(center.A > 0.5f || name is "SpeedometerNeedle" or "Lock" or "LockBroken" or "JoystickBase", $"{name} is empty in the middle");
            Assert.True(corner.A < 0.05f || name is "White" or "Panel", $"{name} fills its corner");
            // Repeated lookups must hand out the same instance, not a new sprite.
            Assert.Same(Sprites.Get(name), Sprites.Get(name));
        }

        Assert.True(Sprites.TryGet("Thumbnails/Taxi", out _));
        using var document = System.Text.Json.JsonDocument.Parse("\"Cion\"");
        // The message has to quote the unknown name, so that a typo in the data can be found.
        Assert.Contains("unknown sprite \"Cion\"", Assert.Throws<FormatException>(() => Sprites.Parse(document.RootElement)).Message);
    }
}
