using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.BundleFixtures;

namespace Ferrum.Client.Tests.Assets;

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
        bool was = BaseCommon.showBundleLog;
        BaseCommon.showBundleLog = true;
        List<BundleResult> answer;
        try
        {
            var holderAnswer = Answer(loader.CachedReq_GetAssetBundle(Cdn + "h_1", ("h", UInt128.One), (int)BundleLoadingOption.NonCompressed));
            answer = Answer(loader.LoadBundleAsync_Direct_Web(path, null, 0));
            test.StepFrames(10, 0.1f);
            Assert.Empty(answer);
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
        int[] at = new[] { " 1:", " 2:", " 3:" }.Select(m => lines.FindIndex(l => l.StartsWith(head + m + path + "|", StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.True(at[0] < at[1] && at[1] < at[2]);
        Assert.Contains("LoadBundleAsync_Direct(download:True|noDL:False):" + path, lines);
    }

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
        Assert.False(answer[0].nonRetryable);
        Assert.Null(answer[0].bundle);
        Assert.DoesNotContain((1f, 1f), calls);
        Assert.Equal(live.nowDownloadTotal, live.nowDownloaded);
        Assert.Equal(0, loader.ActiveCount(CacheCompressionMode.Compressed));
    }
}
