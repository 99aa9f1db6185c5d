/*
 * Checks the work DataManager repeats over frames: regenerating action points, sending the login
 * analytics event, and ticking the play time. Fakes for login, analytics and play time are placed
 * in the static DataManager.Neighbours after the host is created, and stepping frames lets the
 * routines run. Started prepares the point tests with a fixed clock, settings, caps and items, but
 * leaves the player logged out. The analytics test also changes the static Common.serverID, which
 * is why the class sits in a collection that does not run in parallel with others.
 */
using System.Reflection;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

[CollectionDefinition(nameof(ServerIDCollection), DisableParallelization = true)]
public sealed class ServerIDCollection;

[Collection(nameof(ServerIDCollection))]
public sealed class PeriodicTaskTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Unix seconds of Start, the unit in which the item records store their change time.
    /// </summary>
    private static readonly long Now = (long)(Start - DateTime.UnixEpoch).TotalSeconds;

    private sealed class Login : ILoginState
    {
        public bool IsLogined { get; set; }
    }

    private sealed class Analytics : ILoginAnalytics
    {
        public readonly List<(int Server, long Account)> Sent = [];

        public void LogEvent_Login(int serverID, long accountUID) => Sent.Add((serverID, accountUID));
    }

    private sealed class PlayTime : IPlayTimeChecks
    {
        public bool IsInited { get; set; } = true;

        public AntiIndulgedManager.ValidToPlayFlag Answer { get; set; }

        public int Seconds { get; private set; }

        public int Messages { get; private set; }

        /// <summary>
        /// A refusal must come with the general callback; it is only compared and counted here, not
        /// invoked.
        /// </summary>
        public AntiIndulgedManager.ValidToPlayFlag CheckValidToPlayFlag(Action<AntiIndulgedManager.ValidToPlayFlag>? notValidCB)
        {
            if (Answer != AntiIndulgedManager.ValidToPlayFlag.Valid)
            {
                Assert.Equal(AntiIndulgedManager.NotValidToPlayGeneralCB, notValidCB);
                Messages++;
            }

            return Answer;
        }

        public void UpdateTotalPlayTime() => Seconds++;
    }

    /// <summary>
    /// Item 1 holds the action points under test, while item 2 is a fixed second case: 4 points
    /// changed 120 s ago at 60 s each give 4 + 2 = 6. With withAP false the player has no record of
    /// item 1 at all.
    /// </summary>
    private static (TestHost Host, DataManager Model, Login Login) Started(long apCount, long apChanged, int apMax, bool withAP = true)
    {
        var t = new TestHost();
        t.Clock.SetUtc(Start);
        var dm = DataManager.instance!;
        var login = new Login();
        DataManager.Neighbours.Login = login;
        // The field is private, so it is set by reflection; renaming it makes GetField return null
        // and this line throw.
        typeof(DataManager).GetField("_stuffData", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(dm, new DSStuff { stackItemDSList = [new StackItemDS { ID = 1 }] });
        dm.UpdateGlobalSettingsClient(new GlobalSettingsClient { apRecoveryInterval = 300, bpRecoveryInterval = 60 });
        dm.UpdateAccountCalcAttri(new AccountCalcAttri { APMax = apMax, BPMax = 10 });
        List<StackItemInstance> items = [new() { UID = 2, ItemID = 2, Count = 4, ModitfidTime = Now - 120 }];
        if (withAP)
        {
            items.Add(new() { UID = 1, ItemID = 1, Count = apCount, ModitfidTime = apChanged });
        }

        dm.UpdateItemInsList(0, items, null);
        t.StepFrames(3);
        return (t, dm, login);
    }

    /// <summary>
    /// One point returns per 300 s, and a negative changedAgo lies in the past. 1000 s give 3 whole
    /// points, so 10 becomes 13; 3600 s give 12, so 18 stops at the cap of 20. A count of 25 above
    /// the cap is kept, a change time in the future adds nothing, and a missing record counts as
    /// full.
    /// </summary>
    [Theory]
    [InlineData(10, -1000, 20, true, 13)]
    [InlineData(18, -3600, 20, true, 20)]
    [InlineData(25, -3600, 20, true, 25)]
    [InlineData(10, 10, 20, true, 10)]
    [InlineData(0, 0, 20, false, 20)]
    public void ActionPoints_RegenerateUpToTheCap(long count, long changedAgo, int cap, bool withAP, long expected)
    {
        var (t, dm, login) = Started(count, Now + changedAgo, cap, withAP);
        using var host = t;
        // Frames have already run, yet both values stay 0 until the login flag is set.
        Assert.Equal((0L, 0L), (dm.nowAP, dm.nowBP));

        login.IsLogined = true;
        t.StepFrames(3);
        Assert.Equal(expected, dm.nowAP);
        Assert.Equal(6L, dm.nowBP);
    }

    [Fact]
    public void AnalyticsEvent_GoesOutOnceOnThePassAfterTheServerIsKnown()
    {
        var saved = Common.serverID;
        try
        {
            using var t = new TestHost();
            using var log = new LogCapture();
            var dm = DataManager.instance!;
            var analytics = new Analytics();
            DataManager.Neighbours.Analytics = analytics;
            dm.UpdateAccountData(new AccountData { UID = 9 });
            Common.serverID = 0;

            dm.OnLoginReplyAnalyticsLogEvent();
            Assert.Contains("OnLoginReplyAnalyticsLogEvent: False | False | False | True", log.Texts(LogKind.Log));
            // The server becomes known only after the call, so the event has to wait for a later
            // pass: nothing after 20 frames, one event by 40, and no second one after 60 more.
            Common.serverID = 3;
            t.StepFrames(20);
            Assert.Empty(analytics.Sent);
            t.StepFrames(20);
            Assert.Equal([(3, 9L)], analytics.Sent);
            t.StepFrames(60);
            Assert.Single(analytics.Sent);
        }
        finally
        {
            Common.serverID = saved;
        }
    }

    [Fact]
    public void PlayTimeTicker_OneRunsAtATime_AndAClosedWindowEndsIt()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        var play = new PlayTime();
        DataManager.Neighbours.PlayTime = play;

        dm.StartNamedRoutine("UpdateCHSAntiIndulged");
        dm.StartNamedRoutine("UpdateCHSAntiIndulged");
        // Two runs side by side would have counted 4 seconds here instead of 2.
        t.StepFrames(130);
        Assert.Equal(2, play.Seconds);
        Assert.Contains("UpdateCHSAntiIndulged already running: this start is ignored", log.Texts(LogKind.Log));

        play.Answer = AntiIndulgedManager.ValidToPlayFlag.OutOfTimeRange;
        t.StepFrames(200);
        // A single message over 200 frames shows that the routine ended at the refusal; one that
        // kept checking would have added more.
        Assert.Equal((2, 1), (play.Seconds, play.Messages));
    }
}
