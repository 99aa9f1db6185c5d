namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>What the flow reads of a unit's army array.</summary>
public interface IBattleArmyState
{
    /// <summary>The array's models that are moving now.</summary>
    ISet<object> MovingActivate { get; }

    /// <summary>Whether the army is dead.</summary>
    bool dead { get; }
}
