using System.Globalization;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The team screen in the window, reached from the main panel's right-hand bar: real drags of the mouse move a
/// slot card onto another slot and a list card onto an empty slot, and the character list opens and scrolls.
/// </summary>
/// <remarks>
/// The run signs in as the sample account bound to <see cref="DeviceId"/>: twelve characters, and a first team of
/// type 2 with slots 1 to 3 taken and slot 4 free.
/// </remarks>
public sealed class TeamScreenWindowTests
{
    /// <summary>The device whose device account the sample data holds.</summary>
    public const string DeviceId = "6a0d2f5e-0092-4c1e-9d7a-000000000092";

    private const string Panel = GameDesktop.MainPanel;
    private const string Team = "UI/NormalLayer/NUI_TeamAssignPanel(Clone)";
    private const string CharList = Team + "/NUI_SelectCharPanel(Clone)/List";

    [SkippableFact]
    public void TheBarsButtonsDrawInTheirBar_AndDragsOnTheTeamScreenMoveTheCardsTheServerStores()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        string folder = Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "device-id"), DeviceId);
        try
        {
            using var game = new GameDesktop(dataFolder: folder);
            var desktop = game.Desktop;
            game.ToMainPanel();

            // What the frame drew of the bar's buttons, and where they answer, lie inside the bar.
            var bar = desktop.Where(Panel + "/RightBar");
            foreach (string button in new[] { "ButtonTeam", "ButtonGacha" })
            {
                string path = Panel + "/RightBar/" + button;
                var drawn = Quads(desktop, path);
                Assert.NotEmpty(drawn);
                Assert.All(drawn, q => Assert.True(Inside(q, bar), $"{button} drawn at {q}, its bar at {bar}"));
                var placed = desktop.Where(path);
                Assert.True(Inside(placed, bar), $"{button} at {placed}, its bar at {bar}");
            }

            desktop.Click(desktop.Where(Panel + "/RightBar/ButtonTeam"));
            Assert.Equal("found", desktop.Ask($"await {Team} 30"));
            // The screen stands on an opaque backdrop of its own: nothing of the main panel shows through.
            Assert.Equal("quads 1", desktop.Ask("quads " + Team + "/Backdrop"));
            var backdrop = desktop.NextLine("quads").Split(' ');
            Assert.Equal((0f, 0f, 1280f, 720f, 1f), (F(backdrop, 1), F(backdrop, 2), F(backdrop, 3), F(backdrop, 4), F(backdrop, 5)));
            var slots = Enumerable.Range(1, 6).Select(i => desktop.Where($"{Team}/Slots/Slot{i}")).ToArray();
            string first = Until(desktop, () => NameIn(desktop, slots[0]), "the first slot's name");
            string second = Until(desktop, () => NameIn(desktop, slots[1]), "the second slot's name");
            Assert.NotEqual(first, second);
            Assert.Null(NameIn(desktop, slots[3]));

            // The first slot card onto the second slot: the two characters change places once the server answers.
            desktop.Drag(Centre(desktop.Where($"{Team}/Slots/Slot1/Card1")), Centre(slots[1]));
            Until(desktop, () => NameIn(desktop, slots[0]) == second && NameIn(desktop, slots[1]) == first ? "swapped" : null, "the swapped names");

            // The fourth card of the list (a character in no team of the type) dragged up onto the free fourth slot.
            var card = ListNames(desktop)[3];
            desktop.Drag(((int)(card.Rect.X + (card.Rect.W / 2)), (int)card.Rect.Y - 50), Centre(slots[3]));
            Until(desktop, () => NameIn(desktop, slots[3]) == card.Text ? card.Text : null, "the list card's character in the fourth slot");
            Assert.Equal((second, first), (NameIn(desktop, slots[0]), NameIn(desktop, slots[1])));

            // The character list opens over the screen and scrolls under a drag.
            desktop.Click(desktop.Where(Team + "/ButtonCharList"));
            Assert.Equal("found", desktop.Ask($"await {CharList}/Content 30"));
            Assert.Equal("ok", desktop.Ask("wait 10"));
            // Every row shows its characters: a name, and the portrait fitted to its picture (an empty picture keeps the tree's larger square).
            string cell = CharList + "/Content/SelectChar(Clone)/Icon1";
            Assert.NotEqual("text ", desktop.Ask("text " + cell + "/Name"));
            var portraits = Quads(desktop, cell + "/Picture");
            Assert.NotEmpty(portraits);
            Assert.All(portraits, q => Assert.Equal((160f, 160f), (q.W, q.H)));
            var list = desktop.Where(CharList);
            int before = desktop.Where(CharList + "/Content").Y;
            desktop.Drag((list.X + (list.W / 2), list.Y + list.H - 40), (list.X + (list.W / 2), list.Y + 40));
            Assert.Equal("ok", desktop.Ask("wait 30"));
            int after = desktop.Where(CharList + "/Content").Y;
            Assert.True(after < before - 20, $"the list's content from y {before} to {after}");

            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            Assert.DoesNotContain("[Exception]", desktop.ErrorsAfterExit(), StringComparison.Ordinal);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a dying process; the temporary folder is cleaned later.
            }
        }
    }

    private static (int X, int Y) Centre((int X, int Y, int W, int H) r) => (r.X + (r.W / 2), r.Y + (r.H / 2));

    private static bool Inside((float X, float Y, float W, float H) r, (int X, int Y, int W, int H) outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.W <= outer.X + outer.W + 0.5f && r.Y + r.H <= outer.Y + outer.H + 0.5f;

    private static bool Inside((int X, int Y, int W, int H) r, (int X, int Y, int W, int H) outer) =>
        Inside(((float)r.X, (float)r.Y, (float)r.W, (float)r.H), outer);

    /// <summary>The text drawn with its centre inside <paramref name="slot"/>, or null when none is.</summary>
    private static string? NameIn(ControlledDesktop desktop, (int X, int Y, int W, int H) slot) =>
        Texts(desktop).Where(t => t.Path.StartsWith(Team + "/Slots/", StringComparison.Ordinal)
                && Inside((t.Rect.X + (t.Rect.W / 2), t.Rect.Y + (t.Rect.H / 2), 0f, 0f), slot))
            .Select(t => t.Text).FirstOrDefault(t => t.Length > 0);

    /// <summary>The names drawn on the list's cards, left to right.</summary>
    private static List<DrawnText> ListNames(ControlledDesktop desktop) =>
        [.. Texts(desktop).Where(t => t.Path.StartsWith(Team + "/CharList/", StringComparison.Ordinal)).OrderBy(t => t.Rect.X)];

    private static T Until<T>(ControlledDesktop desktop, Func<T?> found, string what)
        where T : class
    {
        for (int i = 0; i < 60; i++)
        {
            if (found() is { } value)
            {
                return value;
            }

            Assert.Equal("ok", desktop.Ask("wait 5"));
        }

        throw new Xunit.Sdk.XunitException("never drawn: " + what);
    }

    /// <summary>The picture quads the last frame drew for the object at <paramref name="path"/>.</summary>
    private static List<(float X, float Y, float W, float H)> Quads(ControlledDesktop desktop, string path)
    {
        string head = desktop.Ask("quads " + path);
        Assert.StartsWith("quads ", head, StringComparison.Ordinal);
        var quads = new List<(float, float, float, float)>();
        for (int i = int.Parse(head[6..], CultureInfo.InvariantCulture); i > 0; i--)
        {
            var p = desktop.NextLine("quads").Split(' ');
            quads.Add((F(p, 1), F(p, 2), F(p, 3), F(p, 4)));
        }

        return quads;
    }

    /// <summary>The labels' glyph runs the last frame drew, from the "draws" answer.</summary>
    private static List<DrawnText> Texts(ControlledDesktop desktop)
    {
        string head = desktop.Ask("draws");
        Assert.StartsWith("draws ", head, StringComparison.Ordinal);
        var texts = new List<DrawnText>();
        for (int i = int.Parse(head[6..], CultureInfo.InvariantCulture); i > 0; i--)
        {
            var p = desktop.NextLine("draws").Split(' ');
            if (p[0] == "text")
            {
                texts.Add(new DrawnText(p[1], (F(p, 2), F(p, 3), F(p, 4), F(p, 5)), string.Join(' ', p[6..])));
            }
        }

        return texts;
    }

    private static float F(string[] parts, int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);

    private sealed record DrawnText(string Path, (float X, float Y, float W, float H) Rect, string Text);
}
