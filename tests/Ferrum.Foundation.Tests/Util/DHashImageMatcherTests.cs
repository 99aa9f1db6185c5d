using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class DHashImageMatcherTests
{
    [Fact]
    public void match_Empty_AnswersDefault()
    {
        Assert.Null(new DHashImageMatcher<string>().match(ImageHashingTests.Picture("flat", 9, 8)));
        Assert.Equal(0, new DHashImageMatcher<int>().match(ImageHashingTests.Picture("flat", 9, 8)));
    }

    [Fact]
    public void match_PicksTheFewestDifferingBits()
    {
        // "nearly" differs from a rising picture only in its top bit (hash 0x7FFF...), "flat" in every bit (hash 0).
        // Wrapping subtraction of hashes would call "flat" the nearer (0 - 0xFFFF... = 1).
        var nearly = ImageHashingTests.Picture("brighter to the right", 9, 8);
        nearly.SetPixel(8, 7, nearly.GetPixel(7, 7));
        var matcher = new DHashImageMatcher<string>();
        matcher.addImg(ImageHashingTests.Picture("flat", 9, 8), "flat");
        matcher.addImg(nearly, "nearly");
        matcher.addImg(ImageHashingTests.Picture("brighter to the left", 9, 8), "falling");

        Assert.Equal(0x7FFF_FFFF_FFFF_FFFFUL, ImageHashing.dHash(nearly));
        Assert.Equal("nearly", matcher.match(ImageHashingTests.Picture("brighter to the right", 64, 48)));
    }

    [Fact]
    public void match_EqualDistances_FirstAddedWins()
    {
        var matcher = new DHashImageMatcher<string>();
        matcher.addImg(ImageHashingTests.Picture("brighter to the right", 30, 20), "first");
        matcher.addImg(ImageHashingTests.Picture("brighter to the right", 30, 20), "second");

        Assert.Equal("first", matcher.match(ImageHashingTests.Picture("brighter to the right", 90, 80)));
    }

    [Fact]
    public void addImg_NoPicture_AddsNothing()
    {
        var matcher = new DHashImageMatcher<string>();

        matcher.addImg(null!, "x");

        Assert.Equal(0, matcher.Count);
    }
}
