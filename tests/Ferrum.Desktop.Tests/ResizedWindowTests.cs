using System.Globalization;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A window made smaller than the game's frame shows the whole frame scaled between bars, and clicks land where it is drawn.</summary>
public sealed class ResizedWindowTests
{
    [SkippableFact]
    public void AResizedWindow_ShowsTheWholeFrameScaledBetweenBars_AndAClickOnTheScaledButtonLogsIn()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToLoginPanel();
        var atDefault = desktop.Where(GameDesktop.LoginButton);

        // 960 × 600: the frame scales by 0.75 to 960 × 540, with 30 px bars above and below.
        desktop.Xdo("windowsize", desktop.Window, "960", "600");
        const float scale = 0.75f;
        const int bar = 30;
        var expected = (X: atDefault.X * scale, Y: (atDefault.Y * scale) + bar, W: atDefault.W * scale, H: atDefault.H * scale);
        var seen = desktop.Where(GameDesktop.LoginButton);
        for (int i = 0; i < 600 && seen == atDefault; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 1"));
            seen = desktop.Where(GameDesktop.LoginButton);
        }

        Assert.True(Math.Abs(seen.X - expected.X) <= 1 && Math.Abs(seen.Y - expected.Y) <= 1 && Math.Abs(seen.W - expected.W) <= 1 && Math.Abs(seen.H - expected.H) <= 1,
            string.Create(CultureInfo.InvariantCulture, $"the login button in the resized window at {seen}, expected {expected} (at the default size {atDefault})"));

        string shot = desktop.TempPng("resized");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var picture = PngImage.Read(shot);
        Assert.Equal((960, 600), (picture.Width, picture.Height));
        Assert.Equal((0, 0, 0), Pixel(picture, 480, bar / 2));
        Assert.Equal((0, 0, 0), Pixel(picture, 480, 600 - (bar / 2)));
        // The button is drawn where the pointer will press it: its centre is neither the bar nor the background.
        var centre = Pixel(picture, (int)(expected.X + (expected.W / 2)), (int)(expected.Y + (expected.H / 2)));
        var background = Pixel(picture, 20, bar + 20);
        Assert.NotEqual((0, 0, 0), background);
        Assert.NotEqual(background, centre);

        // The click at the scaled centre (not at the default-size one, which lies off the button) logs in.
        desktop.Click(((int)MathF.Round(expected.X), (int)MathF.Round(expected.Y), (int)MathF.Round(expected.W), (int)MathF.Round(expected.H)));
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 120"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        Assert.DoesNotContain("[Exception]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
    }

    private static (int R, int G, int B) Pixel(PngImage image, int x, int y)
    {
        int at = ((y * image.Width) + x) * image.Channels;
        return (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
    }
}
