using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>What the window tests of a battle read from the control channel: the "battle" line, the frame's draw lines, the picture.</summary>
internal static partial class BattleWindow
{
    /// <summary>The battle camera, the parent of every unit's items.</summary>
    public const string BattleCamera = "CamDir/CamShake/MainCamera";

    /// <summary>One line of "draws": an item (camera, path, kind, box) or a label's text (no camera, kind "text").</summary>
    public sealed record Line(string Camera, string Path, string Kind, (float X, float Y, float W, float H) Box, string Text);

    /// <summary>The running battle, parsed from "battle wave=W clock=T result=R pause=P system=S skill=K speed=V units=A/B".</summary>
    public sealed record Report(int Wave, long Clock, int Result, bool Pause, bool System, long Skill, float Speed, int Side1, int Side2);

    /// <summary>The "battle" answer, or null for "battle none".</summary>
    public static Report? Battle(ControlledDesktop desktop)
    {
        string answer = desktop.Ask("battle");
        if (answer == "battle none")
        {
            return null;
        }

        var m = ReportLine().Match(answer);
        Assert.True(m.Success, "battle: " + answer);
        long L(string g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Report((int)L("w"), L("t"), (int)L("r"), L("p") == 1, L("s") == 1, L("k"), float.Parse(m.Groups["v"].Value, CultureInfo.InvariantCulture), (int)L("a"), (int)L("b"));
    }

    /// <summary>The last frame's draw lines.</summary>
    public static List<Line> Draws(ControlledDesktop desktop)
    {
        string head = desktop.Ask("draws");
        Assert.StartsWith("draws ", head, StringComparison.Ordinal);
        int n = int.Parse(head["draws ".Length..], CultureInfo.InvariantCulture);
        var lines = new List<Line>(n);
        for (int i = 0; i < n; i++)
        {
            var p = desktop.NextLine("draws").Split(' ');
            float F(int at) => float.Parse(p[at], CultureInfo.InvariantCulture);
            if (p[0] == "item")
            {
                lines.Add(new Line(p[1], p[2], p[3], (F(4), F(5), F(6), F(7)), string.Empty));
            }
            else if (p[0] == "text")
            {
                lines.Add(new Line(string.Empty, p[1], "text", (F(2), F(3), F(4), F(5)), string.Join(' ', p.Skip(6))));
            }
        }

        return lines;
    }

    /// <summary>
    /// Asks again, a few frames apart, until <paramref name="condition"/> holds; fails once <paramref name="seconds"/> of
    /// real time have passed and the frames waited make as many seconds of game time.
    /// </summary>
    /// <remarks>
    /// The desktop's frames are never shorter than one frame of the cap (1/60 s), so the frames waited bound the game
    /// time from below. Stepped frames and a slow machine's frames longer than the step cap make the game run slower
    /// than real time: a wait for what the game does in game time is not cut short by the real clock alone.
    /// </remarks>
    public static T Until<T>(ControlledDesktop desktop, Func<T?> read, Func<T, bool> condition, int seconds, string what)
        where T : class
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        T? last = null;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds) || frames < seconds * 60L)
        {
            last = read();
            if (last is not null && condition(last))
            {
                return last;
            }

            Assert.Equal("ok", desktop.Ask("wait 3"));
            frames += 3;
        }

        throw new Xunit.Sdk.XunitException($"never reached {what} within {seconds} s of real and game time ({watch.Elapsed.TotalSeconds:F0} s real, {frames} frames); last: {(last is List<Line> lines ? Summary(lines) : last)}");
    }

    /// <summary>Waits up to 30 s for the frame to draw something whose path holds <paramref name="part"/>, and clicks its middle.</summary>
    public static void ClickDrawn(ControlledDesktop desktop, string part)
    {
        var drawn = Until(desktop, () => Draws(desktop).FirstOrDefault(l => l.Path.Contains(part, StringComparison.Ordinal)), _ => true, 30, part + " drawn");
        desktop.Click(((int)drawn.Box.X, (int)drawn.Box.Y, (int)drawn.Box.W, (int)drawn.Box.H));
    }

    /// <summary>The draw lines counted by camera and the first two parts of their paths.</summary>
    public static string Summary(List<Line> lines) =>
        string.Join("; ", lines.GroupBy(l => l.Camera + " " + string.Join('/', l.Path.Split('/').Take(2))).Select(g => $"{g.Key} x{g.Count()}"));

    /// <summary>Takes a screenshot into a temporary file and reads its pixels back.</summary>
    public static (string Path, byte[] Rgb) Shot(ControlledDesktop desktop, string name)
    {
        string path = desktop.TempPng(name);
        Assert.Equal("ok", desktop.Ask("shot " + path));
        // FERRUM_SHOT_DIR keeps a copy for looking at after the run.
        if (Environment.GetEnvironmentVariable("FERRUM_SHOT_DIR") is { Length: > 0 } keep)
        {
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return (path, Rgb(PngImage.Read(path)));
    }

    /// <summary>With FERRUM_SHOT_DIR set, writes <paramref name="draws"/> there beside the shots.</summary>
    public static void Keep(string name, List<Line> draws)
    {
        if (Environment.GetEnvironmentVariable("FERRUM_SHOT_DIR") is { Length: > 0 } keep)
        {
            File.WriteAllLines(Path.Combine(keep, name + ".txt"), draws.Select(static l => $"{l.Camera} {l.Path} {l.Kind} {l.Box} {l.Text}"));
        }
    }

    /// <summary>With FERRUM_SHOT_DIR set, writes <paramref name="text"/> there.</summary>
    public static void KeepText(string name, string text)
    {
        if (Environment.GetEnvironmentVariable("FERRUM_SHOT_DIR") is { Length: > 0 } keep)
        {
            File.WriteAllText(Path.Combine(keep, name), text);
        }
    }

    /// <summary>With FERRUM_SHOT_DIR set, quits the desktop if it still runs and keeps its log there as <paramref name="name"/>.</summary>
    public static void KeepLog(ControlledDesktop desktop, string name)
    {
        if (Environment.GetEnvironmentVariable("FERRUM_SHOT_DIR") is not { Length: > 0 })
        {
            return;
        }

        try
        {
            desktop.Ask("quit");
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            // Already gone.
        }

        KeepText(name, desktop.ErrorsAfterExit());
    }

    /// <summary>The distinct colours inside <paramref name="box"/>, every third pixel.</summary>
    public static int Colours(byte[] rgb, (float X, float Y, float W, float H) box)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(720, (int)(box.Y + box.H)); y += 3)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(1280, (int)(box.X + box.W)); x += 3)
            {
                seen.Add(Pixel(rgb, x, y));
            }
        }

        return seen.Count;
    }

    /// <summary>The mean brightness (0 to 255) inside <paramref name="box"/>, every second pixel.</summary>
    public static double Brightness(byte[] rgb, (float X, float Y, float W, float H) box)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(720, (int)(box.Y + box.H)); y += 2)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(1280, (int)(box.X + box.W)); x += 2)
            {
                var (r, g, b) = Pixel(rgb, x, y);
                sum += (r + g + b) / 3.0;
                n++;
            }
        }

        return n == 0 ? 0 : sum / n;
    }

    /// <summary>The whole window.</summary>
    public static (float X, float Y, float W, float H) Window => (0, 0, 1280, 720);

    [GeneratedRegex(@"^battle wave=(?<w>\d+) clock=(?<t>\d+) result=(?<r>-?\d+) pause=(?<p>[01]) system=(?<s>[01]) skill=(?<k>\d+) speed=(?<v>[\d.]+) units=(?<a>\d+)/(?<b>\d+)$")]
    private static partial Regex ReportLine();
}
