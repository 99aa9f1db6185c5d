/*
 * Drives the desktop from its first scene through the device login, then checks what a second run
 * on the same data folder keeps. The first test compares the shown texts, two pictures and the log
 * of one complete login with the repository's sample data. The other two quit a first run, then
 * start another on its folder. That folder belongs to the first GameDesktop, which deletes it on
 * dispose, so the first object must outlive the second.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The first run in the window: download box, login panel, a real click, the device login and the main panel.</summary>
public sealed class LoginWindowTests
{
    private static string SampleData => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    [SkippableFact]
    public void FirstRun_RealClickOnLogin_ReachesTheMainPanel_WithTheAccountShown_AndNoCredentialInTheLog()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        string nickname = TemplateNickname();
        string logout = Description("SYS_MainUI_Logout");
        using var game = new GameDesktop();
        var desktop = game.Desktop;

        game.ToLoginPanel();
        // Taken before the login because it is the baseline that the main panel's title region is
        // compared with further down.
        string loginShot = desktop.TempPng("login");
        Assert.Equal("ok", desktop.Ask("shot " + loginShot));
        game.LogIn();

        var texts = JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!;
        Assert.Contains(logout, texts);
        Assert.Contains(texts, t => t.Contains(nickname, StringComparison.Ordinal));
        Assert.Contains(nickname, desktop.Ask($"text {GameDesktop.MainPanel}/TopBar/TextTitle"), StringComparison.Ordinal);

        string mainShot = desktop.TempPng("main");
        Assert.Equal("ok", desktop.Ask("shot " + mainShot));
        var main = PngImage.Read(mainShot);
        Assert.True(main.DistinctColours() > 1, "the main scene's picture is a single colour");
        var (x, y, w, h) = desktop.Where(GameDesktop.MainPanel + "/TopBar/TextTitle");
        // Both pictures are read at the same rectangle, the title's place on the main panel, so a
        // window still showing the login panel would differ by almost nothing.
        Assert.True(UiRaster.MeanDifference(Rgb(main), Rgb(PngImage.Read(loginShot)), 1280, x, y, w, h) > 8.0, "the main panel's title region looks as on the login panel");

        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        string log = desktop.ErrorsAfterExit();
        // Exactly one login line may exist, and the next check finds the masked form, so together
        // they prove that the only login line is masked.
        Assert.Single(Regex.Matches(log, "Request login ac = "));
        Assert.Contains("Request login ac = ******", log, StringComparison.Ordinal);
        // The identifier is read from the run's data folder, so this must come before the game is
        // disposed.
        Assert.DoesNotContain(game.DeviceId, log, StringComparison.Ordinal);
        // Matches the number only where no digit or dot touches it: "id 1357 ok" fails the test,
        // while "21357" and "0.1357" pass.
        Assert.DoesNotMatch(@"(?<![\d.])1357(?![\d.])", log);
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        AssertInOrder(log, "StartLoginProcess:Start", "StartLoginProcess:LoadStuffData", "StartLoginProcess:PatchStuffData",
            "StartLoginProcess:finishSynAsset", "removeNonUsedBundleFile finish:", "StartLoginProcess:LuaGameMain", "StartLoginProcess:genShardCommon");
    }

    [SkippableFact]
    public void SecondRun_OnTheSameFolder_ShowsTheLoginPanelWithoutADownloadBox()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var first = new GameDesktop();
        first.ToLoginPanel();
        Assert.Equal("ok", first.Desktop.Ask("quit"));
        first.Desktop.WaitForExit(0);

        // A GameDesktop given a folder does not own it and leaves it in place. The using
        // declarations dispose in reverse order, so the second run is gone before the first
        // removes the folder.
        using var second = new GameDesktop(dataFolder: first.DataFolder);
        // ToLoginPanel cannot be used here, since it waits for the download box and fails without
        // one.
        Assert.Equal("found", second.Desktop.Ask($"await {GameDesktop.LoginButton} 90"));
        Assert.Equal("none", second.Desktop.Ask("where " + GameDesktop.DownloadConfirm));
        Assert.Equal("ok", second.Desktop.Ask("quit"));
        second.Desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void SecondRun_OnTheSameFolder_OpensTheSameAccount_NotANewOneAtTheTutorial()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var first = new GameDesktop();
        // The first run has to go through the login, not just reach its panel, so that an account
        // exists for the second run to open.
        first.ToMainPanel();
        Assert.Equal("ok", first.Desktop.Ask("quit"));
        first.Desktop.WaitForExit(0);

        // Without the switch a new account would start at the tutorial, so the main panel shows only for the kept one.
        using var second = GameDesktop.FirstPlayer(dataFolder: first.DataFolder);
        Assert.Equal("found", second.Desktop.Ask($"await {GameDesktop.LoginButton} 90"));
        Assert.Equal("ok", second.Desktop.Ask("wait 20"));
        // The wait for the main panel inside LogIn is the actual check of this test.
        second.LogIn();
        Assert.Equal("ok", second.Desktop.Ask("quit"));
        second.Desktop.WaitForExit(0);
    }

    private static void AssertInOrder(string log, params string[] lines)
    {
        // The search resumes after the end of the previous match, so other output may lie between
        // the lines but their order is binding. With the log "A B", looking for B and then A finds
        // B at 2, continues from 3 and fails on A.
        int at = 0;
        foreach (string line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' is missing after position {at}");
            at = found + line.Length;
        }
    }

    private static string TemplateNickname()
    {
        using var accounts = JsonDocument.Parse(File.ReadAllText(Path.Combine(SampleData, "accounts.json")));
        return accounts.RootElement.GetProperty("template").GetProperty("lists").GetProperty("AccountData").GetProperty("Nickname").GetString()!;
    }

    private static string Description(string key)
    {
        // Exactly one row may start with the key and its comma; the result is the second column,
        // up to the next comma.
        string row = File.ReadLines(Path.Combine(SampleData, "Text", "DescriptionDS.csv")).Single(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return row.Split(',')[1];
    }
}
