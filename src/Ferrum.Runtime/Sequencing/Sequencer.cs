using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Sequencing;

/// <summary>Which clock a sequencer runs by.</summary>
public enum SequenceUpdateMode
{
    /// <summary>Scaled game time: frozen at time scale 0.</summary>
    GameTime,

    /// <summary>Real time, whatever the time scale.</summary>
    RealTime,

    /// <summary>Only <see cref="Sequencer.Time"/> and <see cref="Sequencer.Advance"/> move it.</summary>
    Manual,
}

/// <summary>
/// Plays a <see cref="Sequence"/> over the objects below its own: spans switch objects on and off, clips are
/// sampled, sounds play on sources of its own, and signals are sent by name as the play crosses them.
/// </summary>
/// <remarks>
/// <para>Targets are paths below the sequencer's object, so a sequence reaches nothing outside that tree; a target
/// not found logs one warning and its track does nothing. Signals crossed in one frame are sent in time order; a
/// signal at 0 is sent only by a play that starts at 0; setting <see cref="Time"/> sends none.</para>
/// <para>Steps in the frame calls. <see cref="Stopped"/> is raised on the main thread, once per play. Main thread only.</para>
/// </remarks>
public sealed class Sequencer : Component
{
    private Sequence? asset;
    private Bound[]? bound;
    private float time;
    private bool inPlay;
    private bool paused;

    /// <summary>Raised once when a play reaches the end of a sequence that does not wrap, or when <see cref="Stop"/> ends a play.</summary>
    public event Action<Sequencer>? Stopped;

    /// <summary>The sequence played; setting it stops the play without raising <see cref="Stopped"/>.</summary>
    public Sequence? Asset
    {
        get => asset;
        set
        {
            if (ReferenceEquals(asset, value))
            {
                return;
            }

            StopSources();
            asset = value;
            bound = null;
            inPlay = paused = false;
            time = 0f;
        }
    }

    /// <summary>Whether the first frame starts a play.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Which clock moves the play.</summary>
    public SequenceUpdateMode UpdateMode { get; set; }

    /// <summary>The sequence's length, 0 without one.</summary>
    public float Duration => asset?.Length ?? 0f;

    /// <summary>Whether a play runs and is not paused.</summary>
    public bool IsPlaying => inPlay && !paused;

    /// <summary>Whether a play is paused.</summary>
    public bool IsPaused => inPlay && paused;

    /// <summary>The play's time; setting it applies every track at once, starts sounds mid-way and sends no signal.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (asset is null)
            {
                return;
            }

            time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, asset.Length);
            StopSources();
            Evaluate(time);
            if (IsPlaying)
            {
                StartSoundsWithin(time);
            }

            if (UpdateMode == SequenceUpdateMode.Manual && IsPlaying && asset.Wrap == SequenceWrap.None && time >= asset.Length)
            {
                End();
            }
        }
    }

    /// <summary>Starts a play from the current time (from 0 after the end); a play already running goes on.</summary>
    public void Play()
    {
        if (asset is null || IsPlaying)
        {
            return;
        }

        if (paused)
        {
            Resume();
            return;
        }

        if (time >= asset.Length)
        {
            time = 0f;
        }

        inPlay = true;
        Evaluate(time);
        if (time == 0f)
        {
            SendSignals(0f, 0f, inclusive: true);
        }

        StartSoundsWithin(time);
    }

    /// <summary>Pauses the play and its sounds.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        paused = true;
        ForEachSource(static s => s.Pause());
    }

    /// <summary>Resumes a paused play and its sounds.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        paused = false;
        ForEachSource(static s => s.Resume());
    }

    /// <summary>Ends the play, stops its sounds and raises <see cref="Stopped"/>; nothing when no play runs.</summary>
    public void Stop()
    {
        if (!inPlay)
        {
            return;
        }

        StopSources();
        inPlay = paused = false;
        time = 0f;
        RaiseStopped();
    }

    /// <summary>Moves a running play on by <paramref name="seconds"/>, sending the signals crossed; any update mode.</summary>
    public void Advance(float seconds)
    {
        if (asset is null || !IsPlaying || !(seconds > 0f))
        {
            return;
        }

        float length = asset.Length;
        float from = time;
        float to = time + seconds;
        if (asset.Wrap == SequenceWrap.Loop && length > 0f)
        {
            while (to >= length && inPlay)
            {
                Cross(from, length, false);
                to -= length;
                from = 0f;
                // A new lap starts at 0: its signals and sounds at 0 are crossed too.
                SendSignals(0f, 0f, inclusive: true);
                StartSoundsCrossed(-1f, 0f);
            }

            time = to;
            Cross(from, to, false);
            Evaluate(time);
            return;
        }

        to = Math.Min(to, length);
        time = to;
        Cross(from, to, false);
        Evaluate(time);
        if (asset.Wrap == SequenceWrap.None && time >= length && inPlay)
        {
            End();
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (UpdateMode == SequenceUpdateMode.Manual || !IsPlaying)
        {
            return;
        }

        var clock = Owner.Host.Time;
        Advance(UpdateMode == SequenceUpdateMode.RealTime ? clock.RealStep : clock.GameStep);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => ForEachSource(static s => s.Pause());

    private void End()
    {
        StopSources();
        inPlay = paused = false;
        RaiseStopped();
    }

    private void RaiseStopped()
    {
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Cross(float from, float to, bool inclusive)
    {
        SendSignals(from, to, inclusive);
        StartSoundsCrossed(from, to);
    }

    /// <summary>Sends the signals in (from, to], or [from, to] when <paramref name="inclusive"/>, in time order over all tracks.</summary>
    private void SendSignals(float from, float to, bool inclusive)
    {
        var tracks = Bind();
        float last = float.NegativeInfinity;
        while (inPlay)
        {
            // The earliest signal after the last one sent; ties keep track order.
            int bestTrack = -1, bestIndex = -1;
            float best = float.PositiveInfinity;
            for (int t = 0; t < tracks.Length; t++)
            {
                if (tracks[t].Track is not SignalTrack s || tracks[t].Target is null)
                {
                    continue;
                }

                for (int i = tracks[t].Next; i < s.Signals.Count; i++)
                {
                    float at = s.Signals[i].Time;
                    bool inside = (inclusive ? at >= from : at > from) && at <= to && at >= last;
                    if (inside && at < best)
                    {
                        (best, bestTrack, bestIndex) = (at, t, i);
                    }

                    if (inside || at > to)
                    {
                        break;
                    }
                }
            }

            if (bestTrack < 0)
            {
                break;
            }

            last = best;
            tracks[bestTrack].Next = bestIndex + 1;
            var signal = ((SignalTrack)tracks[bestTrack].Track).Signals[bestIndex];
            Messages.Send(tracks[bestTrack].Target!, signal.Method, signal.Argument);
        }

        for (int t = 0; t < tracks.Length; t++)
        {
            tracks[t].Next = 0;
        }
    }

    private void StartSoundsCrossed(float from, float to)
    {
        foreach (var b in Bind())
        {
            if (b.Track is AudioTrack a && a.Start > from && a.Start <= to && to < a.End)
            {
                StartSound(b, to - a.Start);
            }
        }
    }

    private void StartSoundsWithin(float at)
    {
        foreach (var b in Bind())
        {
            if (b.Track is AudioTrack a && at >= a.Start && at < a.End)
            {
                StartSound(b, at - a.Start);
            }
        }
    }

    private void StartSound(Bound b, float offset)
    {
        var a = (AudioTrack)b.Track;
        var source = b.Source ??= Owner.Add<SoundSource>();
        source.Clip = a.Clip;
        source.Volume = a.Volume;
        source.Stop();
        source.Time = offset;
        source.Play();
    }

    private void StopSources() => ForEachSource(static s => s.Stop());

    private void ForEachSource(Action<SoundSource> act)
    {
        if (bound is null)
        {
            return;
        }

        foreach (var b in bound)
        {
            if (b.Source is { } s && SceneObject.IsAlive(s))
            {
                act(s);
            }
        }
    }

    private void Evaluate(float at)
    {
        foreach (var b in Bind())
        {
            switch (b.Track)
            {
                case ActiveTrack active when b.Target is { } target:
                    bool on = false;
                    // Indexed: a foreach over the list interface would allocate every frame.
                    for (int i = 0; i < active.Spans.Count; i++)
                    {
                        on |= active.Spans[i].Contains(at);
                    }

                    if (target.IsSelfActive != on)
                    {
                        target.SetSelfActive(on);
                    }

                    break;
                case ClipTrack clip when b.Target is { } target && at >= clip.Start:
                    b.Clip ??= new ClipWriter(clip.Clip, target);
                    b.Clip.Write((at - clip.Start) * clip.Speed);
                    break;
            }
        }
    }

    private Bound[] Bind()
    {
        if (bound is not null)
        {
            return bound;
        }

        if (asset is null)
        {
            return bound = [];
        }

        bound = new Bound[asset.Tracks.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            var track = asset.Tracks[i];
            var target = Resolve(track.Target);
            if (target is null)
            {
                Log.Warning($"sequence '{asset.Name}': no object at '{track.Target}' below '{Owner.Name}'; its track does nothing");
            }

            bound[i] = new Bound(track, target);
        }

        return bound;
    }

    private SceneObject? Resolve(string path)
    {
        if (path.Length == 0)
        {
            return Owner;
        }

        // Only names below the owner: no way up or across.
        if (path.StartsWith('/') || path.Split('/').Any(static p => p is "" or "." or ".."))
        {
            return null;
        }

        return Owner.Placement.FindChild(path)?.Owner;
    }

    private sealed class Bound(SequenceTrack track, SceneObject? target)
    {
        public SequenceTrack Track { get; } = track;

        public SceneObject? Target { get; } = target;

        public SoundSource? Source { get; set; }

        public ClipWriter? Clip { get; set; }

        public int Next { get; set; }
    }
}
