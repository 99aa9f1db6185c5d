using System.Diagnostics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Fires the debounce and throttling units that have come due, once a frame, and keeps units by key
/// so that callers can debounce or throttle without holding a unit.
/// </summary>
/// <remarks>
/// Main thread only. A keyed unit leaves its table when it fires, so the next request by that key makes
/// a new unit. Every table is updated before any action runs, so an action may request units (its own
/// included); such a request is first considered the next frame. An action that throws is logged and
/// the other due units still fire.
/// </remarks>
public sealed class DebounceThrottlingDispatcher : Singleton<DebounceThrottlingDispatcher>
{
    private static readonly long processStart = Stopwatch.GetTimestamp();

    /// <summary>Keyed debounce units.</summary>
    public readonly Dictionary<object, DebounceUnit> allDebounceUnit = [];

    /// <summary>Keyed throttling units.</summary>
    public readonly Dictionary<object, ThrottlingUnit> allThrottlingUnit = [];

    /// <summary>Every unit requested since it last fired: the units the per-frame check watches.</summary>
    public readonly HashSet<DebounceBaseUnit> InvokedUnit = new(ReferenceEqualityComparer.Instance);

    // Reused each frame; filled only when a unit is due.
    private readonly List<DebounceBaseUnit> toFire = [];
    private readonly HashSet<DebounceBaseUnit> toFireSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> debounceKeys = [];
    private readonly List<object> throttlingKeys = [];

    // No watched unit is due before this time, so a frame before it skips the scan.
    private long earliestDue = long.MaxValue;

    /// <summary>The due-time clock: whole milliseconds of the current host's monotonic time source.</summary>
    /// <remarks>Without a host it counts from the process's first read.</remarks>
    public static long NowMS()
    {
        var seconds = RuntimeHost.Current is { } host
            ? host.Options.TimeSource.MonotonicSeconds
            : Stopwatch.GetElapsedTime(processStart).TotalSeconds;
        return (long)Math.Floor(seconds * 1000.0);
    }

    /// <summary>The debounce unit under <paramref name="key"/>; a new one of 1 ms and no action when there is none.</summary>
    public DebounceUnit getDebounce(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!allDebounceUnit.TryGetValue(key, out var unit))
        {
            unit = new DebounceUnit(1, null);
            allDebounceUnit[key] = unit;
        }

        return unit;
    }

    /// <summary>The throttling unit under <paramref name="key"/>; a new one of 1 ms and no action when there is none.</summary>
    public ThrottlingUnit getThrottling(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!allThrottlingUnit.TryGetValue(key, out var unit))
        {
            unit = new ThrottlingUnit(1, null);
            allThrottlingUnit[key] = unit;
        }

        return unit;
    }

    /// <summary>Requests the debounce unit of <paramref name="key"/> with <paramref name="p_intervalMS"/> (0 or less keeps its interval) and <paramref name="doSomething"/>.</summary>
    public DebounceUnit DoDebounce(object key, long p_intervalMS, Action? doSomething)
    {
        var unit = getDebounce(key);
        unit.Invoke(p_intervalMS, doSomething);
        return unit;
    }

    /// <summary>Requests the throttling unit of <paramref name="key"/> with <paramref name="p_intervalMS"/> (0 or less keeps its interval) and <paramref name="doSomething"/>.</summary>
    public ThrottlingUnit DoThrottling(object key, long p_intervalMS, Action? doSomething)
    {
        var unit = getThrottling(key);
        unit.Invoke(p_intervalMS, doSomething);
        return unit;
    }

    /// <summary>Puts a requested unit under watch.</summary>
    internal void Watch(DebounceBaseUnit unit)
    {
        InvokedUnit.Add(unit);
        if (unit.fireTime < earliestDue)
        {
            earliestDue = unit.fireTime;
        }
    }

    /// <summary>The per-frame check: fires every due unit once, keyed debounce units first, then keyed throttling units, then the others.</summary>
    protected override void OnFrame()
    {
        var nt = NowMS();
        if (nt < earliestDue)
        {
            return;
        }

        // A unit's own test may have thrown during an earlier scan: start from empty buffers.
        toFire.Clear();
        toFireSet.Clear();
        debounceKeys.Clear();
        throttlingKeys.Clear();
        foreach (var (key, unit) in allDebounceUnit)
        {
            if (unit.shouldFire(nt))
            {
                Collect(unit);
                debounceKeys.Add(key);
            }
        }

        foreach (var (key, unit) in allThrottlingUnit)
        {
            if (unit.shouldFire(nt))
            {
                Collect(unit);
                throttlingKeys.Add(key);
            }
        }

        var next = long.MaxValue;
        foreach (var unit in InvokedUnit)
        {
            if (unit.shouldFire(nt))
            {
                Collect(unit);
            }
            else if (unit.pendingFire && unit.fireTime < next)
            {
                next = unit.fireTime;
            }
        }

        earliestDue = next;
        if (toFire.Count == 0)
        {
            return;
        }

        foreach (var unit in toFire)
        {
            InvokedUnit.Remove(unit);
        }

        foreach (var key in debounceKeys)
        {
            allDebounceUnit.Remove(key);
        }

        foreach (var key in throttlingKeys)
        {
            allThrottlingUnit.Remove(key);
        }

        debounceKeys.Clear();
        throttlingKeys.Clear();
        toFireSet.Clear();
        var count = toFire.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    toFire[i].Fire();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            toFire.Clear();
        }
    }

    private void Collect(DebounceBaseUnit unit)
    {
        if (toFireSet.Add(unit))
        {
            toFire.Add(unit);
        }
    }
}
