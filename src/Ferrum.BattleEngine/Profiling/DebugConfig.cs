namespace Ferrum.BattleEngine.Profiling;

/// <summary>Debug switches of the engine; the engine itself never sets them.</summary>
public static class DebugConfig
{
    /// <summary>Adds log lines to some status and skill operations; false at start.</summary>
    public static volatile bool skillDebugPrint;
}
