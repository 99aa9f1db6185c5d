/*
 * Checks how CommonAssetBundleManger works out which bundles still need downloading, clears old
 * cached versions, and loads or prepares bundles without keeping them. The constructor builds a
 * catalogue of one local bundle and 48 web entries for all tests, with RecordingLoaders standing
 * in for both loaders and noting each call. Tests that need real routines or cached files use the
 * host's bundle loader and a temporary data folder, which Dispose removes.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class DownloadPlanningTests : IDisposable
{
    private const string Cdn = "https://cdn.invalid/packs/";
    /// <summary>
    /// A fresh folder per test instance, so cached packs from one test can't be seen by another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "ferrum-planning-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost test;
    private readonly RecordingLoaders loaders = new();
    private readonly CommonAssetBundleManger facade;
    private readonly AssetBundleDNS dns;

    public DownloadPlanningTests()
    {
        test = new TestHost(persistentDataPath: data);
        Catalogues.Package(("BundleConfig/cats.json", """
            [
              { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI", "isNonCompressBundle": true },
              { "shortName": "icon", "path": "Resources/Icon", "ResBundlePath": "Icon" }
            ]
            """));
        dns = new AssetBundleDNS(new FixedConst(), null, null);
        facade = new CommonAssetBundleManger(loaders, loaders, new FixedConst(), dns);
        // The panel exists locally with tail 0a and is listed again below on the web with the same
        // tail, which makes it a bundle that needs no download.
        dns.LoadDef([Catalogues.Entry("ui/panel", "FileBundle:///pkg/ui_panel_0a")], merge: true, pathPrefix: null);
        // Entry i has the tail "_0" plus its last digit and a size of 100 + i, so icon/i13 is
        // icon_i13_03 with 113 bytes.
        var web = Enumerable.Range(0, 45).Select(i => Catalogues.Entry("icon/i" + i, Cdn + "icon_i" + i + "_0" + (i % 10), size: 100 + i)).ToList();
        web.Add(Catalogues.Entry("ui/panel", Cdn + "ui_panel_0a", size: 7));
        // The upper-case tail 0A is the odd case here; the clean-up test expects cached versions
        // under this name to be left alone.
        web.Add(Catalogues.Entry("ui/odd", Cdn + "ui_odd_0A"));
        web.Add(Catalogues.Entry("ui/long", Cdn + "ui_long_name_0b"));
        dns.LoadDef(web, merge: true, pathPrefix: null);
        // Drops calls made during the set-up, so a test can rely on Calls[0] being its own first
        // call.
        loaders.Calls.Clear();
    }

    public void Dispose()
    {
        // The host goes first, so nothing it runs still uses the folder when it is deleted.
        test.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void MissingBundles_SkipSameHashCopies_AndReportEachCheck_TwentyAFrame()
    {
        var pairs = Enumerable.Range(0, 45).Select(i => ("icon", "i" + i)).Append(("ui", "panel")).ToList();
        var reports = new List<(float Done, float Total, int Frame)>();
        int frame = 0;

        var answer = new List<Dictionary<string, HashSet<(string, string)>>>();
        // The frame counter is read inside the callback, so each report carries the frame in which
        // it was made; 0 means within this call.
        facade.getAllNonDLedBundle(pairs, (d, t) => reports.Add((d, t, frame)), null).SetCB_End(answer.Add);
        while (answer.Count == 0)
        {
            frame++;
            test.Step();
        }

        Assert.Equal(45, answer[0].Count);
        Assert.DoesNotContain(answer[0].Keys, k => k.Contains("ui_panel", StringComparison.Ordinal));
        // The total is 45 although 46 pairs were asked for, because the panel drops out before the
        // checks are counted.
        Assert.Equal((0f, 45f), (reports[0].Done, reports[0].Total));
        // After the opening report each check gives its own index, so 0 appears twice in the full
        // list: once as the opening and once for the first check.
        Assert.Equal(Enumerable.Range(0, 45).Select(i => (float)i), reports.Skip(1).Select(r => r.Done));
        Assert.Equal([0, 1, 2], reports.Skip(1).Select(r => r.Frame).Distinct());
        // The 45 checks split into 20, 20 and 5 over frames 0, 1 and 2.
        Assert.Equal(20, reports.Skip(1).Count(r => r.Frame == 0));
        // The sizes 100 to 144 add up to 45 × 100 + (0 + 1 + … + 44) = 4500 + 990 = 5490.
        Assert.Equal(45 * 100 + (44 * 45 / 2), facade.getTotalSizeByNonDownloadDict(answer[0]));
    }

    [Fact]
    public void AHostThatCannotRunRoutines_StillGetsTheRealMap_OnTheBundleLoadersHost()
    {
        var sleeping = new SceneObject("Sleeping").Add<Recorder>();
        // An inactive owner can't run routines, so the answer can only come if the work moves to
        // the bundle loader's host.
        sleeping.Owner.SetSelfActive(false);
        var real = DorvaAssetBundleLoader.Instance!;
        var local = new CommonAssetBundleManger(DorvaResourcesLoader.Instance!, real, new FixedConst(), dns);

        var answer = new List<HashSet<(string, string)>>();
        local.getAllNonDLedResource([("icon", "i3")], null, sleeping).SetCB_End(answer.Add);
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(5));

        Assert.Equal([("icon", "i3")], answer[0]);
    }

    [Fact]
    public void RemoveNonUsedBundleFile_KeepsTheVersionTheTailNames_AndLeavesOtherTailsAlone()
    {
        Cached("icon_i3", "03", "ff");
        Cached("ui_odd", "0a", "0b");
        Cached("ui_long_name", "0b", "0c");

        using var log = new LogCapture();
        facade.removeNonUsedBundleFile();

        Assert.Equal((true, false), (PackCache.IsCached("icon_i3", 3), PackCache.IsCached("icon_i3", 0xff)));
        // Neither version goes, not even 0b, because the tail of this entry isn't taken as a
        // version to keep.
        Assert.Equal((true, true), (PackCache.IsCached("ui_odd", 0xa), PackCache.IsCached("ui_odd", 0xb)));
        // The name itself contains underscores, so the version has to be split off at the last
        // one: ui_long_name and 0b.
        Assert.Equal((true, false), (PackCache.IsCached("ui_long_name", 0xb), PackCache.IsCached("ui_long_name", 0xc)));
        Assert.Contains("CachedCnt:1", log.Texts(LogKind.Log));
    }

    [Fact]
    public void NoHoldLoads_PassNonCompressedForTheirCategory_AndReleaseEachHandle_AndPrepareFetchesOnlyDownloads()
    {
        var got = new List<List<BundleResult?>>();
        facade.loadBundles_NonCache([(Cdn + "ui_panel_0a", "ui", "panel")], 0, null, null).SetCB_End(got.Add);
        Assert.Single(got[0]);
        // The caller passed 0, yet the loader sees 4, because the ui category is marked
        // isNonCompressBundle. The icon load further down stays at 0.
        Assert.StartsWith("bundle:" + Cdn + "ui_panel_0a|4|loadBundles_NonCache_ins_", loaders.Calls[0], StringComparison.Ordinal);
        Assert.StartsWith("releaseBundle:loadBundles_NonCache_ins_", loaders.Calls[1], StringComparison.Ordinal);

        loaders.Calls.Clear();
        using var log = new LogCapture();
        facade.prepareResources([("ui", "nothing"), ("icon", "i1")], null, 0, AssetBundleDNS.Load_Method_DLo).SetCB_End(got.Add);
        // The unknown pair is logged and skipped without stopping the rest, so just the icon is
        // fetched.
        Assert.Equal(["bundle:" + Cdn + "icon_i1_01|0|"], loaders.Calls);
        Assert.Contains("cat/name not found:ui/nothing", log.Texts(LogKind.Error));
    }

    private void Cached(string name, params string[] versions)
    {
        // Mirrors the folder layout of PackCache: the first 32 hex digits of the SHA-256 of the
        // bundle name. If the cache changes its naming, this helper has to follow or IsCached
        // finds nothing.
        string folder = Path.Combine(data, PackCache.FolderName, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32]);
        Directory.CreateDirectory(folder);
        foreach (string v in versions)
        {
            File.WriteAllBytes(Path.Combine(folder, PackVersion.ToText(PackVersion.Parse(v))), [1]);
        }
    }

    /// <summary>
    /// The smallest component that can be handed over as the routine host; its owner's active state
    /// is all the test needs.
    /// </summary>
    private sealed class Recorder : Component, ICorouteStarter
    {
    }
}
