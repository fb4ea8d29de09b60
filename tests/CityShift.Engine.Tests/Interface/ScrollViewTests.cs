/*
 * Covers scrolling a long list behind a masked window, by dragging and by the mouse wheel. List
 * builds the same scene for the tests: a 200-tall window showing ten 100-tall tiles stacked by a
 * grid, with one frame already run. Content moves up as its anchored y goes negative, between 0
 * and the window height minus the scaled content height. The tests press through UiFixture and
 * read that position, the raycast result or the click count.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Tests.Interface;

public sealed class ScrollViewTests
{
    /// <summary>A 300×200 window at (100, 100) onto a one-column list of ten 100-tall buttons.</summary>
    private static (UiFixture Ui, ScrollView View, UiRect Content, List<Button> Tiles) List()
    {
        var ui = new UiFixture();
        var window = ui.Rect("Shop", new Vector2(100f, 100f), new Vector2(300f, 200f));
        window.SceneObject.AddComponent<Image>();
        window.SceneObject.AddComponent<Mask>();
        var view = window.SceneObject.AddComponent<ScrollView>();
        var content = ui.Rect("Items", Vector2.Zero, new Vector2(300f, 0f), window.SceneObject);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(300f, 100f);
        // The content starts with zero height; fitting makes it grow to 10 × 100 = 1000, which
        // sets how far the view can scroll.
        grid.FitHeight = true;
        view.Content = content;
        var tiles = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            tiles.Add(ui.Widget<Button>($"Tile{i}", Vector2.Zero, Vector2.Zero, content.SceneObject));
        }

        // Lays out the tiles, created with zero size, before a test reads or presses them.
        ui.Host.Frame();
        return (ui, view, content, tiles);
    }

    [Fact]
    public void Dragging_ScrollsTheContentWithinBounds_AndTheMaskHidesWhatIsOutside()
    {
        var (ui, _, content, tiles) = List();
        Assert.Equal(1000f, content.Size.Y);
        Assert.Null(ui.System.Raycast(new Vector2(200f, 350f))); // tile 2 lies below the window, masked away

        // The pointer travels 280 - 130 = 150 upwards and the content follows. Tile 2 then spans
        // 150 to 250 on screen, so it is hit at y 160.
        ui.Press(new Vector2(200f, 280f), new Vector2(200f, 230f), new Vector2(200f, 130f));
        Assert.Equal(-150f, content.AnchoredPosition.Y, 3);
        Assert.Same(tiles[2].SceneObject, ui.System.Raycast(new Vector2(200f, 160f))!.SceneObject);

        ui.Press(new Vector2(200f, 120f), new Vector2(200f, 2000f));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3); // cannot pull the top below the window's top
        // A drag far past the end shows the limit: 200 - 1000 = -800.
        ui.Press(new Vector2(200f, 290f), new Vector2(200f, -5000f));
        Assert.Equal(-800f, content.AnchoredPosition.Y, 3); // the last tile stops at the window's bottom
    }

    [Fact]
    public void APressThatScrolls_IsNotAClick_ButAShakyTapStillIs()
    {
        var (ui, _, _, tiles) = List();
        var clicks = 0;
        tiles[0].OnClick.AddListener(() => clicks++);

        // A wobble of a few pixels stays a click. The 20-pixel move below starts a scroll and
        // cancels the click, although the pointer is released where it began.
        ui.Press(new Vector2(200f, 150f), new Vector2(202f, 153f), new Vector2(200f, 150f));
        Assert.Equal(1, clicks);
        ui.Press(new Vector2(200f, 150f), new Vector2(200f, 130f), new Vector2(200f, 150f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheMouseWheel_ScrollsTheViewUnderTheMouse()
    {
        var (ui, _, content, _) = List();
        // This puts the mouse over the window, as the wheel acts on the view beneath it. One step
        // of -1 moves the content up by 80 units.
        ui.Host.Script.PointerDown(0, new Vector2(200f, 200f));
        ui.Host.Script.SetAxis("Mouse ScrollWheel", -1f);
        ui.Host.Frame();
        Assert.Equal(-80f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AScaledContent_IsKeptCoveringTheWindow_ByItsScaledSize()
    {
        var (ui, _, content, _) = List();
        content.Scale = new Vector2(0.5f, 0.5f);

        ui.Press(new Vector2(200f, 290f), new Vector2(200f, -5000f));

        // 1000 tall at half scale: the last tile stops at the window's bottom 300 units up, not 800.
        Assert.Equal(-300f, content.AnchoredPosition.Y, 3);
    }
}
