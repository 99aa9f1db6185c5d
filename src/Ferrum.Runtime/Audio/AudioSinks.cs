namespace Ferrum.Runtime.Audio;

/// <summary>Where the mix goes: blocks of 16-bit interleaved stereo at 48000 Hz, in order.</summary>
/// <remarks>Called on the main thread, in the render phase.</remarks>
public interface IAudioSink
{
    /// <summary>Takes one block of the mix (left, right, left...).</summary>
    void Write(ReadOnlySpan<short> interleaved);
}

/// <summary>Drops the mix and counts its frames.</summary>
public sealed class NullAudioSink : IAudioSink
{
    /// <summary>The frames written so far.</summary>
    public long Frames { get; private set; }

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<short> interleaved) => Frames += interleaved.Length / AudioOut.Channels;
}

/// <summary>Keeps the mix in memory so tests can read it.</summary>
/// <param name="maxSeconds">How much is kept; later frames are counted but dropped, so long-running tests stay small.</param>
public sealed class CaptureAudioSink(double maxSeconds = 120) : IAudioSink
{
    private readonly long maxSamples = (long)(maxSeconds * AudioOut.SampleRate) * AudioOut.Channels;
    private short[] samples = new short[AudioOut.SampleRate / 10 * AudioOut.Channels];
    private int count;

    /// <summary>The frames written so far, kept or not.</summary>
    public long Frames { get; private set; }

    /// <summary>The kept samples, interleaved stereo from the first frame written.</summary>
    public ReadOnlySpan<short> Samples => samples.AsSpan(0, count);

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        Frames += interleaved.Length / AudioOut.Channels;
        int take = (int)Math.Min(interleaved.Length, maxSamples - count);
        if (take <= 0)
        {
            return;
        }

        if (count + take > samples.Length)
        {
            Array.Resize(ref samples, (int)Math.Min(maxSamples, Math.Max(samples.Length * 2L, count + take)));
        }

        interleaved[..take].CopyTo(samples.AsSpan(count));
        count += take;
    }

    /// <summary>Forgets what was kept.</summary>
    public void Clear() => count = 0;
}

/// <summary>Writes the mix to a 16-bit stereo WAV file; the header's sizes are fixed when disposed.</summary>
public sealed class WavFileAudioSink : IAudioSink, IDisposable
{
    private readonly FileStream file;
    private byte[] block = new byte[4096];
    private long dataBytes;

    /// <summary>Creates (or replaces) <paramref name="path"/>.</summary>
    public WavFileAudioSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        file.Write(new byte[WavFormat.HeaderBytes]);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        int bytes = interleaved.Length * 2;
        if (block.Length < bytes)
        {
            block = new byte[bytes];
        }

        System.Runtime.InteropServices.MemoryMarshal.AsBytes(interleaved).CopyTo(block);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < bytes; i += 2)
            {
                (block[i], block[i + 1]) = (block[i + 1], block[i]);
            }
        }

        file.Write(block, 0, bytes);
        dataBytes += bytes;
    }

    /// <summary>Writes the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (!file.CanWrite)
        {
            return;
        }

        var header = new byte[WavFormat.HeaderBytes];
        WavFormat.WriteHeader(header, AudioOut.Channels, AudioOut.SampleRate, dataBytes);
        file.Position = 0;
        file.Write(header);
        file.Dispose();
    }
}

/// <summary>Hands every block to each of several sinks, in order.</summary>
public sealed class SplitAudioSink(params IAudioSink[] sinks) : IAudioSink
{
    /// <summary>The sinks, in the order they are written.</summary>
    public IReadOnlyList<IAudioSink> Sinks { get; } = [.. sinks];

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        foreach (var sink in Sinks)
        {
            sink.Write(interleaved);
        }
    }
}
