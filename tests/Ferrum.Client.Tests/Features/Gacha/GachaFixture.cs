/*
 * Builds the world the gacha tests run in and exposes it through properties and small input and
 * result helpers. The constructor goes in a fixed order: a package with two packs, the wait for
 * the asset manager, the Lua stubs, the sounds and data tables, and last the panel with its
 * control and reel, wired while inactive and then switched on. Asset world, Lua host and fake
 * sounds are shared by whatever a test does afterwards, and loads finish only while frames are
 * stepped, through Step or Until. Dispose lets go of the pointer and takes the world down.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Gacha;

/// <summary>
/// A draw panel built in code on a headless host with the capture sink: three doors, two rooms, eleven strips,
/// five strip textures, two featured effects and a reel with five rarity entries of every stage object. The panel's
/// stub Lua class counts <c>DestoryObj</c> in <c>Destroyed</c>; "GameCommon/Common" names "MainUI" "main_theme". The
/// pin "hero" has an icon and a figure in packs of the package; any other pin has neither.
/// </summary>
internal sealed class GachaFixture : IDisposable
{
    /// <summary>
    /// LoadUI hands back a bare instance of the required class and ignores its view, subviews and
    /// behaviour, so the stub panel class needs no more than new and DestoryObj.
    /// </summary>
    private const string Helper = """
        require_once(nil, 'lib/class')
        LuaUICreateHelper = class('LuaUICreateHelper')
        function LuaUICreateHelper.getResPathByLuaClass(classPath, className) return 'ui/' .. className end
        function LuaUICreateHelper.LoadUI(classPath, className, mainVM, view, subs, mono)
          return require(classPath).new()
        end
        return LuaUICreateHelper
        """;

    /// <summary>
    /// Running the chunk sets the global count to 0, and each DestoryObj call adds one. The count
    /// is a Lua global, so it can be read by path from C# without holding the panel's instance.
    /// </summary>
    private const string Panel = """
        local C = {} C.__index = C
        Destroyed = 0
        function C.new() return setmetatable({}, C) end
        function C:DestoryObj() Destroyed = Destroyed + 1 end
        return C
        """;

    /// <summary>The figure of the characters whose pin is "hero".</summary>
    public const string FigureTemplate = """{ "objects": [ { "name": "hero", "children": [ { "name": "Body" } ] } ] }""";

    private const string GameCommon = """
        require_once(nil, 'lib/class')
        local C = class('Common')
        function C.getBGMDef() return { MainUI = 'main_theme' } end
        return C
        """;

    public GachaFixture(DSStuff tables, Dictionary<string, string>? texts = null)
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        world = new AssetWorld(package: w =>
        {
            // The short names are the categories that loads ask for. Each maps to the folder whose
            // lower-cased form the packs below use for their entries, so the two spellings have to
            // be changed together.
            w.WriteText("BundleConfig/icons.json", """
                [ { "shortName": "textureBundle/charactoricon", "path": "Resources/ResBundle/CharIcon", "ext": ".png", "ResBundlePath": "ResBundle/CharIcon", "isSprite": true },
                  { "shortName": "SkelBundle/Charactor", "path": "Resources/SkelBundle/Charactor", "ResBundlePath": "SkelBundle/Charactor" } ]
                """);
            string pack = w.PackagedPack("hero_icon", ("resources/resbundle/charicon/hero.png", TestImages.GradientPng(16, 16)));
            string figure = w.PackagedPack("hero_figure", ("resources/skelbundle/charactor/hero.tree.json", AssetWorld.Utf8(FigureTemplate)));
            // Each entry ties a bundle name, category plus pin in lower case, to its pack file.
            // Cutting after the last slash keeps the file name: "x/y/a.pack" becomes
            // "$root_path/a.pack". A path without a slash stays whole, because LastIndexOf gives
            // -1 and the cut then starts at 0.
            var entries = new List<BuiltAssetBundle>
            {
                new() { bundle_name = "texturebundle/charactoricon/hero", bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] },
                new() { bundle_name = "skelbundle/charactor/hero", bundle_path = "$root_path/" + figure[(figure.LastIndexOf('/') + 1)..] },
            };
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", new BuiltAssetBundleList { namePathList = entries }.ToBytes());
        });
        // The manager finishes its setup over several frames, so the world is stepped until the
        // callback has answered. Loads made by the panel below depend on the bundle list being in.
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        Lua = new LuaHostScope();
        Lua.With("lib/class", ProxyScope.ClassLibrary);
        // The chunks are registered before the panel is switched on, because its Lua class is
        // looked up by path from then on.
        Module("lib/CS/LuaUICreateHelper", Helper);
        Module("NUIV2/UI/FbxEffect/NUI_DrawAniPanel", Panel);
        Module("GameCommon/Common", GameCommon);
        new SceneObject("ears").Add<SoundListener>();
        SoundFixture.FullVolume();
        Sounds = new FakeSoundAssets();
        // The clips share one tone and differ in name alone, so tests tell sounds apart by the
        // names in Loaded and not by what is heard.
        foreach (var name in new[] { "Gacha_001", "Gacha_002", "Gacha_003", "Gacha_004", "SFX_047", "main_theme", "voice_a" })
        {
            Sounds.Clips[name] = SoundFixture.Tone(440, 3, name);
        }

        SoundManager.Instance!.Assets = Sounds;
        DataManager.instance!.UpdateStuffData(tables);
        // Descriptions are added after the tables, straight into the map under their key. A null
        // argument becomes an empty list and adds nothing.
        foreach (var (key, text) in texts ?? [])
        {
            DataManager.instance.DescriptionDataMap[key] = new DescriptionDS { ID = key, Lang_HK = text };
        }

        Panel0 = new SceneObject("DrawAniPanel");
        // The panel stays inactive while it is wired, so its components do not go active before
        // the arrays and references they use are filled in. Anything new has to be added before
        // the panel is switched on at the end.
        Panel0.SetSelfActive(false);
        Panel0.Tag = "DrawPanel";
        Panel0.Add<GeneralLuaBehaviour>().luaClassPath = "NUIV2/UI/FbxEffect/NUI_DrawAniPanel";
        Panel0.Add<GeneralLuaCreatable>();
        Control = Panel0.Add<GachaAniControl>();
        Control.doorParent = Child("Door", Panel0, false);
        Control.roomParent = Child("Room", Panel0, false);
        Control.paperParent = Child("Paper", Panel0, true);
        Control.DoorAniObj = [.. Enumerable.Range(0, 3).Select(i => Child("Door" + i, Control.doorParent, false))];
        Control.RoomAniObj = [.. Enumerable.Range(0, 2).Select(i => Child("Room" + i, Control.roomParent, false))];
        Control.packUpEffect = [Child("PickUp0", Panel0, false), Child("PickUp1", Panel0, false)];
        var shader = Shaders.Find(Shaders.Unlit)!;
        Control.ReelTexture = [.. Enumerable.Range(0, 11).Select(i => Strip("Strip" + i, shader, "blank"))];
        // The range starts at 1, so index 0 holds "rare1" and index 4 holds "rare5". The strips
        // above start on "blank", which lets a test see which of them were given a rarity texture.
        Control.ReelTextureRes = [.. Enumerable.Range(1, 5).Select(r => Strip("Res" + r, shader, "rare" + r))];
        Reel = Control.paperParent.Add<ReelAni>();
        Control.reelAni = Reel;
        // The four stage arrays and the per-rarity arrays below have five entries each, and the
        // reel indexes them with its Rare, 0 to 4.
        Reel.obj1 = Stage("Open");
        Reel.obj2 = Stage("Desc");
        Reel.obj3 = Stage("Name");
        Reel.obj4 = Stage("Frame");
        // Ten labels serve the four description layouts: one line uses label 0, two use 1 to 2,
        // three use 3 to 5 and four use 6 to 9, so 1 + 2 + 3 + 4 = 10.
        Reel.Desc_Label = [.. Enumerable.Range(0, 10).Select(i => Child("Desc" + i, Panel0, false).Add<UiLabel>())];
        Reel.Rare_Label = [.. Enumerable.Range(0, 5).Select(i => Child("RareText" + i, Panel0, true).Add<UiLabel>())];
        Reel.Name_Label = [.. Enumerable.Range(0, 5).Select(i => Child("NameText" + i, Panel0, true).Add<UiLabel>())];
        Reel.Kelto_Parent = [.. Enumerable.Range(0, 5).Select(i => Child("Figure" + i, Panel0, true).Placement)];
        Reel.CharIcon = [.. Enumerable.Range(0, 5).Select(i => Child("Icon" + i, Panel0, true).Add<SpriteDraw>())];
        Reel.Frame = [.. Enumerable.Range(0, 5).Select(i => Child("CardFrame" + i, Panel0, true).Add<SpriteDraw>())];
        Reel.FrameBG = [.. Enumerable.Range(0, 5).Select(i => Child("CardBack" + i, Panel0, true).Add<SpriteDraw>())];
        // Each frame and back gets a sprite of its own, so a test can check by reference which
        // rarity was picked.
        Reel.FrameRes = [.. Enumerable.Range(0, 5).Select(i => Sprite("DebrisFrame" + i))];
        Reel.FrameBGRes = [.. Enumerable.Range(0, 5).Select(i => Sprite("DebrisBack" + i))];
        Panel0.SetSelfActive(true);
        Test.Step();
    }

    private readonly AssetWorld world;

    public TestHost Test => world.Test;

    public LuaHostScope Lua { get; }

    public FakeSoundAssets Sounds { get; }

    public SceneObject Panel0 { get; }

    public GachaAniControl Control { get; }

    public ReelAni Reel { get; }

    /// <summary>
    /// Gives -1 when the global cannot be read as a number, for instance before the class chunk has
    /// run, which keeps that case apart from a panel that was never destroyed (0).
    /// </summary>
    public long Destroyed => Lua.Host.mainluaEnv.TryGetPath("Destroyed", out long n) ? n : -1;

    /// <summary>The names of the sounds playing now under <paramref name="tag"/>.</summary>
    public static List<TagSEResource> Playing(string tag) =>
        [.. TagedSoundManager.Instance!.TAudioBDict.forwardKeyDictionaryGet(tag).Where(static s => !s.isFree)];

    /// <summary>
    /// A fresh list in load order with repeats kept; a list taken earlier does not grow with later
    /// loads.
    /// </summary>
    public List<string> Loaded => [.. Sounds.Loads.Select(static l => l.Name)];

    /// <summary>
    /// Null can mean no strip, no surface or no image, so a test for null does not tell these
    /// apart.
    /// </summary>
    public static object? Texture(SkinnedMeshDraw? strip) => strip?.Surface?.MainImage;

    public void Until(Func<bool> condition) => world.Until(condition);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Test.Step();
        }
    }

    /// <summary>
    /// The press lands at a fixed point and stays down until Press(false) or Dispose; no frame is
    /// stepped here, so the caller has to step for it to be seen.
    /// </summary>
    public void Press(bool held)
    {
        if (held)
        {
            InputInjector.PressPointer(new System.Numerics.Vector2(100, 100));
        }
        else
        {
            InputInjector.ReleasePointer();
        }
    }

    /// <summary>
    /// The injector is static and outlives the fixture, so a pointer still held by a test would
    /// otherwise be down in the next one.
    /// </summary>
    public void Dispose()
    {
        InputInjector.ReleasePointer();
        world.Dispose();
    }

    /// <summary>
    /// One id serves as both the result's id and the item's id, and the count is 1; a test that
    /// needs them to differ has to build its own result.
    /// </summary>
    public static GachaResult Result(int type, int id, int itemType = 2) =>
        new() { gachaResultType = type, gachaResultID = id, resultItemType = itemType, resultItemID = id, resultItemCount = 1 };

    /// <summary>
    /// The path is normalised the way the executer does it, so that a later require of the same
    /// path finds the chunk.
    /// </summary>
    private void Module(string path, string chunk) => Lua.With(LuaExecuter.NormaliseModuleName(path), chunk);

    /// <summary>
    /// Makes five inactive objects under the paper, named by index, such as "Open0" to "Open4". The
    /// paper must be set on the control before this is called.
    /// </summary>
    private SceneObject?[] Stage(string name) => [.. Enumerable.Range(0, 5).Select(i => Child(name + i, Control.paperParent!, false))];

    private SpriteDraw Sprite(string name)
    {
        var sprite = Child(name, Panel0, false).Add<SpriteDraw>();
        sprite.Sprite = Ferrum.Runtime.Imaging.SpriteFrame.Whole(TestImages.Gradient(4, 4, name), name);
        return sprite;
    }

    private SkinnedMeshDraw Strip(string name, Shader shader, string texture)
    {
        var strip = Child(name, Panel0, true).Add<SkinnedMeshDraw>();
        strip.Surface = new Surface(shader, name) { MainImage = texture };
        return strip;
    }

    /// <summary>
    /// The object takes its place relative to the parent, not the position it had in the world. The
    /// flag is the object's own: a child made active is still not active in the tree while a parent
    /// is off.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent, bool active)
    {
        var obj = new SceneObject(name);
        obj.Placement.Reparent(parent.Placement, keepWorld: false);
        obj.SetSelfActive(active);
        return obj;
    }
}
