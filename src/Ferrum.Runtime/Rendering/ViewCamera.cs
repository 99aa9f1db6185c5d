using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>What a camera does to its area before drawing.</summary>
public enum ClearKind
{
    /// <summary>Fill with the clear colour.</summary>
    Colour,

    /// <summary>Fill with the sky (headless: the clear colour).</summary>
    Sky,

    /// <summary>Clear depth only; the colours stay.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>What a camera's last render was.</summary>
/// <param name="Frame">The frame it ran in.</param>
/// <param name="OverrideShader">The shader every object was drawn with instead of its own, or null.</param>
/// <param name="ReplacementTag">The shader tag that chose which objects the override replaced ("" for all).</param>
public readonly record struct CameraRender(long Frame, Shader? OverrideShader, string ReplacementTag);

/// <summary>
/// A camera: it sees the world from its object's pose and draws into its target (a render target or the
/// screen) in the render phase, in <see cref="Order"/>. It converts between world, viewport and screen points.
/// </summary>
/// <remarks>
/// <para>
/// Main thread only. The viewport runs from (0, 0) at the bottom-left of <see cref="PixelArea"/> to (1, 1) at
/// its top-right; screen points are pixels of the target from its bottom-left, y up. The z of a viewport or
/// screen point is the distance along the camera's forward in world units, negative behind the camera.
/// Perspective cameras are set by their vertical field of view; the width follows <see cref="Aspect"/>. The
/// object's scale is ignored.
/// </para>
/// <para>Bad settings (a non-finite or out-of-range value, an empty area) are refused with a logged error; the last good value stays.</para>
/// </remarks>
public sealed class ViewCamera : Component
{
    /// <summary>The tag of the object whose camera is <see cref="Main"/>.</summary>
    public const string MainTag = "MainCamera";

    private RenderWorld? world;
    private float verticalFov = 60f;
    private float orthoSize = 5f;
    private float aspect = float.NaN;
    private float near = 0.3f;
    private float far = 1000f;
    // Kept in double precision, so a pixel area set in whole pixels reads back exactly.
    private (double X, double Y, double Width, double Height) viewport = (0.0, 0.0, 1.0, 1.0);

    /// <summary>Every enabled camera on an active object, in render order (by <see cref="Order"/>, ties in the order they were enabled).</summary>
    public static IReadOnlyList<ViewCamera> All => RenderWorld.Current.InRenderOrder();

    /// <summary>The first enabled camera, in find order, on an active object tagged "MainCamera"; null when there is none.</summary>
    public static ViewCamera? Main
    {
        get
        {
            var render = RenderWorld.Current;
            ViewCamera? only = null;
            int count = 0;
            foreach (var c in render.Cameras)
            {
                if (c.Owner.HasTag(MainTag))
                {
                    only = c;
                    count++;
                }
            }

            if (count <= 1)
            {
                return only;
            }

            foreach (var obj in SceneObject.FindAllWithTag(MainTag))
            {
                foreach (var c in obj.Components)
                {
                    if (c is ViewCamera camera && render.Cameras.Contains(camera))
                    {
                        return camera;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>The vertical field of view in degrees, above 0 and below 180; 60 by default.</summary>
    public float VerticalFov
    {
        get => verticalFov;
        set => Accept(ref verticalFov, value, value is > 0f and < 180f, nameof(VerticalFov));
    }

    /// <summary>Whether the camera projects orthographically instead of in perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of an orthographic view in world units; 5 by default.</summary>
    public float OrthoSize
    {
        get => orthoSize;
        set => Accept(ref orthoSize, value, value > 0f && float.IsFinite(value), nameof(OrthoSize));
    }

    /// <summary>Width over height of the view: set, or else the pixel area's (<see cref="ResetAspect"/> goes back to that).</summary>
    public float Aspect
    {
        get
        {
            if (!float.IsNaN(aspect))
            {
                return aspect;
            }

            var area = PixelArea;
            return area.Width / area.Height;
        }

        set => Accept(ref aspect, value, value > 0f && float.IsFinite(value), nameof(Aspect));
    }

    /// <summary>The distance of the near plane, where rays start; 0.3 by default.</summary>
    public float Near
    {
        get => near;
        set => Accept(ref near, value, float.IsFinite(value), nameof(Near));
    }

    /// <summary>The distance of the far plane; 1000 by default.</summary>
    public float Far
    {
        get => far;
        set => Accept(ref far, value, float.IsFinite(value), nameof(Far));
    }

    /// <summary>The part of the target the camera draws, as fractions of its size; (0, 0, 1, 1) by default.</summary>
    public Rect ViewportArea
    {
        get => new((float)viewport.X, (float)viewport.Y, (float)viewport.Width, (float)viewport.Height);
        set
        {
            if (Refuse(IsArea(value), nameof(ViewportArea), value))
            {
                return;
            }

            viewport = (value.X, value.Y, value.Width, value.Height);
        }
    }

    /// <summary>The part of the target the camera draws, in pixels from its bottom-left; follows the target's size.</summary>
    public Rect PixelArea
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect((float)(viewport.X * w), (float)(viewport.Y * h), (float)(viewport.Width * w), (float)(viewport.Height * h));
        }

        set
        {
            if (Refuse(IsArea(value), nameof(PixelArea), value))
            {
                return;
            }

            var (w, h) = TargetSize;
            viewport = ((double)value.X / w, (double)value.Y / h, (double)value.Width / w, (double)value.Height / h);
        }
    }

    /// <summary>The layers the camera sees (a bit per layer); all by default.</summary>
    public int LayerMask { get; set; } = -1;

    /// <summary>Cameras render in increasing order; later ones draw over earlier ones.</summary>
    public float Order { get; set; }

    /// <summary>What the camera clears before drawing.</summary>
    public ClearKind Clear { get; set; } = ClearKind.Colour;

    /// <summary>The colour the camera clears to; opaque black by default.</summary>
    public Rgba ClearColour { get; set; } = Rgba.Black;

    /// <summary>The render target the camera draws into, or null for the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>How many times the camera has rendered.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The camera's last render, or null before the first.</summary>
    public CameraRender? LastRender { get; private set; }

    /// <summary>The width and height of the target in pixels.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (Target is { IsReleased: false } t)
            {
                return (t.Width, t.Height);
            }

            var w = World;
            return (w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>Goes back to the aspect of the pixel area.</summary>
    public void ResetAspect() => aspect = float.NaN;

    /// <summary>Renders now, whether or not the camera is enabled: clears its area and runs its object's image hooks.</summary>
    public void Render() => World.RenderNow(this, null, string.Empty);

    /// <summary>Renders now with every object drawn by <paramref name="shader"/> (those whose shader has <paramref name="replacementTag"/>, or all for "").</summary>
    public void RenderWithOverrideShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(replacementTag);
        World.RenderNow(this, shader, replacementTag);
    }

    /// <summary>Takes every setting of <paramref name="other"/>, and its object's world pose, so both see the same view.</summary>
    public void CopySettings(ViewCamera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        verticalFov = other.verticalFov;
        Orthographic = other.Orthographic;
        orthoSize = other.orthoSize;
        aspect = other.aspect;
        near = other.near;
        far = other.far;
        viewport = other.viewport;
        LayerMask = other.LayerMask;
        Order = other.Order;
        Clear = other.Clear;
        ClearColour = other.ClearColour;
        Target = other.Target;
        Placement.Position = other.Placement.Position;
        Placement.Rotation = other.Placement.Rotation;
    }

    /// <summary>The screen point of <paramref name="world"/>: x and y in pixels, z the distance along forward.</summary>
    public Vector3 WorldToScreen(Vector3 world) => Projection().WorldToScreen(world);

    /// <summary>Converts many points at once, reading the camera's pose once.</summary>
    public void WorldToScreen(ReadOnlySpan<Vector3> world, Span<Vector3> screen)
    {
        if (screen.Length < world.Length)
        {
            throw new ArgumentException($"room for {world.Length} points is needed, not {screen.Length}", nameof(screen));
        }

        var projection = Projection();
        for (int i = 0; i < world.Length; i++)
        {
            screen[i] = projection.WorldToScreen(world[i]);
        }
    }

    /// <summary>The viewport point of <paramref name="world"/>, z the distance along forward.</summary>
    public Vector3 WorldToViewport(Vector3 world) => Projection().WorldToViewport(world);

    /// <summary>The viewport point of a screen point; z passes through.</summary>
    public Vector3 ScreenToViewport(Vector3 screen) => Projection().ScreenToViewport(screen);

    /// <summary>The screen point of a viewport point; z passes through.</summary>
    public Vector3 ViewportToScreen(Vector3 viewport) => Projection().ViewportToScreen(viewport);

    /// <summary>The world point at screen (x, y) and distance z along forward.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var projection = Projection();
        return projection.ViewportToWorld(projection.ScreenToViewport(screen));
    }

    /// <summary>The world point at viewport (x, y) and distance z along forward.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport) => Projection().ViewportToWorld(viewport);

    /// <summary>The ray from the near plane through the screen point (pixels).</summary>
    public Ray ScreenRay(Vector2 screen)
    {
        var projection = Projection();
        var v = projection.ScreenToViewport(new Vector3(screen, 0f));
        return projection.ViewportRay(v.X, v.Y);
    }

    /// <summary>The ray from the near plane through the screen point; its z is ignored.</summary>
    public Ray ScreenRay(Vector3 screen) => ScreenRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray from the near plane through the viewport point; (0.5, 0.5) runs along forward.</summary>
    public Ray ViewportRay(float x, float y) => Projection().ViewportRay(x, y);

    /// <summary>The ray from the near plane through the viewport point.</summary>
    public Ray ViewportRay(Vector2 viewport) => ViewportRay(viewport.X, viewport.Y);

    internal void NoteRendered(long frame, Shader? overrideShader, string replacementTag)
    {
        RenderCount++;
        LastRender = new CameraRender(frame, overrideShader, replacementTag);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => World.Enlist(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => World.Remove(this);

    // A spawned copy of a camera lives on the same host, so the cached world stays right.
    private RenderWorld World => world ??= RenderWorld.For(Owner.Host);

    private static bool IsArea(Rect r) =>
        r.Width > 0f && r.Height > 0f && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    private void Accept(ref float setting, float value, bool good, string name)
    {
        if (!Refuse(good, name, value))
        {
            setting = value;
        }
    }

    private bool Refuse(bool good, string setting, object value)
    {
        if (!good)
        {
            Log.Error($"camera '{owner?.Name}': {setting} {value} refused; it stays as it was");
        }

        return !good;
    }

    internal CameraProjection Projection() =>
        new(Placement.Position, Placement.Rotation, PixelArea, Aspect, Orthographic, verticalFov, orthoSize, near);
}
