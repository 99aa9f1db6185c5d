/*
 * Checks the queries and event checks of CSBattleTest without running a battle, on small states
 * and results built by hand. Status and WaveFinish make single events, and Result merges them into
 * one battle result with a chosen final time. Duel builds the metadata and state of two facing
 * units for the attack range and final state checks. Much of the data sits exactly on a limit or
 * one step beside it, to pin which side of the limit counts.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Battle;

namespace Ferrum.Client.Tests.Verification.Battle;

public sealed class CSBattleQueryTests
{
    /// <summary>
    /// In these tests type 1 adds a status and type 2 removes one. An addition carries the status
    /// in detailStatus; other types leave it null.
    /// </summary>
    private static B_StatusChgEvt Status(int tar, int type, int statusID, long time) => new()
    {
        type = type,
        statusID = statusID,
        detailStatus = type == 1 ? new B_StatusState { ID = statusID } : null,
        b_data = new B_EvtBase { tar = tar, time = time },
    };

    /// <summary>
    /// The finish time goes in twice, as the change's third argument and as the time of its event,
    /// so both agree whichever one a query reads.
    /// </summary>
    private static B_StateChgEvt WaveFinish(long time) => new((int)B_StateChgEvt_Key.waveFinishTime, 0, time, new B_EvtBase { time = time });

    private static BattleEventResult Result(long finalTime, params I_BEvt[] events)
    {
        var r = new BattleEventResult { finalState = new BattleState { Time = finalTime } };
        // Each event goes through evnet2BattleEventResult and Merge, so it lands in the list of
        // its kind just as that code sorts it.
        foreach (var e in events)
            r.Merge(CSBattleTest.evnet2BattleEventResult(e), false);
        // Set again after the merges, so the queries see finalTime whatever Merge has left there.
        r.finalState = new BattleState { Time = finalTime };
        return r;
    }

    /// <summary>
    /// The span is half open: time 100 lies outside 0 to 100 but inside 100 to 200, and 99 comes
    /// just before the second span.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100, false)]
    [InlineData(100, 100, 200, true)]
    [InlineData(99, 100, 200, false)]
    public void AddInTime_StartsInclusive_EndsExclusive(long at, long start, long end, bool found) =>
        Assert.Equal(found, CSBattleTest.getFirstStatusAddInTime(Result(500, Status(1, 1, 7, at)), 1, 7, start, end) is not null);

    [Fact]
    public void AddBefore_CountsTheFinalInstant_AndRemovalIsFoundAtAnyTime()
    {
        // The addition falls on the final time, 500, and the removal long after it, at 9999; both
        // must be found. Unit 2 has an addition but no removal, which shows that the two kinds are
        // told apart.
        var r = Result(500, Status(1, 1, 7, 500), Status(1, 2, 7, 9999), Status(2, 1, 7, 10));
        Assert.True(CSBattleTest.HasStatusBefore(r, 1, 7));
        Assert.True(CSBattleTest.HasStatusRemoveBefore(r, 1, 7));
        Assert.False(CSBattleTest.HasStatusRemoveBefore(r, 2, 7));
        Assert.False(CSBattleTest.HasStatusBefore(r, 1, 8));
    }

    /// <summary>
    /// The finishes at 1000 and 2000 cut the battle into waves: wave 1 runs from 0 to just before
    /// 1000, wave 2 from 1000 to just before 2000. Wave 3, the last, runs from 2000 up to and
    /// including the final time, 3000. There is no wave 4, so an addition at 2500 is not found in
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, 0L, true)]
    [InlineData(1, 1000L, false)]
    [InlineData(2, 1000L, true)]
    [InlineData(3, 2000L, true)]
    [InlineData(3, 3000L, true)]
    [InlineData(4, 2500L, false)]
    public void AddInWave_UsesTheWaveFinishes_AndTheFinalTimeForTheLast(int wave, long at, bool found)
    {
        var r = Result(3000, WaveFinish(1000), WaveFinish(2000), Status(1, 1, 7, at));
        Assert.Equal([1000L, 2000L], CSBattleTest.getWaveChangeTime(r));
        Assert.Equal(found, CSBattleTest.getFirstStatusAddInWave(r, 1, 7, wave) is not null);
    }

    [Fact]
    public void GetStatus_OfAMissingUnitFails_OfAUnitWithoutTheStatusAnswersNull()
    {
        var state = new BattleState();
        var unit = new B_UState { UID = 3 };
        unit.statusState.Add(7, new B_StatusState { ID = 7 });
        state.UnitStates.Add(3, unit);
        // An unknown unit is a failure with a reason, while a known unit that lacks the status
        // answers null, so callers can tell the two apart.
        Assert.StartsWith("UnitStates not contains :4|", Assert.Throws<ScenarioFailedException>(() => CSBattleTest.getStatus(state, 4, 7)).Message, StringComparison.Ordinal);
        Assert.Null(CSBattleTest.getStatus(state, 3, 8));
        CSBattleTest.HasStatusVaild(state, 3, 7, true);
        CSBattleTest.HasStatusVaild(state, 3, 8, false);
        // The two spaces before "contains" are part of the message and must match exactly.
        Assert.StartsWith("statusState  contains:7|", Assert.Throws<ScenarioFailedException>(() => CSBattleTest.HasStatusVaild(state, 3, 7, false)).Message, StringComparison.Ordinal);
        Assert.StartsWith("statusState not contains:8|", Assert.Throws<ScenarioFailedException>(() => CSBattleTest.HasStatusVaild(state, 3, 8, true)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With duration 50, time 125 gives (125 - 100) / 50 = 0.5 of the way to x 10, so 5. After the
    /// end of the move the unit's own position, 0, is used.
    /// </summary>
    [Theory]
    [InlineData(0f, 100L, 10f)]
    [InlineData(0f, 101L, 0f)]
    [InlineData(50f, 150L, 10f)]
    [InlineData(50f, 125L, 5f)]
    [InlineData(50f, 151L, 0f)]
    public void UnitPosition_FollowsTheMove(float duration, long time, float x)
    {
        var unit = new B_UState { position = new Vector2(0, 0), moveActionState = new B_MovState { baseAction = new B_ActState { startTime = 100, duration = duration }, tarPos = new Vector2(10, 0) } };
        Assert.Equal(x, CSBattleTest.getUnitPosition(unit, time).x);
    }

    [Fact]
    public void OneEventAsAResult_GoesToTheListOfItsKind()
    {
        // A null event gives a result whose lists are null rather than empty, so readers of these
        // lists must allow for null.
        var empty = CSBattleTest.evnet2BattleEventResult(null);
        Assert.Null(empty.finalState);
        Assert.Null(empty.statusChangeChangeEvents);
        Assert.Null(empty.actionEvents);
        Assert.Single(CSBattleTest.evnet2BattleEventResult(Status(1, 1, 7, 0)).statusChangeChangeEvents!);
    }

    /// <summary>
    /// Unit 1 of side 1 stands at x 0 and unit 2 at targetX, so targetX is also their distance.
    /// Both belong to army 20 with range 60 and have 10 hp. The state's time, 500, lies well before
    /// the time limit of 10000, so it counts as an early end unless a test moves it.
    /// </summary>
    private static (BattleMetaData Meta, BattleState State) Duel(float targetX, int beatenSide = 2)
    {
        var meta = new BattleMetaData { timeLimit = 10000, Units = new OrderedMap<int, BattleUnit>(), ArmsDSs = new OrderedMap<int, ArmyDS>() };
        meta.ArmsDSs.Add(20, new ArmyDS { AttackRange = 60 });
        var state = new BattleState { Time = 500, battleResultNumber = (int)BattleResultType.Finish };
        foreach (var (uid, side, x) in new[] { (1, 1, 0f), (2, beatenSide, targetX) })
        {
            meta.Units.Add(uid, new BattleUnit { side = side, charIns = new CharacterInstance { ArmyID = 20 } });
            state.UnitStates.Add(uid, new B_UState { UID = uid, hp = 10, position = new Vector2(x, 0) });
        }
        return (meta, state);
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(60.01f, false)]
    public void AttackRange_HoldsUpToTheRange(float x, bool holds)
    {
        var (meta, state) = Duel(x);
        // Unit 1 attacks unit 2 at the state's own time; the check passes at a distance of 60 and
        // fails at 60.01.
        var attack = new B_ActionEvt { isSt = true, b_e_Atk = new B_AtkState { target = new BattleTarget { tarUUIDs = [2] } }, b_data = new B_EvtBase { tar = 1, time = 500 } };
        if (holds)
            new CSBattleTest().B_ActionEvtChk(meta, state, attack);
        else
            Assert.StartsWith("B_ActionEvt:{", Assert.Throws<ScenarioFailedException>(() => new CSBattleTest().B_ActionEvtChk(meta, state, attack)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10000L, 0, 1, 10f, true)]  // ended by its time limit, both standing
    [InlineData(500L, 0, 1, 10f, false)]   // ended early, the beaten side stands
    [InlineData(500L, 0, 1, 0f, true)]     // the beaten unit is dead
    [InlineData(500L, 1, 1, 10f, true)]    // a standing launcher is not counted
    [InlineData(500L, 0, 2, 10f, false)]   // both win: side 1's units count as beaten
    public void FinalState_CountsStandingNormalUnitsOfTheBeatenSide(long time, int utype, int winners, float hp, bool holds)
    {
        var (meta, state) = Duel(100f, beatenSide: 2);
        state.Time = time;
        state.battleWinSides = winners == 2 ? [1, 2] : [1];
        // Picks the unit whose standing decides the row: unit 2 when side 1 alone wins, unit 1
        // when both sides win. The other unit keeps the values from Duel.
        var unit = state.UnitStates[winners == 2 ? 1 : 2];
        unit.utype = utype;
        unit.hp = hp;
        if (holds)
            new CSBattleTest().FinalStateTest(meta, state);
        else
            Assert.Throws<ScenarioFailedException>(() => new CSBattleTest().FinalStateTest(meta, state));
    }

    /// <summary>
    /// Time sorts first, so the skill event at time 1 leads in spite of its TIdx of 9. At time 5
    /// the TIdx of 1 puts B_UDHEvt next. The log and action events tie at 5 and 2; the action event
    /// comes first although it was merged later, because ties follow the order in which the lists
    /// are gathered, not the order of merging.
    /// </summary>
    [Fact]
    public void MergedEvents_GoByTimeThenTIdx_AcrossLists_KeepingGatherOrderOnTies()
    {
        var r = new BattleEventResult();
        r.Merge(CSBattleTest.evnet2BattleEventResult(new B_LogEvt { b_data = new B_EvtBase { time = 5, TIdx = 2 } }), false);
        r.Merge(CSBattleTest.evnet2BattleEventResult(new B_UDHEvt { b_data = new B_EvtBase { time = 5, TIdx = 1 } }), false);
        r.Merge(CSBattleTest.evnet2BattleEventResult(new B_ActionEvt { b_data = new B_EvtBase { time = 5, TIdx = 2 } }), false);
        r.Merge(CSBattleTest.evnet2BattleEventResult(new B_SkillEvt { b_data = new B_EvtBase { time = 1, TIdx = 9 } }), false);
        var kinds = Ferrum.BattleEngine.Cases.BattleCaseChecks.Merged(r).Select(e => e.Event.GetType().Name);
        Assert.Equal(["B_SkillEvt", "B_UDHEvt", "B_ActionEvt", "B_LogEvt"], kinds);
    }
}
