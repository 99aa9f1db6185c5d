/*
 * Drives the quest battle controller through the end, replay, restart, quit and story steps of a
 * battle, with the network, the story script and the completion flag replaced by recorders and
 * fixed answers. Rig wires these together: its constructor installs the services, builds the
 * manager and controller, and starts the script, whose reported break point reaches
 * SetupQuestInfo. The request tests run a controller routine, answer it by hand through
 * NetworkManager.GRespondTrigger and step frames until it ends. They then read what Services,
 * Story, Shown and Log recorded.
 */
using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using NUI_BattleResultPanel = LuaInterface.NUI_BattleResultPanel;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class QuestControllerTests
{
    /// <summary>
    /// Answers whatever flag the test put in, so the end of a battle can be checked without
    /// computing one. Left alone, Flag is 0, which the end request reports as no win and no stars.
    /// </summary>
    private sealed class FlagCore : CSLocalBattleCore
    {
        public int Flag;

        public override int GetQuestCompleteFlag(BattleEventResult battleResult, BattleMetaData meta, QuestDSClientData questDS) => Flag;
    }

    /// <summary>The controller with its result panel recorded instead of made by the scripts.</summary>
    private sealed class QuestController(BattleManager main) : BattleQuestLogicController(main)
    {
        /// <summary>
        /// Filled only while RealResult is false; with it true the base method runs instead and
        /// this list stays empty.
        /// </summary>
        public List<ResponseEndQuest?> Shown { get; } = [];

        public bool RealResult { get; set; }

        public override LinkCallBack<int> showResult(ResponseEndQuest? res)
        {
            if (RealResult)
            {
                return base.showResult(res);
            }

            Shown.Add(res);
            return LinkCallBack<int>.DirectExec(0);
        }

        /// <summary>
        /// Still creates the scripted panel object, so a test that sets RealResult must first
        /// register the panel's Lua module in the fixture's scope.
        /// </summary>
        protected override LinkCallBack<NUI_BattleResultPanel> CreateResultPanel(BattleManager main) =>
            LinkCallBack<NUI_BattleResultPanel>.DirectExec(NUI_BattleResultPanel.NewLuaInstance(null));
    }

    private sealed class Rig : IDisposable
    {
        public readonly BattleFixture Fixture = new();
        public readonly ScriptedNovraCaller Story;
        public readonly RecordingLaunchServices Services;
        public readonly BattleManager Manager;
        public readonly QuestController Controller;
        public readonly LogCapture Log = new();

        /// <summary>
        /// The break points are what the scripted story reports, in order: the first on starting,
        /// the next after a resume. With none given the script name is "0" and no chapter is
        /// waiting.
        /// </summary>
        public Rig(params string[] breakPoints)
        {
            Story = new ScriptedNovraCaller(breakPoints);
            Services = new RecordingLaunchServices(Story);
            BattleLauncher.Services = Services;
            Fixture.Startup.Login = new LinkCallBack<object?>(true);
            Manager = Fixture.Manager();
            Controller = new QuestController(Manager) { m_battleCore = new FlagCore(), m_meta = new BattleMetaData() };
            Manager.mainlogicController = Controller;
            // Runs last because its callback uses Controller. The callback has run by the time the
            // constructor returns, so tests find breakPoint already set to the first scripted one.
            Story.LuaCallStartScript(breakPoints.Length > 0 ? "chapter" : "0", bp => Controller.SetupQuestInfo(Start(), bp));
        }

        /// <summary>
        /// The quest 1001, team 3 and type 2 given here are what the end and restart requests are
        /// later expected to carry.
        /// </summary>
        public static ResponseStartQuest Start() => new() { quest_ID = 1001, team_id = 3, questType = 2, metaData = new ServerBattleMetaData() };

        public Ferrum.Runtime.Routines.Routine Run(IEnumerator routine) => Manager.StartRoutine(routine)!;

        public void StepUntil(Func<bool> done) => Fixture.Host.StepUntil(done, Fixtures.Bound, 0.1f);

        public void Dispose()
        {
            Log.Dispose();
            Fixture.Dispose();
        }
    }

    /// <summary>
    /// The rows fit a flag whose lowest bit is the win and whose higher bits are the stars: 7
    /// (binary 111) gives win 1 and stars 3, 6 (binary 110) gives win 0 and stars 3, and 0 gives
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 3)]
    [InlineData(6, 0, 3)]
    [InlineData(0, 0, 0)]
    public void End_SendsWinLoseAndStarsFromTheCompletionFlag_WithEveryLaunchedSkill_ThenShowsTheServersResult(int flag, int winLose, int stars)
    {
        using var rig = new Rig();
        ((FlagCore)rig.Controller.m_battleCore!).Flag = flag;
        // The first unit id is wider than 32 bits on purpose. The request carries an int, so only
        // the low half survives: (1L << 32) + 5 arrives as 5, while the small id 6 is unchanged.
        rig.Controller.allLaunchedActions = [new BattleAction(1200, 1, (1L << 32) + 5, 77), new BattleAction(300, 1, 6, 78)];
        var end = rig.Run(rig.Controller.OnGameEndDo());

        var request = Assert.Single(rig.Services.SentOf<RequestEndQuest>());
        Assert.Equal((1001, 3, (byte)2, winLose, stars), (request.quest_id, request.team_id, request.questType, request.winLose, request.stars));
        Assert.Equal([(1200L, 77, 5), (300L, 78, 6)], request.skillLaunches!.Select(s => (s.skillLaunchTime, s.skillLaunchID, s.skillLaunchUnitID)));
        Assert.Equal(["connecting"], rig.Services.Calls.Events);
        Assert.Contains("questCompleteFlag:" + flag, rig.Log.Texts(LogKind.Log));

        var reply = new ResponseEndQuest { winLose = winLose };
        // Replies are matched by the name of their type, so this string must equal the response
        // the routine is waiting for.
        NetworkManager.GRespondTrigger(nameof(ResponseEndQuest), reply);
        // The reply alone does not bring the result up: ten frames later the routine is still
        // holding it back, and only further stepping ends it.
        rig.Fixture.Host.StepFrames(10);
        Assert.Empty(rig.Controller.Shown);
        rig.StepUntil(() => end.Ended);

        Assert.Same(reply, rig.Controller.endQuestData);
        Assert.Equal([reply], rig.Controller.Shown);
    }

    [Fact]
    public void End_WithAnErrorReply_ShowsTheScriptsBox_AndNoResult()
    {
        using var rig = new Rig();
        var end = rig.Run(rig.Controller.OnGameEndDo());
        // The error arrives under its own type name, not under ResponseEndQuest, and must still
        // release the waiting routine. endQuestData then stays null, so there is no result to
        // show.
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData { code = 41 });
        rig.StepUntil(() => end.Ended);

        Assert.Contains("errorbox:41", rig.Services.Calls.Events);
        Assert.Empty(rig.Controller.Shown);
        Assert.Null(rig.Controller.endQuestData);
    }

    [Fact]
    public void ReplayEnd_SendsNothing_AndShowsTheHeldResultAgainAfterTwoSeconds()
    {
        // A chapter waiting at EndBattle is set up so that the missing "resume" at the end proves
        // something: the replay leaves it alone even at the matching break point.
        using var rig = new Rig("EndBattle");
        rig.Controller.isReplay = true;
        rig.Controller.endQuestData = new ResponseEndQuest();
        var end = rig.Run(rig.Controller.OnGameEndDo());
        // At 60 frames a second, 100 frames are about 1.67 s, just short of the two-second wait,
        // so nothing may be shown yet.
        rig.Fixture.Host.StepFrames(100);
        Assert.Empty(rig.Controller.Shown);
        rig.StepUntil(() => end.Ended);

        Assert.Equal([rig.Controller.endQuestData], rig.Controller.Shown);
        Assert.Empty(rig.Services.Sent);
        Assert.DoesNotContain("resume", rig.Story.Calls.Events);
    }

    [Fact]
    public void StoryAfterTheBattle_ResumesOnlyAWonBattleWaitingAtEndBattle()
    {
        // Scoped in a block so that this rig is disposed before the second is built; both write
        // the static BattleLauncher.Services.
        using (var lost = new Rig("EndBattle", "after"))
        {
            var done = false;
            // The argument is the win flag. With 0 the chapter is ended without being resumed, and
            // the callback fires without any frame being stepped.
            lost.Controller.EndBattleAVG(0).SetCB_End(_ => done = true);
            Assert.True(done);
            Assert.Equal(["start:chapter", "end:False"], lost.Story.Calls.Events);
            Assert.Contains("DirectExit", lost.Log.Texts(LogKind.Log));
        }

        using var won = new Rig("EndBattle", "after");
        var wonDone = false;
        // With 1 and the break point at EndBattle, the chapter is resumed first. The script then
        // reports "after", which replaces the break point before the chapter is ended.
        won.Controller.EndBattleAVG(1).SetCB_End(_ => wonDone = true);
        Assert.True(wonDone);
        Assert.Equal(["start:chapter", "resume", "end:False"], won.Story.Calls.Events);
        Assert.Equal("after", won.Controller.breakPoint);
        Assert.Equal(["resumeAVG", "AVGExit"], won.Log.Texts(LogKind.Log).Where(t => t is "resumeAVG" or "AVGExit" or "DirectExit"));
    }

    [Fact]
    public void WaveStart_ResumesTheChapterBeforeItsWaveAfterOneSecond_AndTheBattleCannotBeSkippedMeanwhile()
    {
        using var rig = new Rig("WaveStart1", "WaveEnd1");
        Assert.False(rig.Controller.isSkipable);
        // Set only after the rig is built, since the constructor relies on the script reporting
        // its first break point at once. From here a resume stays unanswered until Report is
        // called, which lets the test catch the routine waiting.
        rig.Story.ReportsAtOnce = false;
        rig.Controller.currentState.Value = new BattleState { wave = 1 };
        var start = rig.Run(rig.Controller.preStartWave());

        // Half a second at 60 frames a second, inside the one-second delay before the resume.
        rig.Fixture.Host.StepFrames(30);
        Assert.DoesNotContain("resume", rig.Story.Calls.Events);
        rig.StepUntil(() => rig.Story.Calls.Events.Contains("resume"));
        // These extra frames show that the routine now waits for the story's report and not for
        // more time to pass.
        rig.Fixture.Host.StepFrames(5);
        Assert.False(start.Ended);

        rig.Story.Report();
        rig.StepUntil(() => start.Ended);
        // The report brings the next break point, WaveEnd1. As one is still pending, the battle
        // remains impossible to skip.
        Assert.Equal("WaveEnd1", rig.Controller.breakPoint);
        Assert.False(rig.Controller.isSkipable);
        Assert.Contains("preStartWave:AVG Finish", rig.Log.Texts(LogKind.Log));
    }

    /// <summary>
    /// Both the kind and the number must match: WaveEnd2 is served after wave 2, WaveEnd1 has the
    /// wrong number, and WaveStart2 has the right number but belongs before the wave. An unserved
    /// break point stays pending and keeps isSkipable false.
    /// </summary>
    [Theory]
    [InlineData("WaveEnd2", 2, true)]
    [InlineData("WaveEnd1", 2, false)]
    [InlineData("WaveStart2", 2, false)]
    public void WaveEnd_IsServedAfterItsOwnWaveOnly(string breakPoint, int wave, bool served)
    {
        using var rig = new Rig(breakPoint);
        rig.Controller.currentState.Value = new BattleState { wave = wave };
        var post = rig.Run(rig.Controller.postStartWave());
        rig.StepUntil(() => post.Ended);

        Assert.Equal(served, rig.Story.Calls.Events.Contains("resume"));
        Assert.Equal(served ? string.Empty : breakPoint, rig.Controller.breakPoint);
        Assert.Equal(served, rig.Controller.isSkipable);
    }

    [Fact]
    public void ReplayedOrSkippedBattles_NeverResumeTheChapter()
    {
        using var rig = new Rig("WaveStart1");
        rig.Controller.currentState.Value = new BattleState { wave = 1 };
        // The wave matches WaveStart1, so the resume would otherwise be due; isReplay is what
        // holds it back, and the break point is left unconsumed.
        rig.Controller.isReplay = true;
        var start = rig.Run(rig.Controller.preStartWave());
        rig.StepUntil(() => start.Ended);

        Assert.DoesNotContain("resume", rig.Story.Calls.Events);
        Assert.Equal("WaveStart1", rig.Controller.breakPoint);
    }

    [Fact]
    public void Restart_SendsAnEmptyEnd_ThenAsksForTheSameQuestTeamAndMembers_AndTakesTheNewStart()
    {
        using var rig = new Rig();
        var members = new List<SelectedNPCMember> { new() };
        // The launcher's static list is where the restart finds the members again; the request
        // must carry this same list instance.
        BattleLauncher.saveNPCMemberList = members;
        rig.Controller.allLaunchedActions = [new BattleAction(10, 1, 2, 3)];
        var restart = rig.Run(rig.Controller.OnGameRestartDo());

        var end = Assert.Single(rig.Services.SentOf<RequestEndQuest>());
        Assert.Equal((0, 0, 1), (end.winLose, end.stars, end.skillLaunches!.Count));
        // The new start may be asked for only once the end has been answered. The reply and a
        // single step below are enough to let the routine send it.
        Assert.Empty(rig.Services.SentOf<RequestStartQuest>());
        NetworkManager.GRespondTrigger(nameof(ResponseEndQuest), new ResponseEndQuest());
        rig.Fixture.Host.Step();

        var again = Assert.Single(rig.Services.SentOf<RequestStartQuest>());
        Assert.Equal((1001, 3), (again.quest_id, again.team_id));
        Assert.Same(members, again.npcMembers);
        // The seed 99 marks the new metadata, so the last assertion can tell that m_meta was
        // rebuilt from this reply and not kept from the first start.
        var next = new ResponseStartQuest { quest_ID = 1001, team_id = 3, metaData = new ServerBattleMetaData { randomSeed = 99 } };
        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), next);
        rig.StepUntil(() => restart.Ended);

        Assert.Same(next, rig.Controller.startQuestData);
        Assert.Equal(99, rig.Controller.m_meta!.randomSeed);
    }

    /// <summary>
    /// Each row gives the request that fails, the reply that fails it and the box expected. Replies
    /// are triggered under their own type name, so the first value only decides how far the test
    /// lets the restart go.
    /// </summary>
    public static TheoryData<string, object, string> FailedRestarts => new()
    {
        { nameof(ResponseStartQuest), new ErrorCodeData { code = 5 }, "errorbox:5" },
        { nameof(ResponseStartQuest), new NetworkErrorData(), "box:Network err" },
        { nameof(ResponseEndQuest), new ErrorCodeData { code = 8 }, "errorbox:8" },
    };

    [Theory]
    [MemberData(nameof(FailedRestarts))]
    public void FailedRestart_ShowsItsBox_AndEndsTheBattle(string failingStep, object reply, string box)
    {
        using var rig = new Rig();
        var ended = false;
        rig.Controller.gameEndLCB = new LinkCallBack<object?>(false);
        rig.Controller.gameEndLCB.SetCB_End(_ => ended = true);
        var restart = rig.Run(rig.Controller.OnGameRestartDo());
        // To fail the start request, the end must first succeed and a frame must pass so the start
        // is sent. When the end itself fails, no start request may go out, hence the expected
        // count of 0.
        if (failingStep == nameof(ResponseStartQuest))
        {
            NetworkManager.GRespondTrigger(nameof(ResponseEndQuest), new ResponseEndQuest());
            rig.Fixture.Host.Step();
        }

        NetworkManager.GRespondTrigger(reply.GetType().Name, reply);
        rig.StepUntil(() => restart.Ended);

        Assert.Contains(box, rig.Services.Calls.Events);
        Assert.True(ended);
        Assert.Equal(failingStep == nameof(ResponseStartQuest) ? 1 : 0, rig.Services.SentOf<RequestStartQuest>().Count);
    }

    [Fact]
    public void StoryRestart_WaitsForTheChapterToReport_AndTakesItsFirstBreakPoint()
    {
        using var rig = new Rig("WaveStart1");
        rig.Controller.setBreakPoint("gone");
        var restart = rig.Run(rig.Controller.ReStartBattle());
        rig.StepUntil(() => restart.Ended);

        Assert.Contains("restart", rig.Story.Calls.Events);
        // The controller logs this completion line as an error, so looking under LogKind.Log would
        // not find it.
        Assert.Contains("NovraCaller.Restart fin", rig.Log.Texts(LogKind.Error));
    }

    [Fact]
    public void Quit_SendsAnEmptyEnd_WithTheLaunchedSkills_AndEndsTheChapterUnlessForced()
    {
        using var rig = new Rig("EndBattle");
        rig.Controller.allLaunchedActions = [new BattleAction(5, 1, 9, 4)];
        // Passing false takes the path that also ends the chapter. Though the chapter waits at
        // EndBattle, it is ended without a resume, as after a lost battle.
        var quit = rig.Run(rig.Controller.OnGameQuitDo(false));
        var request = Assert.Single(rig.Services.SentOf<RequestEndQuest>());
        Assert.Equal((0, 0, 4), (request.winLose, request.stars, request.skillLaunches![0].skillLaunchID));
        var reply = new ResponseEndQuest();
        NetworkManager.GRespondTrigger(nameof(ResponseEndQuest), reply);
        rig.StepUntil(() => quit.Ended);

        Assert.Same(reply, rig.Controller.endQuestData);
        Assert.Equal(["start:chapter", "end:False"], rig.Story.Calls.Events);
    }

    private const string ResultPanel = """
        require_once(nil, 'lib/class')
        local C = class('NUI_BattleResultPanel')
        function C:SetupBattleManager(m) SETUP = (SETUP or '') .. 'manager,' end
        function C:SetupStatInfo(meta, stats) SETUP = (SETUP or '') .. 'stats,' end
        function C:SetupWithResponseEndQuest(res, row) SETUP = (SETUP or '') .. 'end,' end
        function C:GetOnFinish() return FINISH end
        return C
        """;

    /// <summary>
    /// Exits 0 and 4 leave the battle and answer the caller with their number. Exit 2 marks a
    /// restart and exit 1 starts a replay; for both, the caller's callback stays unanswered.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    public void ResultPanel_ItsExitActionLeaves_OrRestarts_OrReplaysBehindTheHeldPanel(int exit, bool leaves)
    {
        using var rig = new Rig();
        rig.Fixture.Scope.Module("NUIV2/UI/Battle/Result/NUI_BattleResultPanel", ResultPanel);
        var finish = new LinkCallBack<int>(true);
        rig.Fixture.Scope.Vm.Globals.Set("FINISH", finish);
        rig.Controller.RealResult = true;
        // Nullable so that an unanswered callback can be told from the valid exit 0.
        int? answer = null;
        rig.Controller.showResult(new ResponseEndQuest { winLose = 1 }).SetCB_End(x => answer = x);
        rig.Fixture.Host.StepFrames(2);
        Assert.Equal("manager,stats,end,", rig.Fixture.Scope.Run<string>("return SETUP"));
        // The panel is held as soon as it is shown, before an exit is chosen; after the trigger
        // only exit 1 keeps it, for showing again once the replay is over.
        Assert.NotNull(rig.Controller.replayHoldingPanel);

        finish.Trigger(exit);
        rig.Fixture.Host.StepFrames(3);

        Assert.Equal(exit, rig.Controller.exitActionNumber);
        Assert.Equal(leaves ? exit : null, answer);
        Assert.Equal(exit == 1, rig.Controller.replayHoldingPanel is not null);
        Assert.Equal(exit == 1, rig.Controller.isReplay);
        Assert.Equal(exit == 2, rig.Controller.isBattleRestarting);
        Assert.Equal(leaves, rig.Log.Texts(LogKind.Log).Contains("showResult2"));
    }
}
