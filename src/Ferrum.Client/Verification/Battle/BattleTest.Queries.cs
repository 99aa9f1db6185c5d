using System.Collections;
using LuaInterface;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The questions the battle scenarios ask of a twin result, over its 64-bit ids and key paths.</summary>
public partial class BattleTest
{
    /// <summary>The scenario routine of that name.</summary>
    public IEnumerator Start(string name)
    {
        var method = GetType().GetMethod(name, Type.EmptyTypes);
        Scenario.True(method is not null && Scenario.NamesOf(GetType()).Contains(name), "no scenario " + name);
        return (IEnumerator)method.Invoke(this, null)!;
    }

    /// <summary>The unit's status state under the status ID, or null; a unit the state lacks fails the scenario.</summary>
    public static B_StatusState? getStatus(BattleState final, long uid, long statusID)
    {
        ArgumentNullException.ThrowIfNull(final);
        B_UState? unit = null;
        if (final.UnitStates is null || !final.UnitStates.TryGetValue(uid, out unit))
            Scenario.Fail("UnitStates not contains :" + uid + "|" + Ferrum.Foundation.Util.CJSONConvet.SerializeObject(final));
        return unit.statusState is not null && unit.statusState.TryGetValue(statusID, out var status) ? status : null;
    }

    /// <summary>Whether the unit carries the status at the end.</summary>
    public static bool HasStatus(BattleState final, long uid, long statusID) => getStatus(final, uid, statusID) is not null;

    /// <summary>Fails the scenario when the status's presence differs from the expectation.</summary>
    public static void HasStatusVaild(BattleState final, long uid, long statusID, bool expected)
    {
        if (HasStatus(final, uid, statusID) == expected)
            return;
        Scenario.Fail((expected ? "statusState not contains:" : "statusState  contains:") + statusID + "|" + Ferrum.Foundation.Util.CJSONConvet.SerializeObject(final.UnitStates![uid]));
    }

    /// <summary>The last entry of a key path, or null.</summary>
    public static string? chgKeyLast(List<string>? chgKey) => chgKey is { Count: > 0 } ? chgKey[^1] : null;

    /// <summary>The recorded wave finish times, in list order.</summary>
    public static List<long> getWaveChangeTime(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return [.. (result.stateChangeEvnets ?? []).Where(e => chgKeyLast(e.chgKey) == "waveFinishTime").Select(e => e.b_data!.time)];
    }

    /// <summary>The first add of the status to the unit at a time in [start, end), in list order.</summary>
    public static B_StatusChgEvt? getFirstStatusAddInTime(BattleEventResult result, long uid, long statusID, long start, long end)
    {
        ArgumentNullException.ThrowIfNull(result);
        return (result.statusChangeChangeEvents ?? []).FirstOrDefault(e =>
            e.b_data is { } b && b.tar == uid && e.type == 1 && e.detailStatus?.ID == statusID && b.time >= start && b.time < end);
    }

    /// <summary>The first add of the status in a wave (from 1); null for a wave that never started.</summary>
    public static B_StatusChgEvt? getFirstStatusAddInWave(BattleEventResult result, long uid, long statusID, int wave)
    {
        var finishes = getWaveChangeTime(result);
        if (finishes.Count < wave - 1)
            return null;
        var start = wave <= 1 ? 0 : finishes[wave - 2];
        var end = finishes.Count >= wave ? finishes[wave - 1] : result.finalState!.Time + 1;
        return getFirstStatusAddInTime(result, uid, statusID, start, end);
    }

    /// <summary>The first add of the status up to and including the final instant.</summary>
    public static B_StatusChgEvt? getFirstStatusAddBefore(BattleEventResult result, long uid, long statusID) =>
        getFirstStatusAddInTime(result, uid, statusID, 0, result.finalState!.Time + 1);

    /// <summary>The first removal of the status from the unit, at any time.</summary>
    public static B_StatusChgEvt? getFirstStatusRemoveBefore(BattleEventResult result, long uid, long statusID)
    {
        ArgumentNullException.ThrowIfNull(result);
        return (result.statusChangeChangeEvents ?? []).FirstOrDefault(e => e.b_data?.tar == uid && e.type == 2 && e.statusID == statusID);
    }

    /// <summary>Whether the status was added to the unit up to the final instant.</summary>
    public static bool HasStatusBefore(BattleEventResult result, long uid, long statusID) => getFirstStatusAddBefore(result, uid, statusID) is not null;

    /// <summary>Whether the status was ever removed from the unit.</summary>
    public static bool HasStatusRemoveBefore(BattleEventResult result, long uid, long statusID) => getFirstStatusRemoveBefore(result, uid, statusID) is not null;
}
