using System.Buffers.Binary;

namespace Ferrum.Runtime.Audio;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavFormat
{
    /// <summary>The size of the header <see cref="WriteHeader"/> writes.</summary>
    public const int HeaderBytes = 44;

    /// <summary>Writes a whole file of <paramref name="interleaved"/> samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int rate)
    {
        var bytes = new byte[HeaderBytes + interleaved.Length * 2];
        WriteHeader(bytes, channels, rate, interleaved.Length * 2L);
        for (int i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderBytes + i * 2), interleaved[i]);
        }

        return bytes;
    }

    /// <summary>Writes the 44-byte header of a file with <paramref name="dataBytes"/> bytes of samples.</summary>
    public static void WriteHeader(Span<byte> header, int channels, int rate, long dataBytes)
    {
        // Sizes past 4 GiB cannot be written; they are capped so the header stays readable.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
    }
}
