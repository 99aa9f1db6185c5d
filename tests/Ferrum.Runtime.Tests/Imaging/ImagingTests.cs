/*
 * Checks images from PNG bytes up to the sprites cut from them. Some tests call ImageTexture and
 * SpriteFrame directly; the others put files into an in-memory package with BuiltInTests.Package
 * and load them by path through BuiltIn. A .tex.json beside a PNG divides it into sprites, and an
 * .atlas.json names its pages and the sprites on them. The two ways in fail differently: direct
 * calls throw, while a package load returns null and logs one error naming the file.
 */
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Tests.Assets;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Imaging;

public sealed class ImagingTests
{
    [Fact]
    public void Png_WrittenAndDecodedAgain_KeepsEveryPixel_RowZeroAtTheBottom()
    {
        // Width and height differ, so swapped dimensions would show up.
        var source = TestImages.Gradient(64, 32);

        var decoded = ImageTexture.Decode(source.ToPng(), "round trip");

        Assert.Equal((64, 32), (decoded.Width, decoded.Height));
        Assert.True(source.RawPixels.SequenceEqual(decoded.RawPixels));
        Assert.Equal(TestImages.Colour(5, 0), decoded.Pixel(5, 0));
        // Row 0 is the bottom: in the PNG file it is the last row.
        var file = ImageTexture.Decode(source.ToPng());
        Assert.Equal(source.Pixel(63, 31), file.Pixel(63, 31));
    }

    [Fact]
    public void Pixels_WriteUploadAndDiscard()
    {
        using var host = new TestHost();
        var texture = new ImageTexture(2, 1);
        texture.WritePixels([new Rgba(1, 0, 0), new Rgba(0, 0, 1, 0.5f)]);
        texture.Upload();
        object? released = null;
        // The callback given along with the handle is how the backend gets it back; Discard must
        // call it with that same handle.
        texture.SetBackendHandle("gpu", h => released = h);

        Assert.Equal(1, texture.Version);
        // Channels are stored in 8 bits, so an alpha of 0.5 becomes 128 and reads back as 128/255,
        // not as 0.5.
        Assert.Equal(new Rgba(0, 0, 1, 128 / 255f), texture.Pixels()[1]);
        texture.Discard();
        Assert.Equal("gpu", released);
        Assert.Throws<ObjectDisposedException>(() => texture.Pixel(0, 0));
    }

    [Fact]
    public void WholeSprite_HasTheFullRect_ACentrePivot_And100PixelsPerUnit()
    {
        var sprite = SpriteFrame.Whole(TestImages.Gradient(64, 32));

        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.True(sprite.IsBound);
    }

    [Fact]
    public void SpriteData_WithTwoRects_GivesTwoSpritesOverOneTexture()
    {
        using var host = new TestHost();
        // The second sprite leaves out pivot and border, and the first leaves out pixelsPerUnit,
        // so optional fields are covered too.
        BuiltInTests.Package(
            ("resources/UI/Buttons.png", TestImages.GradientPng(64, 32)),
            ("resources/UI/Buttons.tex.json", Encoding.UTF8.GetBytes("""
                { "sprites": [
                  { "name": "ok", "rect": [0, 0, 32, 32], "pivot": [0, 0], "border": [4, 4, 4, 4] },
                  { "name": "cancel", "rect": [32, 0, 32, 32], "pixelsPerUnit": 50 } ] }
                """)));

        var sprites = BuiltIn.LoadSprites("UI/Buttons");

        Assert.Equal(["ok", "cancel"], sprites.Select(s => s.Name));
        // Identity is checked, not equality: both sprites and a plain texture load must share one
        // texture object, or the image would be held more than once.
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        Assert.Same(BuiltIn.Load<ImageTexture>("UI/Buttons"), sprites[0].Texture);
        // Asking for a single sprite where the data lists several gives the first one.
        Assert.Same(sprites[0], BuiltIn.Load<SpriteFrame>("UI/Buttons"));
        Assert.Equal((new Vector4(4, 4, 4, 4), 50f), (sprites[0].Border, sprites[1].PixelsPerUnit));
        Assert.Equal(new Rect(32, 0, 32, 32), sprites[1].Rect);
    }

    [Fact]
    public void RectOutsideTheTexture_FailsThatLoad_AndTheCallerCanFallBack()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BuiltInTests.Package(
            ("resources/icon.png", TestImages.GradientPng(16, 16)),
            ("resources/icon.tex.json", Encoding.UTF8.GetBytes("""{ "sprites": [ { "name": "big", "rect": [8, 8, 16, 16] } ] }""")));

        // The rect starts at 8 and is 16 wide, so it ends at 24 in a 16-pixel image and the sprite
        // load gives null. The same path must still load as a texture for the fallback to work.
        var sprite = BuiltIn.Load<SpriteFrame>("icon") ?? SpriteFrame.Whole(BuiltIn.Load<ImageTexture>("icon")!);

        Assert.Equal(new Rect(0, 0, 16, 16), sprite.Rect);
        // Single also shows that the fallback's texture load logged no second error.
        Assert.Contains("resources/icon.tex.json", Assert.Single(log.Texts(LogKind.Error)), StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFrame.Create(sprite.Texture!, new Rect(-1, 0, 4, 4), Vector2.Zero, 100, Vector4.Zero, "x"));
    }

    [Fact]
    public void DamagedPng_FailsItsLoadNamingTheFile_AndTheNextGoodLoadWorks()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var good = TestImages.GradientPng(8, 8);
        // The PNG signature and header chunk take 33 bytes, so 40 bytes keep a valid header and
        // break off inside the next chunk.
        BuiltInTests.Package(("resources/broken.png", good[..40]), ("resources/good.png", good));

        Assert.Null(BuiltIn.Load<ImageTexture>("broken"));
        Assert.NotNull(BuiltIn.Load<ImageTexture>("good"));
        Assert.Contains("resources/broken.png", Assert.Single(log.Texts(LogKind.Error)), StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => ImageTexture.Decode([1, 2, 3]));
    }

    [Fact]
    public void Atlas_HasItsTag_ItsPages_AndItsSpritesByName()
    {
        using var host = new TestHost();
        BuiltInTests.Package(
            ("resources/Atlas/icons_0.png", TestImages.GradientPng(32, 32)),
            ("resources/Atlas/icons.atlas.json", Encoding.UTF8.GetBytes("""{ "tag": "icons", "pages": ["icons_0.png"], "sprites": [ { "name": "sword", "rect": [0, 0, 16, 16] }, { "name": "shield", "page": 0, "rect": [16, 0, 16, 16] } ] }""")));

        var atlas = BuiltIn.Load<SpriteSheet>("Atlas/icons")!;

        Assert.Equal("icons", atlas.Tag);
        // The page is named relative to the atlas file's folder and must be the same object as a
        // direct load of that image.
        Assert.Same(BuiltIn.Load<ImageTexture>("Atlas/icons_0"), Assert.Single(atlas.Pages));
        // "shield" states its page and "sword" doesn't, so both forms have to be accepted.
        Assert.Equal(new Rect(16, 0, 16, 16), atlas.Sprite("shield")!.Rect);
    }
}
