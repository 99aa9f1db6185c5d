using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;
using Worker = Ferrum.Client.Battle.Flow.Loading.StreamingBufferLoaderBC<Ferrum.BattleEngine.State.BattleState, Ferrum.BattleEngine.Events.BattleEventResult, Ferrum.BattleEngine.Input.BattleAction, Ferrum.BattleEngine.Input.BattleMetaData, Ferrum.BattleEngine.Profiling.BattlePofileManager>;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The sample quest battle from the main panel's quest button to the main panel again, against the local server.</summary>
public sealed class QuestRoadTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    internal const string ResultPanel = "NUI_BattleResultPanel(Clone)";

    private const string MessageBox = "NUI_MessageBoxPanel(Clone)";

    private const string CentrePanel = "NUI_BattleCenterEffUIPanel(Clone)";

    internal static readonly string[] InitMarks =
    [
        "startInit", "Physics", "OnInitDo", "SetupController", "LoadMap", "SyncBattleEnv", "LoadUnits", "createUI", "PostOnInitDo", "StartBattle",
    ];

    // The battle up to its result panel; answers the controller and the side that won. With <paramref name="boxes"/>,
    // a box shown on the way is closed with its first button, as a player would, and its text kept there.
    internal static (BattleQuestLogicController Controller, int Result, Worker Worker)
        ToResultPanel(QuestRoad road, List<string>? boxes = null)
    {
        road.Frames(() => BattleManager.instance?.mainlogicController is BattleQuestLogicController { mainUI: not null }, 120);
        Assert.Equal(BattleLauncher.BattleSceneName, Scenes.Active.Name);
        var controller = (BattleQuestLogicController)BattleManager.instance!.mainlogicController!;

        // The speed button steps to 2 once the battle runs.
        road.Frames(() => controller.mainTime?.NowL() > 0, 60);
        var worker = Assert.IsType<Worker>(controller.sBufferLoader);
        road.Click(QuestRoad.Find(controller.mainUI!.GetSceneItem()!, "Buttons/ButtonSpeed"));
        Assert.Equal(2f, controller.timeSpeed);

        // The start announcement comes up as the battle begins and goes again on its own.
        var banner = QuestRoad.Find(SceneObject.FindObject(CentrePanel)!, "Banner");
        bool shown = false;
        road.Frames(() => (shown |= banner.IsSelfActive) && !banner.IsSelfActive, 10);

        road.Frames(() =>
        {
            if (boxes is not null && BoxText() is { } text)
            {
                boxes.Add(text);
                CloseBox(road);
            }

            return SceneObject.FindObject(ResultPanel) is { IsActiveInTree: true };
        }, 240);
        return (controller, controller.getNowBattleResultNumber(), worker);
    }

    [Fact]
    public async Task AConnectionClosedWhenTheEndArrives_IsReconnected_AndTheSameEndSentAgain_IsGrantedOnce()
    {
        await using var server = await LocalServerFixture.StartAsync();
        server.Server.Hooks.CloseOnQuestEnd(1);
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            // The re-login is the one start-up installed: the device login reconnects and logs the same account in again.
            Assert.IsType<Ferrum.Client.Lua.LuaSessionHooks>(Ferrum.Client.Net.NetSessionHooks.Current);
            int before = server.Server.Requests.Count;
            int connection = server.Server.Connections[^1].Id;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            // The client may see the close on its next read (the disconnection box, whose retry the player presses)
            // or on its next write (a silent re-login).
            var boxes = new List<string>();
            var (controller, _, _) = ToResultPanel(road, boxes);

            Assert.True(boxes.Count <= 1, string.Join(" | ", boxes));
            var again = Assert.Single(server.Server.Requests.Skip(before), r => r.Name == nameof(LoginRequest));
            Assert.True(again.Connection > connection, "the login again went over the old connection");
            Assert.Equal(SampleAccount.Name, Assert.IsType<LoginRequest>(again.Record).loginName);

            var ends = server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndQuest>().ToList();
            Assert.Equal(2, ends.Count);
            Assert.Equal((ends[0].winLose, ends[0].stars, ends[0].skillLaunches?.Count), (ends[1].winLose, ends[1].stars, ends[1].skillLaunches?.Count));
            Assert.Equal([true, false], server.Server.QuestOutcomes.Select(o => o.Granted));
            Assert.NotNull(controller.endQuestData);
            Assert.Equal(1, DataManager.GetQuestHistoryQuestIDMap()[1001].completeCount);
        });
    }

    [Fact]
    public async Task AQuestOnAMissingMap_ShowsTheBattleErrorBoxAfterTheEnvironmentBound_WhoseClosingQuitsToTheMainPanel()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Script("NUI_MainUIPanel.Quest = 1004");
            int before = server.Server.Requests.Count;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));

            // The map loader tells of the missing map; the environment never comes, its bound passes, and the
            // launcher shows its one box.
            string failed = DataManager.getDescription(BattleLauncher.BattleErrorKey);
            road.Frames(() => BoxText() is not null, 30);
            Assert.Equal("map:battlefield_lostnot found!!", BoxText());
            CloseBox(road);
            road.Frames(() => BoxText() == failed, 60);
            Assert.Contains(road.Log.Texts(LogKind.Error), t => t.StartsWith("battle failed: environment object not found", StringComparison.Ordinal));
            Assert.Empty(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndQuest>());

            CloseBox(road);
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);
            var quit = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndQuest>());
            Assert.Equal((1004, 0, 0), (quit.quest_id, quit.winLose, quit.stars));
            road.Frames(() => QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text.Length > 0, 10);
            Assert.True(road.MainPanel.IsActiveInTree);
            Assert.True(UIManager.Instance!.normalLayer!.IsSelfActive);
            Assert.False(DataManager.GetQuestHistoryQuestIDMap().TryGetValue(1004, out var history) && history.completeCount > 0);
        });
    }

    [Fact]
    public async Task AQuestWithAUnitItCannotBuild_ShowsTheFaultAndTheBattleErrorBox_AndQuitsToTheMainPanel_WithoutAResultOrProgress()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            // The quest team's second member leads army 2, which the client's table now lacks.
            Assert.True(DataManager.instance!.ArmyDSMap.Remove(2));
            static (int, int, int) Progress() =>
                (DataManager.instance!.accountData!.LV, DataManager.instance.accountData.EXP, DataManager.GetQuestHistoryQuestIDMap().TryGetValue(1001, out var h) ? h.completeCount : 0);
            var before = Progress();
            int sent = server.Server.Requests.Count;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));

            // Each box is closed as a player would; the battle never shows its result.
            string failed = DataManager.getDescription(BattleLauncher.BattleErrorKey);
            var boxes = new List<string>();
            bool resultShown = false;
            road.Frames(() =>
            {
                resultShown |= SceneObject.FindObject(ResultPanel) is { IsActiveInTree: true };
                if (BoxText() is { } text)
                {
                    boxes.Add(text);
                    if (text == failed)
                    {
                        // A player slow to close it: the battle stands still meanwhile, and reports nothing.
                        road.Test.StepFrames(90 * 60);
                        resultShown |= SceneObject.FindObject(ResultPanel) is { IsActiveInTree: true };
                        Assert.Empty(server.Server.Requests.Skip(sent).Select(r => r.Record).OfType<RequestEndQuest>());
                    }

                    CloseBox(road);
                }

                return Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null;
            }, 120);

            Assert.False(resultShown, "the failed battle showed a result");
            Assert.Equal(["prepareDependency: armsDS is null:2", failed], boxes);
            Assert.Contains(road.Log.Texts(LogKind.Error), t => t.StartsWith("battle failed: " + BattleLogicController.SetupFailedText, StringComparison.Ordinal));
            var end = Assert.Single(server.Server.Requests.Skip(sent).Select(r => r.Record).OfType<RequestEndQuest>());
            Assert.Equal((1001, 0, 0), (end.quest_id, end.winLose, end.stars));
            Assert.DoesNotContain(server.Server.QuestOutcomes, o => o.Granted);

            road.Frames(() => QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text.Length > 0, 10);
            Assert.True(road.MainPanel.IsActiveInTree);
            Assert.Equal(before, Progress());
        });
    }

    [Fact]
    public async Task AQuestsOpeningChapter_PlaysItsOwnMusic_OverTheGamesFadedSound()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples, story: true);
            road.Script("NUI_MainUIPanel.Quest = 1005 NUI_MainUIPanel.QuestOpening = 'c01_02'");
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));

            // The launch stops the game's music; the shown chapter is heard through its own, at the music level.
            bool StoryMusic() => Ferrum.Runtime.Audio.AudioOut.Playing.Any(s =>
                s.Owner.FindInParents<NovraCaller>() is not null && s.Loop && s.Clip?.Name.Contains("bgm", StringComparison.Ordinal) == true && s.Volume > 0.1f);
            road.Frames(() => StoryMusic() || BattleManager.instance is not null, 30);
            Assert.True(StoryMusic(), "the opening chapter plays no music of its own: " + string.Join(", ", Ferrum.Runtime.Audio.AudioOut.Playing.Select(s => s.Owner.Name + "|" + s.Clip?.Name + "|" + s.Volume)));
        });
    }

    [Fact]
    public async Task AStoryQuest_StopsAtWaveStart1_ResumesBeforeWave1_AndAtEndBattleOnceThePlayerLeavesTheWonBattle()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples, story: true);
            road.Script("NUI_MainUIPanel.Quest = 1005 NUI_MainUIPanel.QuestOpening = 'c01_02'");
            road.ReadsStory = true;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));

            // The chapter opens the quest and stops at its first break point; the battle starts from there.
            road.Frames(() => BattleManager.instance?.mainlogicController is BattleQuestLogicController, 60);
            var controller = (BattleQuestLogicController)BattleManager.instance!.mainlogicController!;
            Assert.Equal("WaveStart1", controller.breakPoint);
            Assert.True(NovraCaller.instance is not null, "the story host is gone");

            // Before wave 1 it goes on, and its next break point holds the battle's skip back.
            var skipable = new List<bool>();
            road.Frames(() =>
            {
                skipable.Add(controller.isSkipable);
                return controller.breakPoint != "WaveStart1";
            }, 120);
            Assert.Equal("WaveEnd1", controller.breakPoint);
            Assert.DoesNotContain(true, skipable);
            var lines = road.Log.Texts(LogKind.Log).ToList();
            Assert.True(lines.IndexOf("QuestpreStartWave___:WaveStart1") < lines.IndexOf("preStartWave:AVG Finish"));
            Assert.True(lines.IndexOf("preStartWave:AVG Finish") < lines.FindIndex(t => t.StartsWith("GameStart", StringComparison.Ordinal)));

            road.Frames(() => SceneObject.FindObject(ResultPanel) is { IsActiveInTree: true }, 240);
            Assert.Equal("EndBattle", controller.breakPoint);
            Assert.False(controller.isSkipable);
            Assert.DoesNotContain("resumeAVG", road.Log.Texts(LogKind.Log));

            // Leaving the won battle lets the chapter play its end; then the main panel comes back.
            road.Click(QuestRoad.Find(SceneObject.FindObject(ResultPanel)!, "ButtonLeave"));
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 60);
            lines = road.Log.Texts(LogKind.Log).ToList();
            Assert.True(lines.IndexOf("resumeAVG") >= 0 && lines.IndexOf("resumeAVG") < lines.IndexOf("AVGExit"), "resumeAVG, then AVGExit");
            Assert.DoesNotContain("DirectExit", lines);
            road.Frames(() => QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text.Length > 0, 10);
            Assert.Equal("0", QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text);
            Assert.Null(NovraCaller.instance);
        });
    }

    [Fact]
    public async Task AQuestChapterOnTheMainPanel_HoldsThePanelsButtonsThroughItsBreaks_AndGivesThemBackAtItsEnd()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples, story: true);
            int before = server.Server.Requests.Count;
            bool Started() => server.Server.Requests.Skip(before).Any(r => r.Record is RequestStartQuest);
            road.ReadsStory = true;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuestStory"));
            road.Frames(() => NovraCaller.instance?.pre_breakPoint == "WaveStart1", 60);

            // Hidden at its break, the story shows the panel through; a tap on the sortie starts nothing.
            road.ReadsStory = false;
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            // Half of the break's second: long enough for the sortie to ask for its quest.
            road.Test.StepFrames(30);
            Assert.False(Started(), "a quest started under the story");
            Assert.NotNull(NovraCaller.instance);

            road.ReadsStory = true;
            road.Frames(() => NovraCaller.instance is null, 120);
            road.ReadsStory = false;
            Assert.Contains("story break point: EndBattle", road.Log.Texts(LogKind.Log));
            Assert.DoesNotContain("NovraCaller.instance is null!!!", road.Errors());
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            road.Frames(Started, 30);
        });
    }

    // The content of the box on show, if any.
    private static string? BoxText() =>
        SceneObject.FindObject(MessageBox) is { IsActiveInTree: true } box ? QuestRoad.Find(box, "Panel/TextContent").Get<UiLabel>()!.Text : null;

    // Closes the box on show with the button it offers.
    private static void CloseBox(QuestRoad road)
    {
        var box = SceneObject.FindObject(MessageBox)!;
        road.Click(new[] { "Panel/ButtonConfirm", "Panel/ButtonCancel" }.Select(p => QuestRoad.Find(box, p)).First(b => b.IsActiveInTree));
        road.Test.StepFrames(2);
    }
}

/// <summary>
/// The quest won on the main panel's button. It counts the engine's own log lines, which go through the engine's
/// process-wide logger: a parallel battle's end would uninstall it under this one.
/// </summary>
[Collection(EngineLoggerCollection.Name)]
public sealed class QuestRoadWinTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public async Task TheQuestButton_PlaysQuest1001ToItsWin_ReportsItOnce_AndTheResultPanelsLeaveReturnsToTheMainPanel()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            var computations = new ComputationThreads(Environment.CurrentManagedThreadId);
            Log.AddSink(computations);
            try
            {
                int before = server.Server.Requests.Count;
                static string TopLayerPanels() => string.Join(", ", UIManager.Instance!.topLayer!.Placement.Children.Select(static c => c.Owner.Name).Order(StringComparer.Ordinal));
                string topBefore = TopLayerPanels();
                road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
                var (controller, result, worker) = QuestRoadTests.ToResultPanel(road);

                var start = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestStartQuest>());
                Assert.Equal((1001, 1), (start.quest_id, start.team_id));
                var lines = road.Log.Texts(LogKind.Log).ToList();
                var marks = QuestRoadTests.InitMarks.Select(m => lines.FindIndex(t => t.StartsWith(m, StringComparison.Ordinal))).ToList();
                Assert.DoesNotContain(-1, marks);
                Assert.Equal(marks.Order(), marks);

                // Computed on the look-ahead worker only; side 1 won with the first two war results.
                Assert.True(computations.OnWorker > 0 && computations.OnMain == 0, computations.OnWorker + " on the worker, " + computations.OnMain + " on the main thread");
                Assert.Equal(1, result);
                var end = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndQuest>());
                Assert.Equal((1001, 1, 1, 3), (end.quest_id, end.team_id, end.winLose, end.stars));
                Assert.Equal(
                    (controller.allLaunchedActions ?? []).Select(a => (a.Time, a.skillID, unchecked((int)a.id))),
                    (end.skillLaunches ?? []).Select(l => (l.skillLaunchTime, l.skillLaunchID, l.skillLaunchUnitID)));

                // The panel shows what the server granted.
                var reply = controller.endQuestData!;
                Assert.True(reply.accountExp > 0 && reply.basicMoney > 0);
                var panel = SceneObject.FindObject(QuestRoadTests.ResultPanel)!;
                string Text(string name) => QuestRoad.Find(panel, name).Get<UiLabel>()!.Text;
                Assert.Contains(reply.accountExp.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("TextExp"));
                Assert.Contains(reply.basicMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("TextMoney"));

                // The battle's log text on the top canvas takes no clicks: the button under it gets this one.
                road.Click(QuestRoad.Find(panel, "ButtonLeave"));
                road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);
                road.Frames(() => QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text.Length > 0, 10);
                Assert.Equal("0", QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text);
                // The title bar counts the experience the win brought, towards the level's need in the growing table.
                var account = DataManager.instance!.accountData!;
                int need = DataManager.GetGrowingDS().Single(g => g.LV == account.LV).PlayerExpRequire;
                Assert.EndsWith($"Lv.{account.LV}  經驗 {account.EXP}/{need}", QuestRoad.Find(road.MainPanel, "TopBar/TextTitle").Get<UiLabel>()!.Text, StringComparison.Ordinal);
                var ui = UIManager.Instance!;
                Assert.All(new[] { ui.bottomLayer, ui.bgLayer, ui.normalLayer, ui.viewLayer }, layer => Assert.True(layer!.IsSelfActive));
                Assert.True(road.MainPanel.IsActiveInTree);
                Assert.Equal(1, DataManager.GetQuestHistoryQuestIDMap()[1001].completeCount);

                // Nothing of the battle is left running.
                road.Test.StepFrames(3);
                Assert.Null(BattleManager.instance);
                Assert.True(worker.StopAndJoin(TimeSpan.Zero), "the look-ahead thread is still alive");
                Assert.True(controller.mainGameCoroutie is null or { Ended: true });
                Assert.Single(server.Server.QuestOutcomes);

                // Nor any of its panels: the top layer outlives the battle, so each left there would pile up battle after battle.
                Assert.Equal(topBefore, TopLayerPanels());
            }
            finally
            {
                Log.RemoveSink(computations);
            }
        });
    }

    [Fact]
    public async Task ThePilotsButtonOfTheResultPanel_LeavesTheBattle_ForTheTeamScreensCharacterList()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            QuestRoadTests.ToResultPanel(road);
            road.Click(QuestRoad.Find(SceneObject.FindObject(QuestRoadTests.ResultPanel)!, "ButtonChar"));
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);
            road.Frames(() => SceneObject.FindObject("NUI_SelectCharPanel(Clone)") is { IsActiveInTree: true }, 10);
            Assert.Equal("3", QuestRoad.Find(road.MainPanel, "TextQuestExit").Get<UiLabel>()!.Text);
            var team = Assert.Single(UIManager.Instance!.normalLayer!.Placement.Children, c => c.Owner.Name.StartsWith("NUI_TeamAssignPanel", StringComparison.Ordinal));
            Assert.NotNull(team.FindChild("NUI_SelectCharPanel(Clone)"));
        });
    }

    // Counts the engine's computations by the thread that logs their end.
    private sealed class ComputationThreads(int main) : ILogSink
    {
        private int onWorker;
        private int onMain;

        public int OnWorker => Volatile.Read(ref onWorker);

        public int OnMain => Volatile.Read(ref onMain);

        public void Write(LogKind kind, string text, string trace)
        {
            if (!text.StartsWith("[battle] end time.", StringComparison.Ordinal))
            {
                return;
            }

            if (Environment.CurrentManagedThreadId == main)
            {
                Interlocked.Increment(ref onMain);
            }
            else if (Thread.CurrentThread.Name == "battle look-ahead")
            {
                Interlocked.Increment(ref onWorker);
            }
        }
    }
}
