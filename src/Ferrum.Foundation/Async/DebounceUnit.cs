namespace Ferrum.Foundation.Async;

/// <summary>
/// The state of a delayed action: when the pending request becomes due, and what runs then. The
/// units keep no timer: <see cref="DebounceThrottlingDispatcher"/> checks the requested ones each frame.
/// </summary>
/// <remarks>
/// Main thread only. Due times count whole milliseconds of a monotonic clock (the host's time
/// source), so a change of the device's date or time zone never moves them.
/// </remarks>
public class DebounceBaseUnit
{
    /// <summary>Makes a unit with a delay of <paramref name="p_intervalMS"/> milliseconds.</summary>
    public DebounceBaseUnit(long p_intervalMS)
    {
        intervalMS = p_intervalMS;
    }

    /// <summary>When the pending request becomes due, in monotonic milliseconds (see <see cref="DebounceThrottlingDispatcher.NowMS"/>).</summary>
    public long fireTime { get; protected set; }

    /// <summary>What runs when the unit fires; may be empty.</summary>
    public Action? toDoAction { get; protected set; }

    /// <summary>A request is pending.</summary>
    public bool pendingFire { get; protected set; }

    /// <summary>The delay in milliseconds.</summary>
    public long intervalMS { get; protected set; } = 1;

    /// <summary>Whether a request is pending and <paramref name="nt"/> is at or after its due time.</summary>
    public virtual bool shouldFire(long nt) => pendingFire && nt >= fireTime;

    /// <summary>Ends the pending request, then runs the action when there is one.</summary>
    public virtual void Fire()
    {
        pendingFire = false;
        toDoAction?.Invoke();
    }
}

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
