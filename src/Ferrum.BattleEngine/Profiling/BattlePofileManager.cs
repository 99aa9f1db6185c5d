using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.Profiling;

/// <summary>The battle profiler, a debugging aid that never changes a battle; it keeps the events it is shown.</summary>
public sealed partial class BattlePofileManager
{
    /// <summary>Every event handed to the profiler.</summary>
    public BattleEventResult events = new();
}

/// <summary>Operations of <see cref="BattlePofileManager"/>.</summary>
public static partial class CLS_BattlePofileManager
{
    /// <summary>Merges the result into the profiler's events.</summary>
    public static void BattlePofileManager_AddEvent(BattlePofileManager self, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.events.Merge(result, false);
    }
}
