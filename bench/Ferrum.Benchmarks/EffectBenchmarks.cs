/*
 * Times two kinds of per-frame effect work, each prepared by a setup of its own, so a run of one
 * benchmark builds only the host and objects that it needs. The shake benchmark calls the shakers
 * directly with a clock that it advances itself and steps no host. The effect benchmark steps its
 * host and leaves it to drive the components. Cleanup serves both, so it accepts that either host
 * is null.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Media.Effects;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Benchmarks;

/// <summary>One frame of camera shaking (three shakers with 50 live entries each), and one frame of 1000 small effect components.</summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private const int Shakers = 3;
    private const int EntriesEach = 50;
    private const int Effects = 1000;
    private readonly List<UICameraShakingEffect2> shakers = [];
    private RuntimeHost? shakeHost;
    private RuntimeHost? effectHost;
    /// <summary>
    /// Seconds on the shake benchmark's own clock, carried from one call to the next; at 1/60 a
    /// call it stays far below the end times of 1e9.
    /// </summary>
    private double time;

    [GlobalSetup(Target = nameof(ShakeStep_3Shakers50Entries))]
    public void SetupShakers()
    {
        Log.Enabled = false;
        shakeHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        for (int s = 0; s < Shakers; s++)
        {
            var shaker = new SceneObject("shaker" + s).Add<UICameraShakingEffect2>();
            for (int e = 0; e < EntriesEach; e++)
            {
                // End times far ahead, the earliest one never reached, so every step shakes all entries.
                shaker.addShake(new UICameraShakingEffect2Data { shakeEndTime = 1e9f + e, resistance = 0f }, 0);
            }

            shakers.Add(shaker);
        }
    }

    [GlobalSetup(Target = nameof(Frame_1000SmallEffects))]
    public void SetupEffects()
    {
        Log.Enabled = false;
        effectHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        // Registered before the lookup, whose result is taken as non-null and shared by all the
        // scrolling surfaces.
        Shaders.Register(Shaders.Standard);
        var shader = Shaders.Find(Shaders.Standard)!;
        for (int i = 0; i < Effects; i++)
        {
            var obj = new SceneObject("fx" + i);
            // The remainder splits the 1000 objects into 334, 333 and 333: i = 0 shakes, i = 1
            // flickers, i = 2 scrolls.
            switch (i % 3)
            {
                case 0:
                    obj.Add<AnimeDashShake>();
                    break;
                case 1:
                    obj.Add<LightSource>();
                    obj.Add<LightFlicker>();
                    break;
                default:
                    obj.Add<MeshDraw>().Surface = new Surface(shader);
                    obj.Add<ScrollUV>();
                    break;
            }
        }

        // One frame runs here, so work done only on the first frame stays out of the measurement.
        effectHost.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        shakeHost?.Dispose();
        effectHost?.Dispose();
    }

    /// <summary>What the driving shaker's frame does: every registered shaker steps once on its clock.</summary>
    [Benchmark]
    public void ShakeStep_3Shakers50Entries()
    {
        time += 1.0 / 60.0;
        for (int i = 0; i < shakers.Count; i++)
        {
            shakers[i].ConcentrateShake(time);
        }
    }

    [Benchmark]
    public void Frame_1000SmallEffects() => effectHost!.Step(1f / 60f);
}
