using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The other battle roads in the window, from the main panel's buttons: the arena and PVP screen fights a friend and
/// a stranger to their outcomes, and the replay list then plays one of the replays the server stored of them.
/// </summary>
/// <remarks>The run signs in as the sample device account, a friend of the sample's PVP friend.</remarks>
public sealed class PvpWindowTests
{
    internal const string Pvp = "UI/NormalLayer/NUI_PvpPanel(Clone)";
    private const string Replays = "UI/NormalLayer/NUI_ReplayListPanel(Clone)";

    [SkippableFact]
    public void TheFightsScreen_FightsAFriendAndAStrangerToTheirOutcomes_AndTheReplayListPlaysOneOfTheirReplays()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string folder = Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "device-id"), TeamScreenWindowTests.DeviceId);
        try
        {
            using var game = new GameDesktop(900, dataFolder: folder);
            var desktop = game.Desktop;
            try
            {
                game.ToMainPanel();
                desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonPvp"));
                Assert.Equal("found", desktop.Ask($"await {Pvp}/RowFriend/ButtonFriend 30"));
                Assert.Equal("ok", desktop.Ask("wait 10"));
                Shot(desktop, "pvp-panel");

                // The friend is fought on the client; the stranger's fight is computed by the server and replayed.
                string friend = Fight(desktop, "RowFriend/ButtonFriend", "pvp-friend");
                Assert.Contains(friend, new[] { "勝利", "敗北" });
                string stranger = Fight(desktop, "RowStranger/ButtonStranger", "pvp-stranger");
                Assert.StartsWith("排名", stranger, StringComparison.Ordinal);
                Shot(desktop, "pvp-outcome");

                desktop.Click(desktop.Where(Pvp + "/ButtonClose"));
                Until(desktop, () => desktop.Ask("where " + Pvp), w => w == "none", 30, "the fights screen closing");
                desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonReplays"));
                Assert.Equal("found", desktop.Ask($"await {Replays}/Row2 30"));
                Assert.Equal("none", desktop.Ask($"where {Replays}/Row3"));
                Assert.Equal("ok", desktop.Ask("wait 10"));
                Shot(desktop, "replay-list");
                string newest = desktop.Ask($"text {Replays}/Row1/Label");
                Assert.Contains("流浪者", newest, StringComparison.Ordinal);

                desktop.Click(desktop.Where(Replays + "/Row2"));
                Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the replay's battle scene");
                Until(desktop, () => Battle(desktop), b => b.Clock > 0, 60, "the replay under way");
                Shot(desktop, "replay-battle");
                Until(desktop, () => desktop.Ask("scene"), s => s == "scene NullScene", 400, "the replay's end");
                Assert.Equal("found", desktop.Ask($"await {Replays}/Row1 30"));

                Assert.Equal("ok", desktop.Ask("quit"));
                desktop.WaitForExit(0);
                string log = desktop.ErrorsAfterExit();
                Assert.Contains("Send Msg:RequestEndPvpFight", log, StringComparison.Ordinal);
                Assert.Contains("Send Msg:RequestBattleReplay", log, StringComparison.Ordinal);
                Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            }
            finally
            {
                KeepLog(desktop, "pvp.log");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a dying process; the temporary folder is cleaned later.
            }
        }
    }

    // Starts a fight from its button and waits for the screen's status line, closing a result pop-up or panel on the way.
    internal static string Fight(ControlledDesktop desktop, string button, string shot)
    {
        desktop.Click(desktop.Where(Pvp + "/" + button));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, button + "'s battle scene");
        Until(desktop, () => Battle(desktop), b => b.Clock > 0, 60, button + "'s battle under way");
        Shot(desktop, shot);
        return Until(
            desktop,
            () =>
            {
                var popUp = Draws(desktop).FirstOrDefault(l =>
                    l.Path.Contains("NUI_PVPBattleResultPopUp(Clone)/Box/ButtonClose", StringComparison.Ordinal)
                    || l.Path.Contains("NUI_BattleResultPanel(Clone)/ButtonLeave", StringComparison.Ordinal));
                if (popUp is not null)
                {
                    desktop.Click(((int)popUp.Box.X, (int)popUp.Box.Y, (int)popUp.Box.W, (int)popUp.Box.H));
                }

                string status = desktop.Ask($"text {Pvp}/TextStatus");
                return status.StartsWith("text ", StringComparison.Ordinal) && status.Length > 5 && desktop.Ask("scene") is "scene NullScene" or "scene MainGameScene" ? status[5..] : null;
            },
            _ => true,
            400,
            button + "'s outcome");
    }
}

/// <summary>
/// The fights screen's arena and instruction quest to their outcomes: a class of its own, so that it and the friend
/// and stranger fights, both long, run side by side in two window lanes.
/// </summary>
public sealed class PvpArenaWindowTests
{
    [SkippableFact]
    public void TheFightsScreen_PlaysTheArenaAndTheInstructionQuest_ToTheirOutcomes()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(900);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonPvp"));
            Assert.Equal("found", desktop.Ask($"await {PvpWindowTests.Pvp}/RowArena/ButtonArena 30"));
            Assert.Equal("ok", desktop.Ask("wait 10"));

            Assert.StartsWith("獲得獎盃", PvpWindowTests.Fight(desktop, "RowArena/ButtonArena", "pvp-arena"), StringComparison.Ordinal);
            Assert.Equal("教學關卡結束", PvpWindowTests.Fight(desktop, "ButtonInstruction", "pvp-instruction"));
            Shot(desktop, "pvp-roads");

            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.Contains("Send Msg:RequestEndArenaBattle", log, StringComparison.Ordinal);
            Assert.Contains("Start Instruction Quest Battle", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            WholeSessionWindowTests.AssertNoUnexpectedLines(log);
        }
        finally
        {
            KeepLog(desktop, "pvp-roads.log");
        }
    }
}

/// <summary>
/// The fights screen's manual duel and enemy drill to their outcomes: a class of its own, so it runs in a lane
/// beside the other long fights.
/// </summary>
public sealed class PvpDuelWindowTests
{
    [SkippableFact]
    public void TheFightsScreen_PlaysTheManualDuelAndTheEnemyDrill_ToTheirOutcomes()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(900);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonPvp"));
            Assert.Equal("found", desktop.Ask($"await {PvpWindowTests.Pvp}/RowStranger/ButtonManual 30"));
            Assert.Equal("ok", desktop.Ask("wait 10"));

            Assert.Equal("手動對決結束", PvpWindowTests.Fight(desktop, "RowStranger/ButtonManual", "pvp-manual"));
            Assert.Equal("演習結束", PvpWindowTests.Fight(desktop, "ButtonEnemySlot", "pvp-drill"));
            Shot(desktop, "pvp-drill-outcome");

            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.Contains("Send Msg:RequestManualPvpFight", log, StringComparison.Ordinal);
            Assert.Contains("Send Msg:RequestEnemySlotBattle", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        }
        finally
        {
            KeepLog(desktop, "pvp-drill.log");
        }
    }
}
