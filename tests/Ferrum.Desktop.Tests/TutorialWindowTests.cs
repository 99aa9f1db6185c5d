using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A new player's first login in the window: the tutorial battle comes first, answered by real clicks, then the main panel.</summary>
public sealed class TutorialWindowTests
{
    private const string Control = "UI/TopLayer/NUI_NewbieControl(Clone)";

    [SkippableFact]
    public void AFreshDeviceAccount_PlaysTheTutorialBattleOnItsFirstLogin_ThenReachesTheMainPanel()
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
            desktop.Click(desktop.Where(Control + "/Dialogue/Button"));
            Answer(desktop, "Picture");
            desktop.Click(desktop.Where(Control + "/Picture/Button"));

            // The pilot's full MP stops the battle on a prompt that only the skill's own button answers.
            Answer(desktop, "Prompt");
            Shot(desktop, "tutorial-prompt");
            string skillPrompt = desktop.Ask($"text {Control}/Prompt/Text");
            ClickDrawn(desktop, "NUI_BattleMainPanel(Clone)/SkillBar/MSkill1/");

            // The launched skill lets the battle run on to the event skill's prompt, which its own button answers.
            Until(desktop, () => desktop.Ask($"text {Control}/Prompt/Text"), t => t != skillPrompt && desktop.Ask($"where {Control}/Prompt") != "none", 120, "the event skill's prompt");
            Shot(desktop, "tutorial-event-prompt");
            ClickDrawn(desktop, "NUI_BattleMainPanel(Clone)/ESkillBar/ESkill1/");

            // The tutorial battle ends without its result panel and the login goes on to the main scene.
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 240"));
            Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
            Assert.Equal("ok", desktop.Ask("wait 90"));
            Shot(desktop, "tutorial-main-panel");
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.Contains("Send Msg:RequestStartQuest", log, StringComparison.Ordinal);
            Assert.Contains("Send Msg:RequestNewbieStepInc", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        }
        finally
        {
            KeepLog(desktop, "tutorial.log");
        }
    }

    // Waits for a tutorial part to show.
    private static void Answer(ControlledDesktop desktop, string part) =>
        Assert.Equal("found", desktop.Ask($"await {Control}/{part} 120"));
}
