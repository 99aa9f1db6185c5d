/*
 * Checks the battle loop at two levels: whole sample cases run to their end through the harness,
 * and single controller steps called by hand on a battle that does not start by itself. RunWhole
 * serves the first kind and condenses a run into an event hash and two state texts that can be
 * compared. NewBattle serves the second: it gives a controller with metadata, to which a test adds
 * the clocks, loader or state its step needs. The clock tests move time with setTime, so their
 * numbers are exact. Both helpers hand out an object that the caller must dispose.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using ZorBattle.TimeCon;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleLoopTests
{
    private static (BattleFixture Fixture, HarnessBattleController Controller) NewBattle(string caseName)
    {
        var f = new BattleFixture();
        // The link is left untriggered and is set before the manager exists, which holds the
        // manager's own start sequence at the login step. The controller can then be wired up by
        // hand without that sequence running alongside.
        f.Startup.Login ??= new LinkCallBack<object?>(true);
        var manager = f.Manager();
        var controller = new HarnessBattleController(manager, new RecordingViewKit());
        manager.mainlogicController = controller;
        controller.SetupMetaData(Fixtures.LoadCase(caseName).Meta);
        return (f, controller);
    }

    private static (string Stream, string Final, string Replayed, BattleHarness Harness) RunWhole(string caseName)
    {
        var h = BattleHarness.ForCase(caseName);
        h.RunToEnd();
        var c = h.Controller;
        // Exactly one End step is allowed: zero would mean the end chain was not reached, two that
        // it fired twice.
        Assert.Equal(1, c.Steps.End);
        Assert.True(c.isBattleEnd);
        // Tuple elements are evaluated from left to right, so the stream hash and the final state
        // are written out before ReplayPlayed runs and it cannot affect them. The harness goes
        // back undisposed because the caller still inspects its controller.
        return (BattleEventStreamJson.Sha256(c.executedEvents!), BattleCaseFile.WriteState(c.currentState.Value!), BattleCaseFile.WriteState(c.ReplayPlayed()), h);
    }

    [Theory]
    [InlineData("skills_statuses_two_waves")]
    [InlineData("player_actions")]
    public void WholeBattle_RunsToTheEndChain_ReplaysToTheShownState_AndRepeatsItsStream(string caseName)
    {
        var first = RunWhole(caseName);
        using (first.Harness)
        {
            // Replaying the played events has to arrive at the state on show. A state change that
            // no event carries, or an event applied twice, would make the two texts differ.
            Assert.Equal(first.Final, first.Replayed);
            var c = first.Harness.Controller;
            Assert.Empty(c.Core!.ReplayMismatches(c.m_meta!));
            var requests = c.Cores.SelectMany(k => k.Requests).ToList();
            // The core's thread rule: computing events belongs off the main thread, while the step
            // to the next wave belongs on it.
            Assert.All(requests.Where(r => r.Kind is CoreRequestKind.Events or CoreRequestKind.EventsAcrossWaves), r => Assert.False(r.OnMainThread));
            Assert.All(requests.Where(r => r.Kind == CoreRequestKind.NextWave), r => Assert.True(r.OnMainThread));
            // The clock's cap may be written only from the main thread. The count above zero shows
            // that the cap was written at all, without which zero writes elsewhere would say
            // nothing.
            Assert.Equal(0, c.CapWrites.OffMain);
            Assert.True(c.CapWrites.All > 0);
            Assert.Empty(first.Harness.FatalErrors);
        }

        // An independent second run of the same case. Equal hashes show that neither thread timing
        // nor anything left over from the first run reached the event stream.
        var second = RunWhole(caseName);
        using (second.Harness)
        {
            Assert.Equal(first.Stream, second.Stream);
        }
    }

    [Fact]
    public void MissingInput_ReportsTheFatalError_AndNeverFiresTheEndChain()
    {
        using var f = new BattleFixture();
        var manager = f.Manager();
        var controller = new HarnessBattleController(manager, new RecordingViewKit());
        manager.mainlogicController = controller;
        using var log = new LogCapture();
        var ended = false;
        // SetupMetaData was not called, so m_meta is unset and this callback has to stay silent.
        // The ten frames below give a late call time to show itself.
        controller.StartBattle().SetCB<object?>(_ =>
        {
            ended = true;
            return null;
        });
        f.Host.StepFrames(10);

        Assert.False(ended);
        Assert.Contains(log.Lines, l => l.Text.Contains("no m_meta!!!", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateMaxNT_CapsAtTheWaveEnd_TheBattleEnd_OrTheComputedTime()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            controller.mainTime = new UpperCapTimeCon(() => false, () => 1f, false);
            controller.currentState.Value = new BattleState { wave = 2 };
            // Wave 2 takes the second finish time, 8000, and the cap lands one below it at 7999,
            // so the clock stops just short of the wave's end.
            var result = new BattleEventResult { finalState = new BattleState { Time = 9000, waveFinishTime = [4000, 8000] } };

            controller.updateMaxNT(result, 12000);
            Assert.Equal(7999, controller.mainTime.maxNt);

            // Wave 3 has no entry among the two finish times, so the computed time, 12000, becomes
            // the cap. With -1 in its place the cap falls back to the final state's own Time,
            // 9000.
            controller.currentState.Value = new BattleState { wave = 3 };
            controller.updateMaxNT(result, 12000);
            Assert.Equal(12000, controller.mainTime.maxNt);
            controller.updateMaxNT(result, -1);
            Assert.Equal(9000, controller.mainTime.maxNt);

            // Once the final state carries a battle result, its Time wins over a later computed
            // time: 9000, not 12000.
            result.finalState.battleResultNumber = 1;
            controller.updateMaxNT(result, 12000);
            Assert.Equal(9000, controller.mainTime.maxNt);

            // Without a result the cap is the metadata's time limit, and the 12000 passed in is
            // ignored.
            controller.updateMaxNT(null, 12000);
            Assert.Equal(controller.m_meta!.timeLimit, controller.mainTime.maxNt);
        }
    }

    /// <summary>
    /// The minimum lead grows with the battle speed, because a faster clock uses up computed time
    /// sooner: 1000 at speed 1, 2000 at speed 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000L)]
    [InlineData(2f, 2000L)]
    public void NeedGetBuffer_WhenTheTargetIsWithinTheMinimumLead_OrASkillWaits(float speed, long minLead)
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            controller.timeSpeed = speed;
            var loader = new Ferrum.Client.Battle.Flow.Loading.StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, Ferrum.BattleEngine.Profiling.BattlePofileManager>();
            controller.sBufferLoader = loader;
            // The comparison is strict: at speed 1 a lead of 999 asks for more, a lead of exactly
            // 1000 does not. Passing true as the second argument silences this time check.
            loader.targetCalcTime = 5000 + minLead - 1;
            Assert.True(controller.needGetBuffer(5000, false));
            Assert.False(controller.needGetBuffer(5000, true));
            loader.targetCalcTime = 5000 + minLead;
            Assert.False(controller.needGetBuffer(5000, false));
            // A waiting skill asks for a buffer whatever the lead, even with the second argument
            // true.
            controller.pendingLaunchSkill![1] = new BattleAction { id = 1, mType = 1 };
            Assert.True(controller.needGetBuffer(5000, true));
        }
    }

    [Fact]
    public void Import_WithMinusOneKeepsEverything_WithATimeDropsEveryEventAtIt()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            controller.initBattleCore();
            var core = controller.m_battleCore!;
            // This result is only the yardstick. The loader gets results of its own, computed from
            // fresh copies of the same state, so nothing the import does to them can alter the
            // comparison.
            var computed = core.GetEventsLT(core.CopyBattleState(controller.currentState.Value!), 6000, null);
            // A time taken from a real event guarantees that the cut has something to drop. First
            // throws if the case yields no event after time 0.
            var cut = computed.actionEvents!.Select(e => e.b_data.time).First(t => t > 0);
            var loader = new Ferrum.Client.Battle.Flow.Loading.StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, Ferrum.BattleEngine.Profiling.BattlePofileManager>();
            controller.sBufferLoader = loader;

            loader.SetEvent(core.GetEventsLT(core.CopyBattleState(controller.currentState.Value!), 6000, null), 6000, null);
            Assert.True(controller.importNewEventIfAvailable(-1));
            Assert.Equal(BattleEventStreamJson.Sha256(computed), BattleEventStreamJson.Sha256(controller.currentEvents.Value!));
            // The import took the result out of the loader, so a second call without a new
            // SetEvent finds nothing and answers false.
            Assert.False(controller.importNewEventIfAvailable(-1));

            // Emptied so that the checks below see only what the second import lets through.
            controller.currentEvents.Value = null;
            loader.SetEvent(core.GetEventsLT(core.CopyBattleState(controller.currentState.Value!), 6000, null), 6000, null);
            Assert.True(controller.importNewEventIfAvailable(cut));
            // Everything up to and including the cut must be gone, not just the events exactly at
            // it.
            Assert.DoesNotContain(controller.currentEvents.Value!.actionEvents!, e => e.b_data.time <= cut);
            // Two imports succeeded; the call that answered false did not count.
            Assert.Equal(2, controller.GetEventCnt);
        }
    }

    [Fact]
    public void LaunchActiveSkill_ReplacesAnEarlierPress_IgnoresPausesAndUnknownUnits()
    {
        var (f, controller) = NewBattle("player_actions");
        using (f)
        {
            using var log = new LogCapture();
            var (uid, unit) = controller.m_meta!.Units!.First(p => p.Value?.activeSkill is not null);

            controller.LaunchActiveSkill(uid);
            controller.LaunchActiveSkill(uid);
            // Two presses for one unit leave a single entry, which holds that unit's own skill id.
            Assert.Equal(unit!.activeSkill!.id, Assert.Single(controller.pendingLaunchSkill!).Value.skillID);

            controller.pendingLaunchSkill!.Clear();
            controller.isSystemPausing = true;
            controller.LaunchActiveSkill(uid);
            Assert.Empty(controller.pendingLaunchSkill);

            // The pause is lifted first; otherwise the empty list below could be the pause's doing
            // instead of the unknown id's.
            controller.isSystemPausing = false;
            controller.LaunchActiveSkill(987654);
            Assert.Empty(controller.pendingLaunchSkill);
            Assert.Contains(log.Lines, l => l.Text.Contains("LaunchActiveSkill: no active skill for unit 987654", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// 60000 less 1 leaves 59999, which is cut to 59 and not rounded up to 60.
    /// </summary>
    [Fact]
    public void CountDown_TruncatesToWholeSeconds() => Assert.Equal(59, BattleLogicController.CountDownSeconds(60000, 1));

    [Fact]
    public void DelayedActions_RunInTimeThenIdOrder_AndAnEntryAddedWhileRunningWaitsAFrame()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            // Main time is not moved in this test, so entries at 0 or below are due and the one at
            // 10 stays waiting through both frames.
            controller.mainTime = new UpperCapTimeCon(() => false, () => 1f, false);
            var ran = new List<string>();
            controller.AddDelayDo(0, "b", _ => ran.Add("b"));
            controller.AddDelayDo(0, "c", _ => ran.Add("c"));
            controller.AddDelayDo(-1, "a", _ =>
            {
                ran.Add("a");
                controller.AddDelayDo(-5, "late", _ => ran.Add("late"));
            });
            controller.AddDelayDo(10, "future", _ => ran.Add("future"));

            // Time decides first, so "a" at -1 runs before "b" and "c" although it was added last;
            // those two share time 0 and keep the order they were added in. "late" is overdue the
            // moment "a" adds it, yet it waits for the next frame, so an action that adds another
            // cannot loop within one frame.
            controller.onFrameDo();
            Assert.Equal(["a", "b", "c"], ran);
            controller.onFrameDo();
            Assert.Equal(["a", "b", "c", "late"], ran);
        }
    }

    [Fact]
    public void ViewClock_StartsAtZero_ReadsTheSameTwice_AndStandsThroughASkipWithoutAJump()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            var clock = new UpperCapTimeCon(() => false, () => 1f, false);
            controller.mainTime = clock;
            clock.setTime(500);
            // The main clock already stands at 500, yet the first reading is 0, since the view
            // counts from its own start. The argument sets the scale: with 1000, going from 500 to
            // 800 reads as 300, while an effect clock made with 1 reads 250 as 0.25.
            var view = controller.GetViewUseTimmer(1000);

            Assert.Equal(0f, view.Now());
            clock.setTime(800);
            Assert.Equal(300f, view.Now());
            Assert.Equal(300f, view.Now());

            // The reading at 5000 stays at 300 but still moves the base forward, so the 4200
            // skipped are dropped for good. Afterwards 5100 adds only 100, giving 400.
            controller.isBattleSkipping = true;
            clock.setTime(5000);
            Assert.Equal(300f, view.Now());
            controller.isBattleSkipping = false;
            clock.setTime(5100);
            Assert.Equal(400f, view.Now());
        }
    }

    [Fact]
    public void EffectClock_InASkillFollowsTheNonPauseClock_CatchingUpAfterASkip_OtherwiseTheViewClock()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            var main = new UpperCapTimeCon(() => false, () => 1f, false);
            var nonPause = new SimpleTimeControler(() => false, () => 1f, true);
            controller.mainTime = main;
            controller.nonPauseTimer = nonPause;
            // The clock is given a lambda over this local, so changing it later switches the
            // source from the next reading on.
            var inSkill = true;
            var effect = controller.GetEffectUseTimmer(() => inSkill, 1);

            Assert.Equal(0f, effect.Now());
            nonPause.setTime(250);
            Assert.Equal(0.25f, effect.Now(), 4);
            // Unlike the view clock, this one makes up for a skip: 1250 still reads as 0.25 while
            // skipping and as 1.25 once it is over.
            controller.isBattleSkipping = true;
            nonPause.setTime(1250);
            Assert.Equal(0.25f, effect.Now(), 4);
            controller.isBattleSkipping = false;
            Assert.Equal(1.25f, effect.Now(), 4);

            inSkill = false;
            // This reading lets the effect go over to the view clock before main time moves. The
            // other clock's jump to 9000 happens before the base value is taken, and from there
            // only main time's step from 500 to 1500 may count, a gain of 1.
            effect.Now();
            main.setTime(500);
            nonPause.setTime(9000);
            var before = effect.Now();
            main.setTime(1500);
            Assert.Equal(before + 1f, effect.Now(), 4);
        }
    }

    [Fact]
    public void EffectClock_OutsideASkill_FollowsTheNonPauseClockDuringAWaveChangeAndAfterTheEnd()
    {
        var (f, controller) = NewBattle("skills_statuses_two_waves");
        using (f)
        {
            var nonPause = new SimpleTimeControler(() => false, () => 1f, true);
            // Main time stands still throughout, so any gain has to come from the non-pause clock.
            controller.mainTime = new UpperCapTimeCon(() => false, () => 1f, false);
            controller.nonPauseTimer = nonPause;
            var effect = controller.GetEffectUseTimmer(() => false, 1);
            Assert.Equal(0f, effect.Now());

            controller.isWaveCrossing = true;
            nonPause.setTime(400);
            Assert.Equal(0.4f, effect.Now(), 4);

            // Passing from the wave change to the battle's end neither loses nor repeats the 0.4
            // already counted: 1000 reads as 1.
            controller.isWaveCrossing = false;
            controller.isBattleEnd = true;
            nonPause.setTime(1000);
            Assert.Equal(1f, effect.Now(), 4);
        }
    }
}
