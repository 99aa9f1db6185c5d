namespace Ferrum.Foundation.Util;

/// <summary>
/// The server clock before any server time is known: the device's local clock with an offset of 0.
/// </summary>
public sealed class DeviceServerClock : IServerClock
{
    /// <summary>The shared stand-in.</summary>
    public static DeviceServerClock Instance { get; } = new();

    /// <inheritdoc />
    public DateTime CurrentDateTime => UtilityClock.Current.LocalNow;

    /// <inheritdoc />
    public DateTime getToTime(long toTime)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(toTime).LocalDateTime;
        }
        catch (ArgumentOutOfRangeException)
        {
            return UtilityClock.Current.LocalNow;
        }
    }
}
