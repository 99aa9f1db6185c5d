using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Timing;

/// <summary>The date and time of day, from the current host's time source.</summary>
/// <remarks>Safe from any thread. Without a host it reads the machine's clock.</remarks>
public static class WallClock
{
    private static readonly SystemTimeSource Machine = new();

    private static ITimeSource Source => RuntimeHost.CurrentOrProcess?.Time.Source ?? Machine;

    /// <summary>The local date and time, in <see cref="LocalZone"/>.</summary>
    public static DateTime Now
    {
        get
        {
            var source = Source;
            return TimeZoneInfo.ConvertTimeFromUtc(source.UtcNow, source.LocalZone);
        }
    }

    /// <summary>The date and time in UTC.</summary>
    public static DateTime UtcNow => Source.UtcNow;

    /// <summary>The local time as 100 ns ticks (the ticks of <see cref="Now"/>).</summary>
    public static long Ticks => Now.Ticks;

    /// <summary>The local time zone.</summary>
    public static TimeZoneInfo LocalZone => Source.LocalZone;
}
