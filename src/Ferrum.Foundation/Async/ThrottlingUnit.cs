namespace Ferrum.Foundation.Async;

/// <summary>Runs its action a fixed interval after the first request of a burst, whatever follows within it.</summary>
/// <remarks>
/// Main thread only. Later requests of a burst do not move the due time; an interval given with them
/// applies from the next burst, an action given with them replaces the one that will run.
/// </remarks>
public class ThrottlingUnit : DebounceUnit
{
    /// <summary>Makes an idle unit; <paramref name="p_toDoAction"/> may be empty.</summary>
    public ThrottlingUnit(long p_intervalMS, Action? p_toDoAction)
        : base(p_intervalMS, p_toDoAction)
    {
    }

    /// <summary>Sets the due time only for the first request of a burst.</summary>
    public override void fireTimeHandle(bool prePendingFire)
    {
        if (!prePendingFire)
        {
            base.fireTimeHandle(prePendingFire);
        }
    }
}
