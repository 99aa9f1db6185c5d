using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

// A window over another would take its clicks: each desktop holds a display of its own (WindowLanes), and as many
// window tests run side by side as .ci/run starts displays for (four), with a thread left for the tests without one.
[assembly: CollectionBehavior(MaxParallelThreads = 5)]

namespace Ferrum.Desktop.Tests;

/// <summary>The check scene in the real window under the virtual display, driven by real X input through xdotool.</summary>
public sealed class DesktopCheckTests
{
    private const string FirstTitle = "Ferrum 123 鋼鐵戰記";
    private static readonly Rgba PanelFill = new(0.2f, 0.26f, 0.4f);

    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static string Exe => Path.Combine(RepoPaths.Root, "src", "Ferrum.Desktop", "bin", RepoPaths.Configuration, "net10.0", "Ferrum.Desktop.dll");

    [SkippableFact]
    public void Title_MatchesTheHeadlessRendering_ANextClickShowsPressedThenNewGlyphs_AndTheClipCuts()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck"]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string shot1 = desktop.TempPng("shot1");
        Assert.Equal("ok", desktop.Ask("shot " + shot1));
        var title = desktop.Where("Canvas/Title");
        var window = Rgb(PngImage.Read(shot1));

        var real = Headless(SystemFonts.Source()!);
        var boxes = Headless(new FixedGlyphSource());
        var (x, y, w, h) = title;
        double matching = UiRaster.MeanDifference(window, real, 1280, x, y, w, h);
        double againstBoxes = UiRaster.MeanDifference(window, boxes, 1280, x, y, w, h);
        Assert.True(matching <= 8.0, $"the title differs from its headless rendering by {matching:0.00}/255 ({shot1})");
        Assert.True(againstBoxes > 3 * Math.Max(matching, 1.0), $"the title looks like missing-glyph boxes ({againstBoxes:0.00}/255)");

        // The clip is 200 wide at the canvas centre; its label runs on to the right and must stop at the edge.
        var clip = desktop.Where("Canvas/Clip");
        Assert.True(Changes(window, clip.X + 2, clip.X + clip.W - 2, clip.Y, clip.Y + clip.H), "the clipped label is not drawn inside its clip");
        Assert.False(Changes(window, clip.X + clip.W + 1, clip.X + clip.W + 200, clip.Y, clip.Y + clip.H), "the clipped label shows past its clip");

        var stats = desktop.Ask("stats");
        var next = desktop.Where("Canvas/ButtonNext");
        desktop.Xdo("mousemove", "--window", desktop.Window, Num(next.X + 20), Num(next.Y + (next.H / 2)));
        Assert.Equal("ok", desktop.Ask("wait 3"));
        desktop.Xdo("mousedown", "1");
        Assert.Equal("ok", desktop.Ask("wait 3"));
        string shot2 = desktop.TempPng("shot2");
        Assert.Equal("ok", desktop.Ask("shot " + shot2));
        var pressed = Rgb(PngImage.Read(shot2));
        // The pressed sprite is orange; the normal one blue.
        var (r, _, b) = Pixel(pressed, next.X + 12, next.Y + (next.H / 2));
        Assert.True(r > 200 && b < 80, $"ButtonNext does not show its pressed sprite ({shot2})");
        desktop.Xdo("mouseup", "1");
        Assert.Equal("ok", desktop.Ask("wait 3"));
        Assert.Equal("events click:Canvas/ButtonNext", desktop.Ask("events"));
        Assert.True(Glyphs(desktop.Ask("stats")) > Glyphs(stats), "no new glyphs were made for the second title");
        string shot3 = desktop.TempPng("shot3");
        Assert.Equal("ok", desktop.Ask("shot " + shot3));
        Assert.True(UiRaster.MeanDifference(window, Rgb(PngImage.Read(shot3)), 1280, x, y, w, h) > 8.0, "the title did not change");
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void QuickClicks_WhosePressAndReleaseFallBetweenTwoFrames_AreEachOneClick()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck"]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var next = desktop.Where("Canvas/ButtonNext");
        desktop.Xdo("mousemove", "--window", desktop.Window, Num(next.X + (next.W / 2)), Num(next.Y + (next.H / 2)));
        Assert.Equal("ok", desktop.Ask("wait 3"));

        // xdotool's click sends the release a few milliseconds after the press, within one frame.
        desktop.Xdo("click", "--repeat", "3", "--delay", "250", "1");
        Assert.Equal("ok", desktop.Ask("wait 5"));
        Assert.Equal("events click:Canvas/ButtonNext click:Canvas/ButtonNext click:Canvas/ButtonNext", desktop.Ask("events"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void Overlay_BlocksClicksBehindIt_AndEscapeGivesOneBackAndHidesIt()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck"]);
        Assert.Equal("ok", desktop.Ask("wait 5"));
        Assert.Equal("none", desktop.Ask("where Canvas/Overlay"));
        Assert.StartsWith("error unknown command: bogus", desktop.Ask("bogus"), StringComparison.Ordinal);
        desktop.Click(desktop.Where("Canvas/ButtonOpen"));
        Assert.Equal("events click:Canvas/ButtonOpen", desktop.Ask("events"));
        Assert.StartsWith("rect 0 0 1280 720", desktop.Ask("where Canvas/Overlay"), StringComparison.Ordinal);

        Assert.StartsWith("presses", desktop.Ask("presses"), StringComparison.Ordinal);
        desktop.Click(desktop.Where("Canvas/ButtonNext"));
        Assert.Equal("events", desktop.Ask("events"));
        // The tap that clicked nothing tells what took it: the overlay, at its press and at its release.
        Assert.Equal("presses down:Canvas/Overlay/Backdrop up:Canvas/Overlay/Backdrop", desktop.Ask("presses"));

        desktop.Xdo("keydown", "--window", desktop.Window, "Escape");
        Assert.Equal("ok", desktop.Ask("wait 3"));
        desktop.Xdo("keyup", "--window", desktop.Window, "Escape");
        Assert.Equal("ok", desktop.Ask("wait 3"));
        Assert.Equal("events back", desktop.Ask("events"));
        Assert.Equal("none", desktop.Ask("where Canvas/Overlay"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void DragListFieldAndChoice_AnswerRealInput()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", "DesktopCheck"]);
        Assert.Equal("ok", desktop.Ask("wait 5"));

        desktop.Drag(Centre(desktop.Where("Canvas/Drag")), Centre(desktop.Where("Canvas/TargetB")));
        Assert.Contains("drop:Canvas/TargetB:Canvas/Drag", desktop.Ask("events").Split(' '));

        Assert.True(LastRow(desktop.Ask("texts")) < 13, "more rows than fit are drawn before the list moves");
        var list = desktop.Where("Canvas/List");
        desktop.Drag((list.X + (list.W / 2), list.Y + list.H - 30), (list.X + (list.W / 2), list.Y + 30));
        Assert.Equal("ok", desktop.Ask("wait 20"));
        int last = LastRow(desktop.Ask("texts"));
        Assert.True(last >= 13, $"the list shows rows up to {last} after the drag");

        desktop.Click(desktop.Where("Canvas/Field"));
        desktop.Xdo("type", "--window", desktop.Window, "--delay", "40", "abc123");
        Assert.Equal("ok", desktop.Ask("wait 5"));
        Assert.Equal("text abc123", desktop.Ask("text Canvas/Field/Text"));

        desktop.Click(desktop.Where("Canvas/Choice"));
        desktop.Click(desktop.Where("Canvas/Choice/List (open)/Item 2: Gamma"));
        Assert.Contains("value:Canvas/Choice:2", desktop.Ask("events").Split(' '));
        Assert.Equal("text Gamma", desktop.Ask("text Canvas/Choice/Text"));
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [SkippableFact]
    public void UnknownScene_ExitsWithCodeTwoAndItsName()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var lane = WindowLanes.Take();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = lane.Display;
        start.ArgumentList.Add(Exe);
        start.ArgumentList.Add("--scene");
        start.ArgumentList.Add("nope");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the desktop did not exit");
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("unknown scene: nope", err.Result, StringComparison.Ordinal);
    }

    /// <summary>The title over the panel's fill, as the window draws it, through <paramref name="glyphs"/>.</summary>
    private static byte[] Headless(IGlyphSource glyphs)
    {
        using var host = new TestHost();
        GlyphSources.Default = glyphs;
        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);
        var rect = (UiRect)new SceneObject("Title", owner => new UiRect(owner)).Placement;
        rect.Reparent(canvas.Rect, keepWorld: false);
        rect.SizeBeyondAnchors = new Vector2(700f, 60f);
        rect.OffsetFromAnchors = new Vector2(0f, 220f);
        var label = rect.Owner.Add<UiLabel>();
        label.Text = FirstTitle;
        label.FontSize = 40;
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
        host.Step();
        var batches = new UiBatches();
        batches.AddCanvases(720f);
        (glyphs as TtfGlyphSource)?.Pages.Flush();
        return UiRaster.Render(batches, 1280, 720, PanelFill);
    }

    internal static byte[] Rgb(PngImage png)
    {
        var rgb = new byte[png.Width * png.Height * 3];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += png.Channels)
        {
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (png.Pixels[j], png.Pixels[j + 1], png.Pixels[j + 2]);
        }

        return rgb;
    }

    internal static (int R, int G, int B) Pixel(byte[] rgb, int x, int y)
    {
        int at = ((y * 1280) + x) * 3;
        return (rgb[at], rgb[at + 1], rgb[at + 2]);
    }

    private static bool Changes(byte[] rgb, int x0, int x1, int y0, int y1)
    {
        var first = Pixel(rgb, x0, y0);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Pixel(rgb, x, y) != first)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static (int X, int Y) Centre((int X, int Y, int W, int H) r) => (r.X + (r.W / 2), r.Y + (r.H / 2));

    /// <summary>The highest row index among the drawn "Row N" labels of a <c>texts</c> answer.</summary>
    private static int LastRow(string answer)
    {
        Assert.StartsWith("texts ", answer, StringComparison.Ordinal);
        var texts = System.Text.Json.JsonSerializer.Deserialize<string[]>(answer["texts ".Length..])!;
        return texts.Where(t => t.StartsWith("Row ", StringComparison.Ordinal)).Select(t => int.Parse(t[4..], CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Max();
    }

    private static int Glyphs(string stats) => int.Parse(stats.Split(' ')[4], CultureInfo.InvariantCulture);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The desktop started with "--control" (and <c>args</c>, with <c>environment</c> set), killed when disposed. No answer,
    /// tool or exit is waited for longer than <c>seconds</c> (60 s): a hang fails after that, while a run that keeps answering
    /// may last as long as a loaded machine makes it.
    /// </summary>
    internal sealed class ControlledDesktop : IDisposable
    {
        private readonly Process process;
        private readonly WindowLanes.Lane lane;
        private readonly TimeSpan patience;
        private string lastXdo = string.Empty;
        private readonly List<string> files = [];
        private readonly Task<string> errors;
        private readonly string? ownData;

        /// <summary>The environment variable that names the desktop's persistent-data folder.</summary>
        public const string DataFolderVariable = "FERRUM_PERSISTENT_DATA_PATH";

        public ControlledDesktop(string exe, string[]? args = null, IReadOnlyDictionary<string, string>? environment = null, int seconds = 60)
        {
            Assert.True(File.Exists(exe), "the desktop executable was not built: " + exe);
            lane = WindowLanes.Take();
            patience = TimeSpan.FromSeconds(seconds);
            // A shell's background job ignores Ctrl+C, and its children inherit that: the desktop gets the terminal's default.
            bool env = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
            var start = new ProcessStartInfo(env ? "/usr/bin/env" : "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (env)
            {
                start.ArgumentList.Add("--default-signal=INT");
                start.ArgumentList.Add("dotnet");
            }

            start.ArgumentList.Add(exe);
            start.ArgumentList.Add("--control");
            foreach (string a in args ?? [])
            {
                start.ArgumentList.Add(a);
            }

            // The software renderer takes every core by default; two leave room for the test projects running beside it.
            start.Environment["LP_NUM_THREADS"] = "2";
            start.Environment["DISPLAY"] = lane.Display;
            // Every setting can come from a FERRUM_ variable: those of the shell that runs the tests (a play session's
            // data folder or tutorial step, say) would change the game under test. It gets only the test's own.
            foreach (string key in start.Environment.Keys.Where(k => k.StartsWith(FerrumSettings.EnvironmentPrefix, StringComparison.Ordinal)).ToList())
            {
                start.Environment.Remove(key);
            }

            foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            {
                start.Environment[key] = value;
            }

            // Without a folder of the test's own the desktop would read and write the user's, which every desktop on
            // the machine shares: preferences (the music's volume among them), saves and pack caches.
            if (environment is null || !environment.ContainsKey(DataFolderVariable))
            {
                ownData = Path.Combine(Path.GetTempPath(), $"ferrum-desktop-{Guid.NewGuid():N}");
                Directory.CreateDirectory(ownData);
                start.Environment[DataFolderVariable] = ownData;
            }

            try
            {
                process = Process.Start(start)!;
                errors = process.StandardError.ReadToEndAsync();
                Assert.Equal("ok", Ask("wait 2"));
                Window = FindWindow();
            }
            catch
            {
                // No one disposes a desktop that failed to start: its display goes back here.
                if (process is { HasExited: false })
                {
                    process.Kill(entireProcessTree: true);
                }

                lane.Dispose();
                DeleteOwnData();
                throw;
            }
        }

        public string Window { get; }

        public string Ask(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            return NextLine(command);
        }

        /// <summary>The next line of an answer of several lines.</summary>
        public string NextLine(string command)
        {
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(patience) || line.Result is null)
            {
                throw new TimeoutException($"no answer to '{command}': {Errors()}");
            }

            return line.Result;
        }

        public (int X, int Y, int W, int H) Where(string path) => Rect(path, Ask("where " + path));

        /// <summary>The rect of <paramref name="path"/>, or null while it is not shown: one question, so one frame.</summary>
        public (int X, int Y, int W, int H)? WhereShown(string path) => Ask("where " + path) is var answer && answer == "none" ? null : Rect(path, answer);

        private static (int X, int Y, int W, int H) Rect(string path, string answer)
        {
            var parts = answer.Split(' ');
            Assert.True(parts.Length == 5 && parts[0] == "rect", $"where {path}: {answer}");
            int At(int i) => (int)MathF.Round(float.Parse(parts[i], CultureInfo.InvariantCulture));
            return (At(1), At(2), At(3), At(4));
        }

        /// <summary>Moves the pointer to the centre of <paramref name="rect"/> and clicks, the press held a few frames.</summary>
        public void Click((int X, int Y, int W, int H) rect)
        {
            MoveTo(rect.X + (rect.W / 2), rect.Y + (rect.H / 2));
            Assert.Equal("ok", Ask("wait 3"));
            Press();
            Assert.Equal("ok", Ask("wait 3"));
            Release();
            Assert.Equal("ok", Ask("wait 3"));
        }

        /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in eight steps a few frames apart, and releases.</summary>
        public void Drag((int X, int Y) from, (int X, int Y) to)
        {
            MoveTo(from.X, from.Y);
            Assert.Equal("ok", Ask("wait 3"));
            Press();
            Assert.Equal("ok", Ask("wait 3"));
            for (int i = 1; i <= 8; i++)
            {
                MoveTo(from.X + ((to.X - from.X) * i / 8), from.Y + ((to.Y - from.Y) * i / 8));
                Assert.Equal("ok", Ask("wait 2"));
            }

            Release();
            Assert.Equal("ok", Ask("wait 3"));
        }

        /// <summary>The pointer as the game's input last saw it: window pixels from the top-left, and the buttons (1 primary).</summary>
        public (float X, float Y, int Buttons) Pointer()
        {
            string answer = Ask("pointer");
            var parts = answer.Split(' ');
            Assert.True(parts.Length == 4 && parts[0] == "pointer", "pointer: " + answer);
            return (float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
        }

        /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) in the window, and waits until the game's input has seen it there.</summary>
        public void MoveTo(int x, int y) =>
            XdoSeen($"the pointer at {x},{y}", p => Math.Abs(p.X - x) < 1f && Math.Abs(p.Y - y) < 1f, "mousemove", "--window", Window, Num(x), Num(y));

        /// <summary>Presses the primary button, and waits until the game's input has seen it down.</summary>
        public void Press() => XdoSeen("the press", p => (p.Buttons & 1) != 0, "mousedown", "1");

        /// <summary>Releases the primary button, and waits until the game's input has seen it up.</summary>
        public void Release() => XdoSeen("the release", p => (p.Buttons & 1) == 0, "mouseup", "1");

        // The event reaches the window through the X server, which a loaded machine can hold up for more than the few
        // frames a click gives each step: frames run until the game's own input shows it.
        private void XdoSeen(string what, Func<(float X, float Y, int Buttons), bool> seen, params string[] args)
        {
            Xdo(args);
            var last = Pointer();
            for (int i = 0; i < 600 && !seen(last); i++)
            {
                Assert.Equal("ok", Ask("wait 1"));
                last = Pointer();
            }

            if (!seen(last))
            {
                // What the X server holds, to tell a lost event from a pointer over another window of the display.
                Assert.Fail($"the window never saw {what}: {last}; xdotool {string.Join(' ', args)}: {lastXdo}; {Xdo("getmouselocation")}; windows named Ferrum: {Xdo("search", "--name", "Ferrum").ReplaceLineEndings(" ")} (this one {Window})");
            }
        }

        public string Xdo(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = lane.Display;
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var xdo = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
            var output = xdo.StandardOutput.ReadToEndAsync();
            var error = xdo.StandardError.ReadToEndAsync();
            if (!xdo.WaitForExit(patience))
            {
                xdo.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args));
            }

            lastXdo = $"exit {xdo.ExitCode} {error.Result.Trim()}";

            return output.Result.Trim();
        }

        public string TempPng(string name)
        {
            string path = Path.Combine(Path.GetTempPath(), $"ferrum-{name}-{Guid.NewGuid():N}.png");
            files.Add(path);
            return path;
        }

        /// <summary>The desktop's process id.</summary>
        public int ProcessId => process.Id;

        /// <summary>Sends the signal <paramref name="name"/> ("INT", "TERM") to the desktop's process.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-s", name, Num(process.Id)]);
            Assert.True(kill.WaitForExit(patience), "kill -s " + name + " did not return");
            Assert.Equal(0, kill.ExitCode);
        }

        /// <summary>Whether the desktop's process ended within <paramref name="limit"/>.</summary>
        public bool ExitsWithin(TimeSpan limit) => process.WaitForExit(limit < patience ? limit : patience);

        /// <summary>The exit code of the ended process.</summary>
        public int ExitCode => process.ExitCode;

        public void WaitForExit(int code)
        {
            Assert.True(process.WaitForExit(patience), "the desktop did not quit");
            // Its window is gone: the display may serve another desktop, a second one of the same test too.
            lane.Dispose();
            Assert.Equal(code, process.ExitCode);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // A killed process keeps its window until it has ended, which a loaded machine can delay: the display
                // goes to the next desktop only then, so that no window lies over the next one's.
                process.WaitForExit(patience);
            }

            process.Dispose();
            lane.Dispose();
            foreach (string f in files)
            {
                File.Delete(f);
            }

            DeleteOwnData();
        }

        private void DeleteOwnData()
        {
            try
            {
                if (ownData is not null && Directory.Exists(ownData))
                {
                    Directory.Delete(ownData, recursive: true);
                }
            }
            catch (IOException)
            {
                // A file the ended desktop still held: the temp folder's own clean-up takes it.
            }
        }

        private string FindWindow()
        {
            // The window is the one that belongs to this process.
            string found = Xdo("search", "--pid", Num(process.Id), "--name", "Ferrum");
            Assert.False(found.Length == 0, "the desktop's window was not found");
            return found.Split('\n')[0];
        }

        /// <summary>What the desktop wrote to standard error, read to its end after it quit.</summary>
        public string ErrorsAfterExit() => errors.Wait(patience) ? errors.Result : "(still running)";

        private string Errors() => errors.IsCompleted ? errors.Result : "(still running)";
    }
}
