using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

/// <summary>A duel candidate: the strongest unit of two sides and the chance that they fight.</summary>
public sealed class DuelCheckRes
{
    /// <summary>The strongest unit of the side with the smaller number.</summary>
    public B_UStateController unitA;

    /// <summary>The strongest unit of the other side.</summary>
    public B_UStateController unitB;

    /// <summary>The chance, in percent, that the duel happens.</summary>
    public float chance;

    /// <summary>A candidate of the three values.</summary>
    public DuelCheckRes(B_UStateController unitA, B_UStateController unitB, float chance)
    {
        this.unitA = unitA;
        this.unitB = unitB;
        this.chance = chance;
    }
}

public static partial class CLS_BattleCore
{
    /// <summary>The wave's duel test: one draw per candidate, and the duel when the draw is below its chance.</summary>
    public static void BattleCore_GetNowEvents_Duel(BattleCore core, B_StateController controller, List<BattleAction>? actions, long nowTime, AutoIncreaser inTimeOrder, int wave, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(result);
        _ = (core, actions);
        foreach (var candidate in CLS_B_StateController.B_StateController_CheckDuel(controller, wave))
        {
            var r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(controller, 0f, 100f);
            if (candidate.chance > r)
                result.Merge(CLS_B_StateController.B_StateController_DoDual(controller, candidate.unitA, candidate.unitB, nowTime, inTimeOrder), false);
        }
    }
}

public static partial class CLS_B_StateController
{
    /// <summary>
    /// The duel candidates of a wave: each side's strongest unit able to duel, by side; every
    /// later side pairs with an earlier one, the chance summing as it goes.
    /// </summary>
    public static List<DuelCheckRes> B_StateController_CheckDuel(B_StateController self, int wave)
    {
        ArgumentNullException.ThrowIfNull(self);
        var answer = new List<DuelCheckRes>();
        if (self.parent.postMeta?.SideByWave.GetValueOrDef(wave, null!) is not { } sides)
            return answer;
        var pairs = new List<JCSPair<int, B_UStateController>>();
        foreach (var (side, _) in sides)
        {
            var unit = B_StateController_getMostStrUnitBySide(self, side, static u => CLS_B_UStateController.B_UStateController_getDuelChance(u) > 0f);
            if (unit is not null)
                pairs.Add(new JCSPair<int, B_UStateController>(side, unit));
        }
        ListSort.Sort(pairs, static (x, y) => x.Key.CompareTo(y.Key));
        for (var i = 0; i < pairs.Count; i++)
        {
            var a = CLS_B_UStateController.B_UStateController_getDuelChance(pairs[i].Value);
            if (a == 0f)
                continue;
            for (var j = i + 1; j < pairs.Count; j++)
            {
                var b = CLS_B_UStateController.B_UStateController_getDuelChance(pairs[j].Value);
                if (b == 0f)
                    continue;
                a = a + b + BattleCommon.DuelBaseChance;
                answer.Add(new DuelCheckRes(pairs[i].Value, pairs[j].Value, a));
            }
        }
        return answer;
    }

    /// <summary>The side's alive normal unit of the greatest strength meeting the condition; ties go to the smaller UID.</summary>
    public static B_UStateController? B_StateController_getMostStrUnitBySide(B_StateController self, int side, Func<B_UStateController, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(condition);
        B_UStateController? chosen = null;
        var best = 0f;
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype != (int)B_UState_UType.Normal || con.getSide() != side || con.model.state != (int)B_UStateStateType.Alive || !condition(con))
                continue;
            var str = con.attrCache.Str.Value();
            if (chosen is null || str > best || (str == best && con.model.UID < chosen.model.UID))
            {
                chosen = con;
                best = str;
            }
        }
        return chosen;
    }

    /// <summary>
    /// A duel of A against B: both powers drawn from 90 % to 110 %, one of five results, the
    /// winners' and the beaten duellist's statuses between a start and an end event.
    /// </summary>
    public static BattleEventResult B_StateController_DoDual(B_StateController self, B_UStateController unitA, B_UStateController unitB, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(unitA);
        ArgumentNullException.ThrowIfNull(unitB);
        var result = new BattleEventResult();
        var pow1 = unitA.attrCache.Str.Value();
        var pow2 = unitB.attrCache.Str.Value();
        var r1 = B_StateController_RandomGetRangeFloat(self, 100f - BattleCommon.DuelVar, BattleCommon.DuelVar + 100f);
        var r2 = B_StateController_RandomGetRangeFloat(self, 100f - BattleCommon.DuelVar, BattleCommon.DuelVar + 100f);
        var finPow1 = pow1 * (r1 / 100f);
        var finPow2 = pow2 * (r2 / 100f);
        var diff = finPow1 - finPow2;
        var d = (double)diff;
        var f2 = (double)finPow2;
        B_DuelResult outcome;
        List<B_UStateController> winners = [];
        List<B_UStateController> losers = [];
        var giver = unitA;
        if (d > f2 * 0.3)
        {
            outcome = B_DuelResult.BigWin;
            winners = B_StateController_getSideAlive(self, unitA.getSide());
            losers = [unitB];
        }
        else if (d > f2 * 0.15)
        {
            outcome = B_DuelResult.SmallWin;
            winners = B_StateController_getSideAlive(self, unitA.getSide());
        }
        else if (d < -f2 * 0.3)
        {
            outcome = B_DuelResult.BigLose;
            winners = B_StateController_getSideAlive(self, unitB.getSide());
            losers = [unitA];
            giver = unitB;
        }
        else if (d < -f2 * 0.15)
        {
            outcome = B_DuelResult.SmallLose;
            winners = B_StateController_getSideAlive(self, unitB.getSide());
            giver = unitB;
        }
        else
        {
            outcome = B_DuelResult.Draw;
        }
        var tags = new OrderedMap<string, int> { { ((int)BattleCommon_HitTags.Dual).ToString(System.Globalization.CultureInfo.InvariantCulture), 1 } };
        self.model.AddAndApplyDuelEvent(result, new B_DuelEvt(true, unitB.model.UID, (int)outcome, pow1, pow2, finPow1, finPow2,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)));
        // Status events may change the alive lists: walk copies taken before any is given.
        foreach (var winner in winners.ToArray())
            result.Merge(CLS_B_UStateController.B_UStateController_SingleApplyStatus(giver, winner, BattleCommon.DuelWinnerStatus, 1, "Duel/win", nowTime, inTimeOrder, tags), false);
        foreach (var loser in losers)
            result.Merge(CLS_B_UStateController.B_UStateController_SingleApplyStatus(giver, loser, BattleCommon.DuelLoserStatus, 1, "Duel/lose", nowTime, inTimeOrder, tags), false);
        self.model.AddAndApplyDuelEvent(result, new B_DuelEvt(false, unitB.model.UID, (int)outcome, 0f, 0f, 0f, 0f,
            CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)));
        return result;
    }
}
