using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.Units;

/// <summary>The outcome of a unit's decision to attack or launch its active skill.</summary>
public sealed class ATKSkillPhaseResult
{
    /// <summary>The events of the phase, or none.</summary>
    public BattleEventResult? retresult;

    /// <summary>An attack was started.</summary>
    public bool attacked;

    /// <summary>The active skill was launched.</summary>
    public bool skilled;
}
