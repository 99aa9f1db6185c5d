using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;

namespace Ferrum.Benchmarks;

/// <summary>
/// The assignment solver on a random 50 by 50 matrix, and the point pairing over 50 tagged points
/// (cost matrix, solve and the answer map), the size of a large formation change.
/// </summary>
[MemoryDiagnoser]
public class AssignmentBenchmarks
{
    private const int Size = 50;
    private readonly float[,] costs = new float[Size, Size];
    private readonly List<Pair<object?, Vector3>> keys = [];
    private readonly List<Pair<object?, Vector3>> points = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(50);
        for (int i = 0; i < Size; i++)
        {
            for (int j = 0; j < Size; j++)
            {
                costs[i, j] = (float)(random.NextDouble() * 1000.0);
            }

            var tag = new object();
            keys.Add(new Pair<object?, Vector3>(tag, new Vector3(random.Next(100), 0f, random.Next(100))));
            points.Add(new Pair<object?, Vector3>(random.Next(4) == 0 ? tag : new object(), new Vector3(random.Next(100), 0f, random.Next(100))));
        }
    }

    [Benchmark]
    public int[] Hungarian_50x50() => HungarianAlgorithm.Solve(costs);

    [Benchmark]
    public Dictionary<int, int> KNNPair_SameSize_50() => GeometryCommon.KNNPair_SameSize(keys, points);
}
