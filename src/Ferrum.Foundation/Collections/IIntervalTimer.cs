using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Collections;

/// <summary>Runs an action now and then every few seconds, for the caches' sweeps.</summary>
/// <remarks>Main thread only: the actions run on the main thread, between frames' routine steps.</remarks>
public interface IIntervalTimer
{
    /// <summary>
    /// Runs <paramref name="action"/> at once and then every <paramref name="times"/> seconds (unscaled
    /// when <paramref name="ignoreTimeScale"/>) until <paramref name="owner"/> is gone or the interval
    /// is stopped. A failing action is logged and the interval goes on.
    /// </summary>
    /// <returns>The id of the interval, 1 or more.</returns>
    long SetTimeInterval_Safe(float times, SceneObject owner, Action action, bool ignoreTimeScale);

    /// <summary>Stops a running interval; an id that is not running is logged and changes nothing.</summary>
    void StopTimeInterval(long id);
}
