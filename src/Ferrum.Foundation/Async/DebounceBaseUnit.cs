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
    /// <remarks>The dispatcher skips its check while no watched unit's <see cref="fireTime"/> has come, so an override can fire later, never earlier.</remarks>
    public virtual bool shouldFire(long nt) => pendingFire && nt >= fireTime;

    /// <summary>Ends the pending request, then runs the action when there is one.</summary>
    public virtual void Fire()
    {
        pendingFire = false;
        toDoAction?.Invoke();
    }
}
