/*
 * Measures one frame of the tween kit under two loads: many tweens that report nothing, and fewer
 * that call a listener at each step. Each benchmark has its own setup, which creates a host, takes
 * the kit current at that point, starts looping tweens on it and steps once before measuring. Only
 * the host of the benchmark being run exists, so the other field stays null.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Tweening;

namespace Ferrum.Benchmarks;

/// <summary>One frame of the tween kit: 10000 silent tweens, and 1000 value tweens that report each step by message.</summary>
[MemoryDiagnoser]
public class TweenKitBenchmarks
{
    private const int Silent = 10000;
    private const int Reporting = 1000;
    private RuntimeHost? silentHost;
    private RuntimeHost? reportingHost;

    // One host per benchmark, so the host stepped is the current one and no frame pays for a switch.
    [GlobalSetup(Target = nameof(Step_10000SilentTweens))]
    public void SetupSilent()
    {
        Log.Enabled = false;
        // Ping-pong loops keep every tween live for as long as the benchmark runs.
        silentHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var kit = TweenKit.Current;
        for (int i = 0; i < Silent; i++)
        {
            var obj = new SceneObject("t" + i);
            // A fresh dictionary for each tween, since the switch below adds keys that differ by
            // kind. Durations run from 1 to 7, and because 3 and 7 share no factor, each kind of
            // tween gets every duration and the cycles do not all turn at once.
            var args = new Dictionary<string, object?> { ["duration"] = 1.0 + (i % 7), ["loop"] = "pingPong", ["ease"] = "easeOutCubic" };
            switch (i % 3)
            {
                case 0:
                    args["position"] = new Vector3(i, 1f, 2f);
                    kit.MoveTo(obj, args);
                    break;
                case 1:
                    args["scale"] = new Vector3(2f);
                    kit.ScaleTo(obj, args);
                    break;
                default:
                    args["from"] = 0;
                    // This branch is first reached at i = 2, so the end value is never equal to
                    // the start value of 0.
                    args["to"] = i;
                    kit.ValueTo(obj, args);
                    break;
            }
        }

        silentHost.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(Step_1000ValueTweensSendingOnUpdate))]
    public void SetupReporting()
    {
        Log.Enabled = false;
        reportingHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var kit = TweenKit.Current;
        for (int i = 0; i < Reporting; i++)
        {
            var obj = new SceneObject("r" + i);
            obj.Add<Listener>();
            // The callback is given as a string, so it must match the name of Listener's method;
            // the compiler will not catch a rename.
            kit.ValueTo(obj, new Dictionary<string, object?> { ["from"] = 0, ["to"] = 1, ["loop"] = "loop", ["onUpdate"] = "OnUpdateFloatValue" });
        }

        reportingHost.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Null-conditional because a targeted setup fills just one of the two host fields.
        silentHost?.Dispose();
        reportingHost?.Dispose();
    }

    [Benchmark]
    public void Step_10000SilentTweens() => silentHost!.Step(1f / 60f);

    [Benchmark]
    public void Step_1000ValueTweensSendingOnUpdate() => reportingHost!.Step(1f / 60f);

    private sealed class Listener : Component
    {
        public float Last;

        public void OnUpdateFloatValue(float value) => Last = value;
    }
}
