/*
 * Builds the audio tests' input in memory, so that no sound files are needed. Tone computes a sine
 * and hands it over as a finished clip, while Wav lays out the bytes of a file, chunk by chunk,
 * for the reader to parse. Wav doesn't check its arguments, which lets tests ask for files that
 * must be refused, such as three channels or 12 bits.
 */
using System.Buffers.Binary;
using Ferrum.Runtime.Audio;

namespace Ferrum.Runtime.Tests.Audio;

/// <summary>Clips and WAV bytes made for the audio tests.</summary>
internal static class Sounds
{
    /// <summary>A sine of <paramref name="hz"/> at <paramref name="amplitude"/> of full scale.</summary>
    public static SoundClip Tone(double hz, double seconds, int rate = 48000, int channels = 1, double amplitude = 0.5, string name = "tone")
    {
        int frames = (int)Math.Round(seconds * rate);
        var samples = new short[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            // The amplitude must not exceed 1, or the peak no longer fits a short. The default 0.5
            // peaks at about 16384.
            short v = (short)Math.Round(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / rate));
            for (int c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame, and every channel gets the same value.
                samples[(i * channels) + c] = v;
            }
        }

        return SoundClip.FromSamples(name, samples, channels, rate);
    }

    /// <summary>A WAV file of the given format around <paramref name="data"/>, with <paramref name="before"/> chunks ahead of "fmt ".</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool extensible = false, params (string Id, byte[] Body)[] before)
    {
        var chunks = new List<(string, byte[])>(before);
        var fmt = new byte[extensible ? 40 : 16];
        // 0xFFFE marks the extensible layout, in which the real format code moves into the
        // extension at offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // Length of the extension: 40 bytes less the 16 common ones and this 2-byte field.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        }

        chunks.Add(("fmt ", fmt));
        chunks.Add(("data", data));
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (id, bytes) in chunks)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)bytes.Length);
            body.Write(size);
            body.Write(bytes);
            // RIFF chunks start at even offsets. The pad byte is not counted in the chunk's size:
            // a body of 3 bytes declares 3 and takes 4.
            if (bytes.Length % 2 == 1)
            {
                body.WriteByte(0);
            }
        }

        var file = new MemoryStream();
        file.Write("RIFF"u8);
        var riff = new byte[4];
        // Counts "WAVE", the chunks and their pad bytes, which is the file's length less 8.
        BinaryPrimitives.WriteUInt32LittleEndian(riff, (uint)body.Length);
        file.Write(riff);
        body.WriteTo(file);
        return file.ToArray();
    }
}
