using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene of the 3D drawing, built in code: a perspective camera on the left with a fixture (red on
/// its left, blue on its right, a green nose in front) facing it and one turned a quarter to +X, a skinned mount
/// whose legs swing, a still cube, an emitter, and a world canvas tag at the mount's head; an orthographic camera
/// top right (with two image hooks, one failing, one tinting); a camera drawing into a render target read back into
/// the texture of a <see cref="UiTextureView"/>, beside a screen camera that sees the same; an overlay title.
/// </summary>
internal static class DesktopCheck3D
{
    public const string Name = "DesktopCheck3D";

    /// <summary>A scene of 1000 objects in view, for the frame time that "stats" reports.</summary>
    public const string CrowdName = "DesktopCheck3DCrowd";

    /// <summary>Where the perspective camera stands; it looks along +Z.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.2f, -7f);

    /// <summary>The mount's head, where its world canvas tag stands.</summary>
    public static readonly Vector3 HeadPosition = new(2.2f, 1.7f, 0f);

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun").Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 0.9f;
        sun.Placement.EulerDegrees = new Vector3(35f, 25f, 0f);

        var perspective = Camera("Perspective", CameraPosition, new Rect(0f, 0f, 800f, 720f), new Rgba(0.3f, 0.34f, 0.3f));
        perspective.VerticalFov = 45f;
        perspective.Owner.Tag = ViewCamera.MainTag;

        Fixture("Fixture", new Vector3(-1.6f, 2.6f, 0f), 180f);
        Fixture("FixtureYawed", new Vector3(-1.6f, 0.2f, 0f), 90f);
        Mount(new Vector3(1.4f, 0.3f, 0f));
        Part(null, "Still", new Vector3(1.4f, 3.1f, 0f), new Vector3(0.6f), new Rgba(0.9f, 0.55f, 0.15f));
        Sparks(new Vector3(0f, 3.2f, 0f));
        HeadTag(perspective);

        var ortho = Camera("Ortho", new Vector3(100f, 0f, -10f), new Rect(800f, 360f, 480f, 360f), new Rgba(0.1f, 0.25f, 0.15f));
        ortho.Orthographic = true;
        ortho.OrthoSize = 1.5f;
        ortho.Owner.Add<FailingHook>();
        ortho.Owner.Add<TintHook>();
        Part(null, "OrthoNear", new Vector3(99.2f, 0f, -5f), new Vector3(0.8f), new Rgba(0.8f, 0.8f, 0.9f));
        Part(null, "OrthoFar", new Vector3(100.8f, 0f, 5f), new Vector3(0.8f), new Rgba(0.8f, 0.8f, 0.9f));

        var target = new RenderTarget(224, 224, 24, TargetFormat.Default, "check target");
        var targetCamera = Camera("TargetCamera", new Vector3(-100f, 0f, -4f), null, new Rgba(0.15f, 0.15f, 0.3f));
        targetCamera.Target = target;
        targetCamera.VerticalFov = 40f;
        var mirror = Camera("MirrorCamera", new Vector3(-100f, 0f, -4f), new Rect(810f, 60f, 224f, 224f), new Rgba(0.15f, 0.15f, 0.3f));
        mirror.VerticalFov = 40f;
        mirror.Order = 1f;
        Part(null, "TargetTop", new Vector3(-100f, 0.45f, 0f), new Vector3(0.8f, 0.6f, 0.6f), new Rgba(0.9f, 0.2f, 0.2f));
        Part(null, "TargetBottom", new Vector3(-100f, -0.45f, 0f), new Vector3(0.8f, 0.6f, 0.6f), new Rgba(0.2f, 0.3f, 0.9f));

        Overlay(target);
    }

    /// <summary>
    /// A 10 × 10 × 10 block in the camera's view, turning slowly, in the frame-list benchmark's mix: 700 cubes
    /// sharing one mesh and surface, 200 small skinned mounts with swinging legs, 100 emitters of about 50 particles.
    /// </summary>
    public static void BuildCrowd(Scene scene)
    {
        var sun = new SceneObject("Sun").Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.Placement.EulerDegrees = new Vector3(35f, 25f, 0f);
        var camera = Camera("Perspective", new Vector3(0f, 0f, -16f), null, new Rgba(0.3f, 0.34f, 0.3f));
        camera.VerticalFov = 50f;
        camera.Owner.Tag = ViewCamera.MainTag;
        var mesh = CheckMeshes.Box("crowd", Vector3.Zero, new Vector3(0.5f), 0);
        var surface = Lit(new Rgba(0.7f, 0.6f, 0.4f));
        var root = new SceneObject("Crowd");
        root.Add<Spin>();
        for (int i = 0; i < 1000; i++)
        {
            var at = new Vector3((i % 10) - 4.5f, (i / 10 % 10) - 4.5f, (i / 100) - 4.5f) * 0.9f;
            SceneObject member;
            if (i % 10 < 7)
            {
                member = new SceneObject("Cube" + i);
                var draw = member.Add<MeshDraw>();
                draw.Mesh = mesh;
                draw.Surface = surface;
            }
            else if (i % 10 < 9)
            {
                member = Mount(Vector3.Zero);
                member.Placement.LocalScale = new Vector3(0.3f);
            }
            else
            {
                member = Sparks(Vector3.Zero);
                var sparks = member.Get<ParticleSource>()!;
                sparks.Rate = 50f;
                sparks.StartSpeed = 0.3f;
                sparks.StartSize = 0.1f;
            }

            member.Placement.Reparent(root.Placement, keepWorld: false);
            member.Placement.LocalPosition = at;
        }
    }

    private static ViewCamera Camera(string name, Vector3 position, Rect? area, Rgba clear)
    {
        var camera = new SceneObject(name).Add<ViewCamera>();
        camera.Placement.Position = position;
        if (area is { } pixels)
        {
            camera.PixelArea = pixels;
        }

        camera.ClearColour = clear;
        return camera;
    }

    /// <summary>A body with a red part on its left (−X), a blue one on its right and a green nose at its front (+Z), turned by <paramref name="yaw"/>.</summary>
    private static void Fixture(string name, Vector3 position, float yaw)
    {
        var root = new SceneObject(name);
        root.Placement.Position = position;
        root.Placement.EulerDegrees = new Vector3(0f, yaw, 0f);
        Part(root, "Body", Vector3.Zero, new Vector3(0.8f), new Rgba(0.6f, 0.6f, 0.6f));
        Part(root, "Left", new Vector3(-0.7f, 0f, 0f), new Vector3(0.55f), new Rgba(0.9f, 0.1f, 0.1f));
        Part(root, "Right", new Vector3(0.7f, 0f, 0f), new Vector3(0.55f), new Rgba(0.1f, 0.2f, 0.95f));
        Part(root, "Nose", new Vector3(0f, 0f, 0.55f), new Vector3(0.3f), new Rgba(0.1f, 0.85f, 0.2f));
    }

    private static MeshDraw Part(SceneObject? parent, string name, Vector3 position, Vector3 size, Rgba colour)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Placement.Reparent(parent.Placement, keepWorld: false);
        }

        obj.Placement.LocalPosition = position;
        var draw = obj.Add<MeshDraw>();
        draw.Mesh = CheckMeshes.Box(name, Vector3.Zero, size, 0);
        draw.Surface = Lit(colour);
        return draw;
    }

    private static Surface Lit(Rgba colour) => new(Shaders.Find(Shaders.Lit)!, "check") { Colour = colour };

    /// <summary>A skinned mount: a body and head on the hip bone, two legs on bones of their own that swing.</summary>
    private static SceneObject Mount(Vector3 position)
    {
        var root = new SceneObject("Mount");
        root.Placement.Position = position;
        var hip = Child(root.Placement, "Hip", new Vector3(0f, 1f, 0f));
        var front = Child(hip, "LegFront", new Vector3(0.5f, -0.2f, 0f));
        var back = Child(hip, "LegBack", new Vector3(-0.5f, -0.2f, 0f));
        var skin = new SceneObject("Skin");
        skin.Placement.Reparent(root.Placement, keepWorld: false);
        var draw = skin.Add<SkinnedMeshDraw>();
        draw.Mesh = CheckMeshes.Combine(
            "mount",
            CheckMeshes.Box("body", new Vector3(0f, 1f, 0f), new Vector3(1.4f, 0.5f, 0.5f), 0),
            CheckMeshes.Box("head", new Vector3(0.8f, 1.4f, 0f), new Vector3(0.4f), 0),
            CheckMeshes.Box("front", new Vector3(0.5f, 0.4f, 0f), new Vector3(0.2f, 0.8f, 0.2f), 1),
            CheckMeshes.Box("back", new Vector3(-0.5f, 0.4f, 0f), new Vector3(0.2f, 0.8f, 0.2f), 2));
        draw.Bones = [hip, front, back];
        // Mesh space is the mount's own: each bind pose takes it to its bone's space.
        draw.BindPoses = [Matrix4x4.CreateTranslation(0f, -1f, 0f), Matrix4x4.CreateTranslation(-0.5f, -0.8f, 0f), Matrix4x4.CreateTranslation(0.5f, -0.8f, 0f)];
        draw.RootBone = hip;
        draw.Surface = Lit(new Rgba(0.55f, 0.35f, 0.2f));
        root.Add<LegSwing>();
        return root;
    }

    private static Placement Child(Placement parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Placement.Reparent(parent, keepWorld: false);
        obj.Placement.LocalPosition = position;
        return obj.Placement;
    }

    private static SceneObject Sparks(Vector3 position)
    {
        var obj = new SceneObject("Sparks");
        obj.Placement.Position = position;
        // Forward (+Z) turned up.
        obj.Placement.EulerDegrees = new Vector3(-90f, 0f, 0f);
        var sparks = obj.Add<ParticleSource>();
        sparks.Rate = 60f;
        sparks.StartLifetime = new Span1(0.6f, 1f);
        sparks.StartSpeed = new Span1(0.8f, 1.4f);
        sparks.StartSize = new Span1(0.12f, 0.22f);
        sparks.ShapeRadius = 0.15f;
        sparks.ConeAngle = 20f;
        sparks.StartColour = (new Rgba(1f, 0.9f, 0.2f), new Rgba(1f, 0.4f, 0.1f));
        sparks.ColourOverLife = (Rgba.White, new Rgba(1f, 0.2f, 0.1f, 0.2f));
        var surface = new Surface(Shaders.Find("Particles/Standard Unlit")!, "sparks");
        MaterialFile.ApplyAlphaMode(surface, AlphaMode.Fade);
        sparks.Surface = surface;
        return obj;
    }

    /// <summary>A world canvas standing inside the mount's head: drawn over it all the same, since world canvases draw without depth test.</summary>
    private static void HeadTag(ViewCamera camera)
    {
        var canvasObject = new SceneObject("HeadCanvas", owner => new UiRect(owner));
        var canvas = canvasObject.Add<UiCanvas>();
        canvas.Mode = CanvasMode.World;
        canvas.Camera = camera;
        var rect = canvas.Rect;
        rect.Position = HeadPosition;
        rect.LocalScale = new Vector3(0.01f);
        rect.SizeBeyondAnchors = new Vector2(120f, 44f);
        var tag = DesktopCheck.Stretch(DesktopCheck.Child(rect, "Tag")).Owner.Add<UiImage>();
        tag.Colour = new Rgba(1f, 0.9f, 0.2f);
        var label = DesktopCheck.Stretch(DesktopCheck.Child(rect, "Label")).Owner.Add<UiLabel>();
        label.Text = "HEAD 頭";
        label.FontSize = 26;
        label.Colour = new Rgba(0.05f, 0.05f, 0.1f);
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
    }

    private static void Overlay(RenderTarget target)
    {
        var canvasObject = new SceneObject("Overlay3D", owner => new UiRect(owner));
        var canvas = canvasObject.Add<UiCanvas>();
        var title = Corner(DesktopCheck.Child(canvas.Rect, "Title"), new Vector2(20f, 650f), new Vector2(520f, 50f)).Owner.Add<UiLabel>();
        title.Text = "3D check 立體檢查";
        title.FontSize = 36;
        title.Alignment = UiTextAlign.MiddleLeft;
        title.Wrap = false;
        var view = Corner(DesktopCheck.Child(canvas.Rect, "TargetView"), new Vector2(1046f, 60f), new Vector2(224f, 224f)).Owner.Add<UiTextureView>();
        view.Owner.Add<TargetReadback>().Target = target;
    }

    /// <summary>Places <paramref name="rect"/> by its lower-left corner, in pixels from the screen's lower-left.</summary>
    private static UiRect Corner(UiRect rect, Vector2 at, Vector2 size)
    {
        rect.AnchorLo = rect.AnchorHi = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.OffsetFromAnchors = at;
        rect.SizeBeyondAnchors = size;
        return rect;
    }
}

/// <summary>Swings the mount's legs back and forth.</summary>
internal sealed class LegSwing : Component
{
    private Placement? front;
    private Placement? back;

    protected override void OnFirstFrame()
    {
        front = Placement.FindChild("Hip/LegFront");
        back = Placement.FindChild("Hip/LegBack");
    }

    protected override void OnFrame()
    {
        float angle = 35f * MathF.Sin(Clock.GameTime * MathF.PI * 2f * 1.3f);
        if (front is not null && back is not null)
        {
            front.EulerDegrees = new Vector3(angle, 0f, 0f);
            back.EulerDegrees = new Vector3(-angle, 0f, 0f);
        }
    }
}

/// <summary>Turns its object about Y, 20 degrees a second.</summary>
internal sealed class Spin : Component
{
    protected override void OnFrame() => Placement.EulerDegrees = new Vector3(0f, Clock.GameTime * 20f, 0f);
}

/// <summary>Reads the render target back into a texture each frame and shows it.</summary>
internal sealed class TargetReadback : Component
{
    private ImageTexture? image;

    public RenderTarget? Target { get; set; }

    protected override void OnLateFrame()
    {
        if (Target is not { IsReleased: false } target || Owner.Get<UiTextureView>() is not { } view)
        {
            return;
        }

        image ??= new ImageTexture(target.Width, target.Height, "target copy");
        target.CopyInto(image);
        view.Texture = image;
    }
}

/// <summary>An image hook that always fails: the renderer skips it and copies its source on.</summary>
internal sealed class FailingHook : Component, IImageHook
{
    public void OnImage(IRenderImage source, IRenderImage destination) => throw new InvalidOperationException("check hook fails on purpose");
}

/// <summary>An image hook that copies its source through a yellow-tinting unlit surface.</summary>
internal sealed class TintHook : Component, IImageHook
{
    private Surface? tint;

    public void OnImage(IRenderImage source, IRenderImage destination)
    {
        tint ??= new Surface(Shaders.Find(Shaders.Unlit)!, "tint") { Colour = new Rgba(1f, 1f, 0.5f) };
        RenderTarget.Copy((RenderTarget)source, (RenderTarget)destination, tint);
    }
}
