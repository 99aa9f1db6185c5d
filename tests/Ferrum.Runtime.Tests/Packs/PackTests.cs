/*
 * Builds packs from test sources and checks what an open pack offers: assets by name, templates
 * with resolved references, and scenes by name. Most tests get a pack from Handle or OpenUiPack,
 * which keep the bytes in memory, while one opens packs from a file and from the application
 * package. Only one pack of a name can be open at a time, so tests that open it again close it
 * first. Closing with dropObjects false keeps the loaded objects for the next open, and true
 * discards them.
 */
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Tests.Assets;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Packs;

public sealed class PackTests
{
    /// <summary>
    /// Images for TestPacks.Build with their width and height. The mixed case of the key shows that
    /// the names in the pack are lowered, to "assets/ui/icon.png".
    /// </summary>
    private static readonly Dictionary<string, (int, int)> Images = new() { ["UI/Icon.png"] = (16, 16) };
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void BuiltPack_Opens_ListsLowerCaseNames_AndLoadsInAnyLetterCase()
    {
        using var test = new TestHost();
        var pack = OpenUiPack(test);

        Assert.Equal(["assets/text/welcome.txt", "assets/ui/icon.png", "assets/ui/panel.tree.json"], pack.AssetNames.Order(StringComparer.Ordinal));
        Assert.False(pack.HoldsScenes);
        // Asks with other letter case than the stored name. The load is complete only after the
        // host has been stepped.
        var load = pack.LoadAssetAsync("Assets/Text/WELCOME.txt", typeof(TextContent));
        test.Step();

        Assert.True(load.Done);
        Assert.Equal("歡迎，駕駛員。", Assert.IsType<TextContent>(load.Asset).Text.Trim());
        // A later synchronous load gives the very object of the asynchronous one, so both ways
        // share one set of loaded assets.
        Assert.Same(load.Asset, pack.LoadAsset("assets/text/welcome.txt", typeof(TextContent)));
        Assert.Equal("icon", Assert.IsType<SpriteFrame>(pack.LoadAsset("assets/ui/icon.png", typeof(SpriteFrame))).Name);
    }

    [Fact]
    public void TemplateFromThePack_SpawnsWithItsTextureResolved()
    {
        using var test = new TestHost();
        var pack = OpenUiPack(test);

        var template = (ObjectTemplate)pack.LoadAsset("assets/ui/panel.tree.json", typeof(ObjectTemplate))!;
        var holder = SceneObject.Spawn(template.Root).Get<TextureHolder>()!;

        // The holder must point at the pack's own texture and not at an equal copy, or the image
        // would be held twice. The sprite has to share that texture too.
        Assert.Same(pack.LoadAsset("assets/ui/icon.png", typeof(ImageTexture)), holder.texture);
        Assert.Equal((16, 16), (holder.texture!.Width, holder.texture.Height));
        Assert.Same(holder.texture, holder.sprite!.Texture);
    }

    [Fact]
    public void SameSources_GiveTheSameVersionAndBytes()
    {
        using var work = new TempFolder();

        var first = TestPacks.Build("ui_basic", "ui_basic", work.Path, Images);
        // Building in another folder shows that the output path has no influence on the version or
        // the bytes.
        var second = TestPacks.Build("ui_basic", "ui_basic", Path.Combine(work.Path, "again"), Images);

        Assert.Equal(first.Version, second.Version);
        Assert.Equal(first.Bytes, second.Bytes);
        // The pack name is the same here and only the sources differ, so the version must come
        // from the content.
        Assert.NotEqual(first.Version, TestPacks.Build("scene_pack", "ui_basic", Path.Combine(work.Path, "other")).Version);
    }

    [Fact]
    public void OneOpenPackPerName_UntilClose()
    {
        using var test = new TestHost();
        var pack = OpenUiPack(test);
        var handle = Handle(test, "ui_basic");

        // The refusal does not spoil the handle, which opens normally after the close.
        Assert.Throws<InvalidOperationException>(() => AssetPack.Open(handle));
        pack.Close(dropObjects: false);
        var again = AssetPack.Open(handle);

        Assert.Same(again, AssetPack.Find("ui_basic"));
        // Opening again gives a new pack object; the closed one stays closed and is not revived.
        Assert.False(pack.IsOpen);
    }

    [Fact]
    public void APackClosedKeepingItsObjects_OpenedAgain_AnswersWhatItLoadedBefore_UntilEverythingIsDropped()
    {
        using var test = new TestHost();
        var handle = Handle(test, "ui_basic");
        var pack = AssetPack.Open(handle);
        var template = (ObjectTemplate)pack.LoadAsset("assets/ui/panel.tree.json", typeof(ObjectTemplate))!;
        var texture = (ImageTexture)pack.LoadAsset("assets/ui/icon.png", typeof(ImageTexture))!;
        // The number of template roots after the first load. Each parsed template adds to them, so
        // a round that parsed the panel again would show up as a higher count.
        int holders = Scenes.Templates.Roots.Count;

        // A bundle cache closes and opens the same pack around every use: each round must not leave another copy behind.
        for (int round = 0; round < 3; round++)
        {
            pack.Close(dropObjects: false);
            pack = AssetPack.Open(handle);
            Assert.Same(template, pack.LoadAsset("assets/ui/panel.tree.json", typeof(ObjectTemplate)));
            Assert.Same(texture, pack.LoadAsset("assets/ui/icon.png", typeof(ImageTexture)));
        }

        Assert.Equal(holders, Scenes.Templates.Roots.Count);

        // Closing everything with its objects discards the kept ones too, and the next open builds anew.
        pack.Close(dropObjects: false);
        AssetPack.CloseAll(dropObjects: true);
        Assert.True(template.IsDiscarded);
        Assert.True(texture.IsDiscarded);
        var fresh = AssetPack.Open(handle);
        Assert.NotSame(template, fresh.LoadAsset("assets/ui/panel.tree.json", typeof(ObjectTemplate)));
    }

    [Fact]
    public void FileAndPackageOpens_CheckTheFileName_AndOpen()
    {
        using var test = new TestHost();
        using var work = new TempFolder();
        var (version, bytes) = TestPacks.Build("ui_basic", "ui_basic", work.Path, Images);
        // Packs on disk are named as name, underscore and version in 32 hex digits, and the
        // version in the file name is checked against the one inside.
        string name = "ui_basic_" + PackVersion.ToText(version);
        File.WriteAllBytes(Path.Combine(work.Path, name), bytes);
        // The same valid bytes under a name that claims version 1, so the file name is the only
        // thing wrong with it.
        File.WriteAllBytes(Path.Combine(work.Path, "ui_basic_00000000000000000000000000000001"), bytes);
        BuiltInTests.Package(("Packs/" + name, bytes));

        var fromFile = AssetPack.OpenFileAsync(Path.Combine(work.Path, name));
        var wrongVersion = AssetPack.OpenFileAsync(Path.Combine(work.Path, "ui_basic_00000000000000000000000000000001"));
        test.StepUntil(() => fromFile.Done && wrongVersion.Done, Limit);
        // The package holds the same pack, which could not be opened while the one from the file
        // is still open.
        fromFile.Pack!.Close(dropObjects: true);
        var fromPackage = AssetPack.OpenPackageAsync("Packs/" + name);
        test.StepUntil(() => fromPackage.Done, Limit);

        Assert.Equal(version, fromPackage.Pack!.Version);
        // An asynchronous open does not throw on a refusal: Pack stays null and Error holds the
        // reason.
        Assert.Null(wrongVersion.Pack);
        Assert.Contains("pack refused: the pack's version is", wrongVersion.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ScenePack_LoadsItsScenesByName_UntilClosed()
    {
        using var test = new TestHost();
        using var work = new TempFolder();
        var (version, bytes) = TestPacks.Build("scene_pack", "hangar_scenes", work.Path);
        var pack = AssetPack.Open(new PackHandle("hangar_scenes", version, "test", bytes));

        Assert.True(pack.HoldsScenes);
        // Opening the pack is enough to register its scenes by name; no asset has to be loaded
        // first.
        Assert.True(Scenes.IsRegistered("Hangar"));
        var load = Scenes.LoadAsync("Hangar", LoadMode.Additive)!;
        test.Step();
        Assert.Null(load.Error);
        Assert.NotNull(SceneObject.FindByPath("HangarRoot/Bay"));
        Scenes.UnloadAsync("Hangar");
        // Unloading takes effect when the host is stepped, so the object can only be looked up as
        // gone after this.
        test.Step();
        Assert.Null(SceneObject.FindObject("HangarRoot"));

        pack.Close(dropObjects: false);
        Assert.False(Scenes.IsRegistered("Hangar"));
    }

    /// <summary>
    /// A reference into a closed pack does not make the parse fail. The field stays null, and the
    /// warning quotes the whole reference so that it can be found in the source.
    /// </summary>
    [Fact]
    public void PackReference_IntoAPackThatIsNotOpen_GivesNullAndAWarning()
    {
        using var test = new TestHost();
        using var log = new LogCapture();

        var template = ObjectTemplate.Parse("""{ "objects": [ { "name": "P", "components": [ { "type": "TextureHolder", "values": { "texture": "pack:closed:assets/x.png" } } ] } ] }""", "p.tree.json");

        Assert.Null(template.Root.Get<TextureHolder>()!.texture);
        Assert.Contains("pack:closed:assets/x.png", Assert.Single(log.Texts(LogKind.Warning)), StringComparison.Ordinal);
    }

    internal static AssetPack OpenUiPack(TestHost test) => AssetPack.Open(Handle(test, "ui_basic"));

    /// <summary>
    /// Builds from the "ui_basic" sources whatever the name is; the name only labels the pack. The
    /// bytes are held in memory, so the work folder can be removed before the handle is used.
    /// </summary>
    private static PackHandle Handle(TestHost test, string name)
    {
        using var work = new TempFolder();
        var (version, bytes) = TestPacks.Build("ui_basic", name, work.Path, Images);
        return new PackHandle(name, version, "test", bytes);
    }
}

/// <summary>A temporary folder removed at dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The type's own Path property hides System.IO.Path here, hence the full name. The GUID
        // keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ferrum-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A file that is still in use makes the delete throw an IOException, which must not fail a
        // test that has otherwise passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's clean-up.
        }
    }
}
