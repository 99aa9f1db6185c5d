using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Rig = Ferrum.Client.Tests.Battle.Flow.LauncherTests.Rig;

namespace Ferrum.Client.Tests.Lua;

public sealed class LuaNewbieEntryTests
{
    [Fact]
    public void StartNewbieBattle_CallsActionBeforeTheBattle_LeavesTheMusicToTheLauncher_AndEndBattleActionAfterIt()
    {
        using var rig = new Rig();
        var calls = new List<string>();
        LuaCallCsCommon.StartNewbieBattle(1010, "0", 1, true, () => calls.Add("action:" + rig.Services.Calls.Events.Count(e => e == "scene:BattleScene")), () => calls.Add("end"));
        var request = Assert.Single(rig.Services.SentOf<RequestStartQuest>());
        Assert.Equal((1010, 1), (request.quest_id, request.team_id));

        NetworkManager.GRespondTrigger(nameof(ResponseStartQuest), LauncherTests.Start(1010));
        Assert.Equal(["action:0"], calls);
        Assert.Equal(["connecting", "hide", "ui:False", "bgm:", "progress:True", "unload", "scene:BattleScene"], rig.Services.Calls.Events);

        var main = rig.SceneLoaded();
        LauncherTests.Raise(main.SetControllerDo, main);
        var controller = Assert.IsType<BattleNewbieQuestLogicController>(main.mainlogicController);
        Assert.True(controller.isSkipResult);
        Assert.Equal(1010, controller.startQuestData!.quest_ID);
        Assert.Single(controller.m_meta!.Units!);

        rig.Services.Calls.Clear();
        LauncherTests.Raise(main.OnBattleEnd, main);
        Assert.Equal(["bgm:main-tune", "scene:NullScene", "ui:True", "progress:False"], rig.Services.Calls.Events);
        Assert.Equal(["action:0", "end"], calls);
        Assert.DoesNotContain(rig.Log.Texts(LogKind.Log), t => t.EndsWith("Quest Battle", StringComparison.Ordinal));
    }

    [Fact]
    public void StartNewbieBattle_ThatTheServerRefuses_ShowsTheBox_AndCallsNothingBack()
    {
        using var rig = new Rig();
        var called = false;
        LuaCallCsCommon.StartNewbieBattle(1010, "0", 1, true, () => called = true, () => called = true);
        NetworkManager.GRespondTrigger(nameof(ErrorCodeData), new ErrorCodeData { code = 8 });

        Assert.Equal(["connecting", "hide", "errorbox:8"], rig.Services.Calls.Events);
        Assert.False(called);
    }
}
