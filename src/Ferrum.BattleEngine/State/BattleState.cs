using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Randomness;

namespace Ferrum.BattleEngine.State;

/// <summary>
/// The complete state of a battle at one instant. The engine never changes a state it is given:
/// each computation works on a copy (<see cref="CLS_BattleState.BattleState_Clone"/>).
/// </summary>
public sealed partial class BattleState
{
    /// <summary>Every unit by UID: normal units, the event-skill launchers and the duel launcher.</summary>
    public OrderedMap<int, B_UState> UnitStates = new();

    /// <summary>The last instant computed or replayed, in ms.</summary>
    public long Time;

    /// <summary>True from construction; nothing sets it false.</summary>
    public bool battleStarted = true;

    /// <summary>How the battle stands (<see cref="Rules.BattleResultType"/>).</summary>
    public int battleResultNumber;

    /// <summary>The winning sides, set with the result.</summary>
    public List<int> battleWinSides = [];

    /// <summary>The battle's random generator.</summary>
    public SyncRandom randomizer = new();

    /// <summary>The current wave, from 1.</summary>
    public int wave;

    /// <summary>Entry k is the finish mark of wave k + 1 (its end time plus 1).</summary>
    public List<long> waveFinishTime = [];

    /// <summary>Per unit UID, the named battle statistics.</summary>
    public OrderedMap<int, OrderedMap<string, long>> statistics = new();

    /// <summary>Stores the unit under its UID, replacing any unit of that UID.</summary>
    public void AddUnitState(B_UState unit) => CLS_BattleState.BattleState_AddUnitState(this, unit);
}

/// <summary>Operations of <see cref="BattleState"/>.</summary>
public static class CLS_BattleState
{
    /// <summary>Stores the unit under its UID, replacing any unit of that UID (which keeps its slot).</summary>
    public static void BattleState_AddUnitState(BattleState self, B_UState unit)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(unit);
        self.UnitStates[unit.UID] = unit;
    }

    /// <summary>
    /// A deep copy: units copied in the source's order, new lists, a generator of its own with
    /// the same two words, and new statistics maps. Only texts are shared.
    /// </summary>
    public static BattleState BattleState_Clone(BattleState src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var copy = new BattleState
        {
            UnitStates = new OrderedMap<int, B_UState>(src.UnitStates?.Count ?? 0),
            Time = src.Time,
            battleStarted = src.battleStarted,
            battleResultNumber = src.battleResultNumber,
            wave = src.wave,
            battleWinSides = src.battleWinSides is null ? [] : [.. src.battleWinSides],
            waveFinishTime = src.waveFinishTime is null ? [] : [.. src.waveFinishTime],
            randomizer = new SyncRandom
            {
                m_w = src.randomizer?.m_w ?? 2,
                m_z = src.randomizer?.m_z ?? 2,
            },
            statistics = new OrderedMap<int, OrderedMap<string, long>>(src.statistics?.Count ?? 0),
        };
        if (src.UnitStates is not null)
        {
            foreach (var (uid, unit) in src.UnitStates)
                copy.UnitStates.Add(uid, CLS_B_UState_FC.B_UState_FC_Clone(unit));
        }
        if (src.statistics is not null)
        {
            foreach (var (uid, stats) in src.statistics)
                copy.statistics.Add(uid, stats is null ? new OrderedMap<string, long>() : new OrderedMap<string, long>(stats));
        }
        return copy;
    }
}
