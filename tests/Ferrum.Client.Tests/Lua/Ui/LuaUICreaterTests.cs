/*
 * Checks the way from a class path to an open panel: AsyncCreate asks the Lua helper for the
 * template path, spawns the template, and has the helper build the Lua object. The stub helper
 * counts these calls in the VM's Calls table, which the tests read through LuaUiScope. Creation
 * answers through a chain, so Create and Until step frames until it does.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua.Ui;

[Collection(nameof(Common))]
public sealed class LuaUICreaterTests
{
    [Fact]
    public void AScript_OpensAPanel_ThroughTheGlobalCreatable()
    {
        using var scope = new LuaUiScope();
        scope.Lua.Host.Options = LuaHostOptions.FromSettings(FerrumSettings.Current) with
        {
            SigningPublicKey = TestKeys.Host.PublicKeyBase64,
            ThreadChecks = true,
        };
        // With two dollar signs only doubled braces interpolate, leaving single ones to Lua. The
        // callback leaves its result in a global, which the test polls.
        scope.Vm.DoString($$"""
            CS.GeneralLuaCreatable.AsyncCreate(nil, "{{LuaUiScope.PanelPath}}", true):SetCB_End(function(made)
                Opened = made:getMainLuaObj()
            end)
            """, "test");

        scope.Until(() => scope.Vm.GetGlobal("Opened") is not null);

        var lua = Assert.IsType<LuaTableHandle>(scope.Vm.GetGlobal("Opened"));
        Assert.Equal(LuaUiScope.PanelPath, lua.Get<string>("path"));
    }

    [Fact]
    public void AsyncCreate_SpawnsUnderTheParent_StampsThePath_AndBuildsTheLuaObjectOnce()
    {
        using var scope = new LuaUiScope();
        var parent = new SceneObject("Parent");

        var made = scope.Create(parent);

        Assert.NotNull(made);
        Assert.Same(parent.Placement, made.Owner.Placement.Parent);
        // The template carries NUIV2/Other/Path, so this holds only if creation overwrote it.
        Assert.Equal(LuaUiScope.PanelPath, made.LuaBehaviourIns!.luaClassPath);
        Assert.Equal(1, scope.Calls<int>("load"));
        // The class name is the last part of the path: NUIV2/UI/Test/TestPanel gives TestPanel.
        Assert.Equal("TestPanel", scope.Calls<string>("loadClass"));
        Assert.Equal("TestPanel", scope.Calls<string>("resClass"));
        var lua = made.getMainLuaObj();
        Assert.NotNull(lua);
        Assert.Equal(LuaUiScope.PanelPath, lua.Get<string>("path"));
        var view = scope.Calls<LuaTableHandle>("view");
        Assert.IsType<UiLabel>(view["Title"]);
        Assert.Same(made.Owner.Placement.FindChild("Title")!.Owner.Get<UiLabel>(), view["Title"]);
    }

    [Fact]
    public void TheTemplatePath_IsAskedOncePerClassPath_UntilTheVmIsDropped()
    {
        using var scope = new LuaUiScope();
        var first = LuaUICreater.luaUICreateHelper;
        scope.Create(null);
        scope.Create(null);
        Assert.Equal(1, scope.Calls<int>("res"));

        // The new VM runs the helper chunk again and its counters restart at 0, so the 1 below is
        // one fresh question, not a cached answer.
        scope.Lua.Host.resetEnv(false);
        Assert.False(LuaUICreater.ResPathCache.isCached(LuaUiScope.PanelPath));
        scope.Create(null);

        Assert.NotSame(first, LuaUICreater.luaUICreateHelper);
        Assert.Equal(1, scope.Calls<int>("res"));
        Assert.Equal(1, scope.Calls<int>("load"));
    }

    [Fact]
    public void AnEmptyClassName_IsRefused_AndNoLuaObjectIsBuilt()
    {
        using var scope = new LuaUiScope(LuaUiScope.Template.Replace("\"luaClassPath\": \"NUIV2/Other/Path\"", "\"luaClassPath\": \"\"", StringComparison.Ordinal));
        using var log = new LogCapture();

        // Nothing follows the last slash, so there is no class name. The scene object is still
        // made, only without a Lua half.
        var made = scope.Create(null, "NUIV2/");

        Assert.NotNull(made);
        Assert.Contains("The lua path is not correct:NUIV2/", log.Texts(LogKind.Error));
        Assert.Null(made.getMainLuaObj());
        Assert.Equal(0, scope.Calls<int>("load"));
    }

    [Fact]
    public void TheTemplatesUse_ReturnsWhenTheInstanceIsDestroyed_AndAFailedLoadKeepsNone()
    {
        using var scope = new LuaUiScope();
        long before = scope.ResourcesInUse();
        var made = scope.Create(null);
        Assert.True(scope.ResourcesInUse() > before);

        SceneObject.Discard(made!.Owner);
        scope.Test.StepFrames(2);
        Assert.Equal(before, scope.ResourcesInUse());

        using var log = new LogCapture();
        // ResAnswer overrides the stub's template path. A new class path is needed because the
        // answer for the usual one is already cached.
        scope.Vm.SetGlobal("ResAnswer", "ui/missing");
        Assert.Null(scope.Create(null, "NUIV2/UI/Test/Missing"));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("UI Resource Not found:ui/missing", StringComparison.Ordinal));
        Assert.Equal(before, scope.ResourcesInUse());
    }

    [Fact]
    public void ThroughTheProxyHook_AsynCreateAnswersThePanelsLuaObject()
    {
        using var scope = new LuaUiScope();
        // The hook answers the panel's Lua table, where AsyncCreate answers the component.
        var answer = Chains.Answers(LuaInterface.LuaProxyCreation.Create(null, LuaUiScope.PanelPath, false));
        scope.Until(() => answer.Count > 0);
        Assert.Equal(LuaUiScope.PanelPath, answer[0]!.Get<string>("path"));
    }
}
