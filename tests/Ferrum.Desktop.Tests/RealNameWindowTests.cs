using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The mainland rules in the window for an account the real-name service does not know: the real-name panel comes at
/// login, the player types a name and a card number and submits, and the login goes on to the main scene.
/// </summary>
public sealed class RealNameWindowTests
{
    private const string Panel = "UI/TopLayer/NUI_CheckRealNamePanel(Clone)";

    // An adult's card (born 1 January 1990): the play-time limits of the minor brackets do not hold it back.
    private const string Card = "110101199001011234";

    [SkippableFact]
    public void AnAccountWithoutRealNameData_SeesThePanel_Submits_AndPlaysOn()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string folder = Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "device-id"), TeamScreenWindowTests.DeviceId);
        try
        {
            using var game = GameDesktop.FirstPlayer(300, new Dictionary<string, string> { ["FERRUM_MAINLAND_RULES"] = "true" }, folder);
            var desktop = game.Desktop;
            try
            {
                game.ToLoginPanel();
                desktop.Click(desktop.Where(GameDesktop.LoginButton));
                string submit = Until(desktop, () => SubPath(desktop, "ButtonSubmit"), _ => true, 120, "the real-name panel");
                string panel = submit[..submit.LastIndexOf('/')];
                Assert.Equal("ok", desktop.Ask("wait 10"));
                Shot(desktop, "realname-panel");
                Assert.NotEqual("scene MainGameScene", desktop.Ask("scene"));

                // Nothing typed: the panel says what is missing and stays.
                desktop.Click(desktop.Where(submit));
                Until(desktop, () => desktop.Ask($"text {panel}/TextMessage"), t => t == "text 請輸入姓名與身分證號碼。", 30, "the missing-entries line");

                Type(desktop, panel + "/InputName", "Lin Wei");
                Type(desktop, panel + "/InputCard", Card);
                Shot(desktop, "realname-typed");
                desktop.Click(desktop.Where(submit));
                Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 120"));
                Assert.Equal("none", desktop.Ask("where " + panel));
                Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
                Assert.Equal("ok", desktop.Ask("wait 90"));
                Shot(desktop, "realname-main");

                Assert.Equal("ok", desktop.Ask("quit"));
                desktop.WaitForExit(0);
                string log = desktop.ErrorsAfterExit();
                Assert.Contains("start request real name", log, StringComparison.Ordinal);
                Assert.Contains("check Anti Indulged", log, StringComparison.Ordinal);
                Assert.DoesNotContain(Card, log, StringComparison.Ordinal);
                Assert.DoesNotContain("Lin Wei", log, StringComparison.Ordinal);
                Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            }
            finally
            {
                KeepLog(desktop, "realname.log");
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

    // The panel's control of that name, directly under the panel or one level down; none until it shows.
    private static string? SubPath(ControlledDesktop desktop, string name)
    {
        foreach (string path in new[] { $"{Panel}/{name}", $"{Panel}/Box/{name}" })
        {
            if (desktop.Ask("where " + path) != "none")
            {
                return path;
            }
        }

        return null;
    }

    private static void Type(ControlledDesktop desktop, string field, string text)
    {
        desktop.Click(desktop.Where(field));
        desktop.Xdo("type", "--window", desktop.Window, "--delay", "40", text);
        Until(desktop, () => desktop.Ask($"text {field}/Text"), t => t == "text " + text, 30, "the typed " + field);
    }
}
