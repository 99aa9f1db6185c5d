namespace Ferrum.Foundation.Async;

/// <summary>Runs its action a fixed interval after the last request of a burst.</summary>
/// <remarks>Main thread only.</remarks>
public class DebounceUnit : DebounceBaseUnit
{
    /// <summary>Makes an idle unit; <paramref name="p_toDoAction"/> may be empty.</summary>
    public DebounceUnit(long p_intervalMS, Action? p_toDoAction)
        : base(p_intervalMS)
    {
        if (p_toDoAction is not null)
        {
            toDoAction = p_toDoAction;
        }
    }

    /// <summary>A request: the unit becomes pending and watched by the dispatcher.</summary>
    /// <param name="p_intervalMS">The new delay; 0 or less keeps the current one.</param>
    /// <param name="p_toDoAction">The new action; empty keeps the current one.</param>
    /// <remarks>Changes nothing once the dispatcher is gone (at quit).</remarks>
    public virtual void Invoke(long p_intervalMS, Action? p_toDoAction)
    {
        var dispatcher = DebounceThrottlingDispatcher.Instance;
        if (dispatcher is null)
        {
            return;
        }

        var prePendingFire = pendingFire;
        pendingFire = true;
        if (p_intervalMS > 0)
        {
            intervalMS = p_intervalMS;
        }

        if (p_toDoAction is not null)
        {
            toDoAction = p_toDoAction;
        }

        fireTimeHandle(prePendingFire);
        dispatcher.Watch(this);
    }

    /// <summary>Sets the due time: the interval from now, on every request.</summary>
    /// <param name="prePendingFire">A request was already pending before this one.</param>
    public virtual void fireTimeHandle(bool prePendingFire) => fireTime = DebounceThrottlingDispatcher.NowMS() + intervalMS;
}
