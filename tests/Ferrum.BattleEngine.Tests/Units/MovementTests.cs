/*
 * Checks how units plan, start, replace and refuse moves, first on single controller methods and
 * then on the movement phase of the whole battle. WithMovingTime sets the speed and range of army
 * 20, units are added with a position and a target, and the controllers are then asked for moves
 * at a chosen time. MoveSpeed acts as milliseconds per unit of distance, so a larger number means
 * a slower unit, and the expected times follow from distance times speed. A move in progress lives
 * in moveActionState, while position keeps the point it started from until the move ends or is
 * replaced.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class MovementTests
{
    /// <summary>
    /// Changes the shared row of army 20, so every unit of that army in the fixture gets the same
    /// speed and range. The default range of 100 gives an attack range of 60, which the expected
    /// points below rely on.
    /// </summary>
    private static BattleFixture WithMovingTime(int moveSpeed, int attackRange = 100)
    {
        var f = new BattleFixture();
        f.Core.metaData!.ArmsDSs![20].MoveSpeed = moveSpeed;
        f.Core.metaData.ArmsDSs[20].AttackRange = attackRange;
        return f;
    }

    [Fact]
    public void MoveToPosition_TimesTheMoveFromTheDistance_AndInterpolates()
    {
        var f = WithMovingTime(20);
        var u = f.AddUnit(1, 1);
        var con = f.Unit(1);
        // A duration of -1 asks for the time to be worked out: the distance from (0, 0) to (30,
        // 40) is 50, and 50 * 20 gives 1000 ms. The move starts at 100, so the unit is busy until
        // 1100.
        var res = CLS_B_UStateController.B_UStateController_moveToPosition(con, 100, new AutoIncreaser(), new Vector2(30f, 40f), -1, 2);
        Assert.True(res.Value);
        Assert.Equal((100L, 1000f, 2L), (u.moveActionState!.baseAction!.startTime, u.moveActionState.baseAction.duration, u.moveActionState.tarUID));
        Assert.Equal(1100, u.nxt_ActDTime);
        // At 350 the move has run 250 of its 1000 ms, a quarter of the way, which gives (7.5, 10).
        var mid = CLS_B_UStateController.B_UStateController_getPosition(con, 350f);
        Assert.Equal(7.5f, mid.x, 5);
        Assert.Equal(10f, mid.y, 5);
        // A time past the end is held at the destination instead of running on beyond it.
        var end = CLS_B_UStateController.B_UStateController_getPosition(con, 1200f);
        Assert.Equal((30f, 40f), (end.x, end.y));
        // The arrival is also queued as a single automatic action at 1100, matching nxt_ActDTime.
        Assert.Equal([(1100L, 0)], con.AutoActionTSortedList.Value(100).Select(e => (e.t, e.tp)));
    }

    [Fact]
    public void MoveToPosition_ZeroDuration_IsOneMs_ReplacingEndsTheOldMoveWhereItStands()
    {
        var f = WithMovingTime(20);
        var u = f.AddUnit(1, 1);
        var con = f.Unit(1);
        CLS_B_UStateController.B_UStateController_moveToPosition(con, 100, new AutoIncreaser(), new Vector2(30f, 40f), -1, 2);
        // A fresh counter makes the indexes of the second move start at 1, so the order of its
        // events can be read off exactly.
        var counter = new AutoIncreaser();
        // The duration is given as 0 here and raised to 1. The old move is a quarter done at 350,
        // so its point (7.5, 10) is written to position before the new move starts from there.
        var res = CLS_B_UStateController.B_UStateController_moveToPosition(con, 350, counter, new Vector2(50f, 0f), 0, 2).Key!;
        Assert.Equal(1f, u.moveActionState!.baseAction!.duration);
        Assert.Equal(7.5f, u.position.x, 5);
        Assert.Equal(10f, u.position.y, 5);
        // The two lists share one counter and form a single sequence: a state change (1), the end
        // of the old move (2), the start of the new one (3), then another state change (4). A
        // replay needs the end to come before the start.
        Assert.Equal([(false, 2L), (true, 3L)], res.actionEvents!.Select(e => (e.isSt, e.b_data.TIdx)));
        Assert.Equal([1L, 4L], res.unitStateChangeEvents!.Select(e => e.b_data.TIdx));
    }

    [Fact]
    public void MoveToPosition_ToWhereItStands_ReportsAMoveWithoutOne()
    {
        var f = WithMovingTime(20);
        var u = f.AddUnit(1, 1);
        var res = CLS_B_UStateController.B_UStateController_moveToPosition(f.Unit(1), 100, new AutoIncreaser(), new Vector2(0f, 0f), -1, 2);
        // The value is true although no event is returned and no move is stored, so a caller must
        // allow for a null key even when a move is reported.
        Assert.Equal((null, true), (res.Key, res.Value));
        Assert.Null(u.moveActionState);
    }

    /// <summary>
    /// 30 - 40 would be -10 and is raised to 0, while 100 - 40 gives 60.
    /// </summary>
    [Theory]
    [InlineData(30, 0f)]
    [InlineData(100, 60f)]
    public void AttackRange_IsArmyRangeMinus40_NotBelowZero(int range, float expected)
    {
        var f = WithMovingTime(20, range);
        f.AddUnit(1, 1);
        Assert.Equal(expected, CLS_B_UStateController.B_UStateController_getAttackRange(f.Unit(1)));
    }

    [Fact]
    public void RestingTarget_IsApproachedToAttackRange_InRangeMeansNoWay()
    {
        var f = WithMovingTime(20);
        f.AddUnit(1, 1);
        f.AddUnit(2, 2).position = new Vector2(100f, 0f);
        var con = f.Controller();
        var r = CLS_B_UStateController.B_UStateController_getCollisionPositionTime(con.allUnitCons[1], con.allUnitCons[2], 10);
        // The target rests at x = 100 and the attack range is 60, so the unit stops at x = 40. At
        // speed 20 that takes 800 ms.
        Assert.Equal((40f, 0f), (r.targetPosition.x, r.targetPosition.y));
        Assert.Equal(40f * 20f, r.hitTime);

        // At a distance of 50 the target is already inside the range of 60, so the result is the
        // unit's own position and a time of 0.
        f.State.UnitStates[2].position = new Vector2(50f, 0f);
        var near = CLS_B_UStateController.B_UStateController_getCollisionPositionTime(con.allUnitCons[1], con.allUnitCons[2], 10);
        Assert.Equal((0f, 0f, 0f), (near.targetPosition.x, near.targetPosition.y, near.hitTime));
    }

    [Fact]
    public void TargetThatCannotMove_ButHasAMove_IsMetAtItsCurrentPointInOneMs()
    {
        var f = WithMovingTime(20);
        f.AddUnit(1, 1);
        var t = f.AddUnit(2, 2);
        t.position = new Vector2(100f, 0f);
        // The stored move would put the target at x = 102 at time 10. The expected x = 40 is 60
        // short of its resting point 100, so this move is left out of the calculation when the
        // target's speed is 0.
        t.moveActionState = new B_MovState { baseAction = new B_ActState { startTime = 0, duration = 500 }, tarPos = new Vector2(200f, 0f) };
        var con = f.Controller();
        // A unit of the other army cannot move at all.
        f.Core.metaData!.ArmsDSs!.Add(21, new Data.ArmyDS { ID = 21, MoveSpeed = 0, AttackRange = 100 });
        f.Core.metaData.Units![2].charIns!.ArmyID = 21;
        var r = CLS_B_UStateController.B_UStateController_getCollisionPositionTime(con.allUnitCons[1], con.allUnitCons[2], 10);
        Assert.Equal((1.0f, 40f, 0f), (r.hitTime, r.targetPosition.x, r.targetPosition.y));
    }

    [Fact]
    public void CrowdedSpot_EscapesAlongTheCircle()
    {
        var f = WithMovingTime(20);
        f.AddUnit(1, 1);
        // Unit 3 occupies exactly the spot that unit 1 would move to, 60 short of the target.
        f.AddUnit(3, 1).position = new Vector2(40f, 0f);
        f.AddUnit(2, 2).position = new Vector2(100f, 0f);
        var con = f.Controller();
        var fixedDest = CLS_B_UStateController.B_UStateController_fixMoveDestIftooNear(con.allUnitCons[1], new Vector2(0f, 0f), 20f, con.allUnitCons[2], new Vector2(100f, 0f), new Vector2(40f, 0f), 800f);
        // The new spot keeps the distance of 60 to the target, so the unit can still attack from
        // it. It leaves the straight line, and the travel time is worked out again from the new
        // distance.
        Assert.Equal(60f, (fixedDest.Key - new Vector2(100f, 0f)).magnitude, 3);
        Assert.NotEqual(0f, fixedDest.Key.y);
        Assert.Equal(fixedDest.Key.magnitude * 20f, fixedDest.Value);
    }

    [Fact]
    public void NeedMove_PlansOncePerChange_MoveIfNeedStartsTheMove()
    {
        var f = WithMovingTime(20);
        var u = f.AddUnit(1, 1);
        u.target = 2;
        f.AddUnit(2, 2).position = new Vector2(100f, 0f);
        var con = f.Controller();
        var me = con.allUnitCons[1];
        var moved = me.MoveIfNeed(10, new AutoIncreaser());
        Assert.True(moved.Value);
        // moveVer goes up with the plan. Nothing has changed by time 20, so NeedMove returns null
        // and the running move is not planned a second time.
        Assert.Equal(1, me.moveVer);
        Assert.Equal((40f, 0f), (u.moveActionState!.tarPos!.Value.x, u.moveActionState.tarPos.Value.y));
        Assert.Null(me.NeedMove(20));
    }

    [Fact]
    public void CannotMove_IsFrozen_ForTheStandInSpanWithoutTimeLimit()
    {
        using var log = new EngineLogCapture();
        var f = WithMovingTime(0);
        var u = f.AddUnit(1, 1);
        f.AddUnit(2, 2);
        var con = f.Controller();
        var res = CLS_B_UStateController.B_UStateController_moveToTarget(con.allUnitCons[1], con.allUnitCons[2], 10, new AutoIncreaser(), null);
        Assert.False(res.Value);
        // The freeze is added to the current time 10. It lasts 1000000 ms while no time limit is
        // set, and the length of the time limit once there is one, giving 90010 below.
        Assert.Equal(10 + 1000000, u.nxt_ActDTime);
        Assert.Contains("unit can't move but need move to attack someone, freeze it  as ! included in case", log.Errors);

        f.Core.metaData!.timeLimit = 90000;
        // Clears the first freeze, so that the value checked next can only come from the second
        // call.
        u.nxt_ActDTime = 0;
        CLS_B_UStateController.B_UStateController_moveToTarget(con.allUnitCons[1], con.allUnitCons[2], 10, new AutoIncreaser(), null);
        Assert.Equal(90010, u.nxt_ActDTime);
    }

    [Fact]
    public void MovementPhase_BusyUnitsDoNotMove_NoMoverMeansEmptyList()
    {
        var f = WithMovingTime(20);
        var a = f.AddUnit(1, 1);
        a.target = 2;
        // Unit 1 is busy until 500 and so cannot move at 10. It is the only one with somewhere to
        // go, so both results are empty rather than null.
        a.nxt_ActDTime = 500;
        var b = f.AddUnit(2, 2);
        b.position = new Vector2(200f, 0f);
        b.targetLocked = 1;
        var con = f.Controller();
        var alive = con.allUnitCons.Values.ToList();
        var none = CLS_BattleCore.BattleCore_GetSortedNeedMoveUnit(f.Core, alive, 10, con);
        Assert.Empty(none.Key);
        Assert.Empty(none.Value);

        a.nxt_ActDTime = 0;
        var some = CLS_BattleCore.BattleCore_GetSortedNeedMoveUnit(f.Core, alive, 10, con);
        // Once unit 1 is free the list holds both units in order, but the dictionary holds only
        // the one that has a move to make.
        Assert.Equal([(1, true), (2, true)], some.Key.Select(p => (p.Key.model.UID, p.Value)));
        Assert.Equal([1], some.Value.Keys);
    }

    [Fact]
    public void MovementPhase_ATargetThatStartsMoving_MakesEarlierUnitsReplan()
    {
        var f = WithMovingTime(20);
        var chaser = f.AddUnit(1, 1);
        chaser.target = 2;
        var runner = f.AddUnit(2, 2);
        runner.position = new Vector2(300f, 0f);
        runner.target = 3;
        f.AddUnit(3, 1).position = new Vector2(300f, 300f);
        var con = f.Controller();
        // The order matters: the chaser plans first, against a runner that is still at rest, so
        // its plan goes stale when the runner starts.
        var list = new List<JCSPair<B_UStateController, bool>> { new(con.allUnitCons[1], true), new(con.allUnitCons[2], true) };
        var result = new BattleEventResult();
        var counter = new AutoIncreaser();
        Assert.True(CLS_BattleCore.BattleCore_SubMovePhrase(f.Core, con.allUnitCons[1], 10, counter, result, false).Value);
        var firstPlan = chaser.moveActionState!.tarPos!.Value;
        Assert.True(CLS_BattleCore.BattleCore_SubMovePhrase(f.Core, con.allUnitCons[2], 10, counter, result, false).Value);
        // Starting the runner's move marks the chaser that targets it. The flag only asks for a
        // new plan; FixMovePhrase makes that plan and clears the flag.
        Assert.True(con.allUnitCons[1].needUpdateMoveInTime);

        var fix = CLS_BattleCore.BattleCore_FixMovePhrase(f.Core, list, 1, 10, counter, result, false, 0);

        Assert.True(fix.Value);
        Assert.False(con.allUnitCons[1].needUpdateMoveInTime);
        Assert.NotEqual((firstPlan.x, firstPlan.y), (chaser.moveActionState!.tarPos!.Value.x, chaser.moveActionState.tarPos.Value.y));
        using var log = new EngineLogCapture();
        // The last argument is the recursion depth. Past 100 the method logs and returns false,
        // which stops units that keep upsetting each other's plans from recursing without end.
        Assert.False(CLS_BattleCore.BattleCore_FixMovePhrase(f.Core, list, 1, 10, counter, result, true, 101).Value);
        Assert.Equal(["FixMovePhrase stack over 100"], log.Errors);
    }
}
