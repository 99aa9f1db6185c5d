/*
 * Checks how the story engine turns chapter rows into stage state over frames. Tests open a
 * TestHost, build the engine with Started, step frames, call Advance as the reader's click and
 * read engine.Stage. Rows run one after another within a frame until one has to wait, such as a
 * page, a Wait or a fade, so several effects can show after a single step. StoryTextTests covers
 * the way from the stage to a label.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

public sealed class StoryEngineTests
{
    [Fact]
    public void Page_TypesAtFortyASecond_FirstClickCompletes_SecondMovesOn()
    {
        using var test = new TestHost();
        var engine = Started([Page("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", "艾莉"), Page("下一頁")]);

        test.Step();
        // The step before this one starts the page; 0.25 seconds at 40 a second then types 10 of
        // its 40 characters.
        test.Step(0.25f);
        Assert.Equal(("艾莉", 10), (engine.Stage.Name, engine.Stage.Typed));
        engine.Advance();
        test.Step();
        Assert.Equal(40, engine.Stage.Typed);
        // Thirty frames without a click show that a completed page stays.
        test.StepFrames(30);
        Assert.Equal("艾莉", engine.Stage.Name);

        engine.Advance();
        test.Step();
        Assert.Equal("下一頁", engine.Stage.PageText);
    }

    [Fact]
    public void StartScenario_RunsNoRow_FirstRowRunsInTheNextFrame()
    {
        using var test = new TestHost();
        var engine = Started([Page("first")]);

        Assert.Equal(string.Empty, engine.Stage.PageText);
        test.Step();
        Assert.Equal("first", engine.Stage.PageText);
    }

    [Fact]
    public void RowsThatNeverWait_RunAThousandAFrame()
    {
        using var test = new TestHost();
        var engine = Started(Enumerable.Range(0, 5000).Select(_ => Row("CharaOff")));

        // Four frames run 4000 of the 5000 rows; the fifth runs the last 1000 and sets the end in
        // the same frame.
        test.StepFrames(4);
        Assert.False(engine.ScenarioEnded);
        test.Step();
        Assert.True(engine.ScenarioEnded);
    }

    [Fact]
    public void Wait_HoldsForOneSecondOfRealTime_AlsoAtTimeScaleZero()
    {
        using var test = new TestHost();
        Clock.Rate = 0;
        var engine = Started([Row("Wait", ("Arg6", "1")), Page("after")]);

        // Arg6 holds the seconds. The checks after 59 and 62 frames bracket the wait, with slack
        // for the frame that starts the row.
        test.StepFrames(59);
        Assert.Equal(string.Empty, engine.Stage.PageText);
        test.StepFrames(3);
        Assert.Equal("after", engine.Stage.PageText);
    }

    [Fact]
    public void EndOfRows_SetsScenarioEnded_AndStartingAgainStartsOver()
    {
        using var test = new TestHost();
        var engine = Started([Row("Chara", ("Arg1", "a"), ("Arg6", "0")), Row("End"), Row("Chara", ("Arg1", "never"))]);

        test.Step();
        Assert.True(engine.ScenarioEnded);
        Assert.DoesNotContain(engine.Stage.Characters, c => c.Label == "never");

        engine.Stage.NoGrayoutCharacters.Clear();
        Assert.True(engine.StartScenario("start"));
        // Starting clears the flag at once, before a row has run.
        Assert.False(engine.ScenarioEnded);
        test.Step();
        Assert.True(engine.ScenarioEnded);
    }

    [Fact]
    public void FadeOutThenIn_DriveTheCoverAlpha_ZeroOneZero()
    {
        using var test = new TestHost();
        var engine = Started([Row("FadeOut", ("Arg1", "#FF8000"), ("Arg6", "0.5")), Row("FadeIn", ("Arg6", "0.5"))]);

        test.Step();
        test.Step(0.25f);
        Assert.Equal(0.25f / 0.5f, engine.Stage.FadeAlpha, 3);
        Assert.Equal(new Ferrum.Runtime.Maths.Rgba(1, 128 / 255f, 0), engine.Stage.FadeColour);
        test.Step(0.25f);
        Assert.Equal(1f, engine.Stage.FadeAlpha);
        // The fade-in starts in the frame where the fade-out ends, so the next 0.25 seconds
        // already bring the alpha from 1 to 0.5.
        test.Step(0.25f);
        Assert.Equal(0.5f, engine.Stage.FadeAlpha, 3);
        test.Step(0.25f);
        test.Step();
        Assert.Equal((0f, true), (engine.Stage.FadeAlpha, engine.ScenarioEnded));
    }

    [Fact]
    public void Background_CrossfadesOverItsFade_AndTurnsEventModeOff()
    {
        using var test = new TestHost();
        var engine = Started([Row("Bg", ("Arg1", "sky"), ("Arg6", "0")), Row("Bg", ("Arg1", "hangar"), ("Arg6", "0.5")), Page("end")], e => e.EventMode = true);

        test.Step();
        // The first picture has fade 0 and is placed at once, so the second begins its fade in the
        // same frame. After 0.25 of 0.5 seconds both are at 0.5; when the fade ends, the old one
        // is dropped.
        test.Step(0.25f);
        Assert.False(engine.EventMode);
        var pictures = engine.Stage.Background("Bg");
        Assert.Equal([("sky", 0.5f), ("hangar", 0.5f)], pictures.Select(p => (p.Label, p.Alpha)));
        test.Step(0.25f);
        Assert.Equal([("hangar", 1f)], engine.Stage.Background("Bg").Select(p => (p.Label, p.Alpha)));
    }

    [Theory]
    [InlineData("nowhere", "", "fixture row 1: nowhere is not contained in file setting")]
    [InlineData("sky", "Front", "fixture row 1: Front is not contained in layer setting")]
    public void Background_WithUnknownLabelOrLayer_LogsTheCommandError_AndTheRowsGoOn(string label, string layer, string error)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var engine = Started([Row("Bg", ("Arg1", label), ("Arg3", layer)), Page("still here")]);

        test.Step();
        // The message starts with the chapter's name and the row counted from one. The failed row
        // does not wait, so the page appears in the same frame.
        Assert.Equal([error], log.Texts(LogKind.Error));
        Assert.Equal("still here", engine.Stage.PageText);
        Assert.Empty(engine.Stage.Background("Bg"));
    }

    [Fact]
    public void Speaker_GreysTheOthers_ExceptTheExempt_NarrationGreysNone()
    {
        using var test = new TestHost();
        var engine = Started([
            Row("Chara", ("Arg1", "ally"), ("Arg3", "left"), ("Arg6", "0")), Row("Chara", ("Arg1", "rival"), ("Arg6", "0")), Row("Chara", ("Arg1", "boss"), ("Arg6", "0")),
            Page("hi", "Ally", "ally"), Page("narration")],
            e => e.Stage.NoGrayoutCharacters.Add("boss"));

        test.Step();
        // The page's speaker matches the label "ally", so rival turns grey, while boss is spared
        // by the exempt list.
        Assert.Equal([("ally", false), ("rival", true), ("boss", false)], engine.Stage.Characters.Select(c => (c.Label, c.Grey)));
        // The first call completes the typing and the second moves on, so a single frame then
        // reaches the narration.
        engine.Advance();
        engine.Advance();
        test.Step();
        Assert.All(engine.Stage.Characters, c => Assert.False(c.Grey));
    }

    /// <summary>
    /// The row has a Text_CHS cell but no Text_CHT, so CHT falls back to Text.
    /// </summary>
    [Theory]
    [InlineData("CHS", "简体")]
    [InlineData("CHT", "預設")]
    public void Page_ShowsTheCurrentLanguagesText_ElseText(string current, string shown)
    {
        using var test = new TestHost();
        var engine = Started([Row("", ("Text", "預設"), ("Text_CHS", "简体"))], e => e.Languages.Current = current);

        test.Step();
        Assert.Equal(shown, engine.Stage.PageText);
    }

    [Fact]
    public void UnknownCommand_LogsOneErrorAtBoot_AndItsRowIsSkipped()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var engine = Started([Row("Teleport"), Page("after")]);

        // Logged during Boot, before a frame is stepped, so the capture has to be open before
        // Started is called.
        Assert.Equal(["unknown story command: Teleport in fixture row 1"], log.Texts(LogKind.Error));
        test.Step();
        Assert.Equal("after", engine.Stage.PageText);
    }

    [Fact]
    public void ThrowingCommand_IsLogged_AndTheStoryGoesOn()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        // Registered before Boot, which would otherwise log "Boom" as unknown and have its row
        // skipped.
        var engine = Started([Row("Boom"), Page("after")], e => e.Commands.Replace("Boom", _ => new Throwing()));

        test.Step();
        Assert.Single(log.Texts(LogKind.Exception));
        Assert.Equal("after", engine.Stage.PageText);
    }

    private sealed class Throwing : StoryCommand
    {
        public override void DoCommand(StoryEngine engine) => throw new InvalidOperationException("boom");
    }
}

public sealed class StoryTextTests
{
    [Fact]
    public void StoryText_ShowsTheTypedPagePlain_ThroughItsLabel()
    {
        using var test = new TestHost();
        var engine = Started([Page("<b>粗</b>")]);
        var text = new SceneObject("text", o => new Ferrum.Runtime.Ui.UiRect(o)).Add<StoryText>();
        text.FontSize = 22;

        test.Step();
        engine.Advance();
        test.Step();
        // Show puts the page on a UiLabel on the text's own object with RichText off, so the tags
        // appear as written. The Advance above completes the typing first, so the whole page is
        // there to show.
        text.Show(engine.Stage);

        var label = text.Owner.Get<Ferrum.Runtime.Ui.UiLabel>()!;
        Assert.Equal(("<b>粗</b>", false, 22), (label.Text, label.RichText, label.FontSize));
    }
}
