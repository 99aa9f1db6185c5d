using System.Globalization;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The game's touch marker in the window: a real press on the main panel shows the ring where it landed, for five seconds; a press on a box shows it over the box.</summary>
public sealed class TouchMarkerWindowTests
{
    private const string Marker = "UI/TouchEffect/TouchPointer(Clone)";

    [SkippableFact]
    public void APressOnTheMainPanel_ShowsTheMarkerCentredOnIt_InTheDrawListAndTheScreenshot_GoneFiveSecondsLater_AndOverAMessageBox()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var game = new GameDesktop();
        var desktop = game.Desktop;
        game.ToMainPanel();
        game.StepFrames();
        var at = (X: 640, Y: 250);

        // The login press left a marker of its own, alive for five seconds of game time: 600 frames see it go.
        for (int i = 0; i < 60 && Quads(desktop).Count > 0; i++)
        {
            Assert.Equal("ok", desktop.Ask("wait 10"));
        }

        desktop.Xdo("mousemove", "--window", desktop.Window, Num(at.X), Num(at.Y));
        Assert.Equal("ok", desktop.Ask("wait 3"));
        string before = desktop.TempPng("touch-before");
        Assert.Equal("ok", desktop.Ask("shot " + before));
        Assert.Equal("quads 0", desktop.Ask("quads " + Marker));

        desktop.Press();
        Assert.Equal("ok", desktop.Ask("wait 2"));
        var quad = Assert.Single(Quads(desktop));
        // The copy shows; the template it was made from stays hidden.
        Assert.StartsWith("rect ", desktop.Ask("where " + Marker), StringComparison.Ordinal);
        Assert.Equal("none", desktop.Ask("where UI/TouchEffect/TouchPointer"));
        string during = desktop.TempPng("touch-during");
        Assert.Equal("ok", desktop.Ask("shot " + during));
        desktop.Release();

        Assert.Equal(at.X, quad.X + (quad.W / 2f), 0.6);
        Assert.Equal(at.Y, quad.Y + (quad.H / 2f), 0.6);
        Assert.Equal(64f, quad.W, 0.6);
        Assert.True(quad.Alpha > 0.5f, $"the marker has faded already: {quad.Alpha}");

        AssertRingDrawn(before, during, at);

        // Five seconds of frames, and a few more.
        Assert.Equal("ok", desktop.Ask("wait 330"));
        Assert.Equal("quads 0", desktop.Ask("quads " + Marker));
        Assert.Equal("none", desktop.Ask("where " + Marker));

        // Over a message box on the top layer the ring still shows: its camera draws over the whole UI.
        desktop.Xdo("keydown", "--window", desktop.Window, "Escape");
        Assert.Equal("ok", desktop.Ask("wait 4"));
        desktop.Xdo("keyup", "--window", desktop.Window, "Escape");
        Assert.Equal("found", desktop.Ask("await UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel 30"));
        var onBox = (X: 640, Y: 330);
        desktop.Xdo("mousemove", "--window", desktop.Window, Num(onBox.X), Num(onBox.Y));
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string boxBefore = desktop.TempPng("touch-box-before");
        Assert.Equal("ok", desktop.Ask("shot " + boxBefore));
        desktop.Press();
        Assert.Equal("ok", desktop.Ask("wait 2"));
        Assert.Single(Quads(desktop));
        string boxDuring = desktop.TempPng("touch-box-during");
        Assert.Equal("ok", desktop.Ask("shot " + boxDuring));
        desktop.Release();
        AssertRingDrawn(boxBefore, boxDuring, onBox);
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        Assert.DoesNotContain("[Exception]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
    }

    // The ring's band lies 23 to 31 pixels from its centre: it lightens the screen there, and not at the centre.
    private static void AssertRingDrawn(string before, string during, (int X, int Y) at)
    {
        double lift = Ring(Rgb(PngImage.Read(during)), at, 27) - Ring(Rgb(PngImage.Read(before)), at, 27);
        double centre = Ring(Rgb(PngImage.Read(during)), at, 0) - Ring(Rgb(PngImage.Read(before)), at, 0);
        Assert.True(lift > 40 && Math.Abs(centre) < 10, $"the ring lifts its band by {lift:0.0} and its centre by {centre:0.0} ({before}, {during})");
    }

    private static List<(float X, float Y, float W, float H, float Alpha)> Quads(ControlledDesktop desktop)
    {
        string head = desktop.Ask("quads " + Marker);
        Assert.StartsWith("quads ", head, StringComparison.Ordinal);
        var quads = new List<(float, float, float, float, float)>();
        for (int i = int.Parse(head[6..], CultureInfo.InvariantCulture); i > 0; i--)
        {
            var p = desktop.NextLine("quads").Split(' ');
            float F(int k) => float.Parse(p[k], CultureInfo.InvariantCulture);
            quads.Add((F(1), F(2), F(3), F(4), F(5)));
        }

        return quads;
    }

    // The mean brightness of eight points at radius r about the centre (one point when r is 0).
    private static double Ring(byte[] rgb, (int X, int Y) centre, int r)
    {
        double sum = 0;
        int n = r == 0 ? 1 : 8;
        for (int i = 0; i < n; i++)
        {
            double a = i * Math.PI / 4;
            var (red, green, blue) = Pixel(rgb, centre.X + (int)Math.Round(r * Math.Cos(a)), centre.Y + (int)Math.Round(r * Math.Sin(a)));
            sum += (red + green + blue) / 3.0;
        }

        return sum / n;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
