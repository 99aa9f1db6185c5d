/*
 * Covers the story engine's sound groups and its loading of files through the FindAsset hook. For
 * sound, Sounding starts an engine whose music, voice and effect are tones of different pitch, so
 * each group can be measured by its frequency in the recorded output. For files, Counting objects
 * note failures and unloads while a chapter is booted, played and removed. Hooks and error
 * handlers are set before Boot, since that is when the files are requested.
 */
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Tests.Audio;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

public sealed class StorySoundAndFileTests
{
    /// <summary>
    /// Maps the names used in rows to file names; the hook in Sounding is asked for the file names.
    /// </summary>
    private static readonly object SoundFiles = new { sounds = new { music = "bgm.wav", line = "voice.wav", hit = "se.wav" } };

    private static StoryEngine Sounding(IEnumerable<Dictionary<string, string>> rows)
    {
        Mixing.Heard();
        // The music clip is much shorter than the other two, so it is still heard in the later
        // measuring windows only because it repeats.
        var clips = new Dictionary<string, SoundClip>
        {
            ["bgm.wav"] = Sounds.Tone(400, 0.25),
            ["voice.wav"] = Sounds.Tone(1000, 5),
            ["se.wav"] = Sounds.Tone(700, 5),
        };
        var engine = new SceneObject("story").Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Server;
        // The indexer throws for a name that is not in the table, so a request for an unexpected
        // file fails the test.
        engine.Files.FindAsset = (_, info, _) => new ClipFile(info, clips[info.Name]);
        var set = new StoryChapterSet();
        set.Add(Chapter(rows, files: SoundFiles));
        engine.Boot(set);
        engine.StartScenario("start");
        return engine;
    }

    /// <summary>
    /// The third row has an empty command name and is a page: it carries text and the voice that
    /// goes with it.
    /// </summary>
    private static IEnumerable<Dictionary<string, string>> AllThree() =>
        [Row("Bgm", ("Arg1", "music")), Row("Se", ("Arg1", "hit")), Row("", ("Text", "台詞"), ("Voice", "line"))];

    [Fact]
    public void MasterZero_SilencesAllGroups_GroupHalfHalvesTheMusicAtOnce()
    {
        using var test = new TestHost();
        var engine = Sounding(AllThree());
        // 31 frames of 1/60 second give about 0.52 seconds of sound, just enough for the window
        // from 0.1 to 0.5.
        test.StepFrames(31);
        var audio = test.Audio!;
        // Kept as the reference, because the next check compares the music with its own earlier
        // level.
        var full = AudioProbe.ToneLevel(audio, 400, 0.1, 0.5);
        Assert.InRange(AudioProbe.ToneLevel(audio, 1000, 0.1, 0.5), 0.4, 0.6);
        Assert.InRange(AudioProbe.ToneLevel(audio, 700, 0.1, 0.5), 0.4, 0.6);

        engine.Sound.SetGroupVolume("Bgm", 0.5f);
        test.StepFrames(30);
        // The volume changed at about 0.52 seconds and 61 frames reach 1.02, so the window from
        // 0.6 to 1.0 lies wholly after the change.
        Assert.InRange(AudioProbe.ToneLevel(audio, 400, 0.6, 1.0) / full, 0.45, 0.55);

        engine.Sound.MasterVolume = 0;
        test.StepFrames(30);
        // Measures the whole mix and not one pitch, so a sound left over in any group would be
        // noticed.
        Assert.True(AudioProbe.Rms(audio, 1.05, 1.5) < 1e-3);
    }

    [Fact]
    public void PageVoice_PlaysInTheVoiceGroup_AndStopVoiceStopsIt()
    {
        using var test = new TestHost();
        var engine = Sounding(AllThree());
        test.StepFrames(2);
        Assert.True(engine.Sound.VoicePlaying);

        // Set after two frames, about 0.03 seconds in, so the window starting at 0.1 hears only
        // the muted voice.
        engine.Sound.SetGroupVolume("Voice", 0);
        test.StepFrames(30);
        Assert.True(AudioProbe.ToneLevel(test.Audio!, 1000, 0.1, 0.5) < 0.01);

        engine.Sound.StopVoice(0);
        Assert.False(engine.Sound.VoicePlaying);
    }

    [Fact]
    public void ServerLoading_AsksTheHookPerFile_AFailingFileStillRunsItsRow_DroppedChaptersUnloadOnce()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var asked = new List<StoryFileInfo>();
        var made = new List<Counting>();
        var engine = new SceneObject("story").Add<StoryEngine>();
        engine.Files.LoadType = StoryLoadType.Server;
        engine.Files.FindAsset = (_, info, _) =>
        {
            asked.Add(info);
            var file = new Counting(info, fail: info.Name == "bg/hangar.png");
            made.Add(file);
            return file;
        };
        var set = new StoryChapterSet();
        set.Add(Chapter([Row("Bg", ("Arg1", "hangar"), ("Arg6", "0")), Page("after")]));
        engine.Boot(set);
        test.Step();
        Assert.False(engine.BootLoading);

        // Both files are asked for although no row uses sky: requests follow the chapter's file
        // table, one for each entry.
        Assert.Equal([new("bg/sky.png", StoryFileType.Texture), new("bg/hangar.png", StoryFileType.Texture)], asked);
        Assert.Equal([false, true], made.Select(f => f.IsLoadError));
        Assert.Equal(["story file failed to load: bg/hangar.png"], log.Texts(LogKind.Error));

        engine.StartScenario("start");
        test.Step();
        Assert.Equal("after", engine.Stage.PageText);
        // The background keeps the failed file object, so the row ran and the scenario went on
        // without a picture.
        Assert.Same(made[1], engine.Stage.Background("Bg")[0].File);

        engine.RemoveChapter("fixture");
        engine.Files.UnloadUnused();
        // Repeated to show that a file already unloaded is not unloaded a second time.
        engine.Files.UnloadUnused();
        Assert.Equal([1, 1], made.Select(f => f.Unloads));
    }

    [Fact]
    public void ServerLoading_WithoutAHook_FailsEveryFile_AndCallsInitErrorOnce()
    {
        using var test = new TestHost();
        var engine = new SceneObject("story").Add<StoryEngine>();
        var errors = 0;
        engine.Files.LoadType = StoryLoadType.Server;
        engine.Files.InitError += () => errors++;
        var set = new StoryChapterSet();
        set.Add(Chapter([Page("a")]));

        engine.Boot(set);
        test.Step();

        // Two files fail below, yet the event is raised once and not once per file.
        Assert.Equal(1, errors);
        Assert.True(engine.Files.Peek("bg/sky.png")!.IsLoadError);
        Assert.True(engine.Files.Peek("bg/hangar.png")!.IsLoadError);
    }

    /// <summary>
    /// Holds its clip from construction, so the load check can report success straight away.
    /// </summary>
    private sealed class ClipFile : StoryFile
    {
        public ClipFile(StoryFileInfo info, SoundClip clip)
            : base(info) => Sound = clip;

        public override bool CheckCacheOrLocal() => Done(true);
    }

    /// <summary>
    /// The fail flag decides the result of the load check and so what IsLoadError returns. Unload
    /// only counts and does not call the base method.
    /// </summary>
    private sealed class Counting(StoryFileInfo info, bool fail) : StoryFile(info)
    {
        public int Unloads { get; private set; }

        public override bool CheckCacheOrLocal() => Done(!fail);

        public override void Unload() => Unloads++;
    }
}
