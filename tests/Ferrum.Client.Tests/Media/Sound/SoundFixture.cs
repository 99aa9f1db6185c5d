using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Sound;

/// <summary>A headless host that hears its mix, with tone clips and play-event recording.</summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(MemoryPreferenceStore? preferences = null)
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        Host = new TestHost(static o => o with { PackagePath = AppContext.BaseDirectory }, preferences: preferences);
        new SceneObject("ears").Add<SoundListener>();
    }

    public TestHost Host { get; }

    public CaptureAudioSink Audio => Host.Audio!;

    /// <summary>Seconds of mix captured so far.</summary>
    public double Now => Audio.Frames / (double)AudioOut.SampleRate;

    public static TagedSoundManager Tagged => TagedSoundManager.Instance!;

    /// <summary>A mono sine of <paramref name="hz"/> at half of full scale.</summary>
    public static SoundClip Tone(double hz, double seconds, string? name = null)
    {
        const int rate = 48000;
        int frames = (int)Math.Round(seconds * rate);
        var samples = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            samples[i] = (short)Math.Round(0.5 * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / rate));
        }

        return SoundClip.FromSamples(name ?? "tone" + hz, samples, 1, rate);
    }

    /// <summary>The manager with a table that plays every channel at full level.</summary>
    public static TagedSoundManager FullVolume()
    {
        var tagged = Tagged;
        tagged.SetVolumeDictGetter(static () => new Dictionary<int, float> { [0] = 1f, [1] = 1f, [2] = 1f });
        return tagged;
    }

    public static TagedSoundManager.SoundPlayOption Option(float fadeIn = 0f, float fadeOut = 0f, bool loop = false) =>
        new() { fade_in = fadeIn, fade_out = fadeOut, isloop = loop };

    public double Tone(double hz, double from, double to) => AudioProbe.ToneLevel(Audio, hz, from, to);

    /// <summary>Steps until <paramref name="seconds"/> more of the mix are captured.</summary>
    public void Run(double seconds)
    {
        double end = Now + seconds - 1e-6;
        while (Now < end)
        {
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Keeps every event of a play chain with the mix time it arrived at.</summary>
internal sealed class PlayLog
{
    private readonly SoundFixture? fixture;

    public PlayLog(LinkCallBack<Pair<TagedSoundManager.SoundPlayEvent, TagSEResource.PassBackObj>> chain, SoundFixture? fixture = null)
    {
        this.fixture = fixture;
        chain.SetCB_End(e => Events.Add((e.Key, e.Value, fixture?.Now ?? 0)));
    }

    public List<(TagedSoundManager.SoundPlayEvent Kind, TagSEResource.PassBackObj Data, double At)> Events { get; } = [];

    public IEnumerable<TagedSoundManager.SoundPlayEvent> Kinds => Events.Select(static e => e.Kind);

    public double At(TagedSoundManager.SoundPlayEvent kind) => Events.First(e => e.Kind == kind).At;
}

/// <summary>A chain of bool seen as what it fired, or none yet.</summary>
internal sealed class Outcome
{
    public Outcome(LinkCallBack<bool> chain) => chain.SetCB_End(v => Values.Add(v));

    public List<bool> Values { get; } = [];

    public bool? Value => Values.Count == 0 ? null : Values[^1];
}

/// <summary>A key map as the game common script gives it.</summary>
internal sealed class StubKeyMap : ISoundKeyMap
{
    public Dictionary<string, string>? Map { get; set; } = new()
    {
        ["SoundManager_Prefix"] = "Ferrum_Sound_",
        ["SoundManager_BGM"] = "BGM",
        ["SoundManager_SE"] = "SE",
        ["SoundManager_CV"] = "CV",
    };

    public IReadOnlyDictionary<string, string>? getPlayerPrefKeyMap() => Map;

    public float getPlayerPrefKeyDefFloat(string entry) => entry == "SoundManager_BGM" ? 0.7f : 1f;
}

/// <summary>Clips by name, loaded at once, with every load and its method order recorded.</summary>
internal sealed class FakeSoundAssets : ISoundAssets
{
    public static readonly IReadOnlyList<LoadMethod> GameOrder = AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;

    public static readonly IReadOnlyList<LoadMethod> UiOrder = AssetBundleDNS.Load_Method_LLR;

    public Dictionary<string, SoundClip> Clips { get; } = new(StringComparer.Ordinal);

    public List<(string Category, string Name, IReadOnlyList<LoadMethod> Methods)> Loads { get; } = [];

    public List<string> Releasers { get; } = [];

    public IReadOnlyList<LoadMethod> defLoadingMethod => GameOrder;

    public IReadOnlyList<LoadMethod> defUILoadingMethod => UiOrder;

    public LinkCallBack<SoundClip?> LoadClip(string category, string name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
    {
        Loads.Add((category, name, methods));
        return LinkCallBack<SoundClip?>.DirectExec(Clips.GetValueOrDefault(name));
    }

    public IResourceReleaser getMReleaser_Tag(string prefix)
    {
        Releasers.Add(prefix);
        return new ResourceReleaserBase { sysTag = prefix };
    }

    public IResourceReleaser getCommonABAutoMReleaser(SceneObject owner)
    {
        Releasers.Add("GO:" + owner.Name);
        return new ResourceReleaserBase();
    }
}
