/*
 * Runs battles on BattleHarness, which steps the controller frame by frame while a look-ahead
 * worker computes events on another thread. Tests steer that worker through the recording core:
 * HoldWhen stops a computation at a gate, OpenGate lets it go on, and ThrowWhen makes it fail; the
 * core's request list then shows what was computed and where. Outcomes are compared through the
 * clock, the log, step counters and a hash of the executed events. The TimeAdvance tests go
 * without the loop and drain its routine directly on a prepared battle, and small controller
 * subclasses inject a missing continuation or a failure.
 */
using System.Collections;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Client.Verification;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing.Battle;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>Battles on the harness: threads, cancellation, failures, skills, waves, the end and the life cycle through the loop.</summary>
public sealed class BattleRunTests
{
    private const string TwoWaves = "skills_statuses_two_waves";
    /// <summary>
    /// Wall-clock limit for waits on real threads; StepUntil's integer limits count frames instead.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Gives -1 while there is no clock yet, so a wait such as Clock(h) &gt; 1000 stays false
    /// instead of throwing.
    /// </summary>
    private static long Clock(BattleHarness h) => h.Controller.mainTime?.NowL() ?? -1;

    private static StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Worker(BattleHarness h) =>
        Assert.IsType<StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>>(h.Controller.sBufferLoader);

    /// <summary>
    /// Goes over each core in Cores, not just the current one, so counts taken before and after a
    /// replay cover the whole harness.
    /// </summary>
    private static IEnumerable<CoreRequest> Requests(BattleHarness h) => h.Controller.Cores.SelectMany(c => c.Requests);

    /// <summary>
    /// Counts event computations alone; NextWave and TeamAuto requests are left out.
    /// </summary>
    private static int Computations(BattleHarness h) => Requests(h).Count(r => r.Kind is CoreRequestKind.Events or CoreRequestKind.EventsAcrossWaves);

    // Every event of every list by its list, time, order and target; a twice-imported event shows as a repeat.
    private static List<string> RepeatedEvents(BattleEventResult events)
    {
        var keys = new List<string>();
        // GetFields yields the public fields, and OfType passes over elements that are not battle
        // events. Two events in skillEvents at time 1200 with TIdx 1 and target 1 share the key
        // skillEvents@1200/1/1, and that key is returned once.
        foreach (var field in typeof(BattleEventResult).GetFields())
        {
            if (field.GetValue(events) is IEnumerable list and not string)
            {
                foreach (var e in list.OfType<I_BEvt>())
                {
                    keys.Add(field.Name + "@" + e.b_data.time + "/" + e.b_data.TIdx + "/" + e.b_data.tar);
                }
            }
        }

        return keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
    }

    // Runs a routine with its nested routines to the end, without frames.
    private static void Drain(IEnumerator routine)
    {
        // The top of the stack is the routine now running: a yielded routine is pushed and run out
        // before its parent goes on. Other yielded values are ignored, so a frame wait costs
        // nothing here.
        var stack = new Stack<IEnumerator>([routine]);
        while (stack.Count > 0)
        {
            if (!stack.Peek().MoveNext())
            {
                stack.Pop();
            }
            else if (stack.Peek().Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadingMidComputation_JoinsOrDropsTheWorker_AndLeavesNothingRunning(bool openWithinJoin)
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        h.StepUntil(() => Clock(h) > 1000);
        var core = h.Controller.Core!;
        // Set before DoEndGame, so that the skip's computation across waves is the one caught at
        // the gate.
        core.HoldWhen = r => r.Kind == CoreRequestKind.EventsAcrossWaves;
        var loader = Worker(h);
        var loop = h.Controller.mainGameCoroutie!;
        h.Controller.DoEndGame();
        // Each frame waits until the worker is idle or held, so a slow worker thread does not use up the frames.
        for (var frame = 0; frame < 600 && core.HeldCount == 0; frame++)
        {
            Assert.True(SpinWait.SpinUntil(() => core.HeldCount > 0 || !loader.isCalcing(), Bound), "the worker neither reached the gate nor went idle");
            if (core.HeldCount == 0)
            {
                // This step may itself start the computation that gets held, and waiting for a
                // held worker would stall the frame.
                h.Step(waitForWorker: false);
            }
        }

        Assert.True(core.HeldCount > 0, "the skip's computation did not reach the gate");

        // Joined: the unload waits as long as the worker takes; the gate opens once the main thread is in the join.
        // Dropped: the set join gives up while the gate is still shut.
        if (openWithinJoin)
        {
            // Must outlast the wait for the opener below, or the join would give up and this case
            // would turn into the dropped one.
            loader.JoinWait = RecordingBattleCore.GateBound;
        }

        var main = Thread.CurrentThread;
        var unloading = 0;
        // The main thread blocks in the join, so another thread has to open the gate. It waits for
        // both the flag and the sleeping state, because the main thread could have been waiting
        // for some other reason before the unload began.
        using var opener = openWithinJoin
            ? Task.Factory.StartNew(
                () =>
                {
                    SpinWait.SpinUntil(() => Volatile.Read(ref unloading) == 1 && main.ThreadState.HasFlag(ThreadState.WaitSleepJoin), Bound);
                    core.OpenGate();
                },
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default)
            : null;
        Volatile.Write(ref unloading, 1);
        SceneObject.Discard(h.Scene);
        h.Host.Step();
        if (openWithinJoin)
        {
            // The core may be disposed only after its computation has returned, which a completed
            // join guarantees.
            Assert.True(core.Disposed);
            Assert.False(core.DisposedWhileComputing);
        }
        else
        {
            // After a join that gave up, the worker is still inside the core, so the core must be
            // left undisposed. The gate is opened only now, to let the thread finish.
            Assert.True(h.Log.Contains(LogKind.Warning, "look-ahead worker did not stop in"));
            Assert.False(core.Disposed);
            core.OpenGate();
        }

        // Both cases meet here: the worker has to end once the gate is open, before the log is
        // examined.
        Assert.True(loader.StopAndJoin(Bound), "the worker did not end");
        h.Host.Step();
        h.Host.Step();

        Assert.True(loop.Ended);
        Assert.Null(h.Controller.battleMain);
        // The asset manager made at the battle's start reads its package list on a pool thread, which this package
        // lacks: that failure is no battle work, and it is handed back whenever the read ends, so it may come last.
        var lines = h.Log.Lines.Select(l => l.Text).Where(l => !(l.StartsWith("Error While getTextFromWebReq: ", StringComparison.Ordinal) && l.EndsWith("/asset_bundle_all.php.proto", StringComparison.Ordinal))).ToList();
        // Takes the last such line, after which only the two closing messages are allowed; any
        // other line would mean that battle work went on after the worker ended.
        var fin = lines.LastIndexOf("GetBufferLoop fin!");
        Assert.True(fin >= 0);
        Assert.All(lines.Skip(fin + 1), l => Assert.True(
            l.StartsWith("Battle2Controller OnDestroy", StringComparison.Ordinal) || l == "BLC OnBattleFinalize", "after the worker ended: " + l));
        // Unloading is no end of battle, so whoever waits on the end chain must not be called.
        Assert.Equal(0, h.Controller.EndChainFired);
    }

    [Fact]
    public void AThrowingComputation_GivesOneFatalError_AndNoHang()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        h.StepUntil(() => Clock(h) > 500);
        var thrown = 0;
        // Exchange returns the old value, 0 on the first call and 1 afterwards, so exactly one
        // computation throws. It is atomic because the predicate may be called from the worker
        // thread.
        h.Controller.Core!.ThrowWhen = _ => Interlocked.Exchange(ref thrown, 1) == 0;

        h.StepUntil(() => h.FatalErrors.Count > 0, 60 * 30);
        // Thirty further frames give a second report time to appear before Assert.Single counts
        // them.
        h.Host.StepFrames(30);

        var fatal = Assert.Single(h.FatalErrors);
        Assert.StartsWith("look-ahead failed: ", fatal, StringComparison.Ordinal);
        Assert.Contains("engine fault", fatal, StringComparison.Ordinal);
        Assert.False(h.Controller.sBufferLoader!.isCalcing());
    }

    [Fact]
    public void ASkillPress_HoldsTheClockUntilItsRecompute_AStaleResultLeavesTheCap_AndTheActionIsDroppedOncePassed()
    {
        using var h = BattleHarness.ForCase("player_actions");
        var c = h.Controller;
        var (uid, unit) = c.m_meta!.Units!.First(p => p.Value?.activeSkill is not null && p.Value.side == 1);
        // The press needs a unit with full mp, and more than 1500 of computed time still ahead, so
        // that the later drop of maxNt to the press is a real cut.
        h.StepUntil(() => Clock(h) > 500 && c.mainTime!.maxNt - Clock(h) > 1500
            && c.currentState.Value?.UnitStates.GetValueOrDefault(uid)?.mp >= c.m_battleCore!.GetMPMax(), 60 * 120);
        // With the worker idle before the gate is set, the first held request is sure to be the
        // one made by getMoreEvent below.
        Assert.True(SpinWait.SpinUntil(() => !c.sBufferLoader!.isCalcing(), Bound));

        // A normal request is caught inside the engine; the press makes it stale.
        var core = c.Core!;
        core.HoldWhen = _ => true;
        c.getMoreEvent(false);
        Assert.True(core.WaitHeld(1, Bound));
        c.LaunchActiveSkill(uid);
        // The worker is held at the gate, so the frames must run without waiting for it.
        h.StepUntil(() => c.pendingLaunchSkill!.Count == 0, 30, waitForWorker: false);
        var action = Assert.Single(c.lastCalcActionList!);
        // An action is stamped one past the moment of the press: pressed at 2000, it carries 2001.
        // Clock and cap must then both stand at 2000.
        var press = action.Time - 1;
        Assert.Equal((uid, unit!.activeSkill!.id), (action.id, action.skillID));
        Assert.Equal((press, press), (Clock(h), c.mainTime!.maxNt));

        // HoldWhen still matches, so opening the gate frees the stale request and the recompute is
        // caught next as the second held one. If the stale result raised the cap, the clock would
        // move during the 30 frames that follow.
        core.OpenGate();
        Assert.True(core.WaitHeld(2, Bound), "the recompute did not begin");
        h.Host.StepFrames(30);
        Assert.Equal((press, press), (Clock(h), c.mainTime.maxNt));

        // Cleared before the gate opens, so that later requests run through without being held.
        core.HoldWhen = null;
        core.OpenGate();
        h.StepUntil(() => !c.lastCalcActionList!.Contains(action), 120);
        Assert.True(Clock(h) > press);
        Assert.Contains(c.allLaunchedActions!, a => a.id == uid && a.Time == press + 1);
        // Requests that carry actions come from the press, so the last of them is the recompute,
        // and it must hold the action at the same stamped time as the launched list.
        var recompute = Requests(h).Last(r => r.Actions is { Count: > 0 });
        Assert.Contains(recompute.Actions!, a => a.id == uid && a.Time == press + 1);

        h.RunToEnd();
        Assert.Empty(c.Core!.ReplayMismatches(c.m_meta!));
    }

    [Fact]
    public void AtSpeedTwo_NormalRequestsReachTenSecondsAhead_AndARecomputeFourFromThePress()
    {
        using var h = BattleHarness.ForCase("player_actions");
        var c = h.Controller;
        c.timeSpeed = 2f;
        var uid = c.m_meta!.Units!.First(p => p.Value?.activeSkill is not null && p.Value.side == 1).Key;
        h.StepUntil(() => Clock(h) > 1000 && c.currentState.Value?.UnitStates.GetValueOrDefault(uid)?.mp >= c.m_battleCore!.GetMPMax(), 60 * 120);
        // ToList fixes the requests made so far; a lazy query would also pick up what the press
        // adds later.
        var normal = Requests(h).Where(r => r.Kind == CoreRequestKind.Events).ToList();

        c.LaunchActiveSkill(uid);
        h.StepUntil(() => c.pendingLaunchSkill!.Count == 0, 60);
        var press = c.lastCalcActionList!.Single().Time - 1;
        h.Step();
        var recompute = Requests(h).Last(r => r.Actions is { Count: > 0 });

        Assert.NotEmpty(normal);
        Assert.All(normal, r => Assert.Equal(10000, r.Span));
        // The end of the recompute is measured from the press, not from its own start: a press at
        // 3000 must give a start and span that add up to 7000.
        Assert.Equal(press + 4000, recompute.Start + recompute.Span);
    }

    [Fact]
    public void AWaveChange_MarksTheCrossing_SetsTheClockToTheState_AndComputesOnTheMainThreadOnlyWithTheWorkerIdle()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        h.RunToEnd();
        var c = h.Controller;

        var load = Assert.Single(c.WaveLoads);
        // The crossing flag must be up while the new wave loads and down again afterwards. Two
        // waves make one change, hence a single load.
        Assert.True(load.Crossing);
        Assert.Equal(load.StateTime, load.Clock);
        Assert.False(c.isWaveCrossing);
        Assert.Equal(2, c.getNowWave());
        Assert.All(Requests(h).Where(r => r.Kind == CoreRequestKind.NextWave), r => Assert.False(r.Overlapped));
    }

    /// <summary>Drops the held events when a wave ends, so the change has no continuation event to cut at.</summary>
    private sealed class NoContinuationController(BattleManager main, RecordingViewKit kit) : HarnessBattleController(main, kit)
    {
        /// <summary>
        /// Leaves out the base step and ends on its first pass, so it clears the events without
        /// costing a frame.
        /// </summary>
        public override IEnumerator postStartWave()
        {
            currentEvents.Value = null;
            yield break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaveChange_CutsAtTheHeldContinuation_OrComputesTheTransitionOnTheMainThread(bool dropHeld)
    {
        using var h = BattleHarness.ForCase(TwoWaves, dropHeld ? (m, k) => new NoContinuationController(m, k) : null);
        h.RunToEnd();
        var c = h.Controller;

        var next = Requests(h).Where(r => r.Kind == CoreRequestKind.NextWave).ToList();
        // With the held events gone the transition has to be computed, once, on the main thread
        // and with no worker computation beside it.
        if (dropHeld)
        {
            var computed = Assert.Single(next);
            Assert.True(computed.OnMainThread);
            Assert.False(computed.Overlapped);
        }

        Assert.Equal(2, c.getNowWave());
        Assert.Single(c.WaveLoads);
        // Whichever way the change was made, replaying the played events must lead to the same
        // final state, compared as written text.
        Assert.Equal(BattleCaseFile.WriteState(c.currentState.Value!), BattleCaseFile.WriteState(c.ReplayPlayed()));
    }

    [Fact]
    public void DoEndGame_ComputesTheRestAtOnceWithSideOneAutomatic_AndASkipAfterTheEndComputesNothing()
    {
        // The case has no time limit (0): the skip still computes the battle to its end.
        using (var h = BattleHarness.ForCase(TwoWaves))
        {
            h.StepUntil(() => Clock(h) > 1000);
            h.Controller.DoEndGame();
            h.RunToEnd();

            var all = Requests(h).ToList();
            // The switch to automatic play is a request of span 1, and the computation of the rest
            // must follow directly, or the remaining battle would be computed without it.
            var auto = all.FindIndex(r => r.Kind == CoreRequestKind.TeamAuto);
            Assert.True(auto >= 0);
            Assert.Equal(1, all[auto].Span);
            Assert.Equal(CoreRequestKind.EventsAcrossWaves, all[auto + 1].Kind);
            Assert.NotEqual(0, h.Controller.getNowBattleResultNumber());
            Assert.NotEqual(3, h.Controller.getNowBattleResultNumber());
            Assert.True(h.Controller.isBattleEnd);
        }

        using (var h = BattleHarness.ForCase(TwoWaves))
        {
            h.StepUntil(() => h.Controller.isBattleEnd, 60 * 400);
            // Taken after the battle has ended, so one more computation caused by the late skip
            // would show in the comparison below.
            var before = Computations(h);
            h.Controller.DoEndGame();
            h.RunToEnd();
            Assert.Equal(before, Computations(h));
            Assert.DoesNotContain(Requests(h), r => r.Kind == CoreRequestKind.TeamAuto);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkippedBattle_OrReplay_StopsItsClockAtTheEnd(bool replay)
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        var c = h.Controller;
        if (replay)
        {
            h.RunToEnd();
            c.DoReplay();
            // The first run leaves isBattleEnd set and its clock far along, so the wait asks for a
            // replay that is under way before it looks at the time.
            h.StepUntil(() => c.isReplay && !c.isBattleEnd && Clock(h) > 1000);
        }
        else
        {
            h.StepUntil(() => Clock(h) > 1000);
        }

        // In the replay case the first run may already have logged this line, so the wait is for
        // the count to rise rather than for the text to be present.
        int ends = h.Log.Texts(LogKind.Log).Count(t => t == "all buffer fin");
        c.DoEndGame();
        h.StepUntil(() => h.Log.Texts(LogKind.Log).Count(t => t == "all buffer fin") > ends);
        long end = Clock(h);

        // Well past the end wait: the result panel would show over a battle standing still.
        for (int i = 0; i < 120; i++)
        {
            h.Step();
        }

        Assert.Equal(end, Clock(h));
    }

    [Fact]
    public void Timeout_FreezesEverySpeedAtZero_AndKeepsTheSystemPause_AndSpeedZeroSkipsTheEndWait()
    {
        var meta = BattleHarness.CaseMeta(TwoWaves);
        // The limit of 3000 runs out before the battle is decided, and the result number is then
        // 4.
        meta.timeLimit = 3000;
        using (var h = new BattleHarness(meta))
        {
            h.RunToEnd();
            Assert.Equal(4, h.Controller.getNowBattleResultNumber());
            Assert.True(h.Controller.isSystemPausing);
            Assert.Contains("effect.speed 0", h.Kit.Calls.Events);
            // Each view has to have recorded a speed of 0 by name, not just the effects.
            Assert.All(h.Controller.Views.Values, v => Assert.Contains(v.Name + ".speed 0", h.Kit.Calls.Events));
        }

        meta = BattleHarness.CaseMeta(TwoWaves);
        meta.timeLimit = 3000;
        using (var h = new BattleHarness(meta))
        {
            h.StepUntil(() => Clock(h) > 500);
            // Speed is set to 0 before the skip, so a wait that scaled with battle time could not
            // end; reaching the end within 10 frames shows that it is passed over.
            h.Controller.timeSpeed = 0f;
            h.Controller.DoEndGame();
            h.StepUntil(() => h.Controller.isBattleEnd, 60);

            // The end wait of 0.5 s would take 30 frames.
            h.StepUntil(() => h.Ended, 10);
            Assert.Equal(4, h.Controller.getNowBattleResultNumber());
        }
    }

    [Fact]
    public void WhilePaused_TheClockStands_AndEachPassWaitsAFrame()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        h.StepUntil(() => Clock(h) > 1000);
        h.Controller.StartPause();
        // Two frames let a pass already under way finish before the clock and the computation
        // count are taken as the standing values.
        h.Step();
        h.Step();
        var at = Clock(h);
        var computed = Computations(h);
        h.Host.StepFrames(30);
        Assert.Equal(at, Clock(h));
        Assert.Equal(computed, Computations(h));

        h.Controller.DoResume();
        h.StepUntil(() => Clock(h) > at + 500);
    }

    [Fact]
    public void DoGiveUp_StopsTheLoop_ThenFiresTheEndChainAfterTheQuitStep()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        h.StepUntil(() => Clock(h) > 1000);
        var loop = h.Controller.mainGameCoroutie!;
        h.Controller.DoGiveUp();
        // Checked before another frame is stepped, so DoGiveUp itself has to stop the loop and not
        // leave that to a later pass.
        Assert.True(loop.Ended);
        h.StepUntil(() => h.Ended, 60);

        Assert.Equal((0, 1), (h.Controller.Steps.End, h.Controller.Steps.Quit));
        Assert.Equal(1, h.Controller.EndChainFired);
    }

    [Fact]
    public void DoRestart_WaitsForASafePoint_ThenRepeatsTheFirstRunsStream()
    {
        string first;
        using (var h = BattleHarness.ForCase(TwoWaves))
        {
            h.RunToEnd();
            // The hash of the executed events serves as the fingerprint of a run, to be matched by
            // the restarted one.
            first = BattleEventStreamJson.Sha256(h.Controller.executedEvents!);
        }

        using (var h = BattleHarness.ForCase(TwoWaves))
        {
            // The loop stands inside a skill's playback, where a restart may not begin.
            h.Controller.HoldSkillPlayback = true;
            h.StepUntil(() => h.Controller.Played.Any(p => p.StartsWith("skill", StringComparison.Ordinal)), 60 * 60);
            h.Controller.DoRestart();
            h.Host.StepFrames(30);
            // The restart is noted but not begun: the flag is up while the restart step has not
            // run in 30 frames.
            Assert.Equal(0, h.Controller.Steps.Restart);
            Assert.True(h.Controller.isBattleRestarting);

            h.Controller.HoldSkillPlayback = false;
            h.StepUntil(() => h.Controller.Steps.Restart == 1, 60);
            h.RunToEnd();

            // The abandoned first run must not fire the end chain, so the one firing belongs to
            // the restarted run.
            Assert.Equal(1, h.Controller.EndChainFired);
            Assert.False(h.Controller.isBattleRestarting);
            Assert.Equal(first, BattleEventStreamJson.Sha256(h.Controller.executedEvents!));
        }
    }

    [Fact]
    public void DoReplay_PlaysTheHeldStreamWithoutTheWorker_AndASecondReplayReusesIt()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        var c = h.Controller;
        h.RunToEnd();
        var stream = BattleEventStreamJson.Sha256(c.executedEvents!);
        var computed = Computations(h);

        c.DoReplay();
        // The counter runs on across replays: 1 from the battle itself, 2 after the first replay
        // and 3 after the second.
        h.StepUntil(() => c.EndChainFired == 2, 60 * 400);
        var held = c.replayUseEvents;
        Assert.NotNull(held);
        Assert.Equal(stream, BattleEventStreamJson.Sha256(c.executedEvents!));
        // An unchanged count shows that the replay drew on the held events and asked the core for
        // no new ones.
        Assert.Equal(computed, Computations(h));

        c.DoReplay();
        h.StepUntil(() => c.EndChainFired == 3, 60 * 400);
        Assert.Same(held, c.replayUseEvents);
        Assert.Equal(stream, BattleEventStreamJson.Sha256(c.executedEvents!));
        Assert.Equal(computed, Computations(h));
    }

    [Fact]
    public void ARequestBehindTheClock_OverlappingHeldEvents_ImportsNoEventTwice()
    {
        using var h = BattleHarness.ForCase(TwoWaves);
        var c = h.Controller;
        h.StepUntil(() => Clock(h) > 2000 && c.currentEvents.Value is not null);
        // Moves the next request's target back behind a clock already past 2000, so its result
        // covers events that are already held.
        c.sBufferLoader!.targetCalcTime = 0;
        h.StepUntil(() => h.Log.Contains(LogKind.Log, "buffer over:"), 5);
        h.RunToEnd();

        Assert.Empty(RepeatedEvents(c.executedEvents!));
        // The tracked team HP must agree with HP worked out from a replay of the played events,
        // which catches an effect applied twice even where the keys differ.
        Assert.Equal(c.m_battleCore!.getTeamHP(c.ReplayPlayed(), c.m_meta!), c.nowTeamHp!.Value);
    }

    /// <summary>
    /// Prepares a battle without starting its loop: core first, then the units of wave 1, then a
    /// clock set by hand. The fill callback gets a time 100 past the current state. The harness is
    /// returned undisposed, so the caller has to wrap it in a using.
    /// </summary>
    private static (BattleHarness H, BattleEventResult Piece) PieceOnAStartedBattle(Action<BattleEventResult, long> fill)
    {
        var h = BattleHarness.ForCase(TwoWaves);
        var c = h.Controller;
        c.initBattleCore();
        Drain(c.LoadUnits(1, null));
        c.mainTime = new ZorBattle.TimeCon.UpperCapTimeCon(() => false, () => 1f, false);
        var t = c.currentState.Value!.Time + 100;
        var piece = new BattleEventResult();
        fill(piece, t);
        return (h, piece);
    }

    [Fact]
    public void TimeAdvance_WithNoEvents_RunsOnlyThePerPassAction_AndReportsNull()
    {
        var (h, _) = PieceOnAStartedBattle((_, _) => { });
        using (h)
        {
            var c = h.Controller;
            bool? ended = null;
            // Starts as an empty set, not null, so the null found afterwards proves that the
            // callback was called.
            var launched = new HashSet<(long, long)>();
            Drain(c.TimeAdvance(100, e => ended = e, l => launched = l));

            Assert.Null(ended);
            Assert.Null(launched);
            Assert.Empty(c.Played);
            // Each view gets its per-pass call once, even though there is nothing to act on.
            Assert.All(c.Views.Values, v => Assert.Equal((1, 0), (v.Passes, v.Acted)));
        }
    }

    /// <summary>
    /// The first row has a skill and a duel start at the same time, and only the skill plays. The
    /// third has a duel event that is not a start, so nothing plays. The fourth has playback
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, new[] { "skill 500 paused" })]
    [InlineData(false, true, false, new[] { "duel paused" })]
    [InlineData(false, false, false, new string[0])]
    [InlineData(true, false, true, new string[0])]
    public void TimeAdvance_PlaysTheSkillOfAPiece_ElseADuelStart_AndNothingWithSkillsOff(bool skill, bool duelStart, bool skillsOff, string[] played)
    {
        var (h, piece) = PieceOnAStartedBattle((p, t) =>
        {
            p.duelEvents = [new B_DuelEvt { isSt = duelStart, b_data = new B_EvtBase(t, 1, 1, "") }];
            if (skill)
            {
                p.skillEvents = [new B_SkillEvt { isSt = true, skillID = 500, b_data = new B_EvtBase(t, 1, 1, "") }];
            }
        });
        using (h)
        {
            var c = h.Controller;
            if (skillsOff)
            {
                h.Manager.debugPart = new SceneObject("debug").Add<BattleDebugMono>();
                h.Manager.debugPart.PlaySkill = false;
            }

            c.currentEvents.Value = piece;
            HashSet<(long Unit, long Skill)>? launched = null;
            Drain(c.TimeAdvance(piece.duelEvents![0].b_data.time, null, l => launched = l));

            Assert.Equal(played, c.Played);
            // The playbacks record that they ran under the system pause, so the pause has to be
            // lifted again by the end.
            Assert.False(c.isSystemPausing);
            // The skill is reported as launched even in the row where playback is off; without a
            // skill event the callback gets null.
            Assert.Equal(skill ? [(1L, 500L)] : null, launched?.ToArray());
        }
    }

    [Fact]
    public void TimeAdvance_WhileSkipping_AppliesOnePieceAndNoViewActs()
    {
        var (h, piece) = PieceOnAStartedBattle((p, t) =>
        {
            p.skillEvents = [new B_SkillEvt { isSt = true, skillID = 500, b_data = new B_EvtBase(t, 1, 1, "") }];
            p.duelEvents = [new B_DuelEvt { isSt = true, b_data = new B_EvtBase(t + 50, 1, 1, "") }];
        });
        using (h)
        {
            var c = h.Controller;
            c.isBattleSkipping = true;
            c.currentEvents.Value = piece;
            // The target is the duel's time, 50 past the skill's, so both events fall into the one
            // advance and the state must land exactly on the later time.
            var at = piece.duelEvents![0].b_data.time;
            Drain(c.TimeAdvance(at, null, null));

            Assert.Empty(c.Played);
            Assert.Equal(at, c.currentState.Value!.Time);
            Assert.All(c.Views.Values, v => Assert.Equal((0, 0), (v.Passes, v.Acted)));
        }
    }
    /// <summary>
    /// A clean run gives the event hash and result number that the run with broken playbacks must
    /// reach as well, so a failed view may cost its own playback but must not change the battle.
    /// </summary>
    [Fact]
    public void SkillAndDuelPlaybacksThatThrowDeepInside_AreLoggedOnceEach_AndTheBattlePlaysOnToTheSameEndAndResult_WithoutAFatalError()
    {
        string clean;
        int result;
        using (var h = BattleHarness.ForCase(TwoWaves))
        {
            h.RunToEnd();
            (clean, result) = (BattleEventStreamJson.Sha256(h.Controller.executedEvents!), h.Controller.getNowBattleResultNumber());
        }

        using (var h = BattleHarness.ForCase(TwoWaves, (m, k) => new ThrowingPlaybackController(m, k)))
        {
            h.RunToEnd();
            var c = (ThrowingPlaybackController)h.Controller;
            Assert.True(h.Ended, h.Describe());
            Assert.Equal(1, c.Steps.End);
            Assert.Contains("skill", c.Failed);
            Assert.Contains("duel", c.Failed);
            var logged = h.Log.Texts(LogKind.Error).Where(t => t.Contains(ThrowingPlaybackController.Cause, StringComparison.Ordinal)).Select(t => t.Split(' ')[0]).ToList();
            // The first word of each logged error is the kind of playback, so equal lists mean one
            // error for each failure, in the same order.
            Assert.Equal(c.Failed, logged);
            Assert.Empty(h.FatalErrors);
            // A system pause left on is accepted only with result 4, the timeout, which keeps it;
            // with another result it would be a pause that the failed playback did not release.
            Assert.False(c.isSystemPausing && c.getNowBattleResultNumber() != 4);
            Assert.Equal((clean, result), (BattleEventStreamJson.Sha256(c.executedEvents!), c.getNowBattleResultNumber()));
        }
    }

    [Fact]
    public void AFailureOfTheLoopItself_TakesTheFatalErrorRoadOnce()
    {
        using var h = BattleHarness.ForCase(TwoWaves, (m, k) => new ThrowingPassController(m, k));
        // Ended also stops the wait, so a swallowed failure shows up in the assertions below
        // rather than as a spent frame limit.
        h.StepUntil(() => h.FatalErrors.Count > 0 || h.Ended, 60 * 60);
        h.Step();
        var fatal = Assert.Single(h.FatalErrors);
        Assert.StartsWith("battle loop failed: System.InvalidOperationException: " + ThrowingPlaybackController.Cause, fatal, StringComparison.Ordinal);
        Assert.False(h.Ended);
    }

    // Every skill and duel playback throws a frame in, two routines deep.
    private sealed class ThrowingPlaybackController(BattleManager main, RecordingViewKit kit) : HarnessBattleController(main, kit)
    {
        public const string Cause = "playback broke";

        public List<string> Failed { get; } = [];

        public override IEnumerator PlaySkillEvent(Ferrum.BattleEngine.Events.B_SkillEvt? skillEvent, bool isSimpleVersion) => Outer("skill");

        public override IEnumerator PlayDuelEvent(object? duelEvt) => Outer("duel");

        /// <summary>
        /// An iterator runs nothing until it is first advanced, so Failed lists the playbacks that
        /// really began, not the calls that made them.
        /// </summary>
        private IEnumerator Outer(string kind)
        {
            Failed.Add(kind);
            yield return null;
            yield return Inner();
        }

        /// <summary>
        /// Waits a frame before throwing, so the exception comes from a nested routine on a later
        /// frame and not from the call that started the playback.
        /// </summary>
        private static IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException(Cause);
        }
    }

    // The loop's own per-pass step fails once the battle runs.
    private sealed class ThrowingPassController(BattleManager main, RecordingViewKit kit) : HarnessBattleController(main, kit)
    {
        public override void performAsStateNoEvent(BattleState? currentState)
        {
            // With no clock the comparison with null is false, so passes go through normally until
            // the time is beyond 500. From then on each pass would throw, so a single fatal error
            // also shows that the loop has stopped.
            if (mainTime?.NowL() > 500)
            {
                throw new InvalidOperationException(ThrowingPlaybackController.Cause);
            }

            base.performAsStateNoEvent(currentState);
        }
    }
}
