using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Tests.Lua.Stubs;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Lua;

public sealed class LuaExposureTests
{
    private const string Prelude = "local Stubs = CS.Ferrum.Runtime.Tests.Lua.Stubs\n";

    [Fact]
    public void Script_EditsFieldsAndProperties_AndTheCompiledSideSeesThem()
    {
        using var vm = NewVm();
        var panel = new StubPanel { Count = 2 };
        vm.SetGlobal("panel", panel);

        vm.DoString(Prelude + """
            panel.Count = panel.Count + 1
            panel.Title = panel.Title .. "+new"
            panel.Side = Stubs.Side.Right
            local v = panel.Offset
            v.X = 5
            copyUntouched = panel.Offset.X
            panel.Offset = v
            """, "edit");

        Assert.Equal(3, panel.Count);
        Assert.Equal("old+new", panel.Title);
        Assert.Equal(Side.Right, panel.Side);
        Assert.Equal(0.0, vm.GetGlobal("copyUntouched"));
        Assert.Equal(5f, panel.Offset.X);
    }

    [Fact]
    public void Pairs_OverACompiledList_WalksItsItemsInIndexOrder_AndRefusesOtherObjects()
    {
        using var vm = NewVm();
        vm.SetGlobal("wa", new List<int> { 1, 2, 3, 4, 5 });
        vm.SetGlobal("empty", new List<string>());
        vm.SetGlobal("panel", new StubPanel());

        var walked = vm.DoString("local s = '' for k, v in pairs(wa) do s = s .. k .. '|' .. v .. ';' end for _ in pairs(empty) do s = s .. 'x' end return s", "pairs").First<string>();
        var refused = Assert.Throws<ScriptError>(() => vm.DoString("for _ in pairs(panel) do end", "pairs"));

        Assert.Equal("0|1;1|2;2|3;3|4;4|5;", walked);
        Assert.Contains("StubPanel is not a list", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EventHandler_RunsWhenFired_AndNotAfterItWasRemoved()
    {
        using var vm = NewVm();
        var panel = new StubPanel();
        vm.SetGlobal("panel", panel);
        vm.DoString("""
            heard = {}
            handler = function(text) heard[#heard + 1] = text end
            panel.Clicked:Add(handler)
            """, "events");

        panel.Raise("first");
        Assert.Equal(1, vm.HeldFunctionCount);
        vm.DoString("panel.Clicked:Remove(handler)", "events");
        panel.Raise("second");

        Assert.Equal(["first"], vm.DoString("return table.unpack(heard)", "read").ToArray());
        Assert.Equal(0, vm.HeldFunctionCount);
    }

    [Fact]
    public void GenericMethod_IsClosedOverItsTypeArguments_AndAWrongCountFails()
    {
        using var vm = NewVm();

        var paired = vm.DoString(Prelude + """
            local pair = CS.generic(Stubs.StubPanel.Pair, CS.System.Int32, CS.System.String)
            return pair(3, "x"), rawequal(pair, CS.generic(Stubs.StubPanel.Pair, CS.System.Int32, CS.System.String))
            """, "generic");
        var wrong = Assert.Throws<ScriptError>(() => vm.DoString(Prelude + "local p = CS.generic(Stubs.StubPanel.Pair, CS.System.Int32) return p", "generic"));

        Assert.Equal(["Int32:3,String:x", true], paired.ToArray());
        Assert.Contains("has no generic form with 1 type argument(s)", wrong.Message);
    }

    [Fact]
    public void LuaFunctions_BecomeFuncAndActionDelegates_ThatHoldTheirFunction()
    {
        var vm = NewVm();
        var panel = new StubPanel();
        vm.SetGlobal("panel", panel);

        var results = vm.DoString("""
            local heard
            panel:Say(function(s) heard = s end)
            panel:Keep(function() end)
            return panel:Twice(function(x) return x * 3 end, 5), heard
            """, "delegates");

        Assert.Equal([45L, "hello"], results.ToArray());
        var refusal = Assert.Throws<LuaVmInUseException>(vm.Dispose);
        Assert.Equal(["delegates:3 (held by delegate Action)"], refusal.Held);
        vm.DoString("panel:Keep(nil)", "release");
        Assert.True(vm.TryDispose(out _));
    }

    [Fact]
    public void Table_BecomesAMirror_WithDefaultsNestedListsAndMaps()
    {
        using var vm = NewVm();
        var panel = new StubPanel();
        vm.SetGlobal("panel", panel);
        const string Table = """
            return {
              events = {
                { kind = 1, b_data = { time = 10, value = 0.5 }, targets = { 7, 8 } },
                { kind = 2, b_data = { time = 20 }, extra = "ignored" },
              },
              totals = { hits = 3, misses = 1 },
              names = { [1] = "one", [20] = "twenty" },
            }
            """;

        var result = vm.DoString(Table, "mirror").First<BattleResult>();
        var sum = vm.DoString("local t = (function() " + Table + " end)() return panel:Sum(t)", "mirror")[0];

        Assert.Equal(-1, result.winner);
        Assert.Equal(Side.Right, result.side);
        Assert.Equal([1, 2], result.events.Select(e => e.kind));
        Assert.Equal([7L, 8L], result.events[0].targets);
        Assert.Empty(result.events[1].targets);
        Assert.Equal(0.5, result.events[0].b_data.value);
        Assert.Equal(20, result.events[1].b_data.time);
        Assert.Equal(new Dictionary<string, int> { ["hits"] = 3, ["misses"] = 1 }, result.totals);
        Assert.Equal(new Dictionary<int, string> { [1] = "one", [20] = "twenty" }, result.names);
        Assert.Equal(30L, sum);
    }

    [Fact]
    public void TableEntryOfTheWrongType_FailsWithItsFieldPath()
    {
        using var vm = NewVm();
        vm.SetGlobal("panel", new StubPanel());
        const string Table = "{ events = { {}, {}, { b_data = { time = 'late' } } } }";

        var fromCompiled = Assert.Throws<ScriptError>(() => vm.DoString("return " + Table, "bad").First<BattleResult>());
        var fromScript = vm.DoString("return pcall(function() local s = panel:Sum(" + Table + ") return s end)", "bad");

        Assert.Equal("bad: result 1: events[3].b_data.time: expected integer, got string", fromCompiled.Message);
        Assert.Equal(false, fromScript[0]);
        Assert.Equal("bad:1: StubPanel.Sum: argument 1 (result): events[3].b_data.time: expected integer, got string", fromScript[1]);
    }

    [Fact]
    public void TableThatContainsItself_FailsInsteadOfRecursingForever()
    {
        using var vm = NewVm();

        var error = Assert.Throws<ScriptError>(() => vm.DoString("local t = {} t.next = t return t", "cycle").First<ChainLink>());

        Assert.EndsWith("next.next: tables nested deeper than 200 levels", error.Message);
    }

    [Fact]
    public void ReleaseForm_RefusesNamesOutsideTheAllowList()
    {
        using var vm = NewVm();

        var file = Assert.Throws<ScriptError>(() => vm.DoString("local f = CS.System.IO.File return f", "escape"));
        var reflection = Assert.Throws<ScriptError>(() => vm.DoString("local a = typeof(CS.System.Int32).Assembly return a", "escape"));

        Assert.Equal("escape:1: CS: not allowed: System.IO.File", file.Message);
        Assert.Contains("CS: not allowed: System.RuntimeType.Assembly", reflection.Message);
        Assert.Equal("3", vm.DoString("return CS.System.String.Format('{0}', 3)", "allowed")[0]);
        Assert.Equal("1-2.5-x-true", vm.DoString("return CS.System.String.Format('{0}-{1}-{2}-{3}', 1, 2.5, 'x', true):lower()", "params")[0]);
    }

    public static TheoryData<string, string> OverloadCases => new()
    {
        { "3", "int 3" },
        { "2.5", "double 2.5" },
        { "'x'", "string x" },
        { "2^53", "double 9007199254740992" },
    };

    [Theory]
    [MemberData(nameof(OverloadCases))]
    public void Overloads_AreChosenByTheKindOfTheLuaValue(string argument, string expected)
    {
        using var vm = NewVm();

        var picked = vm.DoString(Prelude + "return Stubs.StubPanel.Pick(" + argument + ")", "overloads")[0];

        Assert.Equal(expected, picked);
    }

    [Fact]
    public void AMethodDeclaredAgainDownTheHierarchy_HidesTheBaseOne()
    {
        using var vm = NewVm();

        var made = vm.DoString(Prelude + "return Stubs.StubPanelMaker.Make(1), Stubs.StubMaker.Make(2)", "hidden");

        Assert.Equal(["panel 1", "base 2"], made);
    }

    [Fact]
    public void BadCalls_AreScriptErrorsNamingTheMember_AndTheVmStaysUsable()
    {
        using var vm = NewVm();
        vm.SetGlobal("panel", new StubPanel());

        var missing = Assert.Throws<ScriptError>(() => vm.DoString("local x = panel.Nope return x", "bad"));
        var noFit = Assert.Throws<ScriptError>(() => vm.DoString(Prelude + "local x = Stubs.StubPanel.Pick(true) return x", "bad"));
        var wrongValue = Assert.Throws<ScriptError>(() => vm.DoString("panel.Count = 'many'", "bad"));

        Assert.Equal("bad:1: StubPanel has no member 'Nope'", missing.Message);
        Assert.Contains("StubPanel.Pick: no overload fits (boolean); candidates: Pick(Int32) | Pick(Double) | Pick(String)", noFit.Message);
        Assert.Equal("bad:1: StubPanel.Count: expected integer, got string", wrongValue.Message);
        Assert.Equal(1L, vm.DoString("return 1", "after")[0]);
    }

    [Fact]
    public void NamedRoutine_StartsFromAScript()
    {
        using var host = new TestHost();
        using var vm = NewVm();
        var blinker = new SceneObject("Blinker").Add<Blinker>();
        vm.SetGlobal("blinker", blinker);

        vm.DoString("blinker:StartNamedRoutine('Blink', 3)", "routine");
        host.StepFrames(5);

        Assert.Equal(3, blinker.Blinks);
    }

    private static LuaVm NewVm() => new(new LuaVmOptions
    {
        Name = "exposure",
        ThreadChecks = true,
        Assemblies = [typeof(StubPanel).Assembly],
        CsAllowList = LuaVmOptions.ParseAllowList("Ferrum.Runtime.Tests.Lua.Stubs; System.Int32; System.String; System.Math"),
#if DEBUG
        StandardSearchers = false,
#endif
    });
}
