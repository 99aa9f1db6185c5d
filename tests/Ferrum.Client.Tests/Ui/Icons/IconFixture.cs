/*
 * Sets up real icon loading for tests: it writes small packs and their bundle list into a test
 * package, waits until the asset manager has finished its setup, then hands the given tables to
 * DataManager and builds a widget. The constructor does all of this in order, so a test can use
 * the widget at once and wait for loads with Until or Settle. The AssetWorld owns the host and is
 * released through Dispose.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui.Icons;

/// <summary>
/// The game asset manager over a package with one packaged pack per icon category, built at test time: character
/// icons "hero" (64 × 48) and "hero2", equipment icons "sword" (32 × 32) and "gem"; and an icon widget whose
/// rarity lists hold five named sprites each.
/// </summary>
internal sealed class IconFixture : IDisposable
{
    private readonly AssetWorld world;

    public IconFixture(DSStuff tables)
    {
        world = new AssetWorld(package: w =>
        {
            // Only the character category gets a path mapping here; equipment icons are known
            // through the bundle list alone.
            w.WriteText("BundleConfig/icons.json", """[ { "shortName": "textureBundle/charactoricon", "path": "Resources/ResBundle/CharIcon", "ext": ".png", "ResBundlePath": "ResBundle/CharIcon", "isSprite": true } ]""");
            var entries = new List<BuiltAssetBundle>();
            // Builds a pack holding one gradient image and records its list entry. The entry keeps
            // just the file name after the last slash, placed under $root_path; a name without a
            // slash is kept whole, since LastIndexOf gives -1 and the range then starts at 0.
            void Pack(string cat, string folder, string name, int width, int height)
            {
                string pack = w.PackagedPack(name + "_icon", ("resources/resbundle/" + folder + "/" + name + ".png", TestImages.GradientPng(width, height)));
                entries.Add(new BuiltAssetBundle { bundle_name = cat + "/" + name, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] });
            }

            Pack("texturebundle/charactoricon", "charicon", "hero", 64, 48);
            Pack("texturebundle/charactoricon", "charicon", "hero2", 40, 40);
            Pack("texturebundle/eqicon", "eqicon", "sword", 32, 32);
            Pack("texturebundle/eqicon", "eqicon", "gem", 16, 16);
            // Written last, because the list must already contain the entries that the Pack calls
            // collect.
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", new BuiltAssetBundleList { namePathList = entries }.ToBytes());
        });
        var manager = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        // Setup answers through a callback while frames are stepped, so the constructor waits for
        // the first answer before it goes on.
        world.Until(() => ready.Count > 0);
        DataManager.instance!.UpdateStuffData(tables);
        Widget = MakeWidget();
    }

    public TestHost Test => world.Test;

    public ItemGenerator Widget { get; }

    /// <summary>A widget with every element, rarity lists of five and both masks (64 × 64 and 100 × 100).</summary>
    public static ItemGenerator MakeWidget()
    {
        var root = Rect("Icon", null);
        var widget = root.Owner.Add<ItemGenerator>();
        widget.iconAnchor = root;
        // The picture, background, frame and mask start without a sprite, so one found there later
        // was put there by the code under test.
        widget.imgitemIcon = Image("Picture", root);
        widget.textItemName = Rect("Name", root).Owner.Add<UiLabel>();
        widget.textItemAmount = Rect("Amount", root).Owner.Add<UiLabel>();
        widget.imgRareBg = Image("Bg", root);
        widget.imgRareFrame = Image("Frame", root);
        widget.imgMask = Image("Mask", root);
        // Each list holds five images named by prefix and position, such as bg1 to bg5, so a test
        // can tell from the sprite name which list and which entry was used.
        widget.ResBgList = Sprites("bg", root);
        widget.ResFrameList = Sprites("frame", root);
        widget.ResDebrisBgList = Sprites("dbg", root);
        widget.ResDebrisFrameList = Sprites("dframe", root);
        widget.ResImgMask = Image("mask", root, 64);
        widget.ResImgDebrisMask = Image("dmask", root, 100);
        return widget;
    }

    public void Until(Func<bool> condition) => world.Until(condition);

    /// <summary>Steps frames for half a second of real time, long enough for any load of the package to have answered.</summary>
    public void Settle()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The end is measured on a stopwatch, not in frames, because loads take real time however
        // fast frames are stepped. The 20 seconds are only an upper limit.
        Test.StepUntil(() => clock.ElapsedMilliseconds > 500, TimeSpan.FromSeconds(20), 0.05f);
    }

    public void Dispose() => world.Dispose();

    private static List<UiImage> Sprites(string prefix, UiRect root) => [.. Enumerable.Range(1, 5).Select(i => Image(prefix + i, root, 8))];

    private static UiImage Image(string name, UiRect parent, int spriteSize = 0)
    {
        var image = Rect(name, parent).Owner.Add<UiImage>();
        // A size of 0 leaves Sprite unset; otherwise the sprite carries the image's own name.
        if (spriteSize > 0)
        {
            image.Sprite = SpriteFrame.Whole(TestImages.Gradient(spriteSize, spriteSize, name), name);
        }

        return image;
    }

    private static UiRect Rect(string name, UiRect? parent)
    {
        // The factory makes the object's placement a UiRect, which is what lets the cast succeed.
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        // With keepWorld false the rect is placed relative to its new parent; a null parent leaves
        // it as a root.
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }
}
