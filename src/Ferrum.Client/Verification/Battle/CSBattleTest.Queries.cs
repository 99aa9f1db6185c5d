using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The questions the battle scenarios ask of a result.</summary>
public partial class CSBattleTest
{
    private const int StatusAdd = 1;
    private const int StatusRemove = 2;

    /// <summary>A result without final state holding the event alone in the list of its kind.</summary>
    public static BattleEventResult evnet2BattleEventResult(I_BEvt? evt) => BattleCaseChecks.Alone(evt);

    /// <summary>The unit's status state under the status ID, or null; a unit the state lacks fails the scenario.</summary>
    public static B_StatusState? getStatus(BattleState final, int uid, int statusID)
    {
        ArgumentNullException.ThrowIfNull(final);
        if (!final.UnitStates.TryGetValue(uid, out var unit))
            Scenario.Fail("UnitStates not contains :" + uid + "|" + BattleCaseChecks.Json(final));
        return unit.statusState.TryGetValue(statusID, out var status) ? status : null;
    }

    /// <summary>Whether the unit carries the status at the end.</summary>
    public static bool HasStatus(BattleState final, int uid, int statusID) => getStatus(final, uid, statusID) is not null;

    /// <summary>Fails the scenario when the status's presence differs from the expectation.</summary>
    public static void HasStatusVaild(BattleState final, int uid, int statusID, bool expected)
    {
        if (HasStatus(final, uid, statusID) == expected)
            return;
        Scenario.Fail((expected ? "statusState not contains:" : "statusState  contains:") + statusID + "|" + BattleCaseChecks.Json(final.UnitStates[uid]));
    }

    /// <summary>The recorded wave finish times, in list order: entry k is the finish of wave k + 1.</summary>
    public static List<long> getWaveChangeTime(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var times = new List<long>();
        foreach (var e in result.stateChangeEvnets ?? [])
        {
            if (e.chgKeyType == (int)B_StateChgEvt_Key.waveFinishTime)
                times.Add(e.b_data.time);
        }
        return times;
    }

    /// <summary>The first add of the status to the unit at a time in [start, end), in list order.</summary>
    public static B_StatusChgEvt? getFirstStatusAddInTime(BattleEventResult result, long uid, long statusID, long start, long end)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var e in result.statusChangeChangeEvents ?? [])
        {
            if (e.b_data.tar == uid && e.type == StatusAdd && e.detailStatus?.ID == statusID && e.b_data.time >= start && e.b_data.time < end)
                return e;
        }
        return null;
    }

    /// <summary>The first add of the status in a wave (from 1); null for a wave that never started.</summary>
    public static B_StatusChgEvt? getFirstStatusAddInWave(BattleEventResult result, long uid, long statusID, int wave) =>
        WaveWindow(getWaveChangeTime(result), wave, result.finalState!.Time) is var (start, end) && end > start
            ? getFirstStatusAddInTime(result, uid, statusID, start, end)
            : null;

    /// <summary>
    /// A wave's window [start, end): from the previous wave's recorded finish (0 for wave 1) to its own, or
    /// through the final instant for the last; empty for a wave that never started.
    /// </summary>
    public static (long start, long end) WaveWindow(IReadOnlyList<long> finishes, int wave, long finalTime)
    {
        ArgumentNullException.ThrowIfNull(finishes);
        if (finishes.Count < wave - 1)
            return (0, 0);
        var start = wave <= 1 ? 0 : finishes[wave - 2];
        return (start, finishes.Count >= wave ? finishes[wave - 1] : finalTime + 1);
    }

    /// <summary>The first add of the status up to and including the final instant.</summary>
    public static B_StatusChgEvt? getFirstStatusAddBefore(BattleEventResult result, long uid, long statusID) =>
        getFirstStatusAddInTime(result, uid, statusID, 0, result.finalState!.Time + 1);

    /// <summary>The first removal of the status from the unit, at any time.</summary>
    public static B_StatusChgEvt? getFirstStatusRemoveBefore(BattleEventResult result, long uid, long statusID)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var e in result.statusChangeChangeEvents ?? [])
        {
            if (e.b_data.tar == uid && e.type == StatusRemove && e.statusID == statusID)
                return e;
        }
        return null;
    }

    /// <summary>Whether the status was added to the unit up to the final instant.</summary>
    public static bool HasStatusBefore(BattleEventResult result, long uid, long statusID) => getFirstStatusAddBefore(result, uid, statusID) is not null;

    /// <summary>Whether the status was ever removed from the unit.</summary>
    public static bool HasStatusRemoveBefore(BattleEventResult result, long uid, long statusID) => getFirstStatusRemoveBefore(result, uid, statusID) is not null;

    /// <summary>The unit's attack range, from its army row.</summary>
    public static float getAtkRange(BattleMetaData meta, BattleUnit unit) => BattleCaseChecks.AttackRangeOf(meta, unit);

    /// <summary>The unit's position at a time, along the move under way.</summary>
    public static Vector2 getUnitPosition(B_UState unit, long time) => BattleCaseChecks.PositionAt(unit, time);
}
