using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Benchmarks;

/// <summary>
/// The contact pass over a battle's crowd as it closes in: 60 armies of ten soldiers with bodies, packed so that
/// neighbours touch. A third of the armies march (kinematic, moved every pass), the rest stand and fight
/// (dynamic, still), as in the fight's first seconds.
/// </summary>
[MemoryDiagnoser]
public class ContactPassBenchmarks
{
    private const int Armies = 60;
    private const int SoldiersPerArmy = 10;
    private readonly List<Placement> marching = [];
    private RuntimeHost? host;
    private PhysicsWorld? world;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        int model = Layers.LayerOf("Model");
        var random = new Random(11);
        for (int a = 0; a < Armies; a++)
        {
            int side = a < Armies / 2 ? -1 : 1;
            int index = a % (Armies / 2);
            var army = new SceneObject("army" + a);
            army.Placement.Position = new Vector3(side * (3f + (index / 6 * 3f)), 0f, (index % 6 * 3f) - 8f);
            bool marches = a % 3 == 0;
            if (marches)
            {
                marching.Add(army.Placement);
            }

            for (int s = 0; s < SoldiersPerArmy; s++)
            {
                var obj = new SceneObject("soldier" + s) { Layer = model };
                obj.Placement.Reparent(army.Placement, keepWorld: false);
                obj.Placement.LocalPosition = new Vector3((s % 4 * 0.7f) - 1f + ((float)random.NextDouble() * 0.2f), 0f, (s / 4 * 0.7f) - 0.7f);
                obj.Add<PhysicsBody>().Kinematic = marches;
                obj.Add<BoxShape>().Size = new Vector3(0.8f, 1f, 0.8f);
            }
        }

        world = PhysicsWorld.For(host);
        host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void ContactPass_600Soldiers_AThirdMarching()
    {
        float dz = (step++ & 1) == 0 ? 0.05f : -0.05f;
        foreach (var army in marching)
        {
            army.LocalPosition += new Vector3(0f, 0f, dz);
        }

        world!.RunFixedStep();
    }
}
