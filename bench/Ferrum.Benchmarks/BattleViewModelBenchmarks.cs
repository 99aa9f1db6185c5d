/*
 * Measures slot lookup in a 40-model formation with two leader anchors, and the cloning of a run
 * option. Field initialisers build both formations and the option once per instance through static
 * helpers, so only lookups and clones are timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Battle.View.Models;
using ZorBattle.Formation;

namespace Ferrum.Benchmarks;

/// <summary>The slot points of a 40-model main table formation for every index, and cloning a run option with a getter speed.</summary>
[MemoryDiagnoser]
public class BattleViewModelBenchmarks
{
    private const int Size = 40;
    private readonly MainTableFormation centreLed = Formation(FormationBase.Anchor_Center_Center);
    private readonly MainTableFormation frontLed = Formation(FormationBase.Anchor_Center_Front);
    private readonly RunOption run = MakeRun();

    [Benchmark]
    public Vector3 SlotPoints_40Models_CentreLeader() => Sweep(centreLed);

    [Benchmark]
    public Vector3 SlotPoints_40Models_FrontLeader() => Sweep(frontLed);

    [Benchmark]
    public object Clone_GetterSpeed() => run.clone();

    /// <summary>
    /// Entry n - 1 of the layouts holds the rows for n models: 11 gives [8, 3], while 16 gives [8,
    /// 8] with no empty last row. The leader anchor is set before the main offset is updated for
    /// the full size.
    /// </summary>
    private static MainTableFormation Formation(AnchorType[] leader)
    {
        // Layouts of eight-place rows, as the army position forms give them.
        var layouts = Enumerable.Range(1, Size)
            .Select(n => Enumerable.Repeat(8f, n / 8).Concat(n % 8 == 0 ? [] : [(float)(n % 8)]).ToList())
            .ToList();
        var formation = new MainTableFormation(new Vector3(1.2f, 0, 0), new Vector3(0, 0, 1.2f), layouts);
        formation.setMainUnitAnchor(leader);
        formation.updateMainOffset(Size, FormationBase.Anchor_Center_Center, Vector2.One);
        return formation;
    }

    private static RunOption MakeRun()
    {
        // The speed is a delegate over the float argument, so 0.5 gives 3.5, and the clone handles
        // a getter rather than a fixed number.
        var speed = new ValueOrFuncP1<float, (RunOption, float)>().set(a => 3f + a.Item2);
        return new RunOption(new ValueOrFuncP0<Vector3>().set(() => Vector3.UnitX), false, false, speed) { tpVariance = [-1, 1, -1, 1] };
    }

    /// <summary>
    /// Adds up all 40 slots and the leader's point so that each lookup feeds the returned value.
    /// </summary>
    private static Vector3 Sweep(MainTableFormation formation)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < Size; i++)
        {
            sum += formation.getSubUnitPosition(i, Size, FormationBase.Anchor_Center_Center, Vector2.One);
        }

        return sum + formation.getMainUnitPosition(Size, FormationBase.Anchor_Center_Center, Vector2.One);
    }
}
