/*
 * Runs the game asset manager on a package held in memory and times a remembered dependency query
 * and a bulk preload. Setup writes a bundle catalogue and the icon files, starts the manager,
 * steps frames until it is ready, then loads the bundle definitions and plants one memo entry. The
 * preload answers through a callback during later frames, so its benchmark has to step the host
 * itself.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>The game asset manager: a dependency query answered from its memo, and the preload of 2000 icons (built-in images).</summary>
[MemoryDiagnoser]
public class GameAssetBenchmarks
{
    private const int Icons = 2000;
    private RuntimeHost host = null!;
    private GameAssetBundleManager manager = null!;
    private HashSet<(string, string)> memoHit = [];

    [GlobalSetup]
    public void Setup()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["BundleConfig/cats.json"] = Encoding.UTF8.GetBytes("""
                [ { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI" },
                  { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" },
                  { "shortName": "textureBundle/eqicon", "path": "Resources/ResBundle/EqIcon", "ResBundlePath": "ResBundle/EqIcon", "isSprite": true } ]
                """),
        };
        byte[] png = new Ferrum.Runtime.Imaging.ImageTexture(8, 8).ToPng();
        var entries = new List<BuiltAssetBundle>();
        for (int i = 0; i < Icons; i++)
        {
            files["resources/ResBundle/EqIcon/i" + i + ".png"] = png;
            entries.Add(new BuiltAssetBundle { bundle_name = "textureBundle/eqicon/i" + i, bundle_path = "Resources://ResBundle/EqIcon/i" + i });
        }

        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        // The package goes in before the manager is first fetched, so its setup frames find the
        // catalogue.
        PackageFiles.Init(PackageSource.Memory(files));
        manager = GameAssetBundleManager.Instance!;
        Run(() => manager.onSetupFinishCB is not null);
        manager.DNS.LoadDef(entries, merge: true, pathPrefix: null);
        memoHit = [("ui", "main")];
        // The key equals the only pair in memoHit; a different key would make the benchmark time a
        // miss.
        manager.dependenciesMemo[("ui", "main")] = [new OneDependency("atlasbundle/ui", "ui_main", typeof(Ferrum.Runtime.Imaging.SpriteSheet))];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One pair whose atlases are remembered.</summary>
    [Benchmark]
    public object Dependence_MemoHit() => manager.getAtlasDependence(memoHit, 0, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR);

    /// <summary>
    /// Runs after each preload iteration, outside the timing, and not for the memo benchmark.
    /// </summary>
    [IterationCleanup(Target = nameof(Preload_2000Icons))]
    public void Drop() => manager.onMemLow();

    /// <summary>Every icon of the preloaded categories loaded and held, frames stepped until all have answered.</summary>
    [Benchmark]
    public int Preload_2000Icons()
    {
        // Starts at -1 because 0 is a possible answer, so any count from 0 up ends the wait.
        int answered = -1;
        manager.preloadAllMemSet(null).SetCB_End(list => answered = list.Count);
        Run(() => answered >= 0);
        return answered;
    }

    /// <summary>
    /// Steps frames until the condition holds or five minutes pass, and returns normally in both
    /// cases. The wait of up to 1 ms keeps the loop from spinning while loads are pending.
    /// </summary>
    private void Run(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.WaitForWork(TimeSpan.FromMilliseconds(1));
            host.Step(1f / 60f);
        }
    }
}
