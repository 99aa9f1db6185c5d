using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;

namespace Ferrum.Benchmarks;

/// <summary>
/// The start-up's list work at full size: the server recommendation over 10000 gateway entries, and the full
/// download's list of every bundle of a catalogue of 30000 entries over 10 categories.
/// </summary>
[MemoryDiagnoser]
public class StartStepBenchmarks
{
    private const int Servers = 10000;
    private const int Entries = 30000;
    private const int Categories = 10;
    private readonly DateTime now = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly List<GameGatewayServerInstance?> servers = [];
    private AssetBundleDNS dns = null!;

    [GlobalSetup]
    public void Setup()
    {
        long start = new DateTimeOffset(now).ToUnixTimeSeconds();
        var random = new Random(7);
        for (int i = 0; i < Servers; i++)
        {
            // Every opening is in the past, so the walk reads the whole sorted list.
            servers.Add(new GameGatewayServerInstance { GUID = i, server_ServerStatus = i % 2, server_ServerOpenTime = start - random.Next(1, 100_000_000), server_port = "9011" });
        }

        dns = new AssetBundleDNS(new BenchAssetConst(), null, null);
        for (int c = 0; c < Categories; c++)
        {
            var def = new BundleCatDefClient { shortName = "cat" + c, path = "Resources/ResBundle/cat" + c, ResBundlePath = "ResBundle/cat" + c };
            dns.mainCatDefMap.add(def.shortName, def);
            dns.shortNameStartWithMap[def.shortName] = def;
        }

        var list = new List<BuiltAssetBundle>();
        for (int i = 0; i < Entries; i++)
        {
            list.Add(new BuiltAssetBundle { bundle_name = "cat" + (i % Categories) + "/Asset" + i, bundle_path = "https://cdn.example/cat" + (i % Categories) + "/asset" + i + "_01", bundle_size_loc = i });
        }

        dns.LoadDef(list, true, null);
    }

    [Benchmark]
    public int Recommend_10000Servers() => GameMain.Recommend(servers, now)!.GUID;

    [Benchmark]
    public int MaxPreDownloadList_30000Entries() => LoginManager.MaxPreDownloadList(dns).Count;
}
