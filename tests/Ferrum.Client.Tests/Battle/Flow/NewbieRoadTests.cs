using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using LuaInterface;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The tutorial account against the local server on the headless game: its sample control starts the tutorial quest
/// in the battle scene, the tutorial rows are answered by clicks (the skill prompts through the battle panel's own
/// skill buttons), the real battle plays to its end, the tutorial map's attack follows, and the server moves the
/// account's tutorial step on.
/// </summary>
public sealed class NewbieRoadTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    // The tutorial map's step, which the tutorial battle's end moves the account to.
    private const int MapStep = 5;

    [Fact]
    public async Task Tutorial5_PlaysTheTutorialBattleByClicks_AndTheServerMovesItsTutorialStepOn()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            int before = server.Server.Requests.Count;
            using var road = new QuestRoad(server, samples, login: "tutorial5", password: "1357", toMainPanel: false);

            // The login makes the tutorial control for an account still in the tutorial, and the control starts the battle.
            road.Frames(() => GameMain.luaNUI_NewbieControl is not null, 180);
            Assert.Equal(4, DataManager.instance!.accountData!.newbieStep);
            var control = GameMain.luaNUI_NewbieControl!;
            var finished = AssetWorld.Answer(control.GetFinishLCB()!);
            var root = control.GetSceneItem()!;
            road.Frames(() => BattleManager.instance?.mainlogicController is BattleNewbieQuestLogicController { mainUI: not null }, 120);
            Assert.Equal(BattleLauncher.BattleSceneName, Scenes.Active.Name);
            var c = (BattleNewbieQuestLogicController)BattleManager.instance!.mainlogicController!;
            var start = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestStartQuest>());
            Assert.Equal((1010, 1), (start.quest_id, start.team_id));
            var panel = c.mainUI!.GetSceneItem()!;

            // Wave start: the dialogue, then the instruction picture, whose closing lets the battle run.
            Answer(road, root, "Dialogue");
            Answer(road, root, "Picture");
            road.Frames(() => !c.isPausing && c.mainTime?.NowL() > 0, 30);

            // The pilot's full MP brings the active-skill prompt: the clock stands until the panel's skill button is tapped.
            road.Frames(() => Shown(root, "Prompt"), 120);
            Assert.Equal(DataManager.getDescription("SYS_Newbie_Prompt43"), QuestRoad.Find(root, "Prompt/Text").Get<UiLabel>()!.Text);
            long held = c.mainTime!.NowL();
            road.Test.StepFrames(30);
            Assert.Equal(held, c.mainTime.NowL());
            Assert.Empty(c.allLaunchedActions ?? []);
            var own = c.m_meta!.Units!.Values.Single(u => u.side == 1);
            road.Click(QuestRoad.Find(panel, "SkillBar/MSkill1"));
            Assert.False(c.isPausing);
            Assert.False(Shown(root, "Prompt"));
            road.Frames(() => (c.allLaunchedActions ?? []).Any(a => a.id == own.UID && a.skillID == own.activeSkill!.id), 10);

            // The event skill that can launch brings its prompt; the panel's event-skill button answers it.
            road.Frames(() => Shown(root, "Prompt"), 120);
            Assert.Equal(DataManager.getDescription("SYS_Newbie_Prompt44"), QuestRoad.Find(root, "Prompt/Text").Get<UiLabel>()!.Text);
            Assert.True(c.isPausing);
            road.Click(QuestRoad.Find(panel, "ESkillBar/ESkill1"));
            Assert.False(c.isPausing);
            road.Frames(() => (c.allLaunchedActions ?? []).Any(a => a.skillID == 560), 10);

            // The battle plays to its end; the end row's next step, the tutorial map's, reaches the server.
            road.Frames(() => server.Server.Requests.Any(r => r.Record is RequestNewbieStepInc), 240);
            var inc = server.Server.Requests.Select(r => r.Record).OfType<RequestNewbieStepInc>().First();
            Assert.Equal((46, 5), (inc.ID, inc.step));
            Assert.Equal(1, c.endQuestData?.winLose);
            Assert.Contains("newbie 45_Before", road.Log.Texts(LogKind.Log));
            Assert.Null(SceneObject.FindObject("NUI_BattleResultPanel(Clone)"));

            // The tutorial map follows.
            road.Frames(() => BattleManager.instance is null, 60);
            Assert.Empty(finished);
            // The ended battle's controller, though still reachable here, holds none of the control's script functions:
            // held, they would keep the script VM from closing at the next logout.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.DoesNotContain(SceneObject.FindFirst<LuaExecuter>()!.mainluaEnv.DescribeHeldFunctions(), f => f.Contains("NUI_NewbieControl.ShowDialogueEx", StringComparison.Ordinal));
            AttackOnTheTutorialMap(road, server, finished, 3);
            Assert.DoesNotContain(road.Errors(), t => t.StartsWith("BN:", StringComparison.Ordinal));

            // The battle's fixed panels were all found in the package's list when its assets were prepared.
            Assert.DoesNotContain(road.Errors(), t => t.StartsWith("cat/name not found:ui/Battle/", StringComparison.Ordinal));
        });
    }

    // A skill's prompt has no button of its own (it would answer the prompt and leave the battle paused with nothing
    // shown), and the battle's skip taken over a prompt leaves no tutorial part over the map that follows.
    [Fact]
    public async Task TheSkillPrompt_WaitsForTheSkillAlone_AndASkipOverItLeavesNoPartOnTheMap()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples, login: "tutorial5", password: "1357", toMainPanel: false);
            road.Frames(() => GameMain.luaNUI_NewbieControl is not null, 180);
            var finished = AssetWorld.Answer(GameMain.luaNUI_NewbieControl!.GetFinishLCB()!);
            var root = GameMain.luaNUI_NewbieControl!.GetSceneItem()!;
            road.Frames(() => BattleManager.instance?.mainlogicController is BattleNewbieQuestLogicController { mainUI: not null }, 120);
            var c = (BattleNewbieQuestLogicController)BattleManager.instance!.mainlogicController!;
            var panel = c.mainUI!.GetSceneItem()!;
            Answer(road, root, "Dialogue");
            Answer(road, root, "Picture");
            road.Frames(() => Shown(root, "Prompt"), 240);
            Assert.False(Shown(root, "Prompt/Button"), "the skill's prompt offers a button of its own");

            // The skipped battle never reached its end row, yet the server has the map's step: a restart here goes on
            // with the map, and the map's end finishes the tutorial rather than leaving it one step short.
            road.Click(QuestRoad.Find(panel, "Buttons/ButtonSkip"));
            road.Frames(() => NewbieMapMain.instance?.mapLua is not null, 240);
            Assert.DoesNotContain(new[] { "Dialogue", "Picture", "Prompt", "Animation" }, p => Shown(root, p));
            var reported = Assert.Single(server.Server.Requests.Select(r => r.Record).OfType<RequestNewbieStepInc>());
            Assert.Equal(MapStep, reported.step);
            AttackOnTheTutorialMap(road, server, finished, 2);
        });
    }

    [Fact]
    public async Task AnAccountAtTheMapsStep_StartsOnTheTutorialMap_AndItsAttackEndsTheTutorial()
    {
        await using var server = await LocalServerFixture.StartAsync(null, 1024, TimeSpan.Zero, MapStep);
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples, login: "map.pilot", password: "1357", toMainPanel: false);
            road.Frames(() => GameMain.luaNUI_NewbieControl is not null, 180);
            var finished = AssetWorld.Answer(GameMain.luaNUI_NewbieControl!.GetFinishLCB()!);
            AttackOnTheTutorialMap(road, server, finished, 1);
            Assert.Empty(server.Server.Requests.Select(r => r.Record).OfType<RequestStartQuest>());
        });
    }

    // The camp's tap offers the attack; the army's arrival reports the last step, and the login goes on to the main scene.
    private static void AttackOnTheTutorialMap(QuestRoad road, LocalServerFixture server, List<bool> finished, int steps)
    {
        road.Frames(() => NewbieMapMain.instance?.mapLua is not null, 120);
        Assert.Equal("NewbieMap", Scenes.Active.Name);
        NewbieMapMain.instance!.OnNewbieEnemyClick();
        var map = SceneObject.FindObject("NUI_MapUIPanel_Newbie(Clone)")!;
        road.Click(QuestRoad.Find(map, "ButtonAttack"));
        road.Frames(() => finished.Count > 0, 30);
        Assert.Equal([true], finished);

        // The tutorial is over for the screens at once, though the account held here still has the old step; the team
        // screen's slot moves are free again, and the tutorial class answers every question they ask of it.
        var tutorial = NUI_NewbieControl.NewLuaStatic(null);
        Assert.False(tutorial.IsNewbieStage(), "the finished tutorial still holds the screens");
        Assert.Equal((-1, -1), (tutorial.GetChangeCharTeamSlotTargetFromPos(), tutorial.GetChangeCharTeamSlotTargetToPos()));
        Assert.DoesNotContain(road.Errors(), t => t.Contains("Setup fail", StringComparison.Ordinal));
        road.Frames(() => server.Server.Requests.Select(r => r.Record).OfType<RequestNewbieStepInc>().Count() == steps, 10);
        road.Frames(() => Scenes.Active.Name == nameof(Common.Scene.MainGameScene), 120);
        Assert.Null(SceneObject.FindObject("NUI_MapUIPanel_Newbie(Clone)"));

        // The server's account has moved past the tutorial.
        NetworkManager.instance!.RequestMyAsset();
        road.Frames(() => DataManager.instance!.accountData!.newbieStep == 6, 10);
    }

    private static bool Shown(SceneObject root, string part) => QuestRoad.Find(root, part).IsActiveInTree;

    // Waits for a tutorial part and clicks its button.
    private static void Answer(QuestRoad road, SceneObject root, string part)
    {
        road.Frames(() => Shown(root, part), 60);
        road.Click(QuestRoad.Find(root, part + "/Button"));
    }
}
