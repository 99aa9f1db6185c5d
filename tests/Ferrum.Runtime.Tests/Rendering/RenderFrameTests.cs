/*
 * Checks the list of cameras and items that each host step builds and leaves in RenderFrame.Last.
 * A test sets up cameras, meshes, sprites, canvases or particles with the small helpers at the
 * end, steps the host, and compares names, order, bounds or other data of the items. Cameras stand
 * at the origin looking along +z unless a test turns them, so a larger z means farther away. The
 * lists are reused between frames, and the last two tests about kept lists guard against stale
 * data and objects held too long.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Tests.Models;
using Ferrum.Runtime.Tests.Ui;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class RenderFrameTests
{
    [Fact]
    public void Culling_LeavesOutWhatIsOutsideTheView_OffTheMask_Inactive_OrDisabled()
    {
        using var host = new TestHost();
        var camera = Camera("Main");
        // Only layer 0 is seen, which is what leaves out the box on layer 3.
        camera.LayerMask = 1 << 0;
        Box("Seen", new Vector3(0, 0, 5));
        Box("Behind", new Vector3(0, 0, -5));
        Box("Aside", new Vector3(50, 0, 5));
        // Straight ahead but past the camera's far limit, so depth alone has to cull it.
        Box("Far", new Vector3(0, 0, 5000));
        Box("OtherLayer", new Vector3(0, 0, 5)).Owner.Layer = 3;
        Box("Inactive", new Vector3(0, 0, 5)).Owner.SetSelfActive(false);
        Box("Disabled", new Vector3(0, 0, 5)).Enabled = false;

        host.Step();

        // Single also checks that there is exactly one camera in the frame.
        Assert.Equal(["Seen"], Names(RenderFrame.Last!.Cameras.Single()));
    }

    [Fact]
    public void Order_OpaqueFrontToBack_TransparentBackToFront_TargetCamerasFirst()
    {
        using var host = new TestHost();
        var main = Camera("Main");
        var mirror = Camera("Mirror");
        // A higher order would put this camera after the main one, but having a render target
        // moves it to the front, so its picture is ready before the main camera draws.
        mirror.Order = 5;
        mirror.Target = new RenderTarget(64, 64);
        var fade = new Surface(Shaders.Find("Unlit/Transparent")!, "fade");
        // Opaque and transparent boxes are added in mixed order and at the same depths, so neither
        // the making order nor distance alone can give the expected list.
        Box("O-mid", new Vector3(0, 0, 6));
        Box("T-near", new Vector3(0, 0, 4), fade);
        Box("O-far", new Vector3(0, 0, 8));
        Box("T-far", new Vector3(0, 0, 8), fade);
        Box("O-near", new Vector3(0, 0, 4));
        Box("T-mid", new Vector3(0, 0, 6), fade);

        host.Step();

        var frame = RenderFrame.Last!;
        Assert.Equal([mirror, main], frame.Cameras.Select(c => c.Camera));
        Assert.Equal(["O-near", "O-mid", "O-far", "T-far", "T-mid", "T-near"], Names(frame.Cameras[1]));
    }

    /// <summary>
    /// The order has to be the same with no surface set and with an explicit Unlit/Texture one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Unlit/Texture")]
    public void SpritesAndTexts_LayerBySortingOrderFirst_ThenBackToFront(string? shader)
    {
        using var host = new TestHost();
        Camera("Main");
        var surface = shader is null ? null : new Surface(Shaders.Find(shader)!, "flat");
        Flat<SpriteDraw>("City", new Vector3(0, 0, 4), 0, surface);
        Flat<SpriteDraw>("Other", new Vector3(0, 0, 5), 0, surface);
        // Farther away than City and Other but with a higher sorting order, so it's drawn after
        // them. Between those two, both at order 0, the farther one at z 5 comes first.
        Flat<SpriteDraw>("Moving", new Vector3(0, 0, 8), 910, surface);
        Flat<TextMeshDraw>("Label", new Vector3(0, 0, 9), 2000, surface).Text = "Lv 5";

        host.Step();

        Assert.Equal(["Other", "City", "Moving", "Label"], Names(RenderFrame.Last!.Cameras.Single()));
    }

    /// <summary>
    /// All four combinations are run, so swapped or tied switches would show up.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Items_CarryTheirRenderersShadowSwitches(bool casts, bool receives)
    {
        using var host = new TestHost();
        Camera("Main");
        var box = Box("Box", new Vector3(0, 0, 5));
        box.CastsShadows = casts;
        box.ReceivesShadows = receives;

        host.Step();

        var item = RenderFrame.Last!.Cameras.Single().Items.Single();
        Assert.Equal((casts, receives), (item.CastsShadows, item.ReceivesShadows));
    }

    [Fact]
    public void ScreenRectangle_IsTheProjectionOfTheWorldBounds()
    {
        using var host = new TestHost();
        var camera = Camera("Main");
        // The camera and the box are both turned, so no single corner of the bounds can be assumed
        // to be the leftmost or topmost on screen.
        camera.Placement.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0f);
        var box = Box("Box", new Vector3(1, 0.5f, 7));
        box.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

        host.Step();

        var item = RenderFrame.Last!.Cameras[0].Items.Single();
        var b = box.Bounds;
        // Starts from the opposite extremes, so the first projected corner replaces both. The
        // loops then take all eight corners of the bounds.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var x in new[] { b.Min.X, b.Max.X })
        {
            foreach (var y in new[] { b.Min.Y, b.Max.Y })
            {
                foreach (var z in new[] { b.Min.Z, b.Max.Z })
                {
                    var s = camera.WorldToScreen(new Vector3(x, y, z));
                    min = Vector2.Min(min, new Vector2(s.X, s.Y));
                    max = Vector2.Max(max, new Vector2(s.X, s.Y));
                }
            }
        }

        Assert.Equal(b, item.Bounds);
        // Compared without a tolerance, so the frame's rectangle has to come out the same as
        // WorldToScreen gives for the corners.
        Assert.Equal(Rect.FromMinMax(min, max), item.Screen);
        Assert.Equal(FrameItemKind.Mesh, item.Kind);
        Assert.Equal(box.Placement.WorldMatrix, item.World);
    }

    [Fact]
    public void Canvases_WorldCanvasFollowsItsCamerasItems_OverlayComesLast()
    {
        using var host = new TestHost();
        var camera = Camera("Main");
        // Transparent, so the world canvas has to come after even the last group of the camera's
        // ordinary items.
        Box("Box", new Vector3(0, 0, 5), new Surface(Shaders.Find("Unlit/Transparent")!, "fade"));
        var world = UiCanvasTests.Canvas("WorldUi");
        world.Mode = CanvasMode.World;
        world.Camera = camera;
        // Neither mode nor camera is set, so this canvas goes to the overlay list and to no
        // camera's items.
        UiCanvasTests.Canvas("Hud");

        host.Step();

        var frame = RenderFrame.Last!;
        Assert.Equal(["Box", "WorldUi"], Names(frame.Cameras[0]));
        Assert.Equal("Hud", frame.Overlay.Single().Object.Name);
        Assert.NotNull(frame.Overlay[0].Canvas);
        var box = frame.Cameras[0].Items[0].Screen;
        // The dump gives a line for the camera, its items indented by two spaces, and then the
        // overlay heading. The expected numbers use the invariant culture, so the test doesn't
        // depend on the machine's decimal sign.
        var lines = frame.Dump().Split('\n');
        Assert.Equal("camera Main", lines[0]);
        Assert.Equal(FormattableString.Invariant($"  Box mesh {box.X:0.#},{box.Y:0.#} {box.Width:0.#}x{box.Height:0.#}"), lines[1]);
        Assert.StartsWith("  WorldUi canvas ", lines[2], StringComparison.Ordinal);
        Assert.Equal("overlay", lines[3]);
    }

    [Fact]
    public void CameraCanvases_DrawInSortOrder_WhateverOrderTheyWereEnabledIn()
    {
        using var host = new TestHost();
        var camera = Camera("Main");
        // Made as Top, Bottom, Normal, with sort orders 2, 0, 1. ToArray runs the query once;
        // without it, each enumeration would make new canvases.
        var canvases = new[] { "Top", "Bottom", "Normal" }.Select(name =>
        {
            var c = UiCanvasTests.Canvas(name);
            c.Camera = camera;
            c.Mode = CanvasMode.Camera;
            c.SortOrder = name switch { "Bottom" => 0, "Normal" => 1, _ => 2 };
            return c;
        }).ToArray();
        host.Step();
        Assert.Equal(["Bottom", "Normal", "Top"], Names(RenderFrame.Last!.Cameras[0]));

        // The lower layers hidden for a battle and shown again enlist after the top one.
        canvases[1].Owner.SetSelfActive(false);
        canvases[2].Owner.SetSelfActive(false);
        // A frame with the two canvases hidden lets them leave the list, so showing them again
        // really changes the order of enlisting.
        host.Step();
        canvases[1].Owner.SetSelfActive(true);
        canvases[2].Owner.SetSelfActive(true);
        host.Step();

        Assert.Equal(["Bottom", "Normal", "Top"], Names(RenderFrame.Last!.Cameras[0]));
    }

    [Fact]
    public void SkinnedDraws_AreSkinnedOnlyWhenKept_AndLightAndAmbientComeFromTheScene()
    {
        using var host = new TestHost();
        Camera("Main");
        var sun = new SceneObject("Sun").Add<LightSource>();
        // A quarter turn about x takes the forward direction +z to -y, so the light is expected to
        // shine straight down.
        sun.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Lighting.Ambient = new Rgba(0.1f, 0.2f, 0.3f);
        var seen = Skinned("Seen", new Vector3(0, 0, 5));
        // Behind the camera, so it's culled and its skinning must not run.
        var hidden = Skinned("Hidden", new Vector3(0, 0, -5));

        host.Step();

        var frame = RenderFrame.Last!;
        Assert.Equal(frame.Frame, seen.SkinnedFrame);
        // Stays at -1 as long as the mesh hasn't been skinned, whereas the visible one carries the
        // number of this frame.
        Assert.Equal(-1, hidden.SkinnedFrame);
        Assert.Equal(FrameItemKind.SkinnedMesh, frame.Cameras[0].Items.Single().Kind);
        Assert.Same(sun, frame.Light);
        MeshTests.AssertNear(new Vector3(0, -1, 0), frame.LightDirection);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), frame.Ambient);
    }

    [Fact]
    public void LiveParticles_AreOneItemWithTheEmittersSurface()
    {
        using var host = new TestHost();
        Camera("Main");
        var e = new SceneObject("Sparks").Add<ParticleSource>();
        e.Placement.Position = new Vector3(0, 0, 5);
        e.Surface = new Surface(Shaders.Find("Particles/Standard Unlit")!, "spark");

        // Three steps of 0.2 seconds give the emitter time to have live particles; without any
        // there would be no item to find.
        host.StepFrames(3, 0.2f);

        // However many particles are alive, the whole emitter is one item.
        var item = RenderFrame.Last!.Cameras[0].Items.Single();
        Assert.Equal(FrameItemKind.Particles, item.Kind);
        Assert.Same(e.Surface, item.Surface);
        Assert.True(item.IsTransparent);
    }

    [Fact]
    public void Sprite_IsKeptWithItsSizeAsBounds()
    {
        using var host = new TestHost();
        Camera("Main");
        var sprite = new SceneObject("Flag").Add<SpriteDraw>();
        sprite.Size = new Vector2(2, 1);
        sprite.Placement.Position = new Vector3(0, 0, 5);

        host.Step();

        var item = RenderFrame.Last!.Cameras[0].Items.Single();
        // The second argument of the bounds is half the size, so a 2 by 1 sprite reaches 1 and 0.5
        // from its centre and has no depth.
        Assert.Equal((FrameItemKind.Sprite, new Box(new Vector3(0, 0, 5), new Vector3(1, 0.5f, 0))), (item.Kind, item.Bounds));
    }

    [Fact]
    public void KeptFrameLists_FollowMovesAndTextChanges_AndTheLastListStaysAsBuilt()
    {
        using var host = new TestHost();
        Camera("Main");
        var parent = new SceneObject("Parent");
        var child = Box("Child", Vector3.Zero);
        // Without keeping the world position, the child's local position stays zero, so it sits
        // exactly on the parent and follows its moves one for one.
        child.Placement.Reparent(parent.Placement, keepWorld: false);
        parent.Placement.Position = new Vector3(0, 0, 6);
        var label = new SceneObject("Label").Add<TextMeshDraw>();
        label.Text = "Lv 5";
        label.CharacterSize = 0.05f;
        label.Placement.Position = new Vector3(0, 0, 8);

        host.Step();
        var first = RenderFrame.Last!;
        float x = Item(first, "Child").Bounds.Center.X;
        float width = Item(first, "Label").Bounds.Size.X;

        // Only the parent moves; the child's kept bounds have to notice a change further up the
        // tree.
        parent.Placement.Position = new Vector3(1, 0, 6);
        label.Text = "Lv 5 Lv 5";
        host.Step();
        var second = RenderFrame.Last!;

        Assert.Equal(x + 1f, Item(second, "Child").Bounds.Center.X, 4);
        // Twice as much text has to widen the bounds clearly. The factor of 1.5 leaves room for
        // the exact spacing.
        Assert.True(Item(second, "Label").Bounds.Size.X > width * 1.5f);
        // Building the second frame must not write into the first one's items, so the old position
        // is still there.
        Assert.Equal(x, Item(first, "Child").Bounds.Center.X, 4);

        // The third frame is where the first kept list is used again, so bounds or a matrix left
        // over from frame one would show up here.
        parent.Placement.Position = new Vector3(2, 0, 6);
        host.Step();
        Assert.Equal(x + 2f, Item(RenderFrame.Last!, "Child").Bounds.Center.X, 4);
        Assert.Equal(Matrix4x4.CreateTranslation(2, 0, 6), Item(RenderFrame.Last!, "Child").World);
    }

    [Fact]
    public void KeptFrameLists_LetGoOfObjectsAndCamerasNoLongerDrawn()
    {
        using var host = new TestHost();
        Camera("Main");
        Box("Stays", new Vector3(0, 0, 5));
        // The objects are made in a method of their own, so no local variable here keeps them
        // alive during the collection.
        var (box, camera) = DrawnThenDestroyed(host);

        // Both kept lists take turns, so each is built again without the gone ones.
        host.Step();
        host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up what could be freed only after the finalizers had run.
        GC.Collect();

        Assert.False(box.IsAlive, "a kept frame item still holds the destroyed box");
        Assert.False(camera.IsAlive, "a kept camera frame still holds the destroyed camera");
        Assert.Equal(["Stays"], Names(RenderFrame.Last!.Cameras.Single()));
    }

    /// <summary>
    /// Must not be inlined: its locals could otherwise live on in the caller's stack frame and keep
    /// the destroyed objects reachable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Box, WeakReference Camera) DrawnThenDestroyed(TestHost host)
    {
        var box = Box("Gone", new Vector3(0, 0, 6));
        var camera = new SceneObject("Second").Add<ViewCamera>();
        host.Step();
        // Two frames are drawn so that both alternating lists hold the box and the second camera
        // before they are destroyed.
        host.Step();
        Assert.Equal(2, RenderFrame.Last!.Cameras.Count);
        SceneObject.DiscardNow(box.Owner);
        SceneObject.DiscardNow(camera.Owner);
        // Only weak references leave the method, as a strong one would defeat the check. They
        // point at the owning objects, which a held component would also keep alive through its
        // Owner.
        return (new WeakReference(box.Owner), new WeakReference(camera.Owner));
    }

    /// <summary>
    /// Fails if the frame has more than one camera or if the name isn't unique among the items.
    /// </summary>
    private static FrameItem Item(RenderFrame frame, string name) => frame.Cameras.Single().Items.Single(i => i.Object.Name == name);

    private static ViewCamera Camera(string name)
    {
        var camera = new SceneObject(name).Add<ViewCamera>();
        camera.Owner.Tag = ViewCamera.MainTag;
        return camera;
    }

    /// <summary>
    /// Places a cube mesh on a new object. A null surface leaves the draw without one, and the
    /// ordering test counts such boxes as opaque.
    /// </summary>
    private static MeshDraw Box(string name, Vector3 at, Surface? surface = null)
    {
        var draw = new SceneObject(name).Add<MeshDraw>();
        draw.Mesh = MeshTests.Cube();
        draw.Placement.Position = at;
        draw.Surface = surface;
        return draw;
    }

    /// <summary>
    /// Builds the smallest skinned mesh that works: the joint and weight arrays have one entry for
    /// each of the cube's eight corners, and each corner has its full weight on the first joint.
    /// </summary>
    private static SkinnedMeshDraw Skinned(string name, Vector3 at)
    {
        var draw = new SceneObject(name).Add<SkinnedMeshDraw>();
        var cube = MeshTests.Cube();
        draw.Mesh = new Mesh(name, cube.Positions, cube.Indices)
        {
            Joints = new Joints4[8],
            Weights = Enumerable.Repeat(Vector4.UnitX, 8).ToArray(),
        };
        draw.Placement.Position = at;
        // The object's own placement is the only bone, and with an identity bind pose the mesh
        // keeps its plain shape.
        draw.Bones = [draw.Placement];
        draw.BindPoses = [Matrix4x4.Identity];
        return draw;
    }

    private static T Flat<T>(string name, Vector3 at, int order, Surface? surface)
        where T : DrawComponent
    {
        var draw = new SceneObject(name).Add<T>();
        draw.Placement.Position = at;
        draw.SortOrder = order;
        draw.Surface = surface;
        // Only a sprite needs a size set by hand; a text mesh gets its extent from its text, which
        // the caller sets afterwards.
        if (draw is SpriteDraw sprite)
        {
            sprite.Size = Vector2.One;
        }

        return draw;
    }

    /// <summary>
    /// Keeps the draw order, so comparing the names also checks the sorting.
    /// </summary>
    private static string[] Names(CameraFrame frame) => [.. frame.Items.Select(i => i.Object.Name)];
}
