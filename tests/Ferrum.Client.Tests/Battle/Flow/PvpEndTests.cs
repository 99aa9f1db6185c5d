/*
 * Checks how arena, fight and manual PvP battles end: the result they report, the replay and
 * statistics they send, and how they take the server's reply. Make builds a controller subclass
 * for a mode over the rig's loaded battle scene; each subclass keeps the real end logic but
 * records the reply given to showResult. Tests either read EndRequest directly or run OnGameEndDo
 * as a routine, step frames and deliver the reply through NetworkManager.GRespondTrigger. What was
 * sent and which indicator calls were made are read from rig.Services.
 */
using System.IO.Compression;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing.Battle;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class PvpEndTests
{
    /// <summary>
    /// Leaves the request and the end routine to the base class. Only showResult is replaced, so
    /// that no result panel has to be clicked away before the routine can finish.
    /// </summary>
    private sealed class Arena(BattleManager main) : BattleArenaLogicController(main, 3)
    {
        public readonly List<object> Shown = [];
        public readonly PackingGate Packing = new();

        /// <summary>
        /// The bytes are still those of the base packing; the gate only delays it and notes its
        /// thread.
        /// </summary>
        protected override byte[] PackReplay(BattleState? init, BattleEventResult? events) => Packing.Run(() => base.PackReplay(init, events));

        public override LinkCallBack<object?> showResult(ResponseEndArenaBattle reply)
        {
            Shown.Add(reply);
            return LinkCallBack<object?>.DirectExec(null);
        }
    }

    /// <summary>
    /// Does for the fight what Arena does for the arena, with the fight's own reply type.
    /// </summary>
    private sealed class Fight(BattleManager main) : BattlePVPFightLogicController(main)
    {
        public readonly List<object> Shown = [];
        public readonly PackingGate Packing = new();

        protected override byte[] PackReplay(BattleState? init, BattleEventResult? events) => Packing.Run(() => base.PackReplay(init, events));

        public override LinkCallBack<object?> showResult(ResponseEndPvpFight reply)
        {
            Shown.Add(reply);
            return LinkCallBack<object?>.DirectExec(null);
        }
    }

    /// <summary>
    /// Has no packing gate, and the replay tests below leave the manual mode out.
    /// </summary>
    private sealed class Manual(BattleManager main) : BattleManualPVPLogicController(main)
    {
        public readonly List<object> Shown = [];

        public override LinkCallBack<object?> showResult(ResponseEndManualPvp reply)
        {
            Shown.Add(reply);
            return LinkCallBack<object?>.DirectExec(null);
        }
    }

    /// <summary>Holds the worker's packing until opened and notes the thread it ran on.</summary>
    private sealed class PackingGate
    {
        /// <summary>
        /// Starts open, so packing runs straight through unless a test resets it.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(true);
        /// <summary>
        /// Holds the thread of the latest packing only, so a later packing overwrites an earlier
        /// one's value.
        /// </summary>
        public int Thread;

        public byte[] Run(Func<byte[]> pack)
        {
            Thread = Environment.CurrentManagedThreadId;
            // The wait is bounded, so a gate left shut fails with a message and does not hang the
            // thread.
            Assert.True(Open.Wait(Fixtures.Bound), "the test never opened the packing gate");
            return pack();
        }
    }

    /// <summary>
    /// A null array gives no state at all, which is a different case from a state whose winners
    /// lack side 1. The statistics put key 7 before key 3 on purpose, so that a sorted copy would
    /// be noticed.
    /// </summary>
    private static BattleState? StateWinning(params int[]? sides)
    {
        if (sides is null)
        {
            return null;
        }

        var stats = new OrderedMap<int, OrderedMap<string, long>> { [7] = new() { ["dmg"] = 1200, ["kill"] = 2 }, [3] = new() { ["heal"] = 40 } };
        return new BattleState { Time = 9000, battleWinSides = [.. sides], statistics = stats };
    }

    /// <summary>
    /// Any mode other than "arena" and "fight" gives the manual controller.
    /// </summary>
    private static BattleLogicController Make(string mode, BattleManager main) => mode switch
    {
        "arena" => new Arena(main),
        "fight" => new Fight(main),
        _ => new Manual(main),
    };

    /// <summary>
    /// EndRequest is called twice, once for the result code and once for the request returned, so
    /// it has to bear being repeated on the same controller.
    /// </summary>
    private static (int Result, object Request) End(BattleLogicController controller) => controller switch
    {
        Arena a => (a.EndRequest().result, a.EndRequest()),
        Fight f => (f.EndRequest().result, f.EndRequest()),
        Manual m => (m.EndRequest().result, m.EndRequest()),
        _ => throw new ArgumentOutOfRangeException(nameof(controller)),
    };

    /// <summary>
    /// The codes differ by mode: arena and fight report 1 for a win and 2 otherwise, manual 0 and
    /// 1. A null entry means no state, which counts as not won. [2, 1] shows that side 1 may stand
    /// anywhere among the winners.
    /// </summary>
    public static TheoryData<string, int[]?, int> Outcomes => new()
    {
        { "arena", null, 2 },
        { "fight", null, 2 },
        { "manual", null, 1 },
        { "arena", [2], 2 },
        { "fight", [2], 2 },
        { "manual", [2], 1 },
        { "arena", [2, 1], 1 },
        { "fight", [2, 1], 1 },
        { "manual", [2, 1], 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheEndRequestsResult_IsAWinOnlyWhenSideOneIsAmongTheWinners(string mode, int[]? winners, int expected)
    {
        using var rig = new Rig();
        var controller = Make(mode, rig.SceneLoaded());
        controller.currentState.Value = StateWinning(winners);

        Assert.Equal(expected, End(controller).Result);
    }

    /// <summary>
    /// Reads the zlib stream to its end and returns the plain bytes, ready for RecordCodec.
    /// </summary>
    private static byte[] Inflate(byte[] packed)
    {
        using var zlib = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        return raw.ToArray();
    }

    [Theory]
    [InlineData("arena")]
    [InlineData("fight")]
    public void TheSentReplay_InflatesAndDecodesToTheTwoTexts_WithoutLogEvents_AndTheStatisticsAreTheStatesMap(string mode)
    {
        using var rig = new Rig();
        var controller = Make(mode, rig.SceneLoaded());
        var state = StateWinning(1)!;
        controller.currentState.Value = state;
        controller.m_initState = new BattleState { Time = 0, wave = 1 };
        var events = new BattleEventResult { finalState = state };
        // One log event is added so that its absence from the sent copy below means something.
        events.add_B_LogEvt(new B_LogEvt { key = "dmg", value = 5 });
        controller.executedEvents = events;

        var (_, request) = End(controller);
        // The two requests carry the same data under different names: statistics for the arena,
        // statistic for the fight.
        var (packed, statistics) = request is RequestEndArenaBattle a ? (a.replayBuffer!, a.statistics!) : (((RequestEndPvpFight)request).replayBuffer!, ((RequestEndPvpFight)request).statistic!);
        // A zlib stream with the usual 32 KB window starts with 0x78; gzip or bare deflate data
        // would fail here.
        Assert.Equal(0x78, packed[0]);
        var buffer = RecordCodec.Decode<BattleReplayBuffer>(Inflate(packed));

        // States are compared by their written text, since decoding yields new objects.
        Assert.Equal(BattleCaseFile.WriteState(controller.m_initState), buffer.initBattleStateJson);
        var sent = BattleEventStreamJson.Read(buffer.battleEventResultJson!);
        Assert.Empty(sent.logEvents!);
        Assert.Equal(BattleCaseFile.WriteState(state), BattleCaseFile.WriteState(sent.finalState!));
        Assert.Null(buffer.metaData);
        var map = CJSONConvet.DeserializeObject<Dictionary<int, Dictionary<string, long>>>(statistics)!;
        // The keys must come back as 7, 3, the order of the state's map and not the sorted one.
        Assert.Equal([7, 3], map.Keys);
        Assert.Equal((1200L, 2L, 40L), (map[7]["dmg"], map[7]["kill"], map[3]["heal"]));
    }

    [Theory]
    [InlineData("arena")]
    [InlineData("fight")]
    public void TheEndPacksTheReplayOnAWorker_FramesGoOnMeanwhile_AndTheSentBytesAreThoseOfTheDirectPacking(string mode)
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        var controller = Make(mode, main);
        var state = StateWinning(1)!;
        controller.currentState.Value = state;
        controller.m_initState = new BattleState { Time = 0, wave = 1 };
        controller.executedEvents = new BattleEventResult { finalState = state };
        controller.executedEvents.add_B_LogEvt(new B_LogEvt { key = "dmg", value = 5 });
        static byte[]? Replay(object request) => request is RequestEndArenaBattle a ? a.replayBuffer : ((RequestEndPvpFight)request).replayBuffer;
        // Packed on the test's own thread while the gate is still open, to give the bytes the
        // worker's packing must match.
        var direct = Replay(End(controller).Request);
        // Gives the second packing a log event of its own to leave out; the bytes can equal the
        // direct ones only if it is not sent.
        controller.executedEvents.add_B_LogEvt(new B_LogEvt { key = "dmg", value = 6 });
        var gate = controller is Arena a ? a.Packing : ((Fight)controller).Packing;
        // Must come after the direct packing, which would otherwise block the test's thread on its
        // own gate.
        gate.Open.Reset();
        try
        {
            // With the packing held at the gate the host still steps ten frames; nothing may be
            // sent and the routine may not end before the bytes exist.
            var end = main.StartRoutine(controller.OnGameEndDo())!;
            rig.Fixture.Host.StepFrames(10);
            Assert.Empty(rig.Services.Sent);
            Assert.False(end.Ended);
        }
        finally
        {
            // Opened even when a check above fails, so the worker is not left waiting out its
            // bound.
            gate.Open.Set();
        }

        rig.Fixture.Host.StepUntil(() => rig.Services.Sent.Count > 0, Fixtures.Bound, 0.1f);
        Assert.Equal(direct, Replay(Assert.Single(rig.Services.Sent)));
        // By now the worker's packing has overwritten the thread noted by the direct one, so this
        // compares the worker with the test's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, gate.Thread);
        Assert.Empty(controller.executedEvents.logEvents!);
    }

    [Fact]
    public void AFightAgainstAnIdPast32Bits_SendsTheWholeIdAsTheAccount()
    {
        using var rig = new Rig();
        // The low 32 bits of this id are just 5, so a cut to int anywhere on the way would show up
        // as account 5.
        const long id = (1L << 40) + 5;
        // Goes through the launcher and SetControllerDo instead of Make, so the id is followed
        // along the whole way from the start call to the end request.
        BattleLauncher.StartPvpFight(new ResponsePvpFight { metaData = new ServerBattleMetaData() }, id);
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var fight = Assert.IsType<BattlePVPFightLogicController>(main.mainlogicController);

        Assert.Equal(id, fight.tgtAcctID);
        Assert.Equal(id, fight.EndRequest().acctUID);
    }

    [Theory]
    [InlineData("arena")]
    [InlineData("fight")]
    [InlineData("manual")]
    public void TheEnd_ReadsItsReplyAfterASecond_StoresItAndShowsTheResult(string mode)
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        var controller = Make(mode, main);
        var end = main.StartRoutine(controller.OnGameEndDo())!;
        object reply = mode switch { "arena" => new ResponseEndArenaBattle { winTrophy = 9 }, "fight" => new ResponseEndPvpFight { result = 1 }, _ => new ResponseEndManualPvp() };

        rig.Fixture.Host.StepUntil(() => rig.Services.Sent.Count > 0, Fixtures.Bound, 0.1f);
        Assert.Single(rig.Services.Sent);
        // Arena and fight put up the connecting indicator while they wait; manual does not.
        Assert.Equal(mode == "manual" ? [] : ["connecting"], rig.Services.Calls.Events);
        // The reply is raised under its type's name. The routine must still be running 30 frames
        // later, so a reply that is already there does not end it at once.
        NetworkManager.GRespondTrigger(reply.GetType().Name, reply);
        rig.Fixture.Host.StepFrames(30);
        Assert.False(end.Ended);
        rig.Fixture.Host.StepUntil(() => end.Ended, Fixtures.Bound, 0.1f);

        var shown = controller switch { Arena a => a.Shown, Fight f => f.Shown, Manual m => m.Shown, _ => [] };
        Assert.Equal([reply], shown);
        // Only arena and fight are checked for a stored reply; the last arm compares the reply
        // with itself.
        Assert.Same(reply, controller switch { Arena a => a.endBattleData, Fight f => f.EndPVPData, _ => reply });
        Assert.Equal(mode == "manual" ? 0 : 1, rig.Services.Calls.Events.Count(e => e == "hide"));
    }

    [Theory]
    [InlineData("arena")]
    [InlineData("fight")]
    [InlineData("manual")]
    public void AnErrorReplyToTheEnd_ShowsTheScriptsBox_HidesTheIndicator_StoresNoReply_AndEnds(string mode)
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        var controller = Make(mode, main);
        var end = main.StartRoutine(controller.OnGameEndDo())!;
        // The error is raised as soon as the routine has started, before the host steps a frame.
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData { code = 17 });
        rig.Fixture.Host.StepUntil(() => end.Ended, Fixtures.Bound, 0.1f);

        // "connecting" is dropped because manual does not raise it; the error box followed by one
        // hide is the same for all three modes.
        Assert.Equal(["errorbox:17", "hide"], rig.Services.Calls.Events.Where(e => e != "connecting"));
        Assert.Null(controller switch { Arena a => a.endBattleData, Fight f => (object?)f.EndPVPData, _ => null });
        Assert.Empty(controller switch { Arena a => a.Shown, Fight f => f.Shown, Manual m => m.Shown, _ => [] });
    }

    [Fact]
    public void QuitAndRestart_AreRefusedAtOnce_ExceptTheFightsRestart_WhichWaitsAFrame()
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        foreach (var mode in new[] { "arena", "fight", "manual" })
        {
            var controller = Make(mode, main);
            // The exception must come from the call itself. An iterator method would throw only at
            // its first MoveNext, which this check would not see.
            Assert.Throws<NotSupportedException>(() => controller.OnGameQuitDo(true));
            if (mode == "fight")
            {
                // Advanced by hand, the fight's restart yields once, which is the one frame it
                // waits, and then ends without throwing.
                var restart = controller.OnGameRestartDo();
                Assert.True(restart.MoveNext());
                Assert.False(restart.MoveNext());
            }
            else
            {
                Assert.Throws<NotSupportedException>(() => controller.OnGameRestartDo());
            }
        }
    }
}
