using Ferrum.Runtime.Timing;

namespace Ferrum.Testing;

/// <summary>A time source that moves only when told to, for deterministic frame tests.</summary>
/// <remarks>Thread-safe: worker threads of a test may read it.</remarks>
public sealed class ManualClock : ITimeSource
{
    private readonly object gate = new();
    private DateTime utcNow;
    private double seconds;

    /// <summary>Starts at <paramref name="utcStart"/> (default 2026-01-01 00:00 UTC) in <paramref name="zone"/> (default UTC).</summary>
    public ManualClock(DateTime? utcStart = null, TimeZoneInfo? zone = null)
    {
        utcNow = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    /// <inheritdoc/>
    public DateTime UtcNow
    {
        get
        {
            lock (gate)
            {
                return utcNow;
            }
        }
    }

    /// <inheritdoc/>
    public TimeZoneInfo LocalZone { get; set; }

    /// <inheritdoc/>
    public double MonotonicSeconds
    {
        get
        {
            lock (gate)
            {
                return seconds;
            }
        }
    }

    /// <summary>Moves the date and the monotonic counter on by <paramref name="delta"/> seconds.</summary>
    public void Advance(double delta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delta);
        lock (gate)
        {
            seconds += delta;
            utcNow = utcNow.AddTicks((long)Math.Round(delta * TimeSpan.TicksPerSecond));
        }
    }

    /// <summary>Sets the date without moving the monotonic counter.</summary>
    public void SetUtc(DateTime utc)
    {
        lock (gate)
        {
            utcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }
    }
}
