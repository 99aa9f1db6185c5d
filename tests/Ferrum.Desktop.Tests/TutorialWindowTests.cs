using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// A new player's first login in the window: the tutorial battle comes first, answered by real clicks, then the tutorial
/// map's attack, then the main panel.
/// </summary>
public sealed class TutorialWindowTests
{
    private const string Control = "UI/TopLayer/NUI_NewbieControl(Clone)";
    private const string Hud = "BattleCanvas/UIParent/NUI_BattleMainPanel(Clone)";
    private const string MapPanel = "UI/NormalLayer/NUI_MapUIPanel_Newbie(Clone)";

    [SkippableFact]
    public void AFreshDeviceAccount_PlaysTheTutorialBattleAndMapOnItsFirstLogin_ThenReachesTheMainPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = GameDesktop.FirstPlayer(420);
        var desktop = game.Desktop;
        try
        {
            game.ToLoginPanel();
            desktop.Click(desktop.Where(GameDesktop.LoginButton));
            Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 120, "the tutorial's battle scene");

            // The wave start's dialogue, then the instruction picture whose closing lets the battle run.
            Answer(desktop, "Dialogue");
            Shot(desktop, "tutorial-dialogue");
            AssertDrawnOverTheBattle(desktop, Control + "/Dialogue");
            desktop.Click(desktop.Where(Control + "/Dialogue/Button"));
            Answer(desktop, "Picture");
            desktop.Click(desktop.Where(Control + "/Picture/Button"));

            // The pilot's full MP stops the battle on a prompt that only the skill's own button answers.
            Answer(desktop, "Prompt");
            Shot(desktop, "tutorial-prompt");
            AssertDrawnOverTheBattle(desktop, Control + "/Prompt");
            var prompt = desktop.Where(Control + "/Prompt");
            foreach (string band in new[] { "InfoPart/HpLeft", "InfoPart/HpRight", "InfoPart/TextNameLeft", "CountDown", "Buttons/ButtonPause" })
            {
                Assert.False(ScreenLayout.Overlap(prompt, desktop.Where(Hud + "/" + band)), $"the prompt {prompt} covers the HUD's {band}");
            }
            string skillPrompt = desktop.Ask($"text {Control}/Prompt/Text");
            ClickDrawn(desktop, "NUI_BattleMainPanel(Clone)/SkillBar/MSkill1/");

            // The launched skill lets the battle run on to the event skill's prompt, which its own button answers.
            Until(desktop, () => desktop.Ask($"text {Control}/Prompt/Text"), t => t != skillPrompt && desktop.Ask($"where {Control}/Prompt") != "none", 120, "the event skill's prompt");
            Shot(desktop, "tutorial-event-prompt");
            ClickDrawn(desktop, "NUI_BattleMainPanel(Clone)/ESkillBar/ESkill1/");

            // The tutorial battle ends without its result panel, on the tutorial map: a real click on the camp offers the
            // attack, and the army's arrival ends the tutorial; the login goes on to the main scene.
            Assert.Equal("found", desktop.Ask($"await {MapPanel} 240"));
            Assert.Equal("scene NewbieMap", desktop.Ask("scene"));
            Assert.Equal("ok", desktop.Ask("wait 30"));
            var camp = NewbieMapWindowTests.Sprite(desktop, "NewbieMap/Camp");
            Assert.True(camp.W > 0, "the camp is not drawn");
            Shot(desktop, "tutorial-map");
            desktop.Click(((int)camp.X, (int)camp.Y, (int)camp.W, (int)camp.H));
            Assert.Equal("found", desktop.Ask($"await {MapPanel}/ButtonAttack 30"));
            Shot(desktop, "tutorial-map-camp");
            desktop.Click(desktop.Where(MapPanel + "/ButtonAttack"));
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 240"));
            Assert.Equal("none", desktop.Ask("where " + MapPanel));
            Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
            Assert.Equal("ok", desktop.Ask("wait 90"));
            Shot(desktop, "tutorial-main-panel");

            // The server kept the account's progress: a logout and a second login go straight to the main panel.
            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonLogout"));
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.LoginButton} 90"));
            Until(desktop, () => desktop.Ask("scene"), s => s == "scene LoginScene", 60, "the login scene");
            Assert.Equal("ok", desktop.Ask("wait 30"));
            desktop.Click(desktop.Where(GameDesktop.LoginButton));
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 240"));
            Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
            Assert.Equal("ok", desktop.Ask("wait 30"));
            Shot(desktop, "tutorial-second-login");
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.Contains("Send Msg:RequestStartQuest", log, StringComparison.Ordinal);
            Assert.Equal(3, log.Split("Send Msg:RequestNewbieStepInc").Length - 1);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        }
        finally
        {
            KeepLog(desktop, "tutorial.log");
        }
    }

    // The tutorial's box is drawn after every plate and HUD control of the battle canvas, so nothing shows through it.
    private static void AssertDrawnOverTheBattle(ControlledDesktop desktop, string part)
    {
        var draws = Draws(desktop);
        int first = draws.FindIndex(l => l.Path.StartsWith(part, StringComparison.Ordinal));
        int lastBattle = draws.FindLastIndex(l => l.Path.StartsWith("BattleCanvas/", StringComparison.Ordinal));
        Assert.True(first >= 0, part + " is not drawn: " + Summary(draws));
        Assert.True(lastBattle < first, $"{draws[lastBattle].Path} is drawn over {part}");
    }

    // Waits for a tutorial part to show.
    private static void Answer(ControlledDesktop desktop, string part) =>
        Assert.Equal("found", desktop.Ask($"await {Control}/{part} 120"));
}
