/*
 * Checks the fast PNG decoder against StbImageSharp, the general one, on pictures built byte by
 * byte here. `Pixels` makes the picture, `Png` filters, compresses and packs it with `Chunk`, and
 * `General` gives the expected pixels in the clip's bottom-up RGBA layout. Building the file by
 * hand gives control over the row filters, the number of data chunks and the header, none of which
 * an ordinary encoder would let a test choose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ferrum.Runtime.Video;
using StbImageSharp;

namespace Ferrum.Runtime.Tests.Video;

public sealed class PngFrameDecoderTests
{
    /// <summary>
    /// Nine rows are enough for filters 0 to 4 to appear, since row y uses y mod 5; with fewer than
    /// five rows some filter would go untested.
    /// </summary>
    private const int W = 13, H = 9;

    /// <summary>Pixels that make every row filter matter: gradients, noise and a few flat runs.</summary>
    private static byte[] Pixels(int channels)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(5);
        var pixels = new byte[W * H * channels];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The choice goes by pixel number modulo 7: pixel 0 is noise, 1 and 2 climb and wrap
            // past 255, and 3 to 6 stay between 240 and 250.
            pixels[i] = (i / channels % 7) switch
            {
                0 => (byte)random.Next(256),
                1 or 2 => (byte)(i * 3),
                _ => (byte)(250 - (i % 11)),
            };
        }

        return pixels;
    }

    /// <summary>A PNG of the pixels with row y filtered by filter y mod 5, its picture data split over <paramref name="idatChunks"/> chunks.</summary>
    private static byte[] Png(byte[] pixels, int channels, int idatChunks = 1, byte[]? extraChunk = null)
    {
        int stride = W * channels;
        var raw = new MemoryStream();
        // The row above the first one counts as zeros, as the PNG format requires.
        var prior = new byte[stride];
        for (int y = 0; y < H; y++)
        {
            var line = pixels.AsSpan(y * stride, stride);
            byte filter = (byte)(y % 5);
            raw.WriteByte(filter);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; left of the first pixel they count as 0. They come from the unfiltered
                // pixels, which is what a decoder has rebuilt by then.
                int a = i >= channels ? line[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                // The difference wraps modulo 256: 5 predicted as 250 is stored as 11, and a
                // decoder gets 11 + 250 = 261, which wraps back to 5.
                raw.WriteByte((byte)(line[i] - predicted));
            }

            line.CopyTo(prior);
        }

        var packed = new MemoryStream();
        // The compressor must be closed before the bytes are taken, because closing writes the
        // last block and the checksum.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        var data = packed.ToArray();
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
        // Eight bits per channel; colour type 6 is RGBA and 2 is RGB. The three bytes left at 0
        // mean the standard compression, the standard filters and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        // The transparency chunk has to stand before the picture data.
        if (extraChunk is not null)
        {
            Chunk(png, "tRNS", extraChunk);
        }

        // Rounds up so that no bytes are left over: 100 bytes in 3 chunks go out as 34, 34 and 32.
        int step = (data.Length + idatChunks - 1) / idatChunks;
        for (int at = 0; at < data.Length; at += step)
        {
            Chunk(png, "IDAT", data.AsSpan(at, Math.Min(step, data.Length - at)).ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length is big-endian and counts the data alone, not the type or the checksum.
    /// </summary>
    private static void Chunk(MemoryStream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        // Neither decoder checks chunk checksums.
        png.Write(new byte[4]);
    }

    /// <summary>The general decoder's answer, as the clip hands it out: RGBA rows from the bottom.</summary>
    private static byte[] General(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var flipped = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            // Output row 0 is taken from picture row 8, the bottom one.
            image.Data.AsSpan((H - 1 - y) * W * 4, W * 4).CopyTo(flipped.AsSpan(y * W * 4));
        }

        return flipped;
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(3, 4)]
    public void EveryRowFilter_InRgbAndRgba_OverOneOrManyChunks_DecodesAsTheGeneralDecoder(int channels, int idatChunks)
    {
        var png = Png(Pixels(channels), channels, idatChunks);
        var into = new byte[W * H * 4];

        Assert.True(PngFrameDecoder.TryDecode(png, W, H, into));
        Assert.Equal(General(png), into);
    }

    [Fact]
    public void OtherKindsAndSizes_AreLeftToTheGeneralDecoder_AndBrokenDataIsRefused()
    {
        var into = new byte[W * H * 4];
        // A colour key makes some RGB pixels transparent, so this file is left to the general
        // decoder.
        var keyed = Png(Pixels(3), 3, extraChunk: [0, 1, 0, 2, 0, 3]);
        Assert.False(PngFrameDecoder.TryDecode(keyed, W, H, into));
        Assert.False(PngFrameDecoder.TryDecode(Png(Pixels(4), 4), W + 1, H, into));
        Assert.False(PngFrameDecoder.TryDecode([1, 2, 3], W, H, into));
        // A refusal must come before anything is written, so the buffer can be handed on as it
        // was.
        Assert.All(into, b => Assert.Equal(0, b));

        // A JPG-like or grey picture is not of the plain kind either.
        var grey = Png(Pixels(4), 4);
        // The signature and the chunk head take 8 bytes each, so the header data starts at 16; its
        // byte 9 is the colour type, and 0 means grey.
        grey[16 + 9] = 0;
        Assert.False(PngFrameDecoder.TryDecode(grey, W, H, into));

        // The second data chunk is declared empty and the file ends right after it, so half of the
        // compressed picture is missing. The kind still fits, so the answer is an exception and
        // not false.
        var cut = Png(Pixels(4), 4, idatChunks: 2);
        int second = cut.AsSpan().LastIndexOf("IDAT"u8);
        BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(second - 4), 0);
        Assert.Throws<InvalidDataException>(() => PngFrameDecoder.TryDecode(cut[..(second + 8)], W, H, into));
    }
}
