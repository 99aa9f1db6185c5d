/*
 * Runs three scenes in the real desktop window and checks what is drawn there, by path, rectangle
 * and text. Each test starts its own desktop, lets frames run with "wait" commands, and then reads
 * the draw list through Draws. Frames have to run before a read, since the list shows only what
 * has been drawn by then. Disposing the desktop at the end of a test kills its process and frees
 * its display. Without a display the tests are skipped, not failed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BigMapWindowTests;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The development scenes opened by name in the window.</summary>
public sealed partial class DebugSceneWindowTests
{
    /// <summary>
    /// Inside measures against these two numbers. No test passes a size to the desktop, so they
    /// must stay equal to the window it opens by itself.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [SkippableFact]
    public void BattleCamTest_FramesEveryTarget_InsideTheWindow()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        // The seconds limit each single answer, not the whole test.
        using var desktop = new ControlledDesktop(Exe, ["--scene", "BattleCamTest"], seconds: 120);
        Assert.Equal("ok", desktop.Ask("wait 120"));
        Shot(desktop, "battlecamtest");

        var targets = Draws(desktop).Where(d => d.Path.StartsWith("Targets/", StringComparison.Ordinal)).ToList();
        // Sorting makes the draw order irrelevant, while a missing, extra or doubly drawn target
        // still fails.
        Assert.Equal(["Targets/Blue", "Targets/Green", "Targets/Marker", "Targets/Red"], targets.Select(d => d.Path).Order());
        Assert.All(targets, d => Assert.True(Inside(d.Rect), $"{d.Path} at {d.Rect}"));
    }

    [SkippableFact]
    public void MultiTargetTest_KeepsItsThreeTargetsInFrame()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "MultiTargetTest"], seconds: 180);
        var watch = Stopwatch.StartNew();
        List<Draw> targets;
        do
        {
            // This deadline is looked at only between answers; a single hung answer is ended by
            // the desktop's own 180 seconds.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "the third target did not come");
            Assert.Equal("ok", desktop.Ask("wait 20"));
            targets = Targets(desktop);
        }
        while (targets.Count < 3);

        // The targets walk on; the camera keeps up with them.
        Assert.Equal("ok", desktop.Ask("wait 60"));
        // Read again, because the earlier list holds the rectangles from before the wait.
        targets = Targets(desktop);
        Shot(desktop, "multitarget");
        Assert.Equal(3, targets.Count);
        Assert.All(targets, d => Assert.True(Inside(d.Rect), $"{d.Path} at {d.Rect}"));
    }

    [SkippableFact]
    public void RedLineTest_ASpacePressMarksTheMapsEdges()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "RedLineTest"], seconds: 120);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        // With no marks before the key press, those found later must have come after it.
        Assert.DoesNotContain(Draws(desktop), d => d.Path.StartsWith("BigMap/TerrainGroup/", StringComparison.Ordinal));

        // The key stays down over several frames, so that a frame can see it held.
        desktop.Xdo("keydown", "space");
        Assert.Equal("ok", desktop.Ask("wait 5"));
        desktop.Xdo("keyup", "space");
        Assert.Equal("ok", desktop.Ask("wait 5"));
        Shot(desktop, "redline");

        // Only the corner at cell (0, 0) is in view: the first cells of the two edges that meet there.
        var marks = Draws(desktop).Where(d => d.Path.StartsWith("BigMap/TerrainGroup/SelectFloor(Clone)", StringComparison.Ordinal)).ToList();
        Assert.True(marks.Count >= 15, $"{marks.Count} marks drawn");
        Assert.All(marks, d => Assert.Equal("sprite", d.Kind));
    }

    [SkippableFact]
    public void PopDamTest_AfterTheStartUp_FloatsTheNumbersInOrder()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(240, scene: "PopDamTest");
        var desktop = game.Desktop;
        game.AcceptDownload();
        Assert.Equal("found", desktop.Ask("await HurtNumberCanvas/NUI_HurtNumber(Clone) 120"));
        Assert.Equal("scene PopDamTest", desktop.Ask("scene"));

        // One number a second; a plain hit of side 0 shows the count negated, and each number rises as it fades.
        var seen = new List<string>();
        // Keyed by text, this keeps the top of each number where it was first seen.
        var firstY = new Dictionary<string, float>();
        var rose = new HashSet<string>();
        var watch = Stopwatch.StartNew();
        // Four numbers may be seen before one has risen far enough, so both conditions keep the
        // loop going.
        while (seen.Count < 4 || rose.Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), $"numbers seen: {string.Join(' ', seen)}, risen: {string.Join(' ', rose)}");
            foreach (var number in Draws(desktop).Where(d => d.Kind == "text" && NumberText().IsMatch(d.Text)))
            {
                if (!seen.Contains(number.Text))
                {
                    seen.Add(number.Text);
                }

                // Window y grows downwards: a rising number's top gets smaller.
                if (!firstY.TryAdd(number.Text, number.Rect.Y) && number.Rect.Y < firstY[number.Text] - 5)
                {
                    // Reached only on a later sighting, as TryAdd succeeds on the first. First
                    // seen at 300, a number counts as risen at 294 but not at 295.
                    rose.Add(number.Text);
                }
            }

            Assert.Equal("ok", desktop.Ask("wait 5"));
        }

        Shot(desktop, "popdam");
        // A fifth number may have appeared while the loop waited for a rise, so only the first
        // four are compared.
        Assert.Equal(["0", "-1", "-2", "-3"], seen.Take(4));
    }

    private static List<Draw> Targets(ControlledDesktop desktop) =>
        [.. Draws(desktop).Where(d => d.Path.StartsWith("Target(Clone)", StringComparison.Ordinal))];

    /// <summary>
    /// Touching an edge is still inside: X 1200 with W 80 ends at 1280 and passes, W 81 fails. A
    /// rectangle without width fails too.
    /// </summary>
    private static bool Inside((float X, float Y, float W, float H) r) =>
        r.W > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.W <= Width && r.Y + r.H <= Height;

    /// <summary>
    /// TempPng records the path, and the desktop deletes the picture when it is disposed.
    /// </summary>
    private static void Shot(ControlledDesktop desktop, string name) => Assert.Equal("ok", desktop.Ask("shot " + desktop.TempPng(name)));

    [GeneratedRegex(@"^-?\d+$")]
    private static partial Regex NumberText();
}
