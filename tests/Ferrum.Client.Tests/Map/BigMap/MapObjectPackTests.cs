using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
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
        var listed = BuiltAssetBundleList.FromBytes(File.ReadAllBytes(Path.Combine(Bundles, "asset_bundle_all.php.proto")))
            .namePathList.Where(b => b.bundle_name!.StartsWith("mapobject/", StringComparison.Ordinal)).ToList();
        using var world = new AssetWorld(package: w =>
        {
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", File.ReadAllBytes(Path.Combine(Bundles, "asset_bundle_all.php.proto")));
            w.WriteText("BundleConfig/sample.json", File.ReadAllText(Path.Combine(MapContent.Package, "BundleConfig", "sample.json")));
            foreach (var bundle in listed)
            {
                string relative = bundle.bundle_path!.Replace(BuiltAssetBundle.RootPathToken + "/", string.Empty, StringComparison.Ordinal);
                w.WriteBytes("asset_bundle/windows/" + relative, File.ReadAllBytes(Path.Combine(Bundles, relative)));
            }
        });
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        {
            string[] models = ["map_city_lv1", "map_city_lv2", "map_npc_camp", "map_resource_ore", "map_system_city", "map_terrain_grass"];
            MabObjPreLoader.PreLoadRows(models.Select((m, i) => new WorldMapObjectDS { ID = i + 1, Model = m }).ToList());
            using var log = new LogCapture();
            world.Until(() => models.All(MabObjPreLoader.Has) && MabObjPreLoader.Has(MabObjPreLoader.TeamTemplate));
            Assert.Empty(log.Texts(LogKind.Error));


            var team = MabObjPreLoader.Template(MabObjPreLoader.TeamTemplate)!;
            Assert.All(Enumerable.Range(1, 8), n => Assert.NotNull(team.Placement.FindChild("Soldier/0" + n)));
            Assert.Equal(["Flag", "Dust"], team.Placement.Children.Take(2).Select(c => c.Owner.Name));
            Assert.True(MabObjPreLoader.Template("map_city_lv1")!.FindInChildren<BoxShape>(includeInactive: true)!.IsTrigger);
            Assert.Equal("MapTerrainObj", MabObjPreLoader.Template("map_terrain_grass")!.Tag);
            Assert.NotNull(MabObjPreLoader.Template("map_npc_camp")!.Get<BigMapObject>());
            // Each model's picture comes from its own pack.
            Assert.All(models, m => Assert.NotNull(MabObjPreLoader.Template(m)!.Get<SpriteDraw>()!.Sprite));
        }
    }
}
