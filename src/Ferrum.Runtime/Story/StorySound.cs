/*
 * Plays the story's music, effects and voice on sound sources added to one owner object. Music and
 * voice each keep a single source, made at the first play, so a new clip replaces the old one,
 * while effects draw on a growing pool and can overlap. A stop with a fade only records the fade;
 * the engine's frame call then drives Step, which lowers the volume and at last stops the source.
 * The language class picks which text column of a row a page shows.
 */
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Story;

/// <summary>The story's music, effects and voice: each heard at master × group × its own level.</summary>
public sealed class StorySound
{
    /// <summary>
    /// The keys are fixed here: SetGroupVolume refuses others, so the private methods can index by
    /// group unchecked. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, float> groups = new(StringComparer.Ordinal) { ["Bgm"] = 1, ["Se"] = 1, ["Voice"] = 1 };
    private readonly SceneObject owner;
    private readonly List<SoundSource> effects = [];
    private SoundSource? bgm;
    private SoundSource? voice;
    private float master = 1;
    /// <summary>
    /// Null when no fade runs. From is the volume the fade starts at, Seconds its full length and
    /// Left what remains of it.
    /// </summary>
    private (SoundSource Source, float From, float Seconds, float Left)? bgmFade;
    private (SoundSource Source, float From, float Seconds, float Left)? voiceFade;

    internal StorySound(SceneObject owner) => this.owner = owner;

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0, 1);
            Apply();
        }
    }

    /// <summary>Sets the level of "Bgm", "Se" or "Voice" at once.</summary>
    public void SetGroupVolume(string group, float volume)
    {
        if (!groups.ContainsKey(group))
        {
            throw new ArgumentException("unknown sound group: " + group, nameof(group));
        }

        groups[group] = Math.Clamp(volume, 0, 1);
        Apply();
    }

    public float GetGroupVolume(string group) => groups.TryGetValue(group, out var v) ? v : 0;

    public bool VoicePlaying => voice?.IsPlaying == true;

    internal void PlayBgm(StoryFile file)
    {
        bgm ??= owner.Add<SoundSource>();
        // Dropped before the new clip starts, or the next Step would go on quietening it and then
        // stop it.
        bgmFade = null;
        Start(bgm, file, "Bgm", loop: true);
    }

    internal void StopBgm(float fade) => bgmFade = Stop(bgm, fade, "Bgm");

    internal void PlaySe(StoryFile file)
    {
        // Reuses an idle source and adds one only when all are playing, so two effects at once
        // need two sources.
        var source = effects.FirstOrDefault(s => !s.IsPlaying) ?? Added(effects);
        Start(source, file, "Se", loop: false);
    }

    internal void PlayVoice(StoryFile file)
    {
        voice ??= owner.Add<SoundSource>();
        voiceFade = null;
        Start(voice, file, "Voice", loop: false);
    }

    /// <summary>Stops the voice, at once or over <paramref name="fade"/> seconds.</summary>
    public void StopVoice(float fade) => voiceFade = Stop(voice, fade, "Voice");

    internal void StopAll()
    {
        bgm?.Stop();
        voice?.Stop();
        effects.ForEach(s => s.Stop());
        bgmFade = voiceFade = null;
    }

    internal void Step(float seconds)
    {
        bgmFade = Fade(bgmFade, seconds, "Bgm");
        voiceFade = Fade(voiceFade, seconds, "Voice");
    }

    private SoundSource Added(List<SoundSource> list)
    {
        var source = owner.Add<SoundSource>();
        list.Add(source);
        return source;
    }

    private void Start(SoundSource source, StoryFile file, string group, bool loop)
    {
        // Stopped before the check, so a file with no loaded sound leaves silence, not the
        // previous clip.
        source.Stop();
        if (file.Sound is null)
        {
            return;
        }

        source.Clip = file.Sound;
        source.Loop = loop;
        // Set at each play, since an earlier fade may have left the source nearly silent.
        source.Volume = master * groups[group];
        source.Play();
    }

    private (SoundSource, float, float, float)? Stop(SoundSource? source, float fade, string group)
    {
        // Nothing is playing, so there is nothing to fade; the null also clears the caller's fade
        // field.
        if (source is null || !source.IsPlaying)
        {
            return null;
        }

        if (fade <= 0)
        {
            source.Stop();
            return null;
        }

        return (source, master * groups[group], fade, fade);
    }

    private static (SoundSource Source, float From, float Seconds, float Left)? Fade((SoundSource Source, float From, float Seconds, float Left)? fade, float step, string group)
    {
        if (fade is not { } f)
        {
            return null;
        }

        var left = f.Left - step;
        if (left <= 0)
        {
            f.Source.Stop();
            return null;
        }

        // Linear in the time left: From 0.8 over 2 seconds with 1.5 left gives 0.8 × 1.5 / 2 =
        // 0.6. Seconds is above zero because Stop ends shorter fades at once.
        f.Source.Volume = f.From * left / f.Seconds;
        return (f.Source, f.From, f.Seconds, left);
    }

    private void Apply()
    {
        // A fading source is skipped, or a level change would lift it back to full until the next
        // Step.
        if (bgm is not null && bgmFade is null)
        {
            bgm.Volume = master * groups["Bgm"];
        }

        if (voice is not null && voiceFade is null)
        {
            voice.Volume = master * groups["Voice"];
        }

        effects.ForEach(s => s.Volume = master * groups["Se"]);
    }
}

/// <summary>The languages a page can show, and the current one.</summary>
public sealed class StoryLanguages
{
    /// <summary>Language names, for example "CHT" and "CHS".</summary>
    public List<string> All { get; } = ["CHT", "CHS"];

    /// <summary>
    /// Any name is taken, listed in All or not; without a matching column PageText falls back to
    /// "Text".
    /// </summary>
    public string Current { get; set; } = "CHT";

    /// <summary>"Text_" + <see cref="Current"/> when the row has it, else "Text".</summary>
    public string PageText(StoryRow row) => row.Has("Text_" + Current) ? row.Cell("Text_" + Current) : row.Cell("Text");
}
