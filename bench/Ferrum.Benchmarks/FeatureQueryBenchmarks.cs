using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Benchmarks;

/// <summary>
/// The quest screen's chapter list over 500 chapters, 5000 quests and 5000 history records, and the banner cache's
/// work on the main thread: decoding a received 890 × 381 picture and encoding it again as PNG.
/// </summary>
[MemoryDiagnoser]
public class FeatureQueryBenchmarks
{
    private RuntimeHost host = null!;
    private byte[] bannerPng = null!;
    private ImageTexture banner = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        var dm = DataManager.instance!;
        host.Step(1f / 60f);
        var chapters = Enumerable.Range(1, 500)
            .Select(i => new QuestChapterDSData { ID = i, Type = 1 + (i % 2), DisplayOrder = i, Status = 1, KeyMission = i % 3 == 0 ? 10_000 + i : 0, KeyQuest = i % 5 == 0 ? i * 10 : 0 })
            .ToList();
        var quests = Enumerable.Range(0, 5000).Select(i => new QuestDSClientData { ID = 5000 - i, ChapterID = 1 + (i % 500) }).ToList();
        dm.UpdateStuffData(new DSStuff { questChapterList = chapters, questList = quests });
        dm.UpdateQuestHistoryList(0, Enumerable.Range(0, 5000).Select(i => new QuestHistory { UID = i + 1, questID = (i * 7) % 9000 }).ToList(), null);
        dm.UpdateCollectionList(0, Enumerable.Range(0, 200).Select(i => new Collection { UID = i + 1, ID = 10_000 + (i * 3), Type = 2 }).ToList(), null);

        banner = new ImageTexture(890, 381, "banner");
        var pixels = new Rgba[890 * 381];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Rgba((i % 890) / 890f, (i / 890) / 381f, 0.5f, 1f);
        }

        banner.WritePixels(pixels);
        bannerPng = banner.ToPng();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The main-quest chapters that are unlocked and open now.</summary>
    [Benchmark]
    public int ValidQuestChapterList() => QuestPanelCommon.GetValidQuestChapterListByType(1).Count;

    /// <summary>A received banner decoded.</summary>
    [Benchmark]
    public int DecodeBanner()
    {
        var decoded = ImageTexture.Decode(bannerPng);
        decoded.Discard();
        return decoded.Width;
    }

    /// <summary>A banner encoded as PNG for the cache.</summary>
    [Benchmark]
    public int EncodeBannerPng() => banner.ToPng().Length;
}
