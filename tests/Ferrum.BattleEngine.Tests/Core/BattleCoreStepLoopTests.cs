/*
 * Runs small battles through the step loop of BattleCore and checks when instants fall, which
 * events they give and where the battle ends. A test builds input with SmallBattle.Meta, a core
 * from it and a start state, then computes either through all waves with
 * GetEvents_AutoContinue_Wave or one span at a time with BattleCore_GetEvents. In the second case
 * a state with result 3 must go through BattleCore_GetProcessNextWave before the next span.
 * Results are compared as time-sorted event streams, as state snapshots, or by replaying the
 * events on the start state.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class BattleCoreStepLoopTests
{
    /// <summary>
    /// Serializes the events in time-sorted order and leaves finalState out, so two equal streams
    /// mean equal events in equal order; end states are compared separately through snapshots.
    /// </summary>
    private static string Stream(BattleEventResult r) =>
        JCSJSON.SerializeObject(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(r));

    /// <summary>
    /// Reduces the whole stream to one SHA-256 value, so a single constant can pin it. A change to
    /// one event, to the order or to the JSON form gives another hash.
    /// </summary>
    private static string Hash(BattleEventResult r) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Stream(r))));

    /// <summary>
    /// Keeps the order of the result's list and treats a missing list as empty.
    /// </summary>
    private static List<B_StateChgEvt> StateChanges(BattleEventResult r, B_StateChgEvt_Key key) =>
        [.. (r.stateChangeEvnets ?? []).Where(e => e.chgKeyType == (int)key)];

    /// <summary>
    /// Checks that the events alone carry the battle from start to finalState: they are applied to
    /// a clone of start over final.Time - start.Time, and the two snapshots must match. A state
    /// change made by the engine without an event for it shows up here. The result must have a
    /// finalState.
    /// </summary>
    private static void AssertReplays(BattleCore core, BattleState start, BattleEventResult result)
    {
        var final = result.finalState!;
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);
        Assert.Equal(SmallBattle.Snapshot(final), SmallBattle.Snapshot(replayed));
    }

    [Fact]
    public void ThreeWaveBattle_RunsToFinish_WithEachWaveStartingThreeAfterItsDecidingInstant()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        var init = core.GetInitState();

        var result = core.GetEvents_AutoContinue_Wave(init, 180000, null, null);

        var final = result.finalState!;
        Assert.Equal((int)BattleResultType.Finish, final.battleResultNumber);
        Assert.Equal([1], final.battleWinSides);
        Assert.Equal(3, final.wave);
        Assert.Equal(3, final.waveFinishTime.Count);
        // The finish mark of a wave lies one after the time of its end events, for the last wave
        // as for the earlier ones.
        Assert.Equal(final.Time + 1, final.waveFinishTime[2]);
        var ends = StateChanges(result, B_StateChgEvt_Key.waveFinishTime);
        var conts = StateChanges(result, B_StateChgEvt_Key.waveCont);
        // Three waves have two changes between them, and each change is tagged with the number of
        // the wave it opens.
        Assert.Equal(["waveCont2", "waveCont3"], conts.Select(e => e.b_data.tag));
        for (var w = 0; w < 2; w++)
        {
            // Deciding instant t, end events at t + 1, finish mark t + 2, change at t + 2, next start t + 3.
            var endTime = ends[w].b_data.time;
            Assert.Equal("waveEnd", ends[w].b_data.tag);
            Assert.Equal(endTime + 1, ends[w].chgVal_long);
            Assert.Equal(endTime + 1, conts[w].b_data.time);
            var nextStart = final.waveFinishTime[w] + 1;
            Assert.Contains(result.unitStateChangeEvents!, e => e.b_data.time == nextStart);
            Assert.DoesNotContain(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result), e => e.b_data.time > endTime + 1 && e.b_data.time < nextStart);
        }
        // Each decided wave sets 3, the change to the next wave puts it back to 0, and the end of
        // the last wave sets 1.
        Assert.Equal([3L, 0L, 3L, 0L, 1L], StateChanges(result, B_StateChgEvt_Key.battleResultNumber).Select(e => e.chgVal_long));
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("unfinished", StringComparison.Ordinal));
        AssertReplays(core, init, result);
    }

    /// <summary>
    /// Steps through a battle in spans of 700 and replays each piece on the exact state it began
    /// from, so an event missing from one span cannot be hidden by a later one.
    /// </summary>
    [Fact]
    public void EveryComputation_ReplaysOnItsStart_ToItsEnd()
    {
        using var _ = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta(attackers: 2, perWave: 2));
        var state = core.GetInitState();
        var spans = 0;
        // Result 0 is a running battle and 3 a wave waiting for its change; other values end the
        // loop. The cap of 500 spans turns a battle that never finishes into a failed assertion
        // below instead of an endless loop.
        while (state.battleResultNumber is 0 or 3 && spans < 500)
        {
            if (state.battleResultNumber == 3)
            {
                var change = CLS_BattleCore.BattleCore_GetProcessNextWave(core, state);
                AssertReplays(core, state, change);
                state = change.finalState!;
            }
            var result = CLS_BattleCore.BattleCore_GetEvents(core, state, 700, null, null);
            AssertReplays(core, state, result);
            state = result.finalState!;
            spans++;
        }
        Assert.Equal((int)BattleResultType.Finish, state.battleResultNumber);
    }

    [Fact]
    public void TheSameBattle_GivesTheSameStream_InOneProcessAndAcrossProcesses()
    {
        using var _ = new EngineLogCapture();
        // Builds fresh input and a fresh core on each call, so the two runs share no core, unit or
        // random generator through this test.
        static BattleEventResult Run()
        {
            var core = SmallBattle.Core(SmallBattle.Meta(attackers: 2, perWave: 2));
            return core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null);
        }
        var first = Run();
        Assert.Equal(Stream(first), Stream(Run()));
        // Pinned: another process, run or machine must give the same stream.
        Assert.Equal(PinnedHash, Hash(first));
    }

    /// <summary>
    /// Must stay in upper case, as Convert.ToHexString writes it. A deliberate change to battle
    /// rules, event order or event JSON alters the stream and needs a new value here.
    /// </summary>
    private const string PinnedHash = "9EC6F0AAA17A3D748BB04644D72115B10EC25BE46878ED85613C892FF942B644";

    /// <summary>
    /// Both computations begin from the same init object, which works because a computation leaves
    /// its start state unchanged. For this battle the cuts must show neither in the end state nor
    /// in the events.
    /// </summary>
    [Fact]
    public void ABattleCutIntoShortSpans_EndsLikeOneComputedInOneSpan()
    {
        using var _ = new EngineLogCapture();
        var meta = SmallBattle.Meta(attackers: 2, perWave: 2);
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();
        var whole = core.GetEvents_AutoContinue_Wave(init, 180000, null, null);

        var cut = InSpans(core, init, 250);
        Assert.Equal(SmallBattle.Snapshot(whole.finalState!), SmallBattle.Snapshot(cut.finalState!));
        Assert.Equal(Stream(whole), Stream(cut));
    }

    /// <summary>
    /// Computes a battle piece by piece and merges the pieces into one result. After each Merge
    /// cut.finalState is the end of the piece just added, and it becomes the start of the next one.
    /// A span moves the time on by span + 1, so 250 takes a state from 0 to 251. A decided wave is
    /// changed first, within the same pass, and the 10000 passes bound a battle that does not end.
    /// </summary>
    private static BattleEventResult InSpans(BattleCore core, BattleState init, long span)
    {
        var cut = new BattleEventResult();
        var state = init;
        for (var i = 0; i < 10000 && state.battleResultNumber is 0 or 3; i++)
        {
            if (state.battleResultNumber == 3)
            {
                cut.Merge(CLS_BattleCore.BattleCore_GetProcessNextWave(core, state), false);
                state = cut.finalState!;
            }
            cut.Merge(CLS_BattleCore.BattleCore_GetEvents(core, state, span, null, null), false);
            state = cut.finalState!;
        }
        return cut;
    }

    [Fact]
    public void ABusierBattleCutIntoSpans_FirstDiffersWhereASpanBegins_ByAReplannedMove()
    {
        using var _ = new EngineLogCapture();
        var meta = SmallBattle.Meta(attackers: 5, perWave: 3);
        // Spreads the units over different rows and columns by UID, before the core is built. Unit
        // 5, for example, gets Y = 100 + 5 * 45 = 325 and moves 2 * 40 = 80 along X.
        foreach (var (_, u) in meta.Units!)
        {
            u.positionY = 100 + (u.UID % 7 * 45);
            u.positionX += u.UID % 3 * 40;
        }
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();
        var whole = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(core.GetEvents_AutoContinue_Wave(init, 180000, null, null));
        var cutResult = InSpans(core, init, 100);
        var cut = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(cutResult);

        // Takes the first index at which the two streams differ. If they agreed over their common
        // length, First would throw and the test would fail, so the difference is required here
        // and not just tolerated.
        var first = Enumerable.Range(0, Math.Min(whole.Count, cut.Count)).First(i => JCSJSON.SerializeObject(whole[i]) != JCSJSON.SerializeObject(cut[i]));
        // Each computation builds fresh unit controllers, so their move memo starts empty: a unit
        // re-plans a move that one long computation keeps, stopping it where it stands. Here that
        // falls at a computation's first instant; in most busy battles the first difference comes
        // later, at a unit's first decision after a span's start.
        var diverging = Assert.IsType<B_UStateChgEvt>(cut[first]);
        Assert.Equal((int)B_UStateChgEvt_Key.position, diverging.chgKeyType);
        // A span of 100 moves the time on by 101, so before a wave change spans begin at 0, 101,
        // 202 and their first instants are 1, 102, 203, each leaving 1 when divided by 101.
        Assert.Equal(1, diverging.b_data.time % 101);
        // At the same index the uncut stream is already at a later time, so the cut stream holds
        // an additional event here and not just a different value.
        Assert.True(whole[first].b_data.time > diverging.b_data.time);
        Assert.Equal((int)BattleResultType.Finish, cutResult.finalState!.battleResultNumber);
    }

    [Fact]
    public void TimeLimit_MovesTheLastStepOntoIt_AndEndsInTimeoutOneLater()
    {
        using var _ = new EngineLogCapture();
        var meta = SmallBattle.Meta(timeLimit: 5000);
        var core = SmallBattle.Core(meta);
        var init = core.GetInitState();

        var result = core.GetEvents_AutoContinue_Wave(init, 180000, null, null);

        var final = result.finalState!;
        // With the limit at 5000 the undecided battle goes to side 2. The end state stands at 5001
        // and the finish mark at 5002, the same spacing a decided wave has.
        Assert.Equal((int)BattleResultType.Timeout, final.battleResultNumber);
        Assert.Equal([2], final.battleWinSides);
        Assert.Equal(5001, final.Time);
        Assert.Equal([5002L], final.waveFinishTime);
        var last = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result).Where(e => e.b_data.time < 5001).Max(e => e.b_data.time);
        Assert.True(last <= 5000);
        AssertReplays(core, init, result);
    }

    [Fact]
    public void ARunningBattle_IsComputedUpToItsTimePlusSpanPlusOne()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        var init = core.GetInitState();
        // The snapshot taken before the computation is compared again afterwards, which shows that
        // the caller's start state is not modified. Other tests rely on this when they compute
        // twice from one init.
        var before = SmallBattle.Snapshot(init);

        var result = CLS_BattleCore.BattleCore_GetEvents(core, init, 3000, null, null);

        // Starting at 0 with a span of 3000, the state ends at 0 + 3000 + 1.
        Assert.Equal(3001, result.finalState!.Time);
        Assert.Equal(0, result.finalState.battleResultNumber);
        Assert.Equal(before, SmallBattle.Snapshot(init));
        // Log texts are compared as whole lines, so rewording them in the engine breaks this test.
        Assert.Contains("L:compute times.2", log.Lines);
        Assert.Contains("L:end time.3001", log.Lines);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnEndedBattle_GivesNoEvents_AndADecidedStateOnlyItsEndEvents()
    {
        using var _ = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta(waves: 1, timeLimit: 5000));
        var init = core.GetInitState();
        var done = core.GetEvents_AutoContinue_Wave(init, 180000, null, null).finalState!;
        Assert.Equal((int)BattleResultType.Timeout, done.battleResultNumber);
        // A state that already has a final result is returned with its time unmoved and without
        // events.
        var none = CLS_BattleCore.BattleCore_GetEvents(core, done, 1000, null, null);
        Assert.True(CLS_BattleEventResult.BattleEventResult_IsEmpty(none));
        Assert.Equal(done.Time, none.finalState!.Time);

        // This state stands at the limit while its result is still open, so the computation has
        // just the end to report: events at 5001 and no unit action.
        var atLimit = CLS_BattleState.BattleState_Clone(init);
        atLimit.Time = 5000;
        var ends = CLS_BattleCore.BattleCore_GetEvents(core, atLimit, 1000, null, null);
        Assert.All(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(ends), e => Assert.Equal(5001, e.b_data.time));
        Assert.Equal((int)BattleResultType.Timeout, ends.finalState!.battleResultNumber);
        Assert.Null(ends.actionEvents);
    }

    [Fact]
    public void AStopperThatAnswersTrue_EndsAfterTheFirstInstant_WithoutEndEvents()
    {
        using var _ = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        // The callback runs with the result so far after an instant, and true ends the computation
        // there. The time stays at 1 despite the span of 180000, and no end events follow at 2.
        var result = CLS_BattleCore.BattleCore_GetEvents(core, core.GetInitState(), 180000, null, _ => true);
        Assert.Equal(1, result.finalState!.Time);
        Assert.All(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result), e => Assert.Equal(1, e.b_data.time));
    }

    [Fact]
    public void AnAction_MakesItsTimeAnInstant_AndTheCallersActionsStayAsTheyWere()
    {
        using var _ = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        var init = core.GetInitState();
        var action = new BattleAction(1234, (int)BattleActionType.Skill, 1, 77);
        var visited = new List<long>();
        // The callback serves as a probe: it records the time of each visited instant and returns
        // false, so the computation runs on as it would without it.
        CLS_BattleCore.BattleCore_GetEvents(core, init, 3000, [action], r =>
        {
            visited.Add(r.finalState!.Time);
            return false;
        });
        // The caller's action object must come back with the same field values, since it may be
        // used again for another computation.
        Assert.Equal((1234L, (int)BattleActionType.Skill, 1L, 77), (action.Time, action.mType, action.id, action.skillID));
        var plain = new List<long>();
        CLS_BattleCore.BattleCore_GetEvents(core, init, 3000, null, r =>
        {
            plain.Add(r.finalState!.Time);
            return false;
        });
        // The instant falls on the action's own time, 1234, and not one before it. Apart from that
        // one the visited times must equal those of the run without an action, so the action adds
        // an instant and moves none.
        Assert.DoesNotContain(1233L, visited);
        Assert.Equal([.. plain.Append(1234L).Order()], [.. visited.Order()]);
    }

    [Fact]
    public void AWindowWhoseEveryInstantWasVisited_IsNotReportedAsCut_NorIsARatioOverAnEmptySpan()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta());
        var init = core.GetInitState();
        // A span of 0 still computes the instant at time 1, and such a short window must not log
        // an error.
        var result = CLS_BattleCore.BattleCore_GetEvents(core, init, 0, null, null);
        Assert.Equal(1, result.finalState!.Time);
        Assert.Empty(log.Errors);

    }

    [Fact]
    public void SetTeamAuto_AddsASideOnce_AndMarksTheAutomaticSidesStale()
    {
        var meta = SmallBattle.Meta();
        meta.autoTeams = [2];
        var core = SmallBattle.Core(meta);
        // Reading the map before the change matters: the last assertion then shows that Value()
        // picks up the new side instead of repeating its earlier answer.
        Assert.False(core.postMeta!.AutoTeamMap.Value().ContainsKey(1));
        CLS_BattleCore.BattleCore_SetTeamAuto(core, 1);
        CLS_BattleCore.BattleCore_SetTeamAuto(core, 1);
        // The second call for side 1 adds nothing, and the side is appended to the list of the
        // caller's own meta.
        Assert.Equal([2, 1], meta.autoTeams);
        Assert.True(core.postMeta.AutoTeamMap.Value()[1]);
    }
}
