/*
 * Drives NovraCaller, the host that plays story chapters, through whole chapters and checks what
 * its caller hears, shows and plays. Each test opens a StoryWorld, starts a chapter by name and
 * gets a list that collects the strings passed to the callback: a break's name when the story
 * stops there, an empty string when it ends. A stopped story goes on only when it is resumed with
 * a new callback. The tests step frames until a condition holds, then compare the host, the
 * engine's stage and sound, and the captured log. Chapters come from the inline JSON here or from
 * the sample bundles.
 */
using Ferrum.Client.Story;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Story;

[Collection(nameof(Common))]
public sealed class NovraCallerTests
{
    /// <summary>
    /// Two named breaks split the rows into three stretches, so a full run is heard as WaveStart1,
    /// WaveEnd1 and an empty string. Some tests rename the chapter or its second break by text
    /// replacement, so those words must stay unique to their purpose.
    /// </summary>
    internal const string Waves = """
        { "format": 1, "name": "t_waves", "files": {},
          "scenarios": [ { "label": "t_waves", "rows": [
            { "Text": "開場" },
            { "command": "Break", "Text": "WaveStart1" },
            { "Text": "第一波" },
            { "command": "Break", "Text": "WaveEnd1" },
            { "Text": "結束" },
            { "command": "End" } ] } ] }
        """;

    /// <summary>
    /// Has no break, so a skip can only run to the end. The Bg row comes first and gives no fade
    /// time, which is what the blocker test depends on.
    /// </summary>
    private const string Pages = """
        { "format": 1, "name": "t_pages", "files": { "textures": { "dusk": "avgbackground/bg_dusk.png" } },
          "scenarios": [ { "label": "t_pages", "rows": [
            { "command": "Bg", "Arg1": "dusk" },
            { "Text": "一" }, { "Text": "二" }, { "Text": "三" },
            { "command": "End" } ] } ] }
        """;

    /// <summary>
    /// The music, effect and voice volumes expected while the story's groups are untouched. They
    /// are compared exactly, as the tuple that Groups returns.
    /// </summary>
    private const float Bgm = 0.7f;
    private const float Se = 0.8f;
    private const float Cv = 0.9f;

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void AnEmptyOrZeroChapter_EndsAtOnce_TellsEmpty_AndDestroysTheHost(string chapter)
    {
        // The host reference is read in the same frame in which the callback was heard, and must
        // be null already. The component itself is searched for only after one more frame.
        using var world = new StoryWorld();
        var heard = world.Start(chapter);
        world.Until(() => heard.Count > 0);
        var host = StoryWorld.Host;
        Assert.Equal([""], heard);
        Assert.Null(host);
        world.Step();
        Assert.Empty(SceneObject.FindAll<NovraCaller>(includeInactive: true));
    }

    [Fact]
    public void ASecondStartWhileTheTemplateLoads_IsDropped()
    {
        using var world = new StoryWorld(("t_waves", Waves));
        using var log = new LogCapture();
        var first = world.Start("t_waves");
        var second = world.Start("t_waves");
        world.ReadUntil(() => first.Count > 0);
        // Ten further frames give the dropped start a chance to call back wrongly before its list
        // is checked.
        world.Step(10);

        Assert.Equal(["WaveStart1"], first);
        Assert.Empty(second);
        // The line is logged for both calls, so the refusal comes after it; the single NovraCaller
        // found below shows that only one host was made.
        Assert.Equal(2, log.Texts(LogKind.Log).Count(t => t == "Create novra"));
        Assert.Single(SceneObject.FindAll<NovraCaller>(includeInactive: true));
    }

    [Fact]
    public void AtAWaveBreak_TheStoryHidesAndIsMuted_ThenResumesWithVoicesOverTheGamesMusic_AndAtTheEndBattleWithItsOwnMusic()
    {
        // Turns the second break into EndBattle, so the chapter stops once at a wave and once at
        // the end of the battle. The two resumes are expected to treat the music differently.
        using var world = new StoryWorld(("t_battle", Waves.Replace("t_waves", "t_battle").Replace("WaveEnd1", "EndBattle")));
        var heard = world.Start("t_battle");
        world.ReadUntil(() => heard.Count > 0);
        var host = StoryWorld.Host!;
        var sound = world.Engine.Sound;

        Assert.Equal(["WaveStart1"], heard);
        Assert.Equal("WaveStart1", host.pre_breakPoint);
        Assert.False(host.breakHiddenObj[0].IsSelfActive);
        Assert.True(host.skipBlock!.IsSelfActive);
        // The mute works through the master volume alone: the three group volumes keep their
        // values, so a resume has only the master to raise.
        Assert.Equal(0, sound.MasterVolume);
        Assert.Equal((true, 0.8f), world.Sound.LastFade);
        Assert.Equal((Bgm, Se, Cv), Groups(sound));

        var next = new List<string>();
        NovraCaller.LuaCallResumeAction(next.Add);
        Assert.All(host.breakHiddenObj, o => Assert.True(o.IsSelfActive));
        Assert.False(host.skipBlock.IsSelfActive);
        Assert.Equal(1, sound.MasterVolume);
        // After a wave the story's own music group goes to 0 while effects and voices keep their
        // volumes, and the last fade is still the one that brought the game's sound in.
        Assert.Equal((0f, Se, Cv), Groups(sound));
        Assert.Equal((true, 0.8f), world.Sound.LastFade);

        world.ReadUntil(() => next.Count > 0);
        Assert.Equal(["EndBattle"], next);
        var end = new List<string>();
        host.ResumeAction(end.Add);
        // Resuming from EndBattle gives the story its music back, 0 to 0.7, and fades the game's
        // sound out, as the false in LastFade shows.
        Assert.Equal((Bgm, Se, Cv), Groups(sound));
        Assert.Equal(1, sound.MasterVolume);
        Assert.Equal((false, 0.8f), world.Sound.LastFade);

        world.ReadUntil(() => end.Count > 0);
        Assert.Equal([""], end);
        Assert.Null(StoryWorld.Host);
    }

    [Fact]
    public void InTheTutorialStage_AShownStoryHasNoMusic_AndTheGameIsNeverFadedOut()
    {
        using var world = new StoryWorld(("t_battle", Waves.Replace("t_waves", "t_battle").Replace("WaveEnd1", "EndBattle")));
        // Set before the start so that it covers both resumes, the one after the wave and the one
        // after EndBattle.
        world.Tutorial = true;
        var heard = world.Start("t_battle");
        world.ReadUntil(() => heard.Count > 0);
        var end = new List<string>();
        var next = new List<string>();
        NovraCaller.LuaCallResumeAction(next.Add);
        world.ReadUntil(() => next.Count > 0);
        StoryWorld.Host!.ResumeAction(end.Add);

        // In an ordinary stage the music group would be back at 0.7 after EndBattle; here it stays
        // at 0, and no recorded fade goes out.
        Assert.Equal(0f, world.Engine.Sound.GetGroupVolume("Bgm"));
        Assert.Equal(1, world.Engine.Sound.MasterVolume);
        Assert.DoesNotContain(world.Sound.Fades, f => !f.In);
    }

    [Fact]
    public void ASecondSkipIsIgnored_AndASkipThatNeverReachesABreak_KicksTheEngine31Times2sApart_ThenStops()
    {
        using var world = new StoryWorld(("t_pages", Pages));
        using var log = new LogCapture();
        var heard = world.Start("t_pages");
        world.Until(() => StoryWorld.Host?.curChapterName == "t_pages");
        var host = StoryWorld.Host!;
        // The second click must change nothing: the wait is still on after both, and the skip
        // block is still hidden 30 frames later.
        host.OnSkipClick();
        host.OnSkipClick();
        Assert.True(host.waitingIsSkip);
        world.Step(30);
        Assert.False(host.skipBlock!.IsSelfActive);

        // The engine's skip flag comes from the skip control, not from the host.
        world.Engine.SkipAll();
        // Ending the scenario and stopping the host's current routine leaves nothing that could
        // reach a break, so the skip's wait can only time out.
        world.Engine.EndScenario();
        host.StopRoutine(host.curCoroutine);
        var kicks = new List<(string Text, double At)>();
        using var sink = new KickSink(kicks, world);
        // At 60 frames a second this is 70 s. The 31 kicks, 2 s apart, need about 62 s, so there
        // is room left in which a 32nd would show up.
        for (var i = 0; i < 60 * 70; i++)
        {
            world.Step();
        }

        Assert.True(host.skipBlock.IsSelfActive);
        Assert.Equal(Enumerable.Range(1, 31).Select(i => "waitingIsSkip time out!!!!!" + i), kicks.Select(k => k.Text));
        // Pairs each kick with the next one. The extra 0.05 s allows for a kick landing on the
        // first frame after its 2 s are over.
        Assert.All(kicks.Zip(kicks.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 2.0, 2.05));
        // Giving up ends the kicks but does not clear the flag.
        Assert.True(host.waitingIsSkip);
    }

    [Fact]
    public void TheSkipButton_RunsTheChapterToItsEnd_AndTheHostGoes()
    {
        // Goes through the stage's own skip control instead of OnSkipClick, so the whole path from
        // the button to the final callback is covered.
        using var world = new StoryWorld(("t_pages", Pages));
        var heard = world.Start("t_pages");
        world.Until(() => StoryWorld.Host?.curChapterName == "t_pages");
        StoryStageView.For(world.Engine).SkipControl.Clicked.Invoke();
        world.Until(() => heard.Count > 0, 2);
        Assert.Equal([""], heard);
        Assert.Null(StoryWorld.Host);
    }

    [Fact]
    public void ABackgroundRowWithoutAFadeTime_ShowsTheBlockerFirst_AndHoldsTheRowsFor0point2s()
    {
        using var world = new StoryWorld(("t_pages", Pages));
        world.Start("t_pages");
        world.Until(() => StoryWorld.Host?.curChapterName == "t_pages");
        var host = StoryWorld.Host!;
        Assert.False(host.bgBlockObj!.IsSelfActive);
        world.Step();
        Assert.True(host.bgBlockObj.IsSelfActive);
        // At 60 frames a second 0.2 s is 12 frames. One frame has passed already, so ten more make
        // 11 and the page is still empty; four more make 15 and the first text is there.
        world.Test.StepFrames(10);
        Assert.Equal(string.Empty, world.Engine.Stage.PageText);
        world.Test.StepFrames(4);
        Assert.Equal("一", world.Engine.Stage.PageText);
    }

    [Fact]
    public void Restart_TellsEmptyInTheCall_ThenTheFirstBreakInTheNextFrameBeforeTheCallersRoutine_AndStaysHidden()
    {
        using var world = new StoryWorld(("t_waves", Waves));
        var heard = world.Start("t_waves");
        world.ReadUntil(() => heard.Count > 0);
        var host = StoryWorld.Host!;
        // The wave callback adds to the same list, which lets the last assertion prove that the
        // restart reports only through restartCallBack and not through this older callback.
        NovraCaller.LuaCallResumeAction(heard.Add);
        world.ReadUntil(() => heard.Count > 1);
        Assert.Equal(["WaveStart1", "WaveEnd1"], heard);

        // The battle's side: it stores what it is told, and a routine of its own looks each frame.
        string? breakPoint = null;
        var seen = new List<string?>();
        host.restartCallBack = bp => breakPoint = bp;
        var battle = new SceneObject("Battle").Add<StoryWorldProbe>();
        battle.Look = () => seen.Add(breakPoint);
        NovraCaller.Restart();
        // The empty string arrives inside the Restart call, before any frame has run, so the
        // battle's side forgets the old break at once.
        Assert.Equal(string.Empty, breakPoint);
        Assert.Equal(string.Empty, host.pre_breakPoint);
        // The probe's routine yields before it first looks, so its first look falls in the next
        // frame, the one in which the restarted story reaches WaveStart1.
        battle.Begin();
        world.Step();

        Assert.Equal("WaveStart1", breakPoint);
        // The probe already sees the new name in that same frame, so the break must be told before
        // the caller's routine runs. With the opposite order, seen would end with an empty string.
        Assert.Equal("WaveStart1", seen[^1]);
        Assert.Equal("WaveStart1", host.pre_breakPoint);
        Assert.False(host.restartAfterBegin);
        Assert.False(host.breakHiddenObj[0].IsSelfActive);
        Assert.Equal(0, world.Engine.Sound.MasterVolume);
        world.Step(20);
        Assert.Equal("開場", world.Engine.Stage.PageText);
        Assert.Equal(["WaveStart1", "WaveEnd1"], heard);
    }

    [Fact]
    public void AnEventSkillRow_PlaysHidden_ThenShowsAgain_AndPassesOverWhileSkipping()
    {
        using var world = new StoryWorld();
        var heard = world.Start("c01_02");
        world.ReadUntil(() => heard.Count > 0);
        NovraCaller.LuaCallResumeAction(heard.Add);
        world.ReadUntil(() => heard.Count > 1);
        Assert.Equal(["WaveStart1", "WaveEnd1"], heard);
        var host = StoryWorld.Host!;
        // Makes the fake cut-scene last a few frames, long enough to observe the hidden story
        // while it plays.
        world.Skills.Frames = 5;
        NovraCaller.LuaCallResumeAction(heard.Add);
        world.Step();

        Assert.Equal([("eskill_sample_3d", "全軍鼓舞", 1f)], world.Skills.Played);
        Assert.True(world.Skills.Playing);
        Assert.False(host.breakHiddenObj[0].IsSelfActive);
        world.Until(() => !world.Skills.Playing);
        // The story is shown again a frame after the skill stops, so the test steps once more
        // before it looks.
        world.Step();
        Assert.True(host.breakHiddenObj[0].IsSelfActive);
        Assert.Equal("做得好，最後一擊交給我。", world.Engine.Stage.PageText);

        // Replayed while skipping, the row passes without a cut-scene.
        host.restartCallBack = _ => { };
        // The restart needs a callback that accepts its reports; it is taken off again once the
        // call has returned.
        NovraCaller.Restart();
        host.restartCallBack = null;
        world.Step();
        // Skipping is asked for again after each resume, so that the flag is on when the event
        // skill row is reached whatever a break does to it. Played still holding one entry shows
        // that the row passed without starting the skill.
        world.Engine.SkipAll();
        NovraCaller.LuaCallResumeAction(_ => { });
        world.Engine.SkipAll();
        world.Step(3);
        NovraCaller.LuaCallResumeAction(_ => { });
        world.Engine.SkipAll();
        world.Step(3);
        Assert.Single(world.Skills.Played);
    }

    [Fact]
    public void AChapterMissingFromTheBundles_EndsWithItsError_AndAFailedFile_ShowsABoxWhoseCancelEndsTheStory()
    {
        using var world = new StoryWorld();
        using var log = new LogCapture();
        // The first chapter is absent from the bundles, the second is found but fails to load.
        // Only the second is left waiting on its box, and the box's cancel action is what ends it.
        var missing = world.Start("nothere");
        world.Until(() => missing.Count > 0);
        Assert.Equal([""], missing);
        Assert.Contains("Novra chapter not found storyID: nothere\nStart get chapter", log.Texts(LogKind.Error));
        Assert.Contains("new Novra chapter not found in bundle storyID: nothere", log.Texts(LogKind.Error));
        // The loading screen is raised once and lowered once, so a failed load does not leave it
        // up.
        Assert.Equal([true, false], world.Loading.Calls);
        world.Step();

        Assert.Equal("error unable to load: avgchapter/nothere.chapter.asset", world.Boxes.Shown[0].contentText);
        var broken = world.Start("broken");
        // The missing chapter has already shown one box, so the wait is for a second.
        world.Until(() => world.Boxes.Shown.Count > 1);
        var box = world.Boxes.Shown[^1];
        Assert.Equal("error unable to load: avgchapter/broken.chapter.asset", box.contentText);
        Assert.Contains("file.IsLoadError", log.Texts(LogKind.Error));
        world.Step(5);
        box.cancelAction!();
        Assert.Contains("", broken);
        Assert.Null(StoryWorld.Host);
    }

    /// <summary>
    /// Each case holds a character that would make the name a path: a slash, a colon or a
    /// backslash, the first also with a step to the parent folder.
    /// </summary>
    [Theory]
    [InlineData("../c01_02")]
    [InlineData("avgchapter/c01_02")]
    [InlineData("c:c01_02")]
    [InlineData("a\\b")]
    public void AChapterNameThatIsNotPlain_IsRefusedBeforeAnyLoad(string name)
    {
        using var world = new StoryWorld();
        using var log = new LogCapture();
        var heard = world.Start(name);
        world.Until(() => heard.Count > 0);
        Assert.Equal([""], heard);
        Assert.Contains("new Novra chapter not found in bundle storyID: " + name, log.Texts(LogKind.Error));
        // A load would write this line and touch the loading screen; neither happens, so the name
        // is refused earlier, yet the caller still hears the empty string.
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.StartsWith("Load DorvaObject", StringComparison.Ordinal));
        Assert.Empty(world.Loading.Calls);
    }

    [Fact]
    public void ATemplateThatFailsToLoad_LogsItClearsTheFlagAndTellsEmpty()
    {
        using var world = new StoryWorld();
        using var log = new LogCapture();
        var services = NovraServices.Current;
        var real = services.Assets;
        // NovraServices.Current is shared, so the real assets must go back in the finally block or
        // later tests would load no template.
        services.Assets = new NoTemplate(real);
        try
        {
            var heard = world.Start("c01_02");
            world.Until(() => heard.Count > 0);
            Assert.Equal([""], heard);
            Assert.Contains("Create novra failed: Novra/CutScene", log.Texts(LogKind.Error));
            // The flag is static, so if it stayed set it would outlive this failed start.
            Assert.False(NovraCaller.novraCreating);
        }
        finally
        {
            services.Assets = real;
        }
    }

    [Fact]
    public void DisablingWithACallbackSet_LogsTheWarningError()
    {
        using var world = new StoryWorld(("t_waves", Waves));
        using var log = new LogCapture();
        var heard = world.Start("t_waves");
        world.ReadUntil(() => heard.Count > 0);
        StoryWorld.Host!.Enabled = false;
        // The filter keeps every error with this prefix, so the comparison also proves that there
        // is exactly one. The plain line without question marks goes to the ordinary log.
        Assert.Equal(["Novra Disabled????????"], log.Texts(LogKind.Error).Where(t => t.StartsWith("Novra Disabled", StringComparison.Ordinal)));
        Assert.Contains("Novra Disabled", log.Texts(LogKind.Log));
    }

    [Fact]
    public void TheGrayOutReceiver_TakesArg3AsTheExemptList_AndNoneWhenItIsAbsent()
    {
        // Arg3 is split at the comma and the blank after it is dropped, giving "aki" and "ren".
        // The second message has no Arg3 and must empty the list, not leave it as it was.
        const string Chapter = """
            { "format": 1, "name": "t_grey", "files": {}, "scenarios": [ { "label": "t_grey", "rows": [
              { "command": "SendMessage", "Arg1": "CharaLayer", "Arg2": "ChangeNoGrayoutCharacter", "Arg3": "aki, ren" },
              { "Text": "一" },
              { "command": "SendMessage", "Arg1": "CharaLayer", "Arg2": "ChangeNoGrayoutCharacter" },
              { "Text": "二" }, { "command": "End" } ] } ] }
            """;
        using var world = new StoryWorld(("t_grey", Chapter));
        world.Start("t_grey");
        world.Until(() => StoryWorld.Host?.Engine?.Stage.PageText == "一");
        // Sorted before comparing, so the test does not depend on the order in which the names are
        // held.
        Assert.Equal(["aki", "ren"], world.Engine.Stage.NoGrayoutCharacters.Order());
        world.ReadUntil(() => world.Engine.Stage.PageText == "二");
        Assert.Empty(world.Engine.Stage.NoGrayoutCharacters);
    }

    [Fact]
    public void TheNextHostStartsOnAnEmptyStage_WithoutTheLastChaptersPageBackgroundSkipOrChapters()
    {
        using var world = new StoryWorld(("t_pages", Pages), ("t_waves", Waves));
        var first = world.Start("t_pages");
        world.ReadUntil(() => StoryWorld.Host?.Engine?.Stage.PageText == "三");
        var firstStage = world.Engine.Stage;
        world.Engine.SkipAll();
        world.ReadUntil(() => first.Count > 0);
        Assert.Equal([""], first);
        // The old stage still holds its last page, so the empty page checked below comes from a
        // new stage and not from clearing this one.
        Assert.Equal("三", firstStage.PageText);

        // The loading frames of the next chapter draw the new host's stage before its first row runs.
        var second = world.Start("t_waves");
        // Stops as soon as the engine exists, before the first row runs, because leftovers would
        // be visible only in those loading frames.
        world.Until(() => StoryWorld.Host?.Engine is not null);
        var story = world.Engine;
        Assert.NotSame(firstStage, story.Stage);
        Assert.Equal(string.Empty, story.Stage.PageText);
        Assert.Empty(story.Stage.Background(StoryStage.DefaultLayer));
        Assert.False(story.Config.Skip);
        Assert.False(story.HasScenario("t_pages"));

        world.Until(() => story.Stage.PageText.Length > 0);
        Assert.Equal("開場", story.Stage.PageText);
        Assert.Empty(second);
    }

    [Fact]
    public void ThePrologue_PlaysEveryRowToItsEnd()
    {
        using var world = new StoryWorld();
        using var log = new LogCapture();
        var heard = world.Start("c01_01");
        world.ReadUntil(() => heard.Count > 0, 60);
        Assert.Equal([""], heard);
        // A row that is unknown or refused is only logged and the chapter still ends normally, so
        // the callback alone would not reveal it.
        Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("unknown story command", StringComparison.Ordinal) || t.StartsWith("story message refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Languages 1 and 2 have scenario names; the other two cases, 3 and 0, come back as the number
    /// in text.
    /// </summary>
    [Theory]
    [InlineData(1, "CHT")]
    [InlineData(2, "CHS")]
    [InlineData(3, "3")]
    [InlineData(0, "0")]
    public void TheLanguageName_IsTheScenarioNameOrTheNumber(int lang, string name) => Assert.Equal(name, NovraCaller.LangName(lang));

    private static (float, float, float) Groups(StorySound sound) =>
        (sound.GetGroupVolume("Bgm"), sound.GetGroupVolume("Se"), sound.GetGroupVolume("Voice"));

    /// <summary>
    /// Passes each call to the real assets except the load of the UI template, so the failure can
    /// only come from the template.
    /// </summary>
    private sealed class NoTemplate(INovraAssets inner) : INovraAssets
    {
        public Ferrum.Foundation.Collections.IResourceReleaser getMReleaser_Tag(string prefix) => inner.getMReleaser_Tag(prefix);

        public Ferrum.Foundation.Collections.IResourceReleaser getMReleaser(SceneObject owner) => inner.getMReleaser(owner);

        /// <summary>
        /// Swaps in a name that does not exist instead of faking a result, so the real loader
        /// produces the failure.
        /// </summary>
        public Ferrum.Foundation.Async.LinkCallBack<Ferrum.Runtime.Templates.ObjectTemplate?> UILoadByName(string name, Ferrum.Foundation.Collections.IResourceReleaser releaser) =>
            inner.UILoadByName("NoSuch/Template", releaser);

        public Ferrum.Foundation.Async.LinkCallBack<Ferrum.Client.Assets.ResourcesResult<T>> loadResource<T>(string cat, string name, Ferrum.Foundation.Collections.IResourceReleaser releaser)
            where T : class => inner.loadResource<T>(cat, name, releaser);

        public bool isResourceCached(string cat, string name) => inner.isResourceCached(cat, name);

        public bool HasEntry(string cat, string name) => inner.HasEntry(cat, name);

        public string BundleName2Cat(string bundleName) => inner.BundleName2Cat(bundleName);

        public string BundleName2Name(string bundleName, string cat) => inner.BundleName2Name(bundleName, cat);
    }

    /// <summary>
    /// Records the time of each skip time-out message as it is logged. It listens from construction
    /// until disposal, so it must be disposed or it would go on receiving lines from later tests.
    /// </summary>
    private sealed class KickSink : ILogSink, IDisposable
    {
        private readonly List<(string, double)> into;
        private readonly StoryWorld world;

        public KickSink(List<(string, double)> into, StoryWorld world)
        {
            this.into = into;
            this.world = world;
            Log.AddSink(this);
        }

        public void Write(LogKind kind, string text, string trace)
        {
            if (text.StartsWith("waitingIsSkip", StringComparison.Ordinal))
            {
                into.Add((text, Ferrum.Runtime.Timing.Clock.RealTime));
            }
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}

/// <summary>A routine host that calls <see cref="Look"/> once a frame in the routines phase.</summary>
internal sealed class StoryWorldProbe : Component
{
    public Action? Look { get; set; }

    public void Begin() => StartRoutine(Watch());

    private System.Collections.IEnumerator Watch()
    {
        // Yields before each look, so nothing is called in the frame of Begin itself. Look is read
        // anew each time and may be null.
        while (true)
        {
            yield return null;
            Look?.Invoke();
        }
    }
}
