namespace Ferrum.Foundation.Util;

/// <summary>The server-adjusted clock that the date and time helpers read.</summary>
/// <remarks>The game data manager implements it once it exists; until then <see cref="DeviceServerClock"/> stands in.</remarks>
public interface IServerClock
{
    /// <summary>The device's current local date-time plus the server time offset.</summary>
    DateTime CurrentDateTime { get; }

    /// <summary>
    /// A server timestamp (seconds since 1970-01-01 00:00 UTC) as a local date-time, without the
    /// offset; the device's current local date-time when the timestamp is out of range.
    /// </summary>
    DateTime getToTime(long toTime);
}
