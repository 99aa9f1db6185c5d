using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using NUI_NewbieControl = LuaInterface.NUI_NewbieControl;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The tutorial account against the local server: its sample control starts the tutorial quest, the tutorial rows of
/// the server's tables run at the battle's checkpoints and are answered by clicks, and the end moves the account's
/// tutorial step on the server. The battle scene is a bare manager raised by hand; the battle's own loop is stood in
/// for by its hooks.
/// </summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class NewbieRoadTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Tutorial5_PlaysTheTutorialRowsByClicks_AndTheServerMovesItsTutorialStepOn()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await Task.Run(() => Run(server));
    }

    private static void Run(LocalServerFixture server)
    {
        var world = SampleUiWorld.Make([("Online", "NUI_NewbieControl"), ("Online", "NUI_NewbieBattleTransitionPanel")], "SYS_Newbie_");
        using var log = new LogCapture();
        try
        {
            var test = world.Test;
            var services = new ServerServices();
            BattleLauncher.Services = services;
            BattleManager.battleOnBlock = false;
            SampleAccount.SignIn(test, server.Game, login: "tutorial5", password: "1357");
            Assert.Equal(5, DataManager.instance!.accountData!.newbieStep);

            // The control, made as the login makes it, asks for the tutorial quest and loads the battle scene.
            var answer = AssetWorld.Answer(new NUI_NewbieControl().AsynCreate(UIManager.Instance!.topLayer, true));
            world.Until(() => answer.Count > 0);
            var control = answer[0]!;
            var finished = AssetWorld.Answer(control.GetFinishLCB()!);
            test.StepUntil(() => services.Calls.Events.Contains("scene:BattleScene"), Limit);
            var start = Assert.Single(server.Server.Requests.Select(r => r.Record).OfType<RequestStartQuest>());
            Assert.Equal((1010, 1), (start.quest_id, start.team_id));

            var main = new SceneObject("BattleScene").Add<BattleManager>();
            main.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
            main.SetControllerDo!.GTrigger(main, true, true);
            var c = Assert.IsType<BattleNewbieQuestLogicController>(main.mainlogicController);
            Assert.Equal(41, c.nStep?.ID);
            c.m_battleCore = new WonCore();
            var own = c.m_meta!.Units!.Values.Single(u => u.side == 1);
            c.allUnit[own.UID] = new RecordingUnitView(new Recorder(), "own") { meta = own };
            var root = control.GetSceneItem()!;

            // Wave start: the dialogue, then the picture; closing the picture resumes the battle.
            main.StartRoutine(c.preStartWavePostSetCam());
            test.StepFrames(2);
            NewbieParts.Click(test, root, "Dialogue/Button");
            NewbieParts.Click(test, root, "Picture/Button");
            Assert.False(c.isPausing);
            Assert.Equal(43, c.nStep?.ID);

            // A batch that fills the pilot's MP brings the active-skill prompt; the tap launches and resumes.
            var full = new BattleEventResult();
            full.add_B_UDHEvt(new B_UDHEvt { mp = BattleCommon.MPMax, b_data = new B_EvtBase { time = 900, tar = own.UID } });
            var batch = main.StartRoutine(c.ProcessByEvents(900, full))!;
            test.StepUntil(() => batch.Ended, Limit);
            Assert.True(c.isPausing);
            Assert.True(NewbieParts.Find(root, "Prompt").IsSelfActive);
            c.LaunchActiveSkill(own.UID);
            Assert.False(c.isPausing);
            Assert.Equal(own.activeSkill!.id, c.pendingLaunchSkill![own.UID].skillID);

            // An event-skill button that can launch brings the event-skill prompt; its tap passes once.
            c.checkStepAndDo(6, 0, out var eventPrompt);
            Assert.True(eventPrompt);
            c.LaunchEventSkill(0, 560);
            Assert.Equal(45, c.nStep?.ID);

            // The won battle's end: the quest end, then the end row's step reaches the server.
            var end = main.StartRoutine(c.OnGameEndDo())!;
            test.StepUntil(() => end.Ended, Limit);
            Assert.Equal(1, c.endQuestData?.winLose);
            Assert.Equal(0, c.exitActionNumber);
            Assert.Contains("newbie 45_Before", log.Texts(LogKind.Log));
            test.StepUntil(() => server.Server.Requests.Any(r => r.Record is RequestNewbieStepInc), Limit);
            var inc = server.Server.Requests.Select(r => r.Record).OfType<RequestNewbieStepInc>().Single();
            Assert.Equal((46, 6), (inc.ID, inc.step));

            main.OnBattleEnd!.GTrigger(main, true, true);
            Assert.Contains("scene:NullScene", services.Calls.Events);
            Assert.Equal([true], finished);

            // The server's account has moved on.
            NetworkManager.instance!.RequestMyAsset();
            test.StepUntil(() => DataManager.instance!.accountData!.newbieStep == 6, Limit);
            Assert.DoesNotContain(log.Texts(LogKind.Error), t => !t.Contains("soundbundle/", StringComparison.Ordinal));
        }
        finally
        {
            BattleManager.battleOnBlock = false;
            BattleManager.instance = null;
            world.Dispose();
        }
    }

    // The battle stands in for the engine's verdict: a win without stars.
    private sealed class WonCore : CSLocalBattleCore
    {
        public override int GetQuestCompleteFlag(BattleEventResult battleResult, BattleMetaData meta, QuestDSClientData questDS) => 1;
    }

    // Sends to the game server through the network client; the rest is recorded, no scene is loaded.
    private sealed class ServerServices : IBattleLaunchServices
    {
        private readonly RecordingLaunchServices recorded = new();
        private readonly BattleLaunchServices real = new();

        public Recorder Calls => recorded.Calls;

        public INovraCaller Story => recorded.Story;

        public void Send(object record) => real.Send(record);

        public void ShowConnecting() => recorded.ShowConnecting();

        public void HideLoading() => recorded.HideLoading();

        public LinkCallBack<bool>? ShowOrHideLoadingProgress(bool show) => recorded.ShowOrHideLoadingProgress(show);

        public void ShowErrorBox(ErrorCodeData? error) => recorded.ShowErrorBox(error);

        public LinkCallBack<bool> ShowBox(string content) => recorded.ShowBox(content);

        public void ChangeBGM(string? name) => recorded.ChangeBGM(name);

        public string? MainTune() => recorded.MainTune();

        public void SetUIActive(bool active) => recorded.SetUIActive(active);

        public void UnloadUnusedAssets() => recorded.UnloadUnusedAssets();

        public void LoadScene(string name) => recorded.LoadScene(name);

        public string? ReadPackageText(string path) => recorded.ReadPackageText(path);
    }
}
