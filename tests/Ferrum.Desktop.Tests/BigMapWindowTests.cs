using System.Globalization;
using System.Text.Json;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The world map in the window, entered from the main panel after a real login against the embedded server.</summary>
public sealed class BigMapWindowTests
{
    private const string MapButton = GameDesktop.MainPanel + "/ButtonMap";
    private const string Hud = "BigMap/NUI_MapCamManager(Clone)/Hud";
    private const string City = "BigMap/PlayerCityGroup/map_city_lv1(Clone)(Clone)";
    private const string Cities = "BigMap/PlayerCityGroup/";
    private const string Soldier = "/Soldier/";
    private const string MiniMap = "UI/NormalLayer/NUI_MiniMap(Clone)";

    [SkippableFact]
    public void TheMap_DrawsCitiesLabelsAndMarches_FollowsDragsClicksAndPinches_AndGoesBack()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(300);
        var desktop = game.Desktop;
        game.ToMainPanel();
        game.StepFrames();

        long opened = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        desktop.Click(desktop.Where(MapButton));
        Assert.Equal("found", desktop.Ask("await " + City + " 120"));
        Assert.Equal("ok", desktop.Ask("wait 60"));
        Assert.Equal("scene BigMapScene", desktop.Ask("scene"));
        string shot = desktop.TempPng("bigmap");
        Assert.Equal("ok", desktop.Ask("shot " + shot));

        // The cities, a march's soldier and its route line are drawn; the labels hold levels and owners' names.
        var draws = Draws(desktop);
        Assert.Contains(draws, d => d.Kind == "sprite" && d.Path == City);
        Assert.Contains(draws, d => d.Kind == "sprite" && d.Path.Contains(Soldier, StringComparison.Ordinal));
        Assert.Contains(draws, d => d.Kind == "sprite" && d.Path.StartsWith("BigMap/MoveLineGroup/", StringComparison.Ordinal));
        var labels = draws.Where(d => d.Kind == "text").Select(d => d.Text).ToList();
        Assert.Contains("阿爾法", labels);
        // The labels are glyphs in the picture, not boxes of the list alone.
        var name = draws.First(d => d.Kind == "text" && d.Text == "阿爾法").Rect;
        var picture = Rgb(PngImage.Read(shot));
        bool lit = false;
        for (int y = (int)name.Y; y < (int)(name.Y + name.H) && !lit; y++)
        {
            for (int x = (int)name.X; x < (int)(name.X + name.W) && !lit; x++)
            {
                var (r, g, b) = Pixel(picture, x, y);
                lit = r > 150 && g > 150 && b > 150;
            }
        }

        Assert.True(lit, $"no glyph pixel in {name}");

        // The labels face the screen (a line of glyphs lies wider than tall), and those of one object keep apart.
        var objectLabels = draws.Where(d => d.Kind == "text" && d.Path.Contains("/MapInfoRes(Clone)/", StringComparison.Ordinal)).ToList();
        Assert.All(objectLabels.Where(d => d.Text.Length > 1), d => Assert.True(d.Rect.W > d.Rect.H * 1.5f, $"{d.Path} '{d.Text}' at {d.Rect}"));
        // An object's labels come one after the other (copies of one template share their paths): each against the name before it.
        static (int, int, int, int) Box(Draw d) => ((int)d.Rect.X, (int)d.Rect.Y, (int)d.Rect.W, (int)d.Rect.H);
        for (int i = 1; i < objectLabels.Count; i++)
        {
            var owner = objectLabels[i].Path[..objectLabels[i].Path.LastIndexOf('/')];
            if (objectLabels[..i].LastOrDefault(d => d.Path == owner + "/Name") is { } named && !objectLabels[i].Path.EndsWith("/Name", StringComparison.Ordinal))
            {
                Assert.False(ScreenLayout.Overlap(Box(named), Box(objectLabels[i])), $"{objectLabels[i].Text} at {objectLabels[i].Rect} over {named.Text} at {named.Rect}");
            }
        }

        // The viewer's own march draws in the own colour, not only the other players' red.
        bool own = false;
        for (int y = 0; y < 720 && !own; y++)
        {
            for (int x = 0; x < 1280 && !own; x++)
            {
                var (r, g, b) = Pixel(picture, x, y);
                own = Math.Abs(r - 125) < 25 && g > 215 && Math.Abs(b - 84) < 30;
            }
        }

        Assert.True(own, "no route or marker in the own colour");
        // A team stationed in the fortress raises its garrison flag.
        Assert.Contains(draws, d => d.Kind == "sprite" && d.Path.StartsWith("BigMap/SystemCityGroup/", StringComparison.Ordinal) && d.Path.EndsWith("/GarrisonObjRes(Clone)/Content/Flag", StringComparison.Ordinal));

        BattleWindow.Shot(desktop, "bigmap");
        Assert.Contains("3", labels);
        Assert.DoesNotContain(draws, d => d.Path.StartsWith(GameDesktop.MainPanel, StringComparison.Ordinal));

        // Two seconds later no soldier of a march under way stands where one stood. A march that reached its end since
        // the map took its records stands still in both, and the draw list cannot tell marches apart (copies share
        // their paths), so as many soldiers may stand as such marches hold; the sample's schedule says how many.
        var soldiers = Rects(draws, d => d.Path.Contains(Soldier, StringComparison.Ordinal));
        Assert.Equal("ok", desktop.Ask("wait 120"));
        var later = Rects(Draws(desktop), d => d.Path.Contains(Soldier, StringComparison.Ordinal));
        var (marches, arrived) = SampleArrivals(opened, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.NotEmpty(later);
        int standing = later.Count(soldiers.Contains);
        Assert.True(standing <= SoldiersPerMarch * arrived, $"{standing} soldiers stand still, and {arrived} marches may have arrived");
        if (arrived < marches)
        {
            Assert.True(standing < later.Count, "no soldier moved");
        }

        // A drag moves every city's rectangle alike, the way of the drag.
        var before = CityRects(desktop);
        desktop.Drag((700, 300), (800, 360));
        Assert.Equal("ok", desktop.Ask("wait 60"));
        var after = CityRects(desktop);
        var moves = before.Keys.Intersect(after.Keys).Select(k => (X: after[k].X - before[k].X, Y: after[k].Y - before[k].Y)).ToList();
        Assert.NotEmpty(moves);
        Assert.All(moves, m => Assert.True(m.X > 20 && m.Y > 10, $"moved {m}"));
        Assert.All(moves, m => Assert.True(Math.Abs(m.X - moves[0].X) < 2 && Math.Abs(m.Y - moves[0].Y) < 2, $"moved {m}, the first {moves[0]}"));

        // A click on a city shows its owner's name, and its selection marker in place of its labels; no other marker shows.
        static bool Marker(Draw d) => d.Path.StartsWith("BigMap/", StringComparison.Ordinal) && !d.Path.StartsWith("BigMap/TeamGroup/", StringComparison.Ordinal) && d.Path.Contains("/SelectObjRes(Clone)/", StringComparison.Ordinal);
        Assert.DoesNotContain(Draws(desktop), Marker);
        var city = CityRects(desktop)[City];
        desktop.Click(((int)city.X, (int)city.Y, (int)city.W, (int)city.H));
        Assert.Equal("ok", desktop.Ask("wait 10"));
        Assert.Contains("阿爾法", Texts(desktop));
        Assert.All(Draws(desktop).Where(Marker), d => Assert.StartsWith(City + "/", d.Path, StringComparison.Ordinal));
        Assert.Contains(Draws(desktop), d => d.Path.StartsWith(City + "/SelectObjRes(Clone)/", StringComparison.Ordinal));

        // Ctrl held through a drag pinches: the items change size.
        float width = CityRects(desktop)[City].W;
        desktop.Xdo("keydown", "ctrl");
        desktop.Drag((640, 360), (760, 360));
        desktop.Xdo("keyup", "ctrl");
        Assert.Equal("ok", desktop.Ask("wait 20"));
        Assert.NotEqual(width, CityRects(desktop)[City].W, 1f);

        // The mini-map opens; a click on it moves the view and closes it.
        var seen = CityRects(desktop)[City];
        desktop.Click(desktop.Where(Hud + "/ButtonMiniMap"));
        Assert.Equal("found", desktop.Ask($"await {MiniMap} 120"));
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string mini = desktop.TempPng("minimap");
        Assert.Equal("ok", desktop.Ask("shot " + mini));
        var board = desktop.Where(MiniMap + "/Board/Picture");
        var (br, bg, bb) = Pixel(Rgb(PngImage.Read(mini)), board.X + (board.W / 2), board.Y + (board.H / 2));
        Assert.True(bg > 100 && bg > br + 30 && bg > bb + 30, $"the board's centre is ({br}, {bg}, {bb})");
        // The player's city and the part in view are marked on the board.
        foreach (string marker in new[] { "Self", "View" })
        {
            var at = desktop.Where(MiniMap + "/Markers/" + marker);
            Assert.True(ScreenLayout.Overlap(at, board), $"the {marker} marker at {at} lies off the board {board}");
        }

        // The view marker is as large as the ground the zoomed-in camera shows: a few cells, drawn at the least size.
        var view = desktop.Where(MiniMap + "/Markers/View");
        Assert.True(view.W is >= 7 and <= 12 && view.H is >= 7 and <= 12, $"the view marker is {view} on the board {board}");

        // The picture covers the grid's outline: its left, right, top and bottom ends are the fence's corners.
        var miniRgb = Rgb(PngImage.Read(mini));
        bool Board(int x, int y)
        {
            var (r, g, b) = Pixel(miniRgb, x, y);
            return g > 120 && g > r + 40 && g > b + 40;
        }

        int midX = board.X + (board.W / 2), midY = board.Y + (board.H / 2);
        var row = Enumerable.Range(0, 1280).Where(x => Board(x, midY)).ToList();
        var column = Enumerable.Range(0, 720).Where(y => Board(midX, y)).ToList();
        var corners = Enumerable.Range(0, 4).Select(i => desktop.Where(MiniMap + "/Corner" + i)).ToList();
        Assert.InRange(row.Min(), corners.Min(c => c.X) - 3, corners.Min(c => c.X) + 3);
        Assert.InRange(row.Max(), corners.Max(c => c.X) - 3, corners.Max(c => c.X) + 3);
        Assert.InRange(column.Min(), corners.Min(c => c.Y) - 3, corners.Min(c => c.Y) + 3);
        Assert.InRange(column.Max(), corners.Max(c => c.Y) - 3, corners.Max(c => c.Y) + 3);
        // The player's city (the board's middle cell here) and the own march near it sit at their cells.
        static (float X, float Y) Centre((int X, int Y, int W, int H) r) => (r.X + (r.W / 2f), r.Y + (r.H / 2f));
        var centre = ((corners.Min(c => c.X) + corners.Max(c => c.X)) / 2f, (corners.Min(c => c.Y) + corners.Max(c => c.Y)) / 2f);
        foreach (var (marker, near) in new[] { ("Self", 3f), ("March8004", 30f) })
        {
            var at = Centre(desktop.Where(MiniMap + "/Markers/" + marker));
            Assert.True(Math.Abs(at.X - centre.Item1) < near && Math.Abs(at.Y - centre.Item2) < near, $"the {marker} marker at {at}, the board's middle {centre}");
        }

        BattleWindow.Shot(desktop, "minimap");
        desktop.Click((board.X + (board.W / 2) - 40, board.Y + (board.H / 2) - 40, 80, 80));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.StartsWith("none", desktop.Ask("where " + MiniMap), StringComparison.Ordinal);
        var moved = CityRects(desktop);
        Assert.True(!moved.TryGetValue(City, out var now) || now != seen, $"the city stayed at {seen}");

        // Back returns to the main panel.
        desktop.Click(desktop.Where(Hud + "/ButtonBack"));
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
        Assert.Single(Draws(desktop), d => d.Kind == "text" && d.Path == GameDesktop.MainPanel + "/ButtonMap/Label");

        // A marker placed where its script failed can still sit near its cell: the log tells that nothing threw.
        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
        Assert.DoesNotContain("[Exception]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
    }

    /// <summary>The texts of the labels drawn in the last frame.</summary>
    internal static List<string> Texts(ControlledDesktop desktop)
    {
        string answer = desktop.Ask("texts");
        Assert.StartsWith("texts ", answer, StringComparison.Ordinal);
        return JsonSerializer.Deserialize<List<string>>(answer["texts ".Length..]) ?? [];
    }

    private static Dictionary<string, (float X, float Y, float W, float H)> CityRects(ControlledDesktop desktop) =>
        Draws(desktop).Where(d => d.Kind == "sprite" && d.Path.StartsWith(Cities, StringComparison.Ordinal) && d.Path.Count(c => c == '/') == 2)
            .GroupBy(d => d.Path).ToDictionary(g => g.Key, g => g.First().Rect);

    private const int SoldiersPerMarch = 8;

    // How many sample marches there are, and how many reach their end from a second before from to a second after to
    // (the client's clock is the server's to the second); each leaves at its phase of the cycle and arrives a cycle later.
    private static (int Marches, int Arrived) SampleArrivals(long from, long to)
    {
        string file = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Map", "world.json");
        using var world = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        long cycle = world.RootElement.GetProperty("marchSeconds").GetInt64();
        var phases = world.RootElement.GetProperty("marches").EnumerateArray().Select(m => m.GetProperty("phase").GetInt64()).ToList();
        int arrived = phases.Count(phase => Enumerable.Range(0, (int)Math.Min(to - from + 3, cycle)).Any(i => ((from - 1 + i - phase) % cycle + cycle) % cycle == 0));
        return (phases.Count, arrived);
    }

    private static List<(float X, float Y, float W, float H)> Rects(List<Draw> draws, Func<Draw, bool> which) =>
        draws.Where(d => d.Kind == "sprite" && which(d)).Select(d => d.Rect).ToList();

    /// <summary>The frame's draw lines: items (camera, path, kind, rect) and texts (path, rect, text).</summary>
    internal static List<Draw> Draws(ControlledDesktop desktop)
    {
        string head = desktop.Ask("draws");
        int n = int.Parse(head.Split(' ')[1], CultureInfo.InvariantCulture);
        var lines = Enumerable.Range(0, n).Select(_ => desktop.NextLine("draws")).ToList();
        var draws = new List<Draw>();
        foreach (string line in lines)
        {
            var parts = line.Split(' ');
            float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
            if (parts[0] == "item")
            {
                draws.Add(new Draw(parts[2], parts[3], (F(4), F(5), F(6), F(7)), string.Empty));
            }
            else if (parts[0] == "text")
            {
                draws.Add(new Draw(parts[1], "text", (F(2), F(3), F(4), F(5)), string.Join(' ', parts.Skip(6))));
            }
        }

        return draws;
    }

    internal sealed record Draw(string Path, string Kind, (float X, float Y, float W, float H) Rect, string Text);
}
