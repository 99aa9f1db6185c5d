using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Library;
using Ferrum.Protocol;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>
/// The timed bundle scenarios, signed in as the sample account against the local server, over a package made at test
/// time: a pack of the character-icon category with the thirty icons and a pack with the world-map data.
/// </summary>
[Collection(nameof(Common))]
public sealed class AssetBundleLoginTests : IAsyncLifetime, IDisposable
{
    // Real time, not frames: the packs are read on other threads, which a loaded machine may hold up.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private const string Defs = """
        [
          { "shortName": "textureBundle/charactoricon", "path": "Resources/ResBundle/CharactorIcon", "ext": ".png", "ResBundlePath": "ResBundle/CharactorIcon", "isSprite": true },
          { "shortName": "textbundle/WorldMapDS", "path": "Resources/WorldMapDS", "ResBundlePath": "WorldMapDS" }
        ]
        """;

    // The fixture turns the process-wide testing switch on, which quiets error lines that other tests look for.
    private readonly bool savedTesting = BaseCommon.isTesting;

    private readonly string package = Path.Combine(Path.GetTempPath(), "ferrum-abtest-" + Guid.NewGuid().ToString("N"));
    private LocalServerFixture server = null!;

    /// <summary>Three cells of the map, at two corners and one inner cell.</summary>
    internal static WorldDSMap WorldMap()
    {
        var map = new WorldDSMap();
        foreach (var (x, y) in new[] { (0, 0), (1, 1), (699, 699) })
        {
            int id = x + (y * 700) + 1;
            map.idMaps[id] = new WorldSettingDS { ID = id, X = x, Y = y };
        }

        return map;
    }

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
        WritePackage();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        BaseCommon.isTesting = savedTesting;
        if (Directory.Exists(package))
        {
            Directory.Delete(package, recursive: true);
        }
    }

    [Fact]
    public void TheFourLoads_JoinTheirAnswers_AndEachScenarioStartsAgainFromNothingLoaded()
    {
        using var test = new TestHost(o => o with { PackagePath = package });
        Ferrum.Runtime.Assets.PackageFiles.Init();
        using var log = new LogCapture();
        _ = GameAssetBundleManager.Instance;
        SampleAccount.SignIn(test, server.Game);

        // Signed in by hand: the login start-up finds its work done and answers at once, as for a second fixture.
        GameMain.mainLoginInited = true;
        var fixture = new AssetBundleTest();

        RoutineScenario.Run(test, fixture.SingleDL(), Patience);
        var single = Sprites(fixture);
        Assert.Single(single);

        RoutineScenario.Run(test, fixture.DL30(), Patience);
        var same = Sprites(fixture);
        Assert.Equal(AssetBundleTest.GroupSize, same.Count);
        Assert.All(same, s => Assert.Same(same[0], s));

        // The reset before the loads dropped the first scenario's parked icon, so it was loaded afresh.
        Assert.NotSame(single[0], same[0]);

        RoutineScenario.Run(test, fixture.DL30Diff(), Patience);
        var diff = Sprites(fixture);
        Assert.Equal(Enumerable.Range(0, AssetBundleTest.GroupSize).Select(Width), diff.Select(s => s.Texture!.Width));

        RoutineScenario.Run(test, fixture.LoadWorldMapDS(), Patience);
        Assert.Equal(WorldMap().idMaps.Keys.Order(), fixture.lastWorldMap!.idMaps.Keys.Order());

        var lines = log.Texts(LogKind.Log).ToList();
        Assert.Single(lines, "systemReady");
        Assert.Equal(4, lines.Count(l => l == "************ResetBundle*********** st"));
        Assert.Equal(4, lines.Count(l => l == "************ReleaseResourse*********** st"));
        foreach (var label in new[] { "SingleDL loadResource", "SingleDL", "DL30 loadResource group", "DL30", "DL30Diff loadResource group", "DL30Diff", "load textasset", "deserializeProtoObject", "fin" })
        {
            Assert.Contains(lines, l => l.StartsWith(label + "|", StringComparison.Ordinal) && float.TryParse(l[(label.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture, out _));
        }

        Assert.Equal(AssetBundleTest.GroupSize, lines.Count(l => l.StartsWith("DL30 loadResource|", StringComparison.Ordinal)));
        Assert.Equal(AssetBundleTest.GroupSize, lines.Count(l => l.StartsWith("DL30Diff loadResource|", StringComparison.Ordinal)));
        Assert.Contains("3", lines);
        Assert.Empty(log.Texts(LogKind.Error));
        Assert.True(BaseCommon.isTesting);
    }

    // Each icon is as wide as its place in the list says, so a result handed to the wrong load shows.
    private static int Width(int index) => 4 + index;

    private static List<SpriteFrame> Sprites(AssetBundleTest fixture)
    {
        Assert.All(fixture.lastResults, r => Assert.True(r is { isSuccess: true }, r?.err));
        return [.. fixture.lastResults.Select(r => (SpriteFrame)((ResourcesResult<SpriteFrame>)r!).Res!)];
    }

    private void WritePackage()
    {
        Directory.CreateDirectory(Path.Combine(package, "BundleConfig"));
        File.WriteAllText(Path.Combine(package, "BundleConfig", "cats.json"), Defs);
        string root = Path.Combine(package, "asset_bundle", "windows");
        string icons = Path.Combine(package, "src-icons", "resources", "resbundle", "charactoricon");
        Directory.CreateDirectory(icons);
        for (int i = 0; i < AssetBundleTest.GroupSize; i++)
        {
            File.WriteAllBytes(Path.Combine(icons, AssetBundleTest.DiffSprites[i] + ".png"), TestImages.GradientPng(Width(i), 4));
        }

        string maps = Path.Combine(package, "src-map", "resources", "worldmapds");
        Directory.CreateDirectory(maps);
        File.WriteAllBytes(Path.Combine(maps, "WorldDSMap.bytes"), Ferrum.Client.Net.ProtoLoader.serializeProtoObject(WorldMap()));

        string iconPack = Path.GetFileName(PackWriter.BuildTo(Path.Combine(package, "src-icons"), "charactoricon_test", root));
        string mapPack = Path.GetFileName(PackWriter.BuildTo(Path.Combine(package, "src-map"), "worldmapds_test", root));
        var list = new BuiltAssetBundleList
        {
            namePathList =
            [
                .. AssetBundleTest.DiffSprites.Select(n => new BuiltAssetBundle { bundle_name = "textureBundle/charactoricon/" + n, bundle_path = "$root_path/" + iconPack }),
                new BuiltAssetBundle { bundle_name = "textbundle/WorldMapDS/WorldDSMap", bundle_path = "$root_path/" + mapPack },
            ],
        };
        File.WriteAllBytes(Path.Combine(root, "asset_bundle_all.php.proto"), list.ToBytes());
    }
}
