/*
 * Measures three UI graph jobs: building and laying out a prerequisite tree, filling the mesh of a
 * long polyline, and stepping a force-driven group of markers. Each benchmark class starts from
 * the shared helper at the end, which turns logging off and returns a new host with a canvas, and
 * each disposes that host in its own cleanup. The size or mode of each job is a parameter, so
 * Setup runs again for each value.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Ui.Graph;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Script.CommonLib.UI.ForceLayout;
using Script.CommonLib.UI.ForceLayout.Point;
using Script.CommonLib.UGUI.ForceLayout;

namespace Ferrum.Benchmarks;

/// <summary>A prerequisite tree (each entry under entry (i − 1) / 3) added and laid out; node and corner objects come from a pool, as the screens' templates would.</summary>
[MemoryDiagnoser]
public class GraphBuilderBenchmarks
{
    private RuntimeHost host = null!;
    private UIDrawLine line = null!;
    private UIDrawLine light = null!;
    private Placement panel = null!;
    private SceneObject[] nodeObjects = [];
    /// <summary>
    /// Grows to the largest number of corners that one graph has asked for and is kept between
    /// iterations, so later runs reuse the objects instead of creating them.
    /// </summary>
    private readonly List<SceneObject> cornerPool = [];

    [Params(100, 1000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, var canvas) = UiGraphBench.Start();
        line = UiGraphBench.Rect(canvas.Rect, "line").Owner.Add<UIDrawLine>();
        light = UiGraphBench.Rect(canvas.Rect, "light").Owner.Add<UIDrawLine>();
        line.isPair = light.isPair = true;
        panel = UiGraphBench.Rect(canvas.Rect, "panel");
        // Node objects are made up front, one per key, so their creation is not measured.
        nodeObjects = new SceneObject[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            nodeObjects[i] = new SceneObject("node");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int AddData_And_CreateGraph()
    {
        // Counts the corners handed out in this call. It starts at 0 each time, so the pool is
        // reused from its beginning; the lambda below captures and advances it.
        int corners = 0;
        var graph = new GraphBuilder<int>(panel, line, light)
        {
            createNodeAction = key => nodeObjects[key],
            createCornerObjAction = _ =>
            {
                // The pool is extended only when all its objects are already in use by this graph.
                if (corners == cornerPool.Count)
                {
                    cornerPool.Add(new SceneObject("corner"));
                }

                return cornerPool[corners++];
            },
        };
        graph.AddData(0, null, true);
        for (int i = 1; i < Nodes; i++)
        {
            // Entries 1 to 3 hang under 0 and entries 4 to 6 under 1. A parent's key is always
            // lower than its child's, so it has been added before it is named here.
            graph.AddData(i, [(i - 1) / 3], (i & 1) == 0);
        }

        graph.CreateGraph();
        return graph.width + line.points.Count;
    }
}

/// <summary>The mesh fill of a 1000-segment polyline, stretched and tiled with a 16-pixel texture.</summary>
[MemoryDiagnoser]
public class UIDrawLineBenchmarks
{
    private RuntimeHost host = null!;
    private UIDrawLine line = null!;

    [Params(false, true)]
    public bool Tiled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, var canvas) = UiGraphBench.Start();
        line = UiGraphBench.Rect(canvas.Rect, "line").Owner.Add<UIDrawLine>();
        line.lineTexture = new ImageTexture(16, 4, "dash");
        line.isTiled = Tiled;
        // The inclusive bound gives 1001 points and so 1000 segments. The line zigzags 40 across
        // and 30 up or down, which makes each segment 50 long, about three widths of the 16-pixel
        // texture.
        for (int i = 0; i <= 1000; i++)
        {
            line.AddPoint(i * 40, (i & 1) * 30);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int MeshFill_1000Segments() => line.Vertices().Count;
}

/// <summary>One step of a UI force group on a world canvas: every marker pulled to a goal, pushed by the others and by 10 planes.</summary>
[MemoryDiagnoser]
public class ForceLayoutBenchmarks
{
    private RuntimeHost host = null!;
    private UIPosFFollower follower = null!;

    [Params(50, 100, 200)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, var canvas) = UiGraphBench.Start();
        canvas.Mode = CanvasMode.World;
        var group = new UIPosTransFG(canvas, new SceneObject("camera").Add<ViewCamera>());
        // The follower is made around the group before it has any points; those added below reach
        // it through the same group object.
        follower = new UIPosFFollower(group);
        for (int i = 0; i < Points; i++)
        {
            var marker = UiGraphBench.Rect(canvas.Rect, "marker");
            // Markers stand on a grid of 20 per row, 30 apart: marker 45 is at (150, 60).
            marker.Position = new Vector3((i % 20) * 30f, (i / 20) * 30f, 0f);
            // The goal lies 5 right and 5 up from where the marker starts, so there is a pull from
            // the first step.
            group.addPoint(new TragetFTFP(marker, marker.Position + new Vector3(5f, 5f, 0f)) { FToV = 0.5f });
        }

        for (int i = 0; i < 10; i++)
        {
            // Planes stand at x = 0 to 540 along y = -50, with normals that alternate between up
            // and right.
            group.addPlane(new ForcePlane { pos = new Vector3(i * 60f, -50f, 0f), normal = (i & 1) == 0 ? Vector3.UnitY : Vector3.UnitX });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Vector3 Step()
    {
        follower.update();
        // Reading index 0 needs at least one point in the group; the smallest parameter value
        // gives 50.
        return follower.gp.allPoints[0].nForce;
    }
}

internal static class UiGraphBench
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the canvas is created after the host
    /// and belongs to its scene.
    /// </summary>
    public static (RuntimeHost Host, UiCanvas Canvas) Start()
    {
        Log.Enabled = false;
        var host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        return (host, new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>());
    }

    public static UiRect Rect(UiRect parent, string name)
    {
        // The factory makes the placement a UiRect, which is what the cast relies on.
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }
}
