using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;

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

    /// <summary>The finger, or −1 for the mouse.</summary>
    public int Finger { get; set; } = -1;

    /// <summary>The button.</summary>
    public PointerButtons Button { get; set; } = PointerButtons.Primary;

    /// <summary>The object under the pointer.</summary>
    public SceneObject? Entered { get; set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? Pressed { get; set; }

    /// <summary>The object being dragged, for the drag events.</summary>
    public SceneObject? Dragged { get; set; }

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
/// The UI's event system: every frame it hit-tests the pointer over the canvases (by sorting layer, then
/// order, then camera depth, overlay canvases over camera ones) and sends enter, exit, down, up and click to
/// the nearest handler above the top graphic hit. A click needs the press and the release on the same handler.
/// </summary>
/// <remarks>Main thread only. Lives on "UI/EventSystem"; handler failures are logged and the frame goes on.</remarks>
public sealed class UiEventHub : Component
{
    private readonly List<UiHit> hits = [];
    private readonly UiPointerData data = new();
    private Component? entered;
    private Component? pressed;
    private Component? pressedClick;

    /// <summary>The enabled hub of the current host, or null.</summary>
    public static UiEventHub? Current => SceneObject.FindFirst<UiEventHub>();

    /// <summary>The last selectable clicked, or null.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Every graphic under <paramref name="screen"/>, the top first, across canvases in hit order.</summary>
    public List<UiHit> HitAll(Vector2 screen)
    {
        var all = new List<UiHit>();
        foreach (var canvas in CanvasesInHitOrder())
        {
            if (canvas.Owner.Get<UiHitTester>() is { Enabled: true } tester)
            {
                tester.Hit(screen, all);
            }
        }

        return all;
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

        return HitAll(at).Count > 0;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        hits.Clear();
        hits.AddRange(HitAll(Pointer.Position));
        var top = hits.Count > 0 ? hits[0].Graphic.Owner : null;
        data.Delta = Pointer.Position - data.Position;
        data.Position = Pointer.Position;
        data.Entered = top;
        data.Used = false;

        var hover = Nearest(top, static c => c is IUiPointerEnter or IUiPointerExit);
        if (!ReferenceEquals(hover, entered))
        {
            if (entered is IUiPointerExit leaving && SceneObject.IsAlive(entered))
            {
                Handlers.Run(() => leaving.OnPointerExit(data));
            }

            if (hover is IUiPointerEnter coming)
            {
                Handlers.Run(() => coming.OnPointerEnter(data));
            }

            entered = hover;
        }

        if (Pointer.Pressed)
        {
            data.PressPosition = Pointer.Position;
            pressed = Nearest<IUiPointerDown>(top);
            pressedClick = Nearest<IUiPointerClick>(top);
            data.Pressed = (pressed ?? pressedClick)?.Owner;
            if (pressed is IUiPointerDown down)
            {
                Handlers.Run(() => down.OnPointerDown(data));
            }
        }

        if (Pointer.Released)
        {
            if (pressed is IUiPointerUp up && SceneObject.IsAlive(pressed))
            {
                Handlers.Run(() => up.OnPointerUp(data));
            }

            if (pressedClick is IUiPointerClick click && SceneObject.IsAlive(pressedClick) && ReferenceEquals(Nearest<IUiPointerClick>(top), pressedClick))
            {
                Selected = pressedClick.Owner;
                Handlers.Run(() => click.OnPointerClick(data));
            }

            pressed = pressedClick = null;
            data.Pressed = null;
        }
    }

    private static Component? Nearest<T>(SceneObject? from)
        where T : class => Nearest(from, static c => c is T);

    private static Component? Nearest(SceneObject? from, Func<Component, bool> handles)
    {
        for (var p = from?.Placement; p is not null; p = p.Parent)
        {
            foreach (var c in p.Owner.Components)
            {
                if (c.Enabled && handles(c))
                {
                    return c;
                }
            }
        }

        return null;
    }

    private List<UiCanvas> CanvasesInHitOrder()
    {
        var canvases = UiWorld.For(Owner.Host).Canvases.Where(static c => c.IsSortRoot && c.Owner.IsActiveInTree).ToList();
        // Later layers, higher orders and deeper cameras first; overlays above camera canvases at equal sorting.
        return [.. canvases
            .OrderByDescending(static c => UiSortLayers.IndexOf(c.SortLayer))
            .ThenByDescending(static c => c.SortOrder)
            .ThenByDescending(static c => c.Mode == CanvasMode.Overlay || c.Camera is null ? float.PositiveInfinity : c.Camera.Order)];
    }
}
