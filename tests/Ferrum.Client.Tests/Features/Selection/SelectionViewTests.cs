/*
 * Checks how the selection controllers cut a flat list into rows of cells, fill those rows through
 * Lua, and behave on empty, null or failing input. A typical test builds a SelectionFixture, adds
 * a controller to its view, calls the controller's static set-up method and steps frames until the
 * row count is right. It then compares the controller's mList with the icons shown and with the
 * values the row's Lua object recorded. The static methods find their controller through a static
 * instance, so a controller must be added before its set-up is called. Two tests need no list and
 * run on a bare TestHost: the sort order and the grid container.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Selection;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the controllers and the data manager are reached through static members.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class SelectionViewTests
{
    /// <summary>
    /// Nine characters with IDs 1001 to 1009, and one row each of equipment and precious. Rare runs
    /// from 1 to 5 and wraps: the fourth character has 5, the fifth has 1.
    /// </summary>
    private static DSStuff Tables() => new()
    {
        characterDSList = [.. Enumerable.Range(1, 9).Select(i => new CharacterDS { ID = 1000 + i, NameID = "Char_" + i, Rare = 1 + (i % 5), PinName = "pin" + i })],
        equipmentDSList = [new EquipmentDS { ID = 2001, Name = "EQ_1", Rare = 2, IconID = "eq1" }],
        preciousDSList = [new PreciousDS { ID = 3001, Name = "PR_1", Rare = 3, IconID = "pr1" }],
    };

    /// <summary>
    /// UIDs count up from 501 and stay unique, while CharID cycles through the nine table rows: the
    /// ninth instance gets 1009 and the tenth 1001 again.
    /// </summary>
    private static List<CharacterInstance> Characters(int count) =>
        [.. Enumerable.Range(1, count).Select(i => new CharacterInstance { UID = 500 + i, CharID = 1000 + 1 + ((i - 1) % 9) })];

    /// <summary>
    /// UIDs count up from 701; the pieces share table row 2001, so only the UID tells them apart.
    /// </summary>
    private static List<EquipmentInstance> Equipment(int count) =>
        [.. Enumerable.Range(1, count).Select(i => new EquipmentInstance { UID = 700 + i, EquipmentID = 2001 })];

    /// <summary>
    /// Seven characters at three to a row fill two rows and leave 507 alone in the third. The
    /// missing cells stay in mList as nulls, so that each row keeps its three entries and the Lua
    /// side can hide the icons without a character.
    /// </summary>
    [Fact]
    public void SevenCharacters_GiveThreeRows_TheLastWithOneCharacterAndTwoNullCells()
    {
        using var f = new SelectionFixture(Tables());
        var view = f.View.Add<SelectCharViewController>();

        SelectCharViewController.setUpCharView(Characters(7), null, null);
        f.Until(() => f.List.Count == 3);

        Assert.Same(view, SelectCharViewController.instance);
        Assert.Equal(3, view.mList.Count);
        Assert.Equal([507L], view.mList[2].Where(c => c is not null).Select(c => c!.UID));
        Assert.Equal([false, true, true], view.mList[2].Select(c => c is null));
        Assert.Equal(165f, f.List.RowTop(1));
        var rows = f.List.CurrentRows;
        Assert.Equal(3, rows.Count);
        Assert.Equal([true, false, false], SelectionFixture.Shown(rows[2].Row, 3));
        Assert.Equal([true, true, true], SelectionFixture.Shown(rows[0].Row, 3));
        Assert.Equal(1L, SelectionFixture.RowTable(rows[2].Row).Get<long>("shown"));
    }

    /// <summary>
    /// Thirteen pieces split into 6 + 6 + 1, which leaves five nulls in the last row. The second
    /// half sets up precious items on the same controller, to show that m_type decides which fill
    /// the rows get.
    /// </summary>
    [Fact]
    public void ThirteenEquipmentPieces_GiveThreeRowsOfSix_TheLastWithFiveNullCells_AndPreciousSetUpsSwitchEveryFill()
    {
        using var f = new SelectionFixture(Tables());
        var view = f.View.Add<SelectEQViewController>();

        // The last argument ends up in spEQList. It is given here so that the end of the test can
        // show that a precious set-up with null leaves it alone.
        SelectEQViewController.setUpEQView(Equipment(13), null, [701L]);
        f.Until(() => f.List.Count == 3);
        Assert.Equal(1, view.m_type);
        Assert.Equal(220f, f.List.RowTop(1));
        Assert.Equal(5, view.mList[2].Count(c => c is null));
        var last = f.List.CurrentRows[^1].Row;
        Assert.Equal([true, false, false, false, false, false], SelectionFixture.Shown(last, 6));
        Assert.Equal("equipment", SelectionFixture.RowTable(last).Get<string>("mode"));

        SelectEQViewController.setUpPreciousView([new PreciousInstance { UID = 900, PreciousID = 3001 }], null, null);
        f.Until(() => f.List.Count == 1);
        Assert.Equal(2, view.m_type);
        // Refilling the rows now proves that a later fill also takes the precious path, since the
        // mode is written by the Lua object when its row is filled.
        f.List.Refresh();
        Assert.All(f.List.CurrentRows, r => Assert.Equal("precious", SelectionFixture.RowTable(r.Row).Get<string>("mode")));
        // The equipment rows and lists are kept for a later equipment set-up.
        Assert.Equal(3, view.mList.Count);
        Assert.Equal([701L], view.spEQList);
    }

    /// <summary>
    /// The two controllers differ on an empty list: the character one clears mList but leaves the
    /// list's row count at 2, while the item one sets the count to 0. A null block list or sp list
    /// means "no change", not "clear".
    /// </summary>
    [Fact]
    public void EmptyLists_CharactersKeepTheRowCount_ItemsSetItToZero_AndAbsentBlockListsKeepThePrevious()
    {
        using var f = new SelectionFixture(Tables());
        var chars = f.View.Add<SelectCharViewController>();
        var blocked = Characters(1);

        SelectCharViewController.setUpCharView(Characters(4), blocked, [501L]);
        f.Until(() => f.List.Count == 2);
        SelectCharViewController.setUpCharView([], null, null);
        // The wait looks at mList, because the row count stays at 2 and would tell nothing about
        // whether the empty set-up has been handled.
        f.Until(() => chars.mList.Count == 0);
        Assert.Equal(2, f.List.Count);
        Assert.Same(blocked, chars.blockList);
        Assert.Equal([501L], chars.spCharList);
        SceneObject.DiscardNow(chars);

        // The item controller gets a list of its own, so its count starts free of the two rows
        // left over from the characters.
        var other = new SelectionFixtureList(f);
        var items = other.View.Add<SelectItemViewController>();
        SelectItemViewController.setUpItemView(Equipment(5), null, null);
        f.Until(() => other.List.Count == 2);
        SelectItemViewController.setUpItemView([], null, null);
        f.Until(() => other.List.Count == 0);
        Assert.Empty(items.mList);
    }

    /// <summary>
    /// Covers two ways a set-up can stop early: a null list, which is logged as plain information,
    /// and a row template that cannot be loaded, which is logged as an error. Neither may disturb
    /// the list that was already filled.
    /// </summary>
    [Fact]
    public void WithoutAListOrATemplate_TheSetUpIsLogged_AndTheListStaysAsItWas()
    {
        using var f = new SelectionFixture(Tables(), withStrip: false);
        using var log = new LogCapture();
        var view = f.View.Add<SelectItemViewController>();
        SelectItemViewController.setUpItemView(Equipment(2), null, null);
        f.Until(() => f.List.Count == 1);
        // Remembered so that the end can show, by reference, that the failed strip did not replace
        // the template of the first list.
        var template = f.List.RowTemplate;

        SelectItemViewController.setUpItemView(null, null, null);
        Assert.Contains("setUpItemView: no list", log.Texts(LogKind.Log));

        // The detail strip's template is not in this package: its load fails.
        var strip = new SelectionFixtureList(f);
        strip.View.Add<DetailSelectCharView>();
        DetailSelectCharView.setUpCharView(Characters(3));
        // The template load fails some frames after the call returns, so the test has to step
        // until the error appears before it can check that the strip stayed empty.
        f.Until(() => log.Texts(LogKind.Error).Any(t => t.Contains("no row template", StringComparison.Ordinal)));
        Assert.Equal(0, strip.List.Count);
        Assert.Null(strip.List.RowTemplate);
        Assert.Same(template, f.List.RowTemplate);
        Assert.Single(view.mList);
    }

    /// <summary>
    /// The strip has one character to a row, so three characters give three rows. SelectUID 502 is
    /// the second of them, and only that row's Lua object may report itself selected.
    /// </summary>
    [Fact]
    public void TheDetailStrip_MarksOnlyTheSelectedCharacter_HidesEveryName_AndTellsThePanelOnce()
    {
        // A stand-alone panel class that counts its InitComplete calls in the Lua global
        // Completed. A value of 1 at the end shows that the strip told the panel, and did so only
        // once although three rows were filled.
        using var f = new SelectionFixture(Tables(), lua => lua.With(
            Ferrum.Client.Lua.LuaExecuter.NormaliseModuleName("NUIV2/UI/CharDetail/NUI_CharDetailPanel"),
            """
            require_once("lib/class")
            NUI_CharDetailPanel = class("NUI_CharDetailPanel")
            function NUI_CharDetailPanel:InitComplete() Completed = (Completed or 0) + 1 end
            return NUI_CharDetailPanel
            """));
        // The parent is switched off while its components are added, so that the class path is
        // already set when they become active.
        f.Parent.SetSelfActive(false);
        f.Parent.Add<Ferrum.Client.Lua.Ui.GeneralLuaBehaviour>().luaClassPath = "NUIV2/UI/CharDetail/NUI_CharDetailPanel";
        f.Parent.Add<Ferrum.Client.Lua.Ui.GeneralLuaCreatable>();
        f.Parent.SetSelfActive(true);
        f.View.Add<DetailSelectCharView>();
        // Set before the set-up call, as the mark is decided while the rows are being filled.
        DetailSelectCharView.SelectUID = 502;

        DetailSelectCharView.setUpCharView(Characters(3));
        f.Until(() => f.List.Count == 3);

        Assert.Equal(1L, f.Vm.GetGlobal("Completed"));
        var marked = f.List.CurrentRows.Select(r => SelectionFixture.RowTable(r.Row)).Select(t => (t.Get<bool>("selected"), t.Get<bool>("nameShown"))).ToList();
        Assert.Equal([(false, false), (true, false), (false, false)], marked);
        Assert.False(f.List.CurrentRows[0].Row.Placement.FindChild("Icon1/Name")!.Owner.IsSelfActive);
        Assert.Equal(3, DetailSelectCharView.getViewObject()!.Count);

        // Discarding the view takes the controller with it, and the static accessor must then give
        // null and not a dead object.
        SceneObject.DiscardNow(f.View);
        Assert.Null(DetailSelectCharView.getViewObject());
    }

    /// <summary>
    /// Only teams of type 2 count, by TeamOrder: team 10 gives 101, 103 by position, then team 20
    /// gives 104, 105. Team 30 is of type 1, so its 106 falls among the rest, which keep their
    /// input order 106, 102, 107.
    /// </summary>
    [Fact]
    public void TheSortList_PutsTheFirstTeamByPosition_ThenTheSecond_ThenTheRestInOrder()
    {
        using var test = new TestHost();
        var data = DataManager.instance!;
        // Team 20 is listed before team 10 although its order is higher, so data order and team
        // order differ and the test can tell which one a step uses.
        data.UpdateTeamList(1, [
            new TeamInstance { UID = 20, TeamType = 2, TeamOrder = 2 },
            new TeamInstance { UID = 10, TeamType = 2, TeamOrder = 1 },
            new TeamInstance { UID = 30, TeamType = 1, TeamOrder = 1 },
        ], null);
        // The slots are shuffled on purpose. Slot 4 has no ObjectUID but a SupporterUID, and 104
        // still sorts as a team member, ahead of 105 because its position is 0.
        data.UpdateTeamSlotList(1, [
            new TeamSlot { UID = 1, TeamUID = 20, ObjectUID = 105, positionID = 1 },
            new TeamSlot { UID = 2, TeamUID = 10, ObjectUID = 103, positionID = 2 },
            new TeamSlot { UID = 3, TeamUID = 10, ObjectUID = 101, positionID = 1 },
            new TeamSlot { UID = 4, TeamUID = 20, ObjectUID = 0, SupporterUID = 104, positionID = 0 },
            new TeamSlot { UID = 5, TeamUID = 30, ObjectUID = 106, positionID = 1 },
            new TeamSlot { UID = 6, TeamUID = 10, ObjectUID = 105, positionID = 3 },
        ], null);
        var list = new List<CharacterInstance> { new() { UID = 106 }, new() { UID = 102 }, new() { UID = 105 }, new() { UID = 101 }, new() { UID = 107 }, new() { UID = 104 }, new() { UID = 103 } };

        var sorted = SelectCharViewController.getSortList(list);

        // The list is sorted in place and handed back, so a caller's own reference sees the new
        // order too.
        Assert.Same(list, sorted);
        // 105 stands in both teams: team 20's slot is seen first, as teams come in data order, and wins.
        Assert.Equal([101L, 103L, 104L, 105L, 106L, 102L, 107L], sorted.Select(c => c.UID));
    }

    /// <summary>
    /// The final cell size takes its width from SetCell and its height from SetCellHeight,
    /// replacing 100 × 50. Scaling reaches the first and third child; the inactive second child and
    /// the grandchild keep a scale of one.
    /// </summary>
    [Fact]
    public void TheContainer_SizesTheGrid_AndScalesOnlyActiveDirectChildren()
    {
        using var test = new TestHost();
        var root = new SceneObject("Grid", owner => new UiRect(owner));
        var grid = root.Add<UiGridLayout>();
        grid.CellSize = new Vector2(100f, 50f);
        var container = root.Add<ScrollViewItemContainer>();
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i, owner => new UiRect(owner))).ToList();
        children.ForEach(c => c.Placement.Reparent(root.Placement, keepWorld: false));
        children[1].SetSelfActive(false);
        var deep = new SceneObject("deep", owner => new UiRect(owner));
        deep.Placement.Reparent(children[0].Placement, keepWorld: false);

        container.SetCell(120f);
        container.SetCellHeight(80f);
        container.SetPadding(1, 2, 3, 4);
        container.SetSpacing(5f, 6f);
        container.SetChildAlignment(UiTextAlign.MiddleCentre);
        container.SetScale(0.5f);

        Assert.Equal(new Vector2(120f, 80f), grid.CellSize);
        Assert.Equal(new Vector4(1, 2, 3, 4), grid.Padding);
        Assert.Equal(new Vector2(5f, 6f), grid.Spacing);
        Assert.Equal(UiTextAlign.MiddleCentre, grid.ChildAlignment);
        // SetScale writes x and y only from its argument; z comes out as 0.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), children[0].Placement.LocalScale);
        Assert.Equal(Vector3.One, children[1].Placement.LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), children[2].Placement.LocalScale);
        Assert.Equal(Vector3.One, deep.Placement.LocalScale);
    }

    /// <summary>
    /// Seven pieces give rows of six and one, which is what "shown" must read before the controller
    /// goes. Afterwards the static instance is null, and a new set-up logs an error and changes
    /// nothing.
    /// </summary>
    [Fact]
    public void ADestroyedEquipmentController_IsNoLongerLive_AndItsHandlersAreGone()
    {
        using var f = new SelectionFixture(Tables());
        var view = f.View.Add<SelectEQViewController>();
        SelectEQViewController.setUpEQView(Equipment(7), null, null);
        f.Until(() => f.List.Count == 2);
        var rows = f.List.CurrentRows.Select(r => r.Row).ToList();
        var before = rows.Select(r => SelectionFixture.RowTable(r).Get<long>("shown")).ToList();

        SceneObject.DiscardNow(view);
        Assert.Null(SelectEQViewController.instance);
        using var log = new LogCapture();
        SelectEQViewController.setUpEQView(Equipment(1), null, null);
        Assert.Contains("setUpEQView: no SelectEQViewController", log.Texts(LogKind.Error));

        // A refill reaches no controller: the rows keep what they showed.
        SelectionFixture.RowTable(rows[0]).Set("shown", 99L);
        f.List.Refresh();
        Assert.Equal(99L, SelectionFixture.RowTable(rows[0]).Get<long>("shown"));
        Assert.Equal([6L, 1L], before);
    }
}

/// <summary>A second list on the fixture's canvas.</summary>
internal sealed class SelectionFixtureList
{
    /// <summary>
    /// Sits under the same parent and has the same 600 × 500 size as the fixture's list. It starts
    /// without a row template, which the controller added to View has to bring.
    /// </summary>
    public SelectionFixtureList(SelectionFixture f)
    {
        View = new SceneObject("List2", owner => new UiRect(owner));
        var rect = (UiRect)View.Placement;
        rect.Reparent(f.Parent.Placement, keepWorld: false);
        rect.SizeBeyondAnchors = new Vector2(600f, 500f);
        var content = (UiRect)new SceneObject("Content", owner => new UiRect(owner)).Placement;
        content.Reparent(rect, keepWorld: false);
        // Anchors from (0, 1) to (1, 1) stretch the content across the width and pin it to the top
        // edge; with the pivot at the top as well, added height grows downwards.
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = View.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Added last, when the scroll area on the same object already has its content and
        // direction.
        List = View.Add<UiVirtualList>();
    }

    public SceneObject View { get; }

    public UiVirtualList List { get; }
}
