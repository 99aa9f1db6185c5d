/*
 * Builds small real packs in a temporary folder, registers them with the asset manager and times
 * how long a ReelAni takes to get its characters' assets from them. Setup writes the packs, starts
 * the host, waits for the manager and only then loads the bundle definitions and character tables.
 * The benchmark leaves its panel in a field, so that Drop can discard it outside the measured time
 * and let the next iteration start cold. Loading advances only while Run steps the host, so both
 * setup and the benchmark wait through it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;

namespace Ferrum.Benchmarks;

/// <summary>
/// The gacha reel's pre-download of ten drawn characters from local packs: one batch of their voices, icons and
/// figures (28 assets in 28 packs, two characters sharing a pin), loaded cold each time and held until the reel goes.
/// </summary>
[MemoryDiagnoser]
public class ReelDownloadBenchmarks
{
    private const int Characters = 10;
    /// <summary>
    /// The random part gives each instance its own folder, so Cleanup can delete the whole tree
    /// without touching another run's packs.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-bench-reel-" + Guid.NewGuid().ToString("N"));
    private RuntimeHost host = null!;
    private GameAssetBundleManager manager = null!;
    private SceneObject? panel;

    [GlobalSetup]
    public void Setup()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["BundleConfig/reel.json"] = Encoding.UTF8.GetBytes("""
                [ { "shortName": "textureBundle/charactoricon", "path": "Resources/ResBundle/CharactorIcon", "ext": ".png", "ResBundlePath": "ResBundle/CharactorIcon", "isSprite": true },
                  { "shortName": "SkelBundle/Charactor", "path": "Resources/SkelBundle/Charactor", "ResBundlePath": "SkelBundle/Charactor" },
                  { "shortName": "soundbundle/cv", "path": "Resources/Sound/Cv", "ResBundlePath": "Sound/Cv" } ]
                """),
        };
        byte[] png = new Ferrum.Runtime.Imaging.ImageTexture(64, 64).ToPng();
        byte[] wav = WavFormat.Encode(new short[22050], 1, 22050);
        var entries = new List<BuiltAssetBundle>();
        var rows = new List<CharacterDS>();
        var details = new List<CharacterDetailsDS>();
        string packs = Path.Combine(folder, "packs");
        // Writes one asset into a source folder of its own, builds a pack from that folder and
        // records where it went. For "soundbundle/cv/cv_3" the source is src/soundbundle_cv_cv_3,
        // the pack name cv_3 and the target packs/soundbundle/cv. The bundle name must contain a
        // slash, because both slices are cut at the last one.
        void Pack(string bundle, string entry, byte[] bytes)
        {
            string source = Path.Combine(folder, "src", bundle.Replace('/', '_'));
            string full = Path.Combine(source, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            string file = PackWriter.BuildTo(source, bundle[(bundle.LastIndexOf('/') + 1)..], Path.Combine(packs, bundle[..bundle.LastIndexOf('/')]));
            entries.Add(new BuiltAssetBundle { bundle_name = bundle, bundle_path = BundleSources.FileBundleHead + file.Replace('\\', '/') });
        }

        for (int i = 0; i < Characters; i++)
        {
            // Two characters share a pin: the batch holds its icon and figure once.
            string pin = "pin_" + Math.Min(i, Characters - 2);
            rows.Add(new CharacterDS { ID = 1000 + i, Rare = 1 + (i % 5), PinName = pin, NameID = "N" + i });
            details.Add(new CharacterDetailsDS { ID = i + 1, CharacterID = 1000 + i, DetailType = 1, CharacterNUM = 1, VoiceName = "cv_" + i });
            Pack("soundbundle/cv/cv_" + i, "resources/sound/cv/cv_" + i + ".wav", wav);
            // The last character reuses pin_8, whose packs the one before it has written. That
            // leaves 10 voices, 9 icons and 9 figures: 28 packs.
            if (i < Characters - 1)
            {
                Pack("texturebundle/charactoricon/" + pin, "resources/resbundle/charactoricon/" + pin + ".png", png);
                string figure = "{ \"objects\": [ { \"name\": \"" + pin + "\", \"children\": [ { \"name\": \"Body\" } ] } ] }";
                Pack("skelbundle/charactor/" + pin, "resources/skelbundle/charactor/" + pin + ".tree.json", Encoding.UTF8.GetBytes(figure));
            }
        }

        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, PersistentDataPath = Path.Combine(folder, "data") });
        PackageFiles.Init(PackageSource.Memory(files));
        manager = GameAssetBundleManager.Instance!;
        // The definitions are loaded only once the manager has set this callback, which takes some
        // host steps.
        Run(() => manager.onSetupFinishCB is not null);
        manager.DNS.LoadDef(entries, merge: true, pathPrefix: null);
        DataManager.instance!.UpdateStuffData(new DSStuff { characterDSList = rows, characterDetailDSList = details });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The reel's batch, stepped until it has answered; the reel is destroyed after, releasing what it held.</summary>
    [Benchmark]
    public int PreDownload_TenCharacters()
    {
        // Kept in the field for Drop. An iteration with its own cleanup runs a single invocation
        // by default; with more, only the last panel would be discarded.
        panel = new SceneObject("DrawAniPanel");
        var reel = panel.Add<ReelAni>();
        foreach (var row in DataManager.GetCharacterDataList())
        {
            reel.initChar(row, 2, row.ID, 1);
        }

        // The holder is tied to the panel, so discarding the panel is what lets the batch go. It
        // is set before prepareDependency starts the loading.
        reel.assetBundleHolder = manager.getCommonABAutoMReleaser(panel);
        bool done = false;
        reel.prepareDependency((_, _) => { }).SetCB_End(_ => done = true);
        Run(() => done);
        return reel.m_CharList.Count;
    }

    [IterationCleanup(Target = nameof(PreDownload_TenCharacters))]
    public void Drop()
    {
        if (panel is not null)
        {
            SceneObject.Discard(panel);
        }

        // One step lets the discard take effect before onMemLow is called, so the assets are no
        // longer held by then.
        host.Step(1f / 60f);
        manager.onMemLow();
    }

    /// <summary>
    /// Waits up to a millisecond for work, then steps one sixtieth of a second, until done returns
    /// true. After five minutes it returns without throwing, so a stalled load can't hang the run.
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
