/*
 * Checks that DHashImageMatcher returns the value stored with the picture whose difference hash
 * has the fewest bits different from the query's. A 9 by 8 picture gives 8 neighbour comparisons
 * in each of 8 rows, hence 64 bits. The first class works on plain pixel images and needs no host;
 * the second repeats the lookup for textures and sprites under a TestHost. Test pictures come from
 * ImageHashingTests.Picture, whose name argument sets the brightness pattern.
 */
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class DHashImageMatcherTests
{
    [Fact]
    public void match_Empty_AnswersDefault()
    {
        Assert.Null(new DHashImageMatcher<string>().match(ImageHashingTests.Picture("flat", 9, 8)));
        // For a value type the default is 0, so an empty matcher answers the same as a stored 0
        // would.
        Assert.Equal(0, new DHashImageMatcher<int>().match(ImageHashingTests.Picture("flat", 9, 8)));
    }

    [Fact]
    public void match_PicksTheFewestDifferingBits()
    {
        // "nearly" differs from a rising picture only in its top bit (hash 0x7FFF...), "flat" in every bit (hash 0).
        // Wrapping subtraction of hashes would call "flat" the nearer (0 - 0xFFFF... = 1).
        var nearly = ImageHashingTests.Picture("brighter to the right", 9, 8);
        // Making the last two pixels of the last row equal clears one bit, since only a rise sets
        // it. That pair is number 7 * 8 + 7 = 63, the top bit.
        nearly.SetPixel(8, 7, nearly.GetPixel(7, 7));
        var matcher = new DHashImageMatcher<string>();
        matcher.addImg(ImageHashingTests.Picture("flat", 9, 8), "flat");
        matcher.addImg(nearly, "nearly");
        matcher.addImg(ImageHashingTests.Picture("brighter to the left", 9, 8), "falling");

        Assert.Equal(0x7FFF_FFFF_FFFF_FFFFUL, ImageHashing.dHash(nearly));
        // The query has a different size but the same pattern, so "nearly" is 1 bit away and
        // "flat" 64.
        Assert.Equal("nearly", matcher.match(ImageHashingTests.Picture("brighter to the right", 64, 48)));
    }

    [Fact]
    public void match_EqualDistances_FirstAddedWins()
    {
        var matcher = new DHashImageMatcher<string>();
        matcher.addImg(ImageHashingTests.Picture("brighter to the right", 30, 20), "first");
        matcher.addImg(ImageHashingTests.Picture("brighter to the right", 30, 20), "second");

        // Both entries have the same distance, so a later one must be strictly nearer to replace
        // the best so far.
        Assert.Equal("first", matcher.match(ImageHashingTests.Picture("brighter to the right", 90, 80)));
    }

    [Fact]
    public void addImg_NoPicture_AddsNothing()
    {
        var matcher = new DHashImageMatcher<string>();

        // The cast selects the PixelImage overload. A null picture is skipped without an
        // exception, and its value isn't stored.
        matcher.addImg((PixelImage)null!, "x");

        Assert.Equal(0, matcher.Count);
    }
}

/// <summary>
/// Runs the matcher on textures and sprites, and checks that a lookup leaves the source texture and
/// the current render target as they were.
/// </summary>
public sealed class DHashImageMatcherTextureTests
{
    [Fact]
    public void match_OfASprite_FindsThePictureOfItsRect_AndLeavesTheTextureAlone()
    {
        using var host = new TestHost();
        // An atlas: a rising picture on the left, a falling one on the right.
        var atlas = new ImageTexture(40, 16);
        var rising = ImageCommonTests.Texture(ImageHashingTests.Picture("brighter to the right", 20, 16));
        var falling = ImageCommonTests.Texture(ImageHashingTests.Picture("brighter to the left", 20, 16));
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 20; x++)
            {
                atlas.SetPixel(x, y, rising.Pixel(x, y));
                // The shift by 20 puts the falling picture in the right half, so a sprite over x
                // 20 to 40 shows only that one.
                atlas.SetPixel(20 + x, y, falling.Pixel(x, y));
            }
        }

        var right = SpriteFrame.Create(atlas, new Rect(20, 0, 20, 16), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero, "right");
        var matcher = new DHashImageMatcher<string>();
        matcher.addImg(rising, "rising");
        matcher.addImg(falling, "falling");

        // Only a hash taken from the sprite's rect gives "falling"; the whole atlas also holds the
        // rising half.
        Assert.Equal("falling", matcher.match(right));
        Assert.Equal("rising", matcher.match(rising));
        Assert.False(atlas.IsDiscarded);
        // No render target may stay bound after matching, or later drawing would go to it.
        Assert.Null(RenderTarget.Current);
    }

    [Fact]
    public void match_Empty_AnswersDefault_ForTexturesAndSprites()
    {
        using var host = new TestHost();
        var texture = ImageCommonTests.Texture(ImageHashingTests.Picture("flat", 9, 8));

        Assert.Null(new DHashImageMatcher<string>().match(texture));
        Assert.Null(new DHashImageMatcher<string>().match(SpriteFrame.Whole(texture)));
    }
}
