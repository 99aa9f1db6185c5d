/*
 * Times one UI frame in two workloads that share a host built once in Setup. The scroll benchmark
 * moves the list's offset and calls the list and its canvas directly, without stepping the host.
 * The drag benchmark injects a pointer move and steps the whole host, so input, hit-testing and
 * the tile's handlers run as in a real frame. The list has its own canvas, apart from the one that
 * carries the hit tester and the drag field. The scroll direction and the drag counter carry over
 * from one invocation to the next, so each call continues the motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of a 10000-row virtual list scrolling without pause (the rows placed and reused, the draw list
/// rebuilt into a kept list), and one frame of a drag across 2000 widgets, which hit-tests at every move.
/// </summary>
[MemoryDiagnoser]
public class UiListBenchmarks
{
    private const int Rows = 10000;
    private const int Widgets = 2000;
    private readonly UiDrawList drawn = new();
    private readonly string[] rowTexts = new string[Rows];
    private RuntimeHost host = null!;
    private UiCanvas canvas = null!;
    private UiCanvas listCanvas = null!;
    private UiScrollArea scroll = null!;
    private UiVirtualList list = null!;
    /// <summary>
    /// Distance scrolled per frame; its sign is the current direction and flips at either end of
    /// the list.
    /// </summary>
    private float step = 37f;
    private int dragFrame;

    /// <summary>Whether the fill handler writes each entering row's label (its new text is laid out once).</summary>
    [Params(true, false)]
    public bool FillsText { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        new SceneObject("EventSystem").Add<UiEventHub>();
        canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.Owner.Add<UiHitTester>();
        listCanvas = new SceneObject("ListUI", owner => new UiRect(owner)).Add<UiCanvas>();
        BuildList();
        BuildDragField();

        // Pressed on the tile and already dragging, so every measured frame is a move.
        InputInjector.PressPointer(new Vector2(40f, 40f));
        // The press gets a frame of its own, so the move that follows is seen as a drag from the
        // tile.
        host.Step(1f / 60f);
        InputInjector.MovePointer(new Vector2(80f, 40f));
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int ScrollFrame_10000RowList()
    {
        // Turns round before leaving the range: at offset 20 with step -37, next would be -17, so
        // the step becomes 37 and next 57.
        float next = scroll.ContentOffset.Y + step;
        if (next < 0f || next > scroll.MaxOffset.Y)
        {
            step = -step;
            next = scroll.ContentOffset.Y + step;
        }

        // The offset must be set first: Update places the rows for it, and the draw list is then
        // built from those rows.
        scroll.ContentOffset = new Vector2(0f, next);
        list.Update();
        listCanvas.BuildDrawList(drawn);
        return drawn.Quads.Count;
    }

    [Benchmark]
    public int DragFrame_Across2000Widgets()
    {
        dragFrame++;
        // X runs over 80 to 679 and Y over 40 to 439. The two periods differ, so a position recurs
        // only after 1200 frames, and two frames in a row never share one.
        InputInjector.MovePointer(new Vector2(80f + (dragFrame % 600), 40f + (dragFrame % 400)));
        host.Step(1f / 60f);
        return dragFrame;
    }

    private void BuildList()
    {
        var view = Child(listCanvas.Rect, "List");
        view.SizeBeyondAnchors = new Vector2(400f, 600f);
        view.Owner.Add<UiImage>();
        view.Owner.Add<UiRectClip>();
        var content = Child(view, "Content");
        // Anchors and pivot all lie at Y = 1, so the content spans the view's width and a change
        // of height leaves that edge in place.
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeBeyondAnchors = Vector2.Zero;
        content.OffsetFromAnchors = Vector2.Zero;
        scroll = view.Owner.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;

        var row = new SceneObject("Row", owner => new UiRect(owner));
        ((UiRect)row.Placement).SizeBeyondAnchors = new Vector2(400f, 48f);
        row.Add<UiImage>();
        Child((UiRect)row.Placement, "Label").Owner.Add<UiLabel>();
        list = view.Owner.Add<UiVirtualList>();
        list.RowTemplate = ObjectTemplate.From(row);
        // The template has been taken by now, so the object it was built from need not stay in the
        // scene.
        SceneObject.DiscardNow(row);
        // Built ahead, so the fill handler only assigns a string and no formatting is measured.
        for (int i = 0; i < Rows; i++)
        {
            rowTexts[i] = "row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        list.AddFillHandler((index, obj) =>
        {
            if (FillsText)
            {
                // Children[0] is the label because it is the only child given to the row template;
                // another child put before it would break this.
                obj.Placement.Children[0].Owner.Get<UiLabel>()!.Text = rowTexts[index];
            }
        });
        // Set last, once the template, the texts and the handler that new rows depend on are in
        // place.
        list.Count = Rows;
    }

    private void BuildDragField()
    {
        var field = Child(canvas.Rect, "Field");
        field.AnchorLo = Vector2.Zero;
        field.AnchorHi = Vector2.One;
        field.SizeBeyondAnchors = Vector2.Zero;
        field.OffsetFromAnchors = Vector2.Zero;
        for (int i = 0; i < Widgets; i++)
        {
            var widget = Child(field, "w" + i);
            widget.AnchorLo = widget.AnchorHi = Vector2.Zero;
            widget.SizeBeyondAnchors = new Vector2(24f, 24f);
            // A grid of 50 columns by 40 rows; the division is on integers. Widget 123 is in
            // column 23, row 2, at (595, 54). Widgets are 24 high but only 17 apart, so
            // neighbouring rows overlap.
            widget.OffsetFromAnchors = new Vector2(20f + (i % 50 * 25f), 20f + (i / 50 * 17f));
            widget.Owner.Add<UiImage>();
        }

        var tile = Child(field, "Tile");
        tile.AnchorLo = tile.AnchorHi = Vector2.Zero;
        tile.SizeBeyondAnchors = new Vector2(60f, 60f);
        tile.OffsetFromAnchors = new Vector2(40f, 40f);
        tile.Owner.Add<UiImage>();
        // Follower fetches this group when the drag begins, so the tile must have one.
        tile.Owner.Add<UiGroup>();
        tile.Owner.Add<Follower>();
    }

    private static UiRect Child(UiRect parent, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }

    /// <summary>A dragged tile that follows the pointer and lets hits through to the widgets beneath.</summary>
    private sealed class Follower : Component, IUiBeginDrag, IUiDrag
    {
        /// <summary>
        /// Setup presses the pointer and nothing releases it, so this one change holds for the
        /// whole run.
        /// </summary>
        public void OnBeginDrag(UiPointerData data) => Owner.Get<UiGroup>()!.BlocksHits = false;

        public void OnDrag(UiPointerData data) => ((UiRect)Owner.Placement).OffsetFromAnchors += data.Delta;
    }
}
