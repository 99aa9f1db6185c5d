/*
 * Recognises a sound file by its first bytes and turns it into 16-bit samples at the file's own
 * rate, with no resampling. Decode checks the file size, then hands over to ReadWav, which walks
 * the chunks itself, or ReadOgg, which pulls floats from NVorbis. Both paths share the rate and
 * length checks and end in a Decoded value. Refusals found here are thrown as
 * InvalidDataException, which SoundClip.TryRead turns into error text. No state is kept between
 * calls, and the mixer also uses FromFloat for its output.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Ferrum.Runtime.Audio;

/// <summary>Decodes WAV (our own reader) and Ogg Vorbis files into 16-bit interleaved samples, checking every cap first.</summary>
internal static class SoundFiles
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Only a wrapper tag: ReadWav replaces it with the one inside the sub-format, so CheckFormat
    /// refuses it if it is still there.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    public readonly record struct Decoded(short[] Samples, int Channels, int Rate);

    /// <exception cref="InvalidDataException">The file is refused; the message says why.</exception>
    public static Decoded Decode(byte[] bytes, SoundLimits limits)
    {
        if (bytes.LongLength > limits.MaxFileBytes)
        {
            throw new InvalidDataException($"the file has {bytes.LongLength} bytes, over the cap of {limits.MaxFileBytes}");
        }

        // The length test comes first because the slices would throw on a shorter array. A RIFF
        // file of another form than WAVE falls through to the refusal below.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return ReadWav(bytes, limits);
        }

        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return ReadOgg(bytes, limits);
        }

        throw new InvalidDataException("neither a WAV nor an Ogg Vorbis file");
    }

    private static Decoded ReadWav(byte[] bytes, SoundLimits limits)
    {
        var file = bytes.AsSpan();
        // The RIFF size leaves out its own 8-byte header, so 136 means the content ends at byte
        // 144. The sum is a long so that a size near the 32-bit limit cannot wrap. Bytes after
        // riffEnd are ignored.
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (riffEnd > file.Length)
        {
            throw new InvalidDataException($"the RIFF size {riffEnd - 8} runs past the end of the file ({file.Length} bytes)");
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= riffEnd)
        {
            var id = file.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            string name = System.Text.Encoding.ASCII.GetString(id);
            // Compared as longs, before slicing: once this passes, size fits in the file and the
            // cast to int below loses nothing.
            if (body + size > riffEnd)
            {
                throw new InvalidDataException(id.SequenceEqual("data"u8)
                    ? $"the data chunk is truncated: {size} bytes declared, {riffEnd - body} present"
                    : $"the size of chunk '{name}' runs past the end of the file");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the fmt chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Pinned to int.MaxValue, as a plain cast would turn larger values negative and
                // the refusal would name a wrong rate.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    // The 16-byte GUID starts at offset 24, hence 40.
                    if (size < 40)
                    {
                        throw new InvalidDataException("the extensible fmt chunk is too short");
                    }

                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                // Must run before any data is read: it proves blockAlign is at least 1, and the
                // data branch divides by it.
                CheckFormat(format, channels, rate, bits, blockAlign);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the data chunk comes before the fmt chunk");
                }

                // A partial last block is dropped: 1003 bytes in blocks of 4 give 250 frames, and
                // 1000 bytes are converted. The length is checked before the sample array is
                // allocated, and the first data chunk ends the walk.
                long frames = size / blockAlign;
                CheckLength(frames, rate, limits);
                return new Decoded(ToPcm16(chunk[..(int)(frames * blockAlign)], format, bits), channels, rate);
            }

            // Chunks are padded to an even size.
            at = (int)(body + size + (size & 1));
        }

        throw new InvalidDataException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static void CheckFormat(ushort format, ushort channels, int rate, ushort bits, ushort blockAlign)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (one or two are played)");
        }

        CheckRate(rate);
        bool known = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!known)
        {
            throw new InvalidDataException($"format {format} with {bits} bits is not read (PCM 8, 16, 24 or 32 bits, or float 32)");
        }

        // For example, 24-bit stereo needs 2 * 24 / 8 = 6. ToPcm16 steps by sample width alone, so
        // padded blocks would be misread.
        if (blockAlign != channels * bits / 8)
        {
            throw new InvalidDataException($"the block size {blockAlign} does not fit {channels} channels of {bits} bits");
        }
    }

    private static void CheckRate(int rate)
    {
        if (rate is < SoundLimits.MinRate or > SoundLimits.MaxRate)
        {
            throw new InvalidDataException($"a rate of {rate} Hz (taken: {SoundLimits.MinRate} to {SoundLimits.MaxRate})");
        }
    }

    private static void CheckLength(long frames, int rate, SoundLimits limits)
    {
        double seconds = (double)frames / rate;
        if (seconds > limits.MaxSeconds)
        {
            throw new InvalidDataException($"{seconds:0.###} s long, over the cap of {limits.MaxSeconds} s");
        }
    }

    private static short[] ToPcm16(ReadOnlySpan<byte> data, ushort format, ushort bits)
    {
        int width = bits / 8;
        var samples = new short[data.Length / width];
        // These bytes already have the layout of a short array, so they are copied whole.
        if (format == FormatPcm && bits == 16 && BitConverter.IsLittleEndian)
        {
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data).CopyTo(samples);
            return samples;
        }

        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
            // becomes 32512. Wider PCM is cut, not rounded; the cast to short restores the sign of
            // 24-bit values.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (_, 8) => (short)((s[0] - 128) << 8),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                // Wider samples keep their top 16 bits.
                (_, 24) => (short)(s[1] | (s[2] << 8)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }

        return samples;
    }

    /// <summary>
    /// Clamping first keeps the cast in range. Scaling by 32767 maps -1 to -32767, so -32768 is not
    /// produced.
    /// </summary>
    internal static short FromFloat(float x)
    {
        // NaN compares false both ways and becomes silence.
        float v = x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;
        return (short)MathF.Round(v * short.MaxValue);
    }

    private static Decoded ReadOgg(byte[] bytes, SoundLimits limits)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (one or two are played)");
        }

        int rate = reader.SampleRate;
        CheckRate(rate);
        var samples = new List<short>();
        // A multiple of the channel count, so a full buffer holds 4096 whole frames. The length
        // cap can therefore be overrun by one buffer at most before CheckLength refuses the
        // stream.
        var buffer = new float[4096 * channels];
        long frames = 0;
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            frames += read / channels;
            // Counted while decoding: a stream's stated length is not to be trusted.
            CheckLength(frames, rate, limits);
            for (int i = 0; i < read; i++)
            {
                samples.Add(FromFloat(buffer[i]));
            }
        }

        if (frames == 0)
        {
            throw new InvalidDataException("the Ogg Vorbis stream holds no samples");
        }

        return new Decoded([.. samples], channels, rate);
    }
}
