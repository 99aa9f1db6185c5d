using System.Globalization;
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests.Rendering3D;

/// <summary>The 3D check scene ("DesktopCheck3D") in the real window: what the frame list keeps is what the screen shows.</summary>
public sealed class FrameDrawingTests
{
    private const int Width = 1280;

    // The perspective camera's clear colour, (0.3, 0.34, 0.3).
    private static readonly (int R, int G, int B) Ground = (77, 87, 77);

    [SkippableFact]
    public void CheckScene_DrawsWhatTheFrameListKeeps_FacingHandedOverlaysTargetsAndHooks()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck3D"]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var (draws, shot, file) = DrawsAndShot(desktop, "3d");

        // Every model the perspective camera keeps shows inside its rectangle.
        foreach (var item in draws.Items.Where(static i => i.Camera == "Perspective" && i.Kind is "mesh" or "skinnedmesh"))
        {
            Assert.True(NotAll(shot, item.Rect, Ground), $"{item.Path} is not drawn inside {item.Rect} ({file})");
        }

        // Facing the camera, the fixture's left part (red) is on the screen's right, its right part (blue) on the left.
        var body = draws.Item("Fixture/Body");
        Assert.True(Centre(draws.Item("Fixture/Left")).X > Centre(body).X && Centre(draws.Item("Fixture/Right")).X < Centre(body).X, "the fixture is mirrored in the frame list");
        AssertColour(shot, Centre(draws.Item("Fixture/Left")), c => c.R > 150 && c.G < 80 && c.B < 80, "red left part", file);
        AssertColour(shot, Centre(draws.Item("Fixture/Right")), c => c.B > 150 && c.R < 80, "blue right part", file);
        // Turned by a yaw of +90 it faces +X: its nose stands right of its body, its right part in front of the body.
        var yawed = draws.Item("FixtureYawed/Body");
        Assert.True(Centre(draws.Item("FixtureYawed/Nose")).X > yawed.Rect.X + yawed.Rect.W, "the yawed fixture's nose is not towards +X");
        AssertColour(shot, Centre(draws.Item("FixtureYawed/Nose")), c => c.G > 150 && c.R < 80, "green nose", file);
        AssertColour(shot, Centre(draws.Item("FixtureYawed/Right")), c => c.B > 150 && c.R < 80, "blue right part in front", file);
        // Lit: the body's front face is not its flat colour (0.6 grey).
        AssertColour(shot, FrontFace(body), c => Math.Abs(c.R - 153) > 4, "lit body", file);

        // The overlay draws over the cameras.
        var title = draws.Text("Overlay3D/Title");
        Assert.True(Any(shot, title.Rect, static c => c.R > 200 && c.G > 200 && c.B > 200), $"the overlay title is not drawn ({file})");

        // The world canvas tag stands inside the mount's head, drawn over it, where the camera projects the head.
        var label = draws.Text("HeadCanvas/Label");
        Assert.True(Any(shot, label.Rect, static c => c.R > 230 && c.G > 200 && c.B < 90), $"the head tag is not drawn over the head ({file})");
        Assert.True(Any(shot, label.Rect, static c => c.R < 60 && c.G < 60), $"the head label's text is not drawn ({file})");
        var head = HeadOnScreen();
        var tag = desktop.Where("HeadCanvas/Tag");
        Assert.InRange(tag.X + (tag.W / 2f), head.X - 2f, head.X + 2f);
        Assert.InRange(tag.Y + (tag.H / 2f), head.Y - 2f, head.Y + 2f);
        Assert.InRange(label.Rect.X + (label.Rect.W / 2f), head.X - 2f, head.X + 2f);
        Assert.True(label.Rect.Y >= tag.Y - 1 && label.Rect.Y + label.Rect.H <= tag.Y + tag.H + 1, $"the label's text {label.Rect} is outside its tag {tag}");

        // Side by side: the orthographic camera (top right) draws two equal cubes at different depths the same size.
        var near = draws.Item("OrthoNear");
        var far = draws.Item("OrthoFar");
        Assert.True(near.Camera == "Ortho" && near.Rect.X >= 800 && far.Rect.Y + far.Rect.H <= 360, $"the orthographic items are not in its area: {near.Rect} {far.Rect}");
        Assert.InRange(near.Rect.W - far.Rect.W, -1f, 1f);
        Assert.True(NotAll(shot, near.Rect, Pixel(shot, 810, 10)) && NotAll(shot, far.Rect, Pixel(shot, 810, 10)), $"the orthographic cubes are not drawn ({file})");
        Assert.True(draws.Items.Where(static i => i.Camera == "Perspective" && i.Kind != "canvas").All(static i => i.Rect.X + i.Rect.W <= 800), "a perspective item lies outside its area");
        // Its hooks ran in order: the failing one was skipped with its source copied on, the next tinted (0.1, 0.25, 0.15) by (1, 1, 0.5).
        AssertColour(shot, (810, 10), static c => Near(c, (26, 64, 19), 3), "the hooked camera's tinted clear", file);

        // A camera draws into a target; the texture read back from it shows what a screen camera with the same view shows.
        var view = desktop.Where("Overlay3D/TargetView");
        double difference = UiRaster.MeanDifference(shot, Crop(shot, 810, 436, view.W, view.H, view.X, view.Y), Width, view.X, view.Y, view.W, view.H);
        Assert.True(difference <= 8.0, $"the read-back target differs from the mirror camera by {difference:0.00}/255 ({file})");
        Assert.True(NotAll(shot, (view.X, view.Y, view.W, view.H), Pixel(shot, view.X + 2, view.Y + 2)), $"the target view is one colour ({file})");
        // Rows come back from the bottom: the red top part stays on top.
        var top = draws.Item("TargetTop", "MirrorCamera");
        AssertColour(shot, (view.X + (int)(Centre(top).X - 810), view.Y + (int)(Centre(top).Y - 436)), static c => c.R > 150 && c.B < 90, "red top in the target view", file);

        var stats = desktop.Ask("stats").Split(' ');
        Assert.True(Figure(stats, "programs") == 11 && Figure(stats, "meshes") > 0 && Figure(stats, "targets") > 0, string.Join(' ', stats));
        Assert.True(Figure(stats, "items") >= draws.Items.Count(static i => i.Kind != "canvas") && Figure(stats, "triangles") > 100, string.Join(' ', stats));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void CheckScene_LegsAndParticlesMoveBetweenShots_AStillModelDoesNot()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck3D"]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var (draws, a, first) = DrawsAndShot(desktop, "move1");
        var mount = draws.Item("Mount/Skin").Rect;
        var legs = (mount.X, mount.Y + (mount.H * 0.6f), mount.W, mount.H * 0.4f);

        // Shots are real time apart: the mount's legs swing with the game clock. A busy machine may land a later
        // shot on the same phase of the swing, so a few are taken.
        var (b, second) = (a, first);
        for (int shot = 2; shot <= 5 && Difference(a, b, legs) <= 1.0; shot++)
        {
            Thread.Sleep(300);
            Assert.Equal("ok", desktop.Ask("wait 1"));
            (_, b, second) = DrawsAndShot(desktop, "move" + shot.ToString(CultureInfo.InvariantCulture));
        }

        Assert.True(Difference(a, b, legs) > 1.0, $"the legs did not move ({first}, {second})");
        Assert.True(Difference(a, b, draws.Item("Still").Rect) < 0.01, "the still model changed");

        var sparks = draws.Item("Sparks").Rect;
        Assert.Equal("particles", draws.Item("Sparks").Kind);
        Assert.True(Difference(a, b, sparks) > 1.0, "the particles did not change");
        Assert.True(NotAll(b, sparks, Pixel(b, Math.Max(0, I(sparks.X)), Math.Max(0, I(sparks.Y)))), "the emitter's region is one colour");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void ShaderThatFailsToCompile_LogsItsMessageOnce_AndItsItemsDrawUnlit()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        string folder = Path.Combine(Path.GetTempPath(), $"ferrum-shaders-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string f in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(Exe)!, "shaders")))
            {
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            }

            File.AppendAllText(Path.Combine(folder, "lit.fs"), "\nthis is not glsl\n");
            var env = new Dictionary<string, string> { ["FERRUM_SHADER_FOLDER"] = folder };
            using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck3D"], env);
            Assert.Equal("ok", desktop.Ask("wait 5"));
            var (draws, shot, file) = DrawsAndShot(desktop, "unlit");
            Assert.Equal(4, Figure(desktop.Ask("stats").Split(' '), "programs"));
            // Unlit, the body shows its own colour (0.6 grey) whatever the light.
            AssertColour(shot, FrontFace(draws.Item("Fixture/Body")), static c => Near(c, (153, 153, 153), 2), "unlit body", file);
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string errors = desktop.ErrorsAfterExit();
            Assert.Equal(1, errors.Split('\n').Count(static l => l.Contains("shader 'lit' did not compile", StringComparison.Ordinal)));
            Assert.Contains("error", errors[errors.IndexOf("shader 'lit'", StringComparison.Ordinal)..], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void Showroom_EveryModelShowsInsideItsItems_AndTheOverlayDrawsOverThem()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.IfNot(SceneIsKnown("ModelShowroom"), "the ModelShowroom scene is not in this build");

        using var desktop = new ControlledDesktop(Exe, ["--scene", "ModelShowroom"]);
        Assert.Equal("ok", desktop.Ask("wait 30"));
        var (draws, shot, file) = DrawsAndShot(desktop, "showroom");
        var models = draws.Items.Where(static i => i.Kind is "mesh" or "skinnedmesh" && i.Rect.W >= 4 && i.Rect.H >= 4).GroupBy(static i => i.Path.Split('/')[0]).ToList();
        Assert.NotEmpty(models);
        foreach (var model in models)
        {
            // A sample of each model's items: the picture inside is not one colour (the ground's alone).
            foreach (var item in model.Take(3))
            {
                var (x, y) = (Math.Clamp(I(item.Rect.X), 0, Width - 1), Math.Clamp(I(item.Rect.Y), 0, 719));
                Assert.True(NotAll(shot, item.Rect, Pixel(shot, x, y)), $"{item.Path} is not drawn inside {item.Rect} ({file})");
            }
        }

        foreach (var text in draws.Texts)
        {
            var (x, y) = (Math.Clamp(I(text.Rect.X), 0, Width - 1), Math.Clamp(I(text.Rect.Y), 0, 719));
            Assert.True(NotAll(shot, text.Rect, Pixel(shot, x, y)), $"the text of {text.Path} is not drawn over the models ({file})");
        }

        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    /// <summary>Where the check camera projects the mount's head, in window pixels from the top-left, figured headless.</summary>
    private static Vector2 HeadOnScreen()
    {
        using var host = new TestHost();
        var camera = new SceneObject("Perspective").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 1.2f, -7f);
        camera.PixelArea = new Rect(0f, 0f, 800f, 720f);
        camera.VerticalFov = 45f;
        var p = camera.WorldToScreen(new Vector3(2.2f, 1.7f, 0f));
        return new Vector2(p.X, 720f - p.Y);
    }

    /// <summary>The last frame's draws, then a shot of it (file and pixels).</summary>
    private static (DrawList Draws, byte[] Shot, string File) DrawsAndShot(ControlledDesktop desktop, string name)
    {
        var draws = Draws(desktop);
        string file = desktop.TempPng(name);
        Assert.Equal("ok", desktop.Ask("shot " + file));
        return (draws, Rgb(PngImage.Read(file)), file);
    }

    private static DrawList Draws(ControlledDesktop desktop)
    {
        string head = desktop.Ask("draws");
        Assert.StartsWith("draws ", head, StringComparison.Ordinal);
        int n = int.Parse(head[6..], CultureInfo.InvariantCulture);
        var items = new List<DrawnItem>();
        var texts = new List<DrawnText>();
        for (int i = 0; i < n; i++)
        {
            var parts = desktop.NextLine("draws").Split(' ');
            if (parts[0] == "item")
            {
                items.Add(new DrawnItem(parts[1], parts[2], parts[3], Box(parts, 4)));
            }
            else
            {
                Assert.Equal("text", parts[0]);
                texts.Add(new DrawnText(parts[1], Box(parts, 2), string.Join(' ', parts[6..])));
            }
        }

        return new DrawList(items, texts);
    }

    private static (float X, float Y, float W, float H) Box(string[] parts, int at)
    {
        float F(int i) => float.Parse(parts[at + i], CultureInfo.InvariantCulture);
        return (F(0), F(1), F(2), F(3));
    }

    private static int Figure(string[] stats, string name) => int.Parse(stats[Array.IndexOf(stats, name) + 1], CultureInfo.InvariantCulture);

    private static (int X, int Y) Centre(DrawnItem item) => (I(item.Rect.X + (item.Rect.W / 2f)), I(item.Rect.Y + (item.Rect.H / 2f)));

    /// <summary>A point of the fixture body's front face, clear of the nose at its centre (the camera sees the sides right and below).</summary>
    private static (int X, int Y) FrontFace(DrawnItem body) => (I(body.Rect.X + 12f), I(body.Rect.Y + 12f));

    private static int I(float v) => (int)MathF.Round(v);

    /// <summary>The mean difference of two shots over <paramref name="r"/>, cut to the window.</summary>
    private static double Difference(byte[] a, byte[] b, (float X, float Y, float W, float H) r)
    {
        int x0 = Math.Max(0, I(r.X)), y0 = Math.Max(0, I(r.Y));
        int x1 = Math.Min(Width, I(r.X + r.W)), y1 = Math.Min(720, I(r.Y + r.H));
        return UiRaster.MeanDifference(a, b, Width, x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    private static void AssertColour(byte[] shot, (int X, int Y) at, Func<(int R, int G, int B), bool> expected, string what, string file)
    {
        var c = Pixel(shot, at.X, at.Y);
        Assert.True(expected(c), $"{what}: {c} at {at} ({file})");
    }

    private static bool Any(byte[] shot, (float X, float Y, float W, float H) r, Func<(int R, int G, int B), bool> test)
    {
        for (int y = Math.Max(0, I(r.Y)); y < Math.Min(720, I(r.Y + r.H)); y++)
        {
            for (int x = Math.Max(0, I(r.X)); x < Math.Min(Width, I(r.X + r.W)); x++)
            {
                if (test(Pixel(shot, x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool NotAll(byte[] shot, (float X, float Y, float W, float H) r, (int R, int G, int B) colour) => Any(shot, r, c => c != colour);

    /// <summary>A picture the size of the window holding, at (<paramref name="toX"/>, <paramref name="toY"/>), the block of <paramref name="shot"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static byte[] Crop(byte[] shot, int x, int y, int w, int h, int toX, int toY)
    {
        var into = new byte[shot.Length];
        for (int row = 0; row < h; row++)
        {
            Array.Copy(shot, (((y + row) * Width) + x) * 3, into, (((toY + row) * Width) + toX) * 3, w * 3);
        }

        return into;
    }

    /// <summary>Starts the desktop on <paramref name="scene"/> for one frame: an unknown scene exits with code 2 and says so.</summary>
    /// <remarks>The frame opens a window: on a display of its own, not over another test's window on DISPLAY.</remarks>
    private static bool SceneIsKnown(string scene)
    {
        using var lane = WindowLanes.Take();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = lane.Display;
        foreach (string a in (string[])[Exe, "--scene", scene, "--frames", "1"])
        {
            start.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the desktop did not exit");
        return !(process.ExitCode == 2 && errors.Result.Contains("unknown scene", StringComparison.Ordinal));
    }

    private sealed record DrawnItem(string Camera, string Path, string Kind, (float X, float Y, float W, float H) Rect);

    private sealed record DrawnText(string Path, (float X, float Y, float W, float H) Rect, string Text);

    private sealed record DrawList(List<DrawnItem> Items, List<DrawnText> Texts)
    {
        public DrawnItem Item(string path, string? camera = null) =>
            Items.FirstOrDefault(i => i.Path == path && (camera is null || i.Camera == camera)) ?? throw new Xunit.Sdk.XunitException($"'{path}' is not in the draws");

        public DrawnText Text(string path) =>
            Texts.FirstOrDefault(t => t.Path == path) ?? throw new Xunit.Sdk.XunitException($"no text of '{path}' in the draws");
    }
}
