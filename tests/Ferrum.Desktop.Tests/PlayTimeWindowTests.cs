using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The mainland rules in the window: the sample minor's device account, verified at 16 by the real-name service,
/// logs in with more than today's allowance already played, gets the play-time box and the game quits by itself.
/// </summary>
public sealed class PlayTimeWindowTests
{
    /// <summary>The device whose device account the sample's real-name service knows as 16 years old.</summary>
    public const string MinorDeviceId = "6a0d2f5e-0092-4c1e-9d7a-000000000115";

    private const long MinorUid = 1008;

    private const string Box = "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel";

    [SkippableFact]
    public void AMinorPastTodaysAllowance_SeesThePlayTimeBoxAtLogin_AndTheGameQuits()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string folder = Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "device-id"), MinorDeviceId);
        // Today's count so far on server 1: past the 90 minutes of the under-18 brackets.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var preferences = new Dictionary<string, Dictionary<string, object>>
        {
            ["ints"] = new() { [$"AntiIndulged_1_{MinorUid}_TotalPlayTime"] = 6000 },
            ["floats"] = [],
            ["strings"] = new() { [$"AntiIndulged_1_{MinorUid}_LastLogin"] = now.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        };
        File.WriteAllText(Path.Combine(folder, "preferences.json"), System.Text.Json.JsonSerializer.Serialize(preferences));
        try
        {
            using var game = GameDesktop.FirstPlayer(300, new Dictionary<string, string> { ["FERRUM_MAINLAND_RULES"] = "true" }, folder);
            var desktop = game.Desktop;
            try
            {
                game.ToLoginPanel();
                // The game quits 5 s of game time after the box shows: stepped frames keep the checks of the box inside
                // those 5 s however slow the machine's frames are.
                game.StepFrames();
                desktop.Click(desktop.Where(GameDesktop.LoginButton));
                Assert.Equal("found", desktop.Ask($"await {Box} 120"));
                Assert.Equal("ok", desktop.Ask("wait 10"));
                Shot(desktop, "playtime-box");
                foreach (string button in new[] { "ButtonConfirm", "ButtonClose" })
                {
                    ScreenLayout.AssertLabelCentred(desktop, Box + "/" + button);
                }

                // The box's only answer button stands in its middle.
                var panel = desktop.Where(Box);
                var confirm = desktop.Where(Box + "/ButtonConfirm");
                float off = confirm.X + (confirm.W / 2f) - (panel.X + (panel.W / 2f));
                Assert.True(Math.Abs(off) <= 1, $"the confirm button {confirm} is off the middle of the box {panel} by {off}");
                Assert.Equal("none", desktop.Ask("where " + Box + "/ButtonCancel"));

                string text = string.Join("\n", System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!);
                Assert.Contains("5秒後關閉", text, StringComparison.Ordinal);
                Assert.True(text.Contains("遊戲時間已用完", StringComparison.Ordinal) || text.Contains("不是可以遊戲的時段", StringComparison.Ordinal), text);
                Assert.NotEqual("scene MainGameScene", desktop.Ask("scene"));

                // Whatever the player does, the game quits 5 s later.
                desktop.WaitForExit(0);
                string log = desktop.ErrorsAfterExit();
                Assert.Contains("checkNameResponse: ", log, StringComparison.Ordinal);
                Assert.Contains("\"age\":16", log.Replace(" ", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
                Assert.Contains("check Anti Indulged", log, StringComparison.Ordinal);
                Assert.Contains("NotValidToPlayGeneralCB Quit Game", log, StringComparison.Ordinal);
            }
            finally
            {
                KeepLog(desktop, "playtime.log");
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
}
