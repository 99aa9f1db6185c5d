/*
 * Pins down the geometry of the table, main-table and square formations with small layouts whose
 * positions can be worked out by hand. Spacing is one unit along X and Z, so coordinates read
 * almost directly as row and place. A layout list is looked up by army size, its first entry
 * serving size 1, and each entry lists the row lengths. The main-table tests also cover where the
 * leader stands and how the small models' slots shift to make room.
 */
using System.Numerics;
using Ferrum.Testing;
using ZorBattle.Formation;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class FormationTests
{
    private static readonly Vector3 StepX = new(1, 0, 0), StepZ = new(0, 0, 1);
    private static readonly Vector2 NoMod = new(1, 1);

    private static List<List<float>> Layout(params float[][] rows) => rows.Select(r => r.ToList()).ToList();

    /// <summary>
    /// Compares with a small tolerance because values such as 0.6 are not exact in floating point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void AnchorCodes_AndKindSets()
    {
        // The codes are bit sums: front contributes 8, and left, centre and right contribute 1, 2
        // and 4, giving 9, 10 and 12.
        Assert.Equal(9, FormationBase.AnchorType2Bitwise(FormationBase.Anchor_Left_Front));
        Assert.Equal(10, FormationBase.AnchorType2Bitwise(FormationBase.Anchor_Center_Front));
        Assert.Equal(12, FormationBase.AnchorType2Bitwise(FormationBase.Anchor_Right_Front));
        // A kind set is the union of its anchors' bits: 9 | 10 | 12 = 15. The other two keep the
        // same low three bits, 7, and add 32 and 16.
        Assert.Equal(15, FormationBase.FrontB);
        Assert.Equal(39, FormationBase.BackB);
        Assert.Equal(23, FormationBase.CenterB);
    }

    [Fact]
    public void Transit_SameCodeUnchanged_LeftFrontToCentreSubtractsHalfExtents()
    {
        var pos = new Vector3(1, 2, 3);
        var size = new Vector3(4, 6, 8);
        // The anchor is passed as a fresh array, so it must be recognised by its contents, not by
        // reference.
        Assert.Equal(pos, FormationBase.transitFromAnchorToAnchor(pos, size, [AnchorType.Max, AnchorType.Min], FormationBase.Anchor_Right_Front));
        // Half the size comes off X and Z and the height stays: 1 - 4/2 = -1 and 3 - 8/2 = -1.
        Near(new Vector3(-1, 2, -1), FormationBase.transitFromAnchorToAnchor(pos, size, FormationBase.Anchor_Left_Front, FormationBase.Anchor_Center_Center));
    }

    /// <summary>
    /// Key is the row and Value the place in it. Size 2 selects the rows [3, 3], so index 4 is row
    /// 1, place 1. Index 7 lies past the last slot and runs on in the last row: 7 - 3 = 4.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(7, 1, 4)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 1, 0)]
    public void ColRow_WalksRows_AndContinuesTheLastRow(int index, int row, int place)
    {
        var table = new TableFormation(StepX, StepZ, Layout([6], [3, 3]));
        var colRow = table.getColRow(index, 2);
        Assert.Equal((row, place), (colRow.Key, colRow.Value));
        // No layout exists for size 9, and such a size yields row 0, place 0 for any of these
        // indexes.
        Assert.Equal((0, 0), (table.getColRow(index, 9).Key, table.getColRow(index, 9).Value));
    }

    [Fact]
    public void MainTable_FrontLeader_WorkedPlacement()
    {
        var main = new MainTableFormation(StepX, StepZ, Layout([1], [3, 3]));
        // A front leader gets a row of one in front of the layout's own rows.
        Assert.Equal([1f, 3f, 3f], main.getformList(2));

        var anchor = FormationBase.Anchor_Center_Center;
        Near(new Vector3(-0.6f, 0, -0.6f), main.getMainUnitPosition(2, anchor, NoMod));

        // Small model 0 sits on slot 1: row 1, place 0.
        main.updateMainOffset(2, anchor, NoMod);
        // The offset is the negative of the leader's earlier position, so adding it brings the
        // leader to the origin. It is stored on the formation and moves the small models as well,
        // so it must be updated before their positions are read below.
        Near(new Vector3(0.6f, 0, 0.6f), main.offset);
        Near(Vector3.Zero, main.getMainUnitPosition(2, anchor, NoMod));
        Near(new Vector3(1, 0, -1), main.getSubUnitPosition(0, 2, anchor, NoMod));
        Near(new Vector3(1, 0, 0), main.getSubUnitPosition(1, 2, anchor, NoMod));
        Near(new Vector3(1, 0, 1), main.getSubUnitPosition(2, 2, anchor, NoMod));
    }

    /// <summary>
    /// A centre leader widens the middle rows by one slot and takes those slots. Rows [3, 3] become
    /// [4, 4] with slots 2 and 6 reserved, leaving six for the small models; [2, 3, 2] has a single
    /// middle row, so only slot 4 is reserved.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 3, 3 }, new float[] { 4, 4 }, new[] { 2, 6 }, new[] { 0, 1, 3, 4, 5, 7 })]
    [InlineData(new float[] { 2, 3, 2 }, new float[] { 2, 4, 2 }, new[] { 4 }, new[] { 0, 1, 2, 3, 5, 6, 7 })]
    public void MainTable_CentreLeader_ReservesMiddleSlots(float[] rows, float[] extended, int[] reserved, int[] slots)
    {
        int size = (int)rows.Sum();
        // The same rows are repeated up to the tested size, because the lookup is by size and
        // needs an entry at that position.
        var layouts = Enumerable.Range(1, size).Select(_ => rows.ToList()).ToList();
        var main = new MainTableFormation(StepX, StepZ, layouts);
        main.setMainUnitAnchor(FormationBase.Anchor_Center_Center);
        Assert.Equal(extended, main.getformList(size));
        Assert.Equal(reserved, main.getCenterIndex(size));

        // The slot a small model takes is the plain table position of that slot number.
        var anchor = FormationBase.Anchor_Left_Front;
        for (int i = 0; i < slots.Length; i++)
        {
            Near(SlotPoint(main, slots[i], size, anchor), main.getSubUnitPosition(i, size, anchor, NoMod));
        }

        // With two reserved slots the leader stands at their midpoint; with one, the fold has
        // nothing to add and gives that slot's point. The pairwise halving is a true average only
        // for up to two slots.
        Vector3 expectedLeader = reserved.Skip(1).Aggregate(SlotPoint(main, reserved[0], size, anchor), (p, s) => (p + SlotPoint(main, s, size, anchor)) * 0.5f);
        Near(expectedLeader, main.getMainUnitPosition(size, anchor, NoMod));
    }

    [Fact]
    public void LeaderJitter_OnlyOnThePlainTable()
    {
        using var host = new TestHost();
        var rows = Layout([3, 3]);
        var table = new TableFormation(StepX, StepZ, rows);
        var main = new MainTableFormation(StepX, StepZ, rows);
        var anchor = FormationBase.Anchor_Center_Front;
        // The plain table moves the leader by a random amount of at most 0.1 on X and Z, so one
        // sample proves little. Fifty samples check the range, and at least two distinct points
        // show that the value really varies.
        var points = Enumerable.Range(0, 50).Select(_ => table.getMainUnitPosition(1, anchor, NoMod)).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -0.1f, 0.1f);
            Assert.InRange(p.Z, -0.1f, 0.1f);
            Assert.Equal(0f, p.Y);
        });
        Assert.True(points.Distinct().Count() > 1);
        Assert.Equal(main.getMainUnitPosition(1, anchor, NoMod), main.getMainUnitPosition(1, anchor, NoMod));
    }

    [Fact]
    public void Square_WithoutSpacing_PutsEverythingAtTheOrigin()
    {
        var square = new SquareFormation(Vector3.Zero, Vector3.Zero, 1);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(Vector3.Zero, square.getSubUnitPosition(i, 5, FormationBase.Anchor_Center_Center, NoMod)));
        Assert.Equal(Vector3.Zero, square.getMainUnitPosition(5, FormationBase.Anchor_Right_Back, NoMod));
        // With a third constructor argument of 1, five models form a 5 by 1 block.
        Assert.Equal((5, 1), (square.getForm2DSize(5).Key, square.getForm2DSize(5).Value));
        Assert.Equal(-1, square.getFormMaxRow());
    }

    [Fact]
    public void Refusals()
    {
        var rows = Layout([3, 3]);
        Assert.Throws<NotImplementedException>(() => new TableFormation(StepX, StepZ, rows).setMainUnitAnchor(FormationBase.Anchor_Center_Back));
        Assert.Throws<NotImplementedException>(() => new SquareFormation(StepX, StepZ, 2).setMainUnitAnchor(FormationBase.Anchor_Center_Back));
        // Only size 1 has a layout here, so asking for size 2 must fail. ThrowsAny also accepts
        // exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new MainTableFormation(StepX, StepZ, rows).getSubUnitPosition(0, 2, FormationBase.Anchor_Center_Front, NoMod));

        var plain = new TableFormation(StepX, StepZ, rows);
        // Unlike the main table's position lookup above, this query answers a size without a
        // layout with zero instead of throwing.
        Assert.Equal(0f, plain.getGlobalMaxY(5));
        Assert.Equal((3, 2), (plain.getForm2DSize(1).Key, plain.getForm2DSize(1).Value));
    }

    /// <summary>
    /// Rebuilds a slot's position from the formation's public steps: slot to row and place, then
    /// the widths, then the point plus the stored offset. This gives the tests a value that does
    /// not pass through the small-model index mapping they are checking.
    /// </summary>
    private static Vector3 SlotPoint(MainTableFormation main, int slot, int size, AnchorType[] anchor)
    {
        var colRow = main.getColRow(slot, size);
        return main.getSubPos(size, (int)main.getGlobalMaxY(size), (int)main.getMaxY(colRow.Key, size), colRow.Key, colRow.Value, anchor, NoMod) + main.offset;
    }
}
