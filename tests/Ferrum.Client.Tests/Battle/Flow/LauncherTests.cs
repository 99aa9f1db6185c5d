/*
 * Checks how BattleLauncher takes a quest or debug battle from the start request to the answer its
 * caller receives. Rig installs recording services, and a test usually starts a battle and then
 * plays the scene load by hand through SceneLoaded. Raising SetControllerDo lets the launcher act
 * on the new manager and raising OnBattleEnd delivers the result, so they must come in that order.
 * BattleLauncher.Services, saveNPCMemberList and BattleManager.battleOnBlock are static and
 * outlive a test, which is why Rig sets them anew. Server replies are simulated through
 * NetworkManager.GRespondTrigger.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Verification;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using ZorBattle.Controller;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class LauncherTests
{
    internal sealed class Rig : IDisposable
    {
        public readonly BattleFixture Fixture = new();
        public readonly ScriptedNovraCaller Story;
        public readonly RecordingLaunchServices Services;
        public readonly LogCapture Log = new();

        public Rig(params string[] breakPoints)
        {
            // A block left over from an earlier test would make the first start here be refused,
            // so it is cleared both on the way in and in Dispose.
            BattleManager.battleOnBlock = false;
            Story = new ScriptedNovraCaller(breakPoints);
            Services = new RecordingLaunchServices(Story);
            BattleLauncher.Services = Services;
            BattleLauncher.saveNPCMemberList = null;
        }

        /// <summary>The battle scene's manager as the scene load makes it; its own routine waits at the login step.</summary>
        public BattleManager SceneLoaded()
        {
            Fixture.Startup.Login = new LinkCallBack<object?>(true);
            return Fixture.Manager();
        }

        public void Dispose()
        {
            // A launch still waiting for its scene must not install itself in another test's manager.
            Fixture.Manager();
            Log.Dispose();
            Fixture.Dispose();
            BattleManager.battleOnBlock = false;
        }
    }

    /// <summary>
    /// The smallest reply that the tests need: one unit with UID 1, which later appears as the
    /// single key of the controller's Units, and seed 5 to recognise the data by.
    /// </summary>
    internal static ResponseStartQuest Start(int quest = 1001) =>
        new() { quest_ID = quest, team_id = 1, metaData = new ServerBattleMetaData { randomSeed = 5, units = [new BattleUnit { UID = 1, side = 1, wave = 1 }] } };

    /// <summary>
    /// Fires a phase of the manager by hand, in place of the manager's own routine, which is held
    /// at the login step. The phase must exist, or the call throws.
    /// </summary>
    internal static void Raise(GroupedLinkCallbackTrigger<BattleManager>? phase, BattleManager main) => phase!.GTrigger(main, true, true);

    [Fact]
    public void SecondStartInOneFrame_AnswersNullAtOnce_AndLoadsNothing_WhileTheFirstLoadsTheBattleScene()
    {
        using var rig = new Rig();
        BattleLauncher.StartQuestBattle(Start(), string.Empty);
        var answered = false;
        // Starts as a real pair so that the null check below can pass only if the callback has
        // delivered null.
        Pair<ResponseEndQuest?, int>? second = new(null, -1);
        BattleLauncher.StartQuestBattle(Start(2), string.Empty).SetCB_End(p =>
        {
            answered = true;
            second = p;
        });

        Assert.True(answered);
        Assert.Null(second);
        Assert.True(BattleManager.battleOnBlock);
        // The list holds one scene load, so it belongs to the first start and the refused one
        // added nothing.
        Assert.Equal(["bgm:", "progress:True", "unload", "scene:BattleScene"], rig.Services.Calls.Events);
        Assert.Contains(BattleLauncher.RefusedLine, rig.Log.Texts(LogKind.Warning));
    }

    [Fact]
    public void Launch_InstallsTheQuestControllerWhenAsked_AndAnswersItsEndOnceTheBattleEnds_AndALaterStartIsNotRefused()
    {
        using var rig = new Rig("WaveStart1");
        Pair<ResponseEndQuest?, int>? answer = null;
        var start = Start();
        BattleLauncher.StartQuestBattle(start, "WaveStart1").SetCB_End(p => answer = p);
        var main = rig.SceneLoaded();
        // Releases the block that the first start set; without this the later start in this test
        // would be refused.
        BattleManager.battleOnBlock = false;

        // Loading the scene alone installs no controller; that happens when SetControllerDo is
        // raised.
        Assert.Null(main.mainlogicController);
        Raise(main.SetControllerDo, main);
        var controller = Assert.IsType<BattleQuestLogicController>(main.mainlogicController);
        Assert.Same(start, controller.startQuestData);
        Assert.Equal(("WaveStart1", false), (controller.breakPoint, controller.isSkipable));
        Assert.Equal(5, controller.m_meta!.randomSeed);
        // The start data carries units as a list, and the controller holds them keyed by UID.
        Assert.Equal([1], controller.m_meta.Units!.Keys);

        BattleLauncher.StartQuestBattle(Start(2), string.Empty);
        // The second scene load proves that the later start was accepted while the first battle
        // was still running.
        Assert.Equal(2, rig.Services.Calls.Events.Count(e => e == "scene:BattleScene"));

        var end = new ResponseEndQuest();
        controller.endQuestData = end;
        controller.exitActionNumber = 4;
        // The answer pairs endQuestData with exitActionNumber, so both have to be set on the
        // controller before the end is raised.
        Raise(main.OnBattleEnd, main);
        Assert.Same(end, answer!.Key);
        Assert.Equal(4, answer.Value);
    }

    [Fact]
    public void RequestQuest_StoresAndSendsTheMembers_AndAnswersOnlyTheSlotOfTheReplyThatCame()
    {
        using var rig = new Rig();
        BattleLauncher.saveNPCMemberList = [new SelectedNPCMember()];
        (ResponseStartQuest? Start, ErrorCodeData? Error, NetworkErrorData? Network)? triple = null;
        BattleLauncher.RequestQuest(1001, 2, null).SetCB_End(t => triple = t);

        // The list set above is replaced by the null argument of the request, and null is also
        // what goes out in npcMembers.
        Assert.Null(BattleLauncher.saveNPCMemberList);
        var sent = Assert.Single(rig.Services.SentOf<RequestStartQuest>());
        Assert.Equal((1001, 2, 0L, (byte)0, 0L), (sent.quest_id, sent.team_id, sent.version_updatetim, sent.questType, sent.helperAcctID));
        Assert.Null(sent.npcMembers);
        Assert.Equal(["connecting"], rig.Services.Calls.Events);

        var error = new ErrorCodeData { code = 3 };
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), error);
        Assert.Equal((null, error, null), triple);
        Assert.Equal(["connecting", "hide"], rig.Services.Calls.Events);

        // A late start reply must change nothing: the triple keeps the error in its middle slot,
        // because the request was already answered.
        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), Start());
        Assert.Equal((null, error, null), triple);
    }

    [Fact]
    public void FatalErrorBeforeAController_ShowsOneBox_ThenGoesBackItself_AndAnswersNull()
    {
        using var rig = new Rig();
        var answered = false;
        Pair<ResponseEndQuest?, int>? answer = new(null, -1);
        BattleLauncher.StartQuestBattle(Start(), string.Empty).SetCB_End(p =>
        {
            answered = true;
            answer = p;
        });
        var main = rig.SceneLoaded();
        rig.Services.Calls.Clear();

        main.handleFatalError("no m_meta!!!", null);
        // A second error while the box is still open adds no further box, and the caller stays
        // unanswered until the box is closed.
        main.handleFatalError("environment object not found: x", null);
        Assert.Equal(["box:" + DataManager.getDescription(BattleLauncher.BattleErrorKey)], rig.Services.Calls.Events);
        Assert.False(answered);

        rig.Services.CloseBoxes();
        // Skip(1) drops the box itself and leaves the steps that closing it sets off.
        Assert.Equal(["scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events.Skip(1));
        Assert.True(answered);
        Assert.Null(answer);
        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t == "battle failed: no m_meta!!!");
    }

    [Fact]
    public void FatalErrorOfAStartedBattle_GivesItUpWhenTheBoxCloses_SoTheQuitIsSentAndTheCallerAnswered()
    {
        using var rig = new Rig();
        Pair<ResponseEndQuest?, int>? answer = null;
        BattleLauncher.StartQuestBattle(Start(), string.Empty).SetCB_End(p => answer = p);
        var main = rig.SceneLoaded();
        Raise(main.SetControllerDo, main);
        var controller = (BattleQuestLogicController)main.mainlogicController!;
        var ended = false;
        // The test supplies its own end callback and raises OnBattleEnd from it, since the
        // manager's routine never gets that far here. Without this link the caller would not be
        // answered.
        controller.gameEndLCB = new LinkCallBack<object?>(false);
        controller.gameEndLCB.SetCB_End(_ =>
        {
            ended = true;
            Raise(main.OnBattleEnd, main);
        });

        main.OnFatalError!.Trigger(new BattleError { msg = "look-ahead failed: x", battleMain = main });
        rig.Fixture.Host.StepFrames(3);
        // Three frames with the box open must send no quit, so giving up the battle is tied to
        // closing the box.
        Assert.Empty(rig.Services.SentOf<RequestEndQuest>());

        rig.Services.CloseBoxes();
        rig.Fixture.Host.StepUntil(() => rig.Services.SentOf<RequestEndQuest>().Count == 1, Fixtures.Bound);
        var quit = rig.Services.SentOf<RequestEndQuest>()[0];
        // The quit carries quest 1001 from the start data, with winLose and stars both 0.
        Assert.Equal((1001, 0, 0), (quit.quest_id, quit.winLose, quit.stars));
        var reply = new ResponseEndQuest();
        NetworkManager.GRespondTrigger(nameof(ResponseEndQuest), reply);
        rig.Fixture.Host.StepUntil(() => ended, Fixtures.Bound);

        Assert.Same(reply, answer!.Key);
        Assert.Equal(0, answer.Value);
    }

    /// <summary>
    /// Covers parent steps, a subfolder, a rooted path, a drive prefix and the empty name. They are
    /// refused before any service is called, so not even the music or progress display changes.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("cases/3v3")]
    [InlineData("..")]
    [InlineData("/etc/x")]
    [InlineData("C:x")]
    [InlineData("")]
    public void DebugBattle_RefusesANameThatIsNotAPlainFileName(string name)
    {
        using var rig = new Rig();
        BattleLauncher.startDebugBattle(name, string.Empty);

        Assert.Empty(rig.Services.Calls.Events);
        Assert.Contains(rig.Log.Texts(LogKind.Error), t => t.StartsWith("debug battle refused", StringComparison.Ordinal));
        Assert.False(BattleLauncher.IsPlainFileName(name));
    }

    [Fact]
    public void DebugBattle_RunsTheQuestControllerOverThePackagedCase_WithTheMapInItsOwnCopyOfTheRow()
    {
        using var rig = new Rig();
        var row = new BattleDetailDS { ID = 3, BG3DID = "plain" };
        var meta = new BattleMetaData { randomSeed = 8, battleDetailDS = row, Units = new() { [4] = new BattleUnit { UID = 4, side = 2, wave = 1 } } };
        rig.Services.Package["BattleTestCase/3v3.json"] = BattleCaseFile.WriteMetaData(meta);
        BattleLauncher.startDebugBattle("3v3", "desert");
        Assert.Equal(["ui:False", "bgm:", "progress:True", "unload", "scene:BattleScene"], rig.Services.Calls.Events);
        // Unlike a quest start, which leaves battleOnBlock true, a debug start does not set it.
        Assert.False(BattleManager.battleOnBlock);

        var main = rig.SceneLoaded();
        Raise(main.SetControllerDo, main);
        Assert.Equal((true, "3v3", "desert"), (main.debugPart!.DB_Battle, main.debugPart.DB_TestFileName, main.debugPart.DB_MapName));
        // SetControllerDo has only filled in debugPart with the case and map name; this call reads
        // the case and installs the controller.
        BattleLauncher.InstallDebugBattle(main);

        var controller = Assert.IsType<BattleQuestLogicController>(main.mainlogicController);
        Assert.Equal(8, controller.m_meta!.randomSeed);
        // The packaged row says "plain", so "desert" shows that the map name given at the start
        // replaces the one from the case.
        Assert.Equal("desert", controller.m_meta.battleDetailDS!.BG3DID);
        Assert.Equal([4], controller.m_meta.Units!.Keys);

        rig.Services.Calls.Clear();
        Raise(main.OnBattleEnd, main);
        // After a debug battle the launcher itself restores the music and goes back to the empty
        // scene, as no caller is waiting for an answer.
        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events);
    }

    [Fact]
    public void DebugBattle_ReadsTheSampleCaseWithTheEnginesCaseReader()
    {
        using var rig = new Rig();
        var sample = File.ReadAllText(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "BattleTestCase", "3v3.json"));
        rig.Services.Package["BattleTestCase/3v3.json"] = sample;
        var main = rig.SceneLoaded();
        main.debugPart = main.Owner.Add<BattleDebugMono>();
        // DB_TestFileName is left as it is, so the test also relies on the component's default
        // name leading to the 3v3 case.
        main.debugPart.DB_Battle = true;

        BattleLauncher.InstallDebugBattle(main);

        var meta = ((BattleQuestLogicController)main.mainlogicController!).m_meta!;
        // Both sides are written back to text, which compares the whole content without needing
        // equality on the data classes.
        Assert.Equal(BattleCaseFile.WriteMetaData(BattleCaseFile.ReadMetaData(sample)), BattleCaseFile.WriteMetaData(meta));
        Assert.Equal(6, meta.Units!.Count);
    }

    [Fact]
    public void DebugBattle_WithAMissingCase_IsAFatalErrorOfTheBattle()
    {
        using var rig = new Rig();
        var main = rig.SceneLoaded();
        main.debugPart = main.Owner.Add<BattleDebugMono>();
        main.debugPart.DB_TestFileName = "absent";
        var fatal = new List<string>();
        main.OnFatalError!.AddCB(Once<BattleError>(e => fatal.Add(e.msg!)));

        BattleLauncher.InstallDebugBattle(main);

        Assert.Equal(["debug battle case not found: BattleTestCase/absent.json"], fatal);
        // The controller is installed even though the case is missing, but it has no m_meta, so
        // code that runs after the error must allow for null.
        Assert.Null(((BattleQuestLogicController)main.mainlogicController!).m_meta);
    }

    /// <summary>
    /// Wraps a plain action in a callback node, because AddCB takes a node and not a delegate.
    /// </summary>
    private static LinkCallBack<T> Once<T>(Action<T> act)
    {
        var node = new LinkCallBack<T>(false);
        node.SetCB_End(act);
        return node;
    }
}
