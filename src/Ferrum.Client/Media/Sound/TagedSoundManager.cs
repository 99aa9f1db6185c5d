using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;
using PlayChain = Ferrum.Foundation.Async.LinkCallBack<Ferrum.Foundation.Collections.Pair<TagedSoundManager.SoundPlayEvent, TagSEResource.PassBackObj>>;

/// <summary>
/// Owns every pooled source the game's sound code plays through: a sound plays on a source of its parent object's
/// pool (or of no parent), labelled with tags from its <c>Start</c> to its <c>Finish</c>; callers stop, pause, resume
/// and fade sounds by tag and parent, and learn from a versioned stop whether a later stop took it over.
/// </summary>
/// <remarks>Main thread only. Event callbacks may fire inside these calls.</remarks>
public sealed class TagedSoundManager : Singleton<TagedSoundManager>
{
    internal const string NotCleanText = "AvailableSrc not clean:";
    internal const string HolderName = "Audio Src";

    /// <summary>The pool: every source made for a parent, free or busy.</summary>
    public readonly BiMultiKeyDictionary<ParentKey, TagSEResource> PAudioBDict = new();

    /// <summary>(tag, parent) to the sources playing under that tag for that parent.</summary>
    public readonly BiMultiKeyDictionary<ParentTagKey, TagSEResource> PTAudioBDict = new();

    /// <summary>Tag to the sources playing under it, whatever their parent.</summary>
    public readonly BiMultiKeyDictionary<string, TagSEResource> TAudioBDict = new();

    /// <summary>The stop counter of each source in the maps: raised at every stop that reaches it.</summary>
    public readonly Dictionary<TagSEResource, int> stoping = [];

    /// <summary>Answers the current volume of each channel (set by the sound front end).</summary>
    public Func<Dictionary<int, float>>? VolumeDictGetter;

    /// <summary>The holder of parentless sources, made on first need.</summary>
    public SceneObject? GVolGO;

    /// <summary>Readable from scripts; not used here.</summary>
    public List<string> Debug_TagList = [];

    /// <summary>Readable from scripts; not used here.</summary>
    public List<string> Debug_PList = [];

    /// <summary>The event of a play.</summary>
    public enum SoundPlayEvent
    {
        /// <summary>The clip began (or would have, with no clip).</summary>
        Start = 0,

        /// <summary>The play ended, was stopped or was refused.</summary>
        Finish = 1,

        /// <summary>A looping clip reached its end and starts again.</summary>
        Loop = 2,
    }

    /// <summary>Makes a pool source's object under a holder. Replaceable, so that template-backed creation can take over.</summary>
    internal static Func<SceneObject, TagSEResource> SourceFactory { get; set; } = MakeSource;

    /// <summary>Sets <see cref="VolumeDictGetter"/>.</summary>
    public void SetVolumeDictGetter(Func<Dictionary<int, float>>? getter) => VolumeDictGetter = getter;

    /// <summary>The getter's table, or a new empty one without a getter.</summary>
    public Dictionary<int, float> getVolumeDict() => VolumeDictGetter?.Invoke() ?? [];

    /// <summary>The holder of parentless sources: a child "Audio Src" of this object, made on first need.</summary>
    public SceneObject getAvailableGolbalVolumeAttacher()
    {
        if (!SceneObject.IsAlive(GVolGO))
        {
            GVolGO = new SceneObject(HolderName);
            GVolGO.Placement.Reparent(Owner.Placement, keepWorld: false);
            GVolGO.Placement.LocalPosition = System.Numerics.Vector3.Zero;
        }

        return GVolGO!;
    }

    /// <summary>The busy sources under (<paramref name="tag"/>, <paramref name="parent"/>).</summary>
    public List<TagSEResource> getPlayingSEResourceByTag(string tag, SceneObject? parent) =>
        Busy(PTAudioBDict.forwardKeyDictionaryGet_nonAllocated(new ParentTagKey(tag, parent)));

    /// <summary>The busy sources under <paramref name="tag"/>, whatever their parent.</summary>
    public List<TagSEResource> getPlayingSEResourceByTag(string tag) => Busy(TAudioBDict.forwardKeyDictionaryGet_nonAllocated(tag));

    /// <summary>Plays <paramref name="clip"/> under one tag.</summary>
    public PlayChain PlaySE(SoundClip? clip, string tag, SceneObject? parent, int channel, SoundPlayOption option) =>
        PlaySE(clip, new HashSet<string>(StringComparer.Ordinal) { tag }, parent, channel, option);

    /// <summary>Places a play on the first free source of the parent's pool (a new one when none is free) and starts it.</summary>
    /// <returns>The play's chain; the source carries <paramref name="tags"/> from its <c>Start</c> to its <c>Finish</c>.</returns>
    public PlayChain PlaySE(SoundClip? clip, HashSet<string> tags, SceneObject? parent, int channel, SoundPlayOption option)
    {
        ArgumentNullException.ThrowIfNull(tags);
        ArgumentNullException.ThrowIfNull(option);
        var table = getVolumeDict();
        var source = FirstFree(PAudioBDict.forwardKeyDictionaryGet_nonAllocated(new ParentKey(parent)))
            ?? AddTagSEResource(parent, table.TryGetValue(channel, out float level) ? level : 0.5f);
        var ret = source.PlaySE(clip, option);
        source.volumeTp = channel;
        source.UpdateVolume(table);
        source.SetFade(option.fade_in, option.fade_out);
        source.ApplyEnvelopeNow();
        var playTags = new HashSet<string>(tags, StringComparer.Ordinal);
        return ret.Select(e =>
        {
            if (e.Key == SoundPlayEvent.Start)
            {
                if (RemoveTagSEResourceTags(source))
                {
                    Log.Error(NotCleanText + source.Owner.Name + "|" + CJSONConvet.SerializeObject_Row(playTags));
                }

                ApplyTagSEResource(playTags, parent, source);
            }
            else if (e.Key == SoundPlayEvent.Finish)
            {
                RemoveTagSEResourceTags(source);
            }

            return e;
        });
    }

    /// <summary>Makes a pool source for <paramref name="parent"/> at <paramref name="volume"/>; it leaves every map when destroyed.</summary>
    public TagSEResource AddTagSEResource(SceneObject? parent, float volume)
    {
        var holder = parent ?? getAvailableGolbalVolumeAttacher();
        var source = TagSEResource.Create(holder);
        source.Init(volume);
        source.OnDestroyDo = () => RemoveTagSEResource(source);
        PAudioBDict.add(new ParentKey(parent), source);
        return source;
    }

    /// <summary>Registers <paramref name="source"/> under (tag, parent) and under tag, for every tag.</summary>
    public void ApplyTagSEResource(HashSet<string> tags, SceneObject? parent, TagSEResource source)
    {
        ArgumentNullException.ThrowIfNull(tags);
        foreach (string tag in tags)
        {
            PTAudioBDict.add(new ParentTagKey(tag, parent), source);
            TAudioBDict.add(tag, source);
        }
    }

    /// <summary>Removes <paramref name="source"/> from both tag maps; true when it was in either.</summary>
    public bool RemoveTagSEResourceTags(TagSEResource source)
    {
        bool inPairs = PTAudioBDict.removeValue(source);
        bool inTags = TAudioBDict.removeValue(source);
        return inPairs || inTags;
    }

    /// <summary>Removes <paramref name="source"/> from all three maps and forgets its stop counter.</summary>
    public void RemoveTagSEResource(TagSEResource source)
    {
        RemoveTagSEResourceTags(source);
        PAudioBDict.removeValue(source);
        stoping.Remove(source);
    }

    /// <summary>Stops every source under <paramref name="tag"/>, whatever its parent.</summary>
    /// <returns>Fires false when the stop finished as asked, true when later stops reached all its sources first.</returns>
    public LinkCallBack<bool> StopSE(string tag, float fadeOutTime) => Stop(TAudioBDict.forwardKeyDictionaryGet(tag), fadeOutTime);

    /// <summary>Stops every source under (<paramref name="tag"/>, <paramref name="parent"/>).</summary>
    /// <inheritdoc cref="StopSE(string, float)"/>
    public LinkCallBack<bool> StopSE(string tag, SceneObject? parent, float fadeOutTime) =>
        Stop(PTAudioBDict.forwardKeyDictionaryGet(new ParentTagKey(tag, parent)), fadeOutTime);

    /// <summary>Raises the stop counter of <paramref name="source"/> and answers it.</summary>
    public int addStoping(TagSEResource source)
    {
        int next = stoping.GetValueOrDefault(source) + 1;
        stoping[source] = next;
        return next;
    }

    /// <summary>True when every source of <paramref name="versions"/> has been reached by a later stop; false with none.</summary>
    public bool isStopingInterupted(Dictionary<TagSEResource, int> versions)
    {
        ArgumentNullException.ThrowIfNull(versions);
        if (versions.Count == 0)
        {
            return false;
        }

        foreach (var (source, version) in versions)
        {
            // A source that has left the maps took no later stop.
            if (!stoping.TryGetValue(source, out int now) || now == version)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Pauses every source under <paramref name="tag"/>.</summary>
    public void PauseSE(string tag)
    {
        foreach (var source in TAudioBDict.forwardKeyDictionaryGet(tag))
        {
            source.PauseSE();
        }
    }

    /// <summary>Resumes every source under <paramref name="tag"/>.</summary>
    public void ResumeSE(string tag)
    {
        foreach (var source in TAudioBDict.forwardKeyDictionaryGet(tag))
        {
            source.ResumeSE();
        }
    }

    /// <summary><see cref="volumeFadingByTag_TG"/> on the unscaled engine clock.</summary>
    public LinkCallBack<bool> volumeFadingByTag(string tag, SceneObject? parent, float volume, float duration) =>
        volumeFadingByTag_TG(tag, parent, volume, duration, new DorvaUnscaledTimeGetter(Clock.RealTime));

    /// <summary>Moves every source under (<paramref name="tag"/>, <paramref name="parent"/>) to the absolute <paramref name="volume"/>.</summary>
    /// <returns>Fires true when every fade was taken over by a newer one (and at once with no sources), else false.</returns>
    public LinkCallBack<bool> volumeFadingByTag_TG(string tag, SceneObject? parent, float volume, float duration, ITimeGetter clock)
    {
        var sources = PTAudioBDict.forwardKeyDictionaryGet(new ParentTagKey(tag, parent));
        if (sources.Count == 0)
        {
            return LinkCallBack<bool>.DirectExec(true);
        }

        var join = new GroupedLinkCallback();
        foreach (var source in sources)
        {
            join.AddCB(source.FadeVolumeTo(volume, duration, clock));
        }

        return join.FinishAddCB().Select(static all => all.TrueForAll(static v => v is true));
    }

    /// <summary>Re-applies the volume table to every source under a tag; free sources take it at their next play.</summary>
    public void UpdateVolume()
    {
        var table = getVolumeDict();
        foreach (var source in PTAudioBDict.reverseKeyDictionary.getKeys())
        {
            source.UpdateVolume(table);
        }
    }

    internal static float VolumeOf(IReadOnlyDictionary<int, float>? table, int channel) =>
        table is not null && table.TryGetValue(channel, out float level) ? level : 0.5f;

    private static TagSEResource MakeSource(SceneObject holder)
    {
        // The template-backed creation keeps the template cached while sources are being made.
        if ((TagSEResource.resCache is not null || BuiltIn.Load<ObjectTemplate>(TagSEResource.TemplatePath) is { Root: var root } && root.Get<TagSEResource>() is not null)
            && Ferrum.Client.Lua.Ui.BaseCreatable<TagSEResource>.Create(holder) is { } made)
        {
            return made;
        }

        // Without the package's template (a bare host) the same object is made in code.
        var obj = new SceneObject(TagSEResource.FreeName);
        obj.Placement.Reparent(holder.Placement, keepWorld: false);
        obj.Add<SoundSource>();
        return obj.Add<TagSEResource>();
    }

    private static TagSEResource? FirstFree(SetView<TagSEResource> pool)
    {
        foreach (var source in pool)
        {
            if (source.isFree && SceneObject.IsAlive(source))
            {
                return source;
            }
        }

        return null;
    }

    private static List<TagSEResource> Busy(SetView<TagSEResource> sources)
    {
        var busy = new List<TagSEResource>(sources.Count);
        foreach (var source in sources)
        {
            if (!source.isFree)
            {
                busy.Add(source);
            }
        }

        return busy;
    }

    private LinkCallBack<bool> Stop(HashSet<TagSEResource> sources, float fadeOutTime)
    {
        var join = new GroupedLinkCallback();
        var versions = new Dictionary<TagSEResource, int>(sources.Count);
        foreach (var source in sources)
        {
            source.SetFadeOut(fadeOutTime);
            versions[source] = addStoping(source);
            join.AddCB(source.StopSE());
        }

        return join.FinishAddCB().Select(_ => isStopingInterupted(versions));
    }

    /// <summary>The pool key of a parent, compared by reference; no parent is a key of its own.</summary>
    public readonly record struct ParentKey(SceneObject? parent);

    /// <summary>The key of a tag under a parent, the parent compared by reference.</summary>
    public readonly record struct ParentTagKey(string tag, SceneObject? parent);

    /// <summary>How one play is to go.</summary>
    public sealed class SoundPlayOption
    {
        /// <summary>Fade-in length in seconds at the start; 0 for none.</summary>
        public float fade_in;

        /// <summary>Fade-out length in seconds at the end and at a stop; 0 for none.</summary>
        public float fade_out;

        /// <summary>Replay the clip each time it ends.</summary>
        public bool isloop;

        /// <summary>
        /// Decides the start: the key is the offset in seconds (negative: start that much later), the value false
        /// refuses the play. It gets a chain of actions to run later on the source while it serves this play.
        /// </summary>
        public Func<LinkCallBack<Action<TagSEResource>>, Pair<float, bool>>? startPlayTimingGetter;

        /// <summary>A handle given the source once the play is placed.</summary>
        public TagSEResourceController? controller;
    }
}
