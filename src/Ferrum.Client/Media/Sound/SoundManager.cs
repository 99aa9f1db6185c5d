using System.Collections;
using System.Globalization;
using Ferrum.Client.Assets;
using Ferrum.Client.Media;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using PlayChain = Ferrum.Foundation.Async.LinkCallBack<Ferrum.Foundation.Collections.Pair<TagedSoundManager.SoundPlayEvent, TagSEResource.PassBackObj>>;

/// <summary>
/// The one place through which the game plays music, sound effects and voices: three volume channels kept in the
/// player's preferences, every bundle category mapped to its channel, clips loaded from the bundles and played by
/// tag, the music switch (the old music fades out before the new one fades in), the replacement of what plays under
/// a tag, and a fade of all channels together that ducks the game while a story speaks.
/// </summary>
/// <remarks>Main thread only. A returned chain may fire within the call. Fades run on routines hosted here.</remarks>
public class SoundManager : Singleton<SoundManager>, ISoundPort
{
    internal const string NoKeyMapText = "LuaGameCommon.getPlayerPrefKeyMap not found!!";
    internal const string NoKeyEntryText = "LuaGameCommon.getPlayerPrefKeyMap has no entry:";
    internal const string NoChannelText = "PlaySE not match VolumeType of cat:";
    internal const string PrefixEntry = "SoundManager_Prefix";
    internal const string MusicEntry = "SoundManager_BGM";
    internal const string MusicHolderPrefix = "bgmHolder";

    /// <summary>Each channel's entry name in the script key map (the preference defaults are asked by it).</summary>
    public static readonly IReadOnlyDictionary<SoundDefine.VolumeType, string> VolumeType2PlayerPrefKeyEnum = new Dictionary<SoundDefine.VolumeType, string>
    {
        [SoundDefine.VolumeType.SE] = "SoundManager_SE",
        [SoundDefine.VolumeType.BGM] = MusicEntry,
        [SoundDefine.VolumeType.CV] = "SoundManager_CV",
    };

    private static readonly SoundDefine.VolumeType[] Channels = [SoundDefine.VolumeType.BGM, SoundDefine.VolumeType.SE, SoundDefine.VolumeType.CV];

    /// <summary>The volume table: the current level of each channel, read first from the script defaults.</summary>
    public DirtyCheckGetValue<Dictionary<int, float>> GLOBAL_VOLUME;

    /// <summary>The music last asked for by <see cref="ChangeBGM"/>; empty at start.</summary>
    public string lastPlayedBGM = string.Empty;

    /// <summary>Holds the bundles of the current music; replaced at every <see cref="ChangeBGM"/>.</summary>
    public IResourceReleaser? bgmAssetHolder;

    /// <summary>The version of the current whole-volume fade; 0 at start.</summary>
    public long totalVolumeFadingV;

    /// <summary>A whole-volume fade-out is running.</summary>
    public bool totalVolumeFadingOut;

    /// <summary>A whole-volume fade-in is running.</summary>
    public bool totalVolumeFadingIn;

    /// <summary>For scripts; not used here.</summary>
    public float D_SEVolume = 0.5f;

    /// <summary>For scripts; not used here.</summary>
    public float D_BGMVolume = 0.5f;

    /// <summary>For scripts; not used here.</summary>
    public float D_CVVolume = 0.5f;

    /// <summary>For scripts; not used here.</summary>
    public bool D_setVolume;

    /// <summary>The table as it was when a whole-volume fade-out began: what a fade-in returns to; none at start.</summary>
    public Dictionary<int, float>? storedVolume;

    private readonly Dictionary<string, int> bundleChannels;

    /// <summary>Makes the manager with its category map; the volume table is read on first use.</summary>
    public SoundManager()
    {
        var names = AssetBundleConst.Instance;
        bundleChannels = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [names.seBundleCatName] = (int)SoundDefine.VolumeType.SE,
            [names.bgmBundleCatName] = (int)SoundDefine.VolumeType.BGM,
            [names.uiSEBundleCatName] = (int)SoundDefine.VolumeType.SE,
            [names.CVBundleCatName] = (int)SoundDefine.VolumeType.CV,
        };
        GLOBAL_VOLUME = new DirtyCheckGetValue<Dictionary<int, float>>(DefaultTable);
    }

    /// <summary>Bundle category to channel.</summary>
    public virtual IReadOnlyDictionary<string, int> AssetBundleType2VolumeType => bundleChannels;

    /// <summary>The script side's key map and defaults; none until the scripts are ready.</summary>
    public ISoundKeyMap? KeyMap { get; set; }

    /// <summary>Where clips and releasers come from; the game's asset manager unless replaced.</summary>
    public ISoundAssets Assets { get; set; } = new GameSoundAssets();

    private static TagedSoundManager? Tagged => TagedSoundManager.Instance;

    /// <summary>Loads the three channel volumes from the preferences into the table, writing missing defaults.</summary>
    public void SetupGlobalVolume()
    {
        if (Prefix() is not { } prefix)
        {
            return;
        }

        var table = GLOBAL_VOLUME.Value;
        foreach (var channel in Channels)
        {
            float value = GetVolume(prefix + channel, DefaultOf(channel));
            table[(int)channel] = value;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GLOBAL_VOLUME[{0}]={1}", channel, value));
        }
    }

    /// <summary>One preference float; the default is stored first when the key is missing.</summary>
    public float GetVolume(string key, float def)
    {
        if (!Preferences.Has(key))
        {
            Preferences.SetFloat(key, def);
        }

        return Preferences.GetFloat(key, def);
    }

    /// <summary>The channel's level in the table (0.5 when missing).</summary>
    public float GetVolume(int channel) => TagedSoundManager.VolumeOf(GLOBAL_VOLUME.Value, channel);

    /// <summary>Sets a channel, stores and saves it; playing sounds keep their level until <see cref="UpdateVolume"/>.</summary>
    public void SetVolume(int channel, float volume)
    {
        if (Prefix() is not { } prefix)
        {
            return;
        }

        GLOBAL_VOLUME.Value[channel] = volume;
        Preferences.SetFloat(prefix + (SoundDefine.VolumeType)channel, volume);
        Preferences.Save();
    }

    /// <summary>Sets a channel and re-applies the table to the tagged sounds; nothing is stored.</summary>
    public void SetAndUpdateVolumeNotSave(int channel, float volume)
    {
        GLOBAL_VOLUME.Value[channel] = volume;
        Tagged?.UpdateVolume();
    }

    /// <summary>Reloads the stored volumes and re-applies them to the tagged sounds.</summary>
    public void UpdateVolume()
    {
        SetupGlobalVolume();
        Tagged?.UpdateVolume();
    }

    /// <summary><paramref name="volume"/> times the channel's level.</summary>
    public float getModifiedVolume(float volume, int channel) => volume * GetVolume(channel);

    /// <summary>Fades every channel out to silence, or back in to the level before the fade-out.</summary>
    /// <returns>Fires false when the fade completes (at once when there is nothing to do), true when a newer fade took over.</returns>
    public LinkCallBack<bool> TotalVolumeFade(bool isIn, float duration)
    {
        var table = GLOBAL_VOLUME.Value;

        // A fade-out that starts during a fade keeps the older snapshot: a half-faded level is not the full one.
        if (!isIn && !totalVolumeFadingOut && !totalVolumeFadingIn)
        {
            storedVolume = new Dictionary<int, float>(table);
        }

        if (storedVolume is null || duration == 0f)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        long version = ++totalVolumeFadingV;
        totalVolumeFadingOut = !isIn;
        totalVolumeFadingIn = isIn;
        var stored = storedVolume;
        float from = 0f;
        foreach (var (channel, level) in stored)
        {
            if (level != 0f)
            {
                from = Math.Max(from, 1f - Shape(isIn, table.GetValueOrDefault(channel) / level));
            }
        }

        var ret = new LinkCallBack<bool>(true);
        StartRoutine(TotalFade(isIn, duration, (1f - from) * duration, version, stored, ret));
        return ret;
    }

    /// <summary>Loads one clip; the UI sound category loads in the UI loader's order.</summary>
    /// <returns>Fires the clip, or none when the load failed.</returns>
    public LinkCallBack<SoundClip?> GetAudioClip(string category, string name, IResourceReleaser? releaser)
    {
        var methods = category == AssetBundleConst.Instance.uiSEBundleCatName ? Assets.defUILoadingMethod : Assets.defLoadingMethod;
        return Assets.LoadClip(category, name, methods, releaser);
    }

    /// <summary>Plays a loaded clip by tag; no option means no fades and no loop.</summary>
    public PlayChain PlaySEByClip(SoundClip? clip, int channel, HashSet<string> tags, SceneObject? parent, TagedSoundManager.SoundPlayOption? option)
    {
        option ??= new TagedSoundManager.SoundPlayOption { fade_in = SoundDefine.SE_FADE_DURATION, fade_out = SoundDefine.SE_FADE_DURATION };
        return Tagged?.PlaySE(clip, tags, parent, channel, option) ?? new PlayChain(false);
    }

    /// <summary>Plays a sound under the empty tag, without parent or option.</summary>
    public PlayChain PlaySE_Simple(string category, string? name, IResourceReleaser? releaser) =>
        PlaySE(category, name, releaser, string.Empty, null, null);

    /// <summary>Plays a sound under one tag.</summary>
    public PlayChain PlaySE(string category, string? name, IResourceReleaser? releaser, string tag, SceneObject? parent, TagedSoundManager.SoundPlayOption? option) =>
        PlaySEWithTags(category, name, releaser, OneTag(tag), parent, option);

    /// <inheritdoc/>
    void ISoundPort.PlaySE(string category, string name, IResourceReleaser? releaser, string tag, SceneObject? parent, object? options) =>
        PlaySE(category, name, releaser, tag, parent, options as TagedSoundManager.SoundPlayOption);

    /// <summary>Loads and plays a sound under <paramref name="tags"/>; an empty name fires <c>Start</c> and <c>Finish</c> at once and loads nothing.</summary>
    public PlayChain PlaySEWithTags(string category, string? name, IResourceReleaser? releaser, HashSet<string> tags, SceneObject? parent, TagedSoundManager.SoundPlayOption? option)
    {
        var ret = new PlayChain(false);
        if (string.IsNullOrEmpty(name))
        {
            ret.Trigger(new(TagedSoundManager.SoundPlayEvent.Start, new TagSEResource.PassBackObj(null, null)));
            ret.Trigger(new(TagedSoundManager.SoundPlayEvent.Finish, new TagSEResource.PassBackObj(null, null)));
            return ret;
        }

        GetAudioClip(category, name, releaser).SafeSetCBEnd(this, clip =>
        {
            if (!AssetBundleType2VolumeType.TryGetValue(category, out int channel))
            {
                Log.Error(NoChannelText + category);
                channel = (int)SoundDefine.VolumeType.SE;
            }

            PlaySEByClip(clip, channel, tags, parent, option).SafeSetCBEnd(this, ret.Trigger);
        });
        return ret;
    }

    /// <summary>Stops everything under the tag at once, then plays the voice without parent or option (both are ignored).</summary>
    public PlayChain PlayCVWithTags(string category, string? name, IResourceReleaser? releaser, string tag, SceneObject? parent, TagedSoundManager.SoundPlayOption? option)
    {
        StopSoundTagOnly(tag, 0f);
        return PlaySEWithTags(category, name, releaser, OneTag(tag), null, null);
    }

    /// <summary>Stops every sound under the tag, whatever its parent.</summary>
    /// <returns>Fires false when the stop finished as asked, true when a later stop took it over.</returns>
    public LinkCallBack<bool> StopSoundTagOnly(string tag, float fadeOut) =>
        Tagged?.StopSE(tag, fadeOut) ?? LinkCallBack<bool>.DirectExec(false);

    /// <summary>Stops the sounds under the tag that belong to <paramref name="parent"/> (none: those played without one).</summary>
    /// <inheritdoc cref="StopSoundTagOnly"/>
    public LinkCallBack<bool> StopSound(string tag, SceneObject? parent, float fadeOut) =>
        Tagged?.StopSE(tag, parent, fadeOut) ?? LinkCallBack<bool>.DirectExec(false);

    /// <summary>Pauses every sound under the tag.</summary>
    public void PauseSound(string tag)
    {
        Log.Info("PauseSound:" + tag);
        Tagged?.PauseSE(tag);
    }

    /// <summary>Resumes every sound under the tag.</summary>
    public void ResumeSound(string tag)
    {
        Log.Info("ResumeSound:" + tag);
        Tagged?.ResumeSE(tag);
    }

    /// <summary>Replaces what plays under (tag, parent): the old sound fades out first, then the new one plays.</summary>
    /// <returns>The new play's chain; it never fires when a later change took over or the name is empty.</returns>
    public PlayChain ChangeSE(string category, string? name, IResourceReleaser? releaser, string tag, SceneObject? parent, TagedSoundManager.SoundPlayOption? option)
    {
        object guard = parent is null ? this : parent;
        var ret = new PlayChain(false);
        StopSound(tag, parent, option?.fade_out ?? 0f).SafeSetCBEnd(guard, interrupted =>
        {
            Log.Info("ChangeSE:" + name + "|" + (interrupted ? "True" : "False"));
            if (interrupted || string.IsNullOrEmpty(name))
            {
                return;
            }

            PlaySE(category, name, releaser, tag, parent, option).SafeSetCBEnd(guard, ret.Trigger);
        });
        return ret;
    }

    /// <summary>Switches the music: the old one fades out over a second, then <paramref name="name"/> fades in and loops; an empty name only stops it.</summary>
    public PlayChain ChangeBGM(string? name)
    {
        name ??= string.Empty;
        Log.Info("ChangeBGM:" + name);
        lastPlayedBGM = name;
        if (Entry(MusicEntry) is not { } musicTag)
        {
            return new PlayChain(false);
        }

        bgmAssetHolder?.Release();
        var holder = Assets.getMReleaser_Tag(MusicHolderPrefix);
        holder.addSubRelease(Assets.getCommonABAutoMReleaser(Owner));
        bgmAssetHolder = holder;
        var option = new TagedSoundManager.SoundPlayOption
        {
            fade_in = SoundDefine.BGM_FADE_DURATION,
            fade_out = SoundDefine.BGM_FADE_DURATION,
            isloop = true,
        };
        return ChangeSE(AssetBundleConst.Instance.bgmBundleCatName, name, holder, musicTag, null, option);
    }

    /// <summary>Moves the music to an absolute level over <paramref name="duration"/> on the unscaled clock.</summary>
    public LinkCallBack<bool> bgmVolumeFading(float volume, float duration) =>
        bgmVolumeFading_TG(volume, duration, new DorvaUnscaledTimeGetter(Clock.RealTime));

    /// <summary>Moves the music to an absolute level over <paramref name="duration"/> on <paramref name="clock"/>.</summary>
    /// <returns>Fires false when the fade finished, true when a newer fade took over; never without the music tag.</returns>
    public LinkCallBack<bool> bgmVolumeFading_TG(float volume, float duration, ITimeGetter clock)
    {
        if (Entry(MusicEntry) is not { } musicTag)
        {
            return new LinkCallBack<bool>(true);
        }

        return Tagged?.volumeFadingByTag_TG(musicTag, null, volume, duration, clock) ?? LinkCallBack<bool>.DirectExec(false);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        Tagged?.SetVolumeDictGetter(() => GLOBAL_VOLUME.Value);
    }

    private static HashSet<string> OneTag(string tag) => new(StringComparer.Ordinal) { tag };

    private static float Shape(bool isIn, float p) => isIn ? p : 1f - p;

    private Dictionary<int, float> DefaultTable()
    {
        var table = new Dictionary<int, float>();
        foreach (var channel in Channels)
        {
            table[(int)channel] = DefaultOf(channel);
        }

        return table;
    }

    private float DefaultOf(SoundDefine.VolumeType channel) => KeyMap?.getPlayerPrefKeyDefFloat(VolumeType2PlayerPrefKeyEnum[channel]) ?? 0.5f;

    private string? Prefix() => Entry(PrefixEntry);

    /// <summary>An entry of the script key map, or none with its error.</summary>
    private string? Entry(string entry)
    {
        var map = KeyMap?.getPlayerPrefKeyMap();
        if (map is null)
        {
            Log.Error(NoKeyMapText);
            return null;
        }

        if (!map.TryGetValue(entry, out string? value) || value is null)
        {
            Log.Error(NoKeyEntryText + entry);
            return null;
        }

        return value;
    }

    private IEnumerator TotalFade(bool isIn, float duration, float done, long version, Dictionary<int, float> stored, LinkCallBack<bool> ret)
    {
        var clock = new DorvaUnscaledTimeGetter(Clock.RealTime);
        float last = clock.Now();
        var table = GLOBAL_VOLUME.Value;
        var channels = new List<int>(table.Keys);
        while (true)
        {
            if (totalVolumeFadingV != version)
            {
                ret.Trigger(true);
                yield break;
            }

            float now = clock.Now();
            float dt = now - last;
            if (dt > 0f)
            {
                last = now;
                done += dt;
                float p = Math.Min(done / duration, 1f);
                channels.Clear();
                channels.AddRange(table.Keys);
                foreach (int channel in channels)
                {
                    table[channel] = Shape(isIn, p) * stored.GetValueOrDefault(channel);
                }

                Tagged?.UpdateVolume();
                if (p >= 1f)
                {
                    if (isIn)
                    {
                        totalVolumeFadingIn = false;
                    }
                    else
                    {
                        totalVolumeFadingOut = false;
                    }

                    ret.Trigger(false);
                    yield break;
                }
            }

            yield return null;
        }
    }
}
