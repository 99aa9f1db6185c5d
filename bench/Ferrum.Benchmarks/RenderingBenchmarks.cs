/*
 * Times ViewCamera.WorldToScreen over one fixed set of points, called once per point or once for
 * the whole array, with setup placing the camera and generating the points.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Benchmarks;

/// <summary>Projecting 10000 world points to the screen (floating numbers, markers), one by one and as a batch.</summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private const int Count = 10000;
    private readonly Vector3[] world = new Vector3[Count];
    /// <summary>
    /// Allocated once, so the batch benchmark writes into an existing array and its memory figure
    /// leaves this array out.
    /// </summary>
    private readonly Vector3[] screen = new Vector3[Count];
    private RuntimeHost host = null!;
    private ViewCamera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        camera = new SceneObject("camera").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 12f, -20f);
        camera.Placement.Rotation = Rotations.FromEuler(30f, 10f, 0f);
        // The fixed seed gives the same points on each run: x from -50 to 50, y from 0 to 10 and z
        // from 0 to 100.
        var random = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            world[i] = new Vector3((random.NextSingle() * 100f) - 50f, random.NextSingle() * 10f, random.NextSingle() * 100f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Vector3 WorldToScreen_10000OneByOne()
    {
        // Returning the last result keeps the loop's work from being optimised away.
        var last = Vector3.Zero;
        for (int i = 0; i < Count; i++)
        {
            last = camera.WorldToScreen(world[i]);
        }

        return last;
    }

    [Benchmark]
    public void WorldToScreen_10000AsABatch() => camera.WorldToScreen(world, screen);
}
