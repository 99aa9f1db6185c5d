using System.Globalization;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The event skill's cut-in in the real window: the banner row shows the cut-scene over the still battle, then leaves it.</summary>
public sealed class EventSkillWindowTests
{
    private const string SkillName = "烈焰突擊";
    private const string Row = "ESkillRow(Clone)";
    private const string Screen = Row + "/Step1/Screen";

    [SkippableFact]
    public void TheCutIn_ShowsTheSceneThroughTheRow_ThenTheArmiesAgain()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var desktop = new ControlledDesktop(Exe, ["--scene", "EventSkillShowcase", "--control"], seconds: 180);
        // The row's steps pass by game time: stepped frames keep a slow frame from passing over one.
        Assert.Equal("ok", desktop.Ask("stepped on"));

        // Step 1: the skill's name over the cut-scene's picture.
        NovraDemoTests.Until(desktop, () => NovraDemoTests.Texts(desktop).Contains(SkillName), "the row's step 1");
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var during = Draws(desktop);
        string duringShot = desktop.TempPng("eskill-during");
        Assert.Equal("ok", desktop.Ask("shot " + duringShot));
        Assert.Contains(during, l => l.StartsWith("text " + Row + "/Step1/SkillName ", StringComparison.Ordinal) && l.EndsWith(SkillName, StringComparison.Ordinal));
        var quads = Lines(desktop, "quads " + Screen);
        Assert.NotEmpty(quads);
        var screen = desktop.Where(Screen);
        int colours = Colours(Rgb(PngImage.Read(duringShot)), screen);
        Assert.True(colours > 8, $"the cut-scene's picture holds {colours} colours in {screen} ({duringShot})");
        // The cut-scene's camera sees its own scene only: below the leader's feet its clear colour, not the battle's ground.
        var below = (screen.X, screen.Y + (screen.H * 4 / 5), screen.W, screen.H / 5);
        double share = Share(Rgb(PngImage.Read(duringShot)), below, ClearColour);
        Assert.True(share > 0.5, $"{share:P0} of the bottom of {screen} is the cut-scene's clear colour ({duringShot})");

        // Step 2: the last picture, copied into a target of its own, fades out there, the same way up as in step 1.
        NovraDemoTests.Until(desktop, () => desktop.Ask("where " + Row + "/Step2/Frozen").StartsWith("rect", StringComparison.Ordinal), "the frozen picture on step 2");
        string frozenShot = desktop.TempPng("eskill-frozen");
        Assert.Equal("ok", desktop.Ask("shot " + frozenShot));
        var frozen = desktop.Where(Row + "/Step2/Frozen");
        Assert.True(Colours(Rgb(PngImage.Read(frozenShot)), frozen) > 8, $"the frozen picture is blank ({frozenShot})");
        double frozenShare = Share(Rgb(PngImage.Read(frozenShot)), (frozen.X, frozen.Y + (frozen.H * 4 / 5), frozen.W, frozen.H / 5), ClearColour);
        Assert.True(frozenShare > 0.5, $"{frozenShare:P0} of the bottom of the frozen picture {frozen} is the cut-scene's clear colour ({frozenShot})");

        // After the row: the armies again, nothing of the row drawn.
        NovraDemoTests.Until(desktop, () => desktop.Ask("where " + Row) == "none", "the row's end");
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var after = Draws(desktop);
        string afterShot = desktop.TempPng("eskill-after");
        Assert.Equal("ok", desktop.Ask("shot " + afterShot));
        Assert.DoesNotContain(after, l => l.Contains("ESkillRow", StringComparison.Ordinal));
        var left = Items(after, " Army1/");
        var right = Items(after, " Army2/");
        Assert.True(left.Count >= 7 && right.Count >= 7, $"armies drawn: {left.Count} and {right.Count} items ({afterShot})");
        Assert.True(left.Max(r => r.X + r.W) < 640 && right.Min(r => r.X) > 640, $"the armies stand apart ({afterShot})");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);

        // The scene loads the package's scripts itself: the sound front end finds its keys, and nothing else goes wrong.
        Assert.DoesNotContain("[Error]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
    }

    private static List<string> Draws(ControlledDesktop desktop) => Lines(desktop, "draws");

    /// <summary>The lines of a counted answer ("verb N", then N lines).</summary>
    private static List<string> Lines(ControlledDesktop desktop, string command)
    {
        string head = desktop.Ask(command);
        string verb = command.Split(' ')[0] + " ";
        Assert.StartsWith(verb, head, StringComparison.Ordinal);
        int n = int.Parse(head[verb.Length..], CultureInfo.InvariantCulture);
        return Enumerable.Range(0, n).Select(_ => desktop.NextLine(command)).ToList();
    }

    /// <summary>The screen boxes of the items drawn under a path containing <paramref name="part"/>.</summary>
    private static List<(float X, float Y, float W, float H)> Items(List<string> draws, string part) =>
        draws.Where(l => l.StartsWith("item ", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal))
            .Select(static l =>
            {
                var p = l.Split(' ');
                float F(int i) => float.Parse(p[^(4 - i)], CultureInfo.InvariantCulture);
                return (F(0), F(1), F(2), F(3));
            })
            .ToList();

    /// <summary>The cut-scene camera's clear colour in bytes.</summary>
    private static readonly (int R, int G, int B) ClearColour = (82, 23, 13);

    /// <summary>The share of pixels in <paramref name="r"/> within 12 of <paramref name="colour"/> on each channel.</summary>
    private static double Share(byte[] rgb, (int X, int Y, int W, int H) r, (int R, int G, int B) colour)
    {
        int near = 0, all = 0;
        for (int y = Math.Max(0, r.Y); y < Math.Min(720, r.Y + r.H); y += 2)
        {
            for (int x = Math.Max(0, r.X); x < Math.Min(1280, r.X + r.W); x += 2)
            {
                var (pr, pg, pb) = Pixel(rgb, x, y);
                all++;
                if (Math.Abs(pr - colour.R) <= 12 && Math.Abs(pg - colour.G) <= 12 && Math.Abs(pb - colour.B) <= 12)
                {
                    near++;
                }
            }
        }

        return all == 0 ? 0 : (double)near / all;
    }

    private static int Colours(byte[] rgb, (int X, int Y, int W, int H) r)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = Math.Max(0, r.Y); y < Math.Min(720, r.Y + r.H); y += 3)
        {
            for (int x = Math.Max(0, r.X); x < Math.Min(1280, r.X + r.W); x += 3)
            {
                seen.Add(Pixel(rgb, x, y));
            }
        }

        return seen.Count;
    }
}
