/*
 * Checks how the UI loader learns which atlases a UI prefab needs. It reads the UIToPrefab map
 * through the stubbed loaders, keeps it, and answers getUIAtlasDependence from it; the tests count
 * the loads to see when the map is read again. The constructor wires the facade, the stub and
 * FakeUi together, and a test changes mapText, Defer or Online before it asks.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because a test reads
/// the static switches of Common.
/// </summary>
[Collection(nameof(Common))]
public sealed class UiAssetLoaderTests : IDisposable
{
    /// <summary>
    /// One key with a path and capitals, and one atlas with a folder and one without, so a single
    /// text covers the case folding and the default category.
    /// </summary>
    private const string MapText = """
        { "mainMap": { "UI/MainPanel": { "uiResName": "MainPanel", "usedAtlas": [ "AtlasBundle/UI/Common_Atlas", "bare" ] } } }
        """;

    private readonly TestHost test = new();
    private readonly RecordingLoaders loaders = new();
    private readonly FakeUi ui = new();
    private readonly CommonAssetBundle_UI_Manger facade;
    private string mapText = MapText;

    public UiAssetLoaderTests()
    {
        Catalogues.Package(("BundleConfig/cats.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]"""));
        var dns = new AssetBundleDNS(new FixedConst(), null, null);
        facade = new CommonAssetBundle_UI_Manger(loaders, loaders, new FixedConst(), dns, ui, AssetBundleConst.Instance);
        ui.Setup(facade);
        // mapText is read when the load is made, so a test can exchange the text between two
        // queries.
        loaders.Resource = path => path.Contains("UIToPrefab", StringComparison.Ordinal)
            ? RecordingLoaders.Found(path, new TextContent(mapText))
            : RecordingLoaders.Failed(path, "no");
        // Drops whatever the set-up asked for; the test with online UI off relies on a list that
        // starts empty.
        loaders.Calls.Clear();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void TwoQueriesBeforeTheMapIsRead_MakeOneLoad_AndKeysAndAtlasesMatchInAnyCase()
    {
        // With Defer on, the answers wait in Pending, so both queries are open before the map
        // arrives and both lists fill when the one pending load is run.
        loaders.Defer = true;
        var a = Answer(ui.getUIAtlasDependence("mainpanel", 0));
        var b = Answer(ui.getUIAtlasDependence("MAINPANEL", 0));
        Assert.Single(loaders.Pending);
        loaders.Pending[0]();

        Assert.Equal(1, MapLoads());
        // "AtlasBundle/UI/Common_Atlas" splits at its last slash into atlasbundle/ui and
        // common_atlas; "bare" has no folder and gets the same category.
        Assert.Equal(["common_atlas", "bare"], a[0]!.Select(d => d.name));
        Assert.All(a[0]!, d => Assert.Equal(("atlasbundle/ui", typeof(SpriteSheet)), (d.cat, d.tp)));
        Assert.Equal(a[0], b[0]);
        // An unknown key is answered with null from the map in memory, without another load.
        Assert.Null(Answer(ui.getUIAtlasDependence("other", 0))[0]);
        Assert.Equal(1, MapLoads());
        Assert.Contains(loaders.Calls, c => c.StartsWith("releaseRes:UIToPrefabLoader_", StringComparison.Ordinal));

        // reset drops the kept map, so the next query raises the count from 1 to 2.
        ui.reset();
        Answer(ui.getUIAtlasDependence("mainpanel", 0));
        Assert.Equal(2, MapLoads());
    }

    [Fact]
    public void AnEmptyMapText_FailsTheFetch_AndTheNextQueryTriesAgain()
    {
        // The load itself succeeds, but the JSON value null gives no map; nothing is kept, which
        // is why the second query loads again.
        mapText = "null";
        Assert.Null(Answer(ui.getUIAtlasDependence("mainpanel", 0))[0]);
        Assert.Null(ui.simpleCacheOfUIPrefabToAtlasMap);

        mapText = MapText;
        Assert.NotNull(Answer(ui.getUIAtlasDependence("mainpanel", 0))[0]);
        Assert.Equal(2, MapLoads());
    }

    [Fact]
    public void WithOnlineUiOff_NothingIsLoaded_AndThereAreNoDependencies()
    {
        ui.Online = false;
        Assert.Null(Answer(ui.getUIAtlasDependence("mainpanel", 0))[0]);
        Assert.Empty(loaders.Calls);
    }

    [Fact]
    public void TheGamesUiLoader_UsesTheGamesDefaultList_WhileOnlineUiIsOnAndLocalUiIsNotKept()
    {
        var game = new GameAssetBundle_UI(new Defaults());
        Assert.Equal(Common.useOnlineUI && !Common.keepUseLocalUI ? AssetBundleDNS.Load_Method_DLo : AssetBundleDNS.Load_Method_LLR, game.defUILoadingMethod());
        // These two pin the switches, so the comparison above is known to have taken the
        // Load_Method_DLo branch.
        Assert.True(Common.useOnlineUI);
        Assert.False(Common.keepUseLocalUI);
    }

    private int MapLoads() => loaders.Calls.Count(c => c.StartsWith("res:", StringComparison.Ordinal) && c.Contains("UIToPrefab", StringComparison.Ordinal));

    /// <summary>
    /// The list is returned at once and may still be empty; with deferred loads it fills later.
    /// </summary>
    private static List<T> Answer<T>(Ferrum.Foundation.Async.LinkCallBack<T> chain)
    {
        var got = new List<T>();
        chain.SetCB_End(got.Add);
        return got;
    }

    private sealed class FakeUi : AssetBundle_UI
    {
        public bool Online { get; set; } = true;

        public override bool useOnlineUI => Online;

        public override IReadOnlyList<LoadMethod> defUILoadingMethod() => AssetBundleDNS.Load_Method_LLR;
    }

    private sealed class Defaults : IGameLoadingMethods
    {
        public IReadOnlyList<LoadMethod> defLoadingMethod => AssetBundleDNS.Load_Method_DLo;
    }
}
