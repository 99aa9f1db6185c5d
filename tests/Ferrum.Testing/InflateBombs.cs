using System.IO.Compression;

namespace Ferrum.Testing;

/// <summary>Small compressed streams that inflate to far more zeros than any reader should hold.</summary>
public static class InflateBombs
{
    private const int SegmentBytes = 16 << 20;

    /// <summary>A gzip stream of at least <paramref name="inflatedBytes"/> zeros, with no trailer.</summary>
    public static byte[] GZip(long inflatedBytes) => Zeros(inflatedBytes, s => new GZipStream(s, CompressionLevel.SmallestSize, leaveOpen: true));

    /// <summary>A zlib stream of at least <paramref name="inflatedBytes"/> zeros, with no trailer.</summary>
    public static byte[] ZLib(long inflatedBytes) => Zeros(inflatedBytes, s => new ZLibStream(s, CompressionLevel.SmallestSize, leaveOpen: true));

    // A flushed segment ends byte aligned and refers back to zeros only, so copies of it stay a valid stream.
    private static byte[] Zeros(long inflatedBytes, Func<Stream, Stream> compressor)
    {
        var output = new MemoryStream();
        long start;
        byte[] segment;
        using (var compress = compressor(output))
        {
            compress.Write(new byte[1]);
            compress.Flush();
            start = output.Length;
            compress.Write(new byte[SegmentBytes]);
            compress.Flush();
            segment = output.ToArray()[(int)start..];
        }

        // Drop what the compressor wrote on closing: the stream never ends.

        output.SetLength(start);
        output.Position = start;
        for (long made = 1; made < inflatedBytes; made += SegmentBytes)
        {
            output.Write(segment);
        }

        return output.ToArray();
    }
}
