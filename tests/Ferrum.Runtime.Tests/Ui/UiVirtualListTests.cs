/*
 * Drives a virtual list, which keeps row objects just for the stretch of a long list that meets
 * the scroll view. `List` builds a 400 by 600 view whose rows come from `RowTemplate`; a test then
 * sets Count, moves ContentOffset and compares CurrentRows and the content height with numbers
 * worked out by hand. Setting Count lays the rows out at once, while a moved offset is followed by
 * a frame step or a direct Update before the rows are read.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiVirtualListTests
{
    [Fact]
    public void OnlyTheRowsThatMeetTheView_Exist_AndScrollingFillsOnlyTheEnteringIndices()
    {
        using var host = new TestHost();
        var (list, scroll, content) = List(rowHeight: 100f);
        var filled = new List<int>();
        list.AddFillHandler((i, _) => filled.Add(i));

        list.Count = 1000;

        Assert.Equal(100000f, content.Size.Y);
        // At offset 0 the 600-high view shows rows 0 to 5, and the spare row below makes seven;
        // above row 0 there is nothing to spare.
        Assert.Equal(Enumerable.Range(0, 7), list.CurrentRows.Select(r => r.Index));
        Assert.Equal(filled, list.CurrentRows.Select(r => r.Index));
        filled.Clear();

        scroll.ContentOffset = new Vector2(0f, 250f);
        host.Step();

        // 250 to 850 shows rows 2 to 8; one spare each side.
        Assert.Equal(Enumerable.Range(1, 9), list.CurrentRows.Select(r => r.Index));
        // Rows 1 to 6 stayed from the first layout and are not filled again, so a handler may rely
        // on being called just for an index that enters.
        Assert.Equal([7, 8, 9], filled);
        Assert.True(content.Children.Count <= 9, $"{content.Children.Count} row objects");
        foreach (var (index, row) in list.CurrentRows)
        {
            // Rows hang down from the content's top, so offsets are negative: row 9 sits at -900.
            Assert.Equal(-100f * index, ((UiRect)row.Placement).OffsetFromAnchors.Y);
        }
    }

    /// <summary>
    /// The second handler replaces the first instead of adding to it. Its heights alternate 50 and
    /// 150, so two rows take 200 and 40 rows take 4000; the first handler's 10 would give 400.
    /// </summary>
    [Fact]
    public void Heights_FromTheLastHeightHandler_PlaceRowsAtThePrefixSums()
    {
        using var host = new TestHost();
        var (list, scroll, content) = List(rowHeight: 100f);
        list.AddHeightHandler(_ => 10f);
        list.AddHeightHandler(i => i % 2 == 0 ? 50f : 150f);
        list.Count = 40;
        scroll.ContentOffset = new Vector2(0f, 430f);
        list.Update();

        Assert.Equal(20 * 200f, content.Size.Y);
        // 430 to 1030 shows rows 4 (from 400) to 10 (from 1000).
        Assert.Equal(Enumerable.Range(3, 9), list.CurrentRows.Select(r => r.Index));
        foreach (var (index, row) in list.CurrentRows)
        {
            var rect = (UiRect)row.Placement;
            // Whole pairs above the row count 200 each, and an odd row also has its 50-high
            // partner above it: row 5 starts at 2 * 200 + 50 = 450.
            float top = (index / 2 * 200f) + (index % 2 * 50f);
            Assert.Equal((-top, index % 2 == 0 ? 50f : 150f), (rect.OffsetFromAnchors.Y, rect.Size.Y));
        }
    }

    [Fact]
    public void FillHandlers_RunInTheOrderAdded_ARemovedOneNoLonger_AndAFailingOneStopsNoOther()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (list, _, _) = List(rowHeight: 300f);
        var heard = new List<string>();
        // A named function, because removal needs a delegate equal to the one added; a second
        // lambda with the same body would not match.
        void Second(int i, SceneObject row) => heard.Add("b" + i);
        list.AddFillHandler((i, _) => heard.Add("a" + i));
        list.AddFillHandler((_, _) => throw new InvalidOperationException("broken fill"));
        list.AddFillHandler(Second);
        list.Count = 2;
        Assert.Equal(["a0", "b0", "a1", "b1"], heard);
        // The throwing handler is logged once for each of the two rows, and "b0" and "b1" above
        // show that the handler after it still ran.
        Assert.Equal(2, log.Texts(LogKind.Exception).Count(t => t.Contains("broken fill", StringComparison.Ordinal)));

        heard.Clear();
        list.RemoveFillHandler(Second);
        // Refresh fills the rows that already exist again, with no change of count or position.
        list.Refresh();

        Assert.Equal(["a0", "a1"], heard);
    }

    [Fact]
    public void CountZero_LeavesNoRows_AShorterCountClampsThePosition_AndANewTemplateRebuildsTheRows()
    {
        using var host = new TestHost();
        var (list, scroll, _) = List(rowHeight: 100f);
        list.Count = 1000;
        list.ScrollToIndex(999);
        // Row 999 starts at 99900, but the view must stay filled, so the position stops at 100000
        // - 600 = 99400.
        Assert.Equal(99400f, scroll.ContentOffset.Y);

        list.Count = 10;
        Assert.Equal(400f, scroll.ContentOffset.Y);
        // Ten rows are 1000 high, so the offset falls to 400. Rows 4 to 9 are in view, 3 is the
        // spare above, and no row exists after 9.
        Assert.Equal(Enumerable.Range(3, 7), list.CurrentRows.Select(r => r.Index));

        var wide = RowTemplate("Wide", 60f);
        // The old row objects are collected before the template changes; a lazy query would read
        // the new rows and compare them with themselves.
        var before = list.CurrentRows.Select(r => r.Row).ToList();
        list.RowTemplate = wide;
        Assert.All(list.CurrentRows, r => Assert.Equal((true, 60f), (r.Row.Name.StartsWith("Wide", StringComparison.Ordinal), ((UiRect)r.Row.Placement).Size.Y)));
        Assert.DoesNotContain(list.CurrentRows, r => before.Contains(r.Row));

        list.Count = 0;
        Assert.Empty(list.CurrentRows);
        Assert.Equal(0f, scroll.ContentOffset.Y);
    }

    [Fact]
    public void BadCountsAndHeights_AreRefused_NamingTheList_AndTheLastLayoutStays()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (list, _, content) = List(rowHeight: 100f);
        list.Count = 20;

        list.Count = -1;
        // One bad height refuses the whole set: heights of 40 would make the content 800 high, yet
        // it stays at the earlier 2000.
        list.AddHeightHandler(i => i == 3 ? float.NaN : 40f);
        list.Update();

        Assert.Equal(20, list.Count);
        Assert.Equal(2000f, content.Size.Y);
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("'Scroll'", StringComparison.Ordinal) && t.Contains("-1", StringComparison.Ordinal));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("'Scroll'", StringComparison.Ordinal) && t.Contains("NaN", StringComparison.Ordinal));
    }

    [Fact]
    public void AScript_DrivesTheList_WithItsFillAndHeightCallbacks_OnARealVm()
    {
        using var host = new TestHost();
        var (list, _, _) = List(rowHeight: 100f);
        var vm = new LuaVm(new LuaVmOptions { Name = "list", ThreadChecks = true });
        IUiInfiniteList infinite = list;
        vm.SetGlobal("infScroll", infinite);

        // Both handlers are added before Count, since setting Count fills rows immediately. At 120
        // high, five rows fit in 600 and one spare follows, which gives the six rows checked
        // below.
        vm.DoString("""
            filled = {}
            infScroll:AddHeightHandler(function(i) return 120 end)
            infScroll:AddFillHandler(function(i, row)
                row.Name = "row " .. i
                filled[#filled + 1] = i
            end)
            infScroll.Count = 50
            """, "list.lua");

        Assert.Equal(Enumerable.Range(0, 6), list.CurrentRows.Select(r => r.Index));
        Assert.Equal(list.CurrentRows.Select(r => "row " + r.Index), list.CurrentRows.Select(r => r.Row.Name));
        Assert.Equal(6L, vm.DoString("return #filled", "count").ToArray().Single());
        Assert.Equal(120f, ((UiRect)list.CurrentRows[1].Row.Placement).Size.Y);

        // A destroyed list lets go of the script's functions, so the VM can close.
        SceneObject.DiscardNow(list.Owner);
        Assert.True(vm.TryDispose(out var held), string.Join("; ", held));
    }

    /// <summary>
    /// The template is taken from a temporary row, which is then discarded so that it does not stay
    /// behind as a live object. The height set here becomes the row height when no height handler
    /// is present.
    /// </summary>
    internal static ObjectTemplate RowTemplate(string name, float height)
    {
        var row = new SceneObject(name, o => new UiRect(o));
        ((UiRect)row.Placement).SizeBeyondAnchors = new Vector2(400f, height);
        UiCanvasTests.Child((UiRect)row.Placement, "Label").Owner.Add<UiLabel>();
        var template = ObjectTemplate.From(row);
        SceneObject.DiscardNow(row);
        return template;
    }

    /// <summary>
    /// The content starts with height 0 because the list sets it from its count and row heights.
    /// </summary>
    private static (UiVirtualList List, UiScrollArea Scroll, UiRect Content) List(float rowHeight)
    {
        var canvas = UiDragTests.HitCanvas();
        var (scroll, content) = UiDragTests.ScrollArea(canvas, new Vector2(400f, 600f), contentHeight: 0f);
        var list = scroll.Owner.Add<UiVirtualList>();
        list.RowTemplate = RowTemplate("Row", rowHeight);
        return (list, scroll, content);
    }
}
