using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Sequencing;

/// <summary>The play state of one clip of a <see cref="ClipPlayer"/>: its speed and time.</summary>
public sealed class ClipState
{
    internal ClipWriter? writer;

    internal ClipState(AnimClip clip)
    {
        Clip = clip;
    }

    /// <summary>The clip.</summary>
    public AnimClip Clip { get; }

    /// <summary>The clip's name, by which the player knows it.</summary>
    public string Name => Clip.Name;

    /// <summary>The rate the clip plays at; 1 is normal speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played.</summary>
    public float Time { get; set; }
}

/// <summary>
/// Plays one of its named clips on its object, on game time: a clip that plays once stops on its last frame, a
/// looping one wraps, and a held one stays on its last frame and keeps playing until stopped.
/// </summary>
/// <remarks>Steps in the frame calls. Its playback rate is its default clip's speed. Main thread only.</remarks>
public sealed class ClipPlayer : Component, IPlaybackRate
{
    private readonly List<ClipState> states = [];
    private ClipState? playing;
    private string? defaultClip;

    /// <summary>The clips, by name.</summary>
    public IReadOnlyList<ClipState> Clips => states;

    /// <summary>The clip <see cref="Play()"/> plays: a name among <see cref="Clips"/>, by default the first added.</summary>
    public string? DefaultClip
    {
        get => defaultClip ?? (states.Count > 0 ? states[0].Name : null);
        set => defaultClip = value;
    }

    /// <summary>Whether the first frame plays the default clip.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Whether a clip plays.</summary>
    public bool IsPlaying => playing is not null;

    /// <inheritdoc/>
    public PlaybackKind PlaybackKind => PlaybackKind.ClipAnimation;

    /// <summary>The default clip's speed (1 without one).</summary>
    public float PlaybackRate
    {
        get => DefaultClip is { } n && this[n] is { } s ? s.Speed : 1f;
        set
        {
            if (DefaultClip is { } n && this[n] is { } s)
            {
                s.Speed = value;
            }
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public ClipState? this[string name] => states.Find(s => s.Name == name);

    /// <summary>Adds <paramref name="clip"/> under its name, replacing a clip of that name.</summary>
    public ClipState Add(AnimClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int at = states.FindIndex(s => s.Name == clip.Name);
        var state = new ClipState(clip);
        if (at >= 0)
        {
            if (ReferenceEquals(playing, states[at]))
            {
                playing = null;
            }

            states[at] = state;
        }
        else
        {
            states.Add(state);
        }

        return state;
    }

    /// <summary>Whether the clip named <paramref name="name"/> plays.</summary>
    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => DefaultClip is { } name ? Play(name) : Warn("no default clip");

    /// <summary>Plays the clip named <paramref name="name"/> from its start; a missing clip logs a warning and plays nothing.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (this[name] is not { } state)
        {
            return Warn($"no clip '{name}'");
        }

        playing = state;
        state.Time = 0f;
        Write(state);
        return true;
    }

    /// <summary>Stops the clip playing, leaving its last written pose.</summary>
    public void Stop() => playing = null;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (PlayOnStart && playing is null && DefaultClip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (playing is not { } state)
        {
            return;
        }

        state.Time += Owner.Host.Time.GameStep * state.Speed;
        Write(state);
        if (state.Clip.Wrap == ClipWrap.Once && state.Time >= state.Clip.Length)
        {
            playing = null;
        }
    }

    private void Write(ClipState state)
    {
        state.writer ??= new ClipWriter(state.Clip, Owner);
        state.writer.Write(state.Time);
    }

    private bool Warn(string problem)
    {
        Log.Warning($"clip player on '{Owner.Name}': {problem}; nothing plays");
        return false;
    }
}
