using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BigMapWindowTests;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The city view in the window, opened from the main panel after a real login against the embedded server.</summary>
public sealed class CityViewWindowTests
{
    private const string CityButton = GameDesktop.MainPanel + "/ButtonCity";
    private const string Panel = "CityView/NUI_CityManager(Clone)";
    private const string Factory = "CityView/Facilities/Facility1";
    private const string FactoryAnchor = "CityView/Anchors/Anchor1/";
    private const string Coin = "CityView/Boundary/Anchor/CoinEffect";

    [SkippableFact]
    public void AFacilityClick_FocusesOutlinesAndShowsItsPanel_ItsButtonsPlayTheEffects_AndEmptyGroundLetsGo()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(300);
        var desktop = game.Desktop;
        game.ToMainPanel();
        game.StepFrames();

        desktop.Click(desktop.Where(CityButton));
        Assert.Equal("found", desktop.Ask("await " + Panel + "/ButtonBack 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene CityView", desktop.Ask("scene"));
        string shot = desktop.TempPng("city");
        Assert.Equal("ok", desktop.Ask("shot " + shot));
        var before = Area(desktop, Factory);
        Assert.True(before.W > 0, "the factory is not drawn");
        Assert.False(OutlineAt(shot, before), "the factory is outlined before the click");

        // A click on the factory brings the camera to it: its rectangle grows over the focus frames.
        desktop.Click(((int)before.X, (int)before.Y, (int)before.W, (int)before.H));
        Assert.Equal("ok", desktop.Ask("wait 40"));
        string focused = desktop.TempPng("city-focus");
        Assert.Equal("ok", desktop.Ask("shot " + focused));
        var after = Area(desktop, Factory);
        Assert.True(after.W > before.W * 1.2f, $"the factory went from {before} to {after}");
        Assert.True(OutlineAt(focused, after), "the focused factory has no outline");
        Assert.Contains("工廠", Texts(desktop));

        // The strip names the factory's level, output and price; Build puts a pooled scaffold at its anchor.
        Assert.Contains(Texts(desktop), t => t.StartsWith("Lv.1　", StringComparison.Ordinal));
        desktop.Click(desktop.Where(Panel + "/Info/ButtonBuild"));
        desktop.Click(desktop.Where(Panel + "/Info/ButtonUpgrade"));

        // The server's upgrade: level 2, its effect at the anchor, and the model drawn bigger.
        NovraDemoTests.Until(desktop, () => Texts(desktop).Any(t => t.StartsWith("Lv.2　", StringComparison.Ordinal)), "the factory at level 2");
        Assert.Equal("ok", desktop.Ask("wait 10"));
        var grown = Area(desktop, Factory);
        Assert.True(grown.H > after.H * 1.05f, $"the factory stayed at {after}: {grown}");
        var atAnchor = Draws(desktop).Where(d => d.Path.StartsWith(FactoryAnchor, StringComparison.Ordinal)).Select(d => d.Path).ToList();
        Assert.Contains(atAnchor, p => p.StartsWith(FactoryAnchor + "Scaffold0/", StringComparison.Ordinal));
        Assert.Contains(atAnchor, p => p.StartsWith(FactoryAnchor + "Upgrade(Clone)/", StringComparison.Ordinal));

        // Collect shows the coins over the view; 1.8 s later they are gone.
        Assert.DoesNotContain(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));
        desktop.Click(desktop.Where(Panel + "/Info/ButtonCollect"));
        Assert.Equal("ok", desktop.Ask("wait 10"));
        Assert.Contains(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));
        Assert.Equal("ok", desktop.Ask("wait 130"));
        Assert.DoesNotContain(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));

        // A tap on empty ground zooms back out, takes the outline away and hides the facility's panel.
        desktop.Click((1180, 380, 40, 40));
        Assert.Equal("ok", desktop.Ask("wait 40"));
        string away = desktop.TempPng("city-away");
        Assert.Equal("ok", desktop.Ask("shot " + away));
        var back = Area(desktop, Factory);
        Assert.True(back.W < after.W * 0.9f, $"the factory stayed at {back}");
        Assert.False(OutlineAt(away, back), "the outline stayed");
        Assert.StartsWith("none", desktop.Ask("where " + Panel + "/Info"), StringComparison.Ordinal);

        // Back returns to the main panel.
        desktop.Click(desktop.Where(Panel + "/ButtonBack"));
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
    }

    /// <summary>
    /// Whether the outline's yellow runs around <paramref name="box"/>: many such pixels within it, above the row
    /// where the facility panel (whose Collect button is yellow too) begins.
    /// </summary>
    private static bool OutlineAt(string shot, (float X, float Y, float W, float H) box)
    {
        var picture = Rgb(PngImage.Read(shot));
        int count = 0;
        for (int y = Math.Max(0, (int)box.Y - 4); y < Math.Min(540, (int)(box.Y + box.H) + 4); y++)
        {
            for (int x = Math.Max(0, (int)box.X - 4); x < Math.Min(1280, (int)(box.X + box.W) + 4); x++)
            {
                var (r, g, b) = Pixel(picture, x, y);
                count += r > 180 && g > 140 && b < 90 ? 1 : 0;
            }
        }

        return count > 200;
    }

    /// <summary>The screen box around every mesh drawn under <paramref name="path"/>.</summary>
    private static (float X, float Y, float W, float H) Area(ControlledDesktop desktop, string path)
    {
        var rects = Draws(desktop).Where(d => d.Path.StartsWith(path, StringComparison.Ordinal) && d.Kind != "text").Select(d => d.Rect).ToList();
        if (rects.Count == 0)
        {
            return default;
        }

        float x0 = rects.Min(r => r.X), y0 = rects.Min(r => r.Y);
        float x1 = rects.Max(r => r.X + r.W), y1 = rects.Max(r => r.Y + r.H);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
