using System.Globalization;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Duels;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

// Duels: once a wave the strongest units of the sides may fight; the outcome gives statuses.
public static partial class CLS_B_StateController
{
    /// <summary>
    /// The duel candidates of wave <paramref name="wave"/>: each side's strongest unit able to
    /// duel, the sides ascending, and for every later side a candidate whose chance runs on from
    /// the previous candidate of the same first side.
    /// </summary>
    public static List<DuelCheckRes> B_StateController_CheckDuel(B_StateController self, int wave)
    {
        ArgumentNullException.ThrowIfNull(self);
        var candidates = new List<DuelCheckRes>();
        var sideByWave = self.parent.postMeta?.SideByWave;
        if (sideByWave is null || !sideByWave.TryGetValue(wave, out var sides) || sides is null)
            return candidates;
        var strongest = new List<JCSPair<int, B_UStateController>>();
        foreach (var (side, _) in sides)
        {
            var unit = B_StateController_getMostStrUnitBySide(self, side, static u => CLS_B_UStateController.B_UStateController_getDuelChance(u) > 0f);
            if (unit is not null)
                strongest.Add(new JCSPair<int, B_UStateController>(side, unit));
        }
        ListSort.Sort(strongest, static (x, y) => x.Key.CompareTo(y.Key));
        for (var i = 0; i < strongest.Count; i++)
        {
            var a = CLS_B_UStateController.B_UStateController_getDuelChance(strongest[i].Value);
            if (a == 0f)
                continue;
            for (var j = i + 1; j < strongest.Count; j++)
            {
                var b = CLS_B_UStateController.B_UStateController_getDuelChance(strongest[j].Value);
                if (b == 0f)
                    continue;
                a = a + b + BattleCommon.DuelBaseChance;
                candidates.Add(new DuelCheckRes(strongest[i].Value, strongest[j].Value, a));
            }
        }
        return candidates;
    }

    /// <summary>
    /// The alive normal unit of the side with the greatest strength that passes
    /// <paramref name="condition"/> (every unit when none is given); of equal strengths the
    /// smaller UID. None when no unit qualifies.
    /// </summary>
    public static B_UStateController? B_StateController_getMostStrUnitBySide(B_StateController self, int side, Func<B_UStateController, bool>? condition)
    {
        ArgumentNullException.ThrowIfNull(self);
        B_UStateController? chosen = null;
        var chosenStr = 0f;
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype != (int)B_UState_UType.Normal || con.getSide() != side || con.model.state != (int)B_UStateStateType.Alive)
                continue;
            if (condition is not null && !condition(con))
                continue;
            var str = con.attrCache.Str.Value();
            if (chosen is null || str > chosenStr || (str == chosenStr && con.model.UID < chosen.model.UID))
            {
                chosen = con;
                chosenStr = str;
            }
        }
        return chosen;
    }

    /// <summary>
    /// Fights the duel of <paramref name="unitA"/> against <paramref name="unitB"/>: draws both
    /// powers (A first), decides the outcome and gives the duel statuses, between a start and an
    /// end event, all at <paramref name="nowTime"/>.
    /// </summary>
    public static BattleEventResult B_StateController_DoDual(B_StateController self, B_UStateController unitA, B_UStateController unitB, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(unitA);
        ArgumentNullException.ThrowIfNull(unitB);
        ArgumentNullException.ThrowIfNull(inTimeOrder);
        var pow1 = unitA.attrCache.Str.Value();
        var pow2 = unitB.attrCache.Str.Value();
        var r1 = B_StateController_RandomGetRangeFloat(self, 100f - BattleCommon.DuelVar, BattleCommon.DuelVar + 100f);
        var r2 = B_StateController_RandomGetRangeFloat(self, 100f - BattleCommon.DuelVar, BattleCommon.DuelVar + 100f);
        var finPow1 = pow1 * (r1 / 100f);
        var finPow2 = pow2 * (r2 / 100f);
        var diff = finPow1 - finPow2;

        // The thresholds are compared in double precision.
        var diffD = (double)diff;
        var finPow2D = (double)finPow2;
        B_DuelResult outcome;
        List<B_UStateController> winners = [];
        List<B_UStateController> losers = [];
        var giver = unitA;
        if (diffD > finPow2D * 0.3)
        {
            outcome = B_DuelResult.BigWin;
            winners = [.. B_StateController_getSideAlive(self, unitA.getSide())];
            losers = [unitB];
        }
        else if (diffD > finPow2D * 0.15)
        {
            outcome = B_DuelResult.SmallWin;
            winners = [.. B_StateController_getSideAlive(self, unitA.getSide())];
        }
        else if (diffD < -finPow2D * 0.3)
        {
            outcome = B_DuelResult.BigLose;
            winners = [.. B_StateController_getSideAlive(self, unitB.getSide())];
            losers = [unitA];
            giver = unitB;
        }
        else if (diffD < -finPow2D * 0.15)
        {
            outcome = B_DuelResult.SmallLose;
            winners = [.. B_StateController_getSideAlive(self, unitB.getSide())];
            giver = unitB;
        }
        else
        {
            outcome = B_DuelResult.Draw;
        }

        var tags = new OrderedMap<string, int>
        {
            { ((int)BattleCommon_HitTags.Dual).ToString(CultureInfo.InvariantCulture), 1 },
        };
        var result = new BattleEventResult();
        self.model.AddAndApplyDuelEvent(result, new B_DuelEvt(true, unitB.model.UID, (int)outcome, pow1, pow2, finPow1, finPow2,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)));
        foreach (var winner in winners)
            result.Merge(CLS_B_UStateController.B_UStateController_SingleApplyStatus(giver, winner, BattleCommon.DuelWinnerStatus, 1, "Duel/win", nowTime, inTimeOrder, tags), false);
        foreach (var loser in losers)
            result.Merge(CLS_B_UStateController.B_UStateController_SingleApplyStatus(giver, loser, BattleCommon.DuelLoserStatus, 1, "Duel/lose", nowTime, inTimeOrder, tags), false);
        self.model.AddAndApplyDuelEvent(result, new B_DuelEvt(false, unitB.model.UID, (int)outcome, 0f, 0f, 0f, 0f,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)));
        return result;
    }
}
