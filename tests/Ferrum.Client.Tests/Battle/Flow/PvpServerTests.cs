/*
 * Runs arena, friend, computed and replay battles through the real client connection against a
 * server hosted in the test process. A test signs in, swaps in services that both record and send,
 * awaits the start reply, and installs the controller for the loaded scene. Play then computes the
 * battle directly on the engine, RunEnd steps the end routine with its server exchange, and
 * raising OnBattleEnd releases the launcher's answer. Assertions compare the client's result with
 * what the server stored or sent back. BattleLauncher.Services, BattleManager.battleOnBlock and
 * NetClient.instance are static, so set-up order matters.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing.Battle;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The arena, PVP and replay roads against the local server in process, signed in as the sample account.</summary>
public sealed class PvpServerTests : IAsyncLifetime
{
    /// <summary>
    /// The stranger's id is 1099511627781, beyond 32 bits, so the computed fight and the duel also
    /// exercise long account ids on the wire.
    /// </summary>
    private const long ArenaOpponent = 3001, Friend = 1002, Stranger = (1L << 40) + 5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance of the class per test and awaits InitializeAsync first, so the
    /// field is set before a test body runs. Tests that expect a single stored replay rely on
    /// having this server to themselves.
    /// </summary>
    private LocalServerFixture server = null!;

    public async Task InitializeAsync() => server = await LocalServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The recording services, with every record also sent on the game connection.</summary>
    private sealed class WireServices(RecordingLaunchServices inner) : IBattleLaunchServices
    {
        public INovraCaller Story => inner.Story;

        /// <summary>
        /// The one member that does more than delegate. The record is noted first, so it is in the
        /// list even if sending then throws.
        /// </summary>
        public void Send(object record)
        {
            inner.Send(record);
            NetClient.instance.SendMsg(record);
        }

        public void ShowConnecting() => inner.ShowConnecting();

        public void HideLoading() => inner.HideLoading();

        public LinkCallBack<bool>? ShowOrHideLoadingProgress(bool show) => inner.ShowOrHideLoadingProgress(show);

        public void ShowErrorBox(ErrorCodeData? error) => inner.ShowErrorBox(error);

        public LinkCallBack<bool> ShowBox(string content) => inner.ShowBox(content);

        public void ChangeBGM(string? name) => inner.ChangeBGM(name);

        public string? MainTune() => inner.MainTune();

        public void SetUIActive(bool active) => inner.SetUIActive(active);

        public void UnloadUnusedAssets() => inner.UnloadUnusedAssets();

        public void LoadScene(string name) => inner.LoadScene(name);

        public string? ReadPackageText(string path) => inner.ReadPackageText(path);
    }

    /// <summary>
    /// The rig comes first because signing in needs its host. The services are replaced last, so
    /// launcher calls made by the test are recorded and also reach the server.
    /// </summary>
    private Rig SignedIn()
    {
        var rig = new Rig();
        SampleAccount.SignIn(rig.Fixture.Host, server.Game);
        BattleLauncher.Services = new WireServices(rig.Services);
        return rig;
    }

    /// <summary>
    /// Steps the host until the chain ends and returns its value. Completion is tracked by a flag
    /// because null is a valid answer, given for refused requests. Do not use it on a chain that
    /// answers only when the battle ends, since the steps alone would not get there.
    /// </summary>
    private static T Await<T>(Rig rig, LinkCallBack<T> chain)
    {
        var done = false;
        T value = default!;
        chain.SetCB_End(v =>
        {
            value = v;
            done = true;
        });
        rig.Fixture.Host.StepUntil(() => done, Limit, 0.1f);
        return value;
    }

    /// <summary>
    /// Needs a battle already started, because the handlers raised here are the ones the launcher
    /// attached. The type check is exact, so a derived controller fails it. On return the
    /// controller has its converted m_meta, but no battle has been set up or played.
    /// </summary>
    private static TController Install<TController>(Rig rig)
        where TController : BattleLogicController
    {
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);

        // The manager's own set-up would clear the pending flag as it begins.
        BattleManager.battleOnBlock = false;
        return Assert.IsType<TController>(main.mainlogicController);
    }

    // The whole battle computed on the client's engine from the converted input, as the flow would have played it.
    private static void Play(BattleLogicController controller)
    {
        // Fills in what the end routine and the assertions read: the initial state, the executed
        // events and the final state. It needs m_meta, so it must follow Install. The two nulls
        // mean that no further input is given to the engine.
        var core = new BattleCore();
        core.setup(controller.m_meta!);
        controller.m_initState = core.GetInitState();
        controller.executedEvents = core.GetEvents_AutoContinue_Wave(core.GetInitState(), controller.m_meta!.timeLimit, null, null);
        controller.currentState.Value = controller.executedEvents.finalState;
    }

    /// <summary>
    /// Runs only the end routine, in which the end request is sent and answered. It does not raise
    /// OnBattleEnd, so a test that checks the launcher's answer must do that itself afterwards.
    /// </summary>
    private static void RunEnd(Rig rig, BattleLogicController controller)
    {
        var end = controller.battleMain!.StartRoutine(controller.OnGameEndDo())!;
        rig.Fixture.Host.StepUntil(() => end.Ended, Limit, 0.1f);
    }

    [Fact]
    public void AnArenaBattle_FromTheRequestToItsEnd_ReachesTheServersReplayStore_AndAnswersTheTrophies()
    {
        using var rig = SignedIn();
        // This chain answers as soon as the start reply arrives, so it can be awaited. The one
        // from StartArenaBattle answers only at the end and is captured in a variable instead.
        var start = Await(rig, BattleLauncher.RequestArenaBattle(1, ArenaOpponent))!;
        Assert.Equal(["connecting", "hide"], rig.Services.Calls.Events);
        ResponseEndArenaBattle? answer = null;
        BattleLauncher.StartArenaBattle(1, start).SetCB_End(a => answer = a);
        var arena = Install<BattleArenaLogicController>(rig);
        Assert.Equal(7, arena.m_meta!.Units!.Count);

        Play(arena);
        RunEnd(rig, arena);
        LauncherTests.Raise(arena.battleMain!.OnBattleEnd, arena.battleMain);

        // The winner is worked out from the played state and not fixed in the test. A win must
        // give result 1 with 3 trophies, a loss result 2 with none.
        var won = BattlePvpEnd.IsWin(arena);
        Assert.Same(arena.endBattleData, answer);
        Assert.Equal((won ? 1 : 2, won ? 3 : 0), (answer!.result, answer.winTrophy));
        var stored = Assert.Single(server.Server.StoredReplays);
        Assert.Equal(("arena", 1001L), (stored.Kind, stored.AccountUid));
        // Hashes the events computed here and the JSON the server stored, so any change to the
        // event stream on its way through the end request is caught.
        Assert.Equal(BattleEventStreamJson.Sha256(arena.executedEvents!), BattleEventStreamJson.Sha256(stored.Replay.battleEventResultJson!));
        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t == "endddddddddd Arena Battle ");
        Assert.Equal("hide", rig.Services.Calls.Events[^1]);
    }

    [Fact]
    public void AnArenaEnd_ThatTheServerRefuses_ShowsTheErrorBoxAndEnds_StoringNoReply()
    {
        using var rig = SignedIn();
        var start = Await(rig, BattleLauncher.RequestArenaBattle(1, ArenaOpponent))!;
        BattleLauncher.StartArenaBattle(1, start);
        var arena = Install<BattleArenaLogicController>(rig);
        Play(arena);

        // Armed only after the start reply has been received, so that the refusal falls on the end
        // request sent by RunEnd.
        server.Server.Hooks.FailNextBattleEnd();
        RunEnd(rig, arena);
        // A refusal leaves no end data, yet the routine must still finish: RunEnd waits for it,
        // and the last recorded event is the hidden indicator.
        Assert.Null(arena.endBattleData);
        Assert.Contains(rig.Services.Calls.Events, e => e.StartsWith("errorbox:", StringComparison.Ordinal));
        Assert.Equal("hide", rig.Services.Calls.Events[^1]);
        Assert.Empty(server.Server.StoredReplays);
    }

    [Fact]
    public void AnArenaEnd_CutByTheConnection_IsSentAgainAfterTheReconnect_AndAnsweredOnce()
    {
        using var rig = new Rig();
        // Signs in through RecoverySession in place of SignedIn, because the test needs its
        // executor to see and answer the box shown when the connection drops.
        var session = RecoverySession.LogIn(rig.Fixture.Host, server, tables: true);
        BattleLauncher.Services = new WireServices(rig.Services);
        var start = Await(rig, BattleLauncher.RequestArenaBattle(1, ArenaOpponent))!;
        BattleLauncher.StartArenaBattle(1, start);
        var arena = Install<BattleArenaLogicController>(rig);
        Play(arena);
        // Read before the cut, as it is the dividing line for the request log below: ids up to
        // this one belong to the time before the reconnect, higher ones to the time after.
        var firstConnection = server.Server.Connections[^1].Id;

        server.Server.Hooks.CloseOnBattleEnd();
        // Started by hand, since RunEnd would step until the routine ends, and it cannot end until
        // the box has been answered. The test therefore stops at the first box, answers true, and
        // steps on.
        var end = arena.battleMain!.StartRoutine(arena.OnGameEndDo())!;
        rig.Fixture.Host.StepUntil(() => session.Executor.Shown.Count == 1, Limit, 0.1f);
        session.Executor.Answers[0].Trigger(true);
        rig.Fixture.Host.StepUntil(() => end.Ended, Limit, 0.1f);

        Assert.NotNull(arena.endBattleData);
        // Comparing with a one-element list checks two things: the end request went out once
        // before the cut, and it went on this very connection.
        Assert.Equal([firstConnection], server.Server.Requests.Where(r => r.Name == nameof(RequestEndArenaBattle) && r.Connection <= firstConnection).Select(r => r.Connection));
        Assert.Single(server.Server.Requests, r => r.Name == nameof(RequestEndArenaBattle) && r.Connection > firstConnection);
        // Two end requests were received in all, one per connection, but only one replay may be
        // stored, and it must hold the events played here.
        Assert.Equal(BattleEventStreamJson.Sha256(arena.executedEvents!), BattleEventStreamJson.Sha256(Assert.Single(server.Server.StoredReplays).Replay.battleEventResultJson!));
        Assert.Equal("hide", rig.Services.Calls.Events[^1]);
    }

    [Fact]
    public void ARefusedArenaRequest_AndAnUnknownReplay_HideTheIndicatorAndAnswerNull()
    {
        using var rig = SignedIn();
        // Both refusals must end their chains, or Await would never see an answer. The four events
        // then show that the indicator is hidden again after each request.
        Assert.Null(Await(rig, BattleLauncher.RequestArenaBattle(1, 999)));
        Assert.Null(Await(rig, BattleLauncher.RequestReplayBattle(123456789)));
        Assert.Equal(["connecting", "hide", "connecting", "hide"], rig.Services.Calls.Events);
    }

    [Fact]
    public void AFightTheServerComputed_ReplaysToItsEnd_TakesNoTaps_AndSendsNothing()
    {
        using var rig = SignedIn();
        ResponsePvpFightResult? answer = null;
        BattleLauncher.RequestPvpFight(Stranger, "stranger").SetCB_End(a => answer = a);
        // The chain of a computed fight answers only when the battle is over, so the test waits
        // for the scene load, which shows that the reply came and the launch went ahead.
        rig.Fixture.Host.StepUntil(() => rig.Services.Calls.Events.Contains("scene:BattleScene"), Limit, 0.1f);
        var fight = Install<BattlePVPLogicController>(rig);
        // Counted after the launch, so the fight's own request is included. The equal count at the
        // end proves that neither the tap nor the end routine sent anything.
        var sent = rig.Services.Sent.Count;

        fight.initBattleCore();
        // Picks a unit on side 1 that does have an active skill, so the empty queue comes from the
        // replay ignoring the tap and not from a missing skill.
        var uid = fight.m_meta!.Units!.First(u => u.Value?.side == 1 && u.Value.activeSkill is not null).Key;
        fight.LaunchActiveSkill(uid);
        Assert.Empty(fight.pendingLaunchSkill!);
        var recording = fight.PVPData!.replayBuffer!;
        // The recording is played on a separate controller inside the harness, and its result
        // number must match the one the server sent with the fight.
        using (var h = new BattleHarness(fight.m_meta, (m, k) => new ReplayTests.RecordingReplayController(m, k, recording), rig.Fixture.Host))
        {
            h.RunToEnd();
            Assert.Equal(fight.PVPData.battleResultNumber, h.Controller.getNowBattleResultNumber());
        }

        RunEnd(rig, fight);
        LauncherTests.Raise(fight.battleMain!.OnBattleEnd, fight.battleMain);
        Assert.Same(fight.PVPData, answer);
        Assert.Equal(sent, rig.Services.Sent.Count);
    }

    [Fact]
    public void AFightAgainstAFriend_EndsWithItsEndRequest_AndADuelWon_SendsZero()
    {
        using var rig = SignedIn();
        var start = Await(rig, BattleLauncher.RequestPvpFightForFriend(Friend, "friend"))!;
        // The friend's id is passed again at the start, because the end request has to name the
        // opponent, as the check on acctUID shows.
        BattleLauncher.StartPvpFight(start, Friend);
        var fight = Install<BattlePVPFightLogicController>(rig);
        Play(fight);
        RunEnd(rig, fight);
        Assert.NotNull(fight.EndPVPData);
        Assert.Equal(Friend, Assert.Single(rig.Services.SentOf<RequestEndPvpFight>()).acctUID);
        Assert.Equal("pvp", Assert.Single(server.Server.StoredReplays).Kind);

        BattleLauncher.RequestManualPvpFight(Stranger, "stranger");
        // Waits for the second scene load, because the friend fight has already recorded one.
        // Waiting for the event merely to be present would succeed at once, before the duel's
        // reply.
        rig.Fixture.Host.StepUntil(() => rig.Services.Calls.Events.Count(e => e == "scene:BattleScene") == 2, Limit, 0.1f);
        var duel = Install<BattleManualPVPLogicController>(rig);
        // The duel is not played: a state won by side 1 is put in place directly, and the end
        // request must then carry result 0.
        duel.currentState.Value = new Ferrum.BattleEngine.State.BattleState { battleWinSides = [1] };
        RunEnd(rig, duel);
        Assert.Equal(0, Assert.Single(rig.Services.SentOf<RequestEndManualPvp>()).result);
        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t == "endddddddddd pvp manual");
    }

    [Fact]
    public void AStoredReplay_ComesBackFromTheServer_AndReplaysTheStoredEvents()
    {
        using var rig = SignedIn();
        var start = Await(rig, BattleLauncher.RequestArenaBattle(1, ArenaOpponent))!;
        BattleLauncher.StartArenaBattle(1, start);
        var arena = Install<BattleArenaLogicController>(rig);
        Play(arena);
        RunEnd(rig, arena);
        // Finishes the arena battle before another is launched. The replay itself was already
        // stored during RunEnd, and its Uid is what the next request asks for.
        LauncherTests.Raise(arena.battleMain!.OnBattleEnd, arena.battleMain);
        var uid = Assert.Single(server.Server.StoredReplays).Uid;

        var reply = Await(rig, BattleLauncher.RequestReplayBattle(uid))!;
        BattleLauncher.StartReplayBattle(reply);
        var replay = Install<BattleReplayLogicController>(rig);
        // The events played below come from the server's reply, not from the arena controller, so
        // equal result numbers show that the battle survived storing and fetching.
        var recording = replay.battleData!.replayBuffer!;
        using var h = new BattleHarness(replay.m_meta!, (m, k) => new ReplayTests.RecordingReplayController(m, k, recording), rig.Fixture.Host);
        h.RunToEnd();

        Assert.Equal(arena.getNowBattleResultNumber(), h.Controller.getNowBattleResultNumber());
        Assert.Empty(h.FatalErrors);
    }
}
