using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Audio;

/// <summary>The current host's audio output: the master level and what the mixer has done.</summary>
/// <remarks>Main thread only.</remarks>
public static class AudioOut
{
    /// <summary>The mix's rate in frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>The mix's channels (stereo).</summary>
    public const int Channels = 2;

    /// <summary>The master level, 0 to 1, applied after the sources are summed; changes ramp across the next block.</summary>
    public static float Volume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>The frames mixed since the host started.</summary>
    public static long FramesMixed => Mixer.FramesMixed;

    /// <summary>The sources playing now.</summary>
    public static int PlayingSources => Mixer.PlayingCount;

    /// <summary>The sources playing now, in the order they started.</summary>
    public static IReadOnlyList<SoundSource> Playing => Mixer.Playing;

    internal static AudioMixer Mixer => AudioMixer.For(RuntimeHost.Required);
}
