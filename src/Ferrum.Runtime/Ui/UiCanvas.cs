using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Runtime.Ui;

/// <summary>How a canvas is placed.</summary>
public enum CanvasMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    Overlay,

    /// <summary>On a plane in front of a camera, filling its view.</summary>
    Camera,

    /// <summary>In the world, where its object is.</summary>
    World,
}

/// <summary>
/// The root of a UI tree: an object with a <see cref="UiRect"/> whose widgets are drawn and hit together. An
/// overlay canvas covers the screen in canvas units (pixels over <see cref="ScaleFactor"/>); a camera canvas
/// stands <see cref="PlaneDistance"/> in front of <see cref="Camera"/> and fills its view; a world canvas stays
/// where its object puts it.
/// </summary>
/// <remarks>
/// Main thread only. The canvas lays its rect out when it is enabled, when a setting changes and in every
/// frame's late phase, so a resized screen reaches its widgets. A canvas below another joins the outer one's
/// drawing unless it has <see cref="OwnSorting"/>. A camera canvas without a camera is refused with an error
/// naming the object, and the last good layout stays.
/// </remarks>
public sealed class UiCanvas : Component
{
    private readonly List<UiVisual> visuals = [];
    private CanvasMode mode;
    private ViewCamera? camera;
    private float planeDistance = 100f;
    private Vector2? referenceSize;
    private float match;

    /// <summary>How the canvas is placed.</summary>
    public CanvasMode Mode
    {
        get => mode;
        set
        {
            if (value == CanvasMode.Camera && camera is null)
            {
                Log.Error($"canvas '{Owner.Name}': Mode Camera without a camera is refused; the last layout stays");
                return;
            }

            mode = value;
            Refresh();
        }
    }

    /// <summary>The camera of a camera canvas (and of hits on a world canvas).</summary>
    public ViewCamera? Camera
    {
        get => camera;
        set
        {
            if (value is null && mode == CanvasMode.Camera)
            {
                Log.Error($"canvas '{Owner.Name}': Camera null in Camera mode is refused; the last layout stays");
                return;
            }

            camera = value;
            Refresh();
        }
    }

    /// <summary>How far in front of its camera a camera canvas stands, in world units; 100 by default.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"canvas '{Owner.Name}': PlaneDistance {value} is refused");
                return;
            }

            planeDistance = value;
            Refresh();
        }
    }

    /// <summary>Whether a canvas below another sorts on its own instead of joining the outer one.</summary>
    public bool OwnSorting { get; set; }

    /// <summary>The sorting layer's name; canvases of a later layer draw over and are hit first.</summary>
    public string SortLayer { get; set; } = "Default";

    /// <summary>The order within the sorting layer.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the UI was designed for, or null to keep one canvas unit per pixel.</summary>
    public Vector2? ReferenceSize
    {
        get => referenceSize;
        set
        {
            if (value is { } v && !(v.X > 0f && v.Y > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y)))
            {
                Log.Error($"canvas '{Owner.Name}': ReferenceSize {v} is refused");
                return;
            }

            referenceSize = value;
            Refresh();
        }
    }

    /// <summary>With a reference size, how much the height counts against the width in the scale (0 width only, 1 height only).</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            match = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (referenceSize is not { } reference)
            {
                return 1f;
            }

            var (w, h) = ScreenSize;
            double logWidth = Math.Log2(w / reference.X), logHeight = Math.Log2(h / reference.Y);
            return (float)Math.Pow(2, logWidth + ((logHeight - logWidth) * match));
        }
    }

    /// <summary>The canvas's rect.</summary>
    public UiRect Rect => Owner.Placement as UiRect
        ?? throw new InvalidOperationException($"the canvas '{Owner.Name}' needs a UiRect placement");

    /// <summary>Whether the canvas sorts on its own: it has no canvas above, or it has <see cref="OwnSorting"/>.</summary>
    public bool IsSortRoot => OwnSorting || Outer is null;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public UiCanvas? Outer => Owner.Placement.Parent?.Owner.FindInParents<UiCanvas>();

    /// <summary>The outermost canvas of this one's tree (this one when it has none above): it gives the mode and the camera.</summary>
    public UiCanvas Outermost
    {
        get
        {
            var c = this;
            while (c.Outer is { } outer)
            {
                c = outer;
            }

            return c;
        }
    }

    /// <summary>The size the canvas draws into, in pixels: its camera's pixel area, or the screen.</summary>
    public (float Width, float Height) ScreenSize
    {
        get
        {
            if (mode != CanvasMode.Overlay && camera is not null && SceneObject.IsAlive(camera))
            {
                var area = camera.PixelArea;
                return (area.Width, area.Height);
            }

            return (Math.Max(1, Owner.Host.Device.ScreenWidth), Math.Max(1, Owner.Host.Device.ScreenHeight));
        }
    }

    /// <summary>What the canvas draws now, in draw order: its graphics depth first, later siblings on top, with groups and clips applied.</summary>
    public UiDrawList BuildDrawList()
    {
        var list = new UiDrawList();
        BuildDrawList(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with what the canvas draws now; a list kept from frame to frame makes no garbage.</summary>
    public void BuildDrawList(UiDrawList into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Refresh();
        UiTree.Collect(this, visuals);
        into.Clear();
        var sink = into.Sink;
        foreach (var visual in visuals)
        {
            // Caught here without a closure: this runs for every graphic of every frame.
            try
            {
                sink.Draw(visual);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Lays the canvas's rect out for its mode now.</summary>
    public void Refresh()
    {
        // A canvas below another keeps the rect its parent lays out, sorting on its own or not.
        if (owner is null || Outer is not null || mode == CanvasMode.World || Owner.Placement is not UiRect rect)
        {
            return;
        }

        if (mode == CanvasMode.Camera && (camera is null || !SceneObject.IsAlive(camera)))
        {
            // The camera went away: the last layout stays until another is given.
            return;
        }

        float scale = ScaleFactor;
        var (w, h) = ScreenSize;
        var size = new Vector2(w / scale, h / scale);
        if (rect.AnchorLo != rect.AnchorHi || rect.SizeBeyondAnchors != size)
        {
            rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
            rect.SizeBeyondAnchors = size;
        }

        if (mode == CanvasMode.Overlay)
        {
            var area = new Vector2(w, h);
            Place(rect, new Vector3(area / 2f, 0f), Quaternion.Identity, new Vector3(scale, scale, scale));
            return;
        }

        // Fill the camera's view at the plane: one canvas unit is the plane's world height over the canvas height.
        var view = camera!.Placement;
        float worldHeight = camera.Orthographic ? 2f * camera.OrthoSize : 2f * planeDistance * MathF.Tan(camera.VerticalFov * MathF.PI / 360f);
        float unit = worldHeight / size.Y;
        var centre = camera.ViewportToWorld(new Vector3(0.5f, 0.5f, planeDistance));
        Place(rect, centre, view.Rotation, new Vector3(unit, unit, unit));
    }

    /// <summary>Writes only what differs: every write lays out the whole tree below, and this runs before each draw and hit.</summary>
    private static void Place(UiRect rect, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var centre = new Vector2(0.5f, 0.5f);
        if (rect.Pivot != centre)
        {
            rect.Pivot = centre;
        }

        if (rect.Position != position)
        {
            rect.Position = position;
        }

        if (rect.Rotation != rotation)
        {
            rect.Rotation = rotation;
        }

        if (rect.LocalScale != scale)
        {
            rect.LocalScale = scale;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        UiWorld.For(Owner.Host).Enlist(this);
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => UiWorld.For(Owner.Host).Remove(this);
}

/// <summary>One host's UI: its canvases, laid out again in every frame's late phase.</summary>
internal sealed class UiWorld
{
    private readonly List<UiCanvas> canvases = [];

    private UiWorld(RuntimeHost host) => host.Hook(FramePhase.Late, RefreshAll);

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    public List<string> SortLayers { get; } = ["Default"];

    public IGlyphSource Glyphs { get; set; } = new FixedGlyphSource();

    public static UiWorld For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new UiWorld(h));
    }

    public void Enlist(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    public void Remove(UiCanvas canvas) => canvases.Remove(canvas);

    private void RefreshAll()
    {
        foreach (var canvas in canvases.ToArray())
        {
            Handlers.Run(canvas.Refresh);
        }
    }
}
