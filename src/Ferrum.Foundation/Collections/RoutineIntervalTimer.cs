/*
 * Repeats an action, with a wait after each run, until it is stopped or its owner dies. The set of
 * running ids links the parts: starting adds an id and launches a routine, which checks the id
 * before each run. Stopping only removes the id.
 */
using System.Collections;
using System.Globalization;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Collections;

/// <summary>Intervals run as routines of one component; they end with it as its routines do.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RoutineIntervalTimer : IIntervalTimer
{
    internal const string StopUnknownText = "StopTimeInterval: stopping not exist Interval:";

    private readonly Component host;
    private readonly HashSet<long> running = [];
    /// <summary>
    /// Incremented before use, so the first id is 1.
    /// </summary>
    private long lastId;

    /// <summary>Runs intervals on <paramref name="host"/>'s routines.</summary>
    public RoutineIntervalTimer(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
    }

    /// <inheritdoc/>
    public long SetTimeInterval_Safe(float times, SceneObject owner, Action action, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var id = ++lastId;
        // Must come before the start, since Run ends without calling the action when its id is
        // absent.
        running.Add(id);
        host.StartRoutine(Run(id, times, owner, action, ignoreTimeScale));
        return id;
    }

    /// <inheritdoc/>
    public void StopTimeInterval(long id)
    {
        // The routine notices the removal when its current wait ends, and finishes without another
        // call.
        if (!running.Remove(id))
        {
            Log.Info(StopUnknownText + id.ToString(CultureInfo.InvariantCulture));
        }
    }

    private IEnumerator Run(long id, float times, SceneObject owner, Action action, bool ignoreTimeScale)
    {
        try
        {
            while (running.Contains(id) && SceneObject.IsAlive(owner))
            {
                // A throwing action is logged and the interval goes on.
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("SetTimeInterval_Safe: the interval's action failed: " + e);
                }

                yield return ignoreTimeScale ? new HoldRealtime(times) : new HoldScaled(times);
            }
        }
        finally
        {
            // Also covers the owner's death, after which stopping this id logs it as unknown.
            running.Remove(id);
        }
    }
}
