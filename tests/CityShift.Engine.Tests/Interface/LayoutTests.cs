/*
 * Pins down the geometry of the interface: anchors, canvas scaling, rotation, child scale, grid
 * placement and the projection of world points to pixels. Most tests build rectangles through
 * UiFixture, change them, and read back screen positions, with the origin at the top left and y
 * growing downwards. On the fixture's default 1920×1080 screen one canvas unit is one pixel, so
 * expected values can be worked out by hand. The grid tests need an explicit layout pass before
 * tile positions are read, while the projection test uses no fixture at all.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Tests.Interface;

public sealed class LayoutTests
{
    /// <summary>
    /// Positions pass through scale and rotation in floating point, so they are compared by
    /// distance, not for equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Row two: the anchor (1920, 1080) plus (-20, -20) puts the bottom-right pivot at (1900,
    /// 1060), and the 200×100 size reaches back to (1700, 960). Row four stretches between opposite
    /// corners, so the size delta is added to the screen size: 1920 - 100 = 1820 wide, centred from
    /// 50 to 1870.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> top-left and bottom-right on a 1920×1080 screen
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 200f, 100f, 1700f, 960f, 1900f, 1060f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 910f, 490f, 1010f, 590f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -40f, 50f, 20f, 1870f, 1060f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 80f, 0f, 990f, 1920f, 1070f)]
    public void Anchors_PlaceTheRectangleInTheCanvas(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float w, float h, float left, float top, float right, float bottom)
    {
        var ui = new UiFixture();
        var rect = ui.Rect("Element", Vector2.Zero, Vector2.Zero);
        rect.Set(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(x, y), new Vector2(w, h));

        Span<Vector2> corners = stackalloc Vector2[4];
        // Index 0 holds the top-left corner and index 2 the bottom-right one; the span must have
        // room for four.
        rect.GetScreenCorners(corners);
        AssertNear(new Vector2(left, top), corners[0]);
        AssertNear(new Vector2(right, bottom), corners[2]);
    }

    [Fact]
    public void Canvas_ScalesTheReferenceToTheWindow_AndCornerAnchorsFollowAResize()
    {
        var ui = new UiFixture(1280f, 720f);
        var rect = ui.Rect("Corner", Vector2.Zero, Vector2.Zero);
        rect.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-30f, -30f), new Vector2(300f, 150f));

        // 1280 / 1920 and 720 / 1080 are both 2/3, so the margin of 30 units shrinks to 20 pixels
        // and the corner lands at (1260, 700).
        Assert.Equal(2f / 3f, ui.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(1260f, 700f), rect.ScreenPosition);
        var world = rect.SceneObject.Position; // interface world positions are screen pixels
        AssertNear(new Vector2(1260f, 700f), new Vector2(world.X, world.Y));

        // This window has another aspect ratio: 1000 / 1080 = 0.9259 fits the height and 2000 /
        // 1920 = 1.0417 fits the width. The test accepts a scale between them and derives the
        // expected position from the scale it reads, so it does not fix the blend.
        ui.System.ScreenSize = new Vector2(2000f, 1000f);
        var scale = ui.Canvas.ScaleFactor;
        Assert.InRange(scale, 0.9259f, 1.0417f); // between fitting the height and fitting the width
        AssertNear(new Vector2(2000f - (30f * scale), 1000f - (30f * scale)), rect.ScreenPosition);
        Assert.Equal(new Vector2(-30f, -30f), rect.AnchoredPosition);
    }

    [Fact]
    public void Rotation_TurnsChildrenCounterClockwiseOnScreen_AndScaleGrowsThem()
    {
        var ui = new UiFixture();
        var parent = ui.Rect("Wheel", new Vector2(500f, 500f), new Vector2(200f, 200f));
        // Rotation and scale work about the pivot. With it in the middle and the position set
        // afterwards, the wheel's centre sits at (500, 500) and the spoke 100 units to its right.
        parent.Pivot = new Vector2(0.5f, 0.5f);
        parent.AnchoredPosition = new Vector2(500f, 500f);
        var child = ui.Rect("Spoke", Vector2.Zero, new Vector2(10f, 10f), parent.SceneObject);
        child.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100f, 0f), new Vector2(10f, 10f));

        parent.Rotation = 90f;
        AssertNear(new Vector2(500f, 400f), child.ScreenPosition); // right of the centre turns to above it
        Assert.Equal(90f, parent.Rotation, 3);

        parent.Rotation = 0f;
        parent.Scale = new Vector2(2f, 2f);
        // Scale stretches both the offset and the child: 500 + 2 × 100 = 700, and the 10-unit
        // spoke becomes 20 pixels wide, covering 690 to 710. That is why 708 hits and 712 misses.
        AssertNear(new Vector2(700f, 500f), child.ScreenPosition);
        Assert.True(child.ContainsScreenPoint(new Vector2(708f, 508f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(712f, 500f)));
    }

    [Fact]
    public void LocalPosition_SetByCode_BecomesTheAnchoredPosition()
    {
        var ui = new UiFixture();
        var rect = ui.Rect("Coin", new Vector2(40f, 40f), new Vector2(20f, 20f));
        // With anchor and pivot both at the top left and a scale of 1, local, anchored and screen
        // positions share the same numbers, so a write through one must show in the others.
        rect.SceneObject.LocalPosition = new Vector3(300f, 200f, 0f);

        Assert.Equal(new Vector2(300f, 200f), rect.AnchoredPosition);
        AssertNear(new Vector2(300f, 200f), rect.ScreenPosition);

        rect.ScreenPosition = new Vector2(100f, 50f);
        Assert.Equal(new Vector2(100f, 50f), rect.AnchoredPosition);
        Assert.Equal(new Vector3(100f, 50f, 0f), rect.SceneObject.LocalPosition);
    }

    [Fact]
    public void GridLayout_PutsActiveChildrenInCellsInOrder_AndAlignsTheBlock()
    {
        var ui = new UiFixture();
        var container = ui.Rect("Items", Vector2.Zero, new Vector2(360f, 400f));
        var grid = container.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Padding = new Vector4(20f, 20f, 20f, 20f);
        var tiles = new List<UiRect>();
        for (var i = 0; i < 6; i++)
        {
            var tile = ui.Rect($"Tile{i}", Vector2.Zero, Vector2.Zero, container.SceneObject);
            // A centred pivot makes ScreenPosition report the middle of the tile's cell.
            tile.Pivot = new Vector2(0.5f, 0.5f);
            tiles.Add(tile);
        }

        tiles[1].SceneObject.SetActive(false);
        // The grid places its children during this pass; the list of collected graphics is thrown
        // away.
        ui.System.LayoutAndCollect(new List<Graphic>());

        // The first centre is padding 20 plus half a cell, 70. The next column or row is 100 + 10
        // further, at 180. Three columns need 20 + 3 × 100 + 2 × 10 + 20 = 360, exactly the
        // container's width.
        AssertNear(new Vector2(70f, 70f), tiles[0].ScreenPosition);
        AssertNear(new Vector2(180f, 70f), tiles[2].ScreenPosition); // the inactive tile takes no cell
        AssertNear(new Vector2(70f, 180f), tiles[4].ScreenPosition); // three columns fit in 360
        Assert.Equal(new Vector2(100f, 100f), tiles[5].Size);
        // Five tiles in three columns take two rows: 20 + 100 + 10 + 100 + 20 = 250.
        Assert.Equal(new Vector2(360f, 250f), grid.PreferredSize(5, 360f));

        grid.Columns = 1;
        grid.Alignment = TextAlignment.UpperCenter;
        ui.System.LayoutAndCollect(new List<Graphic>());
        // A single 100-wide column centred in 360 starts at 130, so its middle is at 180. Tile 2
        // moves to the second row, as tile 1 is still inactive.
        AssertNear(new Vector2(180f, 70f), tiles[0].ScreenPosition);
        AssertNear(new Vector2(180f, 180f), tiles[2].ScreenPosition);
    }

    [Fact]
    public void WorldToScreen_ProjectsThroughTheCameraMatrices_AndNoCameraMeansPixels()
    {
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 16f / 9f, 0.1f, 100f);
        var screen = new Vector2(1280f, 720f);

        var ahead = ScreenProjection.WorldToScreen(view, projection, new Vector3(0f, 0f, 10f), screen);
        // At depth 10 with a 90° vertical view, a height of 2 is 0.2 of the half screen, so y is
        // 360 - 72 = 288. The wider aspect reduces the sideways share to 0.1125, so x is 640 + 72
        // = 712.
        var rightUp = ScreenProjection.WorldToScreen(view, projection, new Vector3(2f, 2f, 10f), screen);
        var behind = ScreenProjection.WorldToScreen(view, projection, new Vector3(0f, 0f, -10f), screen);

        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(rightUp.X > 640f && rightUp.Y < 360f, $"right and up should be right and above the centre, got {rightUp}");
        // The sign of Z is how a caller can tell a point behind the camera from one in front of
        // it.
        Assert.True(behind.Z < 0f);
        Assert.Equal(new Vector2(12f, 34f), ScreenProjection.WorldToScreenPoint(null, new Vector3(12f, 34f, 5f), screen));
    }
}
