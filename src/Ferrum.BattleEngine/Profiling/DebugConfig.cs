namespace Ferrum.BattleEngine.Profiling;

/// <summary>Debugging switches of the engine; none of them changes a battle.</summary>
public static class DebugConfig
{
    /// <summary>
    /// When set, skill launches, condition checks and status changes write extra log lines.
    /// Off at start; the engine never sets it.
    /// </summary>
    public static bool skillDebugPrint;
}
