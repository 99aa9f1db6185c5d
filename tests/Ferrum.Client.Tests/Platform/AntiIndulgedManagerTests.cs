/*
 * Checks the limits AntiIndulgedManager applies by age: the bracket lookup, the daily allowance
 * and hours, the totals kept in preferences, and the box that ends the game. Host fixes the clock,
 * the server offset and server id 3; Account then gives the data manager a UID, and both ids
 * appear in the preference keys. Tests of the limit check set the limit and the played seconds by
 * hand, while the login and storage tests go through Init.
 */
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;
using Flag = AntiIndulgedManager.ValidToPlayFlag;

namespace Ferrum.Client.Tests.Platform;

/// <summary>
/// Host writes the static server id and time offset, so these tests must not overlap with others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(nameof(ServerIDCollection))]
public sealed class AntiIndulgedManagerTests
{
    private static readonly TimeSpan Offset = TimeSpan.FromHours(2);
    private static readonly DateTime Day = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The pairs 7/8, 15/16 and 17/18 sit on either side of a bracket's edge, so the highest age
    /// belongs to its bracket. Age 1000 lies past the last bracket: it still gets the unlimited
    /// cap, but with one warning, while 999 passes silently.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(8, 50)]
    [InlineData(15, 50)]
    [InlineData(16, 100)]
    [InlineData(17, 100)]
    [InlineData(18, int.MaxValue)]
    [InlineData(999, int.MaxValue)]
    [InlineData(1000, int.MaxValue)]
    public void TheBracket_IsTheFirstWhoseHighestAgeIsAtLeastTheAge(int age, int oneTimeCap)
    {
        using var log = new LogCapture();
        Assert.Equal(oneTimeCap, AntiIndulgedManager.GetLimitByAge(age).maxOneTimeBuy);
        Assert.Equal(age > 999 ? 1 : 0, log.Texts(LogKind.Warning).Count());
    }

    /// <summary>
    /// The allowance of 5400 seconds (1.5 hours) is inclusive, as is the closing time of 22:00:00.
    /// In the last row both rules are broken, and the hours win over the allowance.
    /// </summary>
    [Theory]
    [InlineData(5400, "12:00:00", Flag.Valid)]
    [InlineData(5401, "12:00:00", Flag.DailyLimited)]
    [InlineData(0, "07:59:59", Flag.OutOfTimeRange)]
    [InlineData(0, "22:00:00", Flag.Valid)]
    [InlineData(0, "22:00:01", Flag.OutOfTimeRange)]
    [InlineData(6000, "23:00:00", Flag.OutOfTimeRange)]
    public void TheFirstBracket_AllowsItsAllowanceInsideItsHours(int seconds, string at, Flag expected)
    {
        using var host = Host(at);
        var manager = new AntiIndulgedManager { m_curLimit = AntiIndulgedManager.GetLimitByAge(0), m_curTotalPlayTime = seconds };
        var told = new List<Flag>();

        Assert.Equal(expected, manager.CheckValidToPlayFlag(told.Add));
        // The callback hears the same flag once on a refusal, and nothing when play is valid.
        Assert.Equal(expected == Flag.Valid ? [] : new[] { expected }, told);
    }

    [Theory]
    [InlineData("23:00:00", Flag.Valid)]
    [InlineData("03:00:00", Flag.Valid)]
    [InlineData("12:00:00", Flag.OutOfTimeRange)]
    public void AWindowAcrossMidnight_AllowsTheHoursOnBothSides(string at, Flag expected)
    {
        using var host = Host(at);
        // The window's start is later than its end, so it wraps past midnight. The 24-hour
        // allowance keeps the 3600 played seconds from deciding the result.
        var limit = new AntiIndulgedManager.LimitStruct(0, 0, "24:00:00", "22:00:00", "06:00:00");
        Assert.Equal(TimeSpan.FromHours(24), limit.maxDailyPlayTime);

        Assert.Equal(expected, new AntiIndulgedManager { m_curLimit = limit, m_curTotalPlayTime = 3600 }.CheckValidToPlayFlag(null));
    }

    [Fact]
    public void TheLoginCheck_CountsOnThroughTheDay_StartsTheNextDayAt0_AndKeepsAccountsApart()
    {
        using var host = Host("12:00:00");
        var dm = Account(42);

        var first = Login();
        Assert.Equal(1, first.GetCurTotalPlayTime());
        Assert.True(first.isInited);
        // A new manager ends at 3 rather than 1, so it went on from the stored total instead of
        // starting over.
        var second = Login();
        Assert.Equal(3, second.GetCurTotalPlayTime());
        Assert.Equal(3, Preferences.GetInt("AntiIndulged_3_42_TotalPlayTime"));

        // Moving a full day keeps the time at 12:00, inside the allowed hours, and changes just
        // the date.
        host.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        second.UpdateTotalPlayTime();
        Assert.Equal(0, second.GetCurTotalPlayTime());
        Assert.Equal(DataManager.GetUTCNow().ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString("AntiIndulged_3_42_LastLogin"));

        dm.UpdateAccountData(new AccountData { UID = 43 });
        Assert.Equal(1, Login().GetCurTotalPlayTime());
        Assert.Equal(0, Preferences.GetInt("AntiIndulged_3_42_TotalPlayTime"));
        Assert.Equal(1, Preferences.GetInt("AntiIndulged_3_43_TotalPlayTime"));

        static AntiIndulgedManager Login()
        {
            var manager = new AntiIndulgedManager();
            manager.Init();
            manager.UpdateTotalPlayTime();
            Assert.Equal(Flag.Valid, manager.CheckValidToPlayFlag(AntiIndulgedManager.NotValidToPlayGeneralCB));
            return manager;
        }
    }

    [Theory]
    [InlineData(5401, "12:00:00", "SYS_AntiIndulged_Msg_0001")]
    [InlineData(0, "06:00:00", "SYS_AntiIndulged_Msg_0002")]
    public void APlayerWhoMayNotPlay_IsToldInAConfirmOnlyBox_AndTheGameQuits5sLater(int seconds, string at, string key)
    {
        using var host = Host(at);
        Account(42);
        var boxes = BoxCapture.Install();
        var manager = new AntiIndulgedManager { m_curLimit = AntiIndulgedManager.GetLimitByAge(0), m_curTotalPlayTime = seconds };

        Assert.NotEqual(Flag.Valid, manager.CheckValidToPlayFlag(AntiIndulgedManager.NotValidToPlayGeneralCB));
        var box = Assert.Single(boxes.Boxes).Para;
        Assert.Equal(DataManager.getDescription(key) + DataManager.getDescription("SYS_AntiIndulged_Msg_0003", 5), box.contentText);
        Assert.Equal((true, false), (box.isConfirm, box.isCancel));

        // 45 frames of 0.1 s make 4.5 s, just short of the 5 s delay; ten more reach 5.5 s.
        host.StepFrames(45, 0.1f);
        Assert.False(AppHost.IsQuitRequested);
        host.StepFrames(10, 0.1f);
        Assert.True(AppHost.IsQuitRequested);
    }

    [Fact]
    public void InitWithoutADataManager_LogsAndStops_AndABadStoredDayStartsANewOne()
    {
        using var host = Host("12:00:00");
        using var log = new LogCapture();
        Account(42);
        // The unreadable day is logged as an error and the 900 stored seconds are dropped, so the
        // total reads 0.
        Preferences.SetString("AntiIndulged_3_42_LastLogin", "yesterday");
        Preferences.SetInt("AntiIndulged_3_42_TotalPlayTime", 900);

        var manager = new AntiIndulgedManager();
        manager.Init();
        Assert.Contains("Parse LastLogin Prefs to long failed: yesterday", log.Texts(LogKind.Error));
        Assert.Equal(0, manager.GetCurTotalPlayTime());

        manager.AddPayment(30f);
        manager.AddPayment(30f);
        Assert.Equal(60f, Preferences.GetFloat("AntiIndulged_3_42_MonthlyPayment"));
        Assert.Equal(60f, new AntiIndulgedManager().Also(m => m.Init()).GetCurrentPayment());

        // This comes last because the steps above need the data manager that is discarded here.
        SceneObjectGone();
        new AntiIndulgedManager().Init();
        Assert.Contains("Init failed DataManager null", log.Texts(LogKind.Error));
    }

    private static void SceneObjectGone() => Ferrum.Runtime.Objects.SceneObject.DiscardNow(DataManager.instance!.Owner);

    private static TestHost Host(string at)
    {
        var host = new TestHost(preferences: new MemoryPreferenceStore());
        // The wanted server time minus the offset gives the UTC clock: "12:00:00" sets it to
        // 10:00, and adding serverTimeDiff brings it back to 12:00.
        var local = Day + TimeSpan.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        host.Clock.SetUtc(local - Offset);
        DataManager.serverTimeDiff = Offset;
        Common.serverID = 3;
        return host;
    }

    private static DataManager Account(long uid)
    {
        var dm = DataManager.instance!;
        dm.UpdateAccountData(new AccountData { UID = uid });
        return dm;
    }
}

internal static class ManagerExtensions
{
    /// <summary>
    /// Returns the value it was given, so a manager can be initialised and read in one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
