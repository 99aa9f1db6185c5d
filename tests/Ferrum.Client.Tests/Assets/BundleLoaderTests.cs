/*
 * Pins down the bundle loader's main rules: sharing one attempt per path, retry limits, blocked
 * downloads, delayed unloading, the limit on unused bundles and the compression mode gate. It also
 * tests two helpers directly, the live download progress and the error collector that restarts
 * failed jobs. Each test builds its own TestHost with a scripted transport where web answers
 * matter, and time passes only as the test steps frames. Checks made without stepping therefore
 * show what happens inside the call itself.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

public sealed class BundleLoaderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Both loads start before any frame is stepped, so the second finds the first still running
    /// and joins it; both lists then hold the same result object.
    /// </summary>
    [Fact]
    public void TwoLoadsOfOnePath_MakeOneAttempt_AndShareTheResult()
    {
        var (path, bytes) = Pack("ui", 1);
        var transport = new ScriptedHttpTransport(_ => Ok(bytes));
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;

        var a = Answer(loader.LoadBundleAsync(path, null, 0, "tagA", ("c", "n")));
        var b = Answer(loader.LoadBundleAsync(path, null, 0, "tagB", ("c", "n")));
        test.StepUntil(() => a.Count > 0 && b.Count > 0, Patience);

        Assert.True(a[0].isSuccess, a[0].err);
        Assert.Same(a[0], b[0]);
        Assert.Single(transport.Asked);
        loader.ReleaseUseofBundle("tagA");
        test.StepFrames(2, 1f);
        // The bundle still has tagB as a user, so giving up tagA does not make it unused.
        Assert.Equal(0, loader.UnusedCount);
        Assert.True(a[0].bundle!.IsOpen);
    }

    /// <summary>
    /// A web path gets 11 attempts, the first and ten more; a file path gets 2; NoRetry allows only
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(Cdn + "bad_00ff", 0, 11)]
    [InlineData("file:///nowhere/bad_00ff", 0, 2)]
    [InlineData(Cdn + "bad_00ff", (int)BundleLoadingOption.NoRetry, 1)]
    public void AFailingPath_IsAttemptedUpToItsLimit(string path, int options, int attempts)
    {
        var transport = ScriptedHttpTransport.Always(500, "no");
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;
        int tries = 0;
        var answer = Answer(loader.LoadBundleAsync(path, null, options, "t", ("c", "n")));
        var collector = loader.ErrorCollector;

        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(60), 0.25f);

        // A file load does not pass through the scripted transport, so its attempts are read from
        // the collector's count of registrations instead of from the requests.
        tries = path.StartsWith("file", StringComparison.Ordinal) ? CountLogs(collector) : transport.Asked.Count;
        Assert.False(answer[0].isSuccess);
        // Running out of attempts must mark the result as not retryable; the NoRetry case is
        // exempt from this check.
        Assert.True(answer[0].nonRetryable || options != 0);
        Assert.Equal(attempts, tries);
    }

    [Fact]
    public void NoDownload_OfAnUncachedWebPath_AnswersAtOnce_WithNoJobOrRequest()
    {
        var transport = ScriptedHttpTransport.Always(500, "no");
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;

        // The answer is checked before any frame is stepped, so the refusal has to come from
        // within the call. The frames stepped at the end would reveal a late request.
        var answer = Answer(loader.LoadBundleAsync(Cdn + "far_0a", null, (int)BundleLoadingOption.NoDownload, "t", ("c", "n")));

        Assert.Single(answer);
        Assert.Equal("download with web but blocked by canDownload(pchk)", answer[0].err);
        Assert.True(answer[0].nonRetryable);
        Assert.Equal(0, loader.ErrorCollector.loadingCnt);
        Assert.Empty(loader.ErrorCollector.SessionedJob);
        test.StepFrames(3);
        Assert.Empty(transport.Asked);
    }

    [Fact]
    public void AReleasedBundle_UnloadsBetween10And11Seconds_EvenAcrossAWallClockJump_AndItsObjectsStay()
    {
        var (path, bytes) = Pack("ui", 2);
        using var test = new TestHost(transport: new ScriptedHttpTransport(_ => Ok(bytes)));
        var loader = DorvaAssetBundleLoader.Instance!;
        var answer = Answer(loader.LoadBundleAsync(path, null, 0, "t", ("c", "n")));
        test.StepUntil(() => answer.Count > 0, Patience);
        var pack = answer[0].bundle!;
        var text = (TextContent)pack.LoadAsset("assets/a.txt", typeof(TextContent))!;

        loader.ReleaseUseofBundle(path, "t");
        // Moves the wall clock back an hour right after the release. The unload must still come on
        // time, so its delay cannot depend on UTC time.
        test.Clock.SetUtc(test.Clock.UtcNow.AddHours(-1));
        // About 9.9 s after the release the pack is still open, and about 1.2 s later, at roughly
        // 11.1 s, it must be closed.
        Step(test, 9.9f);
        Assert.True(pack.IsOpen);
        Step(test, 1.2f);
        Assert.False(pack.IsOpen);
        // The text was loaded before the unload and keeps its content after the pack is closed.
        Assert.Equal("hello", text.Text);
    }

    [Fact]
    public void TwentyOneReleasedAtOnce_LeaveTwenty()
    {
        var packs = Enumerable.Range(1, 21).Select(i => Pack("p" + i, (ulong)i)).ToArray();
        // Keyed by absolute path, because that is the part of the request address the transport
        // looks up.
        var byPath = packs.ToDictionary(p => new Uri(p.Path).AbsolutePath, p => p.Bytes);
        using var test = new TestHost(transport: new ScriptedHttpTransport(r => Ok(byPath[r.RequestUri!.AbsolutePath])));
        var loader = DorvaAssetBundleLoader.Instance!;
        var answers = packs.Select(p => Answer(loader.LoadBundleAsync(p.Path, null, 0, "t", ("c", "n")))).ToList();
        test.StepUntil(() => answers.All(a => a.Count > 0), Patience);

        loader.ReleaseUseofBundle("t");

        // At most 20 unused bundles stay loaded, so releasing 21 closes one within the release
        // call; which one is not checked.
        Assert.Equal(20, loader.UnusedCount);
        Assert.Equal(1, answers.Count(a => !a[0].bundle!.IsOpen));
    }

    [Fact]
    public void ModeGate_ReleasesTheFirstAtOnce_AndSwitchesOnlyWhenTheCurrentModeIsIdle()
    {
        using var test = new TestHost(transport: ScriptedHttpTransport.Always(500, "no"));
        var loader = DorvaAssetBundleLoader.Instance!;
        var entry = ("m", UInt128.One);

        // An idle gate admits the first request at once and takes over its mode, here compressed.
        var first = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, 0));
        Assert.Single(first);
        Assert.Equal(CacheCompressionMode.Compressed, loader.nowMode_Type);
        Assert.True(PackCache.CompressNewEntries);

        var other = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, (int)BundleLoadingOption.NonCompressed));
        // Admitted although the non-compressed request came earlier, because it matches the
        // current mode.
        var second = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, 0));
        Assert.Empty(other);
        Assert.Single(second);

        // One of two compressed places is returned, so the other mode still waits; returning the
        // second one switches the gate.
        first[0].Value.Trigger(null!);
        Assert.Empty(other);
        second[0].Value.Trigger(null!);
        Assert.Single(other);
        Assert.Equal(CacheCompressionMode.NonCompressed, loader.nowMode_Type);
        Assert.False(PackCache.CompressNewEntries);
    }

    [Fact]
    public void LiveProgress_SumsEntries_ClampsFractions_AndClearsTwoToThreeSecondsAfterTheEnd()
    {
        using var test = new TestHost();
        var live = LiveDownloadProgress.Instance!;
        var a = live.AddData(0, 100, "a");
        var b = live.AddData(0, 300, "b");
        a.UpdateDataByPercent01(0.5f);
        b.UpdateDataByPercent01(0.5f);
        // Half of 100 plus half of 300 is 200, out of 400.
        Assert.Equal((200L, 400L), Sums(live));

        a.UpdateDataByPercent01(1.5f);
        b.UpdateDataByPercent01(-0.2f);
        // 1.5 is limited to 1 and gives 100, and -0.2 is limited to 0 and gives 0. The sum drops
        // from 200 to 100, so progress may go backwards.
        Assert.Equal((100L, 400L), Sums(live));

        b.UpdateDataByPercent01(1f);
        // Both entries are now complete. The sums stay visible for the next 1.9 s and are gone
        // after a further 1.5 s, about 3.4 s after the end.
        Step(test, 1.9f);
        Assert.Equal((400L, 400L), Sums(live));
        Step(test, 1.5f);
        Assert.Equal((0L, 0L), Sums(live));
    }

    [Fact]
    public void Collector_RestartsInBatchesOf50PerFrame_AndDelaysAllTimeoutBatches()
    {
        using var test = new TestHost();
        var collector = new Ferrum.Runtime.Objects.SceneObject("aec").Add<AssetErrorCollector>();
        var frames = new List<long>();
        for (int i = 0; i < 120; i++)
        {
            // Registers a job with its restart callback and fails it straight away, so all 120
            // restarts are queued before the first frame. The callback notes the frame it runs in.
            collector.registerCount("j" + i, _ => frames.Add(Ferrum.Runtime.Timing.Clock.Frame)).registerError("boom");
        }

        Step(test, 3f, 0.5f);
        // GroupBy keeps the order of first appearance, so the sizes are in frame order: 50, 50 and
        // the remaining 20.
        Assert.Equal([50, 50, 20], frames.GroupBy(f => f).Select(g => g.Count()));

        var timeouts = new List<int>();
        // This batch holds nothing but a time-out, so its restart is put off: it has not come
        // after 2.5 s but has after 5 s.
        collector.registerCount("t", n => timeouts.Add(n)).registerError("Request timeout");
        Step(test, 2.5f, 0.5f);
        Assert.Empty(timeouts);
        Step(test, 2.5f, 0.5f);
        Assert.Equal([1], timeouts);
    }

    private static int CountLogs(AssetErrorCollector collector) => (int)collector.registeredTotal;

    /// <summary>
    /// Gives the progress as (done, total), taken from the pair's Key and Value.
    /// </summary>
    private static (long, long) Sums(LiveDownloadProgress live)
    {
        var p = live.getNowProgress();
        return (p.Key, p.Value);
    }

    /// <summary>
    /// Steps whole frames until the sum reaches seconds, so the last frame may run past it.
    /// </summary>
    private static void Step(TestHost test, float seconds, float frame = 0.1f)
    {
        for (float t = 0; t < seconds; t += frame)
        {
            test.Step(frame);
        }
    }
}
