/*
 * Builds a scene once and then times whole host steps over it, returning how many items the first
 * camera holds in the last render frame. Setup places the objects from a fixed random seed, so
 * runs are comparable, and the two mesh builders at the end supply one cube and one skinned strip
 * that the objects share. Hidden objects repeat the visible mix at negative z.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of a battle-sized scene: 1000 visible objects (700 rigid meshes, 200 skinned meshes of 300 vertices,
/// 100 emitters of 50 particles) culled, skinned, simulated and sorted; and the same with 9000 more out of view.
/// </summary>
[MemoryDiagnoser]
public class FrameListBenchmarks
{
    private RuntimeHost host = null!;

    /// <summary>
    /// Objects added after the 1000 visible ones. Setup runs anew for each value, so the gap
    /// between the two results is the price of objects that end up out of view.
    /// </summary>
    [Params(0, 9000)]
    public int Hidden { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true, RandomSeed = 7 });
        var camera = new SceneObject("camera").Add<ViewCamera>();
        camera.Owner.Tag = ViewCamera.MainTag;
        camera.Far = 200f;
        // Visible objects come first in the loop and draw three numbers each, so their positions
        // are the same for both values of Hidden.
        var random = new Random(7);
        var cube = Cube();
        var strip = Strip(300);
        var glass = new Surface(Shaders.Find("Unlit/Transparent")!, "glass");
        for (int i = 0; i < 1000 + Hidden; i++)
        {
            bool visible = i < 1000;
            // Visible objects lie at z 30 to 90, inside the far distance of 200; hidden ones lie
            // at z -10 to -210.
            var at = visible
                ? new Vector3((random.NextSingle() * 40f) - 20f, (random.NextSingle() * 20f) - 10f, 30f + (random.NextSingle() * 60f))
                : new Vector3((random.NextSingle() * 400f) - 200f, 0f, -10f - (random.NextSingle() * 200f));
            // Repeats the 700/200/100 split in every thousand, so 9000 hidden objects add 6300
            // rigid meshes, 1800 skinned ones and 900 emitters.
            int n = i % 1000;
            var obj = new SceneObject("o" + i);
            obj.Placement.Position = at;
            if (n < 700)
            {
                var draw = obj.Add<MeshDraw>();
                draw.Mesh = cube;
                // Every fifth rigid mesh, 140 in a thousand, is transparent, which gives the
                // sorting two kinds of surface.
                draw.Surface = n % 5 == 0 ? glass : null;
            }
            else if (n < 900)
            {
                var draw = obj.Add<SkinnedMeshDraw>();
                var second = new SceneObject("bone").Placement;
                second.Reparent(obj.Placement, keepWorld: false);
                second.LocalPosition = Vector3.UnitY;
                second.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                draw.Mesh = strip;
                draw.Bones = [obj.Placement, second];
                // The second bone sits one unit above the first, and its bind pose takes that unit
                // off again, so its 0.5 radian turn bends the strip about y = 1 and not about its
                // foot.
                draw.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
            }
            else
            {
                var emitter = obj.Add<ParticleSource>();
                emitter.MaxParticles = 50;
                // At 1000 a second, the 0.1 seconds simulated below would give 100 particles, so
                // the emitter fills to its cap of 50 before the first frame, and the long lifetime
                // keeps them from soon expiring.
                emitter.Rate = 1000f;
                emitter.StartLifetime = 1000f;
                emitter.StartSpeed = 0.1f;
                emitter.Simulate(0.1f);
            }
        }

        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int BuildFrame()
    {
        host.Step(1f / 60f);
        return RenderFrame.Last!.Cameras[0].Items.Count;
    }

    private static Mesh Cube()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index pick the side on x, y and z: i = 5 (binary 101) gives
            // (0.5, -0.5, 0.5).
            p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        }

        return new Mesh("cube", p, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7]);
    }

    private static Mesh Strip(int vertices)
    {
        var p = new Vector3[vertices];
        var joints = new Joints4[vertices];
        var weights = new Vector4[vertices];
        for (int i = 0; i < vertices; i++)
        {
            // Height runs from 0 at the first vertex to 2 at the last, so the strip needs at least
            // two vertices.
            float y = 2f * i / (vertices - 1);
            p[i] = new Vector3(i % 2 == 0 ? -0.2f : 0.2f, y, 0f);
            joints[i] = new Joints4(0, 1, 0, 0);
            // The weight passes from the first bone to the second between y = 0.5 and y = 1.5; at
            // y = 1 each has 0.5, and the pair sums to 1.
            float w = Math.Clamp(y - 0.5f, 0f, 1f);
            weights[i] = new Vector4(1f - w, w, 0f, 0f);
        }

        // Each vertex from the third on closes a triangle with the two before it: 300 vertices
        // give 298 triangles and 894 indices.
        var indices = new int[(vertices - 2) * 3];
        for (int t = 0; t < vertices - 2; t++)
        {
            (indices[t * 3], indices[(t * 3) + 1], indices[(t * 3) + 2]) = (t, t + 1, t + 2);
        }

        return new Mesh("strip", p, indices) { Joints = joints, Weights = weights };
    }
}
