/*
 * Measures bundle look-ups, tag releases and mode switching on a loader that already holds 5000
 * bundles. Setup writes tiny packs into a dictionary, hands it to the host's transport and loads
 * each pack under the tag "keep"; AddTags then gives each bundle a second tag. The benchmarks
 * share this one loader and its tags, so the "keep" tag has to be in place again whenever one of
 * them returns.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Packs;

namespace Ferrum.Benchmarks;

/// <summary>
/// Bundle cache look-ups with 5000 bundles loaded: a load of a bundle in use and of one in the unused tier,
/// the release of 1000 tags, and the storage-mode gate under mixed compressed and uncompressed requests.
/// </summary>
[MemoryDiagnoser]
public class BundleLoaderBenchmarks
{
    private const int Bundles = 5000;
    /// <summary>
    /// Five bundles share each tag: "t7" is put on bundles 7, 1007, 2007, 3007 and 4007.
    /// </summary>
    private const int Tags = 1000;
    private const string Cdn = "https://cdn.invalid/packs/";
    /// <summary>
    /// The GUID gives each instance its own folder, so Cleanup can delete it whole without touching
    /// another run's data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-bench-bundles-" + Guid.NewGuid().ToString("N"));
    private RuntimeHost host = null!;
    private DorvaAssetBundleLoader loader = null!;
    private string[] paths = [];

    [GlobalSetup]
    public void Setup()
    {
        var bytes = new Dictionary<string, byte[]>();
        paths = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            // Versions start at 1, so bundle 0 gets version 1 and none has version zero.
            var v = new UInt128(0, (ulong)i + 1);
            var manifest = new PackManifest("b" + i, v, [], [], [new PackAssetEntry("assets/a.txt", "text", "assets/a.txt")]);
            paths[i] = Cdn + "b" + i + "_" + PackVersion.ToText(v);
            // The key is the path part of the address without scheme or host, such as "/packs/b0_"
            // followed by the version text.
            bytes[new Uri(paths[i]).AbsolutePath] = PackWriter.Write(manifest, [("assets/a.txt", Encoding.UTF8.GetBytes("x"))]);
        }

        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, PersistentDataPath = folder, HttpTransport = new MapTransport(bytes) });
        loader = DorvaAssetBundleLoader.Instance!;
        int answered = 0;
        for (int i = 0; i < Bundles; i++)
        {
            loader.LoadBundleAsync(paths[i], null, 0, "keep", default).SetCB<object>(_ =>
            {
                answered++;
                return null;
            });
        }

        // The answers need the host to be stepped, so setup pumps it until each load has called
        // back. The deadline keeps a load that never answers from hanging the run.
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (answered < Bundles && DateTime.UtcNow < deadline)
        {
            host.WaitForWork(TimeSpan.FromMilliseconds(20));
            host.Step(1f / 60f);
        }

        AddTags();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Release_1000Tags uses the tags up, so they are put back before each of its iterations. Setup
    /// calls this as well, which gives the other benchmarks a second tag on each bundle.
    /// </summary>
    [IterationSetup(Target = nameof(Release_1000Tags))]
    public void AddTags()
    {
        for (int i = 0; i < Bundles; i++)
        {
            loader.LoadBundleAsync(paths[i], null, 0, "t" + (i % Tags), default);
        }
    }

    [Benchmark]
    public object LoadBundleAsync_InUse() => loader.LoadBundleAsync(paths[7], null, 0, "keep", default);

    /// <summary>
    /// Bundle 9 is held by "keep" and by "t9" (9 % 1000), so both must go before it counts as
    /// unused. The load takes "keep" again, which leaves the bundle in use for the next call.
    /// </summary>
    [Benchmark]
    public object LoadBundleAsync_FromTheUnusedTier()
    {
        loader.ReleaseUseofBundle(paths[9], "keep");
        loader.ReleaseUseofBundle(paths[9], "t9");
        return loader.LoadBundleAsync(paths[9], null, 0, "keep", default);
    }

    [Benchmark(OperationsPerInvoke = Tags)]
    public void Release_1000Tags()
    {
        // The bundles still hold "keep" here, so the loop measures dropping tags and not unloading
        // bundles.
        for (int t = 0; t < Tags; t++)
        {
            loader.ReleaseUseofBundle("t" + t);
        }
    }

    /// <summary>1000 requests alternating modes in runs of 10, each finished as soon as it is answered.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int ModeGate_MixedRequests()
    {
        int switches = 0;
        var last = loader.nowMode_Type;
        var entry = ("gate", UInt128.One);
        for (int i = 0; i < 1000; i++)
        {
            // Requests 0 to 9 pass 0, 10 to 19 pass NonCompressed, 20 to 29 pass 0 again: 100 runs
            // with 99 changes between them.
            int options = (i / 10) % 2 == 0 ? 0 : (int)BundleLoadingOption.NonCompressed;
            loader.CachedReq_GetAssetBundle(Cdn + "gate_1", entry, options).SetCB<object>(p =>
            {
                p.Key.Dispose();
                p.Value.Trigger(null!);
                return null;
            });
            // The mode is read once after each request, so a change that is undone within one
            // request is not counted.
            if (loader.nowMode_Type != last)
            {
                switches++;
                last = loader.nowMode_Type;
            }
        }

        return switches;
    }
}
