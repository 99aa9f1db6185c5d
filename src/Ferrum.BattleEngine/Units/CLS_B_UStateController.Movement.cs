using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    // Busy time of a unit that cannot move, when the battle has no time limit.
    private const long FreezeWithoutTimeLimit = 1000000;

    private const float ReplanDistance = 5.0f;

    private const float CrowdMargin = 5f;

    private static float MovingTime(B_UStateController con) => CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(con);

    /// <summary>The destination of the running move, or the stored position.</summary>
    public static Vector2 B_UStateController_getTargetPosition(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.model.moveActionState?.tarPos ?? self.model.position;
    }

    /// <summary>max(0, −40 + the army's attack range); 0, logged, without an army row.</summary>
    public static float B_UStateController_getAttackRange(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var army = self.getArmsDS();
        if (army is null)
        {
            BattleCommon.LogError(self.model.UID + "getDef.ArmsDS is null");
            return 0f;
        }
        return Math.Max(0f, BattleCommon.ExtentedAttackRange + army.AttackRange);
    }

    /// <summary>The point at attack range from <paramref name="targetPos"/> toward the unit, or the unit's point when already in range.</summary>
    public static Vector2 B_UStateController_getDisPosByAttackRangeMod(B_UStateController self, Vector2 targetPos, Vector2 nowMyPos)
    {
        var range = B_UStateController_getAttackRange(self);
        if (CLS_Vector2.Vector2_Distance(nowMyPos, targetPos) >= range)
            return CLS_Vector2.Vector2_TowardBy(targetPos, nowMyPos, range);
        return nowMyPos;
    }

    /// <summary>Where this unit should go to reach attack range of <paramref name="target"/>, and when.</summary>
    public static CollisionPositionTimeResult B_UStateController_getCollisionPositionTime(B_UStateController self, B_UStateController target, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        var (hitTime, targetPosition, targetTpos) = CollisionPositionTime(self, target, nowTime);
        return new(hitTime, targetPosition, targetTpos);
    }

    // B_UStateController_getCollisionPositionTime's answer as values, for the move plan that reads it once.
    private static (float HitTime, Vector2 TargetPosition, Vector2 TargetTpos) CollisionPositionTime(B_UStateController self, B_UStateController target, long nowTime)
    {
        var f = (float)nowTime;
        var mv = CLS_B_UStateController_FC.B_UStateController_FC_getMoveVector(target);
        var me = B_UStateController_getPosition(self, f);
        var tEnd = target.model.position + mv;
        var tNow = B_UStateController_getPosition(target, f);
        var own = MovingTime(self);
        if ((double)mv.magnitude <= 1e-9)
        {
            var p = B_UStateController_getDisPosByAttackRangeMod(self, tEnd, me);
            return (CLS_Vector2.Vector2_Distance(p, me) * own, p, tEnd);
        }
        if (own == 0f)
            return (0f, me, tEnd);
        var theirs = MovingTime(target);
        if (theirs == 0f)
            return (1.0f, B_UStateController_getDisPosByAttackRangeMod(self, tNow, me), tNow);
        var hit = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(me, tNow, tEnd, 1f / own, 1f / theirs, B_UStateController_getAttackRange(self));
        if (!hit.Key)
        {
            var p = B_UStateController_getDisPosByAttackRangeMod(self, tEnd, me);
            return (Math.Max(CLS_Vector2.Vector2_Distance(p, me), 0f) * own, p, tEnd);
        }
        var h = hit.Value;
        if (h < 0f)
            return (0f, me, tEnd);
        var q = B_UStateController_getPosition(target, h + f);
        return (h, CLS_Vector2.Vector2_TowardBy(me, q, h / own), q);
    }

    /// <summary>
    /// Moves a planned spot that lies well inside the circle of an ally of the same side to the
    /// nearer free point of the circle around the target's point.
    /// </summary>
    public static JCSPair<Vector2, float> B_UStateController_fixMoveDestIftooNear(B_UStateController self, Vector2 nowMyPos, float myspeed, B_UStateController target, Vector2 tarPosOrg, Vector2 tarPos, float tarTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        // Only the own side's normal units make circles, in allUnitCons order as ever.
        var side = self.getSide();
        var parent = self.parent;
        var mates = parent.UnitsOfSide(side);
        bool Standing(B_UStateController other) =>
            !ReferenceEquals(other, self) && !ReferenceEquals(other, target) && other.model.utype == (int)B_UState_UType.Normal
            && other.model.state != (int)B_UStateStateType.Dead;
        // Most plans are not crowded: the circles are only gathered for those that are.
        var crowded = false;
        const float Outside = BattleCommon.UnitNearestDist - CrowdMargin;
        foreach (var other in mates)
        {
            if (!Standing(other))
                continue;
            // The radius is at most the nearest distance: a point that far from the spot is never
            // inside. A square at or above the bound's square has a root at or above it.
            var c = B_UStateController_getTargetPosition(other);
            var dx = c.x - tarPos.x;
            var dy = c.y - tarPos.y;
            var square = (dx * dx) + (dy * dy);
            if (square >= Outside * Outside)
                continue;
            var near = MathF.Sqrt(square);
            if (near >= Outside)
                continue;
            var radius = Math.Min(CLS_Vector2.Vector2_Distance(c, tarPosOrg), BattleCommon.UnitNearestDist);
            if (near < radius - CrowdMargin)
            {
                crowded = true;
                break;
            }
        }
        if (!crowded)
            return new(tarPos, tarTime);
        var circles = parent.circleBuffer;
        circles.Clear();
        // A circle lying apart from the escape circle meets it nowhere and adds nothing to the
        // escape: it is left out by the escape's own test, so the circles kept stay in order.
        var escape = CLS_Vector2.Vector2_Distance(tarPos, tarPosOrg);
        foreach (var other in mates)
        {
            if (!Standing(other))
                continue;
            var c = B_UStateController_getTargetPosition(other);
            var d = CLS_Vector2.Vector2_Distance(c, tarPosOrg);
            var radius = Math.Min(d, BattleCommon.UnitNearestDist);
            if (d > escape + radius)
                continue;
            circles.Add((c, radius));
        }
        var v = CLS_MathCommon.CirclePointEsc(tarPosOrg, tarPos, circles, parent.meetingBuffer, parent.sectionBuffer);
        if (v.x == tarPos.x && v.y == tarPos.y)
            BattleCommon.LogError("fixMoveDestIftooNear fail." + self.model.UID + "|" + F(v.x) + "," + F(v.y) + "<-" + F(tarPos.x) + "," + F(tarPos.y));
        return new(v, CLS_Vector2.Vector2_Distance(v, nowMyPos) * myspeed);
    }

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The planned destination and duration of a move toward <paramref name="target"/>.</summary>
    public static JCSPair<Vector2, float> B_UStateController_getTargetMovePosition(B_UStateController self, long nowTime, Vector2 nowMyPos, B_UStateController target, long myspeed)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (myspeed == 0)
            return new(nowMyPos, 0f);
        ArgumentNullException.ThrowIfNull(target);
        var r = CollisionPositionTime(self, target, nowTime);
        if (r.HitTime < 0f)
            BattleCommon.LogError("targetTime<0|" + nowTime);
        var fixedDest = B_UStateController_fixMoveDestIftooNear(self, nowMyPos, (float)myspeed, target, r.TargetTpos, r.TargetPosition, r.HitTime);
        if (fixedDest.Value < 0f)
            BattleCommon.LogError("targetTime<0|" + nowTime);
        return fixedDest;
    }

    /// <summary>
    /// A plan to move toward the unit's target when it has one, can move, something changed since
    /// the last plan, and the planned end lies more than 5 from where the current move ends.
    /// </summary>
    public static NeedMoveResult? B_UStateController_NeedMove(B_UStateController self, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!self.parent.allUnitCons.TryGetValue(self.model.target, out var target))
            return null;
        var m = CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(self);
        if (m == 0)
            return null;
        var standsWhileTargetMoves = self.model.moveActionState is null && target.model.moveActionState is not null;
        if (self.moveVer == self.preMoveMyMoveVer && target.moveVer == self.preMoveTarMoveVer && !standsWhileTargetMoves)
            return null;
        var cur = B_UStateController_getPosition(self, nowTime);
        var fin = CLS_B_UStateController_FC.B_UStateController_FC_getMoveFinishTime(self, nowTime);
        var plan = B_UStateController_getTargetMovePosition(self, nowTime, cur, target, m);
        ReadPosition(self, fin, out var ex, out var ey);
        var dx = ex - plan.Key.x;
        var dy = ey - plan.Key.y;
        var dist = Math.Sqrt((double)((dx * dx) + (dy * dy)));
        if (plan.Value > 0f && dist > ReplanDistance)
            return new NeedMoveResult(target, plan.Key, plan.Value);
        CLS_B_UStateController_FC.B_UStateController_FC_setMoveMemo(self, target);
        return null;
    }

    /// <summary>Plans through the virtual slot and starts the planned move; answers the events and whether a move started.</summary>
    /// <remarks>The answers without events are shared: callers read them and never change them.</remarks>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_MoveIfNeed(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        BattleEventResult? result = null;
        var step = MoveIfNeedInto(self, nowTime, inTimeOrder, ref result, -1);
        return Answer(result, step);
    }

    // B_UStateController_MoveIfNeed appending to result, made on the first event when none is
    // given; answers whether the answer above would hold events, and whether a move started.
    // With the instant's event count, a plan of the moving order found while the count was the
    // same is taken: no event, no change of any unit, so the plan would come out the same.
    internal static (bool Events, bool Started) MoveIfNeedInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result, int stamp)
    {
        ArgumentNullException.ThrowIfNull(self);
        var plan = TakeOrderPlan(self, nowTime, stamp) ?? self.NeedMove(nowTime);
        if (plan?.targetUnit is null)
        {
            self.needUpdateMoveInTime = false;
            return (false, false);
        }
        var res = MoveToTargetInto(self, plan.targetUnit, nowTime, inTimeOrder, true, plan.preCalcedPosition, plan.preCalcedTime, ref result);
        if (res.Started)
            self.moveVer++;
        CLS_B_UStateController_FC.B_UStateController_FC_setMoveMemo(self, plan.targetUnit);
        return res;
    }

    // Keeps the moving order's plan for the unit's move in the same instant.
    internal static void KeepOrderPlan(B_UStateController self, NeedMoveResult plan, long nowTime, int stamp)
    {
        self.orderPlan = plan;
        self.orderPlanTime = nowTime;
        self.orderPlanParent = self.parent;
        self.orderPlanStamp = stamp;
    }

    private static NeedMoveResult? TakeOrderPlan(B_UStateController self, long nowTime, int stamp)
    {
        var plan = self.orderPlan;
        if (plan is null)
            return null;
        self.orderPlan = null;
        return stamp >= 0 && self.orderPlanTime == nowTime && self.orderPlanStamp == stamp && ReferenceEquals(self.orderPlanParent, self.parent) ? plan : null;
    }

    // The answer of a move step: its events when it made any, else a shared pair.
    private static JCSPair<BattleEventResult?, bool> Answer(BattleEventResult? result, (bool Events, bool Started) step) =>
        step.Events ? new(result, step.Started) : step.Started ? MovedWithoutEvents : NotMoved;

    // Answers of a move without events, shared: callers read them and never change them.
    private static readonly JCSPair<BattleEventResult?, bool> NotMoved = new(null, false);
    private static readonly JCSPair<BattleEventResult?, bool> MovedWithoutEvents = new(null, true);

    private static long FreezeSpan(B_UStateController self)
    {
        var limit = self.parent.meta?.timeLimit ?? 0;
        return limit != 0 ? limit : FreezeWithoutTimeLimit;
    }

    private static (bool Events, bool Started) FreezeInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        BattleCommon.LogError("unit can't move but need move to attack someone, freeze it  as ! included in case");
        return (BusyTimeInto(ref result, self, nowTime + FreezeSpan(self), nowTime, inTimeOrder), false);
    }

    /// <summary>Starts a move toward <paramref name="target"/>, planning it unless a plan is given.</summary>
    /// <remarks>The answers without events are shared: callers read them and never change them.</remarks>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_moveToTarget(B_UStateController self, B_UStateController? target, long nowTime, AutoIncreaser inTimeOrder, JCSPair<Vector2, float>? plan)
    {
        BattleEventResult? result = null;
        var step = MoveToTargetInto(self, target, nowTime, inTimeOrder, plan is not null, plan?.Key, plan?.Value ?? 0f, ref result);
        return Answer(result, step);
    }

    // B_UStateController_moveToTarget appending to result, with the plan's point and time when planned.
    private static (bool Events, bool Started) MoveToTargetInto(B_UStateController self, B_UStateController? target, long nowTime, AutoIncreaser inTimeOrder, bool planned, Vector2? planPos, float planTime, ref BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.needUpdateMoveInTime = false;
        if (target is null)
        {
            BattleCommon.LogError(self.model.UID + "|targetTime is null |" + nowTime);
            return (false, false);
        }
        var m = CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(self);
        if (m == 0)
            return FreezeInto(self, nowTime, inTimeOrder, ref result);
        if (!planned)
        {
            var plan = B_UStateController_getTargetMovePosition(self, nowTime, B_UStateController_getPosition(self, nowTime), target, m);
            planPos = plan.Key;
            planTime = plan.Value;
        }
        return MoveToPositionInto(self, nowTime, inTimeOrder, planPos.GetValueOrDefault(), (long)planTime, target.model.UID, ref result);
    }

    /// <summary>
    /// Starts a move to <paramref name="tarPos"/> (duration from the distance when
    /// <paramref name="targetTime"/> is -1), ending a running one first; the unit is busy until
    /// the move ends, and units targeting it re-plan.
    /// </summary>
    /// <remarks>The answers without events are shared: callers read them and never change them.</remarks>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_moveToPosition(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, Vector2 tarPos, long targetTime, long targetUID)
    {
        BattleEventResult? result = null;
        var step = MoveToPositionInto(self, nowTime, inTimeOrder, tarPos, targetTime, targetUID, ref result);
        return Answer(result, step);
    }

    // B_UStateController_moveToPosition appending to result, which nothing reads meanwhile.
    private static (bool Events, bool Started) MoveToPositionInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, Vector2 tarPos, long targetTime, long targetUID, ref BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        var m = CLS_B_UStateController_FC.B_UStateController_FC_getUnitMovingTime(self);
        if (m == 0)
            return FreezeInto(self, nowTime, inTimeOrder, ref result);
        var unit = self.model;
        // Read only: a distance and a log line.
        var cur = PositionToRead(self, nowTime);
        if (targetTime == -1)
            targetTime = (long)(CLS_Vector2.Vector2_Distance(tarPos, cur) * (float)m);
        if (targetTime < 0)
            BattleCommon.LogError(unit.UID + "|targetTime<0 " + targetTime + "|" + nowTime);
        var dur = targetTime == 0 ? 1 : targetTime;
        var running = unit.moveActionState;
        if ((double)CLS_Vector2.Vector2_Distance(tarPos, cur) < 1e-5)
        {
            if (running is not null)
                BattleCommon.Log(unit.UID + "|too near no need to move." + tarPos + "|" + cur);
            return (false, true);
        }
        if (running?.tarPos is { } runningTo && (double)CLS_Vector2.Vector2_Distance(runningTo, tarPos) < 1e-5)
            return (BusyTimeInto(ref result, self, running.baseAction?.EndTime() ?? nowTime, nowTime, inTimeOrder), true);
        result ??= new BattleEventResult();
        if (running is not null)
        {
            UpdatePositionAsMoveStateInto(self, nowTime, inTimeOrder, result);
            unit.AddAndApplyActionEvent(result, new B_ActionEvt(false, running.baseAction?.uid ?? 0,
                CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
        }
        var uid = unit.actionStateUIDAI.getNextUID();
        var move = new B_MovState
        {
            tarUID = targetUID,
            tarPos = tarPos,
            baseAction = new B_ActState { uid = 0, type = (int)B_MovState.B_MovStateType.Move, startTime = nowTime, duration = dur },
        };
        unit.AddAndApplyActionEvent(result, new B_ActionEvt(true, uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)).SetMove(move));
        B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + dur, nowTime, inTimeOrder);
        B_UStateController_AddNextAutoEvent(self, nowTime, nowTime + dur, (int)B_UStateController_AutoActionType.moving, 0, "", 0);
        var unitMap = self.parent.allUnitCons;
        for (var slot = 0; slot < unitMap.SlotCount; slot++)
        {
            if (!unitMap.ValueAt(slot, out var other))
                continue;
            if (other.model.utype == (int)B_UState_UType.Normal && other.model.target == unit.UID)
                other.needUpdateMoveInTime = true;
        }
        return (true, true);
    }

    /// <summary>
    /// Ends the running move where the unit stands now; none when it does not move. A stopped move
    /// is a change of move like any other, so units that planned against it plan again.
    /// </summary>
    public static BattleEventResult? B_UStateController_StopMove(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.model.moveActionState is null)
            return null;
        var result = new BattleEventResult();
        StopMoveInto(self, nowTime, inTimeOrder, result);
        return result;
    }

    // B_UStateController_StopMove appending to result (whose final state it keeps); false when the unit does not move.
    internal static bool StopMoveInto(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result)
    {
        var move = self.model.moveActionState;
        if (move is null)
            return false;
        self.moveVer++;
        UpdatePositionAsMoveStateInto(self, nowTime, inTimeOrder, result);
        self.model.AddAndApplyActionEvent(result, new B_ActionEvt(false, move.baseAction?.uid ?? 0,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
        return true;
    }
}
