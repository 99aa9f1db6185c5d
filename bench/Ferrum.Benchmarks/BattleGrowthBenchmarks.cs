using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.Benchmarks;

/// <summary>
/// How the cost of a whole battle grows with its size: the battle with skills and statuses of the
/// computation benchmarks, one wave a side, its units either in one column a side or packed in a
/// block ten rows deep. The exponent of the growth is fitted from the means over the sizes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BattleTimeColumns))]
public class BattleGrowthBenchmarks
{
    private BattleCore _core = new();
    private BattleState _init = new();

    [Params(5, 10, 15, 30, 50, 100)]
    public int PerSide { get; set; }

    [Params("column", "dense")]
    public string Layout { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _core = new BattleCore();
        _core.setup(Meta(PerSide, Layout));
        _init = _core.GetInitState();
        var instants = 0;
        var result = _core.GetEvents_AutoContinue_Wave(_init, 180000, null, _ =>
        {
            instants++;
            return false;
        });
        Console.WriteLine($"// {Layout} {PerSide} a side: {instants} instants visited, result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms");
    }

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, null, null).finalState!.Time;

    /// <summary>The battle time, in ms, of the battle of that size and layout.</summary>
    public static long BattleTime(int perSide, string layout)
    {
        var core = new BattleCore();
        core.setup(Meta(perSide, layout));
        return core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null).finalState!.Time;
    }

    private static BattleMetaData Meta(int perSide, string layout)
    {
        var meta = BattleComputationBenchmarks.MetaWithSkillsAndStatuses(perSide);
        var units = meta.Units!;
        var later = units.Where(p => p.Value.wave > 1).Select(p => p.Key).ToList();
        foreach (var uid in later)
            units.Remove(uid);
        meta.teams!.RemoveAll(t => t.wave > 1);
        foreach (var (_, unit) in units)
        {
            var i = (unit.UID - 1) % perSide;
            var front = unit.side == 1 ? 400 : 800;
            var back = unit.side == 1 ? -1 : 1;
            if (layout == "dense")
            {
                // Ten rows deep, each row one unit width behind the one before.
                unit.positionX = front + (back * (i % 10) * 40);
                unit.positionY = 100 + (i / 10 * 40);
            }
            else
            {
                unit.positionX = front;
                unit.positionY = 100 + (i * 60);
            }
        }
        return meta;
    }
}
