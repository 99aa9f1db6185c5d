using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;
using static Ferrum.Desktop.Tests.ScreenLayout;

namespace Ferrum.Desktop.Tests;

/// <summary>The main panel and the battle's HUD as a new player meets them: controls apart, icons drawn from packs.</summary>
public sealed class ScreenLayoutWindowTests
{
    private const string Hud = "BattleCanvas/UIParent/NUI_BattleMainPanel(Clone)";

    private static readonly string[] MainControls =
    [
        "TopBar/TextTitle", "ButtonLogout", "BannerEvent", "BannerNewbie", "RightBar/ButtonTeam", "RightBar/ButtonGacha", "ButtonMap",
        "ButtonGuild", "ButtonCity", "ButtonArena", "ButtonVideo", "ButtonPrologue", "ButtonQuestStory", "ButtonQuest", "ButtonSkillQuest",
        "Counter", "TextFunds", "SlideBox",
    ];

    private static readonly string[] HudControls = BattleHudControls;

    [SkippableFact]
    public void TheMainPanelAndTheBattleHud_KeepTheirControlsApart_DrawSkillIconsFromPacks_AndPauseAboveTheUnitPlates()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(600);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            Shot(desktop, "layout-main");
            AssertApart(desktop, GameDesktop.MainPanel, MainControls);
            // The counting number is the player's funds, named under it; the sliding card is a notice with its title and line.
            var drawn = BattleWindow.Draws(desktop);
            foreach (var (label, key) in new[] { ("TextFunds", "SYS_MainUI_Funds"), ("SlideBox/Title", "SYS_MainUI_NoticeTitle"), ("SlideBox/Text", "SYS_MainUI_NoticeText") })
            {
                Assert.Contains(drawn, l => l.Kind == "text" && l.Path == GameDesktop.MainPanel + "/" + label && l.Text == Description(key));
            }

            Assert.Equal("none", desktop.Ask("where " + GameDesktop.MainPanel + "/TextQuestExit"));

            desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonQuest"));
            Until(desktop, () => Battle(desktop), b => b.Clock > 0, 120, "the battle under way");
            // The HUD's opening texts come and go by game time: stepped frames keep a slow frame from passing over them.
            game.StepFrames();
            Until(desktop, () => HudControls.Select(c => desktop.Ask("where " + Hud + "/" + c)).ToList(), w => w.All(static a => a.StartsWith("rect", StringComparison.Ordinal)), 30, "the whole HUD shown");
            Shot(desktop, "layout-hud");
            AssertApart(desktop, Hud, HudControls);
            // Once the opening zoom is over the camera frames every unit in the field, clear of the HUD.
            Until(desktop, () => Battle(desktop), b => b.Clock > 8000, 120, "the opening zoom over");
            Shot(desktop, "layout-field");
            AssertUnitsInTheField(desktop, Hud);
            foreach (string texts in HudControls.Where(static c => c.Contains("Text", StringComparison.Ordinal)))
            {
                string answer = desktop.Ask("text " + Hud + "/" + texts);
                Assert.StartsWith("text ", answer, StringComparison.Ordinal);
                Assert.DoesNotMatch("[A-Za-z]{3,}", answer["text ".Length..]);
            }

            // The quest's first two units have active skills with icons of their own.
            foreach (string icon in new[] { "SkillBar/MSkill1/Icon", "SkillBar/MSkill2/Icon" })
            {
                Until(desktop, () => (object)Quads(desktop, Hud + "/" + icon), q => (int)q > 0, 30, icon + " drawn");
            }

            AssertPauseOverThePlates(desktop, Hud, "layout-pause");

            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.Empty(MissingPacks(log));
            Assert.DoesNotContain("has no target", log, StringComparison.Ordinal);
        }
        finally
        {
            KeepLog(desktop, "layout.log");
        }
    }
}
