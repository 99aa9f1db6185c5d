/*
 * Measures three UI geometry jobs: projecting 1000 world points onto a camera canvas, testing 1000
 * boxes against the camera's view, and rebuilding a sprite text whose length keeps changing. Setup
 * prepares the camera, canvas, random points and boxes, and one template object per digit for the
 * text. The benchmarks return a sum or a count, so the work has a result that is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>The geometry helpers at the sizes the battle's floating numbers and the map reach, and a sprite text redrawn every frame.</summary>
[MemoryDiagnoser]
public class UiGeometryBenchmarks
{
    private const int Count = 1000;
    private RuntimeHost host = null!;
    private ViewCamera camera = null!;
    private UiCanvas canvas = null!;
    private Vector3[] points = null!;
    private Box[] boxes = null!;
    private SpriteText text = null!;
    private bool longText;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        camera = new SceneObject("camera").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, -10f);
        canvas = new SceneObject("canvas", static o => new UiRect(o)).Add<UiCanvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = camera;
        // The fixed seed gives the same points and boxes on each run, which keeps results
        // comparable.
        var random = new Random(7);
        points = new Vector3[Count];
        boxes = new Box[Count];
        for (int i = 0; i < Count; i++)
        {
            // Points spread over x -20 to 20, y -12 to 12 and z 0 to 20, which puts them 10 to 30
            // from the camera along z, as it stands at z = -10.
            var at = new Vector3((random.NextSingle() * 40f) - 20f, (random.NextSingle() * 24f) - 12f, random.NextSingle() * 20f);
            points[i] = at;
            boxes[i] = new Box(at, new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f));
        }

        var templates = new SceneObject("digits", static o => new UiRect(o));
        foreach (char c in "0123456789")
        {
            // A char plus a string is concatenation here, giving names such as "7_digit".
            var template = new SceneObject(c + "_digit", static o => new UiRect(o));
            template.Placement.Reparent(templates.Placement, keepWorld: false);
            template.Add<UiImage>();
        }

        text = new SceneObject("number").Add<SpriteText>();
        text.imagePlace = new SceneObject("place", static o => new UiRect(o)).Placement;
        text.charGOsrc = templates.Placement;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Vector2 WorldPointsToCameraCanvas_1000()
    {
        var sum = Vector2.Zero;
        foreach (var p in points)
        {
            var s = camera.WorldToScreen(p);
            sum += UGUIHelper.ScreenPosition2AnchoredPosition(new Vector2(s.X, s.Y), canvas);
        }

        return sum;
    }

    [Benchmark]
    public int IsBoundsInCamera_1000()
    {
        // Read once before the loop, so the figure covers the box tests and not 1000 reads of the
        // pixel area.
        var area = camera.PixelArea;
        int inside = 0;
        foreach (var box in boxes)
        {
            if (UIHelperFunction.IsBoundsInCamera(box, camera, area))
            {
                inside++;
            }
        }

        return inside;
    }

    [Benchmark]
    public int SpriteText_Alternating4And32()
    {
        // The flag flips first, so the first call draws 32 digits, the next 4, and so on. The text
        // differs from the last one on every call, and the sprite count has to grow and shrink.
        longText = !longText;
        text.text = longText ? "01234567890123456789012345678901" : "4096";
        text.updateAsText();
        return text.sprBuffer.Count;
    }
}
