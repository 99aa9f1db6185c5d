using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

/// <summary>
/// A device clock plus a server offset, in a device time zone of UTC so that a timestamp's local
/// time is its UTC time.
/// </summary>
internal sealed class FakeServerClock : IServerClock
{
    public DateTime DeviceNow { get; set; }

    public TimeSpan Offset { get; set; }

    public DateTime CurrentDateTime => DeviceNow + Offset;

    public DateTime getToTime(long toTime) => DateTime.UnixEpoch.AddSeconds(toTime);

    public static long Timestamp(DateTime local) => (long)(local - DateTime.UnixEpoch).TotalSeconds;
}
