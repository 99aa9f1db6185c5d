using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.Benchmarks;

/// <summary>
/// How the cost of a whole battle grows with its size: the battle with skills and statuses of the
/// computation benchmarks, one wave a side, its units either in one column a side or packed in a
/// block ten rows deep. The exponent of the growth is fitted from the means over the sizes and
/// shown beside each layout's cases, with the instants the battle visits.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BattleGrowthColumns))]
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
        var (instants, result) = Visit(_core, _init);
        Console.WriteLine($"// {Layout} {PerSide} a side: {instants} instants visited, result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms");
    }

    /// <summary>The instants the battle of that size and layout visits.</summary>
    public static int Instants(int perSide, string layout)
    {
        var core = new BattleCore();
        core.setup(Meta(perSide, layout));
        return Visit(core, core.GetInitState()).Instants;
    }

    // The whole battle with a stopper that counts the instants and never stops.
    private static (int Instants, BattleEventResult Result) Visit(BattleCore core, BattleState init)
    {
        var instants = 0;
        var result = core.GetEvents_AutoContinue_Wave(init, 180000, null, _ =>
        {
            instants++;
            return false;
        });
        return (instants, result);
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

/// <summary>
/// The battle time columns, and two more for the growth: the instants the battle visits, and the
/// exponent k of mean ~ units a side ^ k, fitted by least squares on the logarithms over the
/// layout's cases in the summary (the same figure on each of its rows).
/// </summary>
public sealed class BattleGrowthColumns : ManualConfig
{
    /// <summary>The configuration with the battle time and growth columns.</summary>
    public BattleGrowthColumns()
    {
        Add(new BattleTimeColumns());
        AddColumn(new GrowthColumn(exponent: false), new GrowthColumn(exponent: true));
    }

    /// <summary>The least-squares slope of ln y over ln x; NaN for fewer than two distinct x.</summary>
    public static double FittedExponent(IReadOnlyList<(double X, double Y)> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
            return double.NaN;
        var mx = points.Average(p => Math.Log(p.X));
        var my = points.Average(p => Math.Log(p.Y));
        var sxx = points.Sum(p => (Math.Log(p.X) - mx) * (Math.Log(p.X) - mx));
        var sxy = points.Sum(p => (Math.Log(p.X) - mx) * (Math.Log(p.Y) - my));
        return sxx > 0 ? sxy / sxx : double.NaN;
    }

    private sealed class GrowthColumn(bool exponent) : IColumn
    {
        private readonly Dictionary<string, int> _instants = new(StringComparer.Ordinal);

        public string Id => nameof(GrowthColumn) + exponent;

        public string ColumnName => exponent ? "Growth exp" : "Instants";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => exponent ? 3 : 2;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => exponent
            ? "k of mean ~ units a side ^ k, fitted over the layout's cases"
            : "Instants the battle visits";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var layout = (string)benchmarkCase.Parameters[nameof(BattleGrowthBenchmarks.Layout)];
            var perSide = (int)benchmarkCase.Parameters[nameof(BattleGrowthBenchmarks.PerSide)];
            if (!exponent)
            {
                var key = layout + "|" + perSide.ToString(CultureInfo.InvariantCulture);
                if (!_instants.TryGetValue(key, out var instants))
                    _instants[key] = instants = BattleGrowthBenchmarks.Instants(perSide, layout);
                return instants.ToString(CultureInfo.InvariantCulture);
            }
            var points = new List<(double, double)>();
            foreach (var other in summary.BenchmarksCases)
            {
                if ((string)other.Parameters[nameof(BattleGrowthBenchmarks.Layout)] != layout)
                    continue;
                if (summary[other]?.ResultStatistics?.Mean is > 0 and var mean)
                    points.Add(((int)other.Parameters[nameof(BattleGrowthBenchmarks.PerSide)], mean));
            }
            var k = FittedExponent(points);
            return double.IsNaN(k) ? "-" : k.ToString("F2", CultureInfo.InvariantCulture);
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
