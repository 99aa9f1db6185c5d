/*
 * Tests how the story engine skips pages, picks the command for a row and delivers messages to
 * components. Most tests build an engine through Started, whose callback installs hooks or child
 * objects, then step frames and look at what the small commands and components at the end of the
 * class recorded. The custom command Hold stands at a known row and keeps the scenario there until
 * its Waiting flag is cleared, which makes the point reached by a skip visible.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Story.Chapters;

namespace Ferrum.Runtime.Tests.Story;

public sealed class StorySkipAndCommandTests
{
    /// <summary>
    /// Makes 201 rows: 50 rounds of four, then Hold. Played normally, the fade-outs and waits alone
    /// take 50 × 2.5 = 125 seconds, so reaching Hold in one frame proves that they were skipped.
    /// </summary>
    private static IEnumerable<Dictionary<string, string>> LongChapter() =>
        Enumerable.Range(0, 50).SelectMany(i => new[]
        {
            Page("page " + i),
            Row("FadeOut", ("Arg6", "0.5")),
            Row("Wait", ("Arg6", "2")),
            Row("FadeIn"),
        }).Append(Row("Hold"));

    /// <summary>
    /// Returning null leaves the row to the built-in commands. The same Hold instance is given out
    /// each time, so its flags outlive a restart of the scenario.
    /// </summary>
    private static void HoldCommand(StoryEngine engine, Hold hold) =>
        engine.CustomCommand = (id, _, _) => id == "Hold" ? hold : null;

    [Fact]
    public void SkipUnread_ReachesTheWaitingCustomCommand_WithinOneFrame()
    {
        using var test = new TestHost();
        var hold = new Hold();
        var engine = Started(LongChapter(), e => HoldCommand(e, hold));
        engine.SkipAll();

        test.Step();
        Assert.True(hold.Ran);
        // Skipping does not override Wait: while it returns true the last row stays open and the
        // scenario cannot end.
        Assert.False(engine.ScenarioEnded);
        test.StepFrames(3);
        Assert.False(engine.ScenarioEnded);
        hold.Waiting = false;
        test.Step();
        Assert.True(engine.ScenarioEnded);
    }

    [Fact]
    public void SkipReadOnly_StopsAtTheFirstUnreadPage_ASecondSkipPassesTheReadOnes()
    {
        using var test = new TestHost();
        var hold = new Hold();
        var engine = Started([Page("one"), Page("two"), Row("Hold")], e => HoldCommand(e, hold));
        // Only Skip is set, not SkipUnread, so the first unread page stops the skip and switches
        // the flag off again.
        engine.Config.Skip = true;

        test.Step();
        Assert.Equal(("one", false), (engine.Stage.PageText, engine.Config.Skip));
        // The first call completes the text that is still being typed and the second leaves the
        // page.
        engine.Advance();
        engine.Advance();
        test.Step();
        engine.Advance();
        engine.Advance();
        test.Step();
        Assert.True(hold.Ran);

        // Cleared because the restarted scenario gets the same Hold object, whose old true would
        // satisfy the assertion below.
        hold.Ran = false;
        engine.StartScenario("start");
        engine.Config.Skip = true;
        test.Step();
        Assert.True(hold.Ran);
        Assert.True(engine.Config.Skip);
    }

    [Fact]
    public void Hooks_CustomRunsFirstForItsId_ReplaceBeatsTheBuiltIn_OnBootInitRunsOnce()
    {
        using var test = new TestHost();
        var obj = new SceneObject("story");
        var custom = obj.Add<CountingCustom>();
        var engine = obj.Add<StoryEngine>();
        var ran = new List<string>();
        engine.Commands.Replace("Bg", _ => new Note(ran, "bg"));
        engine.CustomCommand = (id, row, _) => id == "Wait" ? new Note(ran, "custom " + row.Cell("Arg1")) : null;
        var set = new StoryChapterSet();
        // The built-in Wait would hold for 9 seconds, so "bg" appears within one step only if the
        // custom command took its place.
        set.Add(Chapter([Row("Wait", ("Arg1", "x"), ("Arg6", "9")), Row("Bg", ("Arg1", "sky"))]));

        engine.Boot(set);
        // The second Boot is deliberate: OnBootInit must still have run just once.
        engine.Boot(set);
        engine.StartScenario("start");
        test.Step();

        Assert.Equal(["custom x", "bg"], ran);
        Assert.Equal(1, custom.Inits);
    }

    [Fact]
    public void SendMessage_CallsMarkedMethodsInTheEnginesTree_AndRefusesTheRest()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        // Has the same marked method as the child added below, so its place outside the engine's
        // tree is the only reason for the refusal.
        var outside = new SceneObject("outside").Add<Receiver>();
        var engine = Started([
            Row("SendMessage", ("Arg1", "gray"), ("Arg2", nameof(Receiver.ChangeNoGrayoutCharacter)), ("Arg3", "boss")),
            Row("SendMessage", ("Arg1", "gray"), ("Arg2", nameof(Receiver.Unmarked))),
            Row("SendMessage", ("Arg1", "outside"), ("Arg2", nameof(Receiver.ChangeNoGrayoutCharacter))),
            Page("after")],
            e =>
            {
                var child = new SceneObject("gray");
                child.Placement.Reparent(e.Owner.Placement);
                child.Add<Receiver>();
            });

        test.Step();

        var inside = engine.Owner.FindInChildren<Receiver>()!;
        Assert.Equal(["boss"], inside.Calls);
        Assert.Empty(outside.Calls);
        Assert.Equal(
            ["story message refused: object gray method Unmarked", "story message refused: object outside method ChangeNoGrayoutCharacter"],
            log.Texts(LogKind.Error));
        // A refused message does not stop the scenario; the page after the three rows is still
        // reached.
        Assert.Equal("after", engine.Stage.PageText);
    }

    private sealed class Hold : StoryCommand
    {
        public bool Ran { get; set; }
        public bool Waiting { get; set; } = true;

        public override void DoCommand(StoryEngine engine) => Ran = true;

        public override bool Wait(StoryEngine engine) => Waiting;
    }

    /// <summary>
    /// Notes share the caller's list, so the list also shows the order in which the commands ran.
    /// </summary>
    private sealed class Note(List<string> ran, string what) : StoryCommand
    {
        public override void DoCommand(StoryEngine engine) => ran.Add(what);
    }

    private sealed class CountingCustom : StoryCustomCommands
    {
        public int Inits { get; private set; }

        public override void OnBootInit() => Inits++;
    }

    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The attribute makes the method callable from a SendMessage row; the row arrives as the
        /// command, and its Arg3 is the text recorded.
        /// </summary>
        [StoryMessage]
        public void ChangeNoGrayoutCharacter(StoryCommand command) => Calls.Add(command.Arg3);

        /// <summary>
        /// Records a call as well, so a message that wrongly got through would show up in Calls.
        /// </summary>
        public void Unmarked() => Calls.Add("unmarked");
    }
}
