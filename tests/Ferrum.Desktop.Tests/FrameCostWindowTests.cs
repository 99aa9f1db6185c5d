using System.Globalization;
using Ferrum.Testing;
using Xunit.Abstractions;
using static Ferrum.Desktop.Tests.BattleWindow;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The program's own work per frame, the drawing left out (the software renderer's GL time is the machine's, not
/// ours), on the world map and in a quest battle: the "stats" answer's mean of the main thread's CPU time over
/// the last 60 frames, so a busy machine that keeps the thread waiting does not count.
/// </summary>
/// <remarks>
/// A figure of time depends on the machine, so the runs always check that it is measured and print it; the limit
/// itself is held only when FERRUM_FRAME_COST_LIMIT=1 asks for it (on a quiet machine), never in the shared CI run.
/// </remarks>
public sealed class FrameCostWindowTests(ITestOutputHelper output)
{
    private const double OwnCpuLimitMs = 8;

    [SkippableFact]
    public void OnTheWorldMap_OwnWorkPerFrameStaysWithinTheLimit()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(240);
        var desktop = game.Desktop;
        game.ToMainPanel();
        desktop.Click(desktop.Where(GameDesktop.MainPanel + "/ButtonMap"));
        Assert.Equal("found", desktop.Ask("await BigMap/PlayerCityGroup/map_city_lv1(Clone)(Clone) 120"));
        // The map's first frames load its pieces: the figure is of the frames after them.
        Assert.Equal("ok", desktop.Ask("wait 120"));
        Check(desktop, "the world map");
    }

    [SkippableFact]
    public void InAQuestBattle_OwnWorkPerFrameStaysWithinTheLimit()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        Skip.If(SystemFonts.Missing.Length > 0, SystemFonts.Missing);
        using var game = new GameDesktop(240);
        var desktop = game.Desktop;
        game.ToMainPanel();
        desktop.Click(desktop.Where(GameDesktop.MainPanel + "/" + QuestBattleWindowTests.QuestButton));
        Until(desktop, () => desktop.Ask("scene"), s => s == "scene BattleScene", 60, "the battle scene");
        var first = Until(desktop, () => Battle(desktop), b => b.Wave == 1 && b.Clock > 0, 90, "wave 1 under way");
        Until(desktop, () => Battle(desktop), b => b.Clock > first.Clock, 30, "the clock moving on");
        // Past the wave's first frames, which still load effects and sounds: the figure is of the fight itself.
        Assert.Equal("ok", desktop.Ask("wait 120"));
        Check(desktop, "the quest battle");
    }

    private void Check(ControlledDesktop desktop, string where)
    {
        string stats = desktop.Ask("stats");
        output.WriteLine(where + ": " + stats);
        var words = stats.Split(' ');
        double Figure(string name) => double.Parse(words[Array.IndexOf(words, name) + 1], CultureInfo.InvariantCulture);
        Assert.True(Figure("draw_ms") > 0, $"no drawing was timed on {where}: {stats}");
        Assert.True(Figure("own_cpu_ms") > 0, $"no own work was timed on {where}: {stats}");
        if (Environment.GetEnvironmentVariable("FERRUM_FRAME_COST_LIMIT") != "1")
            return;
        Assert.True(Figure("own_cpu_ms") <= OwnCpuLimitMs, $"the program's own work on {where} takes {Figure("own_cpu_ms")} ms of CPU a frame, above {OwnCpuLimitMs} ms: {stats}");
    }
}
