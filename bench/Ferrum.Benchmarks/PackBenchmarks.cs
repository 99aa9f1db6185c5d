/*
 * Setup writes one pack of small text assets, keeps its bytes in memory and also stores them in
 * the host's pack cache on disk. The open and check benchmarks read the in-memory bytes, while the
 * request benchmark relies on the cached file. Name and version must agree between the manifest,
 * the cache path and the request.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Web;

namespace Ferrum.Benchmarks;

/// <summary>Opening a 500-asset pack and looking names up, a pack request answered from the cache, and the full checks.</summary>
[MemoryDiagnoser]
public class PackBenchmarks
{
    private const int Assets = 500;
    private RuntimeHost host = null!;
    private byte[] pack = [];
    private UInt128 version;
    private string[] names = [];
    private string persistent = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        persistent = Path.Combine(Path.GetTempPath(), "ferrum-bench-" + Guid.NewGuid().ToString("N"));
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, PersistentDataPath = persistent });
        names = [.. Enumerable.Range(0, Assets).Select(i => $"assets/ui/panel{i}/text{i}.txt")];
        version = 42;
        var manifest = new PackManifest("bench", version, [], [], [.. names.Select(n => new PackAssetEntry(n, "text", n))]);
        pack = PackWriter.Write(manifest, names.Select(n => (n, Encoding.UTF8.GetBytes("text of " + n))));
        // The file goes where the cache itself would look for this name and version, so the
        // request finds it without a download.
        string entry = PackCache.For(host).EntryPath("bench", version);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllBytes(entry, pack);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(persistent, recursive: true);
    }

    [Benchmark]
    public int Open500AssetPack_Then10000LookUps()
    {
        var opened = AssetPack.Open(new PackHandle("bench", version, "bench", pack));
        int found = 0;
        for (int i = 0; i < 10000; i++)
        {
            // Each of the 500 names is asked for 20 times, in upper case although the manifest
            // holds lower case; the cost of upper-casing is part of the measurement.
            found += opened.LoadAsset(names[i % Assets].ToUpperInvariant(), typeof(TextContent)) is null ? 0 : 1;
        }

        opened.Close(dropObjects: false);
        return found;
    }

    [Benchmark]
    public bool PackRequest_AnsweredFromTheCache()
    {
        // The .invalid domain is reserved and never resolves, so a pack can come only from the
        // cache; a non-null FilePath shows that it is backed by a file.
        using var op = HttpOp.Pack("https://cdn.invalid/bench", "bench", version);
        op.Send();
        host.Step(1f / 60f);
        return op.TakePack().FilePath is not null;
    }

    [Benchmark]
    public int Checks_Of500AssetPack()
    {
        // Opens the archive over the bytes in memory, so disk reads don't enter the figure.
        using var archive = PackArchive.Open(new MemoryStream(pack, writable: false), "bench", version, PackLimits.Default);
        archive.VerifyAll();
        return archive.Manifest.Assets.Count;
    }
}
