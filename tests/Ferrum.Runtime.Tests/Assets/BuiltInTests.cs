/*
 * Checks loading by name from the package's resources: caching, asynchronous completion, choice of
 * file by type, unsupported kinds, release of unused assets, textures named by templates, and
 * fonts. Each test starts a TestHost, then calls Package to install an in-memory set of files,
 * then loads through BuiltIn. Paths in the package carry the "resources/" prefix and an extension,
 * while the names given to Load leave both out. Asynchronous operations finish when the host is
 * stepped.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Assets;

public sealed class BuiltInTests
{
    [Fact]
    public void Load_Twice_AnswersTheSameObject_IgnoringCase()
    {
        using var host = new TestHost();
        Package(("resources/UI/Frame.png", TestImages.GradientPng(4, 4)));

        var first = BuiltIn.Load<ImageTexture>("UI/Frame");

        Assert.NotNull(first);
        // The second load differs in case and must hit the cache; the asset's own Name keeps the
        // spelling used in the package.
        Assert.Same(first, BuiltIn.Load<ImageTexture>("ui/frame"));
        Assert.Equal("resources/UI/Frame.png", first.Name);
    }

    [Fact]
    public void LoadAsync_CompletesInTheNextFramesCompletionPhase_WithProgressOne()
    {
        using var test = new TestHost();
        Package(("resources/csv/items.csv", Encoding.UTF8.GetBytes("id,name")));
        // Starts at a phase other than the expected one, so the assertion fails if the handler
        // never runs.
        var phase = FramePhase.Idle;

        var op = BuiltIn.LoadAsync("csv/items", typeof(TextContent));
        var missing = BuiltIn.LoadAsync("csv/none", typeof(TextContent));
        op.Completed += _ => phase = test.Host.Phase;
        // Even a small in-memory file is not reported as done at once; the caller has time to
        // attach its handler before the step.
        Assert.False(op.Done);
        test.Step();

        Assert.Equal((true, 1f, FramePhase.Completions), (op.Done, op.Progress, phase));
        Assert.Equal("id,name", Assert.IsType<TextContent>(op.Asset).Text);
        // A missing asset is not an error here: the operation finishes with neither an asset nor
        // an error, matching the null from the synchronous Load.
        Assert.True(missing.Done);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
        Assert.Null(BuiltIn.Load<TextContent>("csv/none"));
    }

    [Fact]
    public void TheTypeAskedFor_ChoosesBetweenFilesThatDifferByExtension()
    {
        using var host = new TestHost();
        // Both files answer to the name "a", so the requested type has to decide which one is
        // read.
        Package(("resources/a.png", TestImages.GradientPng(2, 2)), ("resources/a.txt", Encoding.UTF8.GetBytes("text")));

        Assert.NotNull(BuiltIn.Load<ImageTexture>("a"));
        Assert.Equal("text", BuiltIn.Load<TextContent>("a")!.Text);
        // The test runs one way: a texture counts as an asset, but an asset in general does not
        // count as a texture.
        Assert.True(AssetKinds.Is(typeof(ImageTexture), typeof(IAsset)));
        Assert.False(AssetKinds.Is(typeof(IAsset), typeof(ImageTexture)));
    }

    [Fact]
    public void AKindWithoutALoader_FailsItsLoad_NamingTheKind()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        // The null is the loader. The kind is recognised by its extension but has nothing to read
        // it with, so the load reaches the error for unsupported kinds.
        AssetKinds.Register(new AssetKind("probe", typeof(IAsset), [".probe"], null));
        Package(("resources/Probe/intro.probe", [1, 2, 3]));

        var op = BuiltIn.LoadAsync("Probe/intro", typeof(IAsset));
        test.Step();

        Assert.Null(op.Asset);
        Assert.Equal("resources/Probe/intro.probe: asset kind not supported yet: probe", op.Error);
        // The failure is logged once, with the same text the operation carries.
        Assert.Equal([op.Error], log.Texts(LogKind.Error));
    }

    [Fact]
    public void ReleaseUnused_LetsUnreferencedAssetsGo_AndKeepsReferencedOnes()
    {
        using var test = new TestHost();
        Package(("resources/kept.txt", [1]), ("resources/dropped.txt", [2]));
        var kept = BuiltIn.Load<TextContent>("kept")!;
        // Only a weak reference comes back, so this method holds nothing that would keep the asset
        // alive, unlike kept.
        var dropped = LoadWeakly("dropped");

        var op = BuiltIn.ReleaseUnusedAsync();
        test.Step();
        // The release only gives up the strong hold; a collection has to run before the weak
        // reference can go dead. The second pass picks up objects freed by finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(op.Done);
        Assert.False(dropped.TryGetTarget(out _));
        // A referenced asset is still found after the release, so users do not end up with two
        // copies of it. An explicit Release does drop it, and the next load builds a new object.
        Assert.Same(kept, BuiltIn.Load<TextContent>("kept"));
        Assert.NotNull(BuiltIn.Load<TextContent>("dropped"));
        Assert.True(BuiltIn.Release(kept));
        Assert.NotSame(kept, BuiltIn.Load<TextContent>("kept"));
    }

    [Fact]
    public void TemplateWithAResTexture_SpawnsWithTheTextureResolved()
    {
        using var host = new TestHost();
        // The texture and the sprite name the same file, so both must lead to the one cached
        // texture, the sprite through its Texture.
        Package(
            ("resources/UI/icon.png", TestImages.GradientPng(8, 8)),
            ("resources/UI/Panel.tree.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Panel", "components": [ { "type": "TextureHolder", "values": { "texture": "res:UI/icon", "sprite": "res:UI/icon" } } ] } ] }""")));

        var template = BuiltIn.Load<ObjectTemplate>("UI/Panel")!;
        var copy = SceneObject.Spawn(template.Root).Get<TextureHolder>()!;

        Assert.Same(BuiltIn.Load<ImageTexture>("UI/icon"), copy.texture);
        Assert.Same(copy.texture, copy.sprite!.Texture);
    }

    [Fact]
    public void Fonts_WithAUsableFaceLoad_OthersFailNamingTheFile()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // Room for the 12-byte header of a TrueType file and one 16-byte table record. Numbers are
        // big-endian, so byte 1 gives version 1.0 and byte 5 a table count of one.
        var font = new byte[12 + 16];
        font[1] = 1;
        font[5] = 1;
        Package(("resources/Fonts/Good.ttf", font), ("resources/Fonts/Bad.ttf", Encoding.UTF8.GetBytes("not a font at all")));

        Assert.Equal((0, 1), (BuiltIn.Load<FontFace>("Fonts/Good")!.FaceIndex, BuiltIn.Load<FontFace>("Fonts/Good")!.FaceCount));
        // A file that cannot be used gives null rather than an exception, and the one logged error
        // names it.
        Assert.Null(BuiltIn.Load<FontFace>("Fonts/Bad"));
        Assert.Contains("resources/Fonts/Bad.ttf", Assert.Single(log.Texts(LogKind.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Kept out of line so that the strong reference dies with this call's frame. If it were
    /// inlined, the caller's frame could keep the asset reachable through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextContent> LoadWeakly(string path) => new(BuiltIn.Load<TextContent>(path)!);

    /// <summary>
    /// Replaces the package with these files. Paths must differ, because ToDictionary throws on a
    /// duplicate key.
    /// </summary>
    internal static void Package(params (string Path, byte[] Bytes)[] files) =>
        PackageFiles.Init(PackageSource.Memory(files.ToDictionary(f => f.Path, f => f.Bytes)));
}

/// <summary>Holds a texture and a sprite named by template files.</summary>
public sealed class TextureHolder : Component
{
    /// <summary>
    /// The lower-case names match the keys "texture" and "sprite" in the template's values.
    /// </summary>
    public ImageTexture? texture;
    public SpriteFrame? sprite;
}
