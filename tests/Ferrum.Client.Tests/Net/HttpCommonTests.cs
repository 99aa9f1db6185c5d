/*
 * Checks the client's callback-style HTTP helpers and the rules that decide which URLs they may
 * fetch. A download test starts a helper, collects its end callback through Answers, and then
 * moves a TestHost's clock by hand, so that time-outs and retry waits are measured in stepped time
 * and not in real time. Bodies come from a loopback server whose gate lets bytes through on
 * demand, or from LocalServerFixture. WaitReal joins the two clocks: it waits for bytes to cross
 * the real socket while the stepped clock stands still. Where a TestHost is used, it is created
 * before the helper is called.
 */
using System.Collections;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class HttpCommonTests
{
    /// <summary>
    /// Upper bound for one wait, so that a hang ends as a failed test. It is a limit and not a
    /// delay: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Selects who runs the helper's polling: Pollers turns each value into the starter and
    /// executor arguments, and ChainHost becomes two nulls.
    /// </summary>
    public enum Poller
    {
        ChainHost,
        Component,
        Executor,
    }

    /// <summary>
    /// The time-out has to count time without movement, not total time. Forty frames of 5 s give
    /// 200 s of stepped time against a time-out of 1.5 s, and the test passes only if each newly
    /// arrived byte starts the count again. It runs once per poller, because the stall count must
    /// not depend on who does the polling.
    /// </summary>
    [Theory]
    [InlineData(Poller.ChainHost)]
    [InlineData(Poller.Component)]
    [InlineData(Poller.Executor)]
    public void SlowDownload_KeepsMoving_NeverTimesOut(Poller poller)
    {
        const int Length = 40;
        using var server = new LoopbackHttpServer();
        var gate = server.MapGated("/slow", Length);
        using var test = new TestHost();
        var req = HttpOp.Get(server.Url("/slow"));
        var progress = new List<float>();
        var (starter, executor) = Pollers(poller);

        var answer = Answers(HttpCommon.DoWebRequestWithTimeout(req, 1.5f, starter, executor, (p, total) => progress.Add(p)));

        // The 1.5 s are kept by the helper's own polling, so the request's built-in limit must
        // read 0 once the helper has taken it over. Otherwise that limit could end a slow but
        // moving download.
        Assert.Equal(0f, req.TimeoutSeconds);
        for (int sent = 0; sent < Length; sent++)
        {
            // One byte between every two polls, each frame longer than the time-out: the body always moved.
            float before = req.Progress;
            gate.Release();
            // The byte must have reached the request before the next frame. Without this wait a 5
            // s step could see unchanged progress and count as a stall.
            WaitReal(() => req.Progress != before);
            Assert.Empty(answer);
            test.Step(5f);
        }

        // Every byte is in: frames of no length until the finish is handed over, so no stall is counted.
        test.StepUntil(() => answer.Count > 0, Patience, 0f);
        Assert.False(answer[0].isTimeout);
        Assert.Equal(Length, answer[0].req.Bytes.Length);
        Assert.True(Clock.RealTime > 60f, "the download should have outlasted the runtime's own limit");
        // A value strictly between 0 and 1 shows that the callback ran during the transfer and not
        // just at its end.
        Assert.Contains(progress, p => p > 0f && p < 1f);
        req.Dispose();
    }

    /// <summary>
    /// Walks the stall count frame by frame with a time-out of 2 s. The count starts at the first
    /// poll that sees no change, and the time-out must be exceeded, not merely reached: 4 × 0.5 s
    /// gives exactly 2.0 s and no answer, and the next frame gives 2.5 s and the answer.
    /// </summary>
    [Fact]
    public void StalledDownload_IsAbortedOnceTheTimeoutHasPassedSinceTheFirstUnchangedPoll_AndItsLateFinishIsIgnored()
    {
        using var server = new LoopbackHttpServer();
        var gate = server.MapGated("/stall", 200);
        using var test = new TestHost();
        var req = HttpOp.Get(server.Url("/stall"));
        var answer = Answers(HttpCommon.DoWebRequestWithTimeout(req, 2f));
        // The half body only after the wait's first poll: had it come first (a slow test thread), that poll would
        // already see it, and the count would start a frame earlier than this test steps.
        gate.Release(100);
        WaitReal(() => req.Progress == 0.5f);

        test.Step(0.5f); // sees the first half arrive
        test.Step(0.5f); // the first poll without change: the count starts here
        test.StepFrames(4, 0.5f); // 2.0 s without change: not more than the time-out yet
        Assert.Empty(answer);

        test.Step(0.5f);
        Assert.True(Assert.Single(answer).isTimeout);

        // The abort finishes the request some time after the time-out was answered. The frames
        // that follow give that late finish a chance to call back a second time, which the single
        // answer rules out.
        test.StepUntil(() => req.Done, Patience);
        test.StepFrames(3);
        Assert.Single(answer);
        Assert.True(req.FailedTransport);
        req.Dispose();
    }

    /// <summary>
    /// Two retries mean three attempts. With a wait of 3 s and frames of 0.05 s, a retry can start
    /// up to one frame late, so a gap lies between 3.0 and 3.05 s. The extra 0.001 absorbs rounding
    /// in the summed float times.
    /// </summary>
    [Fact]
    public void GetText_WithTwoRetriesAgainstAClosedPort_TriesThreeTimesThreeSecondsApart_ThenAnswersNone()
    {
        using var test = new TestHost();
        using var closed = new RefusingPort();
        var answer = Answers(HttpCommon.getTextFromWebReq("http://127.0.0.1:" + closed.Port + "/x", 2, 5f));

        var failures = FailedAttempts(test, () => answer.Count > 0, Patience, 0.05f);
        // Another 10 s of stepped time, more than three retry waits, so that a fourth attempt or a
        // second answer would show up.
        test.StepFrames(100, 0.1f);

        Assert.Null(Assert.Single(answer));
        Assert.Equal(3, failures.Count);
        for (int i = 1; i < failures.Count; i++)
        {
            Assert.InRange(failures[i] - failures[i - 1], 3.0f - 1e-3f, 3.05f + 1e-3f);
        }
    }

    /// <summary>
    /// A null start means that the URL must be refused: the answer is null and the log names the
    /// filled URL. Otherwise start is the beginning of the expected text. Placeholders in braces
    /// stand for folders and the server address, which are known only once the test runs.
    /// </summary>
    [Theory]
    [InlineData("data/x.json", "package")]
    [InlineData("jar:file:///app.apk!/assets/data/x.json", "package")]
    [InlineData("{data}/saved.json", "saved")]
    [InlineData("{http}/Zor3D/zor3dNotice.php", "[")]
    [InlineData("{outside}", null)]
    [InlineData("{package}/../outside.json", null)]
    [InlineData("data/../../outside.json", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("http://example.invalid/x.json", null)]
    public async Task GetText_JudgesTheUrlBeforeAnyRequest(string url, string? start)
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        using var capture = new LogCapture();
        Directory.CreateDirectory(Path.Combine(AppPaths.Package, "data"));
        File.WriteAllText(Path.Combine(AppPaths.Package, "data", "x.json"), "package");
        File.WriteAllText(Path.Combine(AppPaths.PersistentData, "saved.json"), "saved");
        string outside = Path.Combine(Path.GetDirectoryName(AppPaths.Package)!, "outside.json");
        // The file really exists outside both permitted folders. A null answer therefore comes
        // from the refusal and not from a missing file.
        File.WriteAllText(outside, "outside");
        string filled = url
            .Replace("{data}", new Uri(AppPaths.PersistentData).AbsoluteUri, StringComparison.Ordinal)
            .Replace("{package}", "file://" + AppPaths.Package, StringComparison.Ordinal)
            .Replace("{outside}", new Uri(outside).AbsoluteUri, StringComparison.Ordinal)
            .Replace("{http}", server.HttpBase, StringComparison.Ordinal);

        // With no retries, a refusal is answered without a retry wait.
        var answer = Answers(HttpCommon.getTextFromWebReq(filled, 0, 5f));
        test.StepUntil(() => answer.Count > 0, Patience);

        if (start is null)
        {
            Assert.Null(answer[0]);
            Assert.True(capture.Contains(LogKind.Error, "Error While getTextFromWebReq: refused"), string.Join("\n", capture.Texts(LogKind.Error)));
            Assert.True(capture.Contains(LogKind.Error, "|" + filled));
        }
        else
        {
            Assert.StartsWith(start, answer[0], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Plain http passes for a loopback host, whatever the case of the scheme, and for other hosts
    /// when allowPlainHttp is set; https passes without it. The remaining rows must be refused: a
    /// file URL with a host, a jar URL that climbs with .. or has no inner path, backslashes, a
    /// drive letter and an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a.json", false, false)]
    [InlineData("http://example.com/a.json", true, true)]
    [InlineData("HTTP://127.0.0.1:9/a.json", false, true)]
    [InlineData("http://[::1]:9/a.json", false, true)]
    [InlineData("https://example.com/a.json", false, true)]
    [InlineData("file://server/share/a.json", false, false)]
    [InlineData("jar:file:///app.apk!/assets/../a.json", false, false)]
    [InlineData("jar:file:///app.apk", false, false)]
    [InlineData("data\\..\\..\\a.json", false, false)]
    [InlineData("C:/a.json", false, false)]
    [InlineData("", false, false)]
    public void UrlRules_PlainHttpAndFolders(string url, bool allowPlainHttp, bool passes)
    {
        string root = Path.Combine(Path.GetTempPath(), "ferrum-rules");
        string? resolved = HttpUrlRules.Resolve(url, allowPlainHttp, Path.Combine(root, "pkg"), Path.Combine(root, "data"), out string refusal);

        // Result and refusal text exclude each other: a resolved URL comes with an empty refusal,
        // and a null one with a reason.
        Assert.Equal(passes, resolved is not null);
        Assert.Equal(passes, refusal.Length == 0);
    }

    [Fact]
    public void UrlRules_ARelativePath_BecomesTheFileUrlOfThePackageFolder()
    {
        // The space in the folder name makes the test sensitive to escaping: the URL must carry it
        // as %20, as Uri.AbsoluteUri writes it.
        string root = Path.Combine(Path.GetTempPath(), "ferrum rules");
        string? resolved = HttpUrlRules.Resolve("data/x.json", false, root, root + "-data", out _);

        Assert.Equal(new Uri(Path.Combine(root, "data", "x.json")).AbsoluteUri, resolved);
    }

    /// <summary>
    /// Path, expected size, and the start of the expected error line, or null where no error is
    /// checked. A missing length and a failing status both answer -1, so the log line is what tells
    /// them apart.
    /// </summary>
    public static TheoryData<string, long, string?> HeadCases => new()
    {
        { "/Test/Head?length=1234", 1234, null },
        { "/Test/Head", -1, "Error While getSizeByLoadHeader: no Content-Length|" },
        { "/Test/Status?code=500", -1, "Error While getSizeByLoadHeader: HTTP status 500|" },
    };

    [Theory]
    [MemberData(nameof(HeadCases))]
    public async Task SizeByHead_WithoutRetries_AnswersTheLengthOrMinusOneAtOnce(string path, long size, string? error)
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        using var capture = new LogCapture();

        var answer = Answers(HttpCommon.getSizeByLoadHeader(server.HttpBase + path, 5, 0));
        test.StepUntil(() => answer.Count > 0, Patience);

        Assert.Equal(size, answer[0]);
        // A single retry wait would push the stepped clock past this bound, so staying under 1 s
        // shows that the failure was answered by the first attempt.
        Assert.True(Clock.RealTime < 1f, "no retry wait");
        if (error is not null)
        {
            Assert.True(capture.Contains(LogKind.Error, error + server.HttpBase + path), string.Join("\n", capture.Texts(LogKind.Error)));
        }
    }

    /// <summary>
    /// Follows a 60-byte body through the progress display: one registration once bytes have
    /// arrived, then updates as fractions of the total.
    /// </summary>
    [Fact]
    public void LiveProgress_RegistersOnceAboveZero_ThenUpdatesByPercent()
    {
        using var server = new LoopbackHttpServer();
        var gate = server.MapGated("/live", 60);
        using var test = new TestHost();
        var display = new FakeLiveProgress();
        HttpCommon.LiveProgress = display;

        // The test lets the body through in parts, each seen by a poll: a body that came whole between two polls, as
        // timed chunks can on a busy machine, would never show. The clock stands, so no stall is counted meanwhile.
        var answer = Answers(HttpCommon.getDataFromWebReq(server.Url("/live"), 0, 5f));
        gate.Release(10);
        test.StepUntil(() => display.Added.Count > 0, Patience, 0f);
        gate.Release(10);
        // Waits for an update beyond the fraction at registration. If 10 bytes were in when the
        // entry was added, that fraction is 10/60, about 0.17, and the next 10 bytes bring it to
        // about 0.33.
        test.StepUntil(() => display.Updates.Any(f => f > display.Added[0].Done / 60f), Patience, 0f);
        gate.Release(40);
        test.StepUntil(() => answer.Count > 0, Patience, 0f);

        Assert.Equal(60, answer[0]!.Length);
        var added = Assert.Single(display.Added);
        Assert.Equal(60, added.Total);
        Assert.EndsWith("/live", added.Label, StringComparison.Ordinal);
        Assert.NotEmpty(display.Updates);
        Assert.All(display.Updates, f => Assert.InRange(f, added.Done / 60f, 1f));
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds and answers the clock's real time at each failed attempt's line. The
    /// clock stands while an attempt is out, so a refusal that is slow to come on a loaded machine adds no time; after a
    /// failure it moves in frames of <paramref name="step"/> until the retry wait has passed. The gaps between the times
    /// are then the client's own wait, at frame resolution.
    /// </summary>
    internal static List<float> FailedAttempts(TestHost test, Func<bool> done, TimeSpan timeout, float step)
    {
        var failures = new List<float>();
        void Note(string text, string trace, LogKind kind)
        {
            if (text.StartsWith("Error While getTextFromWebReq: ", StringComparison.Ordinal))
            {
                failures.Add(Clock.RealTime);
            }
        }

        // Log.Received outlives this call, so the handler is removed in the finally block even
        // when a step throws. Otherwise it would go on collecting lines from later tests.
        Log.Received += Note;
        try
        {
            while (!done())
            {
                // Counted before stepping, so that the wait ends on a new failure and not on one
                // already noted.
                int seen = failures.Count;
                test.StepUntil(() => failures.Count > seen || done(), timeout, 0f);
                // After the last attempt the answer comes without another wait, so there is no due
                // time left to step to.
                if (done())
                {
                    break;
                }

                // The earliest time of the next attempt. For a failure noted at 3.0 s and a wait
                // of 3 s, the clock is stepped to 6.0 s or just past it and then stands again.
                float due = failures[^1] + HttpCommon.RetryWaitSeconds;
                test.StepUntil(() => Clock.RealTime >= due || done(), timeout, step);
            }
        }
        finally
        {
            Log.Received -= Note;
        }

        return failures;
    }

    /// <summary>
    /// Collects end callbacks in a list, so that a test can tell three cases apart: still running
    /// (empty), answered with null (one null entry) and answered twice (two entries). The list
    /// fills later, while the host is stepped.
    /// </summary>
    internal static List<T> Answers<T>(LinkCallBack<T> node)
    {
        var seen = new List<T>();
        node.SetCB_End(seen.Add);
        return seen;
    }

    /// <summary>
    /// Sleeps on the real clock without stepping the host, so no poll runs and no stepped time
    /// passes meanwhile. Throws when the condition still fails after Patience.
    /// </summary>
    internal static void WaitReal(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the body did not move");
            }

            Thread.Sleep(1);
        }
    }

    private static (ICorouteStarter?, IScheduler<Func<IEnumerator?>>?) Pollers(Poller poller) => poller switch
    {
        Poller.Component => (new SceneObject("poller").Add<PollHost>(), null),
        Poller.Executor => (null, SystemExecutors.MakeWebRequests().Scheduler),
        _ => (null, null),
    };

    /// <summary>
    /// Needs no body of its own: what ICorouteStarter asks for is already met through Component or
    /// the interface itself.
    /// </summary>
    private sealed class PollHost : Component, ICorouteStarter;

    /// <summary>
    /// Records what the client tells the display. AddData hands out a unit that writes into the
    /// shared Updates list, so fractions from different downloads would land in one list in call
    /// order.
    /// </summary>
    private sealed class FakeLiveProgress : ILiveDownloadProgress
    {
        public List<(long Done, long Total, string Label)> Added { get; } = [];

        public List<float> Updates { get; } = [];

        /// <summary>
        /// A missing or unreadable length header counts as size 0.
        /// </summary>
        public long getWebReqSize(HttpOp webreq) =>
            long.TryParse(webreq.Header("Content-Length"), out long size) ? size : 0;

        public ILiveDownloadUnit AddData(long done, long total, string label)
        {
            Added.Add((done, total, label));
            return new Unit(Updates);
        }

        private sealed class Unit(List<float> updates) : ILiveDownloadUnit
        {
            public void UpdateDataByPercent01(float fraction) => updates.Add(fraction);
        }
    }
}
