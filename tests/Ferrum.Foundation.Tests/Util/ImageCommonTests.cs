/*
 * Checks the helpers that copy, crop, convert and destroy textures, sprites and render targets.
 * Each test makes a TestHost before it creates any of these objects and compares pixels with a
 * gradient, whose differing colours show a shifted or flipped copy. Beyond the pixels, the tests
 * fix the side effects: which render target is active afterwards, whether a temporary is given
 * back, and that a source texture is not discarded with its copies or sprites.
 */
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class ImageCommonTests
{
    [Fact]
    public void getSpriteTextureCopy_WholeSpriteCopiesTheTexture_PackedSpriteOnlyItsRect()
    {
        using var host = new TestHost();
        var texture = TestImages.Gradient(32, 24, "atlas");
        var whole = SpriteFrame.Whole(texture);
        var packed = SpriteFrame.Create(texture, new Rect(8, 4, 16, 12), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero, "packed");

        var wholeCopy = ImageCommon.getSpriteTextureCopy(whole)!;
        var packedCopy = ImageCommon.getSpriteTextureCopy(packed)!;

        Assert.NotSame(texture, wholeCopy);
        Assert.Equal((32, 24), (wholeCopy.Width, wholeCopy.Height));
        Assert.Equal(texture.Pixels(), wholeCopy.Pixels());
        Assert.Equal((16, 12), (packedCopy.Width, packedCopy.Height));
        Assert.Equal(texture.Pixel(8, 4), packedCopy.Pixel(0, 0));
        // The rectangle starts at (8, 4) and is 16 by 12, so its last pixel is (8 + 15, 4 + 11) =
        // (23, 15) in the atlas.
        Assert.Equal(texture.Pixel(23, 15), packedCopy.Pixel(15, 11));
        Assert.Null(ImageCommon.getSpriteTextureCopy(null));
        Assert.False(texture.IsDiscarded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void getReadableTexture_RestoresTheActiveTarget_AndGivesTheTemporaryBack(bool screenActive)
    {
        using var host = new TestHost();
        // A null target stands for the screen, so both kinds of previous state must be restored.
        var active = screenActive ? null : new RenderTarget(4, 4, name: "active");
        RenderTarget.Current = active;
        var texture = TestImages.Gradient(5, 3);

        var copy = ImageCommon.getReadableTexture(texture)!;

        Assert.Same(active, RenderTarget.Current);
        Assert.Equal(texture.Pixels(), copy.Pixels());
        // Asking for a temporary of the same size yields the one the helper used, recognised by
        // the source of its last copy. That works only if the helper has given it back.
        var temporary = RenderTarget.Temporary(5, 3);
        Assert.Same(temporary.LastCopy!.Value.Source, texture);
    }

    [Fact]
    public void ConvertFromRenderTexture_HoldsItsPixels_AndLeavesItActive()
    {
        using var host = new TestHost();
        var target = new RenderTarget(3, 2);
        RenderTarget.Copy(TestImages.Gradient(3, 2), target);

        var texture = ImageCommon.ConvertFromRenderTexture(target)!;

        // Unlike getReadableTexture, this leaves the converted target active, so a caller that
        // needs the previous one must set it again.
        Assert.Same(target, RenderTarget.Current);
        Assert.Equal(TestImages.Gradient(3, 2).Pixels(), texture.Pixels());
    }

    [Fact]
    public void CropCopy_HoldsTheBlockAsked_AndRefusesOneOutside()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var texture = TestImages.Gradient(10, 8);

        var block = ImageCommon.CropCopy(texture, 2, 3, 4, 5)!;
        // Columns 7 to 10 are asked for, but a width of 10 ends at 9. The block is refused as a
        // whole and not clipped, and the error names the four numbers.
        var outside = ImageCommon.CropCopy(texture, 7, 0, 4, 2);

        Assert.Equal((4, 5), (block.Width, block.Height));
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                Assert.Equal(texture.Pixel(2 + x, 3 + y), block.Pixel(x, y));
            }
        }

        Assert.Null(outside);
        Assert.Contains("(7, 0, 4, 2)", log.Texts(LogKind.Error).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void cloneTexture2D_IsIndependent_AndDestroyDiscardsEngineObjects()
    {
        using var host = new TestHost();
        var texture = TestImages.Gradient(4, 4);
        var clone = ImageCommon.cloneTexture2D(texture)!;
        // Changes the clone alone; the source is later checked to hold its first colour still.
        clone.SetPixel(0, 0, Rgba.White);
        var target = new RenderTarget(2, 2);
        var sprite = SpriteFrame.Whole(texture);

        ImageCommon.Destroy(clone);
        ImageCommon.Destroy(target);
        ImageCommon.Destroy(sprite);
        ImageCommon.Destroy(null);

        Assert.Equal(TestImages.Colour(0, 0), texture.Pixel(0, 0));
        Assert.True(clone.IsDiscarded);
        Assert.True(target.IsReleased);
        Assert.True(sprite.IsDiscarded);
        // Destroying the sprite discards only the sprite. The texture it shows stays usable and
        // has to be destroyed separately.
        Assert.False(texture.IsDiscarded);
    }

    /// <summary>
    /// Builds a texture from a picture pixel by pixel, keeping each pixel at the same x and y, so
    /// rows are not flipped. It is internal so that other tests in the assembly can use it.
    /// </summary>
    internal static ImageTexture Texture(PixelImage picture)
    {
        var texture = new ImageTexture(picture.Width, picture.Height);
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                texture.SetPixel(x, y, new Rgba(c.R, c.G, c.B, c.A));
            }
        }

        return texture;
    }
}
