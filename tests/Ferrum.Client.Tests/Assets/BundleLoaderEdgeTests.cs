/*
 * Exercises the bundle loader where timing matters: trace order, stalled transfers, reset during a
 * load, one progress callback shared by two loads, and the compression mode gate. Each test
 * creates a TestHost first and then takes the loader's Instance. Order is forced in two ways: a
 * ManualResetEventSlim holds back a scripted answer, or a place in the mode gate is taken with
 * CachedReq_GetAssetBundle and given back by Trigger. Results arrive in lists made by Answer, so
 * an empty list means that the load or request is still waiting.
 */
using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// the first test changes the static BaseCommon.showBundleLog.
/// </summary>
[Collection("BundleLog")]
public sealed class BundleLoaderEdgeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void AWebLoad_WithTheBundleLogOn_TracesTheAskTheAnswerAndTheTakeInOrder()
    {
        var (path, bytes) = Pack("ui", 5);
        using var test = new TestHost(transport: new ScriptedHttpTransport(_ => Ok(bytes)));
        using var log = new LogCapture();
        var loader = DorvaAssetBundleLoader.Instance!;
        // The switch is static, so its old value is kept and put back in the finally block;
        // otherwise it would carry over into later tests.
        bool was = BaseCommon.showBundleLog;
        BaseCommon.showBundleLog = true;
        List<BundleResult> answer;
        try
        {
            // Occupies the gate in non-compressed mode. The web load below passes options 0, which
            // asks for compressed mode, so it must wait until this place is given back.
            var holderAnswer = Answer(loader.CachedReq_GetAssetBundle(Cdn + "h_1", ("h", UInt128.One), (int)BundleLoadingOption.NonCompressed));
            answer = Answer(loader.LoadBundleAsync_Direct_Web(path, null, 0));
            test.StepFrames(10, 0.1f);
            Assert.Empty(answer);
            // Gives back the only non-compressed place, which lets the gate change mode and the
            // waiting load go on.
            holderAnswer[0].Value.Trigger(null!);
            test.StepUntil(() => answer.Count > 0, Patience, 0.1f);
        }
        finally
        {
            BaseCommon.showBundleLog = was;
        }

        Assert.True(answer[0].isSuccess, answer[0].err);
        var lines = log.Texts(LogKind.Log).ToList();
        string head = "LoadBundleAsync_Direct(download:True)";
        // Finds the first line for each of the three numbered steps of this path. FindIndex
        // answers -1 for a missing line, so presence is checked before order.
        int[] at = new[] { " 1:", " 2:", " 3:" }.Select(m => lines.FindIndex(l => l.StartsWith(head + m + path + "|", StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.True(at[0] < at[1] && at[1] < at[2]);
        Assert.Contains("LoadBundleAsync_Direct(download:True|noDL:False):" + path, lines);
    }

    /// <summary>
    /// Uses a real server because the transfer has to stop part-way, which a scripted answer with a
    /// complete body does not do.
    /// </summary>
    [Fact]
    public async Task AWebLoad_ThatStalls_AnswersITimeout_AndCompletesItsLiveEntry()
    {
        await using var server = await Ferrum.Client.Tests.Net.LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var loader = DorvaAssetBundleLoader.Instance!;
        var live = LiveDownloadProgress.Instance!;
        string path = server.HttpBase + "/Test/Stall?bytes=100";
        var calls = new List<(float, float)>();

        var answer = Answer(loader.LoadBundleAsync_Direct_Web(path, (p, t) => calls.Add((p, t)), 0));
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(60), 0.5f);

        Assert.False(answer[0].isSuccess);
        Assert.Equal("ITimeout", answer[0].err);
        // A stall is reported as a failure that may be tried again.
        Assert.False(answer[0].nonRetryable);
        Assert.Null(answer[0].bundle);
        // A finished download reports (1, 1) to its callback, so that pair must not turn up for a
        // failed one.
        Assert.DoesNotContain((1f, 1f), calls);
        // The failed load's live entry counts as complete, so it does not hold the overall
        // progress below its total.
        Assert.Equal(live.nowDownloadTotal, live.nowDownloaded);
        // The failed load must also give back its place in the mode gate, or requests for the
        // other mode would wait without end.
        Assert.Equal(0, loader.ActiveCount(CacheCompressionMode.Compressed));
    }

    /// <summary>
    /// The local load gets the same stalling address but answers with the text of the aborted
    /// request, not with "ITimeout" as the web load does. The empty exception log shows that the
    /// half-received pack was not used.
    /// </summary>
    [Fact]
    public async Task ALocalLoad_ThatStalls_AnswersTheAbort_WithoutTouchingItsUnfinishedPack()
    {
        await using var server = await Ferrum.Client.Tests.Net.LocalServerFixture.StartAsync();
        using var test = new TestHost();
        using var log = new LogCapture();
        var loader = DorvaAssetBundleLoader.Instance!;

        // Half the body comes, then nothing: the stall time-out aborts the request before its end is back.
        var answer = Answer(loader.LoadBundleAsync_Local(server.HttpBase + "/Test/Stall?bytes=100", 0, null));
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(60), 0.5f);

        Assert.False(answer[0].isSuccess);
        Assert.Null(answer[0].bundle);
        Assert.Equal("Request aborted", answer[0].err);
        Assert.Empty(log.Texts(LogKind.Exception));
        Assert.Equal(0, loader.ActiveCount(CacheCompressionMode.Compressed));
    }

    /// <summary>
    /// The held pack is first loaded after the reset, so whether it stays open after its release
    /// depends only on whether the hold outlived the reset.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_WaitsForRunningLoads_AndKeepsTheHoldsOnlyWhenAsked(bool keepHoldingMap)
    {
        var (running, rb) = Pack("running", 1);
        var (held, hb) = Pack("held", 2);
        using var gate = new ManualResetEventSlim(false);
        var transport = new ScriptedHttpTransport(r =>
        {
            if (r.RequestUri!.AbsolutePath.Contains("running", StringComparison.Ordinal))
            {
                // Blocks the answer to the "running" pack until the test opens the gate; the time
                // limit keeps a failed test from hanging here.
                gate.Wait(Patience);
                return Ok(rb);
            }

            return Ok(hb);
        });
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;
        int resets = 0;
        loader.OnResetEvent += () => resets++;
        loader.HoldASpecialAsset(held);
        var load = Answer(loader.LoadBundleAsync(running, null, 0, "t", default));
        // Waits until the request has reached the transport, so that Reset meets a load that is
        // really in progress.
        test.StepUntil(() => transport.Asked.Count > 0, Patience);

        var done = Answer(loader.Reset(keepHoldingMap));
        test.StepFrames(5, 0.1f);
        // While the load runs, Reset neither answers nor raises its event.
        Assert.Empty(done);
        Assert.Equal(0, resets);

        gate.Set();
        test.StepUntil(() => done.Count > 0, Patience);
        Assert.Single(load);
        Assert.Equal(1, resets);

        var h = Answer(loader.LoadBundleAsync(held, null, 0, "u", default));
        test.StepUntil(() => h.Count > 0, Patience);
        Assert.True(h[0].isSuccess, h[0].err);
        loader.ReleaseUseofBundle("u");
        // 48 steps of 0.25 s make 12 s, enough for a released bundle that nothing holds to be
        // unloaded.
        for (int i = 0; i < 48; i++)
        {
            test.Step(0.25f);
        }

        // Open when the holds were kept (true), closed when they were dropped (false).
        Assert.Equal(keepHoldingMap, h[0].bundle!.IsOpen);
    }

    [Fact]
    public void OneProgressCallback_SharedByTwoRunningAttempts_ReportsOnlyTheLaterOne_UntilEitherEnds()
    {
        var (first, fb) = Pack("first", 1);
        var (second, sb) = Pack("second", 1);
        using var gateFirst = new ManualResetEventSlim(false);
        using var gateSecond = new ManualResetEventSlim(false);
        var transport = new ScriptedHttpTransport(r =>
        {
            bool isFirst = r.RequestUri!.AbsolutePath.Contains("first", StringComparison.Ordinal);
            (isFirst ? gateFirst : gateSecond).Wait(Patience);
            return Ok(isFirst ? fb : sb);
        });
        using var test = new TestHost(transport: transport);
        var loader = DorvaAssetBundleLoader.Instance!;
        var calls = new List<(float, float)>();
        void Shared(float p, float t) => calls.Add((p, t));
        // Converted to a delegate once, so both loads receive the same callback object.
        Action<float, float> callback = Shared;

        var a = Answer(loader.LoadBundleAsync_Direct(first, callback, 0));
        var b = Answer(loader.LoadBundleAsync_Direct(second, callback, 0));
        // Both attempts must be in progress before the reports are judged.
        test.StepUntil(() => transport.Asked.Count == 2, Patience);
        test.StepFrames(5, 0.1f);
        Assert.NotEmpty(calls);
        // The second value stays 1 although two attempts are running, so the reports are not a sum
        // over both.
        Assert.All(calls, c => Assert.Equal(1f, c.Item2));

        gateFirst.Set();
        test.StepUntil(() => a.Count > 0, Patience);
        // The end of the first attempt reports (1, 1) through the shared callback while the second
        // is still held back.
        Assert.Equal((1f, 1f), calls[^1]);
        int after = calls.Count;
        test.StepFrames(10, 0.1f);
        // That end also silences the callback: ten more frames add no report for the attempt that
        // still runs.
        Assert.Equal(after, calls.Count);

        gateSecond.Set();
        test.StepUntil(() => b.Count > 0, Patience);
        Assert.True(a[0].isSuccess && b[0].isSuccess);
        // The second attempt adds exactly one call, its own closing (1, 1).
        Assert.Equal(after + 1, calls.Count);
        Assert.Equal((1f, 1f), calls[^1]);
    }

    [Fact]
    public void ModeGate_CompressedRequestsAfterUncompressedOnes_WaitForTheLastOne_ThenAllStartWithCompressionOn()
    {
        using var test = new TestHost(transport: ScriptedHttpTransport.Always(500, "no"));
        var loader = DorvaAssetBundleLoader.Instance!;
        var entry = ("m", UInt128.One);
        int nonCompressed = (int)BundleLoadingOption.NonCompressed;

        // The first request sets the gate to non-compressed and the second joins it, so two places
        // are in use. The 500 transport plays no part, because this test only takes and returns
        // places.
        var u1 = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, nonCompressed));
        var u2 = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, nonCompressed));
        Assert.Equal(CacheCompressionMode.NonCompressed, loader.nowMode_Type);
        Assert.False(PackCache.CompressNewEntries);
        Assert.Equal(2, loader.ActiveCount(CacheCompressionMode.NonCompressed));

        var c = Enumerable.Range(0, 3).Select(_ => Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, 0))).ToList();
        // Asked after the three compressed requests but admitted at once, because it matches the
        // mode in force.
        var u3 = Answer(loader.CachedReq_GetAssetBundle(Cdn + "m_1", entry, nonCompressed));
        Assert.All(c, Assert.Empty);
        Assert.Single(u3);

        u1[0].Value.Trigger(null!);
        u2[0].Value.Trigger(null!);
        // Three non-compressed places were taken and two returned; the one left, u3, still blocks
        // the change.
        Assert.All(c, Assert.Empty);
        Assert.False(PackCache.CompressNewEntries);

        u3[0].Value.Trigger(null!);
        // The last return changes the mode and admits all three waiting requests within the same
        // call, with no frame stepped.
        Assert.All(c, a => Assert.Single(a));
        Assert.Equal(CacheCompressionMode.Compressed, loader.nowMode_Type);
        Assert.True(PackCache.CompressNewEntries);
        Assert.Equal(3, loader.ActiveCount(CacheCompressionMode.Compressed));
        Assert.Equal(0, loader.ActiveCount(CacheCompressionMode.NonCompressed));
    }
}
