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
    private const string Coin = "CityView/CoinEffect";

    [SkippableFact]
    public void AFacilityClick_FocusesOutlinesAndShowsItsPanel_AndCollectShowsTheCoinsFor1Point8Seconds()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(300);
        var desktop = game.Desktop;
        game.ToMainPanel();

        desktop.Click(desktop.Where(CityButton));
        Assert.Equal("found", desktop.Ask("await " + Panel + "/ButtonBack 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene CityView", desktop.Ask("scene"));
        Assert.Equal("ok", desktop.Ask("shot " + desktop.TempPng("city")));
        var before = Area(desktop, Factory);
        Assert.True(before.W > 0, "the factory is not drawn");

        // A click on the factory brings the camera to it: its rectangle grows over the focus frames.
        desktop.Click(((int)before.X, (int)before.Y, (int)before.W, (int)before.H));
        Assert.Equal("ok", desktop.Ask("wait 40"));
        Assert.Equal("ok", desktop.Ask("shot " + desktop.TempPng("city-focus")));
        var after = Area(desktop, Factory);
        Assert.True(after.W > before.W * 1.2f, $"the factory went from {before} to {after}");
        Assert.Contains("工廠", Texts(desktop));

        // Collect shows the coins; 1.8 s later they are gone.
        Assert.DoesNotContain(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));
        desktop.Click(desktop.Where(Panel + "/Info/ButtonCollect"));
        Assert.Equal("ok", desktop.Ask("wait 10"));
        Assert.Contains(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));
        Assert.Equal("ok", desktop.Ask("wait 130"));
        Assert.DoesNotContain(Draws(desktop), d => d.Path.StartsWith(Coin, StringComparison.Ordinal));

        // Back returns to the main panel.
        desktop.Click(desktop.Where(Panel + "/ButtonBack"));
        Assert.Equal("found", desktop.Ask($"await {GameDesktop.MainPanel} 120"));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        Assert.Equal("scene MainGameScene", desktop.Ask("scene"));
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
