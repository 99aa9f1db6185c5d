using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Animation;

namespace Ferrum.Benchmarks;

/// <summary>Evaluating a keyed curve 10000 times: two keys (no search) and 32 keys (a binary search).</summary>
[MemoryDiagnoser]
public class CurveBenchmarks
{
    private const int Count = 10000;
    private readonly Curve twoKeys = Curve.Default;
    private readonly Curve manyKeys = new(Enumerable.Range(0, 32).Select(i => new CurveKey(i, i % 3, 0.5f, -0.5f)).ToArray());

    [Benchmark]
    public float Evaluate_10000Times_TwoKeys() => Sweep(twoKeys);

    [Benchmark]
    public float Evaluate_10000Times_32Keys() => Sweep(manyKeys);

    private static float Sweep(Curve curve)
    {
        // Times sweep a little past both ends, so the clamps are measured too.
        float first = curve.FirstTime - 0.1f;
        float step = (curve.LastTime - curve.FirstTime + 0.2f) / Count;
        float sum = 0f;
        for (int i = 0; i < Count; i++)
        {
            sum += curve.Evaluate(first + (i * step));
        }

        return sum;
    }
}
