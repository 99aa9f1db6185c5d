using Ferrum.Client.Battle.Flow;

namespace ZorBattle.Controller;

/// <summary>A fatal battle error as the battle scene manager reports it.</summary>
public sealed class BattleError
{
    /// <summary>What went wrong.</summary>
    public string? msg;

    /// <summary>Any object attached to the error.</summary>
    public object? obj;

    /// <summary>The battle scene manager of the battle.</summary>
    public BattleManager? battleMain;
}
