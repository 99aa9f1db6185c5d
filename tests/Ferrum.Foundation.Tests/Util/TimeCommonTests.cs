/*
 * Checks the texts and time windows that TimeCommon derives from a server clock. A fake clock
 * supplies the device time and an offset, and server time is their sum. A recording text lookup
 * renders each text as its key in brackets followed by its arguments in parentheses, so the
 * expected strings show which key was chosen and what was filled in, independent of any language.
 * Tests move DeviceNow or Offset first and then call TimeCommon, which reads the clock during the
 * call.
 */
using System.Globalization;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

// TimeCommon's sources are static: every test that sets them lives in this one class, so they never run in parallel.
public sealed class TimeCommonTests : IDisposable
{
    // A Sunday.
    private static readonly DateTime Sunday = new(2026, 12, 27, 12, 0, 0);

    /// <summary>
    /// Starts at noon on the Sunday, and each test gets its own instance, so changes to time or
    /// offset do not carry over.
    /// </summary>
    private readonly FakeServerClock clock = new() { DeviceNow = Sunday };

    public TimeCommonTests()
    {
        TimeCommon.ServerClock = clock;
        TimeCommon.Texts = new RecordingTextLookup();
    }

    /// <summary>
    /// Puts the regular sources back, since the static properties outlive this instance and would
    /// otherwise keep the fakes.
    /// </summary>
    public void Dispose()
    {
        TimeCommon.ServerClock = DeviceServerClock.Instance;
        TimeCommon.Texts = KeyTextLookup.Instance;
    }

    /// <summary>
    /// With dir, a positive span is wrapped in 20011A and a zero or negative one in 20012A; the
    /// units show magnitudes without a sign. Without fullInfo only the largest unit appears, so
    /// 1.05:00:00 gives one day. With it, the smaller units follow, and seconds only if showSecond
    /// is set. Minutes and seconds both use key 20011, so 45 seconds without showSecond read as 0
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData("1.05:00:00", true, false, false, "[20011A]([20013](1))")]
    [InlineData("1.05:00:00", false, true, false, "[20013](1) [20012](5) [20011](0)")]
    [InlineData("03:20:00", false, false, false, " [20012](3)")]
    [InlineData("00:00:45", false, false, true, " [20011](45)")]
    [InlineData("00:00:45", false, false, false, " [20011](0)")]
    [InlineData("-2.00:00:00", true, false, false, "[20012A]( [20013](2))")]
    [InlineData("00:00:00", true, false, false, "[20012A]( [20011](0))")]
    [InlineData("00:00:00", false, false, true, "")]
    [InlineData("-01:30:00", false, true, false, " [20012](1) [20011](30)")]
    [InlineData("-00:01:30", false, true, true, " [20011](1) [20011](30)")]
    [InlineData("2.03:04:05", false, true, true, "[20013](2) [20012](3) [20011](4) [20011](5)")]
    public void GetTimeStr_NamesTheLargestUnitOrEveryUnit(string span, bool dir, bool fullInfo, bool showSecond, string expected)
    {
        var diff = TimeSpan.Parse(span, CultureInfo.InvariantCulture);

        Assert.Equal(expected, TimeCommon.GetTimeStr(diff, dir, fullInfo, showSecond: showSecond));
    }

    [Fact]
    public void GetTimeStr_SubLocation_SuffixesTheUnitKeys()
    {
        // The suffix is appended to the unit key, 20012 becoming 20012B. Trim removes the leading
        // space that texts without days carry.
        Assert.Equal("[20012B](2)", TimeCommon.GetTimeStr(TimeSpan.FromHours(2), dir: false, subLocation: "B").Trim());
    }

    /// <summary>
    /// From 24 hours on, only whole days are shown: 3.12:00:00 gives 3 and drops the half day.
    /// Below that the parts are padded to two digits, and a negative span is held at zero.
    /// </summary>
    [Theory]
    [InlineData("23:59:59", "[20105C002](23,59,59)")]
    [InlineData("00:05:07", "[20105C002](00,05,07)")]
    [InlineData("1.00:00:00", "[20105C001](1)")]
    [InlineData("3.12:00:00", "[20105C001](3)")]
    [InlineData("00:00:00", "[20105C002](00,00,00)")]
    [InlineData("-00:00:05", "[20105C002](00,00,00)")]
    public void GetTimeRemain_Span_DaysElseClockElseZeros(string span, string expected)
    {
        Assert.Equal(expected, TimeCommon.GetTimeRemain(TimeSpan.Parse(span, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void TimestampTexts_WithServerAheadOfDevice_MeasureFromServerNow()
    {
        // The device clock is an hour behind the server: timestamps are server instants and must
        // not get the offset a second time.
        clock.Offset = TimeSpan.FromHours(1);
        // Device noon plus one hour is 13:00. An offset added twice would show up as 14:00 in the
        // absolute text.
        var serverNow = clock.CurrentDateTime;

        Assert.Equal("[20105C002](00,01,30)", TimeCommon.GetTimeRemain(FakeServerClock.Timestamp(serverNow.AddSeconds(90))));
        Assert.Equal("[20011A]( [20011](5))", TimeCommon.GetLastTimeStr(FakeServerClock.Timestamp(serverNow.AddMinutes(-5))));
        Assert.Equal("12/27 13:00", TimeCommon.getAbsTimeStr(FakeServerClock.Timestamp(serverNow)));
    }

    [Fact]
    public void GetTimeRemain_DateTime_CountsFromServerNow()
    {
        clock.Offset = TimeSpan.FromMinutes(10);

        // The target is 13:00 and the server reads 12:10, which leaves 50 minutes.
        Assert.Equal("[20105C002](00,50,00)", TimeCommon.GetTimeRemain(Sunday.AddHours(1)));
    }

    [Fact]
    public void Date2String_FillsZeroPaddedParts()
    {
        // The year is padded to four digits and the other parts to two, so 987 becomes 0987.
        Assert.Equal("[20477](0987,03,04,05,06,07)", TimeCommon.Date2String(new DateTime(987, 3, 4, 5, 6, 7)));
    }

    [Fact]
    public void getAbsTimeStr_BadFormat_LogsAndAnswersEmpty()
    {
        using var log = new LogCapture();

        Assert.Equal("02/01 03:04", TimeCommon.getAbsTimeStr(new DateTime(2026, 2, 1, 3, 4, 0)));
        // A lone percent sign is an invalid custom format and makes DateTime formatting throw. The
        // method has to turn that into a log entry and an empty string.
        Assert.Equal(string.Empty, TimeCommon.getAbsTimeStr(new DateTime(2026, 2, 1), "%"));
        Assert.True(log.Contains(LogKind.Error, "getAbsTimeStr"));
    }

    /// <summary>
    /// The start second belongs to the window and the end second does not: 3599 is inside, 3600
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(3599, true)]
    [InlineData(3600, false)]
    public void WithInTime_DS_IsHalfOpen(int secondsAfterStart, bool expected)
    {
        var start = FakeServerClock.Timestamp(Sunday);
        clock.DeviceNow = Sunday.AddSeconds(secondsAfterStart);

        Assert.Equal(expected, TimeCommon.WithInTime_DS(start, start + 3600));
    }

    [Fact]
    public void WithInTime_DS_ZeroEnd_MeansNoRestriction()
    {
        var past = FakeServerClock.Timestamp(Sunday.AddDays(-2));

        // The end passed two days ago, yet a start of 0 alone lifts the limit, just as an end of 0
        // does. With both set, the same past window is closed.
        Assert.True(TimeCommon.WithInTime_DS(0, past));
        Assert.True(TimeCommon.WithInTime_DS(past - 10, 0));
        Assert.False(TimeCommon.WithInTime_DS(past - 10, past));
    }

    /// <summary>
    /// The start is later than the end, so a plain start &lt;= now &lt; end could never hold. The
    /// window covers 22:00 up to, but not including, 02:00.
    /// </summary>
    [Theory]
    [InlineData("23:30", true)]
    [InlineData("01:00", true)]
    [InlineData("22:00", true)]
    [InlineData("21:59", false)]
    [InlineData("02:00", false)]
    [InlineData("12:00", false)]
    public void WithInIndeedTime_DS_AcrossMidnight_IsHalfOpen(string now, bool expected)
    {
        clock.DeviceNow = Sunday.Date + TimeOnly.Parse(now, CultureInfo.InvariantCulture).ToTimeSpan();

        Assert.Equal(expected, TimeCommon.WithInIndeedTime_DS("22:00", "02:00"));
    }

    [Theory]
    [InlineData("0", "02:00")]
    [InlineData("22:00", "0")]
    public void WithInIndeedTime_DS_ZeroEnd_MeansNoRestriction(string start, string end)
    {
        Assert.True(TimeCommon.WithInIndeedTime_DS(start, end));
    }

    /// <summary>
    /// The date moves on whichever side lies across midnight from now. At 01:00 the start falls on
    /// Saturday 22:00; at 23:30 the end falls on Monday 02:00, written as 26 hours after Sunday
    /// began.
    /// </summary>
    [Fact]
    public void InIndeedTimeToDateTime_AcrossMidnight_MovesTheFarEnd()
    {
        clock.DeviceNow = Sunday.Date.AddHours(1);
        Assert.Equal((Sunday.Date.AddHours(-2), Sunday.Date.AddHours(2)), TimeCommon.InIndeedTimeToDateTime("22:00", "02:00"));

        clock.DeviceNow = Sunday.Date.AddHours(23.5);
        Assert.Equal((Sunday.Date.AddHours(22), Sunday.Date.AddHours(26)), TimeCommon.InIndeedTimeToDateTime("22:00", "02:00"));
    }

    [Fact]
    public void DailyWindow_ServerPastMidnightBeforeDevice_UsesTheServerDate()
    {
        // Device at 23:50 on Sunday, server 20 minutes ahead: it is already Monday 00:10 on the server.
        clock.DeviceNow = Sunday.Date.AddHours(23).AddMinutes(50);
        clock.Offset = TimeSpan.FromMinutes(20);

        Assert.Equal(Sunday.Date.AddDays(1).AddMinutes(30), TimeCommon.InIndeedTimeToDateTime_noOverDay("00:30"));
        Assert.True(TimeCommon.WithInIndeedTime_DS("00:00", "01:00"));
        // Weekday numbers start with 1 for Sunday, so 2 is the Monday that only the server has
        // reached.
        Assert.True(TimeCommon.WithInDay("2"));
    }

    /// <summary>
    /// The hour must lie within the day and have two digits, so 24:00 and 7:30 are both refused, as
    /// are empty and null. The answer is then the current server time, here Sunday noon.
    /// </summary>
    [Theory]
    [InlineData("24:00")]
    [InlineData("7:30")]
    [InlineData("")]
    [InlineData(null)]
    public void InIndeedTimeToDateTime_noOverDay_BadText_AnswersNowAndWarns(string? text)
    {
        using var log = new LogCapture();

        Assert.Equal(Sunday, TimeCommon.InIndeedTimeToDateTime_noOverDay(text!));
        Assert.True(log.Contains(LogKind.Warning, "HH:mm"));
    }

    /// <summary>
    /// Days run from 1 for Sunday to 7 for Saturday, separated by bars: one day before Sunday
    /// matches 7, three days after matches 4. The entry 0 matches without naming a weekday.
    /// </summary>
    [Theory]
    [InlineData("1|7", 0, true)]
    [InlineData("1|7", -1, true)]
    [InlineData("1|7", 1, false)]
    [InlineData("2|4|6", 3, true)]
    [InlineData("1", 0, true)]
    [InlineData("1", 1, false)]
    [InlineData("0", 3, true)]
    public void WithInDay_MatchesTheServerWeekday(string days, int daysAfterSunday, bool expected)
    {
        clock.DeviceNow = Sunday.AddDays(daysAfterSunday);

        Assert.Equal(expected, TimeCommon.WithInDay(days));
    }

    /// <summary>
    /// An unreadable part is skipped with a warning and the remaining parts still count, so x|1
    /// matches on Sunday.
    /// </summary>
    [Theory]
    [InlineData("x|1", true)]
    [InlineData("x", false)]
    [InlineData(null, false)]
    public void WithInDay_BadParts_MatchNothingAndWarn(string? days, bool expected)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, TimeCommon.WithInDay(days!));
        Assert.True(log.Contains(LogKind.Warning, "WithInDay"));
    }
}
