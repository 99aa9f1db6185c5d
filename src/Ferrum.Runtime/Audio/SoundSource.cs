using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Audio;

/// <summary>Plays one clip into the mix, at its volume, once or looping.</summary>
/// <remarks>
/// Playback runs in real time and ignores the time scale. <see cref="Time"/> advances in the render phase,
/// so what reads it in the next frame sees the time of the audio already mixed. A source whose component
/// is disabled, or whose object leaves the active hierarchy or is destroyed, stops. Main thread only.
/// </remarks>
public sealed class SoundSource : Component
{
    private SoundClip? clip;
    private SoundState state;
    private double position;
    private double blockStart;
    private float volume = 1f;
    private float appliedVolume = 1f;
    private float blockVolume;

    private enum SoundState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip played; changing it stops the source and puts <see cref="Time"/> back to 0.</summary>
    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    /// <summary>The playback position in seconds; a value past the clip's end is taken as its end.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(position / clip.Frequency);
        set
        {
            if (clip is null)
            {
                return;
            }

            double t = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, (double)clip.Frames / clip.Frequency);
            position = Math.Min(t * clip.Frequency, clip.Frames);
        }
    }

    /// <summary>Whether the source is playing (not stopped, not paused).</summary>
    public bool IsPlaying => state == SoundState.Playing;

    /// <summary>The level, 0 to 1; a change ramps linearly across the next block, so frame-by-frame fades have no steps.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Whether the play starts again at the clip's end, without a gap.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts (or goes on) playing from the current <see cref="Time"/>.</summary>
    public void Play()
    {
        Owner.Host.CheckThread();
        if (state == SoundState.Playing)
        {
            return;
        }

        if (clip is null)
        {
            Log.Warning($"sound source on '{Owner.Name}' has no clip to play");
            return;
        }

        if (!isOn || destroyed)
        {
            Log.Warning($"sound source on '{Owner.Name}' cannot play: it is disabled or its object is inactive");
            return;
        }

        if (state == SoundState.Stopped)
        {
            appliedVolume = volume;
        }

        state = SoundState.Playing;
        AudioMixer.For(Owner.Host).Add(this);
    }

    /// <summary>Ends the play and puts <see cref="Time"/> back to 0.</summary>
    public void Stop()
    {
        if (state == SoundState.Playing && owner is not null)
        {
            AudioMixer.For(owner.Host).Remove(this);
        }

        state = SoundState.Stopped;
        position = 0;
    }

    /// <summary>Holds the play, keeping <see cref="Time"/>.</summary>
    public void Pause()
    {
        Owner.Host.CheckThread();
        if (state == SoundState.Playing)
        {
            AudioMixer.For(Owner.Host).Remove(this);
            state = SoundState.Paused;
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void Resume()
    {
        if (state == SoundState.Paused)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        // A copy of a playing source is not in the mix: it starts stopped, keeping its time.
        if (state == SoundState.Playing)
        {
            state = SoundState.Stopped;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();

    internal void BeginBlock()
    {
        blockStart = position;
        blockVolume = appliedVolume;
        appliedVolume = volume;
    }

    /// <summary>Adds frames [<paramref name="done"/>, done + buffer) of a block of <paramref name="frames"/> into <paramref name="buffer"/>.</summary>
    internal void MixInto(Span<float> buffer, long done, long frames)
    {
        var c = clip!;
        var samples = c.SampleArray;
        if (samples is null)
        {
            c.WarnSilent();
            return;
        }

        int length = c.Frames;
        if (length == 0)
        {
            return;
        }

        double step = (double)c.Frequency / AudioOut.SampleRate;
        double p = blockStart + (done * step);
        if (Loop)
        {
            p -= Math.Floor(p / length) * length;
        }

        double end = AudioMixer.EndOf(length);
        float from = blockVolume, to = appliedVolume;
        bool stereo = c.Channels == 2;
        for (int i = 0, k = 0; i < buffer.Length; i += 2, k++, p += step)
        {
            if (!Loop && p >= end)
            {
                break;
            }

            while (p >= length)
            {
                p -= length;
            }

            int at = (int)p;
            float f = (float)(p - at);
            // The sample after the last is the first again when looping, else the last held.
            int next = at + 1 < length ? at + 1 : Loop ? 0 : at;
            float g = from == to ? to : AudioMixer.Ramp(from, to, done + k, frames);
            if (stereo)
            {
                float l0 = AudioMixer.Sample(samples[at * 2]), r0 = AudioMixer.Sample(samples[(at * 2) + 1]);
                float l1 = AudioMixer.Sample(samples[next * 2]), r1 = AudioMixer.Sample(samples[(next * 2) + 1]);
                buffer[i] += (l0 + ((l1 - l0) * f)) * g;
                buffer[i + 1] += (r0 + ((r1 - r0) * f)) * g;
            }
            else
            {
                float s0 = AudioMixer.Sample(samples[at]), s1 = AudioMixer.Sample(samples[next]);
                float v = (s0 + ((s1 - s0) * f)) * g;
                buffer[i] += v;
                buffer[i + 1] += v;
            }
        }
    }

    /// <summary>Advances past a mixed block of <paramref name="frames"/>; true when the play ended with it.</summary>
    internal bool EndBlock(long frames)
    {
        var c = clip!;
        if (c.Frames == 0)
        {
            state = SoundState.Stopped;
            position = 0;
            return true;
        }

        double p = blockStart + (frames * ((double)c.Frequency / AudioOut.SampleRate));
        if (Loop)
        {
            position = p - (Math.Floor(p / c.Frames) * c.Frames);
            return false;
        }

        if (p >= AudioMixer.EndOf(c.Frames))
        {
            state = SoundState.Stopped;
            position = 0;
            return true;
        }

        position = p;
        return false;
    }
}
