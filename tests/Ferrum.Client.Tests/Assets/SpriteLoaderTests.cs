/*
 * Checks how the sprite loader turns a requested name into a sprite, shares it between owners and
 * gives it up again. The constructor registers catalogue entries, replaces the real loaders with a
 * recording stub and hands the facade to the loader's static instance, so the test host must exist
 * first and is disposed after each test. Load makes one request under an owner tag; releasing that
 * owner parks the sprite, and the test clock then decides when a sweep discards it.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class SpriteLoaderTests : IDisposable
{
    private readonly TestHost test = new();
    private readonly RecordingLoaders loaders = new();
    private readonly CommonAssetBundleManger facade;
    private readonly DorvaSpriteLoader sprites;
    private readonly ImageTexture texture = new(12, 8, "tex");
    private bool textureLoads = true;

    public SpriteLoaderTests()
    {
        Catalogues.Package(("BundleConfig/cats.json", Catalogues.Defs));
        var dns = new AssetBundleDNS(new FixedConst(), null, null);
        facade = new CommonAssetBundleManger(loaders, loaders, new FixedConst(), dns);
        // Entries i0 to i9 cover the nine sprites of the parking test; "stored" is the one name
        // that the stub answers with a ready sprite.
        var entries = Enumerable.Range(0, 10).Select(i => Catalogues.Entry("textureBundle/charactoricon/i" + i, "https://cdn.invalid/i" + i + "_01")).ToList();
        entries.Add(Catalogues.Entry("textureBundle/charactoricon/stored", "https://cdn.invalid/stored_01"));
        dns.LoadDef(entries, merge: true, pathPrefix: null);
        // The order of the arms matters: "stored" asked for as a sprite is found at once, while an
        // i-name asked for as a sprite falls to the last arm and fails, which leads the loader to
        // ask for the texture. textureLoads is read at each call, so a test can switch it midway.
        loaders.ResourceOfType = (path, type) =>
            path.Contains("stored", StringComparison.Ordinal) && type == typeof(SpriteFrame) ? RecordingLoaders.Found(path, SpriteFrame.Whole(texture, "stored"))
            : type == typeof(ImageTexture) && textureLoads ? RecordingLoaders.Found(path, texture)
            : RecordingLoaders.Failed(path, "no");
        sprites = DorvaSpriteLoader.Instance!;
        sprites.setCABManager(facade);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void ASpriteAsset_IsAnsweredByTheFirstLoad_WithNoTagTakenAndNothingBuilt()
    {
        var answer = Load("stored", facade.getMReleaser_Tag("a"));

        Assert.Equal("stored", answer.Res!.Name);
        Assert.Equal(0, sprites.uniTag);
        Assert.Equal(0, sprites.HeldTextures);
    }

    [Fact]
    public void ATexture_IsBuiltIntoOneSharedSprite_OverTheWholeTextureWithACentrePivot_AndParkedThenDiscardedAfter30s()
    {
        var a = facade.getMReleaser_Tag("a");
        var b = facade.getMReleaser_Tag("b");
        var first = Load("i0", a);
        var second = Load("i0", b);

        Assert.Same(first.Res, second.Res);
        // Each of the two requests took a tag, although they share one sprite and one held
        // texture.
        Assert.Equal(2, sprites.uniTag);
        Assert.Equal(new Ferrum.Runtime.Maths.Rect(0, 0, 12, 8), first.Res!.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Res.Pivot);
        Assert.Equal(100f, first.Res.PixelsPerUnit);
        Assert.Equal(1, sprites.HeldTextures);

        a.Release();
        b.Release();
        sprites.SpriteCache.UpdateInfo();
        Assert.Equal(1, sprites.SpriteCache.nowPendingDeleteCacheSize);
        // Cleared here so that the release found below must come from the sweep.
        loaders.Calls.Clear();
        test.Clock.Advance(30.5);
        sprites.Sweep();

        Assert.True(first.Res.IsDiscarded);
        Assert.Equal(0, sprites.HeldTextures);
        Assert.Contains(loaders.Calls, c => c.StartsWith("releaseRes:DorvaSpriteLoader_", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNinthParkedSprite_DiscardsTheFirst()
    {
        var built = new List<SpriteFrame>();
        for (int i = 0; i < 9; i++)
        {
            var owner = facade.getMReleaser_Tag("o");
            built.Add(Load("i" + i, owner).Res!);
            owner.Release();
            // Nine steps of 0.01 s make 0.09 s, far below the 30 s limit, so age cannot be what
            // discards the first sprite.
            test.Clock.Advance(0.01);
            // Tests up to eight parked sprites, i from 0 to 7; at i = 8 the condition is false by
            // itself and the ninth is judged after the loop.
            Assert.False(built[0].IsDiscarded && i < 8);
        }

        Assert.True(built[0].IsDiscarded);
        Assert.All(built.Skip(1), s => Assert.False(s.IsDiscarded));
    }

    [Fact]
    public void ATextureThatFailsToLoad_AnswersFailure_AndTheNextRequestTriesAgain()
    {
        textureLoads = false;
        Assert.False(Load("i1", facade.getMReleaser_Tag("a")).isSuccess);
        Assert.Equal(0, sprites.HeldTextures);

        textureLoads = true;
        Assert.True(Load("i1", facade.getMReleaser_Tag("a")).isSuccess);
        // Two texture loads for the same name show that the failure was not remembered.
        Assert.Equal(2, loaders.Calls.Count(c => c.Contains("i1_01", StringComparison.Ordinal) && c.EndsWith("|ImageTexture", StringComparison.Ordinal)));
    }

    private ResourcesResult<SpriteFrame> Load(string name, CommonABAutoMReleaser owner)
    {
        // Single requires the callback to have run exactly once by the time SetCB_End returns, so
        // the stub has to answer synchronously.
        var got = new List<ResourcesResult<SpriteFrame>>();
        sprites.LoadSprite("textureBundle/charactoricon", name, owner).SetCB_End(got.Add);
        return Assert.Single(got);
    }
}
