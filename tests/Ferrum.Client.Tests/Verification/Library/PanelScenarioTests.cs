/*
 * Runs test entry points against panels that a LuaUiScope creates. Each test opens a scope, has
 * Scripts extend the allow-list and renew the VM, and then creates its panel. Results are read
 * back from the panel's Lua object.
 */
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>The script entry points and test proxies over real panels: a template out of a pack, a Lua behaviour and a test panel script.</summary>
[Collection(nameof(Common))]
public sealed class PanelScenarioTests
{
    private const string DemoPath = "NUIV2/UI/Test/NUIDemo/NUI_NUIDemo";

    // The scope's VM was made with the plain allow-list: a fresh one sees the test entry points.
    private static void Scripts(LuaUiScope scope)
    {
        ScriptScenarioTests.WithTestScripts(scope.Lua);
        // Must follow the change of options, and the tests call it before they create a panel or
        // set a global, so that everything lives in the new VM.
        scope.Lua.Host.resetEnv(false);
    }

    [Fact]
    public void CallLua_FromAScript_CallsTheDemoPanelsTestCall_AndLogsWhatItAnswers()
    {
        using var scope = new LuaUiScope();
        Scripts(scope);
        var made = scope.Create(new SceneObject("Parent"), DemoPath);
        Assert.NotNull(made);
        using var log = new LogCapture();

        scope.Vm.SetGlobal("Made", made);
        scope.Vm.DoString("CS.CallLuaTest.CallLua(Made)", "test");

        Assert.Equal(["7"], log.Texts(LogKind.Log));
        // Lua tables count from 1, so a null at 2 proves a single call.
        var calls = made.getMainLuaObj()!.Get<LuaTableHandle>("calls");
        Assert.Equal("wawawaw", calls[1]);
        Assert.Null(calls[2]);
    }

    [Fact]
    public void LineLineIntersectionTest_Created_AnswersAProxyOfThePanelsScriptObject()
    {
        using var scope = new LuaUiScope();
        Scripts(scope);
        var parent = new SceneObject("Parent");

        var answer = AssetWorld.Answer(new LuaInterface.LineLineIntersectionTest().AsynCreate(parent, false));
        // Creation answers through a callback, so the host is stepped until the list fills; two
        // more frames pass before the script's fields are read.
        scope.Until(() => answer.Count > 0);
        scope.Test.StepFrames(2);

        var panel = Assert.Single(answer).MainObject;
        Assert.NotNull(panel);
        Assert.Equal("Testing/LineLineIntersectionTest", panel.Get<string>("path"));
        Assert.Same(parent.Placement, Assert.Single(parent.Placement.Children).Parent);
        var crossing = panel.Get<LuaTableHandle>("crossing");
        Assert.Equal((2.0, 2.0), (Convert.ToDouble(crossing["x"]), Convert.ToDouble(crossing["y"])));
        Assert.Null(panel["parallel"]);
        Assert.Null(panel["apart"]);
    }
}
