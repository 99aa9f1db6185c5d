/*
 * Runs LoginManager.StartLoginProcess, and the steps around it, against a local server.
 * WithProcess logs an account in, puts fake loading panels, message boxes and small Lua tables in
 * place, starts the process as a routine and passes the test a ProcessRun. Callbacks on scene
 * loads, log lines and panel creation fill that object while frames are stepped, and the checks
 * read it. Tests steer the process through the account name, the server's hooks, the server group
 * and the flag that says whether the synchronisation has finished. The static settings that
 * WithProcess saves are restored when it ends.
 */
using System.Globalization;
using Ferrum.Client.Lua;
using Ferrum.Client.Media;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Tests.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login process's steps against the local test server, on a logged-in session.</summary>
[Collection(nameof(Common))]
public sealed class LoginProcessServerTests
{
    /// <summary>
    /// The usual real-time bound for one wait. Longer waits are built from it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ArenaCheck_AsksBothModes_AndOnlyTheFirstAnswerAsksAboutAnUnfinishedBattle()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost(preferences: new MemoryPreferenceStore());
            LogIn(host, fixture, "pilot-arena");
            var manager = new SceneObject("LoginManager").Add<LoginManager>();
            manager.Enabled = false;
            // Counts the arena answers next to the manager's own handling. Two are expected, one
            // for each mode.
            int answers = 0;
            Action<ResponseArenaEnemy> count = _ => answers++;
            NetworkManager.instance!.ResponseArenaEnemyEvent += count;

            manager.CheckUnfinishedBattle();
            host.StepUntil(() => answers == 2, Limit);
            host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == nameof(RequestCheckBattleWhenLogin)), Limit);
            // Extra frames after the expected request, so that a second battle check, wrongly
            // caused by the second arena answer, would show up in the list.
            host.StepFrames(30);
            NetworkManager.instance.ResponseArenaEnemyEvent -= count;

            // Keeps the two kinds of request in the order they reached the server, with the arena
            // fields written out, so that one comparison covers content, order and count.
            var asked = fixture.Server.Requests
                .Where(r => r.Name is nameof(RequestArenaEnemy) or nameof(RequestCheckBattleWhenLogin))
                .Select(r => r.Record is RequestArenaEnemy a ? $"arena {a.pvpMode} {a.refresh} {a.getCurrentEnemy}" : r.Name)
                .ToList();
            Assert.Equal(["arena 1 0 True", "arena 2 0 True", nameof(RequestCheckBattleWhenLogin)], asked);
        });
    }

    /// <summary>
    /// Beginnings of log lines, in the order in which the process must write them. The lines are
    /// matched by prefix because some carry more text after it.
    /// </summary>
    private static readonly string[] Steps =
    [
        "StartLoginProcess:Start", "StartLoginProcess:LoadStuffData", "StartLoginProcess:PatchStuffData", "StartLoginProcess:finishSynAsset",
        "removeNonUsedBundleFile finish:", "StartLoginProcess:LuaGameMain", "StartLoginProcess:genShardCommon", "end 100%",
    ];

    [Fact]
    public async Task LoginProcess_OnThePreparedGroup_WritesItsSteps_HidesTheProgress0_8sAfterTheMainScene_AndDisposesTheOldVm()
    {
        // The process runs on the group that counts as prepared at start-up, so it goes straight
        // through to the main scene.
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithProcess(fixture, "pilot-process", (host, log, run) =>
        {
            // A live download display left on by an earlier step stops at "end 100%", before the screen hides.
            LoadingManager.Instance!.showLiveDownloadData = true;
            host.StepUntil(() => run.Loaded.Contains(nameof(Common.Scene.MainGameScene)), Limit);
            Assert.False(LoadingManager.Instance.showLiveDownloadData);
            // The start-up has given every graph the state checker that the scripts' animation watchers use.
            Assert.True(Ferrum.Runtime.Animation.StateHookTypes.IsRegistered(nameof(Script.CommonLib.Animation.AnimatorStateChangeChecker)));
            var progress = (FakeProgressPanel)LoadingManager.Instance!.loadingPanel!;

            // The progress hides 0.8 s of game time after the main scene has loaded, and then the old VM goes.
            float loadedAt = run.LoadedAt;
            // Steps a frame at a time until the panel's latest call is a hide. The range check
            // inside the loop also ends it with a failure if the hide does not come by 0.85 s.
            while (progress.Shows[^1])
            {
                Assert.InRange(Clock.GameTime - loadedAt, 0f, 0.85f);
                host.Step();
            }

            Assert.InRange(Clock.GameTime - loadedAt, 0.8f, 0.85f);
            host.StepUntil(() => run.FirstVm.IsDisposed, Limit);
            // Taken when the renewal line was logged: the first VM was still alive and at least
            // one hide had happened. This fixes the order as hide, renewal, disposal.
            Assert.Equal(false, run.DisposedAtRenewal);
            Assert.True(run.HidesAtRenewal > 0);

            // The prepared group: no gateway request, and the weights 1, 4, 85, 1, 1, 1, 7 (the running step at 0.99 of its weight).
            Assert.DoesNotContain(fixture.Log, l => l.Contains("gateway_v5.php", StringComparison.Ordinal));
            // Drops values equal to the one before, so frames without progress do not disturb the
            // comparison.
            var shown = progress.Percentages.Where((p, i) => i == 0 || p != progress.Percentages[i - 1]).ToList();
            Assert.Equal([0f, 0.99f], shown.Take(2), Near);
            // 90 is the sum of the first three weights, 1 + 4 + 85, and the next two steps add 1
            // each. The values in between belong to the large step, from 5 (1 + 4) up to 5 + 0.99
            // × 85 = 89.15.
            Assert.Equal([90f, 91f, 92f, 100f], shown.TakeLast(4), Near);
            Assert.All(shown.Skip(2).SkipLast(4), p => Assert.InRange(p, 5f, 89.15f));

            // The remote log level is asked with the chosen server's name.
            host.StepUntil(() => fixture.Server.RemoteLog.Forms.Any(f => f.Path == "GetTrackingLevel.php"), Limit);
            // "sample" is the server name that WithProcess sets on the chosen server.
            Assert.Equal("sample", fixture.Server.RemoteLog.Forms.First(f => f.Path == "GetTrackingLevel.php")["LastServer"]);
            Assert.DoesNotContain("ChangeBGM:", log.Texts(LogKind.Log));

            var lines = log.Texts(LogKind.Log).ToList();
            // Finds the first log line for each step. A missing step gives -1, and the indexes
            // must already be sorted, which proves the order.
            var at = Steps.Select(step => lines.FindIndex(t => t.StartsWith(step, StringComparison.Ordinal))).ToList();
            Assert.DoesNotContain(-1, at);
            Assert.Equal(at.Order(), at);
            Assert.True(GameMain.mainLoginInited);

            // The account has done the tutorial: its panel is made and kept, and the main scene follows without waiting for it.
            Assert.Contains(NewbiePath, run.Created);
            Assert.NotNull(GameMain.luaNUI_NewbieControl);
            // The stub main object sets this global when its DoBeforeLoginNewbie runs, so null
            // shows that the call was not made for this account.
            Assert.Null(run.Vm().GetGlobal("BEFORE_NEWBIE"));
            Assert.Equal(2, fixture.Server.Requests.Count(r => r.Name == nameof(RequestArenaEnemy)));
        }));
    }

    [Fact]
    public async Task LoginProcess_AccountInTheTutorial_ShowsItsPanel_AndLoadsTheMainSceneOnlyWhenItFinishes()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithProcess(fixture, "tutorial5", (host, log, run) =>
        {
            host.StepUntil(() => run.Created.Contains(NewbiePath), Limit);
            // Time for the main scene to load by mistake. The check further down needs it to be
            // still absent while the tutorial is open.
            host.StepFrames(120);

            Assert.Equal(true, run.Vm().GetGlobal("BEFORE_NEWBIE"));
            Assert.Contains("ChangeBGM:", log.Texts(LogKind.Log));
            Assert.Equal(string.Empty, SoundManager.Instance!.lastPlayedBGM);
            Assert.NotNull(GameMain.luaNUI_NewbieControl);
            // The latest show or hide must be a hide, or the loading screen would cover the
            // tutorial panel.
            Assert.Equal("show False", run.Panels.Log.Last(l => l.StartsWith("show ", StringComparison.Ordinal)));
            Assert.DoesNotContain(nameof(Common.Scene.MainGameScene), run.Loaded);

            // Completes the link that the stub panel returns from GetFinishLCB, which is what the
            // process is waiting for.
            run.Finish.Trigger(true);
            host.StepUntil(() => run.Loaded.Contains(nameof(Common.Scene.MainGameScene)), Limit);
        }));
    }

    [Fact]
    public async Task LoginProcess_WithoutAccountData_ShowsItsBox_WhoseClosingQuits()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        // Set before WithProcess, which logs in itself, so the account data is already missing
        // from that login.
        fixture.Server.Hooks.Withhold(nameof(AccountData));
        await OwnThread.Run(() => WithProcess(fixture, "pilot-nodata", (host, log, run) =>
        {
            host.StepUntil(() => run.Boxes.Boxes.Count > 0, Limit);
            host.StepFrames(5);

            var box = Assert.Single(run.Boxes.Boxes);
            Assert.Equal(DataManager.getDescription("SYS_1_Client_Error_AcctData_Is_Null"), box.Layouts[^1].Content);
            // The box alone must not quit. Only its closing does, and the process must not have
            // gone on to finishSynAsset.
            Assert.False(AppHost.IsQuitRequested);
            box.Close();
            host.StepFrames(2);
            Assert.True(AppHost.IsQuitRequested);
            Assert.DoesNotContain("StartLoginProcess:finishSynAsset", log.Texts(LogKind.Log));
        }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task LoginProcess_SyncLaterThan10s_CountsInItsBox_UntilTheSyncOrTheClosing(bool syncArrives)
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithProcess(fixture, "pilot-latesync", (host, log, run) =>
        {
            host.StepUntil(() => GameMain.mainLoginInited, Limit);
            // At 60 frames a second this is 9 s, before the box is due. 90 more frames make 10.5
            // s, shown as "10s", and another 60 make 11.5 s, shown as "11s".
            host.StepFrames(9 * 60);
            Assert.Empty(run.Boxes.Boxes);

            host.StepFrames(90);
            var box = Assert.Single(run.Boxes.Boxes);
            string waiting = DataManager.getDescription("SYS_1_Client_Error_WaitingLoginFin");
            // Makes sure that the key has a text of its own, so the comparisons below are not made
            // against the bare key.
            Assert.NotEqual("SYS_1_Client_Error_WaitingLoginFin", waiting);
            Assert.Equal(waiting + "10s", box.Layouts[^1].Content);
            host.StepFrames(60);
            Assert.Equal(waiting + "11s", box.Layouts[^1].Content);

            if (syncArrives)
            {
                // Reports the end of the synchronisation by hand. The process must go on and
                // remove the box itself, without anyone closing it.
                run.Manager.onSyncFinishedEvent(0);
                host.StepUntil(() => log.Contains(LogKind.Log, "StartLoginProcess:finishSynAsset"), Limit);
                Assert.Null(box.GetSceneItem());
                return;
            }

            // Set by hand so that the return to None after closing is a visible change. Closing
            // ends the wait by hiding the progress, not by continuing the process.
            LoginManager.logining = LoginManager.loginStatus.Logined;
            box.Close();
            host.StepFrames(30);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
            Assert.Equal("show False", run.Panels.Log.Last(l => l.StartsWith("show ", StringComparison.Ordinal)));
            Assert.DoesNotContain("StartLoginProcess:finishSynAsset", log.Texts(LogKind.Log));
        }, synced: false));
    }

    /// <summary>
    /// Used by the tests and by the script stub, which picks the tutorial panel's table by this
    /// path.
    /// </summary>
    private const string NewbiePath = "NUIV2/UI/Newbie/NUI_NewbieControl";

    [Fact]
    public async Task LoginProcess_OnAServerOfAnotherGroup_PreparesItAgain_AndAsksForThatGroupsPatchSize()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        // Offers one server, in group 2, on the fixture's game port. WithProcess marks group 1 as
        // prepared, so choosing this server makes the process prepare again.
        fixture.Server.Startup.Servers = $$"""
            [ { "GUID": 2, "server_ID": 2, "server_Group_ID": 2, "server_ip": "127.0.0.1", "server_port": "{{fixture.Server.GamePort}}", "server_name": "two" } ]
            """;
        await OwnThread.Run(() => WithProcess(fixture, "pilot-group2", (host, log, run) =>
        {
            // The patch request carries the group in its path. It must name group 2 and not the
            // earlier group 1, and the gateway must be asked, unlike on the prepared group.
            host.StepUntil(() => fixture.Log.Any(l => l.Contains("/Zor3D/LUA/2/lua_hash.php", StringComparison.Ordinal)), Limit);

            Assert.Contains(fixture.Log, l => l.Contains("gateway_v5.php", StringComparison.Ordinal));
            Assert.DoesNotContain(fixture.Log, l => l.Contains("/Zor3D/LUA/1/lua_hash.php", StringComparison.Ordinal));
        }, group: 2));
    }

    [Fact]
    public async Task LoginProcess_WithheldTables_AnswerMinusOneAfterTheTimeOut_ShowTheBox_AndPatchAgainWhenItCloses()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        fixture.Server.Hooks.Withhold("DSStuff");
        await OwnThread.Run(() => WithProcess(fixture, "pilot-dsstuff", (host, log, run) =>
        {
            // The table patch's own time-out (120 s unless set) passes on the test clock: the bound covers that much
            // game time, as frames of 2 s on a loaded machine can take longer than that in real time.
            host.StepUntil(() => run.Boxes.Boxes.Count > 0, TimeSpan.FromSeconds(120) + Limit, 2f);
            Assert.Contains("PatchStuffData timed out: answering -1", log.Texts(LogKind.Error));
            var box = Assert.Single(run.Boxes.Boxes);
            // The box shows the -1 given by the time-out and the description of the table set that
            // did not arrive.
            Assert.Equal(DataManager.getDescription("SYS_1_Client_Error_CBError", -1L, DataManager.getDescription("DSStuff")), box.Layouts[^1].Content);
            Assert.DoesNotContain("StartLoginProcess:PatchStuffData", log.Texts(LogKind.Log));
            // Taken while the box is still open, so the one request added after closing can be
            // told from the earlier ones.
            int asked = fixture.Server.Requests.Count(r => r.Name == nameof(UpdateDSDataRequest));

            // Must come before the closing, which starts the patch again. If the tables were still
            // withheld, the new attempt would time out too.
            fixture.Server.Hooks.WithholdNothing();
            box.Close();
            host.StepUntil(() => run.Loaded.Contains(nameof(Common.Scene.MainGameScene)), Limit);
            Assert.Equal(asked + 1, fixture.Server.Requests.Count(r => r.Name == nameof(UpdateDSDataRequest)));
            Assert.Contains("StartLoginProcess:PatchStuffData", log.Texts(LogKind.Log));
        }));
    }

    [Fact]
    public async Task Logout_FromTheMainScene_LoadsTheLoginScene5_7sLater_AndASecondLoginGoesIntoANewDataManager()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithProcess(fixture, "pilot-logout", (host, log, run) =>
        {
            host.StepUntil(() => run.Loaded.Contains(nameof(Common.Scene.MainGameScene)), Limit);
            host.StepFrames(60);
            // Kept to show that the second login does not write into the first session's data.
            var firstData = DataManager.instance;
            // The login scene goes through its start-up again after the logout, so the link it
            // asks is pointed at the local server first.
            Common.startControlLink = fixture.HttpBase + "/Zor3D/GW/stcv2.php";

            float at = Clock.RealTime;
            LuaCallCsCommon.DelayLogout();
            // Frames of 0.05 s keep the wait short, and the range of 5.7 to 5.9 s leaves room for
            // that step size.
            host.StepUntil(() => run.Loaded.Contains("LoginScene"), 2 * Limit, 0.05f);
            Assert.InRange(Clock.RealTime - at, 5.7f, 5.9f);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
            // The scene being loaded is not enough: a press needs the new controller and its
            // finished start-up.
            host.StepUntil(() => LoginManager.instance is not null && log.Contains(LogKind.Log, "baseGameStartStep finish:"), 2 * Limit, 0.05f);

            LoginManager.Login();
            host.StepUntil(() => LoginManager.logining == LoginManager.loginStatus.Logined, Limit);
            // One login was made by WithProcess and one by the press above.
            Assert.Equal(2, fixture.Server.Requests.Count(r => r.Name == nameof(LoginRequest)));
            Assert.NotSame(firstData, DataManager.instance);
            host.StepUntil(() => DataManager.instance?.accountData is not null, Limit);
        }));
    }

    /// <summary>
    /// Compares progress values to within 0.001, as they are sums of float products. The constant
    /// hash code keeps nearly equal values from being told apart by hash.
    /// </summary>
    private static readonly IEqualityComparer<float> Near = EqualityComparer<float>.Create((a, b) => Math.Abs(a - b) < 0.001f, _ => 0);

    // Logs in as account, then runs the login process on a server of `group` (1: the group prepared at start-up).
    private static void WithProcess(LocalServerFixture fixture, string account, Action<TestHost, LogCapture, ProcessRun> check, bool synced = true, int group = 1)
    {
        using var host = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        // Copies of the static settings changed during the run. They are written back in the
        // finally block, so a failed check does not carry over into the next test.
        var saved = (Common.lastSelectedServerInstance, Common.lastGatewayData, Common.gatewayLink, Common.loginAnnLink, Common.keepUseLocalUI, Common.startControlLink);
        var savedIds = (Common.serverID, Common.serverGroupID, Common.serverPort, Common.bannerURL);
        Action<Ferrum.Runtime.SceneLoading.Scene, Ferrum.Runtime.SceneLoading.LoadMode>? onLoaded = null;
        Action<string, string, LogKind>? onLine = null;
        try
        {
            Common.gatewayLink = fixture.HttpBase + "/Zor3D/GW/gateway_v5.php";
            Common.loginAnnLink = fixture.HttpBase + "/Zor3D/zor3dNotice.php";
            // The login comes first: the process expects a session that is already logged in. The
            // controller and the chosen server are set up after it.
            LogIn(host, fixture, account);
            var manager = new SceneObject("LoginManager").Add<LoginManager>();
            manager.Enabled = false;
            Common.lastSelectedServerInstance = new GameGatewayServerInstance
            {
                GUID = group, server_ID = group, server_Group_ID = group, server_name = "sample", server_ip = "127.0.0.1", server_port = fixture.Server.GamePort.ToString(CultureInfo.InvariantCulture),
            };
            Common.serverGroupID = group;
            // Group 1 counts as already downloaded. With group 1 chosen the process skips the
            // preparation; with 2 it has to prepare.
            manager.startupBundleDownloadedServerGroupID = 1;
            // When false, the process finds the synchronisation unfinished and has to wait, which
            // brings up the counting box.
            manager.finishSynAsset = synced;
            var panels = FakeLoadingPanels.Install();
            panels.AtOnce = true;
            var run = StubScripts(panels);
            run.Manager = manager;
            run.Boxes = MessageBoxManagerTests.Install();
            _ = MessageBoxManager.Instance;
            // Taken before the process starts, because the VM is replaced along the way and the
            // tests need the old one to see it disposed.
            run.FirstVm = run.Vm();
            // Records each loaded scene with its game time. LoadedAt holds the latest load, from
            // which the 0.8 s delay is measured.
            onLoaded = (scene, _) =>
            {
                run.Loaded.Add(scene.Name);
                run.LoadedAt = Clock.GameTime;
            };
            Ferrum.Runtime.SceneLoading.Scenes.Loaded += onLoaded;
            // Uses the renewal's log line as a probe: the VM's state and the number of hides are
            // taken at the moment the line is written, as they would be different later.
            onLine = (text, _, _) =>
            {
                if (text == "setNextHideRenew fin!")
                {
                    run.DisposedAtRenewal = run.FirstVm.IsDisposed;
                    run.HidesAtRenewal = panels.Log.Count(l => l == "show False");
                }
            };
            Log.Received += onLine;

            // A level answer would change the process's log settings: the server answers something else.
            fixture.Server.RemoteLog.AnswerInstead("busy", 100);
            RemoteLogManager.Instance!.dataGetter = new RemoteLogHost(fixture.HttpBase + "/Zor3D/RemoteLog/");

            // The manager is disabled, so a separate component runs the routine.
            new SceneObject("Runner").Add<Runner>().StartRoutine(manager.StartLoginProcess());
            check(host, log, run);
        }
        finally
        {
            // Both events are static and would keep calling into this finished run if the handlers
            // stayed attached.
            Log.Received -= onLine;
            Ferrum.Runtime.SceneLoading.Scenes.Loaded -= onLoaded;
            (Common.lastSelectedServerInstance, Common.lastGatewayData, Common.gatewayLink, Common.loginAnnLink, Common.keepUseLocalUI, Common.startControlLink) = saved;
            (Common.serverID, Common.serverGroupID, Common.serverPort, Common.bannerURL) = savedIds;
        }
    }

    /// <summary>
    /// Points the remote log at the local server and gives it fixed account values, so no logged-in
    /// account is consulted for them.
    /// </summary>
    private sealed class RemoteLogHost(string host) : IRemoteLogManagerDataGetter
    {
        public string SECRECTWORD => "test";

        public string? Host => host;

        public string AcctID => "1";

        public string AcctName => "pilot";
    }

    // The Lua modules the process needs, the main object and the tutorial panel as small script tables.
    private static ProcessRun StubScripts(FakeLoadingPanels panels)
    {
        // The class library goes in first, as the two modules stubbed below call class when they
        // are loaded.
        var lua = new LuaHostScope().With("lib/class", ProxyScope.ClassLibrary);
        lua.With(LuaExecuter.NormaliseModuleName("Common/SharedCommon"), "return class('SharedCommon')");
        lua.With(LuaExecuter.NormaliseModuleName("Common/CS/CSLoger"), "return class('CSLoger')");
        var run = new ProcessRun(panels);
        // Takes the place of panel creation. It notes the path and answers with a small table: the
        // tutorial path gets one with GetFinishLCB, any other path one with DoBeforeLoginNewbie.
        LuaProxyCreation.Hook = (_, path, _) =>
        {
            run.Created.Add(path);
            // Reads the VM at each creation, and sets FINISH on it each time, because a renewed VM
            // would not have the global.
            var vm = run.Vm();
            vm.SetGlobal("FINISH", run.Finish);
            string chunk = path == NewbiePath
                ? "local t = {} function t:GetFinishLCB() return FINISH end return t"
                : "local t = {} function t:DoBeforeLoginNewbie() BEFORE_NEWBIE = true end return t";
            return LinkCallBack<LuaTableHandle?>.DirectExec(vm.DoString(chunk, "stub").First<LuaTableHandle>());
        };
        return run;
    }

    /// <summary>
    /// What one run has recorded, shared between the callbacks and the checks. WithProcess fills
    /// Manager, Boxes and FirstVm before the check is called, so their null! defaults are not seen
    /// there.
    /// </summary>
    private sealed class ProcessRun(FakeLoadingPanels panels)
    {
        public FakeLoadingPanels Panels => panels;

        public List<string> Created { get; } = [];

        public List<string> Loaded { get; } = [];

        public LinkCallBack<bool> Finish { get; } = new(true);

        public LuaVm FirstVm { get; set; } = null!;

        public float LoadedAt { get; set; }

        /// <summary>
        /// Stays null until the renewal line is logged, so a comparison with false also proves that
        /// the renewal happened.
        /// </summary>
        public bool? DisposedAtRenewal { get; set; }

        public int HidesAtRenewal { get; set; }

        public LoginManager Manager { get; set; } = null!;

        public FakePanelFactory Boxes { get; set; } = null!;

        /// <summary>
        /// Looks up the current VM on each call and so follows a renewal, while FirstVm keeps the
        /// one from the start.
        /// </summary>
        public LuaVm Vm() => LuaExecuter.Instance!.mainluaEnv;
    }

    /// <summary>
    /// Adds nothing to Component; it exists to run a routine.
    /// </summary>
    private sealed class Runner : Component;

    // A login on the account with the device accounts' password, waited until the synchronisation has ended.
    private static void LogIn(TestHost host, LocalServerFixture fixture, string account)
    {
        // Reading the two instances and stepping a frame sets them up before the connection needs
        // them.
        _ = NetworkManager.instance;
        _ = DataManager.instance;
        host.Step();
        NetClient.instance.endpoint = () => fixture.Game;
        bool synced = false;
        Action<long> onSync = _ => synced = true;
        // Attached before the login is sent, so the end of the synchronisation cannot be missed.
        NetworkManager.syncFinishedEvent += onSync;
        NetworkManager.StartConnection(_ => { });
        // The login record may only be sent once the connection is ready. The method then waits
        // for the synchronisation, so callers continue with the session's data delivered.
        host.StepUntil(() => NetClient.instance.isReady, Limit);
        NetworkManager.Login(account, "1357");
        host.StepUntil(() => synced, Limit);
        NetworkManager.syncFinishedEvent -= onSync;
    }
}
