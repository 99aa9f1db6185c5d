using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Profiling;

/// <summary>A snapshot of one unit at one moment, taken by the profiler.</summary>
public sealed class BP_U_BaseInfo
{
    /// <summary>Per bonus key, the (flat, percent) pair of the unit's bonus cache.</summary>
    public BattleStatusBonus Bonus = new();

    /// <summary>The unit's current attributes.</summary>
    public BattleUnitAttributes Attr = new();

    /// <summary>A deep copy of the unit's statuses.</summary>
    public OrderedMap<int, B_StatusState> status = new();

    /// <summary>The unit's UID.</summary>
    public int UnitID;

    /// <summary>The battle time of the snapshot, in ms.</summary>
    public long time;

    /// <summary>The in-time index of the snapshot.</summary>
    public int TIdx;

    /// <summary>The snapshot's short tag.</summary>
    public string? STIdxTag;

    /// <summary>The snapshot's longer description.</summary>
    public string? tTagLong;
}
