using System.Globalization;
using System.Text;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Localised texts of server timestamps and time spans, and tests of whether the present moment
/// lies inside the time windows that the data tables give.
/// </summary>
/// <remarks>
/// The present moment is always <see cref="IServerClock.CurrentDateTime"/>, read once per call so
/// that both ends of a window are judged against the same instant. All date-times are local.
/// Main thread only: <see cref="ServerClock"/> and <see cref="Texts"/> are wired once at start-up.
/// </remarks>
public static class TimeCommon
{
    private const string DateKey = "[20477]";
    private const string RemainDaysKey = "[20105C001]";
    private const string RemainClockKey = "[20105C002]";
    private const string PositiveSpanKey = "[20011A]";
    private const string NonPositiveSpanKey = "[20012A]";
    private const string DailyTimeFormat = "HH:mm";
    private const string NoRestriction = "0";

    private static IServerClock serverClock = DeviceServerClock.Instance;
    private static ITextLookup texts = KeyTextLookup.Instance;

    /// <summary>The server-adjusted clock; the device clock with no offset until the game data wires its own.</summary>
    public static IServerClock ServerClock
    {
        get => serverClock;
        set => serverClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text look-up; keys stand for themselves until the localisation table wires its own.</summary>
    public static ITextLookup Texts
    {
        get => texts;
        set => texts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The date text "[20477]" filled with year, month, day, hour, minute and second.</summary>
    public static string Date2String(DateTime dt) =>
        texts.Get(
            DateKey,
            dt.Year.ToString("D4", CultureInfo.InvariantCulture),
            TwoDigits(dt.Month),
            TwoDigits(dt.Day),
            TwoDigits(dt.Hour),
            TwoDigits(dt.Minute),
            TwoDigits(dt.Second));

    /// <summary><paramref name="ttime"/> formatted with <paramref name="timeString"/> in the current culture; "" for a bad format.</summary>
    public static string getAbsTimeStr(DateTime ttime, string timeString = "MM/dd HH:mm")
    {
        try
        {
            return ttime.ToString(timeString, CultureInfo.CurrentCulture);
        }
        catch (FormatException e)
        {
            Log.Error("TimeCommon.getAbsTimeStr: bad format \"" + timeString + "\": " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>The local date-time of the server timestamp <paramref name="stime"/>, formatted as the date-time form does.</summary>
    public static string getAbsTimeStr(long stime, string timeString = "MM/dd HH:mm") =>
        getAbsTimeStr(serverClock.getToTime(stime), timeString);

    /// <summary>
    /// The span text: without <paramref name="fullInfo"/> only the largest non-zero unit, with it
    /// every non-zero unit; wrapped in the before/after text when <paramref name="dir"/> is set.
    /// </summary>
    public static string GetTimeStr(TimeSpan diff, bool dir = true, bool fullInfo = false, string subLocation = "", bool showSecond = false)
    {
        subLocation ??= string.Empty;
        var daysKey = "[20013" + subLocation + "]";
        var hoursKey = "[20012" + subLocation + "]";
        var minutesKey = "[20011" + subLocation + "]";
        var text = new StringBuilder();

        void Append(string key, int value) => text.Append(' ').Append(texts.Get(key, value));
        bool Open() => fullInfo || text.Length == 0;

        if (diff.Days >= 1)
        {
            text.Append(texts.Get(daysKey, diff.Days));
        }

        if (Open() && diff.Hours > 0)
        {
            Append(hoursKey, diff.Hours);
        }

        if (Open() && diff.Days < 0)
        {
            Append(daysKey, -diff.Days);
        }

        if (Open() && diff.Hours < 0)
        {
            Append(hoursKey, -diff.Hours);
        }

        if (Open())
        {
            if (diff.Minutes < 0)
            {
                Append(minutesKey, -diff.Minutes);
            }
            else if (diff.Minutes > 0 || !showSecond)
            {
                // Without seconds a span under a minute still reads as zero minutes.
                Append(minutesKey, diff.Minutes);
            }
        }

        if (showSecond && Open())
        {
            // There is no seconds key: the minutes key carries the seconds too.
            if (diff < TimeSpan.Zero)
            {
                Append(minutesKey, -diff.Seconds);
            }
            else if (diff > TimeSpan.Zero)
            {
                Append(minutesKey, diff.Seconds);
            }
        }

        var assembled = text.ToString();
        if (!dir)
        {
            return assembled;
        }

        return texts.Get(diff > TimeSpan.Zero ? PositiveSpanKey : NonPositiveSpanKey, assembled);
    }

    /// <summary>How long ago the server timestamp <paramref name="lastTime"/> was, as a span text.</summary>
    public static string GetLastTimeStr(long lastTime, bool dir = true) =>
        GetTimeStr(serverClock.CurrentDateTime - serverClock.getToTime(lastTime), dir);

    /// <summary>The remaining-time text of a span: days alone from one day on, else hh, mm, ss; zeros once past.</summary>
    public static string GetTimeRemain(TimeSpan rtttime)
    {
        if (rtttime.Days >= 1)
        {
            return texts.Get(RemainDaysKey, rtttime.Days);
        }

        if (rtttime.Hours > 0 || rtttime.Minutes > 0 || rtttime.Seconds > 0)
        {
            return texts.Get(RemainClockKey, TwoDigits(rtttime.Hours), TwoDigits(rtttime.Minutes), TwoDigits(rtttime.Seconds));
        }

        return texts.Get(RemainClockKey, "00", "00", "00");
    }

    /// <summary>The remaining-time text until the server timestamp <paramref name="remainTime"/>.</summary>
    public static string GetTimeRemain(long remainTime) => GetTimeRemain(serverClock.getToTime(remainTime));

    /// <summary>The remaining-time text from now until <paramref name="remainTime"/>.</summary>
    public static string GetTimeRemain(DateTime remainTime) => GetTimeRemain(remainTime - serverClock.CurrentDateTime);

    /// <summary>
    /// Whether now lies in the date window [<paramref name="stTime"/>, <paramref name="edTime"/>) of
    /// server timestamps; a 0 at either end means no restriction.
    /// </summary>
    public static bool WithInTime_DS(long stTime, long edTime)
    {
        if (stTime == 0 || edTime == 0)
        {
            return true;
        }

        var now = serverClock.CurrentDateTime;
        return serverClock.getToTime(stTime) <= now && now < serverClock.getToTime(edTime);
    }

    /// <summary>
    /// The daily time "HH:mm" on today's server-adjusted date; the current server-adjusted time
    /// when the text does not parse.
    /// </summary>
    public static DateTime InIndeedTimeToDateTime_noOverDay(string edTime) =>
        DailyTimeOn(serverClock.CurrentDateTime, edTime);

    /// <summary>
    /// Both ends of a daily window on today's date; a window whose end is before its start crosses
    /// midnight and is moved so that it holds the present moment's side of midnight.
    /// </summary>
    public static (DateTime Key, DateTime Value) InIndeedTimeToDateTime(string stTime, string edTime) =>
        DailyWindow(serverClock.CurrentDateTime, stTime, edTime);

    /// <summary>Whether now lies in the daily window [start, end); "0" at either end means no restriction.</summary>
    public static bool WithInIndeedTime_DS(string stTime, string edTime)
    {
        if (stTime == NoRestriction || edTime == NoRestriction)
        {
            return true;
        }

        var now = serverClock.CurrentDateTime;
        var (start, end) = DailyWindow(now, stTime, edTime);
        return start <= now && now < end;
    }

    /// <summary>
    /// Whether today's weekday (1 Sunday ... 7 Saturday) is in the list "d" or "d|d|...";
    /// "0" means every day. Parts that are not decimal integers match no day.
    /// </summary>
    public static bool WithInDay(string TimeValueExtra)
    {
        if (TimeValueExtra == NoRestriction)
        {
            return true;
        }

        if (TimeValueExtra is null)
        {
            Log.Warning("TimeCommon.WithInDay: no weekday list");
            return false;
        }

        var today = (int)serverClock.CurrentDateTime.DayOfWeek + 1;
        var found = false;
        foreach (var part in TimeValueExtra.Split('|'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day))
            {
                Log.Warning("TimeCommon.WithInDay: \"" + part + "\" is not a weekday number in \"" + TimeValueExtra + "\"");
                continue;
            }

            found |= day == today;
        }

        return found;
    }

    private static (DateTime Key, DateTime Value) DailyWindow(DateTime now, string stTime, string edTime)
    {
        var start = DailyTimeOn(now, stTime);
        var end = DailyTimeOn(now, edTime);
        if (end < start)
        {
            if (now < end)
            {
                start = start.AddDays(-1);
            }
            else
            {
                end = end.AddDays(1);
            }
        }

        return (start, end);
    }

    private static DateTime DailyTimeOn(DateTime now, string text)
    {
        if (!TimeOnly.TryParseExact(text, DailyTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            Log.Warning("TimeCommon: \"" + text + "\" is not a daily time of the form HH:mm");
            return now;
        }

        return now.Date + time.ToTimeSpan();
    }

    private static string TwoDigits(int value) => value.ToString("D2", CultureInfo.InvariantCulture);
}
