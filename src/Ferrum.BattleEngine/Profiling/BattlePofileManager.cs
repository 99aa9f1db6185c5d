using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.Profiling;

/// <summary>The battle profiler, a debugging aid that never changes a battle; it keeps the events it is shown.</summary>
public sealed class BattlePofileManager
{
    /// <summary>Every event handed to the profiler.</summary>
    public BattleEventResult events = new();
}

/// <summary>Operations of <see cref="BattlePofileManager"/>.</summary>
public static class CLS_BattlePofileManager
{
    /// <summary>Starts the profile of a battle being set up: no events yet.</summary>
    public static void BattlePofileManager_InitFromInitFineBattleCore(BattlePofileManager self, Core.BattleCore core)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(core);
        self.events = new BattleEventResult();
    }

    /// <summary>Merges the result into the profiler's events.</summary>
    public static void BattlePofileManager_AddEvent(BattlePofileManager self, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.events.Merge(result, false);
    }
}
