using System.Diagnostics;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The effect test scene in the window, opened after the game's start-up: the case's armies stand on the field.</summary>
public sealed class BattleEffectWindowTests
{
    [SkippableFact]
    public void BattleEffectTest_DrawsBothSidesUnits_UnderTheirHeadInfos()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(300, scene: "BattleEffectTest");
        var desktop = game.Desktop;
        game.AcceptDownload();

        // Every army gets its head info once the units stand on their start points.
        var watch = Stopwatch.StartNew();
        List<Line> draws;
        do
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(150), "the armies were not drawn: " + Summary(Draws(desktop)));
            Assert.Equal("ok", desktop.Ask("wait 20"));
            draws = Draws(desktop);
        }
        while (Units(draws).Count < 4);

        Assert.Equal("scene BattleEffectTest", desktop.Ask("scene"));
        var (shot, _) = Shot(desktop, "battleeffect");
        Assert.Equal(4, draws.Count(l => l.Kind == "text" && l.Path.EndsWith("UnitFlowInfo(Clone)/Name", StringComparison.Ordinal)));
        Assert.All(draws.Where(l => l.Camera == BattleCamera), l => Assert.True(l.Box.W > 0, $"{l.Path} at {l.Box} ({shot})"));
    }

    private static HashSet<string> Units(List<Line> draws) =>
        [.. draws.Where(l => l.Camera == BattleCamera && l.Path.StartsWith("unit_ex", StringComparison.Ordinal)).Select(l => l.Path.Split('/')[0])];
}
