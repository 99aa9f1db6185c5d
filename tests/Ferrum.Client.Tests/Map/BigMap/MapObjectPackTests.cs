/*
 * Holds the shipped map content against the code that consumes it, so a gap in the built package
 * fails here. One test copies the listed mapobject bundles into an AssetWorld, lets
 * GameAssetBundleManager set up, and then has MabObjPreLoader fill its cache from them. The other
 * copies only the BigMap pictures and loads the real scene file through Scenes. Both finish by
 * walking the sprites of what was built with the Sprites helper, and both read from
 * MapContent.Package on disk, so that content has to be there before they run.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>The content build's map-object packs, listed in its bundle list and loaded by the game's asset manager into the template cache.</summary>
[Collection(nameof(Common))]
public sealed class MapObjectPackTests
{
    private static readonly string Bundles = Path.Combine(MapContent.Package, "asset_bundle", "windows");

    [Fact]
    public void TheCacheLoadsTheMarchAndEveryModelWithItsPictureFromThePacks()
    {
        // The copied packs come from the bundle list itself, so a pack that is listed but absent
        // on disk fails at the read below.
        var listed = BuiltAssetBundleList.FromBytes(File.ReadAllBytes(Path.Combine(Bundles, "asset_bundle_all.php.proto")))
            .namePathList.Where(b => b.bundle_name!.StartsWith("mapobject/", StringComparison.Ordinal)).ToList();
        using var world = new AssetWorld(package: w =>
        {
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", File.ReadAllBytes(Path.Combine(Bundles, "asset_bundle_all.php.proto")));
            w.WriteText("BundleConfig/sample.json", File.ReadAllText(Path.Combine(MapContent.Package, "BundleConfig", "sample.json")));
            foreach (var bundle in listed)
            {
                // A listed path starts with the root token; with that cut off, the same relative
                // path serves for reading the build and for writing into the test package.
                string relative = bundle.bundle_path!.Replace(BuiltAssetBundle.RootPathToken + "/", string.Empty, StringComparison.Ordinal);
                w.WriteBytes("asset_bundle/windows/" + relative, File.ReadAllBytes(Path.Combine(Bundles, relative)));
            }
        });
        // Nothing may be preloaded until the manager has answered its setup callback, because the
        // templates come out of the bundles it sets up.
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        {
            // Every template of the samples, so a new one without its picture fails here.
            var models = Directory.GetFiles(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Map", "mapObject"), "*.tree.json")
                .Select(f => Path.GetFileName(f)[..^".tree.json".Length]).Where(m => m != MabObjPreLoader.TeamTemplate).Order(StringComparer.Ordinal).ToList();
            // The rows only need distinct IDs and a model name. The march template was filtered
            // out of them, so its presence in the cache below shows that the preloader fetches it
            // without a row.
            MabObjPreLoader.PreLoadRows(models.Select((m, i) => new WorldMapObjectDS { ID = i + 1, Model = m }).ToList());
            using var log = new LogCapture();
            world.Until(() => models.All(MabObjPreLoader.Has) && MabObjPreLoader.Has(MabObjPreLoader.TeamTemplate));
            Assert.Empty(log.Texts(LogKind.Error));


            var team = MabObjPreLoader.Template(MabObjPreLoader.TeamTemplate)!;
            Assert.All(Enumerable.Range(1, 8), n => Assert.NotNull(team.Placement.FindChild("Soldier/0" + n)));
            Assert.Equal(["Flag", "Dust"], team.Placement.Children.Take(2).Select(c => c.Owner.Name));
            Assert.True(MabObjPreLoader.Template("map_city_lv1")!.FindInChildren<BoxShape>(includeInactive: true)!.IsTrigger);
            Assert.Equal("MapTerrainObj", MabObjPreLoader.Template("map_terrain_grass")!.Tag);
            Assert.Equal("MapSandObj", MabObjPreLoader.Template("map_sand")!.Tag);
            Assert.NotNull(MabObjPreLoader.Template("map_npc_camp")!.Get<BigMapObject>());
            // Each sprite's picture comes from its template's own pack: the soldiers' eight facings are eight pictures.
            Assert.All(models.Append(MabObjPreLoader.TeamTemplate), m => Assert.All(Sprites(MabObjPreLoader.Template(m)!), d => Assert.True(d.Sprite is not null, m + ": " + d.Owner.Name)));
            // Textures are compared, not sprites, so two facings cut from one shared texture would
            // count once and fail.
            Assert.Equal(8, Enumerable.Range(1, 8).Select(n => team.Placement.FindChild("Soldier/0" + n)!.Owner.Get<SpriteDraw>()!.Sprite!.Texture).Distinct().Count());
        }
    }

    [Fact]
    public void TheMapScene_DrawsItsMarkersEffectsLinesAndFloorsWithThePackagePictures()
    {
        string pictures = Path.Combine(MapContent.Package, "resources", "BigMap");
        using var world = new AssetWorld(package: w =>
        {
            foreach (string file in Directory.GetFiles(pictures, "*.png"))
            {
                w.WriteBytes("resources/BigMap/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }
        });
        Scenes.Register("BigMapScene", SceneFile.Parse(File.ReadAllText(MapContent.SceneFile), "BigMapScene").Build);
        // Capturing begins before the load, so a warning logged while the scene is being built
        // counts too.
        using var log = new LogCapture();

        Scenes.Load("BigMapScene");
        // Cleared so that only the map built by this load can end the wait.
        BigMapMain.instance = null;
        world.Until(() => BigMapMain.instance is not null);

        var map = BigMapMain.instance!.Owner;
        var sprites = Sprites(map);
        Assert.Empty(log.Texts(LogKind.Warning));
        Assert.All(sprites, d => Assert.True(d.Sprite is not null, d.Owner.Name));
        // The selection markers, the garrison flags and tiles, the route line, the effects, both floors and the ground.
        Assert.True(sprites.Count >= 30, sprites.Count + " sprites");
        Assert.NotNull(map.Placement.FindChild("SelectFloor")!.Owner.Get<SpriteDraw>());
        Assert.All(Enumerable.Range(0, 8), i => Assert.NotNull(map.Placement.FindChild("MoveCity/FloorRoot/Tiles/Row/tile" + i)!.Owner.Get<SpriteDraw>()));
        BigMapMain.instance = null;
    }

    /// <summary>
    /// Inactive objects are included, so a marker that starts hidden still fails the test when its
    /// picture is missing.
    /// </summary>
    private static List<SpriteDraw> Sprites(SceneObject root) => root.FindAllInChildren<SpriteDraw>(includeInactive: true);
}
