using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game's main panel in the window: the cut-scene button opens the full-screen media panel behind the UI
/// root's burning transition, which the top UI camera's dissolve effect draws over a frozen picture of the panel.
/// </summary>
public sealed class GameBurnWindowTests
{
    private const string Media = "UI/NormalLayer/NUI_MediaPlayerPanel(Clone)";

    // The banners, the team and gacha buttons, the slide box and the map buttons: still once the panel has settled.
    private static readonly (int X, int Y, int W, int H) Sample = (20, 90, 1240, 460);

    [SkippableFact]
    public void OpeningTheCutScene_FreezesTheMainPanel_BurnsItAway_AndEndsOnTheMediaPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToMainPanel();
        game.StepFrames();
        var panel = Shot(desktop, "burn-panel");

        // The media panel is made under the frozen picture a second after the click; the burn starts from there.
        desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonVideo"));
        Assert.Equal("found", desktop.Ask($"await {Media} 30"));
        var frozen = Shot(desktop, "burn-frozen");
        Assert.True(Kept(panel, frozen) > 0.97, $"the frozen picture is not the main panel: {Kept(panel, frozen):0.000} kept ({frozen.File})");

        // Frame after frame the burn eats the picture; keep the shot nearest half way.
        var half = frozen;
        var last = frozen;
        // One frame between shots: the burn follows game time, one stepped frame at a time.
        for (int i = 0; i < 180 && Kept(panel, last) > 0.02; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 1"));
            last = Shot(desktop, "burn-" + i);
            if (Math.Abs(Kept(panel, last) - 0.5) < Math.Abs(Kept(panel, half) - 0.5))
            {
                half = last;
            }
        }

        // A shot takes long on a loaded machine, so the nearest to half way may be well off it: any part-burnt picture counts.
        Assert.True(Kept(panel, half) is > 0.05 and < 0.95, $"no shot half way: {Kept(panel, half):0.000} kept ({half.File})");
        Assert.True(DemoScenes.Colours(half.Rgb, Sample) > 30, $"half way is nearly one colour ({half.File})");
        Assert.Equal("ok", desktop.Ask("wait 6"));
        var end = Shot(desktop, "burn-end");
        Assert.True(UiRaster.MeanDifference(half.Rgb, end.Rgb, 1280, Sample.X, Sample.Y, Sample.W, Sample.H) > 5.0, $"half way already shows the new screen ({half.File}, {end.File})");

        // The new screen: the cut-scene panel over the whole window, nothing of the main panel left in the sample.
        Assert.True(Kept(panel, end) < 0.02, $"some of the main panel is left: {Kept(panel, end):0.000} ({end.File})");
        Assert.StartsWith("quads 1", desktop.Ask("quads " + Media + "/Screen"), StringComparison.Ordinal);
        _ = desktop.NextLine("quads");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    private static (byte[] Rgb, string File) Shot(ControlledDesktop desktop, string name)
    {
        string file = desktop.TempPng(name);
        Assert.Equal("ok", desktop.Ask("shot " + file));
        return (Rgb(PngImage.Read(file)), file);
    }

    /// <summary>The share of sample pixels (every second one each way) that still show <paramref name="panel"/>'s colour.</summary>
    private static double Kept((byte[] Rgb, string File) panel, (byte[] Rgb, string File) shot)
    {
        int kept = 0, all = 0;
        for (int y = Sample.Y; y < Sample.Y + Sample.H; y += 2)
        {
            for (int x = Sample.X; x < Sample.X + Sample.W; x += 2)
            {
                var (a, b) = (Pixel(panel.Rgb, x, y), Pixel(shot.Rgb, x, y));
                kept += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) <= 12 ? 1 : 0;
                all++;
            }
        }

        return (double)kept / all;
    }
}
