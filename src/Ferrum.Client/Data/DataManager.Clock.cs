using System.Globalization;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>
/// The server clock: one offset between the game server's clock and the device's (the server's present is the
/// device clock plus the offset), and the day and week starts of the daily and weekly rules.
/// </summary>
/// <remarks>
/// Every reading goes through the runtime's <see cref="WallClock"/> (its UTC now and local zone), never the
/// machine's clock. Local date-times are local to that zone; they carry the local kind only when the zone is the
/// machine's own, and are unspecified otherwise. Days start at local midnight of the server-adjusted date; weekdays
/// run from Sunday 0. The offset is kept per runtime host and survives logouts.
/// </remarks>
public sealed partial class DataManager
{
    private static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The server's clock minus the device's, exact to 100 ns; zero until a login reply sets it (and for a flow without a runtime host).</summary>
    public static TimeSpan serverTimeDiff
    {
        get => StaticsOrNone?.serverTimeDiff ?? TimeSpan.Zero;
        set => Statics.serverTimeDiff = value;
    }

    /// <summary>The offset, read-only.</summary>
    public static TimeSpan serverTimeOffset => serverTimeDiff;

    /// <summary>The device's local now plus the offset.</summary>
    public static DateTime CurrentDateTime => DeviceLocalNow + serverTimeDiff;

    private static DateTime DeviceLocalNow => ToLocal(WallClock.UtcNow);

    /// <summary>Takes the server time of a login reply.</summary>
    public void UpdateServerTime(LoginResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        SetServerTime(response.server_time);
    }

    /// <summary>Stores the server's version number, logging it as "now server version:" and the number.</summary>
    public void UpdateServerVersion(int version)
    {
        Log.Info("now server version:" + version.ToString(CultureInfo.InvariantCulture));
        serverVersion = version;
    }

    /// <summary>Replaces the offset with the difference between <paramref name="iServerTime"/> (Unix seconds) and the device's now.</summary>
    public static void SetServerTime(long iServerTime) => serverTimeDiff = MeasureDiff(iServerTime);

    /// <summary>
    /// Blends a new measurement into the offset: (1 − weight) × stored + new × weight, in single precision,
    /// rounded to whole milliseconds. The weight is not clamped: 0 keeps the offset, 1 replaces it.
    /// </summary>
    public static void SetServerTime_withWeight(long iServerTime, float weight)
    {
        var measured = (float)MeasureDiff(iServerTime).TotalSeconds;
        var stored = (float)serverTimeDiff.TotalSeconds;
        var keep = (float)((1f - weight) * stored);
        var take = (float)(measured * weight);
        var blended = (float)(keep + take);
        var ms = Math.Round(blended * 1000.0, MidpointRounding.AwayFromZero);
        serverTimeDiff = TimeSpan.FromTicks((long)ms * TimeSpan.TicksPerMillisecond);
        Log.Info("New serverTimeDiff:" + serverTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    /// <summary>The server's present as Unix seconds, rounded to the nearest second (halves to even).</summary>
    public static long GetUTCNow() => RoundSeconds(WallClock.UtcNow - EpochUtc + serverTimeDiff);

    /// <summary>The local time of <paramref name="toTime"/> plus the offset; <see cref="CurrentDateTime"/> when it is out of range.</summary>
    public static DateTime getServerTime(long toTime)
    {
        var fallback = CurrentDateTime;
        try
        {
            return ToLocal(EpochUtc.AddSeconds(toTime)) + serverTimeDiff;
        }
        catch (ArgumentException)
        {
            return fallback;
        }
    }

    /// <summary>The local time of <paramref name="toTime"/> without the offset; the device's local now when it is out of range.</summary>
    public static DateTime getToTime(long toTime)
    {
        try
        {
            return ToLocal(EpochUtc.AddSeconds(toTime));
        }
        catch (ArgumentException)
        {
            return DeviceLocalNow;
        }
    }

    /// <summary>Its argument unchanged.</summary>
    public static DateTime getDateTimeToTime(DateTime toTime) => toTime;

    /// <summary>The start of <paramref name="dateTime"/>'s day, as server Unix seconds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The day lies outside the years 1 to 9999.</exception>
    public static long ConvertDateTime(DateTime dateTime) => DayStart(dateTime, 0);

    /// <summary>The day of week of <see cref="CurrentDateTime"/>: Sunday 0 to Saturday 6.</summary>
    public static int GetTodayDayOfWeek() => (int)CurrentDateTime.DayOfWeek;

    /// <summary><see cref="CurrentDateTime"/> as "HH:mm:ss".</summary>
    public static string CurDayTime() => CurrentDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The start of the day <paramref name="next"/> days after today.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The day lies outside the years 1 to 9999.</exception>
    public static long GetNextDay(int next) => DayStart(CurrentDateTime, next);

    /// <summary>The start of the next day numbered <paramref name="weekDay"/> (Sunday 0), strictly after today.</summary>
    public static long GetNextWeekDay(int weekDay)
    {
        var now = CurrentDateTime;
        var move = (weekDay + 7 - (int)now.DayOfWeek) % 7;
        return DayStart(now, move == 0 ? 7 : move);
    }

    /// <summary>The start of the latest day numbered <paramref name="weekDay"/> (Sunday 0), today included.</summary>
    public static long GetThisWeekDay(int weekDay)
    {
        var now = CurrentDateTime;
        return DayStart(now, -(((int)now.DayOfWeek - weekDay + 7) % 7));
    }

    /// <summary>The seconds left until <paramref name="expiredTime"/> on the server's clock; never negative.</summary>
    public static long ConvertExpiredTimeToRemainTime(long expiredTime)
    {
        var now = GetUTCNow();

        // Compared before subtracting, so far-away times cannot overflow into a wrong sign.
        return expiredTime > now ? expiredTime - now : 0;
    }

    private static TimeSpan MeasureDiff(long iServerTime) => ToLocal(Epoch.AddSeconds(iServerTime)) - DeviceLocalNow;

    private static long DayStart(DateTime baseTime, int days)
    {
        var midnight = baseTime.Date.AddDays(days);
        return RoundSeconds(LocalToUtc(midnight) - EpochUtc + serverTimeDiff);
    }

    private static long RoundSeconds(TimeSpan sinceEpoch) => (long)Math.Round(sinceEpoch.TotalSeconds, MidpointRounding.ToEven);

    private static DateTime ToLocal(DateTime utc)
    {
        var zone = WallClock.LocalZone;
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone);
        return DateTime.SpecifyKind(local, ReferenceEquals(zone, TimeZoneInfo.Local) ? DateTimeKind.Local : DateTimeKind.Unspecified);
    }

    private static DateTime LocalToUtc(DateTime local)
    {
        if (local.Kind == DateTimeKind.Utc)
        {
            return local;
        }

        var zone = WallClock.LocalZone;
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(local))
        {
            // A midnight skipped by a clock change: the day starts when the change happens, at the offset before it.
            return DateTime.SpecifyKind(local - zone.GetUtcOffset(local.AddHours(-12)), DateTimeKind.Utc);
        }

        return TimeZoneInfo.ConvertTimeToUtc(local, zone);
    }
}
