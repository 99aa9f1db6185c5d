/*
 * Checks GameAssetBundleManager as a whole: its set-up, the split of downloads over two executors,
 * atlas requests, the dependency memo, the download prompt, and the reactions to low memory and
 * clean-up requests. Start writes a small package to disk, creates the host on it and returns the
 * manager, so each test calls it first. Tests that count loader calls then swap RecordingLoaders
 * into mainABMan. Answer gathers what a callback chain delivers, now or in later frames.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Data;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters here because
/// the tests change shared state such as DataManager.instance and MessageBoxManager.Boxes.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class GameAssetManagerTests : IDisposable
{
    private const string Defs = """
        [
          { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI" },
          { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" },
          { "shortName": "textureBundle/eqicon", "path": "Resources/ResBundle/EqIcon", "ResBundlePath": "ResBundle/EqIcon", "isSprite": true }
        ]
        """;

    private readonly string package = Path.Combine(Path.GetTempPath(), "ferrum-gabm-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until Start runs, since the host needs the package folder to be complete first.
    /// </summary>
    private TestHost? test;

    public void Dispose()
    {
        test?.Dispose();
        if (Directory.Exists(package))
        {
            Directory.Delete(package, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Creation_ReportsTheSetUp_AndWiresTheLoaders(bool withList, bool reported)
    {
        using var log = new LogCapture();
        var manager = Start(withList);
        // The list stays empty until the set-up ends, so the wait below is a wait for the set-up
        // itself. Its value tells whether that succeeded: true only with a bundle list in the
        // package.
        var first = Answer(manager.onSetupFinishCB.GetCB(true));
        test!.StepUntil(() => first.Count > 0, TimeSpan.FromSeconds(10));

        Assert.True(reported == first[0], string.Join("\n", log.Texts(LogKind.Error)));
        // Asking again after the set-up answers within the call and gives the same result, so late
        // listeners miss nothing.
        Assert.Equal([reported], Answer(manager.onSetupFinishCB.GetCB(true)));
        Assert.Same(manager.mainABMan, GameDataLinks.Current.Assets);
        Assert.Same(manager.DownloadScheduler, DorvaAssetBundleLoader.Instance!.dlExecutor);
        Assert.Equal(30, DorvaResourcesLoader.Instance!.Cacher.maxPendingLimit);
        Assert.Equal(2, manager.mainABExecs.Count);
        Assert.Equal(withList, manager.DNS.getInfoByCatName("ui", "panel").Count > 0);
        Assert.Same(AssetBundleDNS.Load_Method_LoL_LLSA_LLR, manager.defLoadingMethod);
        // The default method is chosen from this switch at the time it is read, so a change takes
        // effect without a new set-up.
        manager.CanUseOnlineBundle = true;
        Assert.Same(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, manager.defLoadingMethod);
    }

    [Fact]
    public void UiJobs_RunOnTheirOwnTenRoutines_AndOtherCategoriesOnTheOtherExecutor()
    {
        var manager = Start(withList: false);
        var scheduler = manager.DownloadScheduler!;
        var ran = new List<string>();
        // Each job notes its name and returns a chain that the test never ends, so the routine
        // that took it stays busy.
        Func<ILinkCallBack?> Job(string name) => () =>
        {
            ran.Add(name);
            return new LinkCallBack<object>(true);
        };

        // Ten unfinished jobs fill all the routines of the ui executor, which leaves the next ui
        // job waiting.
        for (int i = 0; i < 10; i++)
        {
            scheduler.addJob(new Ferrum.Foundation.Collections.Pair<Func<ILinkCallBack?>, (string, string)>(Job("ui" + i), ("ui", "x" + i)));
        }

        scheduler.addJob(new Ferrum.Foundation.Collections.Pair<Func<ILinkCallBack?>, (string, string)>(Job("ui-waiting"), ("ui", "late")));
        // The capitals send this job to the other executor, so it runs although the ui routines
        // are all busy.
        scheduler.addJob(new Ferrum.Foundation.Collections.Pair<Func<ILinkCallBack?>, (string, string)>(Job("UI"), ("UI", "x")));
        scheduler.addJob(new Ferrum.Foundation.Collections.Pair<Func<ILinkCallBack?>, (string, string)>(Job("eqicon"), ("textureBundle/eqicon", "x")));
        test!.StepFrames(3);

        Assert.Contains("UI", ran);
        Assert.Contains("eqicon", ran);
        Assert.DoesNotContain("ui-waiting", ran);
        // The ordinal comparison counts ui0 to ui9 and leaves out "UI", which ran elsewhere.
        Assert.Equal(10, ran.Count(r => r.StartsWith("ui", StringComparison.Ordinal)));
        // Executor 0 still has the waiting ui job on offer, while the queue of executor 1 is
        // empty.
        Assert.True(scheduler.hasNextJob(manager.mainABExecs[0]));
        Assert.False(scheduler.hasNextJob(manager.mainABExecs[1]));
    }

    [Theory]
    [InlineData("ui", GameAssetBundleManager.UiQueue)]
    [InlineData("atlasbundle/ui", GameAssetBundleManager.UiQueue)]
    [InlineData("lua", GameAssetBundleManager.UiQueue)]
    [InlineData("UI", GameAssetBundleManager.OtherQueue)]
    [InlineData("textureBundle/eqicon", GameAssetBundleManager.OtherQueue)]
    public void Downloads_GoToTheUiQueueOnlyForTheExactCategoryNames(string cat, int queue) =>
        Assert.Equal(queue, GameAssetBundleManager.QueueOf((cat, "x")));

    [Theory]
    [InlineData("ui_main", "cat/name not found:atlasbundle/ui/ui_main|", false)]
    [InlineData("charactor_icon_01", "cat/name not found:atlasbundle/texture/charactor/charactor_icon_01|", false)]
    [InlineData("plain", "cat/name not found:atlasbundle/texture/plain|", true)]
    public void AtlasRequests_LoadUiAtlasesOrTextureAtlasesByTheirNamedCategory(string tag, string loaded, bool unformatted)
    {
        var manager = Start(withList: false);
        using var log = new LogCapture();
        var answers = new List<Ferrum.Runtime.Imaging.SpriteSheet?>();

        manager.RequestAtlas(tag, answers.Add);

        // The catalogue has no atlases, so the answer is null and comes within the call. The
        // logged category and name show where the request was looked up.
        Assert.Equal([null], answers);
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith(loaded, StringComparison.Ordinal));
        Assert.Equal(unformatted, log.Texts(LogKind.Error).Contains("atlas name not be formated"));
    }

    [Fact]
    public void TheDependencyMemo_AnswersARepeatedQueryWithoutLoading_UnlessOptionsAreGiven()
    {
        var manager = Start(withList: false);
        var loaders = new RecordingLoaders();
        // Replacing the loader after the set-up keeps the set-up's own loads out of the counts.
        manager.mainABMan.mainResLoader = loaders;

        Answer(manager.getAtlasDependence([("ui", "panel")], 0, AssetBundleDNS.Load_Method_LLR));
        int first = loaders.Calls.Count;
        // Makes sure the first query did load something, because otherwise the equal counts below
        // would prove nothing.
        Assert.True(first > 0);
        Answer(manager.getAtlasDependence([("ui", "panel")], 0, AssetBundleDNS.Load_Method_LLR));
        Assert.Equal(first, loaders.Calls.Count);
        // Same pairs and method but options 1 instead of 0: the memo is passed over and the loader
        // is called again.
        Answer(manager.getAtlasDependence([("ui", "panel")], 1, AssetBundleDNS.Load_Method_LLR));
        Assert.True(loaders.Calls.Count > first);
    }

    [Fact]
    public void DownloadConfirmation_ShowsTheRoundedSize_AndNothingIsAskedForNoBytes()
    {
        var manager = Start(withList: false);
        // The prompt takes its text from this description, with {0} replaced by the size.
        DataManager.instance!.DescriptionDataMap = new() { ["SYS_DL_MSG_0000"] = new Ferrum.Protocol.DescriptionDS { ID = "SYS_DL_MSG_0000", Lang_HK = "需要下載 {0}" } };
        var boxes = new Ferrum.Client.Tests.Net.ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;

        // With nothing to download the answer is false at once and no box is opened.
        Assert.Equal([false], Answer(manager.popDLMsg(0, true)));
        Assert.Empty(boxes.Paras);

        var answer = Answer(manager.popDLMsg(1536, false));
        Assert.False(manager.CanUseOnlineBundle);
        var box = Assert.Single(boxes.Paras);
        // 1536 bytes are 1.5 KB, shown as the whole number 2.
        Assert.Equal("需要下載 2 KB", box.contentText);
        Assert.True(box.isConfirm && box.isCancel);
        // The user's consent is played in two steps: the button's action, then the box's own
        // answer. Online bundles are off before and on after, so the prompt also changes the
        // default loading method.
        box.confirmAction?.Invoke();
        boxes.Answers[0].Trigger(true);
        Assert.Equal([true], answer);
        Assert.True(manager.CanUseOnlineBundle);
    }

    [Fact]
    public void LowMemory_ReleasesThePreloadHolderOnce()
    {
        var manager = Start(withList: false);
        var loaders = new RecordingLoaders();
        manager.mainABMan.mainResLoader = loaders;
        manager.mainABMan.mainABLoader = loaders;
        // Creates the preload holder; without it the first low-memory call would have nothing to
        // release.
        Answer(manager.preloadAllMemSet(null));

        manager.onMemLow();
        manager.onMemLow();

        Assert.Single(loaders.Calls, c => c.StartsWith("releaseRes:" + GameAssetBundleManager.PreloadTag + "_", StringComparison.Ordinal));
        // One recorder fills both loader slots, and each of the two low-memory calls clears
        // pending work twice, which makes four. Clearing repeats on each call, while the release
        // above happens once.
        Assert.Equal(4, loaders.Calls.Count(c => c == "clearPending"));
    }

    [Fact]
    public void GCIfNeed_RunsTheCleanUpOncePerRequest_AndSaysSoWhenNoneIsInstalled()
    {
        var manager = Start(withList: false);
        using var log = new LogCapture();
        manager.ReqGC();
        // The request is used up even though no clean-up is installed. That is why the later call,
        // made right after fullGC is set, runs nothing.
        manager.GCIfNeed();
        Assert.Contains("GCIfNeed: no clean-up installed", log.Texts(LogKind.Error));

        int runs = 0;
        manager.fullGC = () => runs++;
        manager.GCIfNeed();
        manager.ReqGC();
        manager.GCIfNeed();
        manager.GCIfNeed();
        // Only the request made after installing the clean-up counts. The first call had no
        // request left, and the last one came after the request had been served.
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Set-up order matters: the definitions and the optional bundle list go to disk first, then
    /// the host is created with that folder as its package path, then the package reader is opened,
    /// and only then is the manager asked for.
    /// </summary>
    private GameAssetBundleManager Start(bool withList)
    {
        Directory.CreateDirectory(Path.Combine(package, "BundleConfig"));
        File.WriteAllText(Path.Combine(package, "BundleConfig", "cats.json"), Defs);
        if (withList)
        {
            string root = Path.Combine(package, "asset_bundle", "windows");
            Directory.CreateDirectory(root);
            // The path uses $root_path, which is expanded to the bundle root, the same folder the
            // list is written to.
            var list = new BuiltAssetBundleList { namePathList = [new BuiltAssetBundle { bundle_name = "ui/panel", bundle_path = "$root_path/ui_panel_01" }] };
            File.WriteAllBytes(Path.Combine(root, "asset_bundle_all.php.proto"), list.ToBytes());
        }

        test = new TestHost(o => o with { PackagePath = package });
        Ferrum.Runtime.Assets.PackageFiles.Init();
        return GameAssetBundleManager.Instance!;
    }

    /// <summary>
    /// The returned list keeps filling when the chain ends later, so a caller can hold on to it,
    /// step frames and look again.
    /// </summary>
    private static List<T> Answer<T>(LinkCallBack<T> chain)
    {
        var got = new List<T>();
        chain.SetCB_End(got.Add);
        return got;
    }
}
