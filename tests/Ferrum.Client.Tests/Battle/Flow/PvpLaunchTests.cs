/*
 * Drives the battle launcher without a server: a Rig records the records sent, the service calls
 * and the log, and replies are injected by type name through NetworkManager.GRespondTrigger. The
 * tests walk a launch in its required order: request or start, reply, SceneLoaded for the battle
 * scene, SetControllerDo to install the controller, then OnBattleEnd to release the answer.
 * LauncherTests.Raise fires the last two by hand, so a test can inspect the state between steps.
 * The table of single-reply requests feeds two theories, one for replies and errors and one for
 * stoppers.
 */
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class PvpLaunchTests
{
    /// <summary>One single-reply request: how to make it with a stopper (or without one), what it sends, and its reply.</summary>
    public sealed record SingleReply(string Name, Func<LinkCallBack<object>?, LinkCallBack<object?>> Request, Func<object, string> Sent, object Reply)
    {
        /// <summary>
        /// Returns the bare name, since the text generated for a record would also print the
        /// delegates and the reply.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Forwards the end value of a typed chain, null included, into an object chain, so that
    /// requests with four different reply types fit in one table.
    /// </summary>
    private static LinkCallBack<object?> Untyped<T>(LinkCallBack<T?> chain)
        where T : class
    {
        var answer = new LinkCallBack<object?>(true);
        chain.SetCB_End(v => answer.Trigger(v));
        return answer;
    }

    /// <summary>
    /// Order matters here: the first two entries pass the stopper on and the last two ignore it,
    /// and StoppableReplies picks by position. The large ids do not fit in 32 bits, so a narrowing
    /// shows up: (1L &lt;&lt; 40) + 5 cut to an int would be sent as 5.
    /// </summary>
    private static readonly SingleReply[] Entries =
    [
        new SingleReply("friend fight", s => Untyped(BattleLauncher.RequestPvpFightForFriend((1L << 40) + 5, "rival", s)),
            r => r is RequestPvpFight p ? p.acctID + "|" + p.targetNickName : "?", new ResponsePvpFight()),
        new SingleReply("arena", s => Untyped(BattleLauncher.RequestArenaBattle(2, (1L << 33) + 1, s)),
            r => r is RequestArenaBattle a ? a.arenaMode + "|" + a.targetAcct : "?", new ResponseArenaBattle()),
        new SingleReply("enemy slots", _ => Untyped(BattleLauncher.RequestEnemySlotBattle(4, 9, true)),
            r => r is RequestEnemySlotBattle e ? e.slot1ID + "|" + e.slot2ID + "|" + e.isServerBattle : "?", new ResponseEnemySlotBattle()),
        new SingleReply("replay", _ => Untyped(BattleLauncher.RequestReplayBattle((1L << 35) + 3)),
            r => r is RequestBattleReplay b ? b.UID.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?", new ResponseReplayBattle()),
    ];

    public static TheoryData<SingleReply> SingleReplies => [.. Entries];

    /// <summary>
    /// Takes the leading entries by position. An entry without a stopper placed among them would
    /// still answer after the stopper fired and fail the theory.
    /// </summary>
    public static TheoryData<SingleReply> StoppableReplies => [.. Entries.Take(2)];

    /// <summary>
    /// Keyed by entry name, so a new entry needs a line here or the lookup throws. The bool is
    /// formatted by concatenation, hence the capital in "True".
    /// </summary>
    private static readonly Dictionary<string, string> ExpectedSent = new()
    {
        ["friend fight"] = ((1L << 40) + 5) + "|rival",
        ["arena"] = "2|" + ((1L << 33) + 1),
        ["enemy slots"] = "4|9|True",
        ["replay"] = ((1L << 35) + 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Theory]
    [MemberData(nameof(SingleReplies))]
    public void ASingleReplyRequest_SendsItsRecordBehindTheIndicator_AndAnswersItsReply_OrNullAfterAnError(SingleReply entry)
    {
        // Null stands for the successful pass, and the other two values replace the reply with an
        // error. A new rig per pass lets the event list be compared from its start.
        foreach (var failure in new object?[] { null, new ErrorCodeData { code = 4 }, new NetworkErrorData() })
        {
            using var rig = new Rig();
            // Kept apart from the answer because null is the expected answer after an error, and
            // without the flag it would look the same as no answer at all.
            var answered = false;
            object? answer = null;
            entry.Request(null).SetCB_End(a =>
            {
                answered = true;
                answer = a;
            });

            Assert.Equal(ExpectedSent[entry.Name], entry.Sent(Assert.Single(rig.Services.Sent)));
            Assert.Equal(["connecting"], rig.Services.Calls.Events);
            var reply = failure ?? entry.Reply;
            // The runtime type name is the key the wait is found by, so an error object travels
            // under its own class name and not under that of the expected reply.
            NetworkManager.GRespondTrigger(reply.GetType().Name, reply);

            Assert.True(answered);
            // On the error passes both sides are null, which Assert.Same accepts. On the
            // successful pass the very same reply object must come through.
            Assert.Same(failure is null ? entry.Reply : null, answer);
            Assert.Equal(["connecting", "hide"], rig.Services.Calls.Events);
        }
    }

    [Theory]
    [MemberData(nameof(StoppableReplies))]
    public void AFiredStopper_HidesTheIndicator_AndWithdrawsTheWaits(SingleReply entry)
    {
        using var rig = new Rig();
        var stopper = new LinkCallBack<object>(true);
        var answered = false;
        entry.Request(stopper).SetCB_End(_ => answered = true);
        stopper.Trigger(new object());
        // Both the reply and an error arrive after the stop. A wait left registered for either
        // would set the flag or add a second "hide" to the events.
        NetworkManager.GRespondTrigger(entry.Reply.GetType().Name, entry.Reply);
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData());

        Assert.False(answered);
        Assert.Equal(["connecting", "hide"], rig.Services.Calls.Events);
    }

    [Fact]
    public void TheArenaStart_RaisesTheReplyEventBetweenConversionAndSetUp_LogsTheReply_AndAnswersTheEndReply()
    {
        using var rig = new Rig();
        var response = new ResponseArenaBattle { metaData = new ServerBattleMetaData { randomSeed = 77 } };
        ResponseEndArenaBattle? answer = null;
        BattleLauncher.StartArenaBattle(5, response).SetCB_End(a => answer = a);
        // Starting an arena battle raises this flag at once, before the scene is loaded. The duel
        // test checks that its own road leaves it down.
        Assert.True(BattleManager.battleOnBlock);
        var main = rig.SceneLoaded();
        var seen = new List<string>();
        // Notes whether the controller has its battle data at the moment the event fires. The cast
        // and the null check also give "before" when no controller is installed yet. The single
        // expected entry shows that the event came once, with the same reply object, ahead of
        // m_meta.
        NetworkManager.instance!.ResponseArenaBattleEvent += r =>
            seen.Add((ReferenceEquals(r, response) ? "reply" : "other") + "|" + ((main.mainlogicController as BattleLogicController)?.m_meta is null ? "before" : "after"));
        LauncherTests.Raise(main.SetControllerDo, main);

        var arena = Assert.IsType<BattleArenaLogicController>(main.mainlogicController);
        Assert.Equal(["reply|before"], seen);
        // The mode 5 comes from the start call and the seed 77 from the reply's metaData, so both
        // sources must reach the controller.
        Assert.Equal((5, 77), (arena.arenaMode, arena.m_meta!.randomSeed));
        Assert.Same(response, arena.battleData);
        Assert.Contains(rig.Log.Texts(LogKind.Log), t => t.StartsWith(BattleLauncher.ArenaStartLine, StringComparison.Ordinal));
        // Set by hand because the end request is not run here. The launcher must pick this object
        // up from the controller when OnBattleEnd is raised.
        arena.endBattleData = new ResponseEndArenaBattle { winTrophy = 3 };
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Same(arena.endBattleData, answer);
    }

    [Fact]
    public void ADuelAndAComputedFight_StartOnTheirReplyWithoutIndicatorOrFlag_AndAnswerTheReplyWhenTheyEnd()
    {
        using var rig = new Rig();
        var duelEvents = 0;
        // Subscribed before the request, so that an event raised at any point from the reply to
        // the installed controller is counted.
        NetworkManager.instance!.ResponseManualPvpFightEvent += _ => duelEvents++;
        ResponseManualPvpFight? duelAnswer = null;
        BattleLauncher.RequestManualPvpFight((1L << 40) + 5, "rival").SetCB_End(a => duelAnswer = a);
        Assert.Equal((1L << 40) + 5, Assert.Single(rig.Services.SentOf<RequestManualPvpFight>()).acctID);
        var duel = new ResponseManualPvpFight { metaData = new ServerBattleMetaData { randomSeed = 8 } };
        NetworkManager.GRespondTrigger(nameof(ResponseManualPvpFight), duel);
        // The reply alone starts the duel, with no separate start call, and neither the flag nor
        // the indicator may be touched on the way.
        Assert.False(BattleManager.battleOnBlock);
        Assert.DoesNotContain("connecting", rig.Services.Calls.Events);
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var manual = Assert.IsType<BattleManualPVPLogicController>(main.mainlogicController);
        Assert.Equal((duel, 8, 1), (manual.PVPData, manual.m_meta!.randomSeed, duelEvents));
        // Still null although the reply arrived long ago: the chain is held until the battle ends
        // and only then hands over that reply.
        Assert.Null(duelAnswer);
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Same(duel, duelAnswer);

        ResponsePvpFightResult? fightAnswer = null;
        BattleLauncher.RequestPvpFight(12, "other").SetCB_End(a => fightAnswer = a);
        // For a computed fight the seed sits one level deeper, in the replay buffer's metaData.
        // The value 9 differs from the duel's 8, so data left over from the first battle would be
        // noticed.
        var fight = new ResponsePvpFightResult { replayBuffer = new BattleReplayBuffer { metaData = new ServerBattleMetaData { randomSeed = 9 } } };
        NetworkManager.GRespondTrigger(nameof(ResponsePvpFightResult), fight);
        var next = rig.SceneLoaded();
        LauncherTests.Raise(next.SetControllerDo, next);
        var replay = Assert.IsType<BattlePVPLogicController>(next.mainlogicController);
        Assert.Equal((fight, 9), (replay.PVPData, replay.m_meta!.randomSeed));
        Assert.Contains(rig.Log.Texts(LogKind.Log), t => t.StartsWith(BattleLauncher.PvpResultStartLine, StringComparison.Ordinal));
        LauncherTests.Raise(next.OnBattleEnd, next);
        Assert.Same(fight, fightAnswer);
    }

    [Fact]
    public void TheScriptsDuel_HidesTheUi_AndAfterTheDuelReturnsToTheMainScreen_ButARefusedOneOnlyShowsTheUiAgain()
    {
        // The refused duel gets its own rig, disposed before the next one is built, so its UI
        // events cannot mix with those of the finished duel.
        using (var rig = new Rig())
        {
            LuaCallCsCommon.StartManualPvpBattle((1L << 40) + 5, "rival");
            Assert.Equal((1L << 40) + 5, Assert.Single(rig.Services.SentOf<RequestManualPvpFight>()).acctID);
            NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData { code = 2 });
            // An error brings the UI back and nothing more: the exact list leaves no room for a
            // tune, a scene change or a progress call.
            Assert.Equal(["ui:False", "ui:True"], rig.Services.Calls.Events);
        }

        using var won = new Rig();
        LuaCallCsCommon.StartManualPvpBattle(6, "rival");
        NetworkManager.GRespondTrigger(nameof(ResponseManualPvpFight), new ResponseManualPvpFight());
        var main = won.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        // Drops the events of the launch, so the comparison below covers only the return to the
        // main screen, in its order.
        won.Services.Calls.Clear();
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], won.Services.Calls.Events);
    }

    [Fact]
    public void TheComputedFightsReplay_TakesNoSkillTaps_AndLogsItsStateAndStatistics()
    {
        using var rig = new Rig();
        // Unit 3 really has an active skill, 40, on side 1. With no such unit, an empty queue of
        // pending skills would not show that the replay turned the taps down.
        var controller = new BattlePVPLogicController(rig.SceneLoaded())
        {
            m_meta = new Ferrum.BattleEngine.Input.BattleMetaData { Units = new() { [3] = new Ferrum.BattleEngine.Input.BattleUnit { UID = 3, side = 1, activeSkill = new() { id = 40 } } } },
        };
        // The recording is handed over before initBattleCore. Its initial state carries wave 1,
        // which currentState must show afterwards, and an empty event object is enough because
        // nothing is played.
        controller.SetupPVPData(new ResponsePvpFightResult
        {
            statistics = "{\"3\":{\"dmg\":12}}",
            replayBuffer = new BattleReplayBuffer { initBattleStateJson = Ferrum.BattleEngine.Cases.BattleCaseFile.WriteState(new BattleState { Time = 0, wave = 1 }), battleEventResultJson = "{}" },
        });
        controller.initBattleCore();
        controller.LaunchActiveSkill(3);
        controller.LaunchEventSkill(3, 40);

        Assert.True(controller.isReplay);
        Assert.Empty(controller.pendingLaunchSkill!);
        Assert.Equal(1, controller.currentState.Value!.wave);
        var lines = rig.Log.Texts(LogKind.Log).ToList();
        Assert.Contains(lines, t => t.StartsWith("initState:", StringComparison.Ordinal));
        // Exactly two "stat:" lines must contain the statistics text, so a line with the prefix
        // alone does not count.
        Assert.Equal(2, lines.Count(t => t.StartsWith("stat:", StringComparison.Ordinal) && t.Contains("dmg", StringComparison.Ordinal)));
    }
}
