/*
 * Drives the remote log client against a local HTTP server and checks what reaches that server's
 * RemoteLog desk. A test builds a TestHost, points the shared manager at a host through a fake
 * getter, then either fetches a level with getLv or sets one directly with setReportLv. Lines
 * written through Log afterwards become AddLog.php posts, which arrive only while the test steps
 * frames. The level and sequence counter are static on RemoteLogManager, and the level also
 * changes the static Log settings, so state outlives a single test object.
 */
using Ferrum.Client.Net;
using Ferrum.LocalServer.Http;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>
/// The tests change process-wide log settings, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(nameof(ProcessLogCollection))]
public sealed class RemoteLogManagerTests : IDisposable
{
    private const string Password = "k3u9w13tdflp6hvq6ygkwfwgoejp";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit creates a new instance for each test, so these initialisers read the settings before
    /// the test body changes them, and Dispose puts them back.
    /// </summary>
    private readonly bool enabled = Log.Enabled;
    private readonly LogKeep keep = Log.Keep;

    public void Dispose()
    {
        Log.Enabled = enabled;
        Log.Keep = keep;
    }

    [Fact]
    public async Task Level6_PostsWarningsAndAssertions_AsWarningAndError_InFormOrder_AndNoPlainLine()
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        using var capture = new LogCapture();
        var desk = server.Server.RemoteLog;
        desk.TrackingLevel = 6;
        var manager = Manager(server.HttpBase + "/Zor3D/RemoteLog/");

        manager.getLv("S1");
        // The level decides which kinds are posted, so the lines below wait until the server's
        // answer has been applied.
        test.StepUntil(() => RemoteLogManager.reportLevel == 6, Patience);
        Assert.True(Log.Enabled);
        Assert.Equal(LogKeep.WarningAndUp, Log.Keep);

        Log.Info("plain line");
        Log.Warning("warning line");
        Log.Assert(false, "assertion line");
        test.StepUntil(() => Posts(desk).Count == 2, Patience);
        // Ten further frames give an unwanted third post, such as the plain line, time to arrive
        // before the count is checked again.
        test.StepFrames(10);

        var level = Assert.Single(desk.Forms, f => f.Path == "GetTrackingLevel.php");
        // Comparing the whole list pins the order of the form fields as well as their values; the
        // account values come from FakeGetter.
        Assert.Equal(
            [new("pw", Password), new("DeviceID", PlatformInfo.DeviceId), new("AcctID", "42"), new("AcctName", "機兵"), new("LastServer", "S1"), new("Platform", "windows"), new("Info", "")],
            level.Fields);
        var posts = Posts(desk);
        Assert.Equal(2, posts.Count);
        Assert.Equal(["pw", "DeviceID", "type", "msg", "logSequID"], posts[0].Fields.Select(f => f.Key));
        Assert.Equal(Password, posts[0]["pw"]);
        // Looked up by message rather than index, so the test does not depend on which post
        // arrives first. The text before the bar is the logged line.
        var warning = Assert.Single(posts, p => p["msg"]!.StartsWith("warning line|", StringComparison.Ordinal));
        Assert.Equal("Warning", warning["type"]);
        var assertion = Assert.Single(posts, p => p["msg"]!.StartsWith("assertion line|", StringComparison.Ordinal));
        Assert.Equal("Error", assertion["type"]);
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal) || l.Trace.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Lines_CarryTheirSequenceInLogOrder_AndALineWithoutTraceGetsTheTraceOfWhereItWasHandled()
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var desk = server.Server.RemoteLog;
        var manager = Manager(server.HttpBase + "/Zor3D/RemoteLog/");
        RemoteLogManager.setReportLv(4);

        Log.Error("first");
        Log.Error("second");
        Log.Error("third");
        test.StepUntil(() => Posts(desk).Count == 3, Patience);

        // Keying by sequence number makes arrival order irrelevant, and ToDictionary throws if two
        // posts carry the same number.
        var bySequence = Posts(desk).ToDictionary(p => p["logSequID"]!, p => p["msg"]!);
        Assert.StartsWith("first|", bySequence["0"], StringComparison.Ordinal);
        Assert.StartsWith("second|", bySequence["1"], StringComparison.Ordinal);
        Assert.StartsWith("third|", bySequence["2"], StringComparison.Ordinal);
        // This method's name appears in the trace only if the line was handled on the calling
        // stack, while Log.Error was still running.
        Assert.Contains(nameof(Lines_CarryTheirSequenceInLogOrder_AndALineWithoutTraceGetsTheTraceOfWhereItWasHandled), bySequence["0"], StringComparison.Ordinal);
        // The counter holds the next number to give out: after 0, 1 and 2 it stands at 3.
        Assert.Equal(3, RemoteLogManager.logSequID);
    }

    /// <summary>
    /// The lowest set bit chooses the setting: 12 is 8 + 4, so 4 wins and gives ErrorsOnly, just as
    /// 6 is 4 + 2 and gives WarningAndUp. Levels 16 and 0 switch the log off and leave Keep at the
    /// value set beforehand.
    /// </summary>
    [Theory]
    [InlineData(1, true, LogKeep.All)]
    [InlineData(2, true, LogKeep.WarningAndUp)]
    [InlineData(6, true, LogKeep.WarningAndUp)]
    [InlineData(4, true, LogKeep.ErrorsOnly)]
    [InlineData(12, true, LogKeep.ErrorsOnly)]
    [InlineData(8, true, LogKeep.ExceptionsOnly)]
    [InlineData(16, false, LogKeep.ExceptionsOnly)]
    [InlineData(0, false, LogKeep.ExceptionsOnly)]
    public void SetLevel_SetsTheDeviceLogByItsLowestBit(int level, bool on, LogKeep kept)
    {
        using var test = new TestHost();
        Log.Keep = LogKeep.ExceptionsOnly;

        RemoteLogManager.setReportLv(level);

        Assert.Equal(level, RemoteLogManager.reportLevel);
        Assert.Equal(on, Log.Enabled);
        Assert.Equal(kept, Log.Keep);
        // level & -level isolates the lowest set bit, so 12 gives 4. For 0 it gives 0, which must
        // not count as a kind to log.
        Assert.Equal(level != 0, RemoteLogManager.needToLog((ReportLevel)(level & -level)));
    }

    /// <summary>
    /// One body is not JSON at all; the other parses but has an empty msg. Both must lead to the
    /// same retry.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"result\":\"ok\",\"msg\":\"\"}")]
    public async Task AReplyWithoutALevel_IsLogged_AndAskedAgainFiveSecondsLater(string body)
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var desk = server.Server.RemoteLog;
        desk.TrackingLevel = 2;
        desk.AnswerInstead(body, 1);
        float? refusedAt = null;
        Log.Received += (text, _, kind) =>
        {
            if (kind == LogKind.Error && text.EndsWith(body, StringComparison.Ordinal))
            {
                // Only the first matching error sets the time, so a repeated line cannot move the
                // start of the measured wait.
                refusedAt ??= Clock.RealTime;
            }
        };
        var manager = Manager(server.HttpBase + "/Zor3D/RemoteLog/");

        manager.getLv("");
        // The clock stands while a request or its reply is out, so slow threads on a loaded machine add no time: what
        // is measured is the client's wait between the unusable reply and asking again.
        test.StepUntil(() => refusedAt is not null, Patience, 0f);
        float waited = test.WaitUntilSeen(refusedAt!.Value, RemoteLogManager.RetryWaitSeconds, () => desk.Forms.Count > 1, Patience, 0.05f);
        test.StepUntil(() => RemoteLogManager.reportLevel == 2, Patience, 0f);

        Assert.Equal(2, desk.Forms.Count);
        // Time advances in steps of 0.05, so the second request may be seen up to two steps after
        // the five seconds; the 1e-3 absorbs float rounding.
        Assert.InRange(waited, 5.0f - 1e-3f, 5.1f + 1e-3f);
    }

    [Fact]
    public async Task TwoFetches_RunTwoLoops()
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var desk = server.Server.RemoteLog;
        desk.TrackingLevel = 8;
        var manager = Manager(server.HttpBase + "/Zor3D/RemoteLog/");

        manager.getLv("a");
        manager.getLv("b");
        // Two forms show that the second getLv neither replaces nor cancels the first.
        test.StepUntil(() => desk.Forms.Count == 2 && RemoteLogManager.reportLevel == 8, Patience);

        // Sorted because the two requests may reach the server in either order.
        Assert.Equal(["a", "b"], desk.Forms.Select(f => f["LastServer"]).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(null, "no host is set", LogKind.Log)]
    [InlineData("", "no host is set", LogKind.Log)]
    [InlineData("http://example.invalid/Zor3D/RemoteLog/", "refused the host", LogKind.Warning)]
    public async Task WithoutAUsableHost_NothingIsFetchedOrPosted_AndTheLogSaysSoOnce(string? host, string said, LogKind kind)
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        using var capture = new LogCapture();
        var manager = Manager(host);

        manager.getLv("S1");
        RemoteLogManager.setReportLv(4);
        Log.Error("an error");
        Log.Error("another error");
        // Nothing is expected to arrive, so there is no condition to wait for; a fixed run of
        // frames gives a stray request its chance.
        test.StepFrames(30);

        Assert.Empty(server.Server.RemoteLog.Forms);
        // No host is how local play runs, so it is no warning; a host refused is.
        Assert.Single(capture.Texts(kind), t => t.Contains(said, StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Texts(LogKind.Warning), t => kind != LogKind.Warning && t.Contains(said, StringComparison.Ordinal));
    }

    private static RemoteLogManager Manager(string? host)
    {
        var manager = RemoteLogManager.Instance!;
        manager.dataGetter = new FakeGetter(host);
        return manager;
    }

    /// <summary>
    /// Leaves out the level requests, which land in the same Forms list. The filter runs anew on
    /// each call, so a StepUntil condition sees posts that arrived since the last frame.
    /// </summary>
    private static List<RemoteLogForm> Posts(RemoteLogDesk desk) => desk.Forms.Where(f => f.Path == "AddLog.php").ToList();

    private sealed class FakeGetter(string? host) : IRemoteLogManagerDataGetter
    {
        public string SECRECTWORD => Password;

        public string? Host => host;

        public string AcctID => "42";

        /// <summary>
        /// A non-ASCII name, so the field comparison also covers its encoding on the way to the
        /// server.
        /// </summary>
        public string AcctName => "機兵";
    }
}
