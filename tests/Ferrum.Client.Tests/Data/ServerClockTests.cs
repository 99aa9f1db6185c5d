/*
 * Checks the server-adjusted clock that DataManager keeps: an offset between server and device
 * time, and the time texts, countdowns and day starts computed from it. A test first builds a
 * TestHost with a fixed UTC time and local zone, then sets the offset through a login reply or
 * SetServerTime, then compares the static readers with values worked out by hand. The host must
 * come first, because setting the server time without one throws. January dates are at UTC+1, so
 * 18:05:09 UTC reads as 19:05:09 local.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class ServerClockTests
{
    // UTC+1, with daylight saving (+2) from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    // UTC+1, with daylight saving (+2) from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    private static readonly TimeZoneInfo Zone = SavingZone(
        "Test/Saving",
        1,
        TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
        TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));

    /// <summary>
    /// A single rule covers the whole DateTime range, so the same one-hour saving applies in any
    /// test year. The start is read in standard time and the end in summer time, as TimeZoneInfo
    /// defines them.
    /// </summary>
    private static TimeZoneInfo SavingZone(string id, int hours, TimeZoneInfo.TransitionTime start, TimeZoneInfo.TransitionTime end) =>
        TimeZoneInfo.CreateCustomTimeZone(
            id,
            TimeSpan.FromHours(hours),
            id,
            id + " standard",
            id + " summer",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end)]);

    /// <summary>
    /// The caller owns the returned host and disposes it with a using declaration. The static
    /// DataManager members read this host's clock, so it has to stay alive until the last
    /// assertion.
    /// </summary>
    private static TestHost HostAt(DateTime utc)
    {
        var t = new TestHost();
        t.Clock.LocalZone = Zone;
        t.Clock.SetUtc(utc);
        return t;
    }

    /// <summary>
    /// DateTime subtraction ignores Kind, so the argument must already be a UTC value. The cast
    /// drops any fraction of a second.
    /// </summary>
    private static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void BeforeAnyLoginReply_TheServerClockIsTheDevicesClock()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 5, 9, DateTimeKind.Utc));

        Assert.Equal(Unix(t.Clock.UtcNow), DataManager.GetUTCNow());
        Assert.Equal(new DateTime(2026, 1, 15, 19, 5, 9), DataManager.CurrentDateTime);
        Assert.Equal(TimeSpan.Zero, DataManager.serverTimeOffset);
    }

    /// <summary>
    /// With the offset at 120 s, an expiry at device + 150 leaves 150 - 120 = 30 s. An expiry at or
    /// before the adjusted now gives 0, never a negative number.
    /// </summary>
    [Fact]
    public void ALoginReply120sAhead_MovesTheClockAndTheCountdowns()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 5, 9, DateTimeKind.Utc));
        var device = Unix(t.Clock.UtcNow);

        DataManager.instance!.UpdateServerTime(new LoginResponse { server_time = device + 120 });

        Assert.Equal(TimeSpan.FromSeconds(120), DataManager.serverTimeDiff);
        Assert.Equal(device + 120, DataManager.GetUTCNow());
        Assert.Equal(30, DataManager.ConvertExpiredTimeToRemainTime(device + 150));
        Assert.Equal(0, DataManager.ConvertExpiredTimeToRemainTime(DataManager.GetUTCNow()));
        Assert.Equal(0, DataManager.ConvertExpiredTimeToRemainTime(device));
        // Subtracting the clock from long.MinValue would overflow and wrap to a large positive
        // number, so this extreme has to come out as 0 too.
        Assert.Equal(0, DataManager.ConvertExpiredTimeToRemainTime(long.MinValue));
        Assert.Equal(long.MaxValue - device - 120, DataManager.ConvertExpiredTimeToRemainTime(long.MaxValue));
        Assert.Equal(new DateTime(2026, 1, 15, 19, 7, 9), DataManager.CurrentDateTime);
        // The same timestamp gives two readings: getServerTime adds the offset (19:07:09), while
        // getToTime converts to local time without it (19:05:09).
        Assert.Equal(new DateTime(2026, 1, 15, 19, 7, 9), DataManager.getServerTime(device));
        Assert.Equal(new DateTime(2026, 1, 15, 19, 5, 9), DataManager.getToTime(device));
    }

    /// <summary>
    /// The result is stored * (1 - weight) + measured * weight. The first row gives 10 * 0.75 + 2 *
    /// 0.25 = 8; weight 0 keeps the stored offset and weight 1 takes the measured one.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 0.25f, 8)]
    [InlineData(10, 2, 0f, 10)]
    [InlineData(10, 2, 1f, 2)]
    [InlineData(-4, 4, 0.5f, 0)]
    public void SetServerTime_withWeight_BlendsTheOffset(long stored, long measured, float weight, double expected)
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 0, 0, DateTimeKind.Utc));
        var device = Unix(t.Clock.UtcNow);
        // Set before the log capture starts, so that Assert.Single below sees just the line
        // written by the weighted call.
        DataManager.SetServerTime(device + stored);
        using var log = new LogCapture();

        DataManager.SetServerTime_withWeight(device + measured, weight);

        Assert.Equal(TimeSpan.FromSeconds(expected), DataManager.serverTimeDiff);
        Assert.Equal("New serverTimeDiff:" + expected + "s", Assert.Single(log.Texts(LogKind.Log)));
    }

    [Fact]
    public void SetServerTime_withWeight_RoundsToWholeMilliseconds()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 0, 0, DateTimeKind.Utc));
        var device = Unix(t.Clock.UtcNow);

        // The stored offset starts at zero, so the blend is 1000 ms * 0.3333333 = 333.3333 ms,
        // which is kept as 333 ms.
        DataManager.SetServerTime_withWeight(device + 1, 0.3333333f);

        Assert.Equal(TimeSpan.FromMilliseconds(333), DataManager.serverTimeDiff);
    }

    /// <summary>
    /// Both inputs end in half a second. 1,700,000,000.5 goes down to the even second and
    /// 1,700,000,001.5 goes up to 1,700,000,002, so the direction depends on the whole part.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000L, 1_700_000_000L)]
    [InlineData(1_700_000_001L, 1_700_000_002L)]
    public void GetUTCNow_RoundsHalvesToEven(long whole, long expected)
    {
        using var t = HostAt(DateTime.UnixEpoch.AddSeconds(whole).AddMilliseconds(500));

        Assert.Equal(expected, DataManager.GetUTCNow());
    }

    [Fact]
    public void CurDayTime_ReadsTheAdjustedLocalTime()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 3, 9, DateTimeKind.Utc));

        // 18:03:09 UTC plus 120 s is 18:05:09, and the zone adds one hour.
        DataManager.SetServerTime(Unix(t.Clock.UtcNow) + 120);

        Assert.Equal("19:05:09", DataManager.CurDayTime());
    }

    [Fact]
    public void WeekDays_CountFromSundayAndIncludeToday()
    {
        // Thursday 2026-01-15, 19:05 local; local midnight is 23:00 UTC the day before.
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 5, 9, DateTimeKind.Utc));
        var today = Unix(new DateTime(2026, 1, 14, 23, 0, 0, DateTimeKind.Utc));
        const long Day = 86400;

        // Sunday is 0, so Thursday is 4.
        Assert.Equal(4, DataManager.GetTodayDayOfWeek());
        Assert.Equal(today, DataManager.GetThisWeekDay(4));
        // Asking for today's own weekday gives the day one week on, not today. Friday is one day
        // ahead, and Sunday (0) is three days ahead, on the 18th.
        Assert.Equal(today + (7 * Day), DataManager.GetNextWeekDay(4));
        Assert.Equal(today + Day, DataManager.GetNextWeekDay(5));
        Assert.Equal(today + (3 * Day), DataManager.GetNextWeekDay(0));
        // The week starts on Sunday, so day 0 lies four days back, on the 11th, and Wednesday lies
        // one day back.
        Assert.Equal(today - (4 * Day), DataManager.GetThisWeekDay(0));
        Assert.Equal(today - Day, DataManager.GetThisWeekDay(3));
        Assert.Equal(today, DataManager.GetNextDay(0));
        // A DateTime without a Kind is taken as local and cut to its date, so noon on the 15th
        // gives the local midnight, which is 23:00 UTC on the 14th.
        Assert.Equal(today, DataManager.ConvertDateTime(new DateTime(2026, 1, 15, 12, 0, 0)));

        // A UTC date-time is cut to its UTC date and needs no conversion.
        Assert.Equal(Unix(new DateTime(2026, 1, 14, 0, 0, 0, DateTimeKind.Utc)), DataManager.ConvertDateTime(new DateTime(2026, 1, 14, 23, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void DayStarts_CarryTheOffsetAndFollowDaylightSaving()
    {
        // Saturday 2026-03-28 12:00 local (+1); summer time starts on Sunday the 29th at 02:00.
        using var t = HostAt(new DateTime(2026, 3, 28, 11, 0, 0, DateTimeKind.Utc));
        var saturday = Unix(new DateTime(2026, 3, 27, 23, 0, 0, DateTimeKind.Utc));

        // Sunday's midnight comes before the change, so Saturday has the full 86400 s. Sunday
        // loses an hour and lasts 82800 s, which puts Monday's start at the sum of the two.
        Assert.Equal(saturday, DataManager.GetNextDay(0));
        Assert.Equal(saturday + 86400, DataManager.GetNextDay(1));
        Assert.Equal(saturday + 86400 + 82800, DataManager.GetNextDay(2));

        // The offset is added to the day start itself, so Sunday's start moves by the same 60 s.
        DataManager.SetServerTime(Unix(t.Clock.UtcNow) + 60);
        Assert.Equal(saturday + 86400 + 60, DataManager.GetNextDay(1));
    }

    [Fact]
    public void AMidnightSkippedByTheClockChange_StartsTheDayAtTheChange()
    {
        // A zone whose summer time starts at midnight: local 00:00 to 00:59 does not exist that day.
        var zone = SavingZone(
            "Test/Midnight",
            -3,
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 10, 18),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 2, 20));
        // HostAt would install the shared zone, so this test sets up its host by hand.
        using var t = new TestHost();
        t.Clock.LocalZone = zone;
        t.Clock.SetUtc(new DateTime(2026, 10, 18, 15, 0, 0, DateTimeKind.Utc));

        // Midnight at UTC-3 is 03:00 UTC. The clock jumps to 01:00 at that instant, so the day
        // starts there.
        Assert.Equal(Unix(new DateTime(2026, 10, 18, 3, 0, 0, DateTimeKind.Utc)), DataManager.GetNextDay(0));
    }

    [Fact]
    public void TimestampsPastTheYear9999_TakeTheirFallbacks()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 5, 9, DateTimeKind.Utc));
        DataManager.SetServerTime(Unix(t.Clock.UtcNow) + 120);
        // Midnight at the start of the year 10000 UTC, one second past the last whole second a
        // DateTime can hold.
        const long Year10000 = 253_402_300_800;

        // The two fallbacks differ: getServerTime answers with the adjusted current time, and
        // getToTime with the device's local time, without the 120 s.
        Assert.Equal(DataManager.CurrentDateTime, DataManager.getServerTime(Year10000));
        Assert.Equal(new DateTime(2026, 1, 15, 19, 5, 9), DataManager.getToTime(Year10000));
        Assert.Equal(new DateTime(2026, 1, 15, 19, 5, 9), DataManager.getToTime(long.MinValue));
        var same = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        Assert.Equal(same, DataManager.getDateTimeToTime(same));
    }

    [Fact]
    public void TimeCommonTexts_ReadTheAdjustedClock()
    {
        using var t = HostAt(new DateTime(2026, 1, 15, 18, 5, 9, DateTimeKind.Utc));
        var device = Unix(t.Clock.UtcNow);
        DataManager.SetServerTime(device);
        // The window opens 60 s ahead of the clock, so it is still closed. Moving the clock on by
        // 120 s puts it inside without any change to the window.
        Assert.False(TimeCommon.WithInTime_DS(device + 60, device + 600));

        DataManager.SetServerTime(device + 120);

        Assert.IsNotType<DeviceServerClock>(TimeCommon.ServerClock);
        Assert.True(TimeCommon.WithInTime_DS(device + 60, device + 600));
        Assert.Equal(DataManager.CurrentDateTime, TimeCommon.ServerClock.CurrentDateTime);
    }

    /// <summary>
    /// No TestHost is created here. Reading the clock still works, but setting the server time
    /// throws.
    /// </summary>
    [Fact]
    public void AFlowWithoutAHost_ReadsTheMachineClockWithoutAnOffset()
    {
        Assert.Equal(TimeSpan.Zero, DataManager.serverTimeDiff);
        // Two separate readings can fall on either side of a second, and GetUTCNow rounds where
        // ToUnixTimeSeconds cuts, so a small difference is allowed.
        Assert.InRange(DataManager.GetUTCNow() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 2);
        Assert.Throws<InvalidOperationException>(() => DataManager.SetServerTime(0));
    }

    [Fact]
    public void UpdateServerVersion_LogsTheNumber()
    {
        using var t = new TestHost();
        using var log = new LogCapture();

        DataManager.instance!.UpdateServerVersion(42);

        Assert.Contains("now server version:42", log.Texts(LogKind.Log));
    }
}
