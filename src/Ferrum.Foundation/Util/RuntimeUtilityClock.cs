using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The runtime's clocks for the utilities: unscaled time as read at the start of the current frame
/// (so a counter started and read within one frame measures 0), and the host's injectable wall clock.
/// </summary>
/// <remarks>The composition root installs it in <see cref="UtilityClock.Current"/>; it reads the calling flow's host.</remarks>
public sealed class RuntimeUtilityClock : IUtilityClock
{
    /// <inheritdoc />
    public float UnscaledTime => Clock.RealTime;

    /// <inheritdoc />
    public DateTime LocalNow => WallClock.Now;
}
