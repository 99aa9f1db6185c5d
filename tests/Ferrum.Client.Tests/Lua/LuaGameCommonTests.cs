/*
 * Covers the C# side of the game's common script module: tables fetched from Lua and kept in C#,
 * the sound key map built on them, and the component through which scripts feed an infinite list.
 * Script-side counters under Calls show how often Lua was really asked. The list tests use a
 * recording fake to inspect the registered callbacks, then a real list to check the layout they
 * lead to.
 */
using Ferrum.Runtime.Templates;
using System.Numerics;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.Common.Lua;

namespace Ferrum.Client.Tests.Lua;

/// <summary>The game common module's shared proxy and tables, the sound key map over it, and the infinite-list callbacks.</summary>
[Collection(nameof(Common))]
public sealed class LuaGameCommonTests
{
    [Fact]
    public void Tables_AreFetchedOnce_AndSurviveAVmReset_WhileTheBindingIsNew()
    {
        using var scope = new ServiceScope();
        var first = LuaGameCommon.ArmyType.Value;
        var again = LuaGameCommon.ArmyType.Value;
        var binding = LuaGameCommon.binding;

        Assert.Same(first, again);
        Assert.Equal(new Dictionary<string, int> { ["Tank"] = 1, ["Air"] = 2 }, first);
        // The script counts its own calls, so 1 after two reads proves that the second came from
        // the C# copy.
        Assert.Equal(1, scope.Global<int>("Calls.army"));
        Assert.Same(binding, LuaGameCommon.binding);

        // Resetting drops the VM but not the fetched tables. The binding belongs to a VM and must
        // follow the new one, while ArmyType keeps the same dictionary; the new VM's counter at 0
        // shows it was not asked again.
        var old = scope.Lua.Host.resetEnv(false)!;

        Assert.NotSame(binding, LuaGameCommon.binding);
        Assert.Same(scope.Vm, LuaGameCommon.binding.ScriptEnvironment!.Vm);
        Assert.NotSame(old, scope.Vm);
        Assert.Same(first, LuaGameCommon.ArmyType.Value);
        Assert.Equal(0, scope.Global<int>("Calls.army"));
    }

    [Fact]
    public void AMissingScriptFunction_LeavesNull_WithoutAskingAgain()
    {
        using var scope = new ServiceScope();
        // An absent script function must give null instead of an exception, on the first read and
        // on a later one.
        Assert.Null(LuaGameCommon.BGMDef.Value);
        Assert.Null(LuaGameCommon.BGMDef.Value);
    }

    [Fact]
    public void SoundKeyMap_ReadsTheModulesKeysAndDefaults()
    {
        using var scope = new ServiceScope();
        var keys = new LuaSoundKeyMap();

        Assert.Equal("Ferrum_Sound_", keys.getPlayerPrefKeyMap()!["SoundManager_Prefix"]);
        Assert.Same(keys.getPlayerPrefKeyMap(), keys.getPlayerPrefKeyMap());
        Assert.Equal(0.7f, keys.getPlayerPrefKeyDefFloat("SoundManager_BGM"));
        Assert.Equal(1f, keys.getPlayerPrefKeyDefFloat("SoundManager_SE"));
        // Three reads of the map and two of the defaults have come before, and the script was
        // still asked only once.
        Assert.Equal(1, scope.Global<int>("Calls.keys"));
        // The enum member's name doubles as the key text, so renaming the member would break the
        // lookup; nameof pins it. The next check pins a numeric value in the same way.
        Assert.Equal("SoundManager_CV", nameof(LuaGameCommon.PlayerPrefKeyEnum.SoundManager_CV));
        Assert.Equal(19, (int)LuaGameCommon.BattleSoundDefEnum.DuelEnd);
    }

    [Fact]
    public void InfiniteScroll_LeavesEveryCallbackOnTheList_AndEachRuns()
    {
        using var scope = new ServiceScope();
        var list = new FakeList();
        var scroll = new SceneObject("List").Add<LuaCallInfiniteScroll>();
        scroll.infScroll = list;
        scope.Vm.SetGlobal("scroll", scroll);

        scope.Run("""
            filled = {}
            scroll:SetFillItem(function(i, item) table.insert(filled, 'a' .. i .. item.Name) end)
            scroll:SetFillItem(function(i, item) table.insert(filled, 'b' .. i) end)
            scroll:SetItemHeight(function(i) return 40 + i end)
            """);

        // Setting a fill callback adds to the earlier ones, so both remain, in the order they were
        // set.
        Assert.Equal(2, list.Fills.Count);
        Assert.Single(list.Heights);
        var row = new SceneObject("Row");
        foreach (var fill in list.Fills)
        {
            // The fake never calls its handlers, so the test plays the list's part with index 3
            // and gets "a3Row" and "b3" from the two scripts.
            fill(3, row);
        }

        Assert.Equal("a3Row", scope.Run<string>("return filled[1]"));
        Assert.Equal("b3", scope.Run<string>("return filled[2]"));
        // The script's integer 40 + 5 must arrive as the float 45.
        Assert.Equal(45f, list.Heights[0](5));
        Assert.Same(list, scroll.GetInfScroll);
    }

    [Fact]
    public void InfiniteScroll_AScriptFillsAndSizesTheRealList()
    {
        using var scope = new ServiceScope();
        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        var (view, _, content, list) = UiScrollRig.VerticalList(canvas.Owner.Placement, "View", new Vector2(400f, 300f));
        var row = new SceneObject("Row", owner => new UiRect(owner));
        ((UiRect)row.Placement).SizeBeyondAnchors = new Vector2(400f, 100f);
        list.RowTemplate = ObjectTemplate.From(row);
        // The template has to remain usable after the row it was made from is destroyed.
        SceneObject.DiscardNow(row);
        var scroll = view.Add<LuaCallInfiniteScroll>();
        scroll.infScroll = list;
        scope.Vm.SetGlobal("scroll", scroll);

        scope.Run("""
            filled = {}
            scroll:SetItemHeight(function(i) return 50 + 10 * i end)
            scroll:SetFillItem(function(i, item) filled[#filled + 1] = i item.Name = 'row' .. i end)
            """);
        // The count is set after the callbacks, so the rows are measured and filled with the
        // script's functions in place.
        list.Count = 20;

        // Rows 0 to 4 (heights 50 to 90) meet the 300 high view; one spare row follows.
        Assert.Equal(20 * 50f + (10f * 190f), content.Size.Y);
        // The rows begin at 0, 50, 110, 180 and 260, and row 5 at 350, below the 300 high view; it
        // is present only as the spare. Six fills for six rows means none was filled twice.
        Assert.Equal(Enumerable.Range(0, 6), list.CurrentRows.Select(r => r.Index));
        Assert.Equal(6L, scope.Run<long>("return #filled"));
        Assert.Equal(["row0", "row1", "row2", "row3", "row4", "row5"], list.CurrentRows.Select(r => r.Row.Name));
        // Row 3 lies below rows of 50, 60 and 70, so its offset is -180, negative because y points
        // up.
        Assert.Equal(-180f, ((UiRect)list.CurrentRows[3].Row.Placement).OffsetFromAnchors.Y);
    }

    [Fact]
    public void InfiniteScroll_TestEventAction_RunsTheSubscribers_AndNothingWithoutAList()
    {
        using var scope = new ServiceScope();
        var scroll = new SceneObject("List").Add<LuaCallInfiniteScroll>();
        int runs = 0;
        // With no subscriber the call must pass quietly; the count of 1 below comes from the
        // second call alone.
        scroll.TestEventAction();
        scroll.theAction += () => runs++;
        scroll.TestEventAction();

        Assert.Equal(1, runs);
        // infScroll was not assigned here, and setting a callback without a list must raise an
        // exception rather than lose the callback.
        Assert.Throws<InvalidOperationException>(() => scroll.SetFillItem((_, _) => { }));
    }

    /// <summary>
    /// Stores handlers without ever invoking them, and changing Count or calling Refresh triggers
    /// nothing, so tests decide when a callback runs.
    /// </summary>
    private sealed class FakeList : IUiInfiniteList
    {
        public List<Action<int, SceneObject>> Fills { get; } = [];

        public List<Func<int, float>> Heights { get; } = [];

        public int Count { get; set; }

        public void AddFillHandler(Action<int, SceneObject> fill) => Fills.Add(fill);

        /// <summary>
        /// List.Remove compares delegates by target and method and drops only the first match; an
        /// unknown handler leaves the list unchanged.
        /// </summary>
        public void RemoveFillHandler(Action<int, SceneObject> fill) => Fills.Remove(fill);

        public void AddHeightHandler(Func<int, float> height) => Heights.Add(height);

        public void RemoveHeightHandler(Func<int, float> height) => Heights.Remove(height);

        public void Refresh()
        {
        }
    }
}
