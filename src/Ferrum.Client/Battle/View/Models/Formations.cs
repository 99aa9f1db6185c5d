using System.Numerics;
using Ferrum.Foundation.Collections;

namespace ZorBattle.Formation;

/// <summary>Where along one local axis an anchor sits.</summary>
public enum AnchorType
{
    /// <summary>Left, or front, or bottom.</summary>
    Min = 0,

    /// <summary>The middle.</summary>
    Center = 1,

    /// <summary>Right, or back, or top.</summary>
    Max = 2,
}

/// <summary>Formation kinds; declared for templates.</summary>
public enum BattleFormation
{
    /// <summary>A square block.</summary>
    Square = 0,
}

/// <summary>The geometry of an army array: where each small model and the leader stand in the array's local frame.</summary>
public interface IBattleFormation
{
    /// <summary>The local position of small model <paramref name="index"/> of <paramref name="size"/>.</summary>
    Vector3 getSubUnitPosition(int index, int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod);

    /// <summary>The row step and the place step.</summary>
    Pair<Vector3, Vector3> getUnitOffset();

    /// <summary>The block's size in places.</summary>
    Pair<int, int> getForm2DSize(int size);

    /// <summary>The largest size the formation can place, or -1 when unbounded.</summary>
    int getFormMaxRow();

    /// <summary>The local position of the leader.</summary>
    Vector3 getMainUnitPosition(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction);

    /// <summary>Chooses which place is reserved for the leader.</summary>
    void setMainUnitAnchor(IReadOnlyList<AnchorType> anchor);
}

/// <summary>The nine anchors, their codes and the transit between anchor points of a box.</summary>
public abstract class FormationBase
{
    public static readonly AnchorType[] Anchor_Left_Front = [AnchorType.Min, AnchorType.Min];
    public static readonly AnchorType[] Anchor_Left_Center = [AnchorType.Min, AnchorType.Center];
    public static readonly AnchorType[] Anchor_Left_Back = [AnchorType.Min, AnchorType.Max];
    public static readonly AnchorType[] Anchor_Center_Front = [AnchorType.Center, AnchorType.Min];
    public static readonly AnchorType[] Anchor_Center_Center = [AnchorType.Center, AnchorType.Center];
    public static readonly AnchorType[] Anchor_Center_Back = [AnchorType.Center, AnchorType.Max];
    public static readonly AnchorType[] Anchor_Right_Front = [AnchorType.Max, AnchorType.Min];
    public static readonly AnchorType[] Anchor_Right_Center = [AnchorType.Max, AnchorType.Center];
    public static readonly AnchorType[] Anchor_Right_Back = [AnchorType.Max, AnchorType.Max];

    /// <summary>Min, Center, Max as -1, 0, 1.</summary>
    public static readonly float[] AnchorType2NormalizedPos = [-1f, 0f, 1f];

    /// <summary>The union of the three front anchors' codes.</summary>
    public static readonly long FrontB = AnchorType2Bitwise(Anchor_Left_Front) | AnchorType2Bitwise(Anchor_Center_Front) | AnchorType2Bitwise(Anchor_Right_Front);

    /// <summary>The union of the three back anchors' codes.</summary>
    public static readonly long BackB = AnchorType2Bitwise(Anchor_Left_Back) | AnchorType2Bitwise(Anchor_Center_Back) | AnchorType2Bitwise(Anchor_Right_Back);

    /// <summary>The union of the three centre anchors' codes.</summary>
    public static readonly long CenterB = AnchorType2Bitwise(Anchor_Left_Center) | AnchorType2Bitwise(Anchor_Center_Center) | AnchorType2Bitwise(Anchor_Right_Center);

    /// <summary>The anchor's code: bit (value + 3 × element index) mod 32 for each element.</summary>
    public static long AnchorType2Bitwise(IReadOnlyList<AnchorType> anchor)
    {
        long code = 0;
        for (int i = 0; i < anchor.Count; i++)
        {
            code |= 1L << (((int)anchor[i] + (3 * i)) % 32);
        }

        return code;
    }

    /// <summary>Re-expresses <paramref name="pos"/>, measured from one anchor point of a box of extent <paramref name="size"/>, as measured from another.</summary>
    public static Vector3 transitFromAnchorToAnchor(Vector3 pos, Vector3 size, IReadOnlyList<AnchorType> fromAnchor, IReadOnlyList<AnchorType> toAnchor)
    {
        if (AnchorType2Bitwise(fromAnchor) == AnchorType2Bitwise(toAnchor))
        {
            return pos;
        }

        for (int i = 0; i < 3 && i < fromAnchor.Count && i < toAnchor.Count; i++)
        {
            float shift = (AnchorType2NormalizedPos[(int)fromAnchor[i]] - AnchorType2NormalizedPos[(int)toAnchor[i]]) * 0.5f;
            switch (i)
            {
                case 0:
                    pos.X += size.X * shift;
                    break;
                case 1:
                    pos.Z += size.Z * shift;
                    break;
                default:
                    pos.Y += size.Y * shift;
                    break;
            }
        }

        return pos;
    }

    /// <summary>The transit from <see cref="Anchor_Left_Front"/>.</summary>
    public static Vector3 transitByAnchorFromAnchor_Left_Front(Vector3 pos, Vector3 size, IReadOnlyList<AnchorType> anchor) =>
        transitFromAnchorToAnchor(pos, size, Anchor_Left_Front, anchor);

    /// <summary>The transit from <see cref="Anchor_Center_Front"/>.</summary>
    public static Vector3 transitByAnchorFromAnchor_Center_Front(Vector3 pos, Vector3 size, IReadOnlyList<AnchorType> anchor) =>
        transitFromAnchorToAnchor(pos, size, Anchor_Center_Front, anchor);

    /// <summary>Whether every bit of the anchor's code lies in <paramref name="kind"/>.</summary>
    protected static bool IsOfKind(IReadOnlyList<AnchorType> anchor, long kind) => (AnchorType2Bitwise(anchor) & ~kind) == 0;
}

/// <summary>Rows of configured lengths, front row first, stacked along <see cref="unitOffsetX"/>.</summary>
public class TableFormation : FormationBase, IBattleFormation
{
    public Vector3 unitOffsetX;
    public Vector3 unitOffsetY;

    /// <summary>Entry s - 1: the row lengths for a group of s models.</summary>
    public List<List<float>> rowLimit;

    public Vector3 unitPosVar;

    public TableFormation(Vector3 p_unitOffsetX, Vector3 p_unitOffsetY, List<List<float>> p_rowLimit)
    {
        unitOffsetX = p_unitOffsetX;
        unitOffsetY = p_unitOffsetY;
        rowLimit = p_rowLimit;
        unitPosVar = new Vector3(0.1f, 0f, 0.1f);
    }

    /// <inheritdoc/>
    public Pair<Vector3, Vector3> getUnitOffset() => new(unitOffsetX, unitOffsetY);

    /// <inheritdoc/>
    public int getFormMaxRow() => rowLimit.Count;

    /// <summary>The row layout for <paramref name="size"/>, or null when there is none.</summary>
    public virtual List<float>? getformList(int size) => size >= 1 && size <= rowLimit.Count ? rowLimit[size - 1] : null;

    /// <summary>The longest row length.</summary>
    public virtual float getGlobalMaxY(int size) => getformList(size) is { Count: > 0 } rows ? rows.Max() : 0f;

    /// <summary>The number of rows.</summary>
    public virtual float getMaxX(int size) => getformList(size)?.Count ?? 0;

    /// <summary>The length of row <paramref name="row"/>.</summary>
    public virtual float getMaxY(int row, int size) => getformList(size) is { } rows && row >= 0 && row < rows.Count ? rows[row] : 0f;

    /// <summary>(row, place) of <paramref name="index"/>; past the last row the place keeps counting in the last row.</summary>
    public virtual Pair<int, int> getColRow(int index, int size)
    {
        var rows = getformList(size);
        if (rows is null || rows.Count == 0)
        {
            return new Pair<int, int>(0, 0);
        }

        int row = 0, rest = index;
        while (row < rows.Count - 1 && rest >= (int)rows[row])
        {
            rest -= (int)rows[row];
            row++;
        }

        return new Pair<int, int>(row, rest);
    }

    /// <summary>The position of place <paramref name="inrowPos"/> of row <paramref name="col"/>.</summary>
    public virtual Vector3 getSubPos(int size, int maxw, int rowCnt, int col, int inrowPos, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod)
    {
        Vector3 x = unitOffsetX * offsetMod.X, y = unitOffsetY * offsetMod.Y;
        Vector3 p = (x * (col + 1)) + (y * (inrowPos + ((maxw - rowCnt) * 0.5f)));
        p = transitByAnchorFromAnchor_Left_Front(p, getMultiplied2DSize(size, offsetMod), anchor);

        // A fixed tenth of a step back along each spaced axis.
        return p - ((x + y) * unitPosVar);
    }

    /// <summary>The block's extent with the steps scaled by <paramref name="offsetMod"/>.</summary>
    public Vector3 getMultiplied2DSize(int size, Vector2 offsetMod) =>
        (unitOffsetX * offsetMod.X * getMaxX(size)) + (unitOffsetY * offsetMod.Y * getGlobalMaxY(size));

    /// <inheritdoc/>
    public virtual Vector3 getSubUnitPosition(int index, int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod) =>
        SlotPosition(index, size, anchor, offsetMod);

    /// <inheritdoc/>
    public virtual Vector3 getMainUnitPosition(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction)
    {
        Vector3 extent = (unitOffsetX * getMaxX(size)) + (unitOffsetY * getGlobalMaxY(size));
        Vector3 p = transitByAnchorFromAnchor_Center_Front(Vector3.Zero, extent, anchor);
        Vector3 v = unitPosVar * (unitOffsetX + unitOffsetY);
        return p + (v * 2f * Ferrum.Runtime.Platform.SharedRandom.Unit()) - v;
    }

    /// <inheritdoc/>
    public virtual void setMainUnitAnchor(IReadOnlyList<AnchorType> anchor) =>
        throw new NotImplementedException("Only the main table formation takes a leader anchor.");

    /// <inheritdoc/>
    public virtual Pair<int, int> getForm2DSize(int size) => new((int)getGlobalMaxY(size), (int)getMaxX(size));

    /// <summary>The table position of slot <paramref name="slot"/>, by the current layout.</summary>
    protected Vector3 SlotPosition(int slot, int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod)
    {
        var colRow = getColRow(slot, size);
        int maxw = (int)getGlobalMaxY(size), rowCnt = (int)getMaxY(colRow.Key, size);
        return getSubPos(size, maxw, rowCnt, colRow.Key, colRow.Value, anchor, offsetMod);
    }
}

/// <summary>A table formation with a place of the table reserved for the leader.</summary>
public class MainTableFormation : TableFormation
{
    /// <summary>Which place is reserved for the leader.</summary>
    public IReadOnlyList<AnchorType> MainConPos = Anchor_Center_Front;

    /// <summary>Added to every position.</summary>
    public Vector3 offset = Vector3.Zero;

    public MainTableFormation(Vector3 p_unitOffsetX, Vector3 p_unitOffsetY, List<List<float>> p_rowLimit)
        : base(p_unitOffsetX, p_unitOffsetY, p_rowLimit)
    {
    }

    private enum LeaderKind { Front, Back, Center, None }

    /// <summary>The table's layout for <paramref name="size"/> with the leader's place added.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No layout for <paramref name="size"/>.</exception>
    public override List<float> getformList(int size)
    {
        if (size < 1 || size > rowLimit.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"The formation has layouts for 1 to {rowLimit.Count} models.");
        }

        var rows = new List<float>(rowLimit[size - 1]);
        switch (Kind())
        {
            case LeaderKind.Front:
                rows.Insert(0, 1f);
                break;
            case LeaderKind.Back:
                rows.Add(1f);
                break;
            default:
                int n = rows.Count;
                if (n % 2 == 0)
                {
                    rows[(n / 2) - 1] += 1f;
                    rows[n / 2] += 1f;
                }
                else
                {
                    rows[(n - 1) / 2] += 1f;
                }

                break;
        }

        return rows;
    }

    /// <summary>The slot numbers reserved for a centre leader, ascending.</summary>
    public virtual List<int> getCenterIndex(int size)
    {
        var rows = getformList(size);
        int m = rows.Count / 2;
        var reserved = new List<int>();
        if (rows.Count % 2 == 0)
        {
            reserved.Add(SlotOf(rows, m - 1));
        }

        reserved.Add(SlotOf(rows, m));
        return reserved;
    }

    /// <summary>The middle slot of the front row.</summary>
    public virtual List<int> getFrontCenterIndex(int size) => [SlotOf(getformList(size), 0)];

    /// <inheritdoc/>
    public override Vector3 getSubUnitPosition(int index, int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod)
    {
        int slot = index;
        switch (Kind())
        {
            case LeaderKind.Front:
                slot = index + 1;
                break;
            case LeaderKind.Center:
                foreach (int reserved in getCenterIndex(size))
                {
                    if (reserved <= slot)
                    {
                        slot++;
                    }
                }

                break;
        }

        return SlotPosition(slot, size, anchor, offsetMod) + offset;
    }

    /// <inheritdoc/>
    public override Vector3 getMainUnitPosition(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction) =>
        LeaderPosition(size, anchor, offsetDeduction) + offset;

    /// <inheritdoc/>
    public override void setMainUnitAnchor(IReadOnlyList<AnchorType> anchor) => MainConPos = anchor;

    /// <summary>Moves every position so that the leader stands at the origin.</summary>
    public void updateMainOffset(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction) =>
        offset = -LeaderPosition(size, anchor, offsetDeduction);

    private Vector3 LeaderPosition(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction)
    {
        switch (Kind())
        {
            case LeaderKind.Back:
                return SlotPosition((int)getformList(size).Sum() - 1, size, anchor, offsetDeduction);
            case LeaderKind.Center:
                var reserved = getCenterIndex(size);
                Vector3 p = SlotPosition(reserved[0], size, anchor, offsetDeduction);
                for (int i = 1; i < reserved.Count; i++)
                {
                    p = (p + SlotPosition(reserved[i], size, anchor, offsetDeduction)) * 0.5f;
                }

                return p;
            default:
                return SlotPosition(0, size, anchor, offsetDeduction);
        }
    }

    private LeaderKind Kind() =>
        IsOfKind(MainConPos, FrontB) ? LeaderKind.Front
        : IsOfKind(MainConPos, BackB) ? LeaderKind.Back
        : IsOfKind(MainConPos, CenterB) ? LeaderKind.Center
        : LeaderKind.None;

    private static int SlotOf(List<float> rows, int row)
    {
        int before = 0;
        for (int r = 0; r < row; r++)
        {
            before += (int)rows[r];
        }

        return before + (int)MathF.Floor(rows[row] * 0.5f);
    }
}

/// <summary>A block of <see cref="rowLimit"/> places per row.</summary>
public class SquareFormation : FormationBase, IBattleFormation
{
    public Vector3 unitOffsetX;
    public Vector3 unitOffsetY;

    /// <summary>Places per row.</summary>
    public int rowLimit;

    public SquareFormation(Vector3 p_unitOffsetX, Vector3 p_unitOffsetY, int p_rowLimit)
    {
        unitOffsetX = p_unitOffsetX;
        unitOffsetY = p_unitOffsetY;
        rowLimit = p_rowLimit;
    }

    /// <inheritdoc/>
    public Pair<Vector3, Vector3> getUnitOffset() => new(unitOffsetX, unitOffsetY);

    /// <inheritdoc/>
    public int getFormMaxRow() => -1;

    /// <inheritdoc/>
    public virtual Pair<int, int> getForm2DSize(int size) =>
        new(rowLimit > 0 ? (size + rowLimit - 1) / rowLimit : 1, rowLimit);

    /// <inheritdoc/>
    public virtual Vector3 getSubUnitPosition(int index, int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetMod)
    {
        int row = rowLimit > 0 ? index / rowLimit : 0, place = rowLimit > 0 ? index % rowLimit : index;
        Vector3 p = (unitOffsetX * (place + 0.5f)) + (unitOffsetY * (row + 0.5f));
        return transitByAnchorFromAnchor_Left_Front(p, Extent(size), anchor);
    }

    /// <inheritdoc/>
    public virtual Vector3 getMainUnitPosition(int size, IReadOnlyList<AnchorType> anchor, Vector2 offsetDeduction) =>
        transitByAnchorFromAnchor_Center_Front(Vector3.Zero, Extent(size), anchor);

    /// <inheritdoc/>
    public virtual void setMainUnitAnchor(IReadOnlyList<AnchorType> anchor) =>
        throw new NotImplementedException("Only the main table formation takes a leader anchor.");

    // Paired as the positions are: places along the first step, rows along the second.
    private Vector3 Extent(int size)
    {
        var form = getForm2DSize(size);
        return (unitOffsetX * form.Value) + (unitOffsetY * form.Key);
    }
}
