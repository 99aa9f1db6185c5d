using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Audio;

/// <summary>A sound: 16-bit interleaved samples at the clip's own rate, one or two channels.</summary>
/// <remarks>Loaded as the asset kind "sound" from ".wav" and ".ogg" files. Main thread only.</remarks>
public sealed class SoundClip : IAsset
{
    private short[]? samples;
    private bool warnedSilent;

    private SoundClip(string name, short[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        Frames = samples.Length / channels;
    }

    /// <summary>The clip's name (its file, as messages name it).</summary>
    public string Name { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>The length in seconds.</summary>
    public float Length => (float)((double)Frames / Frequency);

    /// <summary>Whether the samples are still held (see <see cref="DropSamples"/>).</summary>
    public bool HasSamples => samples is not null;

    /// <summary>The interleaved samples; empty once dropped.</summary>
    public ReadOnlySpan<short> Samples => samples;

    internal short[]? SampleArray => samples;

    /// <summary>Makes a clip of <paramref name="interleaved"/> samples (copied).</summary>
    public static SoundClip FromSamples(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, SoundLimits.MinRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, SoundLimits.MaxRate);
        return new SoundClip(name, interleaved[..(interleaved.Length / channels * channels)].ToArray(), channels, frequency);
    }

    /// <summary>Reads a WAV or Ogg Vorbis file (told apart by its first bytes); null with <paramref name="error"/> when refused.</summary>
    /// <remarks>Never throws for bad input: sounds arrive in downloaded packs.</remarks>
    public static SoundClip? TryRead(byte[] bytes, string name, SoundLimits limits, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(limits);
        try
        {
            var decoded = SoundFiles.Decode(bytes, limits);
            error = null;
            return new SoundClip(name, decoded.Samples, decoded.Channels, decoded.Rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "sound file refused: " + name + ": " + (e is InvalidDataException ? e.Message : "the stream cannot be decoded (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Frees the samples: the clip keeps its length and plays as silence.</summary>
    public void DropSamples() => samples = null;

    internal static IAsset LoadAsset(AssetSource source)
    {
        var limits = RuntimeHost.Required.Options.SoundLimits;
        return TryRead(source.Bytes, source.Name, limits, out string? error) ?? throw new AssetRefusedException(error!);
    }

    /// <summary>Warns once that a dropped clip is played.</summary>
    internal void WarnSilent()
    {
        if (!warnedSilent)
        {
            warnedSilent = true;
            Log.Warning("sound clip plays as silence, its samples were dropped: " + Name);
        }
    }
}
