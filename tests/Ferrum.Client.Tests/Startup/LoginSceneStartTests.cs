using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using LuaInterface;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login scene's start-up routine against the served local server, its panels made by stand-in scripts.</summary>
[Collection(nameof(Common))]
public sealed class LoginSceneStartTests : IAsyncLifetime
{
    private const string LoginPanelPath = "NUIV2/UI/Login/NUI_LoginPanel";

    private ServedServerScope scope = null!;

    public async Task InitializeAsync() => scope = await ServedServerScope.StartAsync();

    public async Task DisposeAsync() => await scope.DisposeAsync();

    [Fact]
    public void StartUp_PreparesTheServerInOrder_AndALoginPanelThatIsNeverMadeEndsInTheBoxAfter60s()
    {
        using var test = ServedServerScope.NewHost();
        using var log = new LogCapture();
        var never = new LinkCallBack<LuaTableHandle?>(true);
        var (boxes, created) = BaseStarted(test, never);

        var manager = new SceneObject("LoginManager").Add<LoginManager>();
        test.StepUntil(() => boxes.Paras.Count > 0, TimeSpan.FromSeconds(30));
        boxes.Paras[0].confirmAction?.Invoke();
        boxes.Answers[0].Trigger(true);
        test.StepUntil(() => created.Contains(LoginPanelPath), TimeSpan.FromSeconds(30));

        // The prepared group is kept. The preparation's steps, seen from the server's requests: the gateway, the
        // script server check, the online catalogue with its pack list, the announcements, the patch size, the
        // patch, and the catalogue again once the patch is in; then from the client's lines.
        Assert.Equal(1, manager.startupBundleDownloadedServerGroupID);
        Assert.Equal(
            ["gateway", "hash", "catalogue", "pack list", "announcements", "hash", "patch size", "hash", "patch", "catalogue"],
            scope.HttpPaths.SkipWhile(p => !p.Contains("gateway_v5.php", StringComparison.Ordinal)).Select(Step));
        string[] lines =
        [
            "baseGameStartStep:loadGateway", "checkVersion:", "DNS:ResetDef**********************|True", "baseGameStartStep:loadLoginAnnouncement",
            "sizeTotal:", "LastLuaUpload", "DNS:ResetDef**********************|False", "LuaGameMain AsynCreate finish:",
        ];
        var texts = log.Texts(LogKind.Log).ToList();
        int from = texts.FindIndex(t => t.StartsWith("baseGameStartStep finish:", StringComparison.Ordinal));
        foreach (string line in lines)
        {
            from = texts.FindIndex(from + 1, t => t.StartsWith(line, StringComparison.Ordinal));
            Assert.True(from >= 0, "missing or out of order: " + line);
        }


        int shown = boxes.Shown.Count;
        test.StepFrames(59, 1f);
        Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("start-up step failed", StringComparison.Ordinal));
        test.StepFrames(2, 1f);
        Assert.Contains("start-up step failed: NUI_LoginPanel AsynCreate|timed out", log.Texts(LogKind.Error));
        Assert.Equal(shown + 1, boxes.Shown.Count);
        Assert.Equal(DataManager.getDescription("SYS_1_Client_Error_CBError", -1L, DataManager.getDescription("SYS_Startup_Timeout")), boxes.Shown[^1]);
        Assert.False(GameMain.mainIniting);
        never.Trigger(null);
        test.StepFrames(3);
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.StartsWith("NUI_LoginPanel AsynCreate finish:", StringComparison.Ordinal));

        // Closing the box starts the login scene again through the logout.
        Assert.NotEqual("LoginScene", Scenes.Active?.Name);
        boxes.Answers[^1].Trigger(true);
        test.StepUntil(() => Scenes.Active?.Name == "LoginScene", TimeSpan.FromSeconds(30), 0.05f);
    }

    [Fact]
    public void StartUp_WithASceneAfterStartup_LoadsItOnceTheLuaMainObjectIsReady_InsteadOfTheLoginPanel()
    {
        using var test = ServedServerScope.NewHost();
        var (boxes, created) = BaseStarted(test, loginPanel: null);
        Scenes.Register("AfterStartup", _ => new SceneObject("AfterStartupRoot"));
        LoginManager.sceneAfterStartup = "AfterStartup";
        _ = new SceneObject("LoginManager").Add<LoginManager>();
        test.StepUntil(() => boxes.Paras.Count > 0, TimeSpan.FromSeconds(30));
        boxes.Paras[0].confirmAction?.Invoke();
        boxes.Answers[0].Trigger(true);
        test.StepUntil(() => Scenes.Active?.Name == "AfterStartup", TimeSpan.FromSeconds(30));
        test.StepFrames(3);

        Assert.NotNull(SceneObject.FindObject("AfterStartupRoot"));
        Assert.DoesNotContain(LoginPanelPath, created);
        Assert.True(GameMain.mainInited);
        Assert.Null(LoginManager.sceneAfterStartup);
    }

    /// <summary>
    /// Fake boxes and loading panels, the base start run, and panels made by stand-in scripts (the login panel's
    /// creation answered by <paramref name="loginPanel"/> when given); answers the boxes and the paths created.
    /// </summary>
    private static (FakeBoxes Boxes, List<string> Created) BaseStarted(TestHost test, LinkCallBack<LuaTableHandle?>? loginPanel)
    {
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        FakeLoadingPanels.Install().AtOnce = true;
        var started = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        test.StepUntil(() => started.Count > 0, TimeSpan.FromSeconds(30));

        // The test package has no class library, which the sound volumes' script needs: one signed with the development key.
        var development = ServedServerScope.UseDevelopmentKey();
        LuaExecuter.Instance!.addCache("lib/class", TestKeys.Signed(ProxyScope.ClassLibrary, development));
        var created = new List<string>();
        LuaProxyCreation.Hook = (_, path, _) =>
        {
            created.Add(path);
            if (path == LoginPanelPath && loginPanel is not null)
            {
                return loginPanel;
            }

            var vm = LuaExecuter.Instance!.mainluaEnv;
            return LinkCallBack<LuaTableHandle?>.DirectExec(vm.DoString("local t = {} function t:DoBeforeLogin() end return t", "stub").First<LuaTableHandle>());
        };
        return (boxes, created);
    }

    // What each request of the preparation is for.
    private static string Step(string request) => request switch
    {
        _ when request.Contains("gateway_v5.php", StringComparison.Ordinal) => "gateway",
        _ when request.Contains("zor3dNotice.php", StringComparison.Ordinal) => "announcements",
        _ when request.Contains("bundle_hash.php", StringComparison.Ordinal) => "catalogue",
        _ when request.Contains("asset_bundlepacks", StringComparison.Ordinal) => "pack list",
        _ when request.StartsWith("http HEAD ", StringComparison.Ordinal) => "patch size",
        _ when request.Contains("/LUA/patch/", StringComparison.Ordinal) => "patch",
        _ when request.Contains("lua_hash.php", StringComparison.Ordinal) => "hash",
        _ => request,
    };
}
