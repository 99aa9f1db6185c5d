/*
 * Checks the asset facade, which turns a category and name into candidate paths from the catalogue
 * and hands them to the loaders one after another until one succeeds. Most tests use
 * RecordingLoaders, which answers as the test dictates and records each call as text holding path,
 * option bits, releaser tag and, for resources, the asset type. Comparing that list shows the
 * order of attempts and the options passed on. The last test runs a packed template through an
 * AssetWorld and follows its release.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.AssetWorld;

namespace Ferrum.Client.Tests.Assets;

public sealed class AssetFacadeTests : IDisposable
{
    private const string Web = "https://cdn.invalid/packs/ui_panel_01";
    private const string Packaged = "FileBundle:///pkg/ui_panel_01";
    private const string Resource = "Resources://UI/panel";

    /// <summary>
    /// The three categories differ in their flags: ui has none, streamed has both bundle flags,
    /// which change the load options, and eqicon is a sprite category, which decides the asset type
    /// when a load names none.
    /// </summary>
    private const string FacadeDefs = """
        [
          { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI" },
          { "shortName": "streamed", "path": "Resources/Streamed", "ResBundlePath": "Streamed", "isStreamingBundle": true, "isNonCompressBundle": true },
          { "shortName": "textureBundle/eqicon", "path": "Resources/ResBundle/EqIcon", "ResBundlePath": "ResBundle/EqIcon", "isSprite": true }
        ]
        """;

    private readonly TestHost test = new();
    private readonly RecordingLoaders loaders = new();
    private readonly FixedConst consts = new();
    private readonly CommonAssetBundleManger facade;
    /// <summary>
    /// Expected strings are built from handle.tag, because a releaser's tag is the given text plus
    /// a suffix, not the bare "t".
    /// </summary>
    private readonly CommonABAutoMReleaser handle;

    public AssetFacadeTests()
    {
        // The category definitions are packaged before the catalogue is constructed, and the
        // catalogue entries are merged after both exist.
        Catalogues.Package(("BundleConfig/cats.json", FacadeDefs));
        var dns = new AssetBundleDNS(consts, null, null);
        facade = new CommonAssetBundleManger(loaders, loaders, consts, dns);
        // Packaged and Web both end in ui_panel_01, so the default method list begins with the
        // packaged copy as the twin of the download.
        dns.LoadDef([Catalogues.Entry("ui/panel", Packaged)], merge: true, pathPrefix: null);
        dns.LoadDef(
            [
                Catalogues.Entry("ui/panel", Web),
                Catalogues.Entry("streamed/fx", "https://cdn.invalid/packs/fx_01"),
                Catalogues.Entry("texturebundle/eqicon/sword", "https://cdn.invalid/packs/sword_01"),
            ],
            merge: true,
            pathPrefix: null);
        handle = facade.getMReleaser_Tag("t");
        // Calls recorded during set-up are dropped so that tests can compare the whole list. xUnit
        // creates a new instance for each test, so calls do not carry over between them.
        loaders.Calls.Clear();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void Candidates_AreTriedInOrderUntilTheFirstSuccess_WithNoDownloadWhereTheyMayNotDownload()
    {
        loaders.Resource = path => path == Web ? RecordingLoaders.Found(path, new TextContent("x")) : RecordingLoaders.Failed(path, "no");
        using var log = new LogCapture();

        // The name is passed with blanks around it and still matches ui/panel, so it is trimmed
        // before the lookup.
        var answer = Answer(facade.loadResource<TextContent>("ui", " panel ", (int)ResourcesLoadOption.NoINTCheck, null, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, handle));

        Assert.True(answer[0].isSuccess);
        // The packaged candidate gets 9 and the download gets 8: the extra 1 tells the loader not
        // to download. The two remaining methods are not tried after the success.
        Assert.Equal(["res:" + Packaged + "|9|" + handle.tag + "|TextContent", "res:" + Web + "|8|" + handle.tag + "|TextContent"], loaders.Calls);
        Assert.Equal(
            ["LoadLocalSAIfDownloadHasTheSameHash|mse:\t(no|" + Packaged + "|ui|panel)\n", "Download|msF:\t(" + Web + "|ui|panel)\n"],
            log.Texts(LogKind.Error));
    }

    [Fact]
    public void AFailedCacheCandidate_FollowedByASuccess_WritesBothLinesAsPlainLog()
    {
        loaders.Resource = path => path == Packaged ? RecordingLoaders.Found(path, new TextContent("x")) : RecordingLoaders.Failed(path, "miss");
        using var log = new LogCapture();

        // A miss in the cache is expected, so here the failure and the success that follows go to
        // the plain log. In the test above, a failed packaged candidate puts both lines in the
        // error log.
        Answer(facade.loadResource<TextContent>("ui", "panel", 0, null, [LoadMethod.LoadCache, LoadMethod.LoadLocalSA], handle));

        Assert.Empty(log.Texts(LogKind.Error));
        Assert.Contains("LoadCache|mse:\t(miss|" + Web + "|ui|panel)\n", log.Texts(LogKind.Log));
        Assert.Contains("LoadLocalSA|msF:\t(" + Packaged + "|ui|panel)\n", log.Texts(LogKind.Log));
    }

    [Fact]
    public void ThreeFailures_AccumulateOnlyTheFirstText_AndTheLastShowsInItsMseLine()
    {
        // In method order the resource fails with e1, the packaged copy with no text and the
        // download with e3. The answer keeps just the e1 text with its path, and e3 can be read in
        // the log line of its own attempt.
        loaders.Resource = path => RecordingLoaders.Failed(path, path == Resource ? "e1" : path == Web ? "e3" : string.Empty);
        using var log = new LogCapture();
        IReadOnlyList<LoadMethod> methods = [LoadMethod.LoadLocalResources, LoadMethod.LoadLocalSA, LoadMethod.Download];

        var answer = Answer(facade.loadResource<TextContent>("ui", "panel", 0, null, methods, handle));

        Assert.False(answer[0].isSuccess);
        Assert.Equal("\t(e1|" + Resource + ")\n", answer[0].err);
        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Contains("Download|mse:\t(e3|" + Web + "|ui|panel)\n", errors);
        Assert.Contains(errors, e => e.StartsWith("cat/name not found:ui/panel|loadList:", StringComparison.Ordinal) && e.Contains("|Error:\t(e1|" + Resource + ")\n|loadMethod:", StringComparison.Ordinal));
    }

    [Fact]
    public void ACategoryWithBothFlags_Adds48ToResourceLoads_ButNotToBundleLoads()
    {
        Answer(facade.loadResource<IAsset>("streamed", "fx", 0, null, AssetBundleDNS.Load_Method_DLo, handle));
        Answer(facade.loadBundle("streamed", "fx", 0, null, AssetBundleDNS.Load_Method_DLo, handle));

        // The two flags of the streamed category together add 48 to the caller's 0 for a resource
        // load. The bundle load of the same entry passes 0 through unchanged.
        Assert.Equal(["res:https://cdn.invalid/packs/fx_01|48|" + handle.tag + "|IAsset", "bundle:https://cdn.invalid/packs/fx_01|0|" + handle.tag], loaders.Calls);
    }

    [Fact]
    public void AnUnknownBundle_AnswersAtOnce_NotRetryable_WithARawPath()
    {
        // With no candidate at all, the answer is there without stepping a frame, and nonRetryable
        // tells the caller that repeating the load is pointless.
        var answer = Answer(facade.loadBundle("ui", "nothing", 0, null, AssetBundleDNS.Load_Method_DLo, handle));

        var result = Assert.Single(answer);
        Assert.Equal("Raw://ui/nothing", result.path);
        Assert.True(result.nonRetryable);
        Assert.StartsWith("|unkonwn bundle with option:0|loadMethods:", result.err, StringComparison.Ordinal);
        Assert.Empty(loaders.Calls);
    }

    [Fact]
    public void Dependencies_LoadFirst_WithOneCombinedProgress()
    {
        // The hook reports sword as a dependency of ui/panel and null for other requests, so the
        // chain ends after one level.
        facade.dependenceResGet = (pairs, _, _) => Ferrum.Foundation.Async.LinkCallBack<HashSet<OneDependency>?>.DirectExec(
            pairs.Contains(("ui", "panel")) ? [new OneDependency("texturebundle/eqicon", "sword", typeof(SpriteSheet))] : null);
        loaders.Resource = path => RecordingLoaders.Found(path, new TextContent("x"));
        var reports = new List<(float, float)>();

        var answer = Answer(facade.loadResource<TextContent>("ui", "panel", 0, (d, t) => reports.Add((d, t)), AssetBundleDNS.Load_Method_DLo, handle));
        // Twenty frames of 0.05 seconds let the progress reports come through before the last one
        // is read.
        test.StepFrames(20, 0.05f);

        Assert.True(answer[0].isSuccess);
        Assert.Equal(["res:https://cdn.invalid/packs/sword_01|0|" + handle.tag + "|SpriteSheet", "res:" + Web + "|0|" + handle.tag + "|TextContent"], loaders.Calls);
        // Each asset counts as 1 in the combined progress, so one dependency plus the panel ends
        // at (2, 2). With the hook answering null, the same load ends at (1, 1).
        Assert.Equal((2f, 2f), reports[^1]);

        facade.dependenceResGet = (_, _, _) => Ferrum.Foundation.Async.LinkCallBack<HashSet<OneDependency>?>.DirectExec(null);
        reports.Clear();
        Answer(facade.loadResource<TextContent>("ui", "panel", 0, (d, t) => reports.Add((d, t)), AssetBundleDNS.Load_Method_DLo, handle));
        test.StepFrames(20, 0.05f);
        Assert.Equal((1f, 1f), reports[^1]);
    }

    [Fact]
    public void TheLocalFirstRedirect_AppliesOnlyToTheDefaultListObjectItself()
    {
        consts.EditorLocalFirstCat.Add("ui");
        Answer(facade.loadResource<IAsset>("ui", "panel", 0, null, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, handle));
        Assert.StartsWith("res:" + Resource, loaders.Calls[0], StringComparison.Ordinal);

        loaders.Calls.Clear();
        // The spread creates a new list with the same methods, and the redirect no longer applies
        // because the list is compared by reference. A caller who wants local-first loading must
        // pass the static list itself.
        Answer(facade.loadResource<IAsset>("ui", "panel", 0, null, [.. AssetBundleDNS.Load_Method_DLoL_LLSA_LLR], handle));
        Assert.StartsWith("res:" + Packaged, loaders.Calls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void LoadResources_OfTextThatIsNotJson_AnswersAnEmptyListWithTheReadersError_AndLoadsNothing()
    {
        using var log = new LogCapture();
        var answer = Answer(facade.loadResources("{not json", 0, null, AssetBundleDNS.Load_Method_DLo, handle));

        // Unreadable text still produces one answer, an empty list, so a waiting caller is not
        // left hanging.
        Assert.Empty(Assert.Single(answer));
        Assert.NotEmpty(log.Texts(LogKind.Error));
        Assert.Empty(loaders.Calls);

        // Item1 is the category and Item2 the name. The pair states no type, so the sprite flag of
        // the category makes it load as SpriteFrame.
        var pairs = Answer(facade.loadResources("""[ { "Item1": "textureBundle/eqicon", "Item2": "sword" } ]""", 0, null, AssetBundleDNS.Load_Method_DLo, handle));
        Assert.Single(pairs[0]);
        Assert.Equal(["res:https://cdn.invalid/packs/sword_01|0|" + handle.tag + "|SpriteFrame"], loaders.Calls);
    }

    [Fact]
    public void TheTextLoaderOfTheGameData_LoadsATextAssetUnderItsReleaser()
    {
        loaders.Resource = path => RecordingLoaders.Found(path, new TextContent("csv"));
        ITextAssetLoader texts = facade;
        var releaser = texts.GetReleaser("dm_ins");

        var answer = Answer(texts.LoadText("ui", "panel", releaser, ITextAssetLoader.Load_Method_DLoL_LLSA_LLR));
        Assert.Equal("csv", answer[0]!.Text);
        releaser.Release();
        Assert.Equal("releaseRes:" + loaders.Calls[^1]["releaseRes:".Length..], loaders.Calls[^1]);
        // Releasing passes the releaser's own tag to the loader: the requested "dm_ins" followed
        // by an underscore and a suffix.
        Assert.StartsWith("releaseRes:dm_ins_", loaders.Calls[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void EndToEnd_ATemplateLoadsFromItsPackagedPack_AndItsHandleParksIt()
    {
        string pack = string.Empty;
        // The pack is built and entered in the catalogue inside the callback, because the entry
        // needs the path that PackagedPack returns.
        using var world = new AssetWorld(package: w =>
        {
            pack = w.PackagedPack("ui_good", ("resources/ui/good.tree.json", Utf8(GoodTemplate)));
            w.Entry("ui/good", pack);
        });
        var owner = world.Facade.getMReleaser_Tag("e2e");

        var answer = Answer(world.Facade.loadResource<ObjectTemplate>("ui", "good", owner));
        // Loading from a pack takes several steps, so the test waits for the answer before reading
        // it.
        world.Until(() => answer.Count > 0);

        Assert.True(answer[0].isSuccess, answer[0].err);
        Assert.Equal("Root", answer[0].Res!.Name);
        Assert.True(world.Facade.isResourceCached("ui", "good") == false);
        owner.Release();
        world.Resources.Sweep();
        // Release followed by Sweep moves the asset out of the in-use cache into the
        // pending-delete one. It is parked there and not yet dropped, hence 0 and 1.
        Assert.Equal((0, 1), (world.Resources.inUseCacheSize, world.Resources.pendingDelCacheSize));
    }
}
