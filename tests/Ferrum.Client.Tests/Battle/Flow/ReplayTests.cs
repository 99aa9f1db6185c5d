/*
 * Records a harness battle, plays it back, and checks how replays are started, ended and refused.
 * One pair of helpers works on the battle harness: Record runs a live battle to its end and
 * returns its buffer, and Replay feeds that buffer to a fresh harness and reports what was
 * executed. The launcher tests use a Rig instead: they start through BattleLauncher, take the
 * manager from SceneLoaded, then raise SetControllerDo, after which mainlogicController can be
 * read. Results are judged from logged lines, recorded service calls and the value passed to the
 * launch callback.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class ReplayTests
{
    /// <summary>
    /// Record and Replay must name the same case, because the replay harness is built from this
    /// case's metadata while its events come from the buffer.
    /// </summary>
    private const string Case = "skills_statuses_two_waves";

    /// <summary>The harness battle fed from a recording the way the replay controllers feed theirs.</summary>
    internal sealed class RecordingReplayController(BattleManager main, RecordingViewKit kit, BattleReplayBuffer buffer) : HarnessBattleController(main, kit)
    {
        /// <summary>
        /// The base set-up runs first, with null in place of a start state, and the reader then
        /// fills this controller from the buffer. Loading needs the controller that the base call
        /// has prepared, so the order matters.
        /// </summary>
        public override void initBattleCore()
        {
            baseInitBattleCore(null, out _);
            BattleReplayReader.Load(this, buffer, true);
        }
    }

    /// <summary>
    /// The count of log events comes from the live controller, not from the buffer, so that the
    /// caller can compare what was logged with what was recorded. A missing list counts as zero.
    /// </summary>
    private static BattleReplayBuffer Record(out int logEvents)
    {
        using var h = BattleHarness.ForCase(Case);
        h.RunToEnd();
        logEvents = h.Controller.executedEvents!.logEvents?.Count ?? 0;
        return h.Controller.GetReplayBuffer(null);
    }

    /// <summary>
    /// Builds a new harness on each call, so two replays share nothing but the buffer. The hash
    /// covers the executed events; the other two values tell whether the events were computed or a
    /// buffer worker left its log lines.
    /// </summary>
    private static (string Hash, int Computations, bool WorkerRan) Replay(BattleReplayBuffer buffer)
    {
        using var h = new BattleHarness(BattleHarness.CaseMeta(Case), (m, k) => new RecordingReplayController(m, k, buffer));
        h.RunToEnd();
        Assert.True(h.Controller.isReplay);
        Assert.Empty(h.FatalErrors);
        var hash = BattleEventStreamJson.Sha256(h.Controller.executedEvents!);
        // Sums the event-computing requests over the cores, for one wave or across waves. Zero
        // means the battle ran on the recorded events alone.
        var computations = h.Controller.Cores.Sum(c => c.Requests.Count(r => r.Kind is CoreRequestKind.Events or CoreRequestKind.EventsAcrossWaves));
        // The scene is discarded and the host stepped once before the log is searched, so lines
        // written during teardown count too. The hash and the request count are taken earlier,
        // while the battle still stands.
        Ferrum.Runtime.Objects.SceneObject.Discard(h.Scene);
        h.Host.Step();
        return (hash, computations, h.Log.Contains(LogKind.Log, "GetBufferLoop fin!") || h.Log.Contains(LogKind.Log, "raiseGetBuffEvt"));
    }

    [Fact]
    public void AQuestBattlesRecording_HoldsNoLogEvents_AndReplaysTwiceToTheSameEvents_WithoutTheWorker()
    {
        var buffer = Record(out var logged);
        // Without this guard the next assertion would also pass for a battle that never logged
        // anything, and would prove nothing about the recording.
        Assert.True(logged > 0, "the recorded battle logged nothing, so the case shows nothing");
        Assert.Empty(BattleEventStreamJson.Read(buffer.battleEventResultJson!).logEvents!);

        var first = Replay(buffer);
        // Reuses the same buffer, so equal hashes also show that the first replay left the
        // recording fit for another run.
        var second = Replay(buffer);

        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal((0, false), (first.Computations, first.WorkerRan));
    }

    [Fact]
    public void ReplayStarts_InstallTheirController_WithTheRecordingAndItsInput_AndAnswerIt_OnlyTheServersReplayHoldsTheFlag()
    {
        using var rig = new Rig();
        // Seed 31 and UID 4 are marker values: finding them again in the controller's metadata
        // shows that it was built from this buffer. The unit is listed in an array here and looked
        // up by its UID later.
        var meta = new ServerBattleMetaData { randomSeed = 31, units = [new BattleUnit { UID = 4, side = 2, wave = 1 }] };
        var buffer = new BattleReplayBuffer { initBattleStateJson = "{}", battleEventResultJson = "{}", metaData = meta };
        object? answer = null;
        BattleLauncher.StartReplayBattleByBuffer(buffer).SetCB_End(c => answer = c);
        Assert.False(BattleManager.battleOnBlock);
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var own = Assert.IsType<BattleReplayBufferLogicController>(main.mainlogicController);
        Assert.Same(buffer, own.replayBuffer);
        Assert.Equal((31, 4), (own.m_meta!.randomSeed, own.m_meta.Units!.Keys.Single()));
        // Raising the manager's end is what answers the launch callback, and the answer is the
        // controller itself.
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Same(own, answer);

        // The second start runs in the same rig, so battleOnBlock is seen going from false after
        // the buffer start to true after the server's. The metadata is reached through the
        // response's buffer.
        var response = new ResponseReplayBattle { replayBuffer = buffer };
        BattleLauncher.StartReplayBattle(response);
        Assert.True(BattleManager.battleOnBlock);
        var next = rig.SceneLoaded();
        LauncherTests.Raise(next.SetControllerDo, next);
        var served = Assert.IsType<BattleReplayLogicController>(next.mainlogicController);
        Assert.Same(response, served.battleData);
        Assert.Equal(31, served.m_meta!.randomSeed);
    }

    /// <summary>
    /// With the flag true the caller gets the controller exactly once; with it false the list stays
    /// empty. Comparing whole lists also catches a second answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReplayWhoseEndTakesTheBattleScene_StillAnswersItsCaller_OnlyOnceItHasEnded(bool ended)
    {
        using var rig = new Rig();
        var buffer = new BattleReplayBuffer { initBattleStateJson = "{}", battleEventResultJson = "{}", metaData = new ServerBattleMetaData() };
        var answers = new List<object?>();
        BattleLauncher.StartReplayBattleByBuffer(buffer).SetCB_End(answers.Add);
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var controller = (BattleReplayBufferLogicController)main.mainlogicController!;
        controller.isBattleEnd = ended;

        // The end step's scene change, before the manager could raise its end.
        Ferrum.Runtime.Objects.SceneObject.Discard(main.Owner);
        rig.Fixture.Host.Step();

        Assert.Equal(ended ? [controller] : [], answers);
    }

    /// <summary>
    /// Each row gives the state text, the events text and the start of the expected error line. The
    /// third expects only a prefix, since the parser's own message may follow it, which is why the
    /// test compares with StartsWith.
    /// </summary>
    public static TheoryData<string?, string?, string> Unreadable => new()
    {
        { null, "{}", BattleReplayReader.NoStateLine },
        { "{}", null, BattleReplayReader.NoEventsLine },
        { "{ not json", "{}", "replay text unreadable: " },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableRecording_LogsItsLine_AndTakesTheFatalPath_WhichEndsTheReplayOnTheMainScreen(string? state, string? events, string line)
    {
        using var rig = new Rig();
        var buffer = new BattleReplayBuffer { initBattleStateJson = state, battleEventResultJson = events, metaData = new ServerBattleMetaData() };
        BattleLauncher.StartReplayBattleByBuffer(buffer);
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var controller = (BattleReplayBufferLogicController)main.mainlogicController!;
        var ended = false;
        controller.StartBattle().SetCB_End(_ => ended = true);
        // Steps until a message box is reported, because the fatal path waits there: the battle's
        // end is reached only after the boxes are closed below.
        rig.Fixture.Host.StepUntil(() => rig.Services.Calls.Events.Any(e => e.StartsWith("box:", StringComparison.Ordinal)), Fixtures.Bound, 0.1f);

        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t.StartsWith(line, StringComparison.Ordinal));
        Assert.Contains("Battle error:" + BattleReplayReader.UnreadableText, rig.Log.Texts(LogKind.Error));
        // Clears the calls made so far, so that the last assertion sees only what follows the
        // closing of the box.
        rig.Services.Calls.Clear();
        rig.Services.CloseBoxes();
        rig.Fixture.Host.StepUntil(() => ended, Fixtures.Bound, 0.1f);

        Assert.Contains("quit step failed: a replay cannot be given up", rig.Log.Texts(LogKind.Error));
        // Progress updates with True may come in any number, so they are filtered out before the
        // last four calls are compared in order. The failed quit step logged above does not keep
        // the replay from reaching the main screen.
        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events.Where(e => !e.StartsWith("progress:True", StringComparison.Ordinal)).TakeLast(4));
    }

    /// <summary>
    /// Builds the controller directly on a loaded manager, with no recording, since the end routine
    /// does not need one. The call list is compared whole, so an extra or reordered step fails the
    /// test.
    /// </summary>
    [Fact]
    public void TheReplaysEnd_GoesBackToTheMainScreen_AndItsRestartFailsAtOnce()
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        var controller = new BattleReplayLogicController(main);
        var end = main.StartRoutine(controller.OnGameEndDo())!;
        rig.Fixture.Host.StepUntil(() => end.Ended, Fixtures.Bound, 0.1f);

        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events);
        // The exception must come from the call itself. A lazy iterator would throw only when
        // first stepped, and this assertion would then fail.
        Assert.Throws<NotSupportedException>(() => controller.OnGameRestartDo());
        Assert.Throws<NotSupportedException>(() => controller.OnGameQuitDo(false));
    }

    /// <summary>
    /// Two names hold a path separator and the third is plain but has no file. All end alike: a
    /// null answer, no service call and a single error line.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("sub/x")]
    [InlineData("absent")]
    public void TheReplayFileEntry_RefusesAnythingButAPlainNameOfAFileThatHoldsARecording(string name)
    {
        using var rig = new Rig();
        // Starts as a non-null marker, so the null check proves that the callback was really
        // called with null. No host step runs in between, so the refusal must be answered at once.
        object? answer = "none";
        BattleLauncher.StartReplayBattleByBufferBF(name).SetCB_End(a => answer = a);

        Assert.Null(answer);
        Assert.Empty(rig.Services.Calls.Events);
        Assert.Single(rig.Log.Texts(LogKind.Error), t => t.StartsWith("replay file", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReplayFileEntry_ReplaysARecordingSavedUnderAPlainName()
    {
        using var rig = new Rig();
        // The file is written with its extension, while the launcher is given the bare name. The
        // events text is left unset, as the test stops at the installed controller and never
        // starts the battle.
        var path = BattleLogicController.DumpPath("rp_replay_file.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Ferrum.Foundation.Util.CJSONConvet.SerializeObject(new BattleReplayBuffer { initBattleStateJson = "{}", metaData = new ServerBattleMetaData { randomSeed = 12 } }));
        try
        {
            BattleLauncher.StartReplayBattleByBufferBF("rp_replay_file");
            var main = rig.SceneLoaded();
            LauncherTests.Raise(main.SetControllerDo, main);

            var controller = Assert.IsType<BattleReplayBufferLogicController>(main.mainlogicController);
            Assert.Equal(("{}", 12), (controller.replayBuffer!.initBattleStateJson, controller.m_meta!.randomSeed));
        }
        finally
        {
            // Deletes the file even when an assertion fails, so that no recording is left in the
            // dump folder for later runs.
            File.Delete(path);
        }
    }
}
