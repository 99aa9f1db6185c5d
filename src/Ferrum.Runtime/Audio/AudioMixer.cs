using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Audio;

/// <summary>
/// One host's mixer: in the render phase of every frame it makes exactly the frame's real time of
/// 48000 Hz stereo (carrying the fraction), sums every playing source into it and advances their times.
/// </summary>
/// <remarks>Main thread only. Nothing is allocated per block once the buffers exist.</remarks>
internal sealed class AudioMixer
{
    /// <summary>Frames mixed at a time; a long frame is mixed in several chunks of one block.</summary>
    internal const int ChunkFrames = 1024;

    private const float SampleScale = 1f / 32768f;

    // Allows for float error in positions, so an end that falls on a block's end ends in that block.
    private const double EndSlack = 1e-6;

    private readonly RuntimeHost host;
    private readonly List<SoundSource> playing = [];
    private readonly float[] mix = new float[ChunkFrames * AudioOut.Channels];
    private readonly short[] output = new short[ChunkFrames * AudioOut.Channels];
    private readonly short[] silence = new short[ChunkFrames * AudioOut.Channels];
    private readonly IAudioSink sink;
    private double carry;
    private float masterVolume = 1f;
    private float appliedMaster = 1f;
    private bool warnedUnheard;
    private bool warnedSeveral;

    private AudioMixer(RuntimeHost host)
    {
        this.host = host;
        sink = host.Options.AudioSink ?? new NullAudioSink();
        host.Hook(FramePhase.Render, MixFrame);
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            host.CheckThread();
            masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        }
    }

    public long FramesMixed { get; private set; }

    public int PlayingCount => playing.Count;

    public IReadOnlyList<SoundSource> Playing => playing;

    /// <summary>Listeners enabled on objects active in the hierarchy.</summary>
    public int LiveListeners { get; set; }

    public static AudioMixer For(RuntimeHost host) => host.Service(static h => new AudioMixer(h));

    public void Add(SoundSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    public void Remove(SoundSource source) => playing.Remove(source);

    /// <summary>Mixes one frame's worth of output.</summary>
    internal void MixFrame() => Mix(host.Time.RealStep);

    internal void Mix(float realSeconds)
    {
        double exact = Math.Max(0.0, realSeconds) * AudioOut.SampleRate + carry;
        long frames = (long)exact;
        carry = exact - frames;
        if (frames == 0)
        {
            return;
        }

        bool heard = Heard();
        foreach (var source in playing)
        {
            source.BeginBlock();
        }

        float masterFrom = appliedMaster;
        appliedMaster = masterVolume;
        // Nothing heard is written straight from a block of zeros: long headless steps stay cheap.
        bool silent = !heard || playing.Count == 0;
        for (long done = 0; done < frames; done += ChunkFrames)
        {
            int count = (int)Math.Min(ChunkFrames, frames - done);
            if (silent)
            {
                sink.Write(silence.AsSpan(0, count * AudioOut.Channels));
                continue;
            }

            var buffer = mix.AsSpan(0, count * AudioOut.Channels);
            buffer.Clear();
            foreach (var source in playing)
            {
                source.MixInto(buffer, done, frames);
            }

            Finish(buffer, output.AsSpan(0, buffer.Length), masterFrom, appliedMaster, done, frames);
            sink.Write(output.AsSpan(0, buffer.Length));
        }

        FramesMixed += frames;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].EndBlock(frames))
            {
                playing.RemoveAt(i);
            }
        }
    }

    /// <summary>The gain at frame <paramref name="k"/> of a block of <paramref name="n"/>: a linear ramp reaching <paramref name="to"/> at its last frame.</summary>
    internal static float Ramp(float from, float to, long k, long n) => from + ((to - from) * (k + 1) / n);

    internal static float Sample(short s) => s * SampleScale;

    internal static double EndOf(int frames) => frames - EndSlack;

    private static void Finish(ReadOnlySpan<float> buffer, Span<short> target, float from, float to, long done, long frames)
    {
        for (int i = 0, k = 0; i < buffer.Length; i += 2, k++)
        {
            float g = from == to ? to : Ramp(from, to, done + k, frames);
            target[i] = SoundFiles.FromFloat(buffer[i] * g);
            target[i + 1] = SoundFiles.FromFloat(buffer[i + 1] * g);
        }
    }

    private bool Heard()
    {
        if (LiveListeners == 0)
        {
            warnedSeveral = false;
            // Hosts that play nothing need no listener, so the warning waits for a playing source.
            if (!warnedUnheard && playing.Count > 0)
            {
                warnedUnheard = true;
                Log.Warning("no sound listener is enabled: the mix is silent until one is");
            }

            return false;
        }

        warnedUnheard = false;
        if (LiveListeners > 1)
        {
            if (!warnedSeveral)
            {
                warnedSeveral = true;
                Log.Warning($"{LiveListeners} sound listeners are enabled: they hear one mix");
            }
        }
        else
        {
            warnedSeveral = false;
        }

        return true;
    }
}
