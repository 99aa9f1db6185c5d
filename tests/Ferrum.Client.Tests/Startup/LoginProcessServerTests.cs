using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login process's steps against the local test server, on a logged-in session.</summary>
[Collection(nameof(Common))]
public sealed class LoginProcessServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ArenaCheck_AsksBothModes_AndOnlyTheFirstAnswerAsksAboutAnUnfinishedBattle()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await Task.Run(() =>
        {
            using var host = new TestHost(preferences: new MemoryPreferenceStore());
            LogIn(host, fixture);
            var manager = new SceneObject("LoginManager").Add<LoginManager>();
            manager.Enabled = false;
            int answers = 0;
            Action<ResponseArenaEnemy> count = _ => answers++;
            NetworkManager.instance!.ResponseArenaEnemyEvent += count;

            manager.CheckUnfinishedBattle();
            host.StepUntil(() => answers == 2, Limit);
            host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == nameof(RequestCheckBattleWhenLogin)), Limit);
            host.StepFrames(30);
            NetworkManager.instance.ResponseArenaEnemyEvent -= count;

            var asked = fixture.Server.Requests
                .Where(r => r.Name is nameof(RequestArenaEnemy) or nameof(RequestCheckBattleWhenLogin))
                .Select(r => r.Record is RequestArenaEnemy a ? $"arena {a.pvpMode} {a.refresh} {a.getCurrentEnemy}" : r.Name)
                .ToList();
            Assert.Equal(["arena 1 0 True", "arena 2 0 True", nameof(RequestCheckBattleWhenLogin)], asked);
        });
    }

    private static readonly string[] Steps =
    [
        "StartLoginProcess:Start", "StartLoginProcess:LoadStuffData", "StartLoginProcess:PatchStuffData", "StartLoginProcess:finishSynAsset",
        "removeNonUsedBundleFile finish:", "StartLoginProcess:LuaGameMain", "StartLoginProcess:genShardCommon", "end 100%",
    ];

    [Fact]
    public async Task LoginProcess_WritesItsStepsInOrder_AndTheTemplateAccountGoesStraightToTheMainScene()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await Task.Run(() =>
        {
            using var host = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: new MemoryPreferenceStore());
            using var log = new LogCapture();
            var saved = Common.lastSelectedServerInstance;
            try
            {
                LogIn(host, fixture);
                var manager = new SceneObject("LoginManager").Add<LoginManager>();
                manager.Enabled = false;

                // A server of the group prepared at start-up, so no resources are prepared again.
                Common.lastSelectedServerInstance = new GameGatewayServerInstance { server_Group_ID = 1, server_name = "sample" };
                manager.startupBundleDownloadedServerGroupID = 1;
                manager.finishSynAsset = true;
                FakeLoadingPanels.Install().AtOnce = true;
                var created = StubScripts();
                var loaded = new List<string>();
                Action<Ferrum.Runtime.SceneLoading.Scene, Ferrum.Runtime.SceneLoading.LoadMode> onLoaded = (scene, _) => loaded.Add(scene.Name);
                Ferrum.Runtime.SceneLoading.Scenes.Loaded += onLoaded;

                new SceneObject("Runner").Add<Runner>().StartRoutine(manager.StartLoginProcess());
                host.StepUntil(() => loaded.Contains(nameof(Common.Scene.MainGameScene)), Limit);
                Ferrum.Runtime.SceneLoading.Scenes.Loaded -= onLoaded;

                var lines = log.Texts(LogKind.Log).ToList();
                var at = Steps.Select(step => lines.FindIndex(t => t.StartsWith(step, StringComparison.Ordinal))).ToList();
                Assert.DoesNotContain(-1, at);
                Assert.Equal(at.Order(), at);
                Assert.True(GameMain.mainLoginInited);

                // The account has done the tutorial: its panel is made and kept, and the main scene follows without waiting for it.
                Assert.Contains("NUIV2/UI/Newbie/NUI_NewbieControl", created);
                Assert.NotNull(GameMain.luaNUI_NewbieControl);
                Assert.Equal(2, fixture.Server.Requests.Count(r => r.Name == nameof(RequestArenaEnemy)));
            }
            finally
            {
                Common.lastSelectedServerInstance = saved;
            }
        });
    }

    // The Lua modules the process needs, and panels made as bare script tables; answers the paths asked for.
    private static List<string> StubScripts()
    {
        var lua = new LuaHostScope().With("lib/class", ProxyScope.ClassLibrary);
        lua.With(LuaExecuter.NormaliseModuleName("Common/SharedCommon"), "return class('SharedCommon')");
        lua.With(LuaExecuter.NormaliseModuleName("Common/CS/CSLoger"), "return class('CSLoger')");
        var created = new List<string>();
        LuaProxyCreation.Hook = (_, path, _) =>
        {
            created.Add(path);
            return LinkCallBack<LuaTableHandle?>.DirectExec(LuaExecuter.Instance!.mainluaEnv.NewTable());
        };
        return created;
    }

    private sealed class Runner : Component;

    // A device-style login on the sample account, waited until the synchronisation has ended.
    private static void LogIn(TestHost host, LocalServerFixture fixture)
    {
        _ = NetworkManager.instance;
        _ = DataManager.instance;
        host.Step();
        NetClient.instance.endpoint = () => fixture.Game;
        bool synced = false;
        Action<long> onSync = _ => synced = true;
        NetworkManager.syncFinishedEvent += onSync;
        NetworkManager.StartConnection(_ => { });
        host.StepUntil(() => NetClient.instance.isReady, Limit);
        NetworkManager.Login("pilot-arena", "1357");
        host.StepUntil(() => synced, Limit);
        NetworkManager.syncFinishedEvent -= onSync;
    }
}
