/*
 * Checks the perceptual hashes and their building blocks (bit packing, DCT, greyscale, resize)
 * against values worked out by hand. Picture draws small synthetic images whose gradients have a
 * known answer, and the Hashes table pairs such a picture and a hash name with the expected 64
 * bits. Grey and Cells supply pixels and matrix indices to the other tests. Tests of refused input
 * open a LogCapture first, because the call reports through the log and a neutral result, not an
 * exception.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class ImageHashingTests
{
    /// <summary>
    /// Flat rows pin how ties fall: aHash sets a bit for a pixel equal to the mean, while dHash
    /// leaves it clear for equal neighbours. In the gHash rows the upper 32 bits react to
    /// horizontal change and the lower 32 to vertical change, and the first bit of each half is the
    /// inverse of the other 31.
    /// </summary>
    public static readonly TheoryData<string, string, ulong> Hashes = new()
    {
        { "flat", "aHash", ulong.MaxValue },
        { "flat", "dHash", 0UL },
        { "flat", "gHash", 0UL },
        // A flat picture has only the constant term, which is alone at or above the mean.
        { "flat", "pHash", 1UL },
        { "white over black", "aHash", 0xFFFF_FFFF_0000_0000UL },
        { "brighter to the right", "dHash", ulong.MaxValue },
        { "brighter to the left", "dHash", 0UL },
        { "brighter to the right", "gHash", 1UL << 32 },
        { "brighter to the left", "gHash", 0xFFFF_FFFE_0000_0000UL },
        { "brighter to the top", "gHash", 1UL },
        { "brighter to the bottom", "gHash", 0x0000_0000_FFFF_FFFEUL },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void Hash_OfSyntheticPicture(string picture, string hash, ulong expected)
    {
        var img = Picture(picture, 40, 30);
        // Copied before hashing, so that the last assertion can tell whether a hash wrote into its
        // input.
        var before = img.Pixels.ToArray();

        var actual = hash switch
        {
            "aHash" => ImageHashing.aHash(img),
            "pHash" => ImageHashing.pHash(img),
            "dHash" => ImageHashing.dHash(img),
            "gHash" => ImageHashing.gHash(img),
            _ => throw new ArgumentException(hash),
        };

        // Compared as 16 hex digits so that a failure shows which bits differ.
        Assert.Equal(expected.ToString("X16"), actual.ToString("X16"));
        Assert.Equal(before, img.Pixels.ToArray());
    }

    [Fact]
    public void Hash_PacksBitKAsTwoToTheK()
    {
        var bits = new bool[64];
        bits[0] = bits[5] = bits[63] = true;

        // Bits 0, 5 and 63 give 0x1 + 0x20 + 0x8000000000000000.
        Assert.Equal(0x8000_0000_0000_0021UL, ImageHashing.Hash(bits));
    }

    [Fact]
    public void DCT_OfConstantMatrix_HasOnlyTheConstantTerm()
    {
        var matrix = new double[8, 8];
        foreach (var (r, c) in Cells(8))
        {
            matrix[r, c] = 100;
        }

        var dct = ImageHashing.DCT(matrix);

        // An orthonormal 8 by 8 transform would give 800 here, so 200 pins this function's own
        // scale. No tolerance is allowed, so the other terms must cancel to exactly zero.
        Assert.Equal(200, dct[0, 0]);
        Assert.All(Cells(8).Where(rc => rc != (0, 0)), rc => Assert.Equal(0, dct[rc.Item1, rc.Item2]));
    }

    [Fact]
    public void GreyScalling_WeighsTheChannelsAndKeepsAlpha()
    {
        var img = new PixelImage(1, 1);
        img.SetPixel(0, 0, new PixelColor(1, 0.5f, 0.25f, 0.75f));

        // Comes to about 0.6225. It is computed in float and in this order because the colours are
        // compared exactly.
        var g = (0.3f * 1) + (0.59f * 0.5f) + (0.11f * 0.25f);
        Assert.Equal(new PixelColor(g, g, g, 0.75f), ImageHashing.GreyScalling(img).GetPixel(0, 0));
    }

    [Fact]
    public void ResizeImage_Enlarging_InterpolatesBetweenPixelCentresAndClampsAtEdges()
    {
        var img = new PixelImage(2, 1, [Grey(0), Grey(1)]);

        var resized = ImageHashing.ResizeImage(img, 4, 2)!;

        // Column x samples the source at (x + 0.5) * 2 / 4 - 0.5, giving -0.25, 0.25, 0.75 and
        // 1.25; the outer two are clamped to 0 and 1.
        float[] expected = [0, 0.25f, 0.75f, 1];
        for (var y = 0; y < 2; y++)
        {
            Assert.Equal(expected, Enumerable.Range(0, 4).Select(x => resized.GetPixel(x, y).R));
        }
    }

    [Fact]
    public void ResizeImage_LargeOutputOnWorkers_FillsEveryRow()
    {
        var img = new PixelImage(2, 2, [Grey(0), Grey(1), Grey(0), Grey(1)]);

        var resized = ImageHashing.ResizeImage(img, 512, 300)!;

        foreach (var y in new[] { 0, 150, 299 })
        {
            foreach (var x in new[] { 0, 100, 300, 511 })
            {
                // Both source rows are alike, so the value depends on x alone: columns 0 and 100
                // clamp to 0, 300 gives about 0.674 and 511 clamps to 1.
                var expected = (float)Math.Clamp(((x + 0.5) * 2 / 512) - 0.5, 0, 1);
                Assert.Equal(expected, resized.GetPixel(x, y).B, 1e-6f);
            }
        }
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, -1)]
    public void ResizeImage_BadSize_LogsAndAnswersNull(int w, int h)
    {
        using var log = new LogCapture();

        Assert.Null(ImageHashing.ResizeImage(new PixelImage(2, 2), w, h));
        Assert.True(log.Contains(LogKind.Error, "ResizeImage"));
    }

    [Fact]
    public void Hashes_OfNoPicture_LogAndAnswerZero()
    {
        using var log = new LogCapture();

        Assert.Equal(0UL, ImageHashing.aHash(null!));
        Assert.Equal(0UL, ImageHashing.dHash(null!));
        // One error for each of the two calls.
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    internal static PixelImage Picture(string name, int width, int height)
    {
        var img = new PixelImage(width, height);
        foreach (var y in Enumerable.Range(0, height))
        {
            foreach (var x in Enumerable.Range(0, width))
            {
                // The cast comes first to avoid integer division. Dividing by width - 1 makes the
                // last column exactly 1, so gradients need a width and height above 1.
                var fx = (float)x / (width - 1);
                var fy = (float)y / (height - 1);
                var value = name switch
                {
                    "flat" => 0.5f,
                    "white over black" => y >= height / 2 ? 1f : 0f,
                    "brighter to the right" => fx,
                    "brighter to the left" => 1 - fx,
                    "brighter to the top" => fy,
                    "brighter to the bottom" => 1 - fy,
                    _ => throw new ArgumentException(name),
                };
                img.SetPixel(x, y, Grey(value));
            }
        }

        return img;
    }

    internal static PixelColor Grey(float value) => new(value, value, value, 1);

    private static IEnumerable<(int, int)> Cells(int n) =>
        Enumerable.Range(0, n).SelectMany(r => Enumerable.Range(0, n).Select(c => (r, c)));
}
