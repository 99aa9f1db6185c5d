using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using PlayChain = Ferrum.Foundation.Async.LinkCallBack<Ferrum.Foundation.Collections.Pair<TagedSoundManager.SoundPlayEvent, TagSEResource.PassBackObj>>;

/// <summary>
/// One pooled audio source: plays one clip at a time, now, later or from an offset, with a fade envelope worked out
/// every frame from the playback position, loops by replaying, pauses, stops with a fade-out, fades to a level on
/// any clock, and reports <c>Start</c>, <c>Loop</c> and <c>Finish</c> of each play. Free again when a play ends.
/// </summary>
/// <remarks>
/// Main thread only, in frame updates and delayer callbacks. The object's name tells its state:
/// "TagSEResource:" + clip, "TagSEResource:null", "TagSEResource(free)", with "(pause)" and "(stoping)" appended.
/// </remarks>
public sealed class TagSEResource : Ferrum.Client.Lua.Ui.BaseCreatable<TagSEResource>
{
    /// <summary>The built-in object template a source is made from.</summary>
    public const string TemplatePath = "Prefabs/TagSEResource";

    internal const string FreeName = "TagSEResource(free)";
    internal const string BadOffsetText = "play audio with invaild startOffset:";
    internal const string BusyText = "finishTrigger not set to null:";

    /// <summary>The audio source on the same object; got or added at <see cref="Init"/>.</summary>
    public SoundSource? source;

    /// <summary>The source serves no play.</summary>
    public bool isFree = true;

    /// <summary>A delayed start is pending: the silent source is not a finished one.</summary>
    public bool delayLocking;

    /// <summary>The delayer's id of the pending delayed start; -1 for none.</summary>
    public long delayPlayingID = -1;

    /// <summary>The channel (<see cref="SoundDefine.VolumeType"/>).</summary>
    public int volumeTp;

    /// <summary>Run when the object is destroyed.</summary>
    public Action? OnDestroyDo;

    /// <summary>The play's level before the fade envelope.</summary>
    public float targetVolume;

    /// <summary>Fade-in length in seconds.</summary>
    public float fadeInInterval;

    /// <summary>Fade-out length in seconds.</summary>
    public float fadeOutInterval;

    /// <summary>Playback time at which the fade-in starts; always 0.</summary>
    public float modedFadeIn;

    /// <summary>Playback time at which the play ends: the clip's length, or the stop time plus the fade-out.</summary>
    public float modedFadeEnd;

    /// <summary>Which fades the envelope applies.</summary>
    public FadeType fadetp;

    /// <summary>The number of the current play; -1 before the first.</summary>
    public long controlVersion = -1;

    /// <summary>The play loops.</summary>
    public bool isLoop;

    /// <summary>Paused by a caller.</summary>
    public bool isPausing;

    /// <summary>A stop was asked for and has not finished.</summary>
    public bool stoping;

    /// <summary>The clip of the current play.</summary>
    public SoundClip? orgClip;

    /// <summary>An external fade is running.</summary>
    public bool isExVolumeFading;

    /// <summary>The clock of the external fade.</summary>
    public ITimeGetter? exVFadeTimeGetter;

    /// <summary>Start of the external fade on its clock.</summary>
    public double exVFadeStTime;

    /// <summary>End of the external fade on its clock.</summary>
    public double exVFadeEdTime;

    /// <summary>Target of the external fade.</summary>
    public float exVFadeVolume;

    /// <summary>The source's level when the external fade began.</summary>
    public float exVFadeStartVolume;

    /// <summary>The chain of the running external fade.</summary>
    public LinkCallBack<bool>? exVFadeLCB;

    /// <summary>The chain of the current play, fired with <c>Loop</c> and <c>Finish</c>.</summary>
    public PlayChain? finishTrigger;

    /// <summary>Fired when the source is freed; replaced by a new event at each freeing.</summary>
    public GroupedLinkCallbackTrigger<SoundClip?> onStoped = new();

    /// <summary>Which fades apply.</summary>
    public enum FadeType
    {
        /// <summary>No fade.</summary>
        None = 0,

        /// <summary>Fade-in only.</summary>
        FadeIn = 1,

        /// <summary>Fade-out only.</summary>
        FadeOut = 2,

        /// <summary>Both.</summary>
        FadeInOut = 3,
    }

    private bool HasFadeIn => fadetp is FadeType.FadeIn or FadeType.FadeInOut;

    private bool HasFadeOut => fadetp is FadeType.FadeOut or FadeType.FadeInOut;

    /// <summary>The built-in template path that template-backed creation reads.</summary>
    public static string templatePath => TemplatePath;

    /// <summary>Makes a source under <paramref name="holder"/> from the built-in template, or in code when the template is missing.</summary>
    public static new TagSEResource Create(SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var made = TagedSoundManager.SourceFactory(holder);
        made.Owner.Placement.LocalPosition = System.Numerics.Vector3.Zero;
        return made;
    }

    /// <summary>Takes the audio source of the object (adding one when missing) and applies <paramref name="initVolume"/> at once.</summary>
    public void Init(float initVolume)
    {
        source = Owner.GetOrAdd<SoundSource>();

        // Loops are replays done here, so that every pass reports Loop.
        source.Loop = false;
        targetVolume = initVolume;
        FlushVolueNow();
    }

    /// <summary>Applies <see cref="targetVolume"/> to the audio source now.</summary>
    public void FlushVolueNow()
    {
        if (source is not null)
        {
            source.Volume = targetVolume;
        }
    }

    /// <summary>Starts a play of <paramref name="clip"/> (none plays as a silent one) with <paramref name="option"/>.</summary>
    /// <returns>The play's chain: <c>Start</c>, each <c>Loop</c>, then <c>Finish</c>; <c>Finish</c> alone for a refused play.</returns>
    public PlayChain PlaySE(SoundClip? clip, TagedSoundManager.SoundPlayOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        var ret = new PlayChain(false);
        long version = controlVersion + 1;
        var control = new LinkCallBack<Action<TagSEResource>>(false);
        control.SafeSetCBEnd(this, action =>
        {
            if (controlVersion == version)
            {
                action(this);
            }
        });
        var previous = orgClip;
        isLoop = option.isloop;
        float offset = 0f;
        if (option.startPlayTimingGetter is { } timing)
        {
            var decided = timing(control);
            if (decided is null || !decided.Value)
            {
                ret.Trigger(Event(TagedSoundManager.SoundPlayEvent.Finish, clip));
                return ret;
            }

            offset = decided.Key;
        }

        controlVersion = version;
        CancelDelayedStart();
        targetVolume = TagedSoundManager.VolumeOf(TagedSoundManager.Instance?.getVolumeDict(), volumeTp);
        FlushVolueNow();
        isFree = false;
        if (offset < 0f)
        {
            delayLocking = true;
            delayPlayingID = HelpDelayer.Instance?.SafeDelayDo(this, -offset, () =>
            {
                delayLocking = false;
                PlayClip(clip);
                ret.Trigger(Event(TagedSoundManager.SoundPlayEvent.Start, clip));
            }) ?? -1;
        }
        else
        {
            PlayClip(clip);
            if (clip is null)
            {
                offset = 0f;
            }
            else if (offset >= clip.Length)
            {
                Log.Warning(BadOffsetText + Number(offset) + "|" + Number(clip.Length) + "|" + clip.Name);
                offset = clip.Length - 0.001f;
            }

            if (source is not null)
            {
                source.Time = offset;
            }

            ret.Trigger(Event(TagedSoundManager.SoundPlayEvent.Start, clip));
        }

        if (finishTrigger is { } old)
        {
            Log.Error(BusyText + Owner.Name);
            old.Trigger(Event(TagedSoundManager.SoundPlayEvent.Finish, previous));
        }

        finishTrigger = ret;
        option.controller?.SetTarget(this);
        return ret;
    }

    /// <summary>Names the object and plays <paramref name="clip"/> from 0; false, playing nothing, without a clip.</summary>
    public bool PlayClip(SoundClip? clip)
    {
        if (clip is null)
        {
            Owner.Name = "TagSEResource:null";
            return false;
        }

        Owner.Name = "TagSEResource:" + clip.Name;
        if (source is null)
        {
            return false;
        }

        source.Clip = clip;
        source.Time = 0f;
        source.Play();
        orgClip = clip;
        resetFade(clip);
        return true;
    }

    /// <summary>Clears the envelope: no fades, ending at the clip's length (kept without a clip).</summary>
    public void resetFade(SoundClip? clip)
    {
        modedFadeIn = 0f;
        if (clip is not null)
        {
            modedFadeEnd = clip.Length;
        }

        fadetp = FadeType.None;
        fadeInInterval = 0f;
        fadeOutInterval = 0f;
    }

    /// <summary>Sets the fade-in length; a positive one adds the fade-in.</summary>
    public void SetFadein(float length)
    {
        fadeInInterval = length;
        if (length > 0f)
        {
            fadetp = HasFadeOut ? FadeType.FadeInOut : FadeType.FadeIn;
        }
    }

    /// <summary>Sets the fade-out length; a positive one adds the fade-out.</summary>
    public void SetFadeOut(float length)
    {
        fadeOutInterval = length;
        if (length > 0f)
        {
            fadetp = HasFadeIn ? FadeType.FadeInOut : FadeType.FadeOut;
        }
    }

    /// <summary>Sets both lengths and the fades they make.</summary>
    public void SetFade(float fadeIn, float fadeOut)
    {
        fadeInInterval = fadeIn;
        fadeOutInterval = fadeOut;
        fadetp = (fadeIn > 0f, fadeOut > 0f) switch
        {
            (true, true) => FadeType.FadeInOut,
            (true, false) => FadeType.FadeIn,
            (false, true) => FadeType.FadeOut,
            _ => FadeType.None,
        };
    }

    /// <summary>Takes the channel's level from <paramref name="table"/> (0.5 when it lacks the channel).</summary>
    public void UpdateVolume(IReadOnlyDictionary<int, float> table) => targetVolume = TagedSoundManager.VolumeOf(table, volumeTp);

    /// <summary>Sets the play's level.</summary>
    public void UpdateVolume(float volume) => targetVolume = volume;

    /// <summary>Moves the level to <paramref name="volume"/> over <paramref name="duration"/> on <paramref name="clock"/>.</summary>
    /// <returns>Fires false when the fade ends, true when a newer fade took over; false at once for duration 0.</returns>
    public LinkCallBack<bool> FadeVolumeTo(float volume, float duration, ITimeGetter clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (duration == 0f)
        {
            targetVolume = volume;
            return LinkCallBack<bool>.DirectExec(false);
        }

        exVFadeVolume = volume;
        isExVolumeFading = true;
        exVFadeTimeGetter = clock;
        exVFadeStTime = clock.Now();
        exVFadeEdTime = exVFadeStTime + duration;
        exVFadeStartVolume = source?.Volume ?? targetVolume;
        var before = exVFadeLCB;
        var fade = new LinkCallBack<bool>(true);
        exVFadeLCB = fade;
        before?.Trigger(true);
        return fade;
    }

    /// <summary>Stops the play, with the fade-out when the envelope has one.</summary>
    /// <returns>Fires true when the source is freed, or false at once when it was not playing; never without an audio source.</returns>
    public LinkCallBack<bool> StopSE()
    {
        var ret = new LinkCallBack<bool>(true);
        if (source is null)
        {
            return ret;
        }

        CancelDelayedStart();
        if (!source.IsPlaying)
        {
            if (!isFree)
            {
                stoping = true;
            }

            ret.Trigger(false);
            return ret;
        }

        Owner.Name += "(stoping)";
        ret = onStoped.GetCB(true).Select(static _ => true);
        if (HasFadeOut)
        {
            stoping = true;
            modedFadeEnd = Math.Min(source.Time + fadeOutInterval, getClipLength());
        }
        else
        {
            onStopDo(true);
        }

        return ret;
    }

    /// <summary>Pauses the play.</summary>
    public void PauseSE()
    {
        isPausing = true;
        Owner.Name += "(pause)";
        if (source is { IsPlaying: true })
        {
            source.Pause();
        }
    }

    /// <summary>Goes on with a paused play.</summary>
    public void ResumeSE()
    {
        isPausing = false;
        Owner.Name = Owner.Name.Replace("(pause)", string.Empty, StringComparison.Ordinal);
        if (source is { IsPlaying: false })
        {
            source.Resume();
        }
    }

    /// <summary>The length of the audio source's clip; 0 without one.</summary>
    public float getClipLength() => source?.Clip?.Length ?? 0f;

    /// <summary>The payload of an event of this source.</summary>
    public PassBackObj getRetData(SoundClip? clip) => new(this, clip);

    /// <summary>Ends the play, or one pass of a looping play; <paramref name="forceStop"/> ends a looping one too.</summary>
    public void onStopDo(bool forceStop)
    {
        bool wasStopping = stoping;
        stoping = false;
        isPausing = false;
        source?.Stop();
        delayLocking = false;
        if (wasStopping || !isLoop || forceStop)
        {
            isFree = true;
            if (source is not null)
            {
                source.Clip = null;
            }

            orgClip = null;
            Owner.Name = FreeName;
            var stopped = onStoped;
            onStoped = new GroupedLinkCallbackTrigger<SoundClip?>();
            if (finishTrigger is { } finish)
            {
                finishTrigger = null;
                finish.Trigger(Event(TagedSoundManager.SoundPlayEvent.Finish, null));
            }

            stopped.Trigger(null);
            return;
        }

        if (finishTrigger is { } looping && getClipLength() > 0f)
        {
            looping.Trigger(Event(TagedSoundManager.SoundPlayEvent.Loop, orgClip));
        }

        // A looping play without a clip is not replayed: it stays busy until stopped.
        if (orgClip is { } again)
        {
            PlayClip(again);
        }
    }

    /// <summary>
    /// Restarts a play that has not been mixed yet at its envelope's level, so that a fade-in set after the start
    /// does not begin with a blip at the full level.
    /// </summary>
    internal void ApplyEnvelopeNow()
    {
        if (source is not { IsPlaying: true } playing)
        {
            return;
        }

        float t = playing.Time;
        playing.Stop();
        playing.Volume = EnvelopeLevel(t);
        playing.Time = t;
        playing.Play();
    }

    /// <summary>The level the envelope gives at playback time <paramref name="t"/>.</summary>
    internal float EnvelopeLevel(float t)
    {
        float level = targetVolume;
        if (HasFadeIn && t - modedFadeIn >= 0f && t - modedFadeIn < fadeInInterval)
        {
            return level * Math.Clamp((t - modedFadeIn) / fadeInInterval, 0f, 1f);
        }

        if (HasFadeOut && t > modedFadeEnd - fadeOutInterval)
        {
            return level * (1f - Math.Clamp((t - (modedFadeEnd - fadeOutInterval)) / fadeOutInterval, 0f, 1f));
        }

        return level;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (source is null)
        {
            return;
        }

        if (!isFree && !delayLocking && !source.IsPlaying)
        {
            if (!isPausing)
            {
                onStopDo(stoping);
            }
            else if (stoping)
            {
                onStopDo(true);
            }
        }

        if (source.IsPlaying)
        {
            source.Volume = isExVolumeFading ? ExternalFadeLevel() : EnvelopeLevel(source.Time);
            if (source.Time >= modedFadeEnd)
            {
                onStopDo(stoping);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => OnDestroyDo?.Invoke();

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private Pair<TagedSoundManager.SoundPlayEvent, PassBackObj> Event(TagedSoundManager.SoundPlayEvent kind, SoundClip? clip) =>
        new(kind, getRetData(clip));

    private void CancelDelayedStart()
    {
        delayLocking = false;
        if (delayPlayingID != -1)
        {
            HelpDelayer.Instance?.StopDelayDo(delayPlayingID);
        }

        delayPlayingID = -1;
    }

    private float ExternalFadeLevel()
    {
        var clock = exVFadeTimeGetter!;
        double now = clock.Now();
        if (now > exVFadeEdTime)
        {
            isExVolumeFading = false;
            exVFadeTimeGetter = null;
            targetVolume = exVFadeVolume;
            var fade = exVFadeLCB;
            exVFadeLCB = null;
            fade?.Trigger(false);
            return exVFadeVolume;
        }

        double span = exVFadeEdTime - exVFadeStTime;
        float p = (float)Math.Clamp((now - exVFadeStTime) / span, 0.0, 1.0);
        return exVFadeStartVolume + ((exVFadeVolume - exVFadeStartVolume) * p);
    }

    /// <summary>The payload of a play event: the source and the clip.</summary>
    public sealed class PassBackObj(TagSEResource? playObj, SoundClip? clip)
    {
        /// <summary>The source of the event.</summary>
        public TagSEResource? playObj = playObj;

        /// <summary>The clip of the event, or none.</summary>
        public SoundClip? clip = clip;
    }
}

/// <summary>
/// A handle a caller gets before the source of its play is known: commands given before wait, in order, until
/// the play gives the handle its source; afterwards they act on that play only.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TagSEResourceController
{
    /// <summary>The source of the play, or none yet.</summary>
    public TagSEResource? target;

    /// <summary>Commands waiting for the source.</summary>
    public List<Action> pendingCommands = [];

    private long targetVersion;

    /// <summary>Takes the source of the play and runs the waiting commands in order.</summary>
    public void SetTarget(TagSEResource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        target = source;
        targetVersion = source.controlVersion;
        var waiting = pendingCommands.ToArray();
        pendingCommands.Clear();
        foreach (var command in waiting)
        {
            command();
        }
    }

    /// <summary>Stops the play (or queues the stop until the source is known).</summary>
    public void Stop() => Act(Stop, static t => t.StopSE());

    /// <summary>Pauses the play (or queues the pause).</summary>
    public void Pause() => Act(Pause, static t => t.PauseSE());

    /// <summary>Resumes the play (or queues the resume).</summary>
    public void Resume() => Act(Resume, static t => t.ResumeSE());

    private void Act(Action queued, Action<TagSEResource> command)
    {
        if (target is null || !SceneObject.IsAlive(target))
        {
            pendingCommands.Add(queued);
            return;
        }

        // A handle kept past its play must leave the pooled source's next play alone.
        if (target.controlVersion == targetVersion && !target.isFree)
        {
            command(target);
        }
    }
}
