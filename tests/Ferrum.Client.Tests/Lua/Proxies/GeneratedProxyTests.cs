/*
 * Exercises proxy classes through FromLuaInstance, NewLuaInstance, Setup and AsynCreate on script
 * tables made inside each test. Identity checks separate what a proxy caches, such as a single
 * child view, from what it wraps afresh on each call. Other tests cover the copied view fields,
 * the defaults and log lines for a missing function, and delegates called from script. Each test
 * opens its own ProxyScope, and LogCapture starts just before the calls whose messages count.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Lua.Proxies;

/// <summary>The generated routes, child views, field snapshots and releases of the proxy classes.</summary>
[Collection(nameof(Common))]
public sealed class GeneratedProxyTests
{
    /// <summary>
    /// INFO_CALLS is set to 0 when the chunk runs and counts how often the script side is really
    /// reached. GetMSkillButton builds a new table on each call, so its results can be told apart
    /// from a cached one.
    /// </summary>
    private const string MainPanel = """
        local C = class('NUI_BattleMainPanel')
        INFO_CALLS = 0
        function C:GetBattleInfoPart() INFO_CALLS = INFO_CALLS + 1 return self.info end
        function C:GetMSkillButton(unitID) return { unit = unitID } end
        function C:GetSceneItem() return self.mainViewModel end
        return C
        """;

    /// <summary>
    /// Identity belongs to the table, not to the proxy: wrapping the same table again makes a new
    /// wrapper around the same handle.
    /// </summary>
    [Fact]
    public void FromLuaInstance_TwiceOnOneTable_GivesTwoProxiesOfTheSameTable()
    {
        using var scope = new ProxyScope();
        var table = scope.Vm.NewTable();

        var first = NUI_NUIDemo.FromLuaInstance(table);
        var second = NUI_NUIDemo.FromLuaInstance(table);

        Assert.NotSame(first, second);
        Assert.Same(first.MainObject, second.MainObject);
    }

    [Fact]
    public void FromLuaInstance_WithoutATable_LogsAndAnswersAnUnboundProxy()
    {
        using var scope = new ProxyScope();
        using var log = new LogCapture();

        var proxy = BattleCommon.FromLuaInstance(null);

        Assert.True(proxy.isDisposed);
        Assert.Equal(0, proxy.GetMPMax());
        // The list is read after GetMPMax was called, so it also shows that a call on the unbound
        // proxy adds no message of its own.
        Assert.Equal(["BattleCommon:FromLuaInstance fail:parent is null"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void ViewFields_AreASnapshotOfTheTable_AndReleaseClearsThem()
    {
        using var scope = new ProxyScope();
        var root = new SceneObject("panel");
        var table = scope.Vm.NewTable();
        table.Set("mainViewModel", root);
        table.Set("transform", root.Placement);

        var proxy = NUI_BattleMainPanel.FromLuaInstance(table);
        // Replacing the entry after binding must not reach the proxy, because its view fields were
        // filled when the table was bound.
        table.Set("mainViewModel", new SceneObject("other"));

        Assert.Same(root, proxy.mainViewModel);
        Assert.Same(root.Placement, proxy.transform);
        // The table has no such entry, and a missing view field stays null.
        Assert.Null(proxy.viewComponents);

        proxy.releaseAllBinding(proxy);
        Assert.Null(proxy.mainViewModel);
        Assert.Null(proxy.transform);
        Assert.Null(proxy.MainObject);
    }

    [Fact]
    public void SingleChildGetter_KeepsItsProxyUntilRebind()
    {
        using var scope = new ProxyScope();
        scope.Module("NUIV2/UI/Battle/NUI_BattleMainPanel", MainPanel);
        // The chunk sets info on the instance, which is the table that GetBattleInfoPart answers.
        var instance = scope.Vm.DoString("require('NUIV2/UI/Battle/NUI_BattleMainPanel') local p = NUI_BattleMainPanel() p.info = { n = 1 } return p", "t")
            .First<LuaTableHandle>();
        var panel = NUI_BattleMainPanel.FromLuaInstance(instance);

        var first = panel.GetBattleInfoPart(false);
        Assert.Same(first, panel.GetBattleInfoPart(false));
        // The script would now answer another table, but a call with false still gives the old
        // child. Only true asks the script again.
        instance.Set("info", scope.Vm.DoString("return { n = 2 }", "t").First<LuaTableHandle>());
        Assert.Same(first, panel.GetBattleInfoPart(false));
        var rebound = panel.GetBattleInfoPart(true);

        Assert.NotSame(first, rebound);
        Assert.Equal(2L, rebound!.MainObject!["n"]);
        // Four calls were made so far, but only the first and the rebind reached the script.
        Assert.Equal(2L, scope.Vm.GetGlobal("INFO_CALLS"));

        // Released proxies keep their cached children.
        panel.releaseAllBinding();
        Assert.Same(rebound, panel.GetBattleInfoPart(false));
    }

    /// <summary>
    /// Unlike the single child getter, a getter with an argument keeps nothing, so even the same
    /// unit 3 gives two proxies.
    /// </summary>
    [Fact]
    public void ProxyResult_IsANewProxyOnEveryCall_BoundToTheAnsweredTable()
    {
        using var scope = new ProxyScope();
        scope.Module("NUIV2/UI/Battle/NUI_BattleMainPanel", MainPanel);
        var panel = NUI_BattleMainPanel.NewLuaInstance(null);

        var one = panel.GetMSkillButton(3);
        var two = panel.GetMSkillButton(3);

        Assert.NotSame(one, two);
        Assert.Equal(3L, one!.MainObject!["unit"]);
    }

    [Fact]
    public void MissingGetSceneItem_LogsTheViewsClassName()
    {
        using var scope = new ProxyScope();
        // Bound before the log capture starts, so only messages from the call itself are compared.
        var panel = NUI_BattleMainPanel.FromLuaInstance(scope.Vm.NewTable());
        using var log = new LogCapture();

        Assert.Null(panel.GetSceneItem());
        // The message names NUI_BattleMainPanel_Base although the proxy is a NUI_BattleMainPanel,
        // so log searches must use the base name.
        Assert.Equal(["NUI_BattleMainPanel_Base:Setup fail,function NUI_BattleMainPanel_Base:GetSceneItem not Found"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void AsynCreate_DeliversANewBoundProxy_AndLeavesTheCallerUnbound()
    {
        using var scope = new ProxyScope();
        scope.Module("NUIV2/UI/Battle/NUI_BattleMainPanel", MainPanel);
        var script = scope.Vm.DoString("require('NUIV2/UI/Battle/NUI_BattleMainPanel') return NUI_BattleMainPanel()", "t").First<LuaTableHandle>();
        var parent = new SceneObject("layer");
        var asked = new List<(SceneObject?, string, bool)>();
        // The hook is static state shared by all proxies. It records its arguments and answers a
        // finished chain, so Chains.Now can read the result at once. The next test relies on no
        // hook being set.
        LuaProxyCreation.Hook = (p, path, safe) =>
        {
            asked.Add((p, path, safe));
            return LinkCallBack<LuaTableHandle?>.DirectExec(script);
        };

        var caller = new NUI_BattleMainPanel();
        var created = Chains.Now(caller.AsynCreate(parent, true));

        Assert.Equal([(parent, "NUIV2/UI/Battle/NUI_BattleMainPanel", true)], asked);
        Assert.Same(script, created.MainObject);
        Assert.Equal(5L, created.GetMSkillButton(5)!.MainObject!["unit"]);
        // The caller works only as a factory: the binding goes to the delivered proxy, and calls
        // on the caller still give null.
        Assert.True(caller.isDisposed);
        Assert.Null(caller.GetMSkillButton(5));

        // The same script object wrapped directly calls the same functions with the same self.
        var wrapped = NUI_BattleMainPanel.FromLuaInstance(script);
        Assert.Same(created.MainObject, wrapped.MainObject);
    }

    /// <summary>
    /// A failed creation still delivers an object and not null, so callers have to look at
    /// isDisposed.
    /// </summary>
    [Fact]
    public void AsynCreate_WithoutAHook_LogsAndDeliversAnUnboundProxy()
    {
        using var scope = new ProxyScope();
        using var log = new LogCapture();

        var created = Chains.Now(new NUI_ToastPanel().AsynCreate(null, false));

        Assert.True(created.isDisposed);
        Assert.Contains("NUIV2/UI/Toast/NUI_ToastPanel:AsynCreate fail:no creation hook", log.Texts(LogKind.Error));
    }

    /// <summary>
    /// Callers can chain on the answer without a null check, because a missing function still
    /// yields a finished chain holding false, null or 0.
    /// </summary>
    [Fact]
    public void MissingChainFunction_AnswersAFinishedChainOfTheDefault()
    {
        using var scope = new ProxyScope();
        var panel = NUI_BattleTransitionPanel.FromLuaInstance(scope.Vm.NewTable());
        using var log = new LogCapture();

        var fade = panel.FadeInOutEx(true);
        var start = new NUI_BattleCenterEffUIPanel().showBattleStartEvent();

        Assert.NotNull(fade);
        Assert.False(Chains.Now(fade));
        Assert.Null(Chains.Now(start!));
        // The default result is 0 and the callback adds 1, so the 1 shows that a continuation runs
        // on the default chain.
        Assert.Equal(1, Chains.Now(new NUI_BattleResultPanel().GetOnFinish()!.SetCB(x => LinkCallBack<int>.DirectExec(x + 1))));
        // Only FadeInOutEx logs, since its proxy is bound to a table without the function. The
        // other two proxies are unbound and stay silent.
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void ScreenSetupByScript_IsASecondOperationBesideTheBinding()
    {
        using var scope = new ProxyScope();
        var table = scope.Vm.DoString("return { Setup = function(self, a, b, tags, side, uid) GOT = a + b + side + uid end }", "t").First<LuaTableHandle>();

        // The argument types pick the overload: a table and a name bind the proxy, while the five
        // values on the next line call the script's own Setup. That one stores 1 + 2 + 3 + 4 = 10
        // and ignores the null tags.
        var proxy = new NUI_HurtNumber().Setup(table, string.Empty);
        proxy.Setup(1, 2, null, 3, 4);

        Assert.IsType<NUI_HurtNumber>(proxy);
        Assert.Equal(10L, scope.Vm.GetGlobal("GOT"));
    }

    [Fact]
    public void Callbacks_PassedToScripts_AreCalledWithConvertedValues()
    {
        using var scope = new ProxyScope();
        var table = scope.Vm.DoString("""
            return { setupDataSrc = function(self, d, c, s, hasState, hasType, hasFn, value, position)
              RESULT = { hasState(1, 2), hasType(3, 4), value(5, 6, 7), position(8) }
            end }
            """, "t").First<LuaTableHandle>();
        var seen = new List<string>();

        // hasFn is passed but the script never calls it. The other four delegates run while
        // setupDataSrc is executing, so RESULT is complete when it returns.
        new SkillCalc().Setup(table, string.Empty).setupDataSrc(null, null, null,
            (a, b) => { seen.Add("state " + a + " " + b); return true; },
            (a, b) => b == 4,
            (_, _) => false,
            (a, b, c) => a + b + c + 0.5,
            a => (int)a * 2);

        var result = ((LuaTableHandle)scope.Vm.GetGlobal("RESULT")!).ToObject<List<object>>();
        // hasType(3, 4) is true because b is 4, value(5, 6, 7) is 18 + 0.5, and position(8) is 16,
        // read back as a long because the list is typed object.
        Assert.Equal(new object[] { true, true, 18.5, 16L }, result);
        Assert.Equal(["state 1 2"], seen);
    }
}
