namespace Ferrum.Foundation.Util;

/// <summary>
/// The real-time and wall-clock readings that the timing counters, the profiler and the default
/// server clock take.
/// </summary>
/// <remarks>
/// Kept as a seam so the composition root can hand the runtime's frame clock in through
/// <see cref="UtilityClock.Current"/>, and tests can step time by hand.
/// </remarks>
public interface IUtilityClock
{
    /// <summary>
    /// Seconds of unscaled time since the application started; with the runtime wired in, the
    /// reading taken at the start of the current frame.
    /// </summary>
    float UnscaledTime { get; }

    /// <summary>The device's current local date-time.</summary>
    DateTime LocalNow { get; }
}
