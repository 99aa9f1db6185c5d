using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>Seconds of the device's local date-time since a start date-time.</summary>
public sealed class DateTimeTimeGetter : ITimeGetter
{
    /// <summary>The date-time at which this clock reads zero, compared as given (no zone conversion).</summary>
    public DateTime stTime;

    /// <summary>Starts at <paramref name="startTime"/>.</summary>
    public DateTimeTimeGetter(DateTime startTime)
    {
        stTime = startTime;
    }

    /// <summary>Always 1.</summary>
    public float Speed() => 1f;

    /// <summary>Seconds from <see cref="stTime"/> to the device's current local date-time.</summary>
    public float Now() => (float)(WallClock.Now - stTime).TotalSeconds;
}
