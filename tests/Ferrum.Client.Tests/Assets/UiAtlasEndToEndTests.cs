/*
 * Runs a UI template through real packs, from package files to a drawn quad, to show that the
 * atlas it depends on is loaded and bound. The package callback writes the catalogue, the prefab
 * map, two packs and the bundle list; the asset manager is then awaited, the template loaded by
 * name and spawned under a canvas. The names must agree across those pieces: the map's usedAtlas,
 * the bundle name, the atlas tag and the template's sprite reference all lead to ui_main.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Assets.AssetWorld;

namespace Ferrum.Client.Tests.Assets;

[Collection(nameof(Common))]
public sealed class UiAtlasEndToEndTests
{
    /// <summary>
    /// The Sprite value names an atlas tag and a sprite in it, so the image can only resolve once
    /// that atlas is registered.
    /// </summary>
    private const string Template = """
        { "format": 1, "objects": [ { "name": "Main", "rect": { "sizeBeyondAnchors": [64, 32] },
          "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "Main" } }, { "type": "UiImage", "values": { "Sprite": "atlas:ui_main:sword" } } ] } ] }
        """;

    private const string Atlas = """{ "tag": "ui_main", "pages": [ "ui_main.png" ], "sprites": [ { "name": "sword", "rect": [ 0, 0, 16, 16 ] } ] }""";

    [Fact]
    public void AUiTemplate_LoadsItsAtlasFirst_AndSpawnsWithItsSpriteBoundToTheAtlasPage()
    {
        using var world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/ui.json", """
                [
                  { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" },
                  { "shortName": "atlasbundle/ui", "path": "Resources/Atlas/UI", "ResBundlePath": "Atlas/UI" }
                ]
                """);
            // This entry is what ties the template to its atlas; the template's own text does not
            // name a bundle to load.
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { "UI/Main": { "uiResName": "Main", "usedAtlas": [ "atlasbundle/ui/ui_main" ] } } }""");
            string ui = w.PackagedPack("ui_main", ("resources/ui/main.tree.json", Utf8(Template)));
            string atlas = w.PackagedPack(
                "atlas_ui_main",
                ("resources/atlas/ui/ui_main.atlas.json", Utf8(Atlas)),
                ("resources/atlas/ui/ui_main.png", TestImages.GradientPng(32, 16)));
            // Only the file name after the last slash of each pack path is kept, since the list
            // places packs directly under $root_path.
            var list = new BuiltAssetBundleList
            {
                namePathList =
                [
                    new BuiltAssetBundle { bundle_name = "ui/main", bundle_path = "$root_path/" + ui[(ui.LastIndexOf('/') + 1)..] },
                    new BuiltAssetBundle { bundle_name = "atlasbundle/ui/ui_main", bundle_path = "$root_path/" + atlas[(atlas.LastIndexOf('/') + 1)..] },
                ],
            };
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        var manager = GameAssetBundleManager.Instance!;
        // The answer is collected in a list because it comes during later frames; Until steps the
        // world until it is there, and the same pattern waits for the template.
        var ready = new List<bool>();
        manager.onSetupFinishCB.GetCB(true).SetCB_End(ready.Add);
        world.Until(() => ready.Count > 0);
        Assert.True(ready[0]);

        var owner = manager.mainABMan.getMReleaser_Tag("e2e");
        var template = new List<Ferrum.Runtime.Templates.ObjectTemplate?>();
        manager.UILoadByName("main", owner).SetCB_End(template.Add);
        world.Until(() => template.Count > 0);

        Assert.NotNull(template[0]);
        var atlas = Atlases.Find("ui_main");
        Assert.NotNull(atlas);
        var canvas = new SceneObject("UI", o => new UiRect(o)).Add<UiCanvas>();
        SceneObject.Spawn(template[0]!.Root, canvas.Placement);
        var quad = Assert.Single(canvas.BuildDrawList().Quads);
        // Same object, not just an equal picture: the quad must draw from the page of the atlas
        // that Atlases holds.
        Assert.Same(atlas.Pages[0], quad.Texture);
        // The dependency is remembered under the template's category and name, in lower case.
        Assert.Contains(("atlasbundle/ui", "ui_main"), manager.dependenciesMemo[("ui", "main")].Select(d => (d.cat, d.name)));
    }
}
