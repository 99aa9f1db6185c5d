using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>
/// The controller of a rider unit: from each wave start it rushes along its lane through up to
/// three lines, looking for an enemy at each, before it targets and fights like any other unit.
/// </summary>
public class B_UStateController_Rider : B_UStateController
{
    /// <summary>A rider controller over the unit's state, initialised as an ordinary one.</summary>
    public B_UStateController_Rider(B_UState model, B_StateController parent)
        : base(model, parent)
    {
    }

    /// <inheritdoc/>
    public override BattleEventResult? ResetTargetIfNeed(long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController_Rider.B_UStateController_Rider_ResetTargetIfNeed(this, nowTime, inTimeOrder);

    /// <inheritdoc/>
    public override NeedMoveResult? NeedMove(long nowTime) => CLS_B_UStateController_Rider.B_UStateController_Rider_NeedMove(this, nowTime);

    /// <inheritdoc/>
    public override JCSPair<BattleEventResult?, bool> MoveIfNeed(long nowTime, AutoIncreaser inTimeOrder) =>
        CLS_B_UStateController_Rider.B_UStateController_Rider_MoveIfNeed(this, nowTime, inTimeOrder);
}

/// <summary>Operations of <see cref="B_UStateController_Rider"/>; without a rush each answers the ordinary operation.</summary>
public static class CLS_B_UStateController_Rider
{
    private static bool Rushing(B_UStateController self) => self.model.isRushing != 0;

    private static bool Moving(B_UStateController self) => CLS_B_UStateController_FC.B_UStateController_FC_getmovingState(self) is not null;

    /// <summary>While rushing and standing: the routine of the rushing phase; while rushing and moving: none.</summary>
    public static BattleEventResult? B_UStateController_Rider_ResetTargetIfNeed(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!Rushing(self))
            return CLS_B_UStateController.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder);
        if (Moving(self))
            return null;
        return self.model.rushingPhase switch
        {
            (int)B_UStateController_Rider_RushingPhrase.None => B_UStateController_Rider_StartRushRotine_TargetPhase(self, nowTime, inTimeOrder),
            (int)B_UStateController_Rider_RushingPhrase.StartFromLine2 => B_UStateController_Rider_FinalRotine_TargetPhase(self, nowTime, inTimeOrder),
            _ => B_UStateController_Rider_SecondRotine_TargetPhase(self, nowTime, inTimeOrder),
        };
    }

    /// <summary>While rushing: a move is needed whenever none is under way.</summary>
    public static NeedMoveResult? B_UStateController_Rider_NeedMove(B_UStateController self, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!Rushing(self))
            return CLS_B_UStateController.B_UStateController_NeedMove(self, nowTime);
        return Moving(self) ? null : new NeedMoveResult();
    }

    /// <summary>While rushing and standing: a move to the line of the rushing phase, keeping the stored y.</summary>
    public static JCSPair<BattleEventResult?, bool> B_UStateController_Rider_MoveIfNeed(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!Rushing(self))
            return CLS_B_UStateController.B_UStateController_MoveIfNeed(self, nowTime, inTimeOrder);
        if (Moving(self))
            return new JCSPair<BattleEventResult?, bool>(null, false);
        var x = B_BattleInitPosX.value.GetValueOrDef(self.model.rushingPhase, 0f);
        if (self.getSide() == 2)
            x = -x;
        self.moveVer++;
        return CLS_B_UStateController.B_UStateController_moveToPosition(self, nowTime, inTimeOrder, new Vector2(x, self.model.position.y), -1, -1);
    }

    /// <summary>Phase 0: the nearest enemy of the rider's lane ends the rush as its target; without one, on to the first line.</summary>
    public static BattleEventResult B_UStateController_Rider_StartRushRotine_TargetPhase(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        var enemy = B_UStateController_Rider_GetSameColEnemy(self, nowTime);
        if (enemy is not null)
            EndRushOn(self, enemy, result, nowTime, inTimeOrder);
        else
            SetPhase(self, (int)B_UStateController_Rider_RushingPhrase.StartFromStartPoint, result, nowTime, inTimeOrder);
        return result;
    }

    /// <summary>Phases 1 and 2: with nobody beyond the rider, the nearest enemy ends the rush; otherwise on to the next line.</summary>
    public static BattleEventResult B_UStateController_Rider_SecondRotine_TargetPhase(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        var enemy = B_UStateController_Rider_GetTargetBeforeMyXIfNoOneAfter(self, nowTime);
        if (enemy is not null)
            EndRushOn(self, enemy, result, nowTime, inTimeOrder);
        else
            SetPhase(self, self.model.rushingPhase + 1, result, nowTime, inTimeOrder);
        return result;
    }

    /// <summary>Phase 3: the rush ends and the rider targets as any unit does.</summary>
    public static BattleEventResult B_UStateController_Rider_FinalRotine_TargetPhase(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        StopRushing(self, result, nowTime, inTimeOrder);
        result.Merge(CLS_B_UStateController.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder), false);
        return result;
    }

    /// <summary>The nearest enemy whose team slot shares the rider's lane (slot modulo 3), or none.</summary>
    public static B_UStateController? B_UStateController_Rider_GetSameColEnemy(B_UStateController self, long nowtime)
    {
        ArgumentNullException.ThrowIfNull(self);
        var lane = (CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.TSPosition ?? 0) % 3;
        foreach (var enemy in NearestEnemies(self, nowtime))
        {
            if ((CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(enemy)?.TSPosition ?? 0) % 3 == lane)
                return enemy;
        }
        return null;
    }

    /// <summary>None when an enemy stands beyond x in the rider's direction of advance; otherwise the nearest enemy, or none.</summary>
    public static B_UStateController? B_UStateController_Rider_GetTargetBeforeXIfNoOneAfter(B_UStateController self, long nowTime, float x)
    {
        ArgumentNullException.ThrowIfNull(self);
        var enemies = NearestEnemies(self, nowTime);
        var forward = self.getSide() == 1;
        foreach (var enemy in enemies)
        {
            var ex = CLS_B_UStateController.B_UStateController_getPosition(enemy, nowTime).x;
            if (forward ? ex > x : ex < x)
                return null;
        }
        return enemies.Count > 0 ? enemies[0] : null;
    }

    /// <summary>As <see cref="B_UStateController_Rider_GetTargetBeforeXIfNoOneAfter"/> from the rider's own current x.</summary>
    public static B_UStateController? B_UStateController_Rider_GetTargetBeforeMyXIfNoOneAfter(B_UStateController self, long nowtime)
    {
        ArgumentNullException.ThrowIfNull(self);
        return B_UStateController_Rider_GetTargetBeforeXIfNoOneAfter(self, nowtime, CLS_B_UStateController.B_UStateController_getPosition(self, nowtime).x);
    }

    private static List<B_UStateController> NearestEnemies(B_UStateController self, long nowTime) =>
        CLS_B_UStateController.B_UStateController_getNearestTargets(self, nowTime, CLS_B_UStateController.B_UStateController_getNowAttackableSidHTB(self).Key);

    private static void EndRushOn(B_UStateController self, B_UStateController enemy, BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder)
    {
        CLS_B_UStateController.B_UStateController_ChangeTarget(self, result, enemy.model.UID, nowTime, inTimeOrder);
        StopRushing(self, result, nowTime, inTimeOrder);
    }

    private static void StopRushing(B_UStateController self, BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder) =>
        self.model.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.isRushing, 0, 0L,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));

    private static void SetPhase(B_UStateController self, int phase, BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder) =>
        self.model.AddAndApplyUnitChangeEvent(result, new B_UStateChgEvt((int)B_UStateChgEvt_Key.rushingPhase, 0, (long)phase,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
}
