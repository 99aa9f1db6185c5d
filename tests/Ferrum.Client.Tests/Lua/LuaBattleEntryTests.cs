/*
 * Follows quest battles started through LuaCallCsCommon from the request to the exit callback,
 * using the launcher tests' Rig to record service and story calls. A test first starts a battle,
 * which sends RequestStartQuest, and then plays the server by triggering a response by its type
 * name. On success the scene is loaded and SetControllerDo raised, after which the main object
 * holds its battle controller. The refusal tests stop at the response and check that the callback
 * stayed silent.
 */
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Lua;

public sealed class LuaBattleEntryTests
{
    [Fact]
    public void StartBattle_WithoutAChapter_StartsAtOnceSkippable_AndReturnsToTheMainScreenWithTheExitAction()
    {
        using var rig = new Rig();
        var exits = new List<int>();
        // Chapter "0" stands for no chapter: the controller ends up with an empty break point and
        // is skippable.
        LuaCallCsCommon.StartBattle(1001, "0", 2, exits.Add);
        var request = Assert.Single(rig.Services.SentOf<RequestStartQuest>());
        Assert.Equal((1001, 2), (request.quest_id, request.team_id));

        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), LauncherTests.Start());
        Assert.Equal(["start:0"], rig.Story.Calls.Events);
        Assert.Equal(["connecting", "hide", "ui:False", "bgm:", "bgm:", "progress:True", "unload", "scene:BattleScene"], rig.Services.Calls.Events);

        var main = rig.SceneLoaded();
        // The controller does not come with the scene alone; this event has to be raised before
        // mainlogicController is read.
        LauncherTests.Raise(main.SetControllerDo, main);
        var controller = (BattleQuestLogicController)main.mainlogicController!;
        Assert.Equal((string.Empty, true), (controller.breakPoint, controller.isSkipable));

        // Cleared so that the exact list below holds the calls made on leaving the battle and none
        // from its launch.
        rig.Services.Calls.Clear();
        // Set before the end event because this number is what the script's exit callback
        // receives.
        controller.exitActionNumber = 3;
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events);
        Assert.Equal([3], exits);
        Assert.Equal(["Start Quest Battle", "End Quest Battle"], rig.Log.Texts(LogKind.Log).Where(t => t.EndsWith("Quest Battle", StringComparison.Ordinal)));
    }

    [Fact]
    public void StartBattle_ThatTheServerRefuses_ShowsTheBox_KeepsTheUi_AndCallsNothingBack()
    {
        using var rig = new Rig("WaveStart1");
        var called = false;
        LuaCallCsCommon.StartBattle(1001, "chapter", 1, _ => called = true);
        // The server answers with an error instead of a start response. The connecting display is
        // hidden and the box shown, but the recorded calls contain no "ui:False", so the main UI
        // was left alone.
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData { code = 12 });

        Assert.Equal(["connecting", "hide", "errorbox:12"], rig.Services.Calls.Events);
        Assert.Empty(rig.Story.Calls.Events);
        Assert.False(called);
    }

    [Fact]
    public void StartQInstructionBattle_AsksForTeamZero_KeepsTheMembers_AndStartsAtTheChaptersBreakPoint()
    {
        using var rig = new Rig("WaveStart1");
        var members = new List<SelectedNPCMember> { new() };
        LuaCallCsCommon.StartQInstructionBattle(77, "intro", members, null);
        var request = Assert.Single(rig.Services.SentOf<RequestStartQuest>());

        Assert.Equal((77, 0), (request.quest_id, request.team_id));
        Assert.Same(members, request.npcMembers);
        // Both checks compare references: the request and the launcher's saved list hold the very
        // list the caller passed, so a later change to it would show in both.
        Assert.Same(members, BattleLauncher.saveNPCMemberList);

        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), LauncherTests.Start(77));
        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        Assert.Equal(["start:intro"], rig.Story.Calls.Events);
        var controller = (BattleQuestLogicController)main.mainlogicController!;
        // Naming a chapter reverses both values of the "0" case: the break point is the one given
        // to the Rig, and the battle cannot be skipped.
        Assert.Equal(("WaveStart1", false), (controller.breakPoint, controller.isSkipable));
        Assert.Contains("Start Instruction Quest Battle", rig.Log.Texts(LogKind.Log));
    }

    [Fact]
    public void StartRefusedWhileALaunchIsPending_ChangesNothing_AndCallsNothingBack()
    {
        using var rig = new Rig();
        var called = false;
        LuaCallCsCommon.StartBattle(1001, "0", 1, _ => called = true);
        // The block is set after the request has gone out, so the refusal happens when the
        // response arrives. Clearing the calls leaves "hide" as the one effect of that response.
        BattleManager.battleOnBlock = true;
        rig.Services.Calls.Clear();
        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), LauncherTests.Start());

        Assert.Equal(["hide"], rig.Services.Calls.Events);
        Assert.Empty(rig.Story.Calls.Events);
        Assert.False(called);
        Assert.Contains(BattleLauncher.RefusedLine, rig.Log.Texts(LogKind.Warning));
    }
}
