using System.Text.RegularExpressions;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>Checks a screen as a player judges it: its named controls apart and inside the window, and a log free of missing packs.</summary>
internal static partial class ScreenLayout
{
    /// <summary>The window rects of <paramref name="names"/> under <paramref name="root"/>; each must be shown.</summary>
    public static Dictionary<string, (int X, int Y, int W, int H)> Rects(ControlledDesktop desktop, string root, IEnumerable<string> names) =>
        names.ToDictionary(n => n, n => desktop.Where(root + "/" + n));

    /// <summary>Asserts that no two of the controls <paramref name="names"/> under <paramref name="root"/> overlap and that each lies in the window.</summary>
    public static void AssertApart(ControlledDesktop desktop, string root, params string[] names) =>
        AssertApart([.. Rects(desktop, root, names).Select(static p => (p.Key, p.Value))]);

    // No two of the named rects overlap, and each lies in the window.
    private static void AssertApart(List<(string Name, (int X, int Y, int W, int H) Rect)> rects)
    {
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1280 && r.Y + r.H <= 720, $"{name} at {r} leaves the window");
        }

        var overlaps = rects.SelectMany((a, i) => rects.Skip(i + 1).Where(b => Overlap(a.Rect, b.Rect)).Select(b => $"{a.Name} {a.Rect} and {b.Name} {b.Rect}")).ToList();
        Assert.True(overlaps.Count == 0, "overlapping: " + string.Join("; ", overlaps));
    }

    /// <summary>The battle HUD's controls that the field's units and their plates keep clear of.</summary>
    public static readonly string[] BattleHudControls =
    [
        "InfoPart/HpLeft", "InfoPart/HpRight", "InfoPart/TextWave", "InfoPart/TextFormLeft", "InfoPart/TextFormRight",
        "InfoPart/TextNameLeft", "InfoPart/TextNameRight", "CountDown", "Buttons/ButtonPause", "Buttons/ButtonSpeed",
        "Buttons/ButtonAuto", "Buttons/ButtonSkip", "SkillBar/MSkill1", "SkillBar/MSkill2", "SkillBar/MSkill3",
    ];

    // The battle HUD's controls shown now, with their window rects.
    private static List<(string Name, (int X, int Y, int W, int H) Rect)> ShownHud(ControlledDesktop desktop, string hud) =>
        [.. BattleHudControls.Select(c => (Name: c, Answer: desktop.Ask("where " + hud + "/" + c)))
            .Where(static c => c.Answer.StartsWith("rect", StringComparison.Ordinal)).Select(c => (c.Name, desktop.Where(hud + "/" + c.Name)))];

    /// <summary>
    /// Asserts that no two of the battle HUD's shown controls under <paramref name="hud"/> and the <paramref name="banners"/>
    /// (rects seen while they showed) overlap, and that each lies in the window.
    /// </summary>
    public static void AssertHudApart(ControlledDesktop desktop, string hud, params (string Name, (int X, int Y, int W, int H) Rect)[] banners)
    {
        var rects = ShownHud(desktop, hud).Concat(banners).ToList();
        Assert.Contains(rects, static r => r.Name == "CountDown");
        AssertApart(rects);
    }

    /// <summary>
    /// Asserts that the camera shows the player's leaders in the window and that no unit plate or leader on the picture
    /// lies in the HUD's top band or under one of the HUD's shown controls under <paramref name="hud"/>. The camera follows
    /// the player's army, so units of the other side may still stand beyond the picture's edges. A skill's own framing is
    /// not judged.
    /// </summary>
    public static void AssertUnitsInTheField(ControlledDesktop desktop, string hud)
    {
        var controls = ShownHud(desktop, hud);
        int band = controls.Where(static c => c.Name.StartsWith("InfoPart/", StringComparison.Ordinal) || c.Name.StartsWith("Buttons/", StringComparison.Ordinal))
            .Select(static c => c.Rect.Y + c.Rect.H).DefaultIfEmpty(0).Max();
        // A skill's camera glides to its launchers and can carry them past the picture's top: the field is judged on a
        // frame between skills, the battle's answers before and after the draws both saying that none plays.
        var draws = BattleWindow.Until(
            desktop,
            () => new FieldFrame(BattleWindow.Battle(desktop), BattleWindow.Draws(desktop), BattleWindow.Battle(desktop)),
            static t => t.Before is { Skill: 0 } && t.After is { Skill: 0 },
            120,
            "a frame between skills").Draws;
        BattleWindow.Keep("units-in-the-field", draws);
        static bool Leader(BattleWindow.Line l, string side) =>
            l.Kind == "mesh" && l.Path.Contains("/unit_" + side + "_999(", StringComparison.Ordinal) && !l.Path.Contains("deadParent", StringComparison.Ordinal);
        var own = draws.Where(l => Leader(l, "1")).ToList();
        Assert.NotEmpty(own);
        var window = (0, 0, 1280, 720);
        foreach (var l in own)
        {
            Assert.True(l.Box.X >= 0 && l.Box.X + l.Box.W <= 1280 && l.Box.Y + l.Box.H <= 720, $"the player's {l.Path} at {l.Box} leaves the picture");
        }

        foreach (var l in draws.Where(l => l.Box.W > 0 && (l.Path.Contains("UnitHeadUIParent/", StringComparison.Ordinal) || Leader(l, "1") || Leader(l, "2"))))
        {
            var box = ((int)l.Box.X, (int)l.Box.Y, (int)Math.Ceiling(l.Box.W), (int)Math.Ceiling(l.Box.H));
            if (!Overlap(box, window))
            {
                continue;
            }

            Assert.True(box.Item2 >= band, $"{l.Path} at {box} lies in the HUD's band above y {band}");
            foreach (var (name, rect) in controls)
            {
                Assert.False(Overlap(box, rect), $"{l.Path} at {box} lies under the HUD's {name} {rect}");
            }
        }
    }

    private sealed record FieldFrame(BattleWindow.Report? Before, List<BattleWindow.Line> Draws, BattleWindow.Report? After);

    /// <summary>
    /// Opens the pause panel by its button under <paramref name="hud"/>, keeps the shot <paramref name="shot"/> and asserts
    /// that the panel is drawn over every unit plate (draw lines come in drawing order); answers the panel's resume button.
    /// </summary>
    public static (int X, int Y, int W, int H) AssertPauseOverThePlates(ControlledDesktop desktop, string hud, string shot)
    {
        const string Title = "BattlePausePanel(Clone)/Box/TextTitle";
        desktop.Click(desktop.Where(hud + "/Buttons/ButtonPause"));
        var draws = BattleWindow.Until(desktop, () => BattleWindow.Draws(desktop), d => d.Any(static l => l.Path.EndsWith(Title, StringComparison.Ordinal)), 30, "the pause panel drawn");
        BattleWindow.Shot(desktop, shot);
        int title = draws.FindIndex(static l => l.Path.EndsWith(Title, StringComparison.Ordinal));
        int plate = draws.FindLastIndex(static l => l.Path.Contains("UnitHeadUIParent", StringComparison.Ordinal));
        Assert.True(plate >= 0 && plate < title, $"a unit plate (line {plate}) is drawn over the pause panel (line {title})");
        string path = draws[title].Path;
        return desktop.Where(path[..^"TextTitle".Length] + "ButtonResume");
    }

    /// <summary>Whether two rects share more than their edges.</summary>
    public static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>How many picture quads the object at <paramref name="path"/> drew in the last frame (its quad lines read and dropped).</summary>
    public static int Quads(ControlledDesktop desktop, string path)
    {
        string head = desktop.Ask("quads " + path);
        Assert.StartsWith("quads ", head, StringComparison.Ordinal);
        int n = int.Parse(head["quads ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < n; i++)
        {
            desktop.NextLine("quads");
        }

        return n;
    }

    /// <summary>Asserts that the text drawn at <paramref name="button"/> + "/Label" sits in the middle of the button.</summary>
    public static void AssertLabelCentred(ControlledDesktop desktop, string button)
    {
        var r = desktop.Where(button);
        var label = BattleWindow.Draws(desktop).Single(l => l.Kind == "text" && l.Path == button + "/Label");
        float dx = label.Box.X + (label.Box.W / 2) - (r.X + (r.W / 2f)), dy = label.Box.Y + (label.Box.H / 2) - (r.Y + (r.H / 2f));
        Assert.True(Math.Abs(dx) <= 4 && Math.Abs(dy) <= 6, $"'{label.Text}' at {label.Box} is off the middle of {button} {r} by ({dx}, {dy})");
    }

    /// <summary>The player text of <paramref name="key"/> in the sample description table.</summary>
    public static string Description(string key) =>
        File.ReadLines(Path.Combine(Ferrum.Testing.RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Text", "DescriptionDS.csv"))
            .Single(l => l.StartsWith(key + ",", StringComparison.Ordinal)).Split(',')[1];

    /// <summary>The packs the log says were asked for and not found.</summary>
    public static List<string> MissingPacks(string log) =>
        [.. NotFound().Matches(log).Select(m => m.Groups[1].Value).Distinct()];

    [GeneratedRegex(@"cat/name not found:([^|\r\n]+)")]
    private static partial Regex NotFound();
}
