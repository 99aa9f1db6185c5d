/*
 * Plays arena battles, a friend fight and a replay from the menus to their end and back, against a
 * local server, and checks what the player sees and what the server recorded. Each test starts its
 * own server, runs its body through OwnThread.Run, and alternates clicks or Lua scripts with
 * Frames calls that wait on a condition. Running<T> is the common gate between starting a battle
 * and touching it, and AssertFitsItsButtons checks the pause box wherever its button set differs.
 * Progress is read from statics such as BattleManager.instance and Scenes.Active, so each step
 * relies on the waits before it.
 */
using System.Globalization;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The arena and the friend fight on the headless road: the real VM with the sample scripts, the local server, the battle scene.</summary>
public sealed class ArenaRoadTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// Lookups go by this exact name, suffix included. The panel showing up active in the tree is
    /// the signal that a battle has reached its result.
    /// </summary>
    private const string PopUp = "NUI_PVPBattleResultPopUp(Clone)";

    /// <summary>
    /// A null lookup of this name is also used, as proof that resuming removed the panel and did
    /// not merely hide it.
    /// </summary>
    private const string PausePanel = "BattlePausePanel(Clone)";

    /// <summary>
    /// A path that leads to an object without a UiLabel fails here with a null reference, not with
    /// an assertion message.
    /// </summary>
    private static string Text(SceneObject root, string path) => QuestRoad.Find(root, path).Get<UiLabel>()!.Text;

    // The shown buttons stand one under another inside the box, which ends a little below the last of them.
    private static void AssertFitsItsButtons(SceneObject pause, int shown)
    {
        (float Top, float Bottom) Span(string path)
        {
            // Corners 0 and 2 are diagonal opposites, so their two Y values span the full height.
            // Max and Min make the result independent of which one is the upper: Y values of 100
            // and 140 give Top 140 and Bottom 100.
            var corners = ((UiRect)QuestRoad.Find(pause, path).Placement).WorldCorners();
            return (Math.Max(corners[0].Y, corners[2].Y), Math.Min(corners[0].Y, corners[2].Y));
        }

        var box = Span("Box");
        // Hidden buttons are dropped before measuring, and sorting by Top puts the highest first.
        // The pairing and the last-element check below both depend on that order.
        var buttons = new[] { "Box/ButtonResume", "Box/ButtonRestart", "Box/ButtonGiveUp" }
            .Where(b => QuestRoad.Find(pause, b).IsSelfActive).Select(Span).OrderByDescending(b => b.Top).ToList();
        Assert.Equal(shown, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.Top < box.Top && b.Bottom > box.Bottom, $"a button at {b} lies outside the box at {box}"));
        // Pairs each button with the next one down and measures the gap: an upper Bottom of 200
        // and a lower Top of 180 give 20, which passes. With a single button there are no pairs,
        // so the line passes trivially.
        Assert.All(buttons.Zip(buttons.Skip(1)), p => Assert.InRange(p.First.Bottom - p.Second.Top, 10f, 30f));
        // Index ^1 is the lowest button, and it exists because the count was checked first;
        // callers must therefore pass at least 1.
        Assert.InRange(buttons[^1].Bottom - box.Bottom, 20f, 60f);
    }

    /// <summary>
    /// Waits for the battle in two stages: first a controller of the requested type that already
    /// has its UI, then a clock that has moved past zero. Callers may then dereference mainUI and
    /// click its buttons in a battle that is under way.
    /// </summary>
    private static T Running<T>(QuestRoad road)
        where T : BattleLogicController
    {
        road.Frames(() => BattleManager.instance?.mainlogicController is T { mainUI: not null }, 120);
        Assert.Equal(BattleLauncher.BattleSceneName, Scenes.Active.Name);
        var controller = (T)BattleManager.instance!.mainlogicController!;
        // While mainTime is null the comparison is false, so a missing clock keeps the wait going
        // instead of throwing.
        road.Frames(() => controller.mainTime?.NowL() > 0, 60);
        return controller;
    }

    [Fact]
    public async Task TheArenaButton_PlaysTheBattleToItsEnd_TheServerStoresItsReplay_AndClosingThePopUpReturnsToTheMainPanelWithTheTrophies()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            var network = NetworkManager.instance!;
            var seen = new List<string>();
            // Records the moment the reply event fires: the controller must already hold this very
            // reply object as battleData while m_meta is still null. Any other state is noted as
            // "elsewhere", which makes a wrong order visible in the assertion.
            void Heard(ResponseArenaBattle reply) => seen.Add(
                BattleManager.instance?.mainlogicController is BattleArenaLogicController { m_meta: null } c && ReferenceEquals(c.battleData, reply) ? "before set-up" : "elsewhere");
            network.ResponseArenaBattleEvent += Heard;
            try
            {
                // Requests sent up to now are skipped in later checks, so the Single assertions
                // count just those this battle caused.
                int before = server.Server.Requests.Count;
                road.Click(QuestRoad.Find(road.MainPanel, "ButtonArena"));
                var arena = Running<BattleArenaLogicController>(road);
                var request = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestArenaBattle>());
                Assert.Equal((1, 3001L), (request.arenaMode, request.targetAcct));
                Assert.Equal(["before set-up"], seen);

                // The arena can neither restart nor be given up: its pause panel offers only the resume.
                var panel = arena.mainUI!.GetSceneItem()!;
                Assert.True(arena.mainUI.MainObject!.Get<bool>("noRestart"));
                road.Click(QuestRoad.Find(panel, "Buttons/ButtonPause"));
                road.Frames(() => SceneObject.FindObject(PausePanel) is { IsActiveInTree: true }, 10);
                var pause = SceneObject.FindObject(PausePanel)!;
                Assert.True(arena.isPausing);
                Assert.False(QuestRoad.Find(pause, "Box/ButtonRestart").IsSelfActive);
                Assert.False(QuestRoad.Find(pause, "Box/ButtonGiveUp").IsSelfActive);
                AssertFitsItsButtons(pause, 1);
                road.Click(QuestRoad.Find(pause, "Box/ButtonResume"));
                // Both halves matter: the pause flag must be cleared and the panel gone before the
                // next click on the battle panel.
                road.Frames(() => !arena.isPausing && SceneObject.FindObject(PausePanel) is null, 10);
                road.Click(QuestRoad.Find(panel, "Buttons/ButtonSpeed"));
                Assert.Equal(2f, arena.timeSpeed);

                road.Frames(() => SceneObject.FindObject(PopUp) is { IsActiveInTree: true }, 240);
                // Taken from the controller while the pop-up is open. The local references keep
                // the reply and controller readable after BattleManager.instance becomes null.
                var reply = arena.endBattleData!;
                bool won = BattlePvpEnd.IsWin(arena);
                Assert.True(won, "the sample arena battle is a win");

                // Its duel played through to the result, with the duel panel shown while the battle's own UI was hidden.
                Assert.Contains(road.Log.Texts(LogKind.Log), t => t == "duel: PlayDuelEventResult");
                var end = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndArenaBattle>());
                // The result is sent as 1 for a win and 2 otherwise; the win asserted above makes
                // it 1 here.
                Assert.Equal((1, won ? 1 : 2), (end.arenaMode, end.result));
                var stored = Assert.Single(server.Server.StoredReplays);
                Assert.Equal(("arena", 1001L), (stored.Kind, stored.AccountUid));
                // Compares digests of the events the client executed and of the stored JSON, so
                // any difference in the stream fails the test without printing either stream.
                Assert.Equal(BattleEventStreamJson.Sha256(arena.executedEvents!), BattleEventStreamJson.Sha256(stored.Replay.battleEventResultJson!));

                var popUp = SceneObject.FindObject(PopUp)!;
                // The invariant culture keeps the expected digits the same whatever the machine's
                // regional settings are.
                string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
                Assert.Equal(DataManager.getDescription(won ? "SYS_Battle_ResultWin" : "SYS_Battle_ResultLose"), Text(popUp, "Box/TextOutcome"));
                Assert.Contains(Number(reply.winTrophy), Text(popUp, "Box/TextTrophy"));
                Assert.Contains(Number(reply.bonusTrophy), Text(popUp, "Box/TextBonus"));
                Assert.Contains(Number(reply.currentScore), Text(popUp, "Box/TextScore"));
                Assert.Equal(BattleLauncher.BattleSceneName, Scenes.Active.Name);

                road.Click(QuestRoad.Find(popUp, "Box/ButtonClose"));
                road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);
                // The main panel's label may fill some frames after the scene change, so its text
                // is awaited before being compared.
                road.Frames(() => Text(road.MainPanel, "TextArenaResult").Length > 0, 10);
                // A normal finish writes this line at Error level, so an arena test cannot demand
                // an empty error log.
                Assert.Contains(road.Log.Texts(LogKind.Error), t => t == "endddddddddd Arena Battle ");
                // The menu shows one sum where the pop-up shows two numbers: 20 won and 5 bonus
                // would read as 25.
                Assert.Equal(DataManager.getDescription("SYS_PVP_ResultTrophy", reply.winTrophy + reply.bonusTrophy), Text(road.MainPanel, "TextArenaResult"));
                var ui = UIManager.Instance!;
                Assert.All(new[] { ui.bottomLayer, ui.bgLayer, ui.normalLayer, ui.viewLayer }, layer => Assert.True(layer!.IsSelfActive));
                Assert.True(road.MainPanel.IsActiveInTree);

                // Nothing of the battle is left running.
                road.Test.StepFrames(3);
                Assert.Null(BattleManager.instance);
                Assert.True(arena.mainGameCoroutie is null or { Ended: true });
            }
            finally
            {
                // Unsubscribes even when an assertion throws, so the handler does not stay
                // attached to the network manager.
                network.ResponseArenaBattleEvent -= Heard;
            }
        });
    }

    [Fact]
    public async Task ADuelWhosePlaybackThrows_IsLoggedOnce_AndTheArenaBattlePlaysOnToItsResult_WithoutAnErrorBox()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonArena"));
            var arena = Running<BattleArenaLogicController>(road);
            // The duel panel's fade fails inside the duel's playback.
            road.Script("""NUI_DuelPanel.BlackFadeIn = function() error("duel fade broke") end""");
            road.Click(QuestRoad.Find(arena.mainUI!.GetSceneItem()!, "Buttons/ButtonSpeed"));

            var boxes = 0;
            // The condition also samples for a message box each time it is evaluated. A box that
            // opened and closed before the result would be missed by a single check afterwards.
            road.Frames(() =>
            {
                boxes += SceneObject.FindObject("NUI_MessageBoxPanel(Clone)") is { IsActiveInTree: true } ? 1 : 0;
                return SceneObject.FindObject(PopUp) is { IsActiveInTree: true };
            }, 240);
            var errors = road.Log.Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList();
            var named = errors.Where(t => t.Contains("duel fade broke", StringComparison.Ordinal)).ToList();
            // Exactly one error may carry the script's message, and it must have the duel prefix.
            // On failure the matching entries are printed in full.
            Assert.True(named.Count == 1 && named[0].StartsWith("duel playback failed: ", StringComparison.Ordinal), string.Join("\n---\n", named));
            Assert.DoesNotContain(errors, t => t.StartsWith("Battle error:", StringComparison.Ordinal) || t.StartsWith("battle failed:", StringComparison.Ordinal));
            Assert.Equal(0, boxes);

            // The battle got its panel and clock back, and the duel panel went.
            Assert.False(arena.isSystemPausing);
            Assert.True(arena.mainUI.GetSceneItem()!.IsSelfActive);
            // A duel panel that no longer exists counts as hidden, hence the fallback to false.
            Assert.False(arena.duelPanel?.GetSceneItem()?.IsSelfActive ?? false);
            Assert.True(BattlePvpEnd.IsWin(arena));
            Assert.Single(server.Server.Requests.Select(r => r.Record).OfType<RequestEndArenaBattle>());
        });
    }

    [Fact]
    public async Task AFriendFight_PutsThePanelInItsOwnAutoModeWithoutTheButton_AndEndsWithItsEndRequestAndStoredReplay()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            // The script below chains two callbacks: the friend request's reply is handed to
            // StartPvpFight, whose end callback sets a global and then loads NullScene. That
            // global is how the C# side learns that the end data reached Lua.
            int before = server.Server.Requests.Count;
            road.Script("""
                local launcher = CS.Ferrum.Client.Battle.Flow.BattleLauncher
                launcher.RequestPvpFightForFriend(1002, "friend", nil):SetCB_End(function(res)
                    launcher.StartPvpFight(res, 1002):SetCB_End(function(endData)
                        ArenaRoadFightEnded = endData ~= nil
                        CS.LuaCallCsCommon.LoadScene("NullScene")
                    end)
                end)
                """);
            var fight = Running<BattlePVPFightLogicController>(road);
            var panel = fight.mainUI!.GetSceneItem()!;
            var auto = QuestRoad.Find(panel, "Buttons/ButtonAuto");
            Assert.False(auto.IsSelfActive);
            Assert.False(auto.Get<UiButton>()!.AcceptsInput);
            Assert.Equal(DataManager.getDescription("SYS_Battle_AutoOn"), Text(panel, "Buttons/ButtonAuto/Label"));
            // The value comes back boxed, and a boxed long equals just another long, so the
            // literal needs its L suffix.
            Assert.Equal(2L, fight.mainUI.MainObject!["autoMode"]);
            road.Click(QuestRoad.Find(panel, "Buttons/ButtonSpeed"));

            // Nothing here taps a skill: whatever side 1 launches, the panel's own mode launched.
            var asked = new HashSet<long>();
            road.Frames(() =>
            {
                // Ids are gathered on every evaluation, so a launch still counts if the list is
                // later emptied or replaced. A null list adds nothing.
                asked.UnionWith((fight.allLaunchedActions ?? []).Select(a => a.id));
                return fight.EndPVPData is not null;
            }, 240);
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);
            Assert.Equal(true, LuaExecuter.Instance!.mainluaEnv.GetGlobal("ArenaRoadFightEnded"));
            var end = Assert.Single(server.Server.Requests.Skip(before).Select(r => r.Record).OfType<RequestEndPvpFight>());
            Assert.Equal(1002L, end.acctUID);
            var stored = Assert.Single(server.Server.StoredReplays);
            Assert.Equal("pvp", stored.Kind);

            // Side 1 launched its skills on its own, and the launches reached the battle the server stored.
            var side1 = stored.Replay.metaData!.units!.Where(u => u.side == 1).Select(u => (long)u.UID).ToHashSet();
            var played = (BattleEventStreamJson.Read(stored.Replay.battleEventResultJson!).skillEvents ?? [])
                .Where(e => e.isSt && side1.Contains(e.b_data.tar)).Select(e => (long)e.b_data.tar).ToHashSet();
            // An empty set is a subset of anything, so without this line the next check would pass
            // with no skill played at all.
            Assert.NotEmpty(played);
            // The first argument is the superset: each side 1 unit in the stored events must have
            // been seen launching. A launch that never reached the events is tolerated.
            Assert.Subset(asked, played);
            Assert.DoesNotContain(road.Errors(), e => e.StartsWith("LaunchActiveSkill", StringComparison.Ordinal));
        });
    }

    [Fact]
    public async Task AReplayLeftFromItsPausePanel_ReturnsToTheListWithTheMenusMusic_AndOffersNoRestart()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonArena"));
            var arena = Running<BattleArenaLogicController>(road);
            // This first battle exists to give the replay list an entry, so it is skipped to its
            // result instead of being watched.
            road.Click(QuestRoad.Find(arena.mainUI!.GetSceneItem()!, "Buttons/ButtonSkip"));
            road.Frames(() => SceneObject.FindObject(PopUp) is { IsActiveInTree: true }, 240);
            road.Click(QuestRoad.Find(SceneObject.FindObject(PopUp)!, "Box/ButtonClose"));
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 30);

            road.Click(QuestRoad.Find(road.MainPanel, "ButtonReplays"));
            road.Frames(() => SceneObject.FindObject("NUI_ReplayListPanel(Clone)") is { IsActiveInTree: true }, 30);
            var list = SceneObject.FindObject("NUI_ReplayListPanel(Clone)")!;
            road.Click(QuestRoad.Find(list, "Row1"));
            var replay = Running<BattleReplayLogicController>(road);
            road.Click(QuestRoad.Find(replay.mainUI!.GetSceneItem()!, "Buttons/ButtonPause"));
            road.Frames(() => SceneObject.FindObject(PausePanel) is { IsActiveInTree: true }, 10);
            var pause = SceneObject.FindObject(PausePanel)!;
            Assert.False(QuestRoad.Find(pause, "Box/ButtonRestart").IsSelfActive);
            // The give-up button doubles as the way out of a replay, so it is shown here under a
            // different label, unlike in an arena battle.
            Assert.True(QuestRoad.Find(pause, "Box/ButtonGiveUp").IsSelfActive);
            Assert.Equal(DataManager.getDescription("SYS_Replay_Leave"), Text(pause, "Box/ButtonGiveUp/Label"));
            // If the lookup merely echoed the key for a missing text, the line above would still
            // pass; this one catches that.
            Assert.NotEqual("SYS_Replay_Leave", Text(pause, "Box/ButtonGiveUp/Label"));
            AssertFitsItsButtons(pause, 2);

            road.Click(QuestRoad.Find(pause, "Box/ButtonGiveUp"));
            road.Frames(() => Scenes.Active.Name == BattleLauncher.NullSceneName && BattleManager.instance is null, 60);
            // The list was found before the replay began, so this checks that the same object is
            // showing again, not a newly opened one.
            Assert.True(list.IsActiveInTree);
            Assert.Equal("title_loop", SoundManager.Instance!.lastPlayedBGM);
            Assert.DoesNotContain(road.Errors(), e => e.Contains("step failed", StringComparison.Ordinal));
        });
    }
}
