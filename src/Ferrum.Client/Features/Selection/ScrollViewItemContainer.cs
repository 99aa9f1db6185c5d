using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>The scripts' handle on a grid of cells: cell size, padding, spacing, alignment and the cells' scale.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ScrollViewItemContainer : Component
{
    /// <summary>The grid; looked up on this object when not set.</summary>
    public UiGridLayout? containerGrid;

    private UiGridLayout? Grid => containerGrid ??= Owner.Get<UiGridLayout>();

    /// <summary>The cell width; the height stays.</summary>
    public void SetCell(float cellWidth)
    {
        if (Grid is { } grid)
        {
            grid.CellSize = new Vector2(cellWidth, grid.CellSize.Y);
        }
    }

    /// <summary>The cell height; the width stays.</summary>
    public void SetCellHeight(float cellHeight)
    {
        if (Grid is { } grid)
        {
            grid.CellSize = new Vector2(grid.CellSize.X, cellHeight);
        }
    }

    /// <summary>The space kept inside the grid.</summary>
    public void SetPadding(int left, int right, int top, int bottom)
    {
        if (Grid is { } grid)
        {
            grid.Padding = new Vector4(left, right, top, bottom);
        }
    }

    /// <summary>The space between cells.</summary>
    public void SetSpacing(float x, float y)
    {
        if (Grid is { } grid)
        {
            grid.Spacing = new Vector2(x, y);
        }
    }

    /// <summary>Scales every active direct child to (scale, scale, 0); the depth scale is 0 as the scripts expect.</summary>
    public void SetScale(float scale)
    {
        foreach (var child in Owner.Placement.Children)
        {
            if (child.Owner.IsSelfActive)
            {
                child.LocalScale = new Vector3(scale, scale, 0f);
            }
        }
    }

    /// <summary>Where the block of cells sits.</summary>
    public void SetChildAlignment(UiTextAlign alignment)
    {
        if (Grid is { } grid)
        {
            grid.ChildAlignment = alignment;
        }
    }
}
