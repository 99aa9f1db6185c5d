using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;

/// <summary>
/// The mainland rules for minors: by the age of the real-name record a player falls into one of four brackets, each
/// with a daily play-time allowance, a daily window of allowed hours and purchase caps. Today's seconds of play and
/// the running purchase total are kept in the preference store per server and account. When play may not go on the
/// player is told and the game quits 5 s later.
/// </summary>
/// <remarks>
/// Main thread only. The data manager makes one instance, uninitialised; the login check initialises it and the
/// data manager's per-second routine counts. A player without a real-name record has age 0, the strictest bracket.
/// </remarks>
public sealed class AntiIndulgedManager : IPlayTimeChecks
{
    /// <summary>Seconds added by one count.</summary>
    public const int UPDATE_SEC_DELTA = 1;

    /// <summary>Seconds between the message and the quit.</summary>
    public const int WAIT_SEC_BEFORE_QUIT = 5;

    /// <summary>Gates every play-time check; on from the start.</summary>
    public static bool Active_CheckIndulge = true;

    /// <summary>Extra log lines of the counting; off.</summary>
    public static readonly bool ACTIVE_DEBUG_LOG;

    /// <summary>The brackets keyed by their highest age, in ascending order.</summary>
    public static readonly IReadOnlyDictionary<int, LimitStruct> IndulgedInfoByAge = new SortedDictionary<int, LimitStruct>
    {
        [7] = new LimitStruct(0, 0, "01:30:00", "08:00:00", "22:00:00"),
        [15] = new LimitStruct(50, 200, "01:30:00", "08:00:00", "22:00:00"),
        [17] = new LimitStruct(100, 400, "01:30:00", "08:00:00", "22:00:00"),
        [999] = new LimitStruct(int.MaxValue, int.MaxValue, "24:00:00", "00:00:00", "23:59:59"),
    };

    /// <summary>Whether the login process has initialised the manager.</summary>
    public bool isInited;

    /// <summary>Seconds played on the counted day.</summary>
    public int m_curTotalPlayTime;

    /// <summary>The server-adjusted Unix seconds at which the counted day began.</summary>
    public long m_lastLoginOrNewDay;

    /// <summary>The bracket in force.</summary>
    public LimitStruct m_curLimit;

    /// <summary>The running purchase total.</summary>
    public float m_monthlyPayment;

    /// <summary>Raised after every count.</summary>
    public event Action? PlayTimeUpdatedEvent;

    /// <summary>The answer of a play check.</summary>
    public enum ValidToPlayFlag
    {
        /// <summary>Play may go on.</summary>
        Valid = 0,

        /// <summary>The day's play time is used up.</summary>
        DailyLimited = 1,

        /// <summary>The time of day is outside the play window.</summary>
        OutOfTimeRange = 2,
    }

    /// <summary>The stored values, each under its own preference key.</summary>
    public enum PrefsNum
    {
        /// <summary>Seconds played on the counted day (an int).</summary>
        TotalPlayTime = 0,

        /// <summary>The start of the counted day (a long, stored as decimal text).</summary>
        LastLogin = 1,

        /// <summary>The running purchase total (a float).</summary>
        MonthlyPayment = 2,
    }

    /// <inheritdoc/>
    bool IPlayTimeChecks.IsInited => isInited;

    /// <summary>Whether the real-name record's age is below 18.</summary>
    public static bool IsLimited() => (DataManager.instance?.realNameSaveData.age ?? 0) < 18;

    /// <summary>"AntiIndulged_" + the server id + "_" + the account UID + "_" + the member's name.</summary>
    public static string GetPrefsKey(PrefsNum prefs)
    {
        long uid = DataManager.instance?.accountData?.UID ?? 0;
        return "AntiIndulged_" + Common.serverID.ToString(CultureInfo.InvariantCulture) + "_" + uid.ToString(CultureInfo.InvariantCulture) + "_" + prefs;
    }

    /// <summary>The bracket of <paramref name="age"/>: the first whose highest age is at least it; the last above 999, with a warning.</summary>
    public static LimitStruct GetLimitByAge(int age)
    {
        LimitStruct last = default;
        foreach (var (highest, limit) in IndulgedInfoByAge)
        {
            if (highest >= age)
            {
                return limit;
            }

            last = limit;
        }

        Log.Warning("GetLimitByAge: no bracket for age " + age.ToString(CultureInfo.InvariantCulture) + ", the last one applies");
        return last;
    }

    /// <summary>"SYS_AntiIndulged_Msg_0001" for the daily limit, "SYS_AntiIndulged_Msg_0002" out of hours, "" otherwise.</summary>
    public static string GetDescMsgKeyByFlag(ValidToPlayFlag flag) => flag switch
    {
        ValidToPlayFlag.DailyLimited => "SYS_AntiIndulged_Msg_0001",
        ValidToPlayFlag.OutOfTimeRange => "SYS_AntiIndulged_Msg_0002",
        _ => string.Empty,
    };

    /// <summary>The standard reaction: a confirm-only box with the reason and the seconds left, and the quit 5 s of game time later whatever the box does.</summary>
    public static void NotValidToPlayGeneralCB(ValidToPlayFlag flag)
    {
        MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription(GetDescMsgKeyByFlag(flag)) + DataManager.getDescription("SYS_AntiIndulged_Msg_0003", WAIT_SEC_BEFORE_QUIT),
            isConfirm = true,
            isCancel = false,
        });
        HelpDelayer.Instance?.DelayDo(WAIT_SEC_BEFORE_QUIT, static () =>
        {
            Log.Error("NotValidToPlayGeneralCB Quit Game");
            AppHost.Quit();
        });
    }

    /// <summary>Loads the stored values and the bracket, counts once and marks the manager initialised.</summary>
    public void Init()
    {
        if (DataManager.instance is null)
        {
            Log.Error("Init failed DataManager null");
            return;
        }

        m_curTotalPlayTime = Preferences.GetInt(GetPrefsKey(PrefsNum.TotalPlayTime), 0);
        string last = Preferences.GetString(GetPrefsKey(PrefsNum.LastLogin), "0");
        if (!long.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out m_lastLoginOrNewDay))
        {
            Log.Error("Parse LastLogin Prefs to long failed: " + last);
            m_lastLoginOrNewDay = 0;
        }

        m_monthlyPayment = Preferences.GetFloat(GetPrefsKey(PrefsNum.MonthlyPayment), 0f);
        UpdateCurrentLimit();
        UpdateTotalPlayTime();
        isInited = true;
    }

    /// <summary>Takes the bracket of the real-name record's age.</summary>
    public void UpdateCurrentLimit() => m_curLimit = GetLimitByAge(DataManager.instance?.realNameSaveData.age ?? 0);

    /// <summary>Counts one second, or starts a new day at 0 when the server date has changed; stores the count and raises <see cref="PlayTimeUpdatedEvent"/>.</summary>
    public void UpdateTotalPlayTime()
    {
        var dm = DataManager.instance;
        if (dm?.accountData is null)
        {
            Log.Error("DataManager not inited | " + Flag(dm is null) + " | " + Flag(dm?.accountData is null));
            return;
        }

        if (IsNewDayFromLastLogin())
        {
            m_curTotalPlayTime = 0;
            m_lastLoginOrNewDay = DataManager.GetUTCNow();
            Preferences.SetString(GetPrefsKey(PrefsNum.LastLogin), m_lastLoginOrNewDay.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            m_curTotalPlayTime += UPDATE_SEC_DELTA;
        }

        Preferences.SetInt(GetPrefsKey(PrefsNum.TotalPlayTime), m_curTotalPlayTime);
        if (ACTIVE_DEBUG_LOG)
        {
            Log.Info("UpdateTotalPlayTime: " + m_curTotalPlayTime.ToString(CultureInfo.InvariantCulture));
        }

        PlayTimeUpdatedEvent?.Invoke();
    }

    /// <summary>Whether a server day has begun since <see cref="m_lastLoginOrNewDay"/>; always for a day never counted.</summary>
    public bool IsNewDayFromLastLogin()
    {
        var today = DataManager.getServerTime(DataManager.GetUTCNow()).Date;
        var counted = DataManager.getServerTime(m_lastLoginOrNewDay).Date;
        return (today - counted).TotalDays >= 1;
    }

    /// <summary>
    /// The play check: out of the bracket's hours (a window may cross midnight) is <see cref="ValidToPlayFlag.OutOfTimeRange"/>,
    /// else over the day's allowance is <see cref="ValidToPlayFlag.DailyLimited"/>, else <see cref="ValidToPlayFlag.Valid"/>;
    /// <paramref name="notValidCB"/> is called with any answer but the last.
    /// </summary>
    public ValidToPlayFlag CheckValidToPlayFlag(Action<ValidToPlayFlag>? notValidCB)
    {
        bool over = TimeSpan.FromSeconds(m_curTotalPlayTime) > m_curLimit.maxDailyPlayTime;
        var now = DataManager.CurrentDateTime.TimeOfDay;
        var start = TimeOfDay(m_curLimit.startPlayTime);
        var end = TimeOfDay(m_curLimit.endPlayTime);
        if (start > end && (now <= end || now >= start))
        {
            if (now > end)
            {
                end += TimeSpan.FromHours(24);
            }

            if (now < start)
            {
                start -= TimeSpan.FromHours(24);
            }
        }

        var flag = now < start || now > end ? ValidToPlayFlag.OutOfTimeRange
            : over ? ValidToPlayFlag.DailyLimited
            : ValidToPlayFlag.Valid;
        if (flag == ValidToPlayFlag.Valid)
        {
            return flag;
        }

        notValidCB?.Invoke(flag);
        return flag;
    }

    /// <summary>The bracket in force.</summary>
    public LimitStruct GetCurrentLimit() => m_curLimit;

    /// <summary>Seconds played on the counted day.</summary>
    public int GetCurTotalPlayTime() => m_curTotalPlayTime;

    /// <summary>The running purchase total.</summary>
    public float GetCurrentPayment() => m_monthlyPayment;

    /// <summary>Adds <paramref name="amount"/> to the purchase total and stores it.</summary>
    public void AddPayment(float amount)
    {
        m_monthlyPayment += amount;
        Preferences.SetFloat(GetPrefsKey(PrefsNum.MonthlyPayment), m_monthlyPayment);
    }

    private static TimeSpan TimeOfDay(TimeSpan span) => new(span.Hours, span.Minutes, span.Seconds);

    private static string Flag(bool missing) => missing ? "True" : "False";

    /// <summary>One bracket: the purchase caps, the daily allowance and the daily window.</summary>
    public struct LimitStruct
    {
        /// <summary>The cap on one purchase.</summary>
        public int maxOneTimeBuy;

        /// <summary>The cap on a month's purchases.</summary>
        public int maxMonthlyBuy;

        /// <summary>The daily play-time allowance.</summary>
        public TimeSpan maxDailyPlayTime;

        /// <summary>The start of the allowed hours.</summary>
        public TimeSpan startPlayTime;

        /// <summary>The end of the allowed hours.</summary>
        public TimeSpan endPlayTime;

        /// <summary>A bracket from its caps and three "hh:mm:ss" texts ("24:00:00" is 24 hours).</summary>
        /// <exception cref="FormatException">A text is not three colon-separated whole numbers.</exception>
        public LimitStruct(int maxOneTimeBuy, int maxMonthlyBuy, string maxDailyPlayTime, string startPlayTime, string endPlayTime)
        {
            this.maxOneTimeBuy = maxOneTimeBuy;
            this.maxMonthlyBuy = maxMonthlyBuy;
            this.maxDailyPlayTime = ParseSpan(maxDailyPlayTime);
            this.startPlayTime = ParseSpan(startPlayTime);
            this.endPlayTime = ParseSpan(endPlayTime);
        }

        // The framework's parser reads "24:00:00" as 24 days and its exact form refuses it: read the parts by hand.
        private static TimeSpan ParseSpan(string text)
        {
            var parts = (text ?? string.Empty).Split(':');
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int hours)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minutes)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
            {
                throw new FormatException("LimitStruct: '" + text + "' is not hh:mm:ss");
            }

            return new TimeSpan(hours, minutes, seconds);
        }
    }
}
