using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The tween demo scene in the real window: the counter ends on "1000" as the headless run draws it, and the box ends in place.</summary>
public sealed class TweenDemoTests
{
    private const string Counter = TweenDemo.Name + "/Counter";

    [SkippableFact]
    public void TheCounterEndsOn1000_AsDrawnHeadless_AndTheSlidingBoxEndsInItsPlace()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var desktop = new ControlledDesktop(Exe, ["--scene", TweenDemo.Name]);
        string last = string.Empty;
        for (int i = 0; i < 100 && last != "text " + TweenDemo.CounterEnd; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 5"));
            last = desktop.Ask("text " + Counter);
        }

        Assert.Equal("text " + TweenDemo.CounterEnd, last);
        // The slide ends before the count does; one more frame so the drawn texts are this frame's.
        Assert.Equal("ok", desktop.Ask("wait 2"));
        Assert.Contains(TweenDemo.CounterEnd, System.Text.Json.JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!);
        var box = desktop.Where(TweenDemo.Name + "/Box");
        var size = TweenDemo.BoxSize;
        var end = (X: 640 - (int)(size.X / 2), Y: 360 - (int)TweenDemo.BoxEnd.Y - (int)(size.Y / 2));
        Assert.Equal((end.X, end.Y, (int)size.X, (int)size.Y), box);

        string shot = desktop.TempPng("tween");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var (x, y, w, h) = desktop.Where(Counter);
        double difference = UiRaster.MeanDifference(Rgb(PngImage.Read(shot)), Headless(), 1280, x, y, w, h);
        Assert.True(difference <= 8.0, $"the counter differs from its headless rendering by {difference:0.00}/255 ({shot})");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    /// <summary>The demo scene on the headless host, run past both tweens' ends.</summary>
    private static byte[] Headless()
    {
        using var host = DemoScenes.Headless(TweenDemo.Name, TweenDemo.Build);
        GlyphSources.Default = SystemFonts.Source()!;
        host.StepFrames((int)((TweenDemo.CountSeconds + 1f) * 60f));
        var batches = new UiBatches();
        batches.AddCanvases(720f);
        (GlyphSources.Default as TtfGlyphSource)?.Pages.Flush();
        return UiRaster.Render(batches, 1280, 720, Rgba.Black);
    }
}
