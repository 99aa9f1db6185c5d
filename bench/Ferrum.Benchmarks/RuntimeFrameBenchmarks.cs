/*
 * Times one 1/60-second step of two separate hosts, so that the cost of per-frame components and
 * the cost of live routines come out as two figures. Setup fills both hosts and steps each once,
 * the benchmarks then step them again and again, and Cleanup disposes them. Objects are created
 * without naming a host, so each batch must follow the construction of the host it is meant for.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>The cost of one headless frame step with many objects and with many live routines.</summary>
[MemoryDiagnoser]
public class RuntimeFrameBenchmarks
{
    private const int Count = 10000;
    private RuntimeHost objectsHost = null!;
    private RuntimeHost routinesHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        objectsHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("o" + i).Add<Ticker>();
        }

        // Stepping here keeps the first frame's one-time work out of the measured frames.
        objectsHost.Step(1f / 60f);

        routinesHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var owner = new SceneObject("routines").Add<Ticker>();
        for (int i = 0; i < Count; i++)
        {
            owner.StartRoutine(Forever());
        }

        routinesHost.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        objectsHost.Dispose();
        routinesHost.Dispose();
    }

    [Benchmark]
    public void Step_10000ObjectsWithPerFrameComponent() => objectsHost.Step(1f / 60f);

    [Benchmark]
    public void Step_10000LiveRoutines() => routinesHost.Step(1f / 60f);

    /// <summary>
    /// Never finishes, so the number of live routines is still 10000 at every measured step.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Ticker : Component
    {
        private int frames;

        protected override void OnFrame() => frames++;
    }
}
