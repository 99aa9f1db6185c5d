/*
 * Builds a complete story environment for tests: a generated asset package, a running asset
 * manager and recording substitutes for the services the story calls. The constructor writes the
 * packs and their list, waits for the manager to finish its setup, and then installs the recorders
 * in the shared NovraServices.Current. A test calls Start, moves time on with Step, Until or
 * ReadUntil, and reads the recorders afterwards. Because host and services are static, worlds must
 * be used one at a time and disposed.
 */
using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Story;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Story;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Story;

/// <summary>
/// A package of story packs (the sample template and chapters, test chapters, generated pictures and sounds) under
/// the game asset manager, with stand-ins for the game's sound, the message boxes, the loading panel, the event-skill
/// cut-scenes and the tutorial flag.
/// </summary>
internal sealed class StoryWorld : IDisposable
{
    public static readonly string SampleStory = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Story");

    /// <summary>
    /// The bundle names registered in the constructor begin with these short names, and their files
    /// lie below the matching resource paths, so an entry here and its Bundle calls have to change
    /// together.
    /// </summary>
    private const string Defs = """
        [
          { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" },
          { "shortName": "avgchapter", "path": "Resources/AvgChapter", "ResBundlePath": "AvgChapter" },
          { "shortName": "avgbackground", "path": "Resources/AvgBackground", "ResBundlePath": "AvgBackground" },
          { "shortName": "textureBundle/charactoricon", "path": "Resources/CharactorIcon", "ResBundlePath": "CharactorIcon" },
          { "shortName": "SkelBundle/Charactor", "path": "Resources/SkelBundle/Charactor", "ResBundlePath": "SkelBundle/Charactor" },
          { "shortName": "soundbundle/bgm", "path": "Resources/Sound/Bgm", "ResBundlePath": "Sound/Bgm" },
          { "shortName": "soundbundle/cv", "path": "Resources/Sound/Cv", "ResBundlePath": "Sound/Cv" },
          { "shortName": "soundbundle/se", "path": "Resources/Sound/Se", "ResBundlePath": "Sound/Se" }
        ]
        """;

    /// <summary>
    /// A minimal character tree named like its bundle, "aki"; SelfObj refers to the root object by
    /// that same name.
    /// </summary>
    internal const string SkeletonTemplate = """
        { "format": 1, "objects": [ { "name": "aki", "rect": { "sizeBeyondAnchors": [200, 300] },
          "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "aki" } } ],
          "children": [ { "name": "Body", "components": [ { "type": "UiImage" } ] }, { "name": "AkiSkeletonView", "rect": { } } ] } ] }
        """;

    private readonly AssetWorld world;

    /// <summary>Builds the package; <paramref name="chapters"/> (name → chapter JSON) join the sample chapters.</summary>
    public StoryWorld(params (string Name, string Json)[] chapters)
    {
        // Filled by the package callback below and written out as the bundle list at its end, so a
        // bundle added after that write would be missing from the package.
        var bundles = new List<BuiltAssetBundle>();
        world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/story.json", Defs);
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            void Bundle(string bundleName, string file, byte[] bytes)
            {
                // Slashes are replaced to get a flat pack name: "soundbundle/se/button_click"
                // becomes "soundbundle_se_button_click".
                var pack = w.PackagedPack(bundleName.Replace('/', '_'), (file, bytes));
                // Keeps what follows the last slash of the pack path. Without a slash LastIndexOf
                // gives -1, the slice starts at 0 and the whole name is kept.
                bundles.Add(new BuiltAssetBundle { bundle_name = bundleName, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] });
            }

            Bundle("ui/novra/cutscene", "resources/ui/novra/cutscene.tree.json", File.ReadAllBytes(Path.Combine(SampleStory, "Novra", "CutScene.tree.json")));
            foreach (var file in Directory.GetFiles(Path.Combine(SampleStory, "Chapters"), "*.chapter.json"))
            {
                // Strips just ".json", so "x.chapter.json" is registered as
                // "avgchapter/x.chapter".
                var name = Path.GetFileName(file)[..^".json".Length];
                Bundle("avgchapter/" + name, "resources/avgchapter/" + name + ".json", File.ReadAllBytes(file));
            }

            foreach (var (name, json) in chapters)
            {
                // Chapters given by a test get the same ".chapter" ending as the sample files:
                // "t_tap" becomes "avgchapter/t_tap.chapter".
                Bundle("avgchapter/" + name + ".chapter", "resources/avgchapter/" + name + ".chapter.json", AssetWorld.Utf8(json));
            }

            foreach (var picture in new[] { "bg_dawn", "bg_hangar", "bg_dusk", "ren_stand" })
            {
                Bundle("avgbackground/" + picture, "resources/avgbackground/" + picture + ".png", TestImages.GradientPng(64, 36));
            }

            Bundle("textureBundle/charactoricon/icon_aki", "resources/charactoricon/icon_aki.png", TestImages.GradientPng(8, 8));
            Bundle("SkelBundle/Charactor/aki", "resources/skelbundle/charactor/aki.tree.json", AssetWorld.Utf8(SkeletonTemplate));
            Bundle("soundbundle/bgm/title_loop", "resources/sound/bgm/title_loop.wav", Wav(0.5));
            Bundle("soundbundle/cv/pilot_a", "resources/sound/cv/pilot_a.wav", Wav(0.2));
            Bundle("soundbundle/cv/pilot_b", "resources/sound/cv/pilot_b.wav", Wav(0.2));
            Bundle("soundbundle/se/button_click", "resources/sound/se/button_click.wav", Wav(0.1));
            // Listed, but its pack is missing: its load fails.
            bundles.Add(new BuiltAssetBundle { bundle_name = "avgchapter/broken.chapter", bundle_path = "$root_path/broken_missing" });
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", new BuiltAssetBundleList { namePathList = bundles }.ToBytes());
        });
        Manager = GameAssetBundleManager.Instance!;
        // Setup ends over several frames, so its answer is collected in a list; the wait is for an
        // answer to arrive, and the assertion after it tells success from failure.
        var ready = AssetWorld.Answer(Manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        Assert.True(ready[0]);
        Common.Current_Lang = Common.Language.Lang_HK;
        // Services are replaced after the manager is ready and before any chapter can start, so a
        // story started through this world meets the recorders from its first frame.
        var services = NovraServices.Current;
        services.Sound = Sound;
        services.MessageBox = Boxes;
        services.Loading = Loading;
        services.EventSkills = Skills;
        // The lambda reads the property at each call, so a test may change Tutorial after the
        // world is built.
        services.IsNewbieStage = () => Tutorial;
    }

    public GameAssetBundleManager Manager { get; }

    public TestHost Test => world.Test;

    public RecordingGameSound Sound { get; } = new();

    public RecordingBoxes Boxes { get; } = new();

    public RecordingLoading Loading { get; } = new();

    public RecordingEventSkill Skills { get; } = new();

    public bool Tutorial { get; set; }

    /// <summary>
    /// Null before a script starts and again after it has ended, which tests use to check that the
    /// host is gone.
    /// </summary>
    public static NovraCaller? Host => NovraCaller.instance;

    /// <summary>
    /// Throws when there is no host or its engine is not there yet; polling code should go through
    /// Host?.Engine as ReadUntil does.
    /// </summary>
    public StoryEngine Engine => Host!.Engine!;

    public void Step(int frames = 1) => Test.StepFrames(frames);

    public void Until(Func<bool> condition, double seconds = 20) => world.Until(condition, 1f / 60f, seconds);

    /// <summary>Starts <paramref name="chapter"/> through the script entry and records what its callback hears.</summary>
    public List<string> Start(string chapter)
    {
        // The list is handed back at once and filled later, as frames run. It hears the first
        // break; later breaks go to the callback given to the resume call.
        var heard = new List<string>();
        NovraCaller.LuaCallStartScript(chapter, heard.Add);
        return heard;
    }

    /// <summary>Clicks pages on until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of real time.</summary>
    /// <remarks>Bounded by the real clock, not by frames: the chapter loads on other threads, which a loaded machine slows.</remarks>
    public void ReadUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            // Checked after the condition, so a condition that already holds passes whatever the
            // time, and a story that is stuck fails here instead of looping for ever.
            Assert.True(DateTime.UtcNow < deadline, "the story did not get there in time");
            // While the chapter loads, and after the host has gone, there is no engine to advance;
            // the loop then just steps frames.
            if (Host?.Engine is { } story)
            {
                story.Advance();
            }

            Step();
        }
    }

    /// <summary>
    /// Makes a 440 Hz tone, so sound files need not be stored with the tests.
    /// </summary>
    public static byte[] Wav(double seconds)
    {
        // The cast drops any fraction of a sample; 0.5 seconds gives 24000 samples.
        var samples = new short[(int)(seconds * 48000)];
        for (var i = 0; i < samples.Length; i++)
        {
            // The peak of 8000 is well inside the range of a short, so the cast cannot overflow.
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 48000));
        }

        // The rate has to match the 48000 used for the count and the sine, or length and pitch
        // would both change.
        return WavFormat.Encode(samples, 1, 48000);
    }

    public void Dispose()
    {
        // The slot is static and outlives this world, so a fresh game sound replaces the recorder
        // before the asset world is torn down.
        NovraServices.Current.Sound = new GameNovraSound();
        world.Dispose();
    }
}

/// <summary>Game volumes by channel, and every whole-volume fade asked for.</summary>
internal sealed class RecordingGameSound : INovraGameSound
{
    /// <summary>
    /// Three different volumes let a test tell which channel was read; a channel without an entry
    /// answers 0.
    /// </summary>
    public Dictionary<int, float> Volumes { get; } = new() { [0] = 0.7f, [1] = 0.8f, [2] = 0.9f };

    public List<(bool In, float Seconds)> Fades { get; } = [];

    /// <summary>
    /// Throws when no fade has been asked for yet.
    /// </summary>
    public (bool In, float Seconds) LastFade => Fades[^1];

    public float GetVolume(int channel) => Volumes.GetValueOrDefault(channel);

    public void TotalVolumeFade(bool isIn, float duration) => Fades.Add((isIn, duration));
}

internal sealed class RecordingBoxes : IMessageBoxManager
{
    public List<MessageBoxManager.MessageBoxPara> Shown { get; } = [];

    public LinkCallBack<bool> ShowMsgbox(MessageBoxManager.MessageBoxPara? para)
    {
        // The box is recorded and answered in the same call with a LinkCallBack built from true,
        // so no test has to press a button.
        Shown.Add(para!);
        return new LinkCallBack<bool>(true);
    }

    /// <summary>
    /// Goes through the other overload, so plain text boxes land in Shown as well.
    /// </summary>
    public LinkCallBack<bool> ShowMsgbox(string contentText) => ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = contentText });

    /// <summary>
    /// Shown therefore holds the boxes not yet removed, and the result is false for one that is not
    /// in the list.
    /// </summary>
    public bool RemoveMsgbox(MessageBoxManager.MessageBoxPara para) => Shown.Remove(para);
}

internal sealed class RecordingLoading : INovraLoading
{
    public List<bool> Calls { get; } = [];

    /// <summary>
    /// Recorded as true, the same as showOrHideLoading with show set, so Calls reads as one
    /// sequence of shown and hidden.
    /// </summary>
    public void showLoading() => Calls.Add(true);

    public void showOrHideLoading(bool show, string text) => Calls.Add(show);
}

/// <summary>Plays a cut-scene for as many frames as <see cref="Frames"/>, recording each.</summary>
internal sealed class RecordingEventSkill : INovraEventSkill
{
    public List<(string Scene, string Skill, float Speed)> Played { get; } = [];

    public int Frames { get; set; } = 3;

    public bool Playing { get; private set; }

    /// <summary>
    /// As an iterator it does nothing until it is first advanced; the scene is recorded and Playing
    /// set at that point, not at the call.
    /// </summary>
    public IEnumerator playEventSkill(string sceneName, string skillName, float timeSpeed)
    {
        Played.Add((sceneName, skillName, timeSpeed));
        Playing = true;
        // With Frames at 3 the routine yields three times, and the fourth advance clears Playing
        // and ends it.
        for (var i = 0; i < Frames; i++)
        {
            yield return null;
        }

        Playing = false;
    }
}
