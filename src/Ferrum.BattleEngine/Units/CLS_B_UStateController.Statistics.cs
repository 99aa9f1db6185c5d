/*
 * Turns combat outcomes into statistic events on the battle's state, each keyed by a statistic
 * name and built on the unit's event base. Damage and healing are running totals: the recorder
 * converts the hit point change to a whole number, and the event carries the current total plus
 * that difference. The army summary instead writes plain values computed from the unit's present
 * state. All recorders append to the result they are given and hand the same time and order
 * counter to every event, so the order of calls is part of the outcome.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>A statistic event of the unit: its current total of the key plus <paramref name="diffVal"/>.</summary>
    public static B_LogEvt? B_UStateController_getLogEventDiff(B_UStateController self, string statKey, long diffVal, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        // The total is looked up under this unit's UID, so the event holds a new total, not the
        // difference: 500 so far and a difference of 120 give 520.
        var current = Core.CLS_B_StateController.B_StateController_getStatVal(self.parent, self.model.UID, statKey);
        return new B_LogEvt { key = statKey, value = current + diffVal, b_data = CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder) };
    }

    /// <summary>Records damage: the dealer's normal or skill damage (when it is a unit) and the receiver's damage received.</summary>
    public static void B_UStateController_DoRecvDamageLog(B_UStateController self, BattleEventResult result, bool isSkill, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(result);
        // Hit point loss is negative, so the sign is flipped; the cast drops the fraction toward
        // zero, and -12.7 becomes 12.
        var diff = (long)(-hpchg);
        var state = self.parent.model;
        // A dealer UID with no controller skips only the dealer's event; the receiver's is still
        // recorded.
        if (self.parent.allUnitCons.TryGetValue(dealerUID, out var dealer))
        {
            var key = isSkill ? nameof(B_StatLogKey.SkillHitDamage) : nameof(B_StatLogKey.NormalHitDamage);
            state.AddAndApplyLogEvent(result, dealer.getLogEventDiff(key, diff, nowTime, inTimeOrder));
        }
        state.AddAndApplyLogEvent(result, self.getLogEventDiff(nameof(B_StatLogKey.ReceivedDamage), diff, nowTime, inTimeOrder));
    }

    /// <summary>Records healing against the dealer, by the same sign as damage (a heal lowers the total).</summary>
    public static void B_UStateController_DoRecvHealLog(B_UStateController self, BattleEventResult result, int dealerUID, float hpchg, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(result);
        var diff = (long)(-hpchg);
        // The dealer's total is the only one kept for healing, so an unknown dealer leaves nothing
        // to record.
        if (!self.parent.allUnitCons.TryGetValue(dealerUID, out var dealer))
        {
            BattleCommon.LogError("DoRecvHealLog.dealerCon ! found." + dealerUID);
            return;
        }
        self.parent.model.AddAndApplyLogEvent(result, dealer.getLogEventDiff(nameof(B_StatLogKey.Heal), diff, nowTime, inTimeOrder));
    }

    /// <summary>Records the unit's army losses and identity at the end: six events in a fixed order.</summary>
    public static void B_UStateController_DoLogArmyCount(B_UStateController self, BattleEventResult result, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(result);
        var unit = self.model;
        var post = CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self);
        var hpMax = post?.P_hpMax ?? 0f;
        var perSoldier = post?.P_ArmyHp ?? 0f;
        var meta = CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self);
        void Log(string key, long value) => self.parent.model.AddAndApplyLogEvent(result,
            new B_LogEvt { key = key, value = value, b_data = CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder) });
        // Hit points below zero count as zero, so overkill adds no losses. With maximum 1000, 640
        // left, 105 dead and 10 per soldier, 255 / 10 rounds down to 25 injured, while 105 / 10
        // rounds up to 11 dead.
        Log(nameof(B_StatLogKey.InjuredArmyCount), (long)MathF.Floor((hpMax - Math.Max(0f, unit.hp) - unit.deadHp) / perSoldier));
        Log(nameof(B_StatLogKey.DeadArmyCount), (long)MathF.Ceiling(unit.deadHp / perSoldier));
        // Missing character or meta data is logged as 0, which keeps the event count at six.
        Log(nameof(B_StatLogKey.CharID), CLS_B_UStateController_FC.B_UStateController_FC_getCharDS(self)?.ID ?? 0);
        Log(nameof(B_StatLogKey.CharUID), CLS_B_UStateController_FC.B_UStateController_FC_getCharIns(self)?.UID ?? 0);
        Log(nameof(B_StatLogKey.Team), meta?.side ?? 0);
        Log(nameof(B_StatLogKey.TSPosition), meta?.TSPosition ?? 0);
    }
}
