using Ferrum.Client.Tests.Startup;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary><c>LuaTest</c>'s reload: the client reset and started again against the local server, a run served in the frame of the reload.</summary>
[Collection(nameof(Common))]
public sealed class LuaTestReloadTests : IAsyncLifetime
{
    private ServedServerScope scope = null!;

    public async Task InitializeAsync() => scope = await ServedServerScope.StartAsync();

    public async Task DisposeAsync() => await scope.DisposeAsync();

    [Fact]
    public void Reload_ResetsAndStartsAgain_ServesTheRunInTheSameFrame_AndIsReadyWhenTheStartAnswers()
    {
        using var test = ServedServerScope.NewHost();

        // The remembered server is the current one, so tests beside this one keep theirs.
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerID", Common.serverID);
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerGroupID", Common.serverGroupID);
        MessageBoxManager.Boxes = new FakeBoxes();
        using var log = new LogCapture();
        var vm = ScriptScenarioTests.ScriptHost().Host.mainluaEnv;

        var component = new SceneObject("LuaTest").Add<LuaTest>();
        test.StepUntil(() => component.systemReady, TimeSpan.FromSeconds(30));
        Assert.Single(log.Texts(LogKind.Log), "systemReady");

        Assert.Null(vm.GetGlobal("tt"));
        component.luaName = "Testing/TypedAnyTest";
        component.reloadLua = true;
        component.run = true;
        test.Step();

        // In that one frame: the reset, a new start-up, and the run.
        Assert.False(component.reloadLua || component.run || component.systemReady);
        Assert.True(GameMain.mainIniting);
        var lines = log.Texts(LogKind.Log).ToList();
        int reset = lines.IndexOf("************ResetBundle*********** st");
        int start = lines.FindIndex(l => l.StartsWith("script Start:", StringComparison.Ordinal));
        int end = lines.FindIndex(l => l.StartsWith("script End:", StringComparison.Ordinal));
        Assert.True(reset >= 0 && reset < start && start < end, string.Join("\n", lines));
        Assert.NotNull(vm.GetGlobal("tt"));

        test.StepUntil(() => component.systemReady, TimeSpan.FromSeconds(30));
        Assert.Equal(2, log.Texts(LogKind.Log).Count(l => l == "systemReady"));
        Assert.True(GameMain.mainInited);
    }
}
