/*
 * Checks how a client whose package holds a bundle list of its own goes online and takes in the
 * list of a local test server. InitializeAsync starts the server and writes the package's list to
 * disk before a test runs, and DisposeAsync stops the one and deletes the other. A test first
 * fills the server's desk if it needs to, then creates a TestHost on that package, applies the
 * server group, initialises PackageFiles and waits in Started for the manager. After that,
 * setupOnline or RequestAtlas is driven by stepping frames by hand.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

/// <summary>The game asset manager against the local test server's bundle lists, on a server choice of each test's host.</summary>
[Collection(nameof(Common))]
public sealed class GameAssetOnlineTests : IAsyncLifetime
{
    private const int Group = 3;
    /// <summary>
    /// xUnit creates a new instance of the class per test, so the GUID gives each test its own
    /// folder and DisposeAsync can delete it whole.
    /// </summary>
    private readonly string package = Path.Combine(Path.GetTempPath(), "ferrum-gabm-online-" + Guid.NewGuid().ToString("N"));
    private LocalServerFixture server = null!;

    private Ferrum.LocalServer.Http.BundleListDesk Desk => server.Server.BundleLists;

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
        string root = Path.Combine(package, "asset_bundle", "windows");
        Directory.CreateDirectory(root);
        // One local entry, ui/panel, with a path under $root_path. Its name does not occur in the
        // server lists below, so finding it after setup shows that the package's list was kept.
        var local = new BuiltAssetBundleList { namePathList = [new BuiltAssetBundle { bundle_name = "ui/panel", bundle_path = "$root_path/ui_panel_01" }] };
        File.WriteAllBytes(Path.Combine(root, "asset_bundle_all.php.proto"), local.ToBytes());
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(package, recursive: true);
    }

    [Fact]
    public void SetupOnline_MergesTheLists_ReleasesTheHolds_ResetsBothSides_AndAllowsDownloads()
    {
        Desk.SetHash(Group, "h_3");
        Desk.SetList(Group, "h_3", new BuiltAssetBundleList { namePathList = [new BuiltAssetBundle { bundle_name = "icon/x", bundle_path = "https://cdn.invalid/icon_x_01" }] }.ToBytes());
        using var test = new TestHost(o => o with { PackagePath = package });
        ServerGroupChoice.Apply(server, Group);
        Ferrum.Runtime.Assets.PackageFiles.Init();
        using var log = new LogCapture();
        var manager = Started(test);
        int holdsReleased = 0;
        manager.releaseAllHolding = () => holdsReleased++;
        // Read before setupOnline runs, so the different method asserted after it must have been
        // set during the online setup.
        Assert.Same(AssetBundleDNS.Load_Method_LoL_LLSA_LLR, manager.defLoadingMethod);

        var done = new List<object>();
        manager.setupOnline(true).SetCB_End(done.Add);
        test.StepUntil(() => done.Count > 0, TimeSpan.FromSeconds(20));

        Assert.True(manager.CanUseOnlineBundle);
        Assert.Same(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, manager.defLoadingMethod);
        Assert.Equal(1, holdsReleased);
        Assert.NotEmpty(manager.DNS.getInfoByCatName("icon", "x"));
        // icon/x comes from the server's list and ui/panel from the package's, so both lookups
        // succeed together if the lists were merged and neither replaced the other.
        Assert.NotEmpty(manager.DNS.getInfoByCatName("ui", "panel"));
        var info = log.Texts(LogKind.Log).ToList();
        Assert.True(info.IndexOf("************ReleaseResourse*********** ed") < info.IndexOf("************ResetBundle*********** st"));
    }

    [Fact]
    public void SetupOnline_WithAListThatDoesNotInflate_StillCompletes()
    {
        Desk.SetHash(Group, "bad");
        // The hash answer is usable but these four bytes are no list, so setup has to finish on
        // what the package holds.
        Desk.SetRawList(Group, "bad", [1, 2, 3, 4]);
        using var test = new TestHost(o => o with { PackagePath = package });
        ServerGroupChoice.Apply(server, Group);
        Ferrum.Runtime.Assets.PackageFiles.Init();
        var manager = Started(test);

        var done = new List<object>();
        manager.setupOnline(false).SetCB_End(done.Add);
        // Steps of a quarter second of game time let the waits between download rounds pass in few
        // frames; the sixty seconds bound the whole wait.
        test.StepUntil(() => done.Count > 0, TimeSpan.FromSeconds(60), 0.25f);

        Assert.True(manager.CanUseOnlineBundle);
        Assert.NotEmpty(manager.DNS.getInfoByCatName("ui", "panel"));
    }

    [Fact]
    public void WithOnlineUiOff_UiAtlasesLoadFromBuiltInResourcesOnly_ButTextureAtlasesKeepTheFullList()
    {
        using var test = new TestHost(o => o with { PackagePath = package });
        ServerGroupChoice.Apply(server, Group);
        Ferrum.Runtime.Assets.PackageFiles.Init();
        var manager = Started(test);
        using var log = new LogCapture();
        // The switch is static and outlives the test, so it is put back in the finally block even
        // when a request throws.
        Common.useOnlineUI = false;
        try
        {
            manager.RequestAtlas("ui_main", _ => { });
            manager.RequestAtlas("charactor_icon_01", _ => { });
        }
        finally
        {
            Common.useOnlineUI = true;
        }

        // Neither atlas is in the list, so each request logs the loading method it searched with.
        // The errors keep the order of the requests: errors[0] belongs to ui_main and errors[1] to
        // charactor_icon_01.
        var errors = log.Texts(LogKind.Error).Where(t => t.StartsWith("cat/name not found:", StringComparison.Ordinal) && t.Contains("|loadMethod:", StringComparison.Ordinal)).ToList();
        Assert.EndsWith("|loadMethod:" + Ferrum.Foundation.Util.CJSONConvet.SerializeObject(AssetBundleDNS.Load_Method_LLR), errors[0], StringComparison.Ordinal);
        Assert.EndsWith("|loadMethod:" + Ferrum.Foundation.Util.CJSONConvet.SerializeObject(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR), errors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps frames until the manager reports that its own setup ended, and fails if it reports
    /// false. It needs a live TestHost, as the instance is taken from the static property.
    /// </summary>
    private static GameAssetBundleManager Started(TestHost test)
    {
        var manager = GameAssetBundleManager.Instance!;
        var ready = new List<bool>();
        manager.onSetupFinishCB.GetCB(true).SetCB_End(ready.Add);
        test.StepUntil(() => ready.Count > 0, TimeSpan.FromSeconds(10));
        Assert.True(ready[0]);
        return manager;
    }
}
