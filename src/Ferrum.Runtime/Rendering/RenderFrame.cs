using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Runtime.Rendering;

/// <summary>What a frame item draws.</summary>
public enum FrameItemKind
{
    /// <summary>A fixed mesh (one submesh).</summary>
    Mesh,

    /// <summary>A mesh bent by a skeleton (one submesh).</summary>
    SkinnedMesh,

    /// <summary>A sprite in the world.</summary>
    Sprite,

    /// <summary>An emitter's particles, as camera-facing quads.</summary>
    Particles,

    /// <summary>A text in the world.</summary>
    Text,

    /// <summary>A canvas's draw list.</summary>
    Canvas,
}

/// <summary>One thing a camera draws: which object, what, where, with which surface.</summary>
public sealed class FrameItem
{
    internal FrameItem(SceneObject owner, FrameItemKind kind)
    {
        Object = owner;
        Kind = kind;
    }

    /// <summary>The object drawn.</summary>
    public SceneObject Object { get; private set; }

    /// <summary>What is drawn.</summary>
    public FrameItemKind Kind { get; private set; }

    /// <summary>The object's world matrix (identity for skinned meshes, whose vertices are already in world space).</summary>
    public Matrix4x4 World { get; internal set; } = Matrix4x4.Identity;

    /// <summary>The mesh, for mesh items.</summary>
    public Mesh? Mesh { get; internal set; }

    /// <summary>Which submesh of <see cref="Mesh"/>.</summary>
    public int Submesh { get; internal set; }

    /// <summary>The surface drawn with, or null for the backend's default.</summary>
    public Surface? Surface { get; internal set; }

    /// <summary>The object's layer.</summary>
    public int Layer { get; internal set; }

    /// <summary>The box around the drawing in world space.</summary>
    public Box Bounds { get; internal set; }

    /// <summary>The box's projection on the camera's target, in pixels (canvas items: the screen or viewport).</summary>
    public Rect Screen { get; internal set; }

    /// <summary>The renderer (mesh, skinned mesh, sprite or text), or null.</summary>
    public DrawComponent? Draw { get; internal set; }

    /// <summary>The emitter, for particle items.</summary>
    public ParticleSource? Particles { get; internal set; }

    /// <summary>The canvas and its draw list, for canvas items.</summary>
    public UiDrawList? Canvas { get; internal set; }

    /// <summary>Whether the item casts shadows: its renderer's <see cref="DrawComponent.CastsShadows"/> (false for particles and canvases).</summary>
    public bool CastsShadows { get; internal set; }

    /// <summary>Whether shadows fall on the item: its renderer's <see cref="DrawComponent.ReceivesShadows"/> (false for particles and canvases).</summary>
    public bool ReceivesShadows { get; internal set; }

    /// <summary>The distance of the bounds' centre along the camera's forward.</summary>
    public float Depth { get; internal set; }

    internal int Queue { get; set; }

    internal int Sequence { get; set; }

    internal int SortOrder { get; set; }

    /// <summary>Makes a kept item new again for another frame: every value back to its default.</summary>
    internal FrameItem Reuse(SceneObject owner, FrameItemKind kind)
    {
        Object = owner;
        Kind = kind;
        World = Matrix4x4.Identity;
        Mesh = null;
        Submesh = 0;
        Surface = null;
        Layer = 0;
        Bounds = default;
        Screen = default;
        Draw = null;
        Particles = null;
        Canvas = null;
        CastsShadows = false;
        ReceivesShadows = false;
        Depth = 0f;
        Queue = 0;
        Sequence = 0;
        SortOrder = 0;
        return this;
    }

    // A kept item left over from a longer frame must not keep a destroyed scene alive.
    internal void Release()
    {
        Object = null!;
        Mesh = null;
        Surface = null;
        Draw = null;
        Particles = null;
        Canvas = null;
    }

    /// <summary>Whether the item sorts with the blended ones (its queue is past the opaque and cutout queues).</summary>
    public bool IsTransparent => Queue > RenderFrame.LastOpaqueQueue;
}

/// <summary>One camera's part of the frame: its matrices, viewport, clear, target and items in draw order.</summary>
public sealed class CameraFrame
{
    internal CameraFrame(ViewCamera camera) => Camera = camera;

    /// <summary>The camera.</summary>
    public ViewCamera Camera { get; private set; }

    /// <summary>World to camera space (left-handed, +Z forward).</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera space to clip space.</summary>
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>The part of the target drawn, in pixels from its bottom-left.</summary>
    public Rect Viewport { get; internal set; }

    /// <summary>What is cleared first.</summary>
    public ClearKind Clear { get; internal set; }

    /// <summary>The clear colour.</summary>
    public Rgba ClearColour { get; internal set; }

    /// <summary>The target, or null for the screen.</summary>
    public RenderTarget? Target { get; internal set; }

    /// <summary>The items in draw order: opaque, transparent, then world and camera canvases.</summary>
    public List<FrameItem> Items { get; } = [];

    /// <summary>Makes a kept camera frame new again for another frame, its item list emptied.</summary>
    internal CameraFrame Reuse(ViewCamera camera)
    {
        Camera = camera;
        Target = null;
        Items.Clear();
        return this;
    }

    internal void Release()
    {
        Camera = null!;
        Target = null;
        Items.Clear();
    }
}

/// <summary>
/// Everything a frame draws, decided headless once per frame in the render phase: cameras in order (those with a
/// target first), each with the items it keeps in draw order, then the overlay canvases, and the scene's light.
/// </summary>
/// <remarks>
/// Opaque and cutout items go by queue, then front to back; transparent ones by queue, then sort order, then back
/// to front; equal keys keep creation order. Main thread only.
/// </remarks>
public sealed class RenderFrame
{
    /// <summary>The last queue that sorts as opaque or cutout.</summary>
    public const int LastOpaqueQueue = 2500;

    private readonly List<FrameItem> itemStore = [];
    private readonly List<CameraFrame> cameraStore = [];

    /// <summary>The frame's canvases in sorting-layer order, kept for the next build of this frame.</summary>
    internal List<UiCanvas> SortedCanvases { get; } = [];
    private int itemsUsed;
    private int camerasUsed;

    // How many kept items and camera frames still point at what they drew.
    private int itemsHeld;
    private int camerasHeld;

    internal RenderFrame(long frame) => Frame = frame;

    /// <summary>The last frame list built by the current host, or null before the first render phase.</summary>
    public static RenderFrame? Last => RenderWorld.Current.LastFrame;

    /// <summary>The frame number.</summary>
    public long Frame { get; private set; }

    /// <summary>The cameras in draw order.</summary>
    public List<CameraFrame> Cameras { get; } = [];

    /// <summary>The overlay canvases, drawn after every camera.</summary>
    public List<FrameItem> Overlay { get; } = [];

    /// <summary>The directional light, or null for none.</summary>
    public LightSource? Light { get; internal set; }

    /// <summary>The world direction the light shines in.</summary>
    public Vector3 LightDirection { get; internal set; }

    /// <summary>The ambient colour.</summary>
    public Rgba Ambient { get; internal set; }

    /// <summary>Empties the frame for another build; its items and camera frames are kept to be handed out again.</summary>
    internal void Restart(long frame)
    {
        Frame = frame;
        Cameras.Clear();
        Overlay.Clear();
        Light = null;
        LightDirection = Vector3.Zero;
        Ambient = default;
        itemsUsed = 0;
        camerasUsed = 0;
    }

    /// <summary>An item for this frame: a kept one when there is one, so that steady frames allocate nothing.</summary>
    internal FrameItem NewItem(SceneObject owner, FrameItemKind kind)
    {
        if (itemsUsed < itemStore.Count)
        {
            return itemStore[itemsUsed++].Reuse(owner, kind);
        }

        var item = new FrameItem(owner, kind);
        itemStore.Add(item);
        itemsUsed++;
        return item;
    }

    /// <summary>Lets go of the objects that kept items and camera frames past this build's count still point at.</summary>
    internal void ReleaseUnused()
    {
        for (int i = itemsUsed; i < itemsHeld; i++)
        {
            itemStore[i].Release();
        }

        for (int i = camerasUsed; i < camerasHeld; i++)
        {
            cameraStore[i].Release();
        }

        itemsHeld = itemsUsed;
        camerasHeld = camerasUsed;
    }

    /// <summary>A camera frame for this frame, kept ones first.</summary>
    internal CameraFrame NewCamera(ViewCamera camera)
    {
        if (camerasUsed < cameraStore.Count)
        {
            return cameraStore[camerasUsed++].Reuse(camera);
        }

        var cf = new CameraFrame(camera);
        cameraStore.Add(cf);
        camerasUsed++;
        return cf;
    }

    /// <summary>Every item, camera by camera and then the overlay.</summary>
    public IEnumerable<FrameItem> AllItems => Cameras.SelectMany(static c => c.Items).Concat(Overlay);

    /// <summary>One line per camera and per item: object path, kind and screen rectangle.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (var camera in Cameras)
        {
            sb.Append("camera ").Append(PathOf(camera.Camera.Owner)).Append('\n');
            foreach (var item in camera.Items)
            {
                Line(sb, item);
            }
        }

        if (Overlay.Count > 0)
        {
            sb.Append("overlay\n");
            foreach (var item in Overlay)
            {
                Line(sb, item);
            }
        }

        return sb.ToString();
    }

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var names = new List<string>();
        for (var p = obj.Placement; p is not null; p = p.Parent)
        {
            names.Add(p.Owner.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static void Line(StringBuilder sb, FrameItem item)
    {
        var r = item.Screen;
        sb.Append("  ").Append(PathOf(item.Object)).Append(' ').Append(item.Kind.ToString().ToLowerInvariant());
        if (item.Mesh is not null && item.Mesh.Submeshes.Length > 1)
        {
            sb.Append('#').Append(item.Submesh.ToString(CultureInfo.InvariantCulture));
        }

        sb.Append(CultureInfo.InvariantCulture, $" {r.X:0.#},{r.Y:0.#} {r.Width:0.#}x{r.Height:0.#}\n");
    }
}
