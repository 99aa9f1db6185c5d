namespace Ferrum.Runtime.Timing;

/// <summary>Where a host reads the date, the time zone and a monotonic counter.</summary>
/// <remarks>Read from any thread. Tests inject a manual source so that no result depends on the machine.</remarks>
public interface ITimeSource
{
    /// <summary>The current date and time in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The zone that local times are shown in.</summary>
    TimeZoneInfo LocalZone { get; }

    /// <summary>Seconds since an arbitrary start; never goes backwards.</summary>
    double MonotonicSeconds { get; }
}

/// <summary>The machine's clock and zone.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc/>
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    /// <inheritdoc/>
    public double MonotonicSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
}
