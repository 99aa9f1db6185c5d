/*
 * Measures a relayout with its draw list, and a hit test, on one canvas filled with 500
 * overlapping rows. Setup creates the event hub, the canvas with its hit tester, a list that fills
 * the canvas, and the rows below it. The relayout benchmark flips a flag on each call to change
 * the list's width, while the hit test sends one fixed point through the hub.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>A screen of 2000 widgets (rows of an image, a label and a button): a relayout with the draw list, and one hit test.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    /// <summary>
    /// Each row carries four widgets (its own image, a label, and an image and a button on one
    /// object), so 500 rows give 2000.
    /// </summary>
    private const int Rows = 500;
    private RuntimeHost host = null!;
    private UiCanvas canvas = null!;
    private UiEventHub hub = null!;
    private UiRect root = null!;
    private bool wide;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        hub = new SceneObject("EventSystem").Add<UiEventHub>();
        canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.Owner.Add<UiHitTester>();
        root = Child(canvas.Rect, "list");
        // Anchors at opposite corners with no extra size make the list follow the canvas size, and
        // the rows in turn follow the list.
        root.AnchorLo = Vector2.Zero;
        root.AnchorHi = Vector2.One;
        root.SizeBeyondAnchors = Vector2.Zero;
        root.OffsetFromAnchors = Vector2.Zero;
        for (int i = 0; i < Rows; i++)
        {
            var row = Child(root, "row" + i);
            row.AnchorLo = new Vector2(0f, 1f);
            row.AnchorHi = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeBeyondAnchors = new Vector2(-20f, 24f);
            // Rows are 24 high but only 1.4 apart, so about 17 overlap at any height and the last
            // starts 698.6 below the top. A hit test therefore meets a stack of candidates.
            row.OffsetFromAnchors = new Vector2(0f, -i * 1.4f);
            row.Owner.Add<UiImage>();
            var text = Child(row, "text");
            text.SizeBeyondAnchors = new Vector2(300f, 20f);
            text.Owner.Add<UiLabel>().Text = "row " + i;
            var button = Child(row, "button");
            button.SizeBeyondAnchors = new Vector2(60f, 20f);
            button.Owner.Add<UiImage>();
            button.Owner.Add<UiButton>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Relayout_And_DrawList_2000Widgets()
    {
        // A width change reaches every stretched row, as a resize of the window does.
        wide = !wide;
        root.EdgeHi = new Vector2(wide ? -10f : 0f, 0f);
        return canvas.BuildDrawList().Quads.Count;
    }

    [Benchmark]
    public int HitTest_Among2000Widgets() => hub.HitAll(new Vector2(640f, 400f)).Count;

    private static UiRect Child(UiRect parent, string name)
    {
        // The cast holds because the factory passed to the constructor makes the object's
        // placement a UiRect.
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }
}
