using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The sample main panel's tweens in the window, reached through the login: the counter ends on "1000" and the box in its place.</summary>
public sealed class MainPanelTweenWindowTests
{
    private const string Panel = GameDesktop.MainPanel;

    [SkippableFact]
    public void TheCounterEndsOn1000_AndTheSlideInBoxEndsInItsPlace()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToMainPanel();

        string last = string.Empty;
        for (int i = 0; i < 100 && last != "text 1000"; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 5"));
            last = desktop.Ask("text " + Panel + "/Counter");
        }

        Assert.Equal("text 1000", last);
        // One more frame so the drawn texts are this frame's; the slide ends before the count does.
        Assert.Equal("ok", desktop.Ask("wait 2"));
        Assert.Contains("1000", System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!);
        // 320 by 140, centred 80 below the middle of the 1280 by 720 window.
        Assert.Equal((480, 370, 320, 140), desktop.Where(Panel + "/SlideBox"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }
}
