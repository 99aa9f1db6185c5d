using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Runtime.Ui;

/// <summary>One graphic under a screen point: the graphic, its canvas and the point in the graphic's rect.</summary>
/// <param name="Graphic">The graphic hit.</param>
/// <param name="Canvas">The canvas it belongs to.</param>
/// <param name="Local">The point in the graphic's rect space.</param>
public readonly record struct UiHit(UiGraphic Graphic, UiCanvas Canvas, Vector2 Local);

/// <summary>The sorting layers of canvases, by name, in order (later layers draw over and are hit first); "Default" is the first.</summary>
/// <remarks>Main thread only; per host.</remarks>
public static class UiSortLayers
{
    /// <summary>Adds a layer after the others (nothing when it exists); answers its index.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layers = UiWorld.For(RuntimeHost.Required).SortLayers;
        int at = layers.IndexOf(name);
        if (at >= 0)
        {
            return at;
        }

        layers.Add(name);
        return layers.Count - 1;
    }

    /// <summary>The index of the layer <paramref name="name"/>; unknown names count as "Default" (0).</summary>
    public static int IndexOf(string name) => Math.Max(0, UiWorld.For(RuntimeHost.Required).SortLayers.IndexOf(name));
}

/// <summary>Makes its canvas's graphics hittable; remove or disable it and the canvas takes no hits.</summary>
/// <remarks>Main thread only. Within a canvas, hits come in reverse draw order (the top first).</remarks>
public sealed class UiHitTester : Component
{
    private readonly List<UiVisual> visuals = [];

    /// <summary>Adds the hits of <paramref name="screen"/> on this tester's canvas to <paramref name="into"/>, top first.</summary>
    public void Hit(Vector2 screen, List<UiHit> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Owner.Get<UiCanvas>() is not { Enabled: true } canvas || !Owner.IsActiveInTree)
        {
            return;
        }

        canvas.Refresh();
        UiTree.Collect(canvas, visuals);
        for (int i = visuals.Count - 1; i >= 0; i--)
        {
            var v = visuals[i];
            if (!v.Graphic.Hittable || !v.BlocksHits || (v.Clip is { } clip && !clip.Contains(screen)))
            {
                continue;
            }

            if (!UiRect.ScreenToLocal(v.Graphic.Rect, screen, v.Camera, out var local) || !v.Graphic.Rect.Rect.Contains(local))
            {
                continue;
            }

            if (v.Graphic is UiImage image && !image.IsOpaqueAt(local))
            {
                continue;
            }

            into.Add(new UiHit(v.Graphic, canvas, local));
        }
    }
}

/// <summary>What a pointer event tells: where, how far it moved, where it was pressed, which finger and button, and the objects it concerns.</summary>
public sealed class UiPointerData
{
    /// <summary>The position in screen pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The move since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the press was.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The finger; the mouse is finger 0.</summary>
    public int Finger { get; set; }

    /// <summary>The button.</summary>
    public PointerButtons Button { get; set; } = PointerButtons.Primary;

    /// <summary>The object under the pointer.</summary>
    public SceneObject? Entered { get; set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? Pressed { get; set; }

    /// <summary>The object being dragged, for the drag events.</summary>
    public SceneObject? Dragged { get; set; }

    /// <summary>The wheel notches turned this frame, positive away from the user, for the scroll event.</summary>
    public float Wheel { get; set; }

    /// <summary>Whether a handler used the event.</summary>
    public bool Used { get; set; }
}

/// <summary>Hears the pointer come over its object.</summary>
public interface IUiPointerEnter
{
    /// <summary>The pointer came over.</summary>
    void OnPointerEnter(UiPointerData data);
}

/// <summary>Hears the pointer leave its object.</summary>
public interface IUiPointerExit
{
    /// <summary>The pointer left.</summary>
    void OnPointerExit(UiPointerData data);
}

/// <summary>Hears a press on its object.</summary>
public interface IUiPointerDown
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(UiPointerData data);
}

/// <summary>Hears the release of a press that began on its object.</summary>
public interface IUiPointerUp
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(UiPointerData data);
}

/// <summary>Hears a click: a press and a release on its object.</summary>
public interface IUiPointerClick
{
    /// <summary>A click.</summary>
    void OnPointerClick(UiPointerData data);
}

/// <summary>
/// The UI's event system: every frame it hit-tests each pointer over the canvases (by sorting layer, then
/// order, then camera depth, overlay canvases over camera ones) and sends enter, exit, down, up and click to
/// the nearest handler above the top graphic hit. A click needs the press and the release on the same handler.
/// A press that moves <see cref="DragThreshold"/> pixels becomes a drag of the nearest drag handler above the
/// pressed graphic: begin, a move each frame the pointer moves, and at the release a drop on the nearest drop
/// handler under the pointer, then the end; a press that became a drag gives no click. The mouse wheel turned over
/// a graphic scrolls the nearest scroll handler above it.
/// </summary>
/// <remarks>
/// Main thread only. Lives on "UI/EventSystem"; handler failures are logged and the frame goes on. The pointers
/// are the frame's fingers, each on its own, or the mouse as finger 0 when no finger is down; the desktop's two
/// wheel fingers (the wheel's pinch for the map) are left out of them.
/// </remarks>
public sealed class UiEventHub : Component
{
    /// <summary>How far, in screen pixels, a press moves before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<UiHit> hits = [];
    private readonly List<UiCanvas> canvases = [];
    private readonly List<Track> tracks = [];

    /// <summary>The enabled hub of the current host, or null.</summary>
    public static UiEventHub? Current => SceneObject.FindFirst<UiEventHub>();

    /// <summary>The last selectable clicked, or null.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Raised after a drop handler took a drop, with the drop target's object and the dragged object.</summary>
    public UiEvent<(SceneObject Target, SceneObject Dragged)> Dropped { get; } = new();

    /// <summary>Raised at each press and release of a pointer, with the object on top under it (null where nothing hittable lies) and whether it went down.</summary>
    public UiEvent<(SceneObject? Top, bool Down)> Presses { get; } = new();

    /// <summary>Every graphic under <paramref name="screen"/>, the top first, across canvases in hit order.</summary>
    public List<UiHit> HitAll(Vector2 screen)
    {
        var all = new List<UiHit>();
        HitAll(screen, all);
        return all;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every graphic under <paramref name="screen"/>, the top first.</summary>
    public void HitAll(Vector2 screen, List<UiHit> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CanvasesInHitOrder(canvases);
        foreach (var canvas in canvases)
        {
            if (canvas.Owner.Get<UiHitTester>() is { Enabled: true } tester)
            {
                tester.Hit(screen, into);
            }
        }
    }

    /// <summary>Whether the finger (−1: the mouse pointer) is over a hittable graphic.</summary>
    public bool IsPointerOverUi(int finger = -1)
    {
        Vector2 at;
        if (finger < 0)
        {
            at = Pointer.Position;
        }
        else if (Touches.Finger(finger) is { } touch)
        {
            at = touch.Position;
        }
        else
        {
            return false;
        }

        HitAll(at, hits);
        return hits.Count > 0;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        int count = Touches.Count;
        bool anyFinger = false;
        for (int i = 0; i < count; i++)
        {
            var touch = Touches.At(i);
            if (touch.Finger is DesktopInputMapping.WheelFingerA or DesktopInputMapping.WheelFingerB)
            {
                continue;
            }

            anyFinger = true;
            var track = TrackFor(touch.Finger);
            if (touch.Stage == TouchStage.Cancel)
            {
                // A taken-away touch neither clicks nor drops; its drag ends where it is.
                Leave(track);
                tracks.Remove(track);
                continue;
            }

            bool started = touch.Stage == TouchStage.Start;
            Step(track, touch.Position, started, touch.IsDown && !started, !touch.IsDown);
        }

        if (!anyFinger)
        {
            Step(TrackFor(0), Pointer.Position, Pointer.Pressed, Pointer.Held && !Pointer.Pressed, Pointer.Released);
        }

        if (Pointer.Wheel != 0f)
        {
            Scroll(Pointer.Position, Pointer.Wheel);
        }

        // Pointers gone this frame (a finger cancelled without an end, the mouse once fingers are down) leave what they entered.
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            if (tracks[i].Frame != Clock.Frame)
            {
                Leave(tracks[i]);
                tracks.RemoveAt(i);
            }
        }
    }

    private Track TrackFor(int finger)
    {
        foreach (var t in tracks)
        {
            if (t.Data.Finger == finger)
            {
                t.Frame = Clock.Frame;
                return t;
            }
        }

        var track = new Track { Frame = Clock.Frame };
        track.Data.Finger = finger;
        tracks.Add(track);
        return track;
    }

    private void Step(Track track, Vector2 position, bool pressed, bool held, bool released)
    {
        var data = track.Data;
        HitAll(position, hits);
        var top = hits.Count > 0 ? hits[0].Graphic.Owner : null;
        data.Delta = track.Seen ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.Entered = top;
        data.Used = false;
        track.Seen = true;

        var hover = Nearest(top, static c => c is IUiPointerEnter or IUiPointerExit);
        if (!ReferenceEquals(hover, track.Hovered))
        {
            if (track.Hovered is IUiPointerExit leaving && SceneObject.IsAlive(track.Hovered))
            {
                Handlers.Run(() => leaving.OnPointerExit(data));
            }

            if (hover is IUiPointerEnter coming)
            {
                Handlers.Run(() => coming.OnPointerEnter(data));
            }

            track.Hovered = hover;
        }

        if (pressed || released)
        {
            Presses.Invoke((top, pressed));
        }

        if (pressed)
        {
            data.PressPosition = position;
            data.Delta = Vector2.Zero;
            track.Pressed = Nearest<IUiPointerDown>(top);
            track.Click = Nearest<IUiPointerClick>(top);
            track.DragHandler = Nearest(top, static c => c is IUiBeginDrag or IUiDrag or IUiEndDrag);
            data.Pressed = (track.Pressed ?? track.Click ?? track.DragHandler)?.Owner;
            if (track.Pressed is IUiPointerDown down)
            {
                Handlers.Run(() => down.OnPointerDown(data));
            }
        }

        if (held || released)
        {
            MoveDrag(track, position);
        }

        if (released)
        {
            Release(track, top);
        }
    }

    private void Scroll(Vector2 position, float wheel)
    {
        HitAll(position, hits);
        if (hits.Count == 0 || Nearest<IUiScroll>(hits[0].Graphic.Owner) is not IUiScroll handler)
        {
            return;
        }

        var data = new UiPointerData { Position = position, PressPosition = position, Entered = hits[0].Graphic.Owner, Wheel = wheel };
        Handlers.Run(() => handler.OnScroll(data));
    }

    private static void MoveDrag(Track track, Vector2 position)
    {
        var data = track.Data;
        if (track.Dragging)
        {
            if (data.Delta != Vector2.Zero && track.DragHandler is { } handler)
            {
                UiEvents.Move(handler, data);
            }

            return;
        }

        if (track.DragHandler is null || !SceneObject.IsAlive(track.DragHandler)
            || Vector2.DistanceSquared(position, data.PressPosition) < DragThreshold * DragThreshold)
        {
            return;
        }

        track.Dragging = true;
        track.Click = null;
        data.Dragged = track.DragHandler.Owner;
        UiEvents.Begin(track.DragHandler, data);
        // The first move comes with the begin, so the way travelled to the threshold is not lost.
        UiEvents.Move(track.DragHandler, data);
    }

    private void Release(Track track, SceneObject? top)
    {
        var data = track.Data;
        if (track.Pressed is IUiPointerUp up && SceneObject.IsAlive(track.Pressed))
        {
            Handlers.Run(() => up.OnPointerUp(data));
        }

        if (track.Dragging)
        {
            if (Nearest<IUiDrop>(top) is { } target && target is IUiDrop drop)
            {
                Handlers.Run(() => drop.OnDrop(data));
                if (data.Dragged is { } dragged)
                {
                    Dropped.Invoke((target.Owner, dragged));
                }
            }

            if (track.DragHandler is { } handler)
            {
                UiEvents.End(handler, data);
            }
        }
        else if (track.Click is IUiPointerClick click && SceneObject.IsAlive(track.Click) && ReferenceEquals(Nearest<IUiPointerClick>(top), track.Click))
        {
            Selected = track.Click.Owner;
            Handlers.Run(() => click.OnPointerClick(data));
        }

        track.Pressed = track.Click = track.DragHandler = null;
        track.Dragging = false;
        data.Pressed = null;
        data.Dragged = null;
    }

    private static void Leave(Track track)
    {
        if (track.Dragging && track.DragHandler is { } handler)
        {
            UiEvents.End(handler, track.Data);
        }

        track.Dragging = false;
        track.Pressed = track.Click = track.DragHandler = null;

        if (track.Hovered is IUiPointerExit leaving && SceneObject.IsAlive(track.Hovered))
        {
            Handlers.Run(() => leaving.OnPointerExit(track.Data));
        }
    }

    private static Component? Nearest<T>(SceneObject? from)
        where T : class => Nearest(from, static c => c is T);

    internal static Component? Nearest(SceneObject? from, Func<Component, bool> handles)
    {
        for (var p = from?.Placement; p is not null; p = p.Parent)
        {
            var components = p.Owner.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i].Enabled && handles(components[i]))
                {
                    return components[i];
                }
            }
        }

        return null;
    }

    private void CanvasesInHitOrder(List<UiCanvas> into)
    {
        into.Clear();
        foreach (var c in UiWorld.For(Owner.Host).Canvases)
        {
            if (c.IsSortRoot && c.Owner.IsActiveInTree)
            {
                into.Add(c);
            }
        }

        // Later layers, higher orders and deeper cameras first; overlays above camera canvases at equal sorting.
        // Canvases of equal sorting draw in enlisting order, the later over the earlier, so the later is hit first.
        // An insertion sort, free of garbage.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && HitOrder(into[j], c) >= 0)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }

    private static int HitOrder(UiCanvas a, UiCanvas b)
    {
        int byLayer = UiSortLayers.IndexOf(b.SortLayer).CompareTo(UiSortLayers.IndexOf(a.SortLayer));
        if (byLayer != 0)
        {
            return byLayer;
        }

        int byOrder = b.SortOrder.CompareTo(a.SortOrder);
        return byOrder != 0 ? byOrder : Depth(b).CompareTo(Depth(a));
    }

    private static float Depth(UiCanvas c) => c.Mode == CanvasMode.Overlay || c.Camera is null ? float.PositiveInfinity : c.Camera.Order;

    /// <summary>One pointer's state between frames.</summary>
    private sealed class Track
    {
        public readonly UiPointerData Data = new();
        public long Frame;
        public bool Seen;
        public bool Dragging;
        public Component? Hovered;
        public Component? Pressed;
        public Component? Click;
        public Component? DragHandler;
    }
}
