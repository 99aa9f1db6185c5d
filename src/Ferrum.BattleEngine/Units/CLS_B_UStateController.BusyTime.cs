using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    private const float AttackSpeedEpsilon = 9.9999997e-06f;

    /// <summary>
    /// Moves the busy time to <paramref name="chgVal"/> unless the unit is dead or an earlier busy
    /// time is still pending; a value not after now is logged and raised to now + 1.
    /// </summary>
    public static BattleEventResult? B_UStateController_changenxt_ActDTimeIfNeed(B_UStateController self, long chgVal, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!BusyTimeChangeDue(self, ref chgVal, nowTime))
            return null;
        var result = new BattleEventResult();
        AddBusyTimeChange(result, self, chgVal, nowTime, inTimeOrder);
        return result;
    }

    // The same change written straight into the caller's result, where merging the answer above
    // would append it.
    internal static void B_UStateController_changenxt_ActDTimeIfNeedInto(BattleEventResult into, B_UStateController self, long chgVal, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (BusyTimeChangeDue(self, ref chgVal, nowTime))
            AddBusyTimeChange(into, self, chgVal, nowTime, inTimeOrder);
    }

    // The change into result, made first when none is given; true when the change was due.
    internal static bool BusyTimeInto(ref BattleEventResult? result, B_UStateController self, long chgVal, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!BusyTimeChangeDue(self, ref chgVal, nowTime))
            return false;
        AddBusyTimeChange(result ??= new BattleEventResult(), self, chgVal, nowTime, inTimeOrder);
        return true;
    }

    private static bool BusyTimeChangeDue(B_UStateController self, ref long chgVal, long nowTime)
    {
        var unit = self.model;
        if (unit.state == (int)B_UStateStateType.Dead)
            return false;
        if (chgVal <= nowTime)
        {
            BattleCommon.LogError(CLS_B_UStateController_FC.B_UStateController_FC_getID(self) + "|changenxt_ActDTimeIfNeed.invaild time." + chgVal + "|now." + nowTime);
            chgVal = nowTime + 1;
        }
        return !(unit.nxt_ActDTime > nowTime && unit.nxt_ActDTime <= chgVal);
    }

    private static void AddBusyTimeChange(BattleEventResult into, B_UStateController self, long chgVal, long nowTime, AutoIncreaser inTimeOrder) =>
        self.model.AddAndApplyUnitChangeEvent(into, new B_UStateChgEvt((int)B_UStateChgEvt_Key.nxt_ActDTime, 0, chgVal, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));

    /// <summary>Brings the busy time to the attack cooldown's end while the cooldown runs.</summary>
    public static BattleEventResult? B_UStateController_UpdateActDTimeAsCDTimeIfNeed(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var cd = CLS_B_UStateController_FC.B_UStateController_FC_getAttackCDState(self);
        if (cd is null)
            return null;
        var end = cd.EndTime();
        return end > nowTime ? B_UStateController_changenxt_ActDTimeIfNeed(self, end, nowTime, inTimeOrder) : null;
    }

    /// <summary>
    /// After the unit's attack speed changed, re-times a running cooldown to the new speed from
    /// its start (or from now + 1 when that end has passed) and brings the busy time along.
    /// </summary>
    public static BattleEventResult? B_UStateController_ChkUpdateAtkCDTime(B_UStateController self, int affectKey, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (affectKey != (int)B_AffectKey.AttackSpeed)
            return null;
        var cd = CLS_B_UStateController_FC.B_UStateController_FC_getAttackCDState(self);
        if (cd is null || cd.EndTime() <= nowTime)
            return null;
        var d = self.attrCache.AttackSpeed.Value();
        if (!(Math.Abs(d - cd.duration) > AttackSpeedEpsilon))
            return null;
        var s = (float)cd.startTime;
        var e = d + s;
        if (!(e > (float)nowTime))
        {
            e = (float)(nowTime + 1);
            s = e - d;
        }
        var result = new BattleEventResult();
        var evt = new B_ActionEvt(true, -1, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
            .SetSimple(new B_ActState { uid = 0, type = (int)B_ActState.B_ActStateType.AttackCD, startTime = (long)s, duration = d });
        self.model.AddAndApplyActionEvent(result, evt);
        B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, (long)e, nowTime, inTimeOrder);
        return result;
    }

    /// <summary>
    /// Ends every running attack without its hit and cuts a running cooldown to 1 ms from now;
    /// none when the unit had neither.
    /// </summary>
    public static BattleEventResult? B_UStateController_StopAtkEvents(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        BattleEventResult? result = null;
        var ends = new List<B_ActionEvt>();
        foreach (var (_, atk) in self.model.atkActionState)
        {
            result ??= new BattleEventResult();
            ends.Add(new B_ActionEvt(false, atk.baseAction?.uid ?? 0, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)));
        }
        foreach (var evt in ends)
            self.model.AddAndApplyActionEvent(result!, evt);
        var cd = CLS_B_UStateController_FC.B_UStateController_FC_getAttackCDState(self);
        if (cd is not null && cd.EndTime() > nowTime)
        {
            result ??= new BattleEventResult();
            var evt = new B_ActionEvt(true, -1, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
                .SetSimple(new B_ActState { uid = 0, type = (int)B_ActState.B_ActStateType.AttackCD, startTime = nowTime, duration = 1f });
            self.model.AddAndApplyActionEvent(result, evt);
            B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder);
        }
        return result;
    }

    /// <summary>
    /// The unit's interval to its next instant: its next automatic action, its busy time and
    /// its pending actions, capped by <paramref name="maxTimePassed"/> and at least 1.
    /// </summary>
    public static long B_UStateController_DetermineMinNextEventHappenTiming(B_UStateController self, long nowTime, long maxTimePassed, List<BattleAction>? actions)
    {
        ArgumentNullException.ThrowIfNull(self);
        var unit = self.model;
        var a = self.GetNextAutoTime(nowTime);
        if (unit.state != (int)B_UStateStateType.Alive)
            return a < 0 ? maxTimePassed : Math.Max(a - nowTime, 1);
        if (a < 0 || (unit.nxt_ActDTime >= nowTime && a >= unit.nxt_ActDTime))
            a = unit.nxt_ActDTime;
        a -= nowTime;
        if (actions is not null)
        {
            foreach (var action in actions)
            {
                if (action.id == unit.UID)
                    a = Math.Min(a, Math.Max(action.Time - nowTime, 1));
            }
        }
        if (a == 1 && self.preInterval == 1)
        {
            self.preInterval1Cnt++;
            if (self.preInterval1Cnt >= 3 && BattleCommon.IsLogging)
                BattleCommon.LogError(nowTime + "|Unit DetermineMinNextEventHappenTiming with 1." + JCSJSON.SerializeObject(unit));
        }
        else
        {
            self.preInterval1Cnt = 0;
        }
        var result = Math.Max(Math.Min(maxTimePassed, a), 1);
        self.preInterval = result;
        return result;
    }
}
