using System.Text.RegularExpressions;
using Ferrum.Testing;
using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The sample battle "showcase" played in the real window from the main scene, as the debug battle plays it.</summary>
public sealed partial class RecordedBattleWindowTests(ITestOutputHelper output)
{
    // Units 1 to 3 fight for side 1, 4 to 6 for side 2; the soldiers each army's formation places.
    private static readonly Dictionary<int, (int Side, int Soldiers)> Units = new()
    {
        [1] = (1, 9), [2] = (1, 7), [3] = (1, 6), [4] = (2, 6), [5] = (2, 8), [6] = (2, 7),
    };

    // The case's six pilots, by the names of their character rows.
    private static readonly string[] Pilots = ["赤鐵號", "蒼鷹號", "磐石號", "烈風號", "雷霆號", "銀狼號"];

    private static readonly Dictionary<int, string[]> Leaders = new()
    {
        [1] = ["mech_knight", "mech_ranger", "mech_vanguard"],
        [2] = ["mech_knight", "mech_ranger", "mech_sprite2d"],
    };

    [SkippableFact]
    public void TheShowcase_PlacesFightsAndEnds_InTheWindow()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(600);
        var desktop = game.Desktop;
        try
        {
            game.ToMainPanel();
            Assert.Equal("ok", desktop.Ask("battle-case showcase"));

            // Shot 1: every unit placed, the sides apart, the models drawn over the ground.
            // The object factory's cached templates are never drawn, not even while the battle starts.
            var cached = new HashSet<string>(StringComparer.Ordinal);
            List<Line> Read()
            {
                var d = Draws(desktop);
                cached.UnionWith(d.Where(l => l.Path.StartsWith("BattleGOFactory/", StringComparison.Ordinal)).Select(l => l.Path));
                return d;
            }

            bool AllPlaced(List<Line> d) => Units.Keys.All(uid => Soldiers(d, uid) > 0) && Leaders.Keys.All(s => LeaderModels(d, s).Count == 3);
            Until(desktop, Read, AllPlaced, 120, "every unit placed");
            // Listed and shot again on stepped frames, one frame of game time apart: at real pace a slow frame lets the
            // marching soldiers walk off the boxes listed before the picture is taken.
            Assert.Equal("ok", desktop.Ask("stepped on"));
            var placed = Until(desktop, Read, AllPlaced, 120, "every unit placed");
            var (shot1, rgb1) = Shot(desktop, "showcase-placed");
            Assert.Equal("ok", desktop.Ask("stepped off"));
            Keep("showcase-placed", placed);
            foreach (var (uid, (side, soldiers)) in Units)
            {
                Assert.True(Soldiers(placed, uid) == soldiers, $"unit {uid}: {Soldiers(placed, uid)} soldiers drawn, not {soldiers} ({shot1})");
                // Any part of the unit's soldiers will do: the largest box may be a lance held on the diagonal, a thin line
                // that the every-third-pixel sampling can step over.
                var items = UnitItems(placed, uid).ToList();
                var biggest = items.MaxBy(l => l.Box.W * l.Box.H)!;
                Assert.True(items.Any(l => Colours(rgb1, l.Box) > 1), $"no part of unit {uid}'s soldiers is on the picture, the largest {biggest.Path} at {biggest.Box} ({shot1})");
            }

            foreach (var (side, models) in Leaders)
            {
                Assert.Equal(models, LeaderModels(placed, side));
            }

            float side1Right = SideItems(placed, 1).Max(l => l.Box.X + (l.Box.W / 2));
            float side2Left = SideItems(placed, 2).Min(l => l.Box.X + (l.Box.W / 2));
            Assert.True(side1Right < side2Left, $"side 1 reaches x {side1Right}, side 2 starts at x {side2Left} ({shot1})");

            // Each head info shows its pilot's name over the armies, not the unit's UID in a corner.
            var units = Bounds(placed.Where(l => l.Camera == BattleCamera && IsUnit(l)));
            var heads = placed.Where(IsHeadName).ToList();
            Assert.Equal(Pilots.Order(StringComparer.Ordinal), heads.Select(l => l.Text).Order(StringComparer.Ordinal));
            foreach (var head in heads)
            {
                var c = (X: head.Box.X + (head.Box.W / 2), Y: head.Box.Y + (head.Box.H / 2));
                Assert.True(c.X > units.X - 100 && c.X < units.X + units.W + 100 && c.Y > units.Y - 150 && c.Y < units.Y + units.H, $"head {head.Text} at {head.Box} is not over the armies at {units} ({shot1})");
            }

            Assert.True(heads.Select(l => (int)(l.Box.X / 20)).Distinct().Count() > 1, $"every head info at one x ({shot1})");

            // Shot 2: the fight, with effects, a projectile and hurt numbers over the armies.
            // On stepped frames the frame shot is one frame of game time after the frame listed, however slow the
            // machine, so an arrow listed has not flown out of the picture by then.
            Assert.Equal("ok", desktop.Ask("stepped on"));
            var fight = Until(desktop, Read, d => Numbers(d).Any() && d.Any(IsEffect) && d.Any(IsProjectile), 120, "hurt numbers, effects and a projectile");
            var (shot2, rgb2) = Shot(desktop, "showcase-fight");
            Assert.Equal("ok", desktop.Ask("stepped off"));
            Keep("showcase-fight", fight);
            ScreenLayout.AssertUnitsInTheField(desktop, "BattleCanvas/UIParent/NUI_BattleMainPanel(Clone)");
            string stats = desktop.Ask("stats");
            output.WriteLine("during the fight: " + stats);
            output.WriteLine($"effects drawn: {fight.Count(IsEffect)}, projectiles drawn: {fight.Count(IsProjectile)}");
            var armies = Bounds(fight.Where(l => l.Camera == BattleCamera && IsUnit(l)));
            foreach (var number in Numbers(fight))
            {
                var c = (X: number.Box.X + (number.Box.W / 2), Y: number.Box.Y + (number.Box.H / 2));
                Assert.True(c.X > armies.X - 150 && c.X < armies.X + armies.W + 150 && c.Y > armies.Y - 200 && c.Y < armies.Y + armies.H + 100, $"number {number.Text} at {number.Box} is far from the armies at {armies} ({shot2})");
            }

            foreach (var item in Numbers(fight).Take(3))
            {
                Assert.True(Colours(rgb2, Grow(item.Box)) > 1, $"{item.Path} at {item.Box} is one colour on the picture ({shot2})");
            }

            // Arrows fly on between the frame listed and the one shot, so some of each kind must show, not every one.
            foreach (var (kind, items) in new[] { ("effect", fight.Where(IsEffect).ToList()), ("projectile", fight.Where(IsProjectile).ToList()) })
            {
                Assert.True(items.Any(l => Colours(rgb2, Grow(l.Box)) > 1), $"no {kind} of {items.Count} shows on the picture ({shot2})");
            }

            // Shot 3: after the first fall the unit's soldiers fade out and its head info goes.
            var fallen = Until(desktop, () => Battle(desktop), b => b.Side1 + b.Side2 < 6, 180, "the first fall");
            var after = Until(desktop, Read, d => Units.Keys.Any(uid => Soldiers(d, uid) == 0), 30, "a fallen unit's soldiers gone");
            var (shot3, _) = Shot(desktop, "showcase-fallen");
            Keep("showcase-fallen", after);
            var living = Battle(desktop)!;
            int gone = Units.Keys.Count(uid => Soldiers(after, uid) == 0);
            Assert.True(gone <= 6 - (living.Side1 + living.Side2), $"{gone} units without soldiers, {living.Side1 + living.Side2} alive ({shot3})");
            int shown = after.Count(IsHeadName);
            Assert.True(shown <= living.Side1 + living.Side2, $"{shown} head infos shown for {living.Side1 + living.Side2} living units ({shot3}, first fall: {fallen})");

            Assert.True(cached.Count == 0, "cached templates drawn: " + string.Join(", ", cached.Take(5)));

            // The end: side 1 wins.
            var end = Until(desktop, () => Battle(desktop), b => b.Result != 0, 240, "the battle's end");
            Assert.Equal(1, end.Result);
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.Empty(BattleViewErrors(log));
        }
        finally
        {
            KeepLog(desktop, "showcase.log");
        }
    }

    // The lines the battle view and flow write at error level; the asset loader's lookups ("cat/name not found:") are its own.
    internal static List<string> BattleViewErrors(string log) =>
        [.. log.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) && BattleErrorLine().IsMatch(l) && !l.Contains("cat/name not found:", StringComparison.Ordinal))];

    private static bool IsHeadName(Line l) => l.Kind == "text" && l.Path.EndsWith("UnitFlowInfo(Clone)/Name", StringComparison.Ordinal);

    private static bool IsUnit(Line l) => l.Path.StartsWith("unit_ex", StringComparison.Ordinal) || LeaderPath().IsMatch(l.Path);

    private static bool IsEffect(Line l) => l.Camera == BattleCamera && l.Path.StartsWith("SkillEffectParent/", StringComparison.Ordinal) && !IsProjectile(l);

    private static bool IsProjectile(Line l) => l.Camera == BattleCamera && l.Path.Contains("proj_", StringComparison.Ordinal);

    private static IEnumerable<Line> Numbers(List<Line> draws) =>
        draws.Where(l => l.Kind == "text" && l.Path.Contains("NUI_HurtNumber(Clone)", StringComparison.Ordinal) && Digits().IsMatch(l.Text));

    private static IEnumerable<Line> UnitItems(List<Line> draws, int uid) =>
        draws.Where(l => l.Camera == BattleCamera && l.Path.StartsWith($"unit_ex{uid}/BattleUnit", StringComparison.Ordinal));

    /// <summary>The soldiers of a unit that have an item drawn.</summary>
    private static int Soldiers(List<Line> draws, int uid) => UnitItems(draws, uid).Select(l => l.Path.Split('/')[1]).Distinct().Count();

    private static List<string> LeaderModels(List<Line> draws, int side) =>
        [.. draws.Where(l => l.Camera == BattleCamera).Select(l => LeaderPath().Match(l.Path)).Where(m => m.Success && m.Groups["side"].Value == side.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Select(m => m.Groups["model"].Value).Distinct().Order(StringComparer.Ordinal)];

    private static IEnumerable<Line> SideItems(List<Line> draws, int side) =>
        draws.Where(l => l.Camera == BattleCamera && (Units.Any(u => u.Value.Side == side && l.Path.StartsWith($"unit_ex{u.Key}/", StringComparison.Ordinal))
            || LeaderPath().Match(l.Path) is { Success: true } m && m.Groups["side"].Value == side.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static (float X, float Y, float W, float H) Bounds(IEnumerable<Line> lines)
    {
        var list = lines.ToList();
        float x0 = list.Min(l => l.Box.X), y0 = list.Min(l => l.Box.Y);
        return (x0, y0, list.Max(l => l.Box.X + l.Box.W) - x0, list.Max(l => l.Box.Y + l.Box.H) - y0);
    }

    private static (float X, float Y, float W, float H) Grow((float X, float Y, float W, float H) b) => (b.X - 2, b.Y - 2, b.W + 4, b.H + 4);

    [GeneratedRegex(@"^BattleUnit\(Clone\)/unit_(?<side>\d)_999\((?<model>[a-z0-9_]+)\(Clone\)")]
    private static partial Regex LeaderPath();

    [GeneratedRegex(@"^-?\d+$")]
    private static partial Regex Digits();

    [GeneratedRegex(@"Battle error:|battle|Battle|unit|army|Army|effect|Effect|projectile|hurt|Hurt")]
    private static partial Regex BattleErrorLine();
}
