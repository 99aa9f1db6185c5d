using System.Buffers.Binary;
using System.IO.Compression;

namespace Ferrum.Runtime.Video;

/// <summary>
/// Decodes the common frame picture (an 8-bit RGB or RGBA PNG without interlacing or a transparent colour) straight
/// into a caller's buffer, so that playing allocates no picture per frame; anything else is left to the general
/// image decoder.
/// </summary>
/// <remarks>Safe from any thread: the scratch rows are per thread. Chunk checksums are not checked, as the general decoder does not either.</remarks>
internal static class PngFrameDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [ThreadStatic]
    private static byte[]? scratch;

    [ThreadStatic]
    private static List<(int Offset, int Length)>? idats;

    /// <summary>
    /// Decodes <paramref name="png"/> into <paramref name="into"/> as RGBA with rows from the bottom; false, with
    /// <paramref name="into"/> untouched, when the file is not of the plain kind or not <paramref name="width"/> ×
    /// <paramref name="height"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is of the plain kind but its picture data is broken.</exception>
    public static bool TryDecode(byte[] png, int width, int height, Span<byte> into)
    {
        int channels = Header(png, width, height);
        if (channels == 0 || into.Length < width * height * 4)
        {
            return false;
        }

        int stride = width * channels;
        int need = 2 * (stride + 1);
        if (scratch is null || scratch.Length < need)
        {
            scratch = new byte[need];
        }

        var prior = scratch.AsSpan(0, stride + 1);
        var line = scratch.AsSpan(stride + 1, stride + 1);
        prior.Clear();
        using var inflate = new ZLibStream(new ChunkStream(png, idats!), CompressionMode.Decompress);
        for (int y = 0; y < height; y++)
        {
            try
            {
                inflate.ReadExactly(line);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException($"the PNG picture data ends at row {y} of {height}");
            }

            Unfilter(line[0], line[1..], prior[1..], channels);
            Expand(line[1..], into.Slice((height - 1 - y) * width * 4, width * 4), channels);
            var swap = prior;
            prior = line;
            line = swap;
        }

        return true;
    }

    /// <summary>The channel count (3 or 4) of a plain PNG of this size whose picture chunks are listed in <see cref="idats"/>; 0 otherwise.</summary>
    private static int Header(byte[] png, int width, int height)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !Is(png, 12, "IHDR"))
        {
            return 0;
        }

        var ihdr = png.AsSpan(16, 13);
        if (BinaryPrimitives.ReadInt32BigEndian(ihdr) != width || BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]) != height
            || ihdr[8] != 8 || (ihdr[9] != 2 && ihdr[9] != 6) || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] != 0)
        {
            return 0;
        }

        var list = idats ??= [];
        list.Clear();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12L + length > png.Length)
            {
                return 0;
            }

            // A transparent colour or an odd variant needs the general decoder.
            if (Is(png, at + 4, "tRNS") || Is(png, at + 4, "CgBI"))
            {
                return 0;
            }

            if (Is(png, at + 4, "IDAT"))
            {
                list.Add((at + 8, length));
            }
            else if (Is(png, at + 4, "IEND"))
            {
                break;
            }

            at += 12 + length;
        }

        return list.Count == 0 ? 0 : ihdr[9] == 6 ? 4 : 3;
    }

    private static bool Is(byte[] png, int at, string type) =>
        png[at] == type[0] && png[at + 1] == type[1] && png[at + 2] == type[2] && png[at + 3] == type[3];

    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < line.Length; i++)
                {
                    line[i] += line[i - bpp];
                }

                break;
            case 2:
                for (int i = 0; i < line.Length; i++)
                {
                    line[i] += prior[i];
                }

                break;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= bpp ? line[i - bpp] : 0;
                    line[i] += (byte)((left + prior[i]) >> 1);
                }

                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                break;
            default:
                throw new InvalidDataException($"PNG row filter {filter} is unknown");
        }
    }

    private static void Expand(ReadOnlySpan<byte> line, Span<byte> rgba, int channels)
    {
        if (channels == 4)
        {
            line.CopyTo(rgba);
            return;
        }

        for (int s = 0, d = 0; s < line.Length; s += 3, d += 4)
        {
            rgba[d] = line[s];
            rgba[d + 1] = line[s + 1];
            rgba[d + 2] = line[s + 2];
            rgba[d + 3] = 255;
        }
    }

    /// <summary>The picture chunks' data read as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] png, List<(int Offset, int Length)> chunks) : Stream
    {
        private int chunk;
        private int within;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count)
            {
                var (start, length) = chunks[chunk];
                int left = length - within;
                if (left > 0)
                {
                    int n = Math.Min(left, buffer.Length);
                    png.AsSpan(start + within, n).CopyTo(buffer);
                    within += n;
                    return n;
                }

                chunk++;
                within = 0;
            }

            return 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
