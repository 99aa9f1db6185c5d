/*
 * Checks the counter that adds up download sizes, both for bundles, whose size it learns from a
 * HEAD request, and for event banners, whose size is passed in. A scripted transport answers the
 * requests. The values a test reads are copies refreshed per frame, so each test steps at least
 * one frame between a change and its assertions.
 */
using System.Net;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

public sealed class ResourceDownloadedCounterTests
{
    /// <summary>
    /// One row counts; the others each break one condition: status 404, a plain http address, and
    /// an answer without a length. A length of -1 means that the header is left out.
    /// </summary>
    [Theory]
    [InlineData(Cdn + "ui_01", 200, 2048L, true)]
    [InlineData(Cdn + "ui_01", 404, 2048L, false)]
    [InlineData("http://cdn.invalid/packs/ui_01", 200, 2048L, false)]
    [InlineData(Cdn + "ui_01", 200, -1L, false)]
    public void AddAssetBundle_CountsTheHeadersLength_OrLogsAndCountsNothing(string url, int status, long length, bool counted)
    {
        var transport = new ScriptedHttpTransport(r =>
        {
            Assert.Equal(HttpMethod.Head, r.Method);
            var answer = new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent([]) };
            if (length >= 0)
            {
                answer.Content.Headers.ContentLength = length;
            }
            else
            {
                answer.Content.Headers.ContentLength = null;
                // An empty byte array would report a length of 0 by itself. A stream that cannot
                // seek has no length to compute, so the header is really missing.
                answer.Content = new StreamContent(new NonSeekable());
            }

            return answer;
        });
        using var test = new TestHost(transport: transport);
        using var log = new LogCapture();
        var counter = ResourceDownloadedCounter.Instance!;

        var op = counter.addAssetBundle("ui", "frame", url);
        // The operation is null when no request was started, and then there is nothing to wait
        // for.
        test.StepUntil(() => op is null || op.Done, TimeSpan.FromSeconds(20));
        test.StepFrames(1);

        Assert.Equal(counted ? 2048f : 0f, counter.AssetBundleCnt);
        Assert.Equal(counted ? 2f : 0f, counter.AssetBundleCntKB);
        Assert.Equal(counted ? 1 : 0, counter.ABList.Count);
        // A download that is not counted must leave an error or exception in the log, and a
        // counted one must leave neither.
        Assert.Equal(!counted, log.Lines.Any(l => l.Kind == LogKind.Exception || l.Kind == LogKind.Error));
        if (counted)
        {
            Assert.Equal("ui,frame", counter.ABList[0].Key);
        }
    }

    [Fact]
    public void EachFrame_RefreshesTheCopies_PrintsLargestFirst_AndResetHoldsTheCountersAtZero()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var counter = ResourceDownloadedCounter.Instance!;
        counter.addEventBanner("small", 1024);
        counter.addEventBanner("big", 3 * 1024 * 1024);
        // Added smallest first, so the printed order c,b before c,a shows that the output was
        // sorted.
        counter.ABList.Add(new("c,a", 10));
        counter.ABList.Add(new("c,b", 20));

        counter.PrintList = true;
        counter.PrintABList = true;
        test.StepFrames(1);

        // 1024 bytes are 1/1024 MB and the big banner is exactly 3 MB.
        Assert.Equal(3f + 1f / 1024f, counter.EventBannerCntMB, 5);
        // Both print flags act as one-shot requests and drop back once a frame has served them.
        Assert.False(counter.PrintList);
        Assert.False(counter.PrintABList);
        var warnings = log.Texts(LogKind.Warning).ToList();
        Assert.Contains("AB:\nc,b,20\nc,a,10\n", warnings);
        Assert.Contains("EB:\nbig,3145728\nsmall,1024\n", warnings);
        Assert.Contains("c,b\nc,a", warnings);

        counter.Reset = true;
        test.StepFrames(1);
        Assert.Equal(0f, counter.EventBannerCnt);
        // Reset is still set, so these five bytes are wiped in the next frame as well.
        counter.addEventBanner("later", 5);
        test.StepFrames(1);
        Assert.Equal(0f, counter.EventBannerCnt);
    }

    private sealed class NonSeekable : MemoryStream
    {
        public override bool CanSeek => false;
    }
}
