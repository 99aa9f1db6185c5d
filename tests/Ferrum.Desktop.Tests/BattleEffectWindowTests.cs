using System.Diagnostics;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The effect test scene in the window, opened after the game's start-up: the case's armies stand on the field.</summary>
public sealed class BattleEffectWindowTests
{
    private const string HeadName = "UnitFlowInfo(Clone)/Name";

    [SkippableFact]
    public void BattleEffectTest_DrawsBothSidesArmiesUnderTheirHeadInfos_AndFiresAShotOnSpace()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(300, scene: "BattleEffectTest");
        var desktop = game.Desktop;
        game.AcceptDownload();

        // Every army stands on the battle camera once the units are on their start points.
        Until(desktop, () => Draws(desktop), d => Armies(d).Count == 4 && d.Count(l => l.Path.EndsWith(HeadName, StringComparison.Ordinal)) == 4, 150, "the four armies and their head infos");
        // The camera settles on its framing.
        Assert.Equal("ok", desktop.Ask("wait 60"));
        var draws = Draws(desktop);
        Keep("battleeffect", draws);
        var (shot, rgb) = Shot(desktop, "battleeffect");
        Assert.Equal("scene BattleEffectTest", desktop.Ask("scene"));

        var boxes = Armies(draws);
        Assert.Equal(["unit_ex1", "unit_ex2", "unit_ex3", "unit_ex4"], boxes.Keys.Order());
        var heads = draws.Where(l => l.Kind == "text" && l.Path.EndsWith(HeadName, StringComparison.Ordinal)).Select(l => l.Box).ToList();
        foreach (var (army, box) in boxes)
        {
            Assert.True(box.X < 1280 && box.X + box.W > 0 && box.Y < 720 && box.Y + box.H > 0, $"{army} off the window at {box} ({shot})");
            // Lit models: the army's soldiers are not black.
            Assert.True(Brightness(rgb, box) > 15, $"{army} dark at {box} ({shot})");
            // Its head info stands just above it.
            Assert.Contains(heads, h => h.Y + h.H <= box.Y + 4 && box.Y - (h.Y + h.H) < 160 && h.X + h.W > box.X - 100 && h.X < box.X + box.W + 100);
        }

        // Space asks the scene for one shot: its attack, projectile and hit effects play under the effect parent.
        desktop.Xdo("keydown", "--window", desktop.Window, "space");
        Assert.Equal("ok", desktop.Ask("wait 3"));
        desktop.Xdo("keyup", "--window", desktop.Window, "space");
        var effects = Until(desktop, () => Draws(desktop).Where(l => l.Camera == BattleCamera && l.Path.StartsWith("SkillEffectParent/", StringComparison.Ordinal)).ToList(), e => e.Count > 0, 60, "the shot's effects");
        Keep("battleeffect-shot", effects);
        Shot(desktop, "battleeffect-shot");
        KeepLog(desktop, "battleeffect.log");
    }

    // The soldiers' items of each army, by army, as one box around them.
    private static Dictionary<string, (float X, float Y, float W, float H)> Armies(List<Line> draws) =>
        draws.Where(l => l.Camera == BattleCamera && l.Path.StartsWith("unit_ex", StringComparison.Ordinal))
            .GroupBy(l => l.Path.Split('/')[0])
            .ToDictionary(g => g.Key, g =>
            {
                float x0 = g.Min(l => l.Box.X), y0 = g.Min(l => l.Box.Y);
                return (x0, y0, g.Max(l => l.Box.X + l.Box.W) - x0, g.Max(l => l.Box.Y + l.Box.H) - y0);
            });
}
