using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Benchmarks;

/// <summary>
/// A battle-like spread of 600 box shapes (60 armies of 9 small models around a leader): the contact pass of
/// one fixed step, standing and marching, and 5000 nearest-hit and 1000 every-hit ray casts through it, 540 long
/// casts across the field, and 540 short casts each after its model stepped.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Armies = 60;
    private const int SmallPerArmy = 9;
    private readonly List<RayHit> hits = [];
    private readonly List<Placement> armies = [];
    private readonly List<Ray> rays = [];
    private readonly List<Placement> smalls = [];
    private RuntimeHost? host;
    private PhysicsWorld? world;
    private int mask;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        int model = Layers.LayerOf("Model");
        mask = Layers.MaskOf("Model", "BattleRunningModel");
        var random = new Random(7);
        for (int a = 0; a < Armies; a++)
        {
            // Two sides of 30 armies facing each other across the field, 6 by 5 each.
            int side = a < Armies / 2 ? -1 : 1;
            int index = a % (Armies / 2);
            var army = new SceneObject("army" + a);
            army.Placement.Position = new Vector3(side * (6f + (index / 6 * 4f)), 0f, (index % 6 * 4f) - 10f);
            armies.Add(army.Placement);
            Model(army.Placement, "leader", Vector3.Zero, new Vector3(1.5f, 2f, 1.5f), model);
            for (int s = 0; s < SmallPerArmy; s++)
            {
                // A 3 by 3 formation of small models, jittered so that neighbours touch here and there.
                var slot = new Vector3(((s % 3) - 1) * 0.9f, 0f, ((s / 3) - 1) * 0.9f) + new Vector3((float)random.NextDouble() * 0.3f, 0f, (float)random.NextDouble() * 0.3f);
                var at = Model(army.Placement, "small" + s, slot + new Vector3(0f, 0f, 1.6f), new Vector3(0.6f, 1f, 0.6f), model);
                smalls.Add(at);
                rays.Add(new Ray(at.Position + new Vector3(0f, 0.5f, 0f), new Vector3(-side, 0f, (float)random.NextDouble() - 0.5f)));
            }
        }

        world = PhysicsWorld.For(host);
        host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void ContactPass_600Shapes_Standing() => world!.RunFixedStep();

    [Benchmark]
    public void ContactPass_600Shapes_Marching()
    {
        // Every army steps back and forth as a whole: every shape moves, the touching pairs stay.
        float dx = (step++ & 1) == 0 ? 0.05f : -0.05f;
        foreach (var army in armies)
        {
            army.LocalPosition += new Vector3(dx, 0f, 0f);
        }

        world!.RunFixedStep();
    }

    [Benchmark]
    public int CastRay_5000()
    {
        int found = 0;
        for (int i = 0; i < 5000; i++)
        {
            if (world!.CastRay(rays[i % rays.Count], 6f, mask, out _))
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark]
    public int CastRayAll_1000()
    {
        int found = 0;
        for (int i = 0; i < 1000; i++)
        {
            hits.Clear();
            found += world!.CastRayAll(rays[i % rays.Count], 30f, mask, hits);
        }

        return found;
    }

    /// <summary>
    /// Each small model casts 40 units ahead across the field, as the obstacle check of a model that stood a while
    /// does: the nearest hit is close, most of the path lies beyond it.
    /// </summary>
    [Benchmark]
    public int CastRay_540_LongThroughTheCrowd()
    {
        int found = 0;
        for (int i = 0; i < smalls.Count; i++)
        {
            if (world!.CastRay(rays[i], 40f, mask, out _))
            {
                found++;
            }
        }

        return found;
    }

    /// <summary>Each small model steps and then casts one model's length ahead, as an obstacle check does between moves.</summary>
    [Benchmark]
    public int CastRay_540_EachAfterItsModelStepped()
    {
        int found = 0;
        float dx = (step++ & 1) == 0 ? 0.05f : -0.05f;
        for (int i = 0; i < smalls.Count; i++)
        {
            var model = smalls[i];
            model.LocalPosition += new Vector3(dx, 0f, 0f);
            if (world!.CastRay(new Ray(model.Position + new Vector3(0f, 0.5f, 0f), rays[i].Direction), 1f, mask, out _))
            {
                found++;
            }
        }

        return found;
    }

    private static Placement Model(Placement army, string name, Vector3 local, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Placement.Reparent(army, keepWorld: false);
        obj.Placement.LocalPosition = local;
        obj.Add<PhysicsBody>();
        obj.Add<BoxShape>().Size = size;
        return obj.Placement;
    }
}

/// <summary>
/// A packed crowd of 1 200 small shapes, about 100 to a grid cell, marching a quarter of a cell a frame, then one
/// short cast: the cast first refiles every moved shape, and a good part of them change cells each frame.
/// </summary>
[MemoryDiagnoser]
public class CrowdRefileBenchmarks
{
    private readonly List<Placement> columns = [];
    private RuntimeHost? host;
    private PhysicsWorld? world;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        for (int c = 0; c < 40; c++)
        {
            var column = new SceneObject("column" + c);
            column.Placement.Position = new Vector3(c * 0.2f, 0f, 0f);
            columns.Add(column.Placement);
            for (int r = 0; r < 30; r++)
            {
                var soldier = new SceneObject("soldier" + r);
                soldier.Placement.Reparent(column.Placement, keepWorld: false);
                soldier.Placement.LocalPosition = new Vector3(0f, 0f, r * 0.2f);
                soldier.Add<BoxShape>().Size = new Vector3(0.15f, 0.8f, 0.15f);
            }
        }

        world = PhysicsWorld.For(host);
        world.CastRay(new Ray(Vector3.Zero, Vector3.UnitZ), 1f, Ferrum.Runtime.Physics.Physics.AllLayers, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public bool Marching_ThenOneCast()
    {
        // Forth for 40 frames, then back: the crowd stays on the same cells over a run.
        float dx = (step++ / 40 & 1) == 0 ? 0.5f : -0.5f;
        foreach (var column in columns)
        {
            column.LocalPosition += new Vector3(dx, 0f, 0f);
        }

        return world!.CastRay(new Ray(new Vector3(-1f, 0.4f, 3f), Vector3.UnitX), 1f, Ferrum.Runtime.Physics.Physics.AllLayers, out _);
    }
}
