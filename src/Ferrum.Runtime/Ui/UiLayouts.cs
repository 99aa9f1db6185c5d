using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Ui;

/// <summary>
/// The base of the layouts that place the active children of their object's rect, in sibling order: padding,
/// and the alignment of the whole block in the rect (one of the nine anchors).
/// </summary>
/// <remarks>
/// Main thread only. The layout is resolved lazily with the rest of the layout: before the canvas is drawn or
/// hit, in the late phase, and on <see cref="Apply"/>. Children get top-left anchors; only values that differ
/// are written, so a resolved layout costs no relayout. A negative value is refused with an error naming the
/// object and the value, and the last good layout stays.
/// </remarks>
public abstract class UiLayoutGroup : Component
{
    private Vector4 padding;

    /// <summary>The space kept free inside the rect: x left, y right, z top, w bottom.</summary>
    public Vector4 Padding
    {
        get => padding;
        set
        {
            if (Refused(value.X, nameof(Padding)) || Refused(value.Y, nameof(Padding)) || Refused(value.Z, nameof(Padding)) || Refused(value.W, nameof(Padding)))
            {
                return;
            }

            padding = value;
        }
    }

    /// <summary>Where the block of children sits in the rect.</summary>
    public UiTextAlign ChildAlignment { get; set; } = UiTextAlign.UpperLeft;

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        if (owner is null || Owner.Placement is not UiRect rect || !Enabled)
        {
            return;
        }

        Arrange(rect);
    }

    /// <summary>Places the active children of <paramref name="rect"/>.</summary>
    protected abstract void Arrange(UiRect rect);

    /// <summary>Whether <paramref name="value"/> is refused (negative or not finite), with its error logged.</summary>
    protected bool Refused(float value, string name)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return false;
        }

        Log.Error($"layout '{Owner.Name}': {name} {value} is refused; the last good layout stays");
        return true;
    }

    /// <summary>The fraction of the free room left of (x) and above (y) the block, by <see cref="ChildAlignment"/>.</summary>
    protected Vector2 AlignmentShare => new((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);

    /// <summary>Puts <paramref name="child"/> with its top-left corner <paramref name="fromTopLeft"/> away from the parent's (x right, y down), at <paramref name="size"/>.</summary>
    protected static void Put(UiRect child, Vector2 fromTopLeft, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        if (child.AnchorLo != corner || child.AnchorHi != corner)
        {
            child.AnchorLo = corner;
            child.AnchorHi = corner;
        }

        if (child.SizeBeyondAnchors != size)
        {
            child.SizeBeyondAnchors = size;
        }

        var pivot = child.Pivot;
        var offset = new Vector2(fromTopLeft.X + (pivot.X * size.X), -fromTopLeft.Y - ((1f - pivot.Y) * size.Y));
        if (child.OffsetFromAnchors != offset)
        {
            child.OffsetFromAnchors = offset;
        }
    }

    /// <summary>The active children with rects, in sibling order, into <paramref name="into"/>.</summary>
    protected static void ActiveChildren(UiRect rect, List<UiRect> into)
    {
        into.Clear();
        var all = rect.Children;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is UiRect r && r.Owner.IsSelfActive)
            {
                into.Add(r);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame() => Apply();
}

/// <summary>Cells of one size, left to right and top to bottom, as many to a row as fit the rect's width.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    private readonly List<UiRect> children = [];
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;

    /// <summary>The size of every cell.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            if (!Refused(value.X, nameof(CellSize)) && !Refused(value.Y, nameof(CellSize)))
            {
                cellSize = value;
            }
        }
    }

    /// <summary>The space between cells: x between columns, y between rows.</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            if (!Refused(value.X, nameof(Spacing)) && !Refused(value.Y, nameof(Spacing)))
            {
                spacing = value;
            }
        }
    }

    /// <inheritdoc/>
    protected override void Arrange(UiRect rect)
    {
        ActiveChildren(rect, children);
        if (children.Count == 0)
        {
            return;
        }

        var size = rect.Size;
        var pad = Padding;
        float width = size.X - pad.X - pad.Y;
        float height = size.Y - pad.Z - pad.W;
        int fit = cellSize.X + spacing.X > 0f ? (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)) : children.Count;
        int columns = Math.Clamp(fit, 1, children.Count);
        int rows = (children.Count + columns - 1) / columns;
        var block = new Vector2((columns * cellSize.X) + ((columns - 1) * spacing.X), (rows * cellSize.Y) + ((rows - 1) * spacing.Y));
        var share = AlignmentShare;
        var start = new Vector2(pad.X + ((width - block.X) * share.X), pad.Z + ((height - block.Y) * share.Y));
        for (int i = 0; i < children.Count; i++)
        {
            int column = i % columns, row = i / columns;
            Put(children[i], start + new Vector2(column * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y)), cellSize);
        }
    }
}

/// <summary>Children side by side (a row) or one under another (a column), each keeping its size along the line.</summary>
public abstract class UiLineLayout : UiLayoutGroup
{
    private readonly List<UiRect> children = [];
    private float spacing;

    /// <summary>The space between children.</summary>
    public float Spacing
    {
        get => spacing;
        set
        {
            if (!Refused(value, nameof(Spacing)))
            {
                spacing = value;
            }
        }
    }

    /// <summary>Whether children are stretched across the line (to the rect's height in a row, its width in a column); off keeps their size.</summary>
    public bool StretchAcross { get; set; }

    /// <summary>The axis the children follow.</summary>
    protected abstract UiAxis Along { get; }

    /// <inheritdoc/>
    protected override void Arrange(UiRect rect)
    {
        ActiveChildren(rect, children);
        if (children.Count == 0)
        {
            return;
        }

        int a = Along == UiAxis.Horizontal ? 0 : 1, c = 1 - a;
        var pad = Padding;
        // Free room per axis, and the padding before the block (left, top).
        var room = rect.Size - new Vector2(pad.X + pad.Y, pad.Z + pad.W);
        var before = new Vector2(pad.X, pad.Z);
        float length = (children.Count - 1) * spacing;
        for (int i = 0; i < children.Count; i++)
        {
            length += children[i].Size[a];
        }

        var share = AlignmentShare;
        float at = before[a] + ((room[a] - length) * share[a]);
        foreach (var child in children)
        {
            var size = child.Size;
            if (StretchAcross)
            {
                size[c] = room[c];
            }

            var corner = Vector2.Zero;
            corner[a] = at;
            corner[c] = before[c] + ((room[c] - size[c]) * share[c]);
            Put(child, corner, size);
            at += size[a] + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class UiRowLayout : UiLineLayout
{
    /// <inheritdoc/>
    protected override UiAxis Along => UiAxis.Horizontal;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class UiColumnLayout : UiLineLayout
{
    /// <inheritdoc/>
    protected override UiAxis Along => UiAxis.Vertical;
}
