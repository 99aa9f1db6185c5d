/*
 * Runs the tutorial battle controller through small hand-made row lists and checks which row runs
 * at which checkpoint. Each test builds a Rig, which loads the rows, sets the account's step and
 * creates the sample control, then takes a Tutorial from Rig.Controller. Checkpoints come from
 * checkStepAndDo, from clicks on the control's parts or from the battle calls that raise them.
 * Results are read from the captured log, the recorded service calls and the parts' active flags.
 * The rig works through statics such as DataManager.instance and BattleLauncher.Services, so it
 * must exist before a controller is made and be disposed after it.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Ports;
using ZorBattle.TimeCon;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using NUI_NewbieControl = LuaInterface.NUI_NewbieControl;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The tutorial controller over the sample tutorial control, its template packed at test time and its script on a
/// real VM with the settings' allow list; the control's panels are answered by clicks through the pointer input.
/// </summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class NewbieControllerTests
{
    /// <summary>
    /// Upper bound for each StepUntil wait in these tests; waits counted in frames use StepFrames
    /// instead.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A row runs when the checkpoint raised equals its chkType and chkValue, so the defaults make
    /// a row that answers checkpoint (0, 0). Row(51, 2, 1, 0, 5, 2), for example, waits for
    /// checkpoint (5, 2). The default voice "0" plays nothing.
    /// </summary>
    private static NewbieDS Row(int id, int step, int type, int sub = 0, int chkType = 0, int chkValue = 0, string voice = "0", string talk = "") =>
        new() { ID = id, Step = step, FunctionType = type, FunctionSubType = sub, CheckingPointType = chkType, CheckingPointValue = chkValue, VoiceName = voice, TalkDesc = talk };

    [Fact]
    public void Construction_TakesTheRowAfterThePlayersCurrentRow_AndWithoutACurrentRowHasNoSteps()
    {
        // With the account at step 2 the current row is 12, the last of step 1, so the controller
        // must start at 13 and not at 14, which has the same step.
        using var rig = new Rig(2, Row(12, 1, 0), Row(13, 2, 1), Row(14, 2, 1));
        Assert.Equal(13, rig.Controller(true).nStep?.ID);

        // An account before every row's step has no current row.
        DataManager.instance!.UpdateAccountData(new AccountData { newbieStep = 1 });
        // The account is read when a controller is constructed, so the same rig gives a different
        // start after the update above.
        var none = rig.Controller(true);
        Assert.Null(none.nStep);
        Assert.Contains("BN: no current tutorial step, the battle runs without steps", rig.Log.Texts(LogKind.Warning));
    }

    /// <summary>
    /// Each entry holds isSkipResult, whether the account has a current row, and the launches
    /// expected from three taps. In [0, 1, 0] the first tap comes before the prompt and is dropped,
    /// the second answers the prompt and uses it up, and the third is dropped again.
    /// </summary>
    public static TheoryData<bool, string, int[]> Gates => new()
    {
        // Skip result, rows present: blocked until a 3/1 prompt, then one tap per prompt.
        { true, "rows", [0, 1, 0] },
        { false, "rows", [1, 1, 1] },

        // No current row: nothing could open the gate, so nothing is gated.
        { true, "none", [1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void ActiveSkillTaps_AreGatedByTheActiveSkillPrompt_OnlyWithSkipResult(bool isSkipResult, string rows, int[] launchedPerTap)
    {
        // Account step 2 makes row 20 current and the prompt row 21 next, while step 1 leaves no
        // current row. Row 22 waits for (6, 0), which this test does not raise, so it stays behind
        // the prompt.
        using var rig = new Rig(rows == "rows" ? 2 : 1, Row(20, 1, 0), Row(21, 2, 3, 1, 5, 1, talk: "SYS_Newbie_Prompt43"), Row(22, 2, 4, 0, 6, 0));
        var c = rig.Controller(isSkipResult);
        var launched = new List<int>();
        int Tap()
        {
            // Cleared before the tap so that the count belongs to this tap alone; a refused tap
            // leaves null, which reads as 0.
            c.pendingLaunchSkill = null;
            c.LaunchActiveSkill(1);
            return c.pendingLaunchSkill?.Count ?? 0;
        }

        launched.Add(Tap());
        if (rows == "rows")
        {
            // Checkpoint (5, 1) matches row 21, so the prompt opens and pauses the battle. The
            // next tap has to do two things, launch the skill and lift the pause.
            c.checkStepAndDo(5, 1, out var ran);
            Assert.True(ran);
            Assert.True(c.isPausing);
        }

        launched.Add(Tap());
        Assert.False(c.isPausing);
        launched.Add(Tap());
        Assert.Equal(launchedPerTap, launched);
        // The line is logged for refused taps too: three taps give three lines even where only one
        // launched.
        Assert.Equal(3, rig.Log.Texts(LogKind.Log).Count(t => t == "BN:LaunchActiveSkill1"));
    }

    [Fact]
    public void EventSkillTaps_PassOnceAfterTheEventSkillPrompt()
    {
        // Row 21 is the event skill's prompt and waits for checkpoint (6, 0), so a tap before that
        // checkpoint finds the gate shut.
        using var rig = new Rig(2, Row(20, 1, 0), Row(21, 2, 4, 0, 6, 0));
        var c = rig.Controller(true);
        int Tap()
        {
            c.pendingLaunchSkill = null;
            c.LaunchEventSkill(0, 560);
            return c.pendingLaunchSkill?.Count ?? 0;
        }

        Assert.Equal(0, Tap());
        c.checkStepAndDo(6, 0, out _);
        // The array's elements are evaluated left to right, so the first tap uses up the prompt
        // and the second meets a closed gate.
        Assert.Equal([1, 0], new[] { Tap(), Tap() });
        Assert.Contains("BN:LaunchEventSkill560", rig.Log.Texts(LogKind.Log));
    }

    [Fact]
    public void APictureOfSubType2_RunsTheNextCheckpointAtOnce_AndNotAgainWhenItCloses_AndVoiceZeroPlaysNothing()
    {
        // Rows 31 to 33 all answer (0, 0). One raise runs picture 31, whose subtype 2 raises (0,
        // 0) again at once and so runs dialogue 32; that one waits for its click, which leaves 33
        // as the next row.
        using var rig = new Rig(2,
            Row(30, 1, 0),
            Row(31, 2, 2, 2, voice: "cv_tutorial_31", talk: "SYS_Newbie_Picture42"),
            Row(32, 2, 1, talk: "SYS_Newbie_Talk41"),
            Row(33, 2, 1));
        var c = rig.Controller(true);
        c.checkStepAndDo(0, 0, out var ran);
        Assert.True(ran);

        // The picture and the dialogue after it are both up; the dialogue's voice "0" played nothing.
        Assert.Equal(33, c.nStep?.ID);
        Assert.Equal(["cv_tutorial_31"], c.Voices);
        Assert.True(rig.Part("Picture").IsSelfActive);
        Assert.True(rig.Part("Dialogue").IsSelfActive);
        Assert.True(c.pictureHolding);

        // If closing the picture raised (0, 0) a second time, row 33 would run here and nStep
        // would already be null. The close only hides the picture and ends the hold and the pause.
        rig.Click("Picture/Button");
        Assert.False(rig.Part("Picture").IsSelfActive);
        Assert.False(c.pictureHolding);
        Assert.False(c.isPausing);
        Assert.Equal(33, c.nStep?.ID);

        // Closing the dialogue raises (0, 0), which runs the last row.
        rig.Click("Dialogue/Button");
        Assert.Null(c.nStep);
        Assert.Equal(["31", "32", "33"], rig.Executed());
        Assert.Contains("newbie 31_After", rig.Log.Texts(LogKind.Log));
    }

    [Fact]
    public void ADialogueWhilePictureHolding_OnlyHidesItsPart_AndLeavesTheBattlePaused()
    {
        // The test does not set pictureHolding itself. The only picture is row 42, next in line
        // but waiting for (9, 9), so closing dialogue 41 must leave the pause on and run nothing
        // more.
        using var rig = new Rig(2, Row(40, 1, 0), Row(41, 2, 1, talk: "SYS_Newbie_Talk41"), Row(42, 2, 2, 1, 9, 9));
        var c = rig.Controller(true);
        c.checkStepAndDo(0, 0, out _);
        // The row carries only a text key; the label must show the text which the sample world's
        // map holds for it.
        Assert.Equal("指揮官，敵軍正在逼近！先看看戰場吧。", rig.Label("Dialogue/Text"));
        rig.Click("Dialogue/Button");

        Assert.False(rig.Part("Dialogue").IsSelfActive);
        Assert.True(c.isPausing);
        Assert.Equal(["41"], rig.Executed());
    }

    [Fact]
    public void TheAnimation_ShowsTheUiHidesThe3DEventSkillObjectsAndPauses_UntilItsButtonUndoesAllAndRunsTheNextCheckpoint()
    {
        // Row 81 is the animation and row 82 a special action of another subtype, both on (0, 0).
        // Row 83 waits for (9, 9), which stops the chain there.
        using var rig = new Rig(2, Row(80, 1, 0), Row(81, 2, 7, 3), Row(82, 2, 7, 1), Row(83, 2, 1, 0, 9, 9));
        var c = rig.Controller(true);
        // Stands for an object listed in On3DEventSkillHide: it must be inactive while the
        // animation is up and active again after its button.
        var cover = new SceneObject("EventSkill3D");
        rig.Battle.On3DEventSkillHide = [cover];
        c.checkStepAndDo(0, 0, out _);

        // The recorder also takes other service calls, so only the "ui:" entries are compared.
        Assert.Equal(["ui:True"], rig.Services.Calls.Events.Where(e => e.StartsWith("ui:", StringComparison.Ordinal)));
        Assert.False(cover.IsSelfActive);
        Assert.True(c.isPausing);
        Assert.True(rig.Part("Animation").IsSelfActive);

        // Its end runs (0, 0): row 82, a special action of another kind, does nothing but run (0, 0) itself.
        rig.Click("Animation/Button");
        Assert.Equal(["ui:True", "ui:False"], rig.Services.Calls.Events.Where(e => e.StartsWith("ui:", StringComparison.Ordinal)));
        Assert.True(cover.IsSelfActive);
        Assert.False(c.isPausing);
        Assert.Equal(["81", "82"], rig.Executed());
        Assert.Equal(83, c.nStep?.ID);
    }

    [Fact]
    public void ManaCheckpoints_Side2IsWaitedBeforeTheBatch_Side1RunsAfterItWithoutWaiting()
    {
        // For checkpoint type 5 the value is the side of the unit whose MP is full: row 51 answers
        // side 2 and row 52 side 1.
        using var rig = new Rig(2, Row(50, 1, 0), Row(51, 2, 1, 0, 5, 2), Row(52, 2, 1, 0, 5, 1));
        var c = rig.Controller(true);
        // The side is read from the view's meta, so only units 1 and 2 can raise a checkpoint.
        c.allUnit[1] = new RecordingUnitView(new Recorder(), "own") { meta = new BattleUnit { UID = 1, side = 1 } };
        c.allUnit[2] = new RecordingUnitView(new Recorder(), "enemy") { meta = new BattleUnit { UID = 2, side = 2 } };

        // The batch fills the MP of unit 9 (no view), then of both sides; unit 9 is passed over.
        ((ManaCore)c.m_battleCore!).Full = [9, 1, 2];
        var batch = rig.Battle.StartRoutine(c.ProcessByEvents(100, new BattleEventResult()))!;
        // After five frames the routine is still held by row 51's dialogue, so nothing of the
        // batch may have run yet.
        rig.Test.StepFrames(5);
        Assert.Equal(["51"], rig.Executed());
        Assert.Empty(c.Order);
        Assert.False(batch.Ended);

        // The click ends the wait and lets the batch run. Row 52's dialogue opens afterwards and
        // is still up when the routine has ended, which shows that side 1 is not waited for.
        rig.Click("Dialogue/Button");
        rig.Test.StepUntil(() => batch.Ended, Limit);
        Assert.Equal(["batch"], c.Order);
        Assert.Equal(["51", "52"], rig.Executed());
        Assert.True(rig.Part("Dialogue").IsSelfActive);
    }

    [Fact]
    public void ThePromptPanel_ShowsThePromptsText_AndTheBattleClockStandsUntilThePromptedTap()
    {
        using var rig = new Rig(2, Row(60, 1, 0), Row(61, 2, 3, 1, 5, 1, talk: "SYS_Newbie_Prompt43"));
        var c = rig.Controller(true);
        // The clock asks the controller's two pause flags through the delegate, so a prompt stops
        // it without any call to the clock itself.
        var clock = new UpperCapTimeCon(() => c.isPausing || c.isSystemPausing, () => 1f, false) { maxNt = 100_000 };
        clock.start(rig.Battle);
        rig.Test.StepFrames(10);
        var before = clock.Now();
        Assert.True(before > 0);

        c.checkStepAndDo(5, 1, out _);
        rig.Test.StepFrames(30);
        // The text is taken from the draw list, so it must really be drawn and not only be set on
        // the label.
        var texts = rig.Canvas.BuildDrawList().Quads.Select(q => q.Label?.Text).OfType<string>().ToList();
        Assert.Contains("能量已滿！點擊駕駛員的技能按鈕發動主動技能。", texts);
        // Read after the prompt has already been up for 30 frames, then compared after 30 more, so
        // both readings fall inside the pause.
        var held = clock.Now();
        rig.Test.StepFrames(30);
        Assert.Equal(held, clock.Now());

        // The prompted tap is what closes the panel and clears isPausing; only then may the clock
        // move past the held value.
        c.LaunchActiveSkill(1);
        rig.Test.StepFrames(10);
        Assert.True(clock.Now() > held);
        Assert.False(rig.Part("Prompt").IsSelfActive);
        Assert.Contains("newbie 61_After", rig.Log.Texts(LogKind.Log));
        clock.stop(rig.Battle);
    }

    [Fact]
    public void TheEndRow_IsNeverRunByACheckpoint_AndAtTheResultIsReportedBeforeAndTheNextRowSent_WithTheTransitionInPlaceOfTheResult()
    {
        // Row 71 is the end row, of type 5, and its checkpoint is (7, 0). Row 72 is the first of
        // step 6 and is the one the server must be told about.
        using var rig = new Rig(2, Row(70, 1, 0), Row(71, 2, 5, 0, 7, 0), Row(72, 6, 0));
        var c = rig.Controller(true);
        // The end row must still be next after this call, with nothing executed: it is left for
        // showResult to report.
        c.OnResultPanelStable();
        Assert.Equal(71, c.nStep?.ID);
        Assert.Empty(rig.Executed());

        int? exit = null;
        // Set to a value other than 0, so that the zeros checked below prove that showResult
        // resets it and hands on 0.
        c.exitActionNumber = 4;
        c.showResult(new ResponseEndQuest { winLose = 1 }).SetCB_End(x => exit = x);
        rig.Test.StepUntil(() => exit is not null, Limit);

        Assert.Equal(0, exit);
        Assert.Equal(0, c.exitActionNumber);
        Assert.Contains("newbie 71_Before", rig.Log.Texts(LogKind.Log));
        // The request names the row after the end row, so it carries ID 72 and step 6 and not the
        // end row's own 71 and 2.
        var sent = Assert.Single(rig.Services.SentOf<RequestNewbieStepInc>());
        Assert.Equal((72, 6), (sent.ID, sent.step));
        Assert.Null(SceneObject.FindObject("NUI_BattleResultPanel(Clone)"));
        Assert.Contains("DirectExit", rig.Log.Texts(LogKind.Log));
        // The transition panel is required to be gone only after one more frame.
        rig.Test.Step();
        Assert.Null(SceneObject.FindObject("NUI_NewbieBattleTransitionPanel(Clone)"));
    }

    [Fact]
    public void WithoutSkipResult_TheQuestsResultPanelIsShownWithoutReplay_AndTheEndRowIsStillSent()
    {
        using var rig = new Rig(2, Row(70, 1, 0), Row(71, 2, 5), Row(72, 6, 0));
        var c = rig.Controller(false);
        // The quest's result panel is shown in this test, so the battle is given the layer it
        // belongs under.
        rig.Battle.UIParent = UIManager.Instance!.normalLayer;
        int? exit = null;
        c.showResult(new ResponseEndQuest { winLose = 0 }).SetCB_End(x => exit = x);
        SceneObject? panel = null;
        // The condition also stores what it finds, so the panel is at hand once the wait ends.
        rig.Test.StepUntil(() => (panel = SceneObject.FindObject("NUI_BattleResultPanel(Clone)")) is not null, Limit);
        rig.Test.StepFrames(2);

        Assert.False(NewbieParts.Find(panel!, "ButtonReplay").IsSelfActive);
        // This battle ended with winLose 0, the one above with 1; the end row's successor is sent
        // in both cases.
        Assert.Equal((72, 6), rig.Services.SentOf<RequestNewbieStepInc>().Select(r => (r.ID, r.step)).Single());

        // The control's shade, up while no battle has begun, would take the click.
        rig.Root.SetSelfActive(false);
        NewbieParts.Click(rig.Test, panel!, "ButtonLeave");
        rig.Test.StepUntil(() => exit is not null, Limit);
        Assert.Equal(0, exit);
        Assert.Null(SceneObject.FindObject("NUI_NewbieBattleTransitionPanel(Clone)"));
    }

    /// <summary>
    /// Answers the question of whose MP is full with a list the test sets. The list starts empty,
    /// so a test that leaves it alone gets no mana checkpoints.
    /// </summary>
    private sealed class ManaCore : CSLocalBattleCore
    {
        public List<int> Full = [];

        public override List<int> isAnyEventThatMpFull(BattleEventResult? finalEvt) => Full;
    }

    /// <summary>The controller with its voices and its played batches recorded.</summary>
    private sealed class Tutorial(BattleManager main, bool isSkipResult) : BattleNewbieQuestLogicController(main, isSkipResult)
    {
        public List<string> Voices { get; } = [];

        public List<string> Order { get; } = [];

        /// <summary>
        /// Records the name without calling the base. A "0" never shows up in Voices, so it must be
        /// filtered out before this method is reached.
        /// </summary>
        protected override void PlayVoice(string voiceName) => Voices.Add(voiceName);

        // The base batch ends by refreshing the HP of a dirty battle: that marks where the batch ran.
        public override void UpdateHp() => Order.Add("batch");
    }

    /// <summary>
    /// Owns the sample world, the log capture and the battle object of one test. Rows and account
    /// step are fixed at construction; a test may change the account later and then make another
    /// controller.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private static readonly (string Folder, string Name)[] Templates = [("Online", "NUI_NewbieControl"), ("Online", "NUI_NewbieBattleTransitionPanel"), ("Online", "NUI_BattleResultPanel")];

        private readonly AssetWorld world;

        /// <summary>
        /// The order matters: the world comes first because the DataManager and UIManager instances
        /// are used right after it, and the rows and the account step are in place before the
        /// tutorial control is created.
        /// </summary>
        public Rig(int accountStep, params NewbieDS[] rows)
        {
            world = SampleUiWorld.Make(Templates, "SYS_Newbie_");
            Log = new LogCapture();
            Services = new RecordingLaunchServices();
            BattleLauncher.Services = Services;
            var data = DataManager.instance!;

            // The rows go into the bundle as they are: a full update would rebuild the text map the world filled.
            data.UpdatePreLoginDSStuff(null, null);
            data.getStuff()!.newbieDSList = [.. rows];
            data.UpdateAccountData(new AccountData { newbieStep = accountStep });
            // Creation answers through a callback, so Answer steps the world until it arrives; a
            // null control ends the test here and not at a later click.
            var control = Answer(new NUI_NewbieControl().AsynCreate(UIManager.Instance!.topLayer, true)) ?? throw new InvalidOperationException("no tutorial control");
            Root = control.GetSceneItem()!;
            Root.SetSelfActive(true);
            Canvas = Root.FindInParents<UiCanvas>()!;
            Battle = new SceneObject("BattleScene").Add<BattleManager>();
            Battle.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
        }

        public TestHost Test => world.Test;

        public LogCapture Log { get; }

        public RecordingLaunchServices Services { get; }

        public SceneObject Root { get; }

        public UiCanvas Canvas { get; }

        public BattleManager Battle { get; }

        /// <summary>
        /// Unit 1 is on side 1 and has active skill 501, which gives LaunchActiveSkill(1) something
        /// to launch. Each call also makes the new controller the battle's current one, replacing
        /// the last.
        /// </summary>
        public Tutorial Controller(bool isSkipResult)
        {
            var c = new Tutorial(Battle, isSkipResult)
            {
                m_battleCore = new ManaCore(),
                m_meta = new BattleMetaData { Units = DependencyFixture.Map((1, new BattleUnit { UID = 1, side = 1, activeSkill = new BattleSkillDefine { id = 501 } })) },
            };
            // UpdateHp is reached only when the HP is marked dirty; without this the "batch" mark
            // would not be recorded.
            c.isHPModed.setDirty(true);
            Battle.mainlogicController = c;
            return c;
        }

        /// <summary>The IDs of the rows executed so far, in order.</summary>
        public List<string> Executed() =>
            [.. Log.Texts(LogKind.Log).Where(t => t.StartsWith("BN:executeStep:", StringComparison.Ordinal))
                .Select(t => System.Text.Json.JsonDocument.Parse(t["BN:executeStep:".Length..]).RootElement.GetProperty("ID").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture))];

        /// <summary>
        /// A wrong path throws, so a check that a part is hidden cannot pass on a misspelt name.
        /// </summary>
        public SceneObject Part(string path) => NewbieParts.Find(Root, path);

        public string? Label(string path) => Part(path).Get<UiLabel>()?.Text;

        public void Click(string path) => NewbieParts.Click(Test, Root, path);

        /// <summary>
        /// Steps the world until the chain has delivered and returns the first answer, which may be
        /// null.
        /// </summary>
        public T? Answer<T>(LinkCallBack<T> chain)
        {
            var answer = AssetWorld.Answer(chain);
            world.Until(() => answer.Count > 0);
            return answer[0];
        }

        /// <summary>
        /// The static battle instance is cleared before the world goes, so that the next test does
        /// not meet this one's battle.
        /// </summary>
        public void Dispose()
        {
            Log.Dispose();
            BattleManager.instance = null;
            world.Dispose();
        }
    }
}

/// <summary>The sample tutorial control's parts, found by path and clicked through the pointer input.</summary>
internal static class NewbieParts
{
    /// <summary>
    /// Walks down one child per name: "Picture/Button" finds Picture under the root, then Button
    /// under Picture. A missing child throws with the whole path.
    /// </summary>
    public static SceneObject Find(SceneObject root, string path) =>
        path.Split('/').Aggregate(root.Placement, (at, name) => at.FindChild(name) ?? throw new InvalidOperationException("no " + path)).Owner;

    /// <summary>
    /// Press and release each need a frame of their own to be seen by the input. The click goes to
    /// a screen point, not to the part itself, so anything lying over the part takes it.
    /// </summary>
    public static void Click(TestHost test, SceneObject root, string path)
    {
        var at = TeamScreenFixture.ScreenPoint(UIManager.Instance!.uiCamera!.Get<ViewCamera>()!, Find(root, path));
        InputInjector.SetButtons(PointerButtons.Primary, true, at);
        test.Step();
        InputInjector.SetButtons(PointerButtons.Primary, false, at);
        test.Step();
    }
}
