using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// Arranges the active children of its element in a grid, in child order, left to right and then
/// down: each child gets a cell of <see cref="CellSize"/> with <see cref="Spacing"/> between cells
/// and <see cref="Padding"/> inside the element's edges. <see cref="Columns"/> fixes the number of
/// columns (1 makes a list, 0 fits as many as the width allows); a single row is a strip. The grid
/// is placed by <see cref="Alignment"/> inside the element. Arranged children are anchored at the
/// element's top-left corner; the layout pass re-arranges them every frame.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>The size of each cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>The gap between cells, across and down.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Space kept free inside the element's left, top, right and bottom edges.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Columns of the grid; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>Whether the element's height follows its rows (a list or grid that scrolls down).</summary>
    public bool FitHeight { get; set; }

    /// <summary>Whether the element's width follows its columns (a strip that scrolls sideways).</summary>
    public bool FitWidth { get; set; }

    /// <summary>Where the block of cells sits inside the element.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>The size the grid's cells take with <paramref name="count"/> children, padding included.</summary>
    public Vector2 PreferredSize(int count, float width)
    {
        var (columns, rows) = Shape(count, width);
        return new Vector2(
            Padding.X + Padding.Z + (columns * CellSize.X) + (Math.Max(columns - 1, 0) * Spacing.X),
            Padding.Y + Padding.W + (rows * CellSize.Y) + (Math.Max(rows - 1, 0) * Spacing.Y));
    }

    /// <summary>Sizes the element to its cells (when fitting), inside a parent of <paramref name="parentSize"/>; before the element is laid out.</summary>
    internal void Fit(Vector2 parentSize)
    {
        if (!(FitHeight || FitWidth) || SceneObject.GetComponent<UiRect>() is not { } own)
        {
            return;
        }

        var count = 0;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && !child.IsDestroying && child.GetComponent<UiRect>() is not null)
            {
                count++;
            }
        }

        var span = own.AnchorMax - own.AnchorMin;
        var current = (span * parentSize) + own.SizeDelta;
        var preferred = PreferredSize(count, current.X);
        var fitted = new Vector2(FitWidth ? preferred.X : current.X, FitHeight ? preferred.Y : current.Y);
        own.SizeDelta = fitted - (span * parentSize);
    }

    /// <summary>Places the active children in their cells for an element of <paramref name="size"/>.</summary>
    internal void Arrange(Vector2 size)
    {
        var children = SceneObject.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroying && children[i].GetComponent<UiRect>() is not null)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var (columns, _) = Shape(count, size.X);
        var block = PreferredSize(count, size.X) - new Vector2(Padding.X + Padding.Z, Padding.Y + Padding.W);
        var free = size - new Vector2(Padding.X + Padding.Z, Padding.Y + Padding.W) - block;
        var index = (int)Alignment;
        var origin = new Vector2(Padding.X, Padding.Y) + new Vector2(free.X * (index % 3) * 0.5f, free.Y * (index / 3) * 0.5f);
        var cell = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroying || child.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }

            var column = cell % columns;
            var row = cell / columns;
            var corner = origin + new Vector2(column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y));
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = CellSize;
            rect.AnchoredPosition = corner + (rect.Pivot * CellSize);
            cell++;
        }
    }

    private (int Columns, int Rows) Shape(int count, float width)
    {
        var columns = Columns > 0
            ? Columns
            : Math.Max(1, (int)MathF.Floor((width - Padding.X - Padding.Z + Spacing.X) / Math.Max(CellSize.X + Spacing.X, 1e-3f)));
        columns = Math.Min(columns, Math.Max(count, 1));
        var rows = (count + columns - 1) / columns;
        return (columns, rows);
    }
}
