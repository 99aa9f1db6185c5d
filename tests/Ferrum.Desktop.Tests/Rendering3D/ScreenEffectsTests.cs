using System.Globalization;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests.Rendering3D;

/// <summary>The image effects in the real window: the UI root's burning transition, the radial blur and the outline.</summary>
public sealed class ScreenEffectsTests
{
    private const int Width = 1280;

    // A band across the middle of the screen, where the old screen's bar moves and the new one's square stands.
    private static readonly (int X, int Y, int W, int H) Sample = (200, 200, 880, 320);

    [SkippableFact]
    public void BurningTransition_FreezesTheOldScreen_BurnsItInPatches_AndEndsOnTheNewScreen()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "ScreenEffectsBurn"]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var (before, beforeFile) = Shot(desktop, "burn-live");
        // Frames of game time while the frozen picture is checked: at real pace a slow machine's few long frames could
        // use up the second the picture holds before it burns.
        Assert.Equal("ok", desktop.Ask("stepped on"));
        Assert.Equal("ok", desktop.Ask("burn"));

        // The screenshot is taken two images on; from then on the picture stands still though its bar moves on.
        Assert.Equal("ok", desktop.Ask("wait 4"));
        var (frozen, frozenFile) = Shot(desktop, "burn-frozen");
        Thread.Sleep(200);
        Assert.Equal("ok", desktop.Ask("wait 6"));
        var (still, stillFile) = Shot(desktop, "burn-still");
        Assert.Equal("ok", desktop.Ask("stepped off"));
        Assert.True(Difference(frozen, still) < 0.5, $"the frozen picture moved ({frozenFile}, {stillFile})");
        Assert.True(Difference(before, frozen) > 1.0, $"the live screen did not move before the screenshot ({beforeFile}, {frozenFile})");

        WaitForProgress(desktop, 0.45);
        var (half, halfFile) = Shot(desktop, "burn-half");
        WaitForProgress(desktop, 0.999);
        Assert.Equal("ok", desktop.Ask("wait 3"));
        var (after, afterFile) = Shot(desktop, "burn-after");
        Assert.Contains("burn:after", desktop.Ask("events"), StringComparison.Ordinal);

        // Half way it is neither picture, and burning edges and ash make it more than one colour.
        Assert.True(Difference(half, frozen) > 5.0, $"half way still shows the frozen picture ({halfFile})");
        Assert.True(Difference(half, after) > 5.0, $"half way already shows the new screen ({halfFile})");
        Assert.True(Colours(half) > 50, $"half way is nearly one colour ({halfFile})");
        // The new screen: red with a green square in the middle, nothing of the old blue left.
        Assert.True(Near(Pixel(after, 300, 360), (204, 51, 38), 6), $"the new screen's red is not shown: {Pixel(after, 300, 360)} ({afterFile})");
        Assert.True(Near(Pixel(after, 640, 360), (51, 204, 76), 6), $"the new screen's square is not shown: {Pixel(after, 640, 360)} ({afterFile})");
        Assert.False(Any(after, static c => c.B > 150 && c.R < 100), $"some of the old screen is left ({afterFile})");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void RadialBlur_ChangesTheScene_AndTheOutlineDrawsAnEdgeAroundItsObject()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        var (blurred, blurredFile) = SceneShot("ScreenEffects");
        var (outlined, outlinedFile) = SceneShot("ScreenEffectsOutline");
        var (plain, plainFile) = SceneShot("ScreenEffectsPlain");

        Assert.True(Difference(blurred, outlined) > 3.0, $"the blur changed nothing ({blurredFile}, {outlinedFile})");
        // The outlined cube stands in the middle; its edge is the warm outline colour only where the effect drew it.
        Assert.True(Ring(outlined, Outline) > 100, $"no outline around the middle cube ({outlinedFile})");
        Assert.Equal(0, Ring(plain, Outline));
        Assert.True(Difference(outlined, plain) > 0.05, $"the outline changed nothing ({outlinedFile}, {plainFile})");
    }

    private static bool Outline((int R, int G, int B) c) => c.R > 220 && c.G is > 160 and < 230 && c.B < 90;

    /// <summary>How many pixels in the band around the middle cube (about 560..720 × 336..492) pass <paramref name="test"/>.</summary>
    private static int Ring(byte[] shot, Func<(int R, int G, int B), bool> test)
    {
        int count = 0;
        for (int y = 320; y < 510; y++)
        {
            for (int x = 545; x < 735; x++)
            {
                count += test(Pixel(shot, x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    private static (byte[] Shot, string File) SceneShot(string scene)
    {
        using var desktop = new ControlledDesktop(Exe, ["--scene", scene]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var shot = Shot(desktop, scene);
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        return shot;
    }

    private static (byte[] Shot, string File) Shot(ControlledDesktop desktop, string name)
    {
        string file = desktop.TempPng(name);
        Assert.Equal("ok", desktop.Ask("shot " + file));
        return (Rgb(PngImage.Read(file)), file);
    }

    /// <summary>Waits, frame by frame, until the burn's progress label reads at least <paramref name="progress"/>.</summary>
    private static void WaitForProgress(ControlledDesktop desktop, double progress)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string text = desktop.Ask("text UI/TopLayer/Progress");
        while (!(text.StartsWith("text ", StringComparison.Ordinal) && double.Parse(text[5..], CultureInfo.InvariantCulture) >= progress))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the burn did not reach {progress}: {text}");
            Assert.Equal("ok", desktop.Ask("wait 1"));
            text = desktop.Ask("text UI/TopLayer/Progress");
        }
    }

    private static double Difference(byte[] a, byte[] b) => UiRaster.MeanDifference(a, b, Width, Sample.X, Sample.Y, Sample.W, Sample.H);

    private static int Colours(byte[] shot)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = Sample.Y; y < Sample.Y + Sample.H; y += 2)
        {
            for (int x = Sample.X; x < Sample.X + Sample.W; x += 2)
            {
                seen.Add(Pixel(shot, x, y));
            }
        }

        return seen.Count;
    }

    private static bool Any(byte[] shot, Func<(int R, int G, int B), bool> test)
    {
        for (int y = Sample.Y; y < Sample.Y + Sample.H; y++)
        {
            for (int x = Sample.X; x < Sample.X + Sample.W; x++)
            {
                if (test(Pixel(shot, x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
}
