using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Packs;

namespace Ferrum.Benchmarks;

/// <summary>
/// The resource loader over 10000 distinct text assets spread over packs of 1 or 500 names (the packs kept loaded):
/// loading all of them cold (nothing cached) and warm (all in use), releasing 1000 tags over 5000 cached entries,
/// and the facade's cost per load of an asset already in use.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoaderBenchmarks
{
    private const int Assets = 10000;
    private const int Tagged = 5000;
    private const int Tags = 1000;
    private const string Cdn = "https://cdn.invalid/packs/";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-bench-resources-" + Guid.NewGuid().ToString("N"));
    private RuntimeHost host = null!;
    private DorvaResourcesLoader loader = null!;
    private CommonAssetBundleManger facade = null!;
    private CommonABAutoMReleaser handle = null!;
    private string[] packOf = [];
    private string[] names = [];
    private int answered;

    /// <summary>Asset names per pack.</summary>
    [Params(1, 500)]
    public int NamesPerPack { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int packs = Assets / NamesPerPack;
        var bytes = new Dictionary<string, byte[]>();
        var packPaths = new string[packs];
        for (int p = 0; p < packs; p++)
        {
            var v = new UInt128(0, (ulong)p + 1);
            var assets = new List<PackAssetEntry>();
            var contents = new List<(string, byte[])>();
            for (int i = p * NamesPerPack; i < (p + 1) * NamesPerPack; i++)
            {
                string entry = "assets/resources/ui/a" + i + ".txt";
                assets.Add(new PackAssetEntry(entry, "text", entry));
                contents.Add((entry, Encoding.UTF8.GetBytes("x" + i)));
            }

            packPaths[p] = Cdn + "p" + p + "_" + PackVersion.ToText(v);
            bytes[new Uri(packPaths[p]).AbsolutePath] = PackWriter.Write(new PackManifest("p" + p, v, [], [], assets), contents);
        }

        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, PersistentDataPath = folder, HttpTransport = new MapTransport(bytes) });
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]>
        {
            ["BundleConfig/cats.json"] = Encoding.UTF8.GetBytes("""[ { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI" } ]"""),
        }));
        var consts = new BenchAssetConst();
        var dns = new AssetBundleDNS(consts, null, null);
        loader = DorvaResourcesLoader.Instance!;
        var bundles = DorvaAssetBundleLoader.Instance!;
        facade = new CommonAssetBundleManger(loader, bundles, consts, dns);
        packOf = new string[Assets];
        names = new string[Assets];
        var entries = new List<BuiltAssetBundle>();
        for (int i = 0; i < Assets; i++)
        {
            names[i] = "ui/a" + i;
            packOf[i] = packPaths[i / NamesPerPack];
            entries.Add(new BuiltAssetBundle { bundle_name = names[i], bundle_path = packOf[i] });
        }

        dns.LoadDef(entries, merge: true, pathPrefix: null);
        int held = 0;
        foreach (string path in packPaths)
        {
            bundles.LoadBundleAsync(path, null, 0, "keep", default).SetCB_End(_ => held++);
        }

        Run(() => held == packs);
        handle = facade.getMReleaser_Tag("bench");
        LoadAll("warm");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(Cold_Load10000))]
    public void Empty()
    {
        bool done = false;
        loader.Reset().SetCB_End(_ => done = true);
        Run(() => done);
    }

    [IterationCleanup(Target = nameof(Cold_Load10000))]
    public void Refill() => LoadAll("warm");

    /// <summary>Every asset loaded from its pack: resolve, the runtime's asset load and the cache entry.</summary>
    [Benchmark(OperationsPerInvoke = Assets)]
    public int Cold_Load10000() => LoadAll("cold");

    /// <summary>Every asset answered from the using tier within the call.</summary>
    [Benchmark(OperationsPerInvoke = Assets)]
    public int Warm_Load10000() => LoadAll("warm");

    [IterationSetup(Target = nameof(Release_1000Tags))]
    public void AddTags()
    {
        for (int i = 0; i < Tagged; i++)
        {
            loader.LoadAsync(packOf[i], names[i], null, 0, "t" + (i % Tags), default, typeof(TextContent));
        }
    }

    /// <summary>1000 tags, each held by 5 of the cached entries, released one by one.</summary>
    [Benchmark(OperationsPerInvoke = Tags)]
    public void Release_1000Tags()
    {
        for (int t = 0; t < Tags; t++)
        {
            loader.ReleaseUse("t" + t);
        }
    }

    /// <summary>One typed facade load of an asset already in use: dependencies, candidates, cache hit and conversion.</summary>
    [Benchmark]
    public object Facade_LoadInUse() => facade.loadResource<TextContent>("ui", "a7", handle);

    private int LoadAll(string tag)
    {
        answered = 0;
        for (int i = 0; i < Assets; i++)
        {
            loader.LoadAsync(packOf[i], names[i], null, 0, tag, default, typeof(TextContent)).SetCB_End(_ => answered++);
        }

        Run(() => answered == Assets);
        return answered;
    }

    private void Run(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.WaitForWork(TimeSpan.FromMilliseconds(5));
            host.Step(1f / 60f);
        }
    }
}
