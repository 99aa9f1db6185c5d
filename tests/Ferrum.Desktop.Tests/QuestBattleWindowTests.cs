using Ferrum.Testing;
using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A quest battle end to end in the window: the main panel's quest button, the battle against the embedded server, the result and the way back.</summary>
public sealed class QuestBattleWindowTests(ITestOutputHelper output)
{
    /// <summary>The main panel's button that starts the sample quest the test plays.</summary>
    public const string QuestButton = "ButtonQuest";

    // The skill quest's active skills (side 1's two with a follow-up, side 2's opening one); its event skills cover
    // the screen with their own cut-ins instead of the dim.
    private static readonly long[] ActiveSkills = [501, 502, 503, 550];

    private const string ExitLine = GameDesktop.MainPanel + "/TextQuestExit";

    [SkippableFact]
    public void TheQuestButton_PlaysTheBattle_ToTheResult_AndBackToTheMainPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(720);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/" + QuestButton));

            Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the battle scene");
            var first = Until(desktop, () => Battle(desktop), b => b.Wave == 1 && b.Clock > 0, 90, "wave 1 under way");
            var later = Until(desktop, () => Battle(desktop), b => b.Clock > first.Clock, 30, "the clock moving on");
            Assert.Equal(1, later.Wave);

            // Shot 1, once the opening loading panel has gone.
            var opening = Until(desktop, () => Draws(desktop), d => !d.Any(l => l.Path.Contains("BattleOpenLoadingPanel", StringComparison.Ordinal)) && Side(d, 1) && Side(d, 2), 60, "the armies without the loading panel");
            var (shot1, rgb1) = Shot(desktop, "quest-battle");
            Keep("quest-battle", opening);
            Assert.True(Colours(rgb1, Window) > 16, $"the battle's picture is nearly one colour ({shot1})");
            Assert.Contains(opening, l => l.Kind == "text" && l.Path.Contains("NUI_BattleMainPanel(Clone)/", StringComparison.Ordinal));

            // Shot 2 while an active skill plays, when the quest launches one.
            Line? leave = null;
            bool skillShot = false;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (leave is null)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(180), "the result panel did not come within 180 s: " + desktop.Ask("battle"));
                if (!skillShot && Battle(desktop) is { } playing && ActiveSkills.Contains(playing.Skill))
                {
                    skillShot = true;
                    var skill = Draws(desktop);
                    var (shot2, rgb2) = Shot(desktop, "quest-skill");
                    Keep("quest-skill", skill);
                    Assert.Contains(skill, l => l.Camera == BattleCamera && l.Path.StartsWith("SkillEffectParent/", StringComparison.Ordinal));
                    Assert.True(Brightness(rgb2, Window) < Brightness(rgb1, Window), $"skill {playing.Skill}: the dimmed picture is not darker ({shot2})");
                }

                leave = Draws(desktop).FirstOrDefault(l => l.Path.Contains("NUI_BattleResultPanel(Clone)/ButtonLeave", StringComparison.Ordinal));
                Assert.Equal("ok", desktop.Ask("wait 5"));
            }

            if (!skillShot)
            {
                output.WriteLine("no active skill was reported playing: the skill shot was not taken");
            }

            // Shot 3: the result panel, then its leave button.
            var result = Draws(desktop);
            var (shot3, _) = Shot(desktop, "quest-result");
            Keep("quest-result", result);
            Assert.Contains(result, l => l.Kind == "text" && l.Path.Contains("NUI_BattleResultPanel(Clone)/", StringComparison.Ordinal));
            // The panel takes clicks once its opening has played.
            Assert.Equal("ok", desktop.Ask("wait 30"));
            string button = leave.Path[..(leave.Path.LastIndexOf('/'))];
            output.WriteLine($"leave label drawn at {leave.Box}, {desktop.Ask("where " + button)}");
            desktop.Click(((int)leave.Box.X, (int)leave.Box.Y, (int)leave.Box.W, (int)leave.Box.H));
            string events = desktop.Ask("events");
            output.WriteLine("after the leave click: " + events);
            Assert.Contains("click:" + button, events, StringComparison.Ordinal);

            Until(desktop, () => desktop.Ask("scene"), s => s == "scene NullScene", 60, $"the way back ({shot3})");
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 60"));
            Until(desktop, () => desktop.Ask("text " + ExitLine), t => t == "text 0", 30, "the exit line");
            Assert.Equal("battle none", desktop.Ask("battle"));
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);

            string log = desktop.ErrorsAfterExit();
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "recv RequestEndQuest "));
            var sent = System.Text.RegularExpressions.Regex.Match(log, @"Send Msg:RequestEndQuest\{[^}]*""winLose"": (\d)");
            Assert.True(sent.Success, "no RequestEndQuest was sent");
            Assert.Equal("1", sent.Groups[1].Value);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Battle error:", log, StringComparison.Ordinal);
            // The duel copies of a leader whose model part names no weapon anchor are made without duel weapons.
            Assert.DoesNotContain(RecordedBattleWindowTests.BattleViewErrors(log), static l => !l.Contains("makeDuelSceneItem:uiWeaponAnchor is null:", StringComparison.Ordinal));
        }
        finally
        {
            KeepLog(desktop, "quest.log");
        }
    }

    // Items of the battle camera under a "unit_" object of side 1 (units 1 to 99) or side 2, read from the leaders' names.
    private static bool Side(List<Line> draws, int side) =>
        draws.Any(l => l.Camera == BattleCamera && l.Path.Contains($"/unit_{side}_", StringComparison.Ordinal));
}
