/*
 * Turns the render world into lists of items to draw, one list per camera plus one for overlay
 * canvases. Build picks the light, sorts the canvases, then calls ForCamera for each usable camera
 * and appends that camera's canvases to the list it returns. ForCamera tests draws and emitters
 * against a ViewVolume, has AddDraw split the surviving draws into one item per submesh, and sorts
 * the result with DrawOrder. With a RenderFrame as store, items and camera frames come from it;
 * without one, ForCamera allocates them. Apart from the lists in that store, the only state kept
 * between calls is the stamp counter.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Runtime.Rendering;

/// <summary>Builds a host's <see cref="RenderFrame"/>: culls each camera's renderers against its view volume and sorts what it keeps.</summary>
internal static class FrameBuilder
{
    /// <summary>
    /// Raised once per ForCamera call, so the WorldMatrixAt calls of one camera pass share a value
    /// and a later pass brings a new one.
    /// </summary>
    private static long stamp;

    /// <summary>
    /// Compares by transparency, then queue, then sorting order and depth as the kinds require, and
    /// last by sequence.
    /// </summary>
    private static readonly Comparison<FrameItem> DrawOrder = static (a, b) =>
    {
        bool at = a.IsTransparent, bt = b.IsTransparent;
        if (at != bt)
        {
            // Opaque items go first whatever their queue, so transparent ones blend over a
            // finished background.
            return at ? 1 : -1;
        }

        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }

        // Sprites and texts layer by their sorting order at any queue, so labels stand over what they label.
        if (at || (IsFlat(a) && IsFlat(b)))
        {
            // Reached by two transparent items of any kind, or by two flat opaque ones. Sorting
            // order outranks depth here: a label with order 1 draws after a sprite with order 0
            // even when the label is farther away.
            c = a.SortOrder.CompareTo(b.SortOrder);
            if (c != 0)
            {
                return c;
            }

            // The operands are swapped to put the farthest first, since blending needs what lies
            // behind to be drawn already.
            c = b.Depth.CompareTo(a.Depth);
        }
        else
        {
            // Nearest first for opaque items, so the depth test can reject hidden pixels behind
            // them.
            c = a.Depth.CompareTo(b.Depth);
        }

        // List.Sort does not keep equal items in place, so the sequence settles ties between
        // different components and stops them swapping from frame to frame.
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private static bool IsFlat(FrameItem item) => item.Kind is FrameItemKind.Sprite or FrameItemKind.Text;

    /// <summary>Builds into <paramref name="result"/>, reusing the items and camera frames it kept from the frame before last.</summary>
    public static RenderFrame Build(RenderWorld world, long frame, IReadOnlyList<ViewCamera> ordered, IReadOnlyList<UiCanvas> canvases, RenderFrame? result = null)
    {
        LightSource? light = null;
        var lights = world.Lights;
        // The first match wins, so the order of world.Lights decides between several directional
        // lights.
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Enabled && l.Owner.IsActiveInTree && l.Kind == LightKind.Directional)
            {
                light = l;
                break;
            }
        }

        result ??= new RenderFrame(frame);
        result.Restart(frame);
        result.Light = light;
        // Without a directional light the direction is the zero vector, so it must not be
        // normalised unchecked.
        result.LightDirection = light?.Placement.Forward ?? Vector3.Zero;
        result.Ambient = world.Ambient;

        // Canvases enlist as they are enabled; a layer shown again must not draw over the layers sorted above it.
        canvases = InSortOrder(canvases, result.SortedCanvases);

        // Cameras drawing into a target come first, so the screen cameras can show what they drew.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < ordered.Count; k++)
            {
                var camera = ordered[k];
                // Pass 0 takes only cameras with a target and pass 1 only those without. Within a
                // pass the cameras keep the order they were given in.
                if ((camera.Target is not null) != (pass == 0))
                {
                    continue;
                }

                if (!SceneObject.IsAlive(camera) || !camera.Enabled || !camera.Owner.IsActiveInTree || camera.Target is { IsReleased: true })
                {
                    continue;
                }

                var cf = ForCamera(world, camera, frame, result);
                for (int c = 0; c < canvases.Count; c++)
                {
                    var canvas = canvases[c];
                    // A canvas that names no camera belongs to the main one. Canvases nested in an
                    // outer canvas get no item of their own.
                    if (canvas.Mode != CanvasMode.Overlay && canvas.Outer is null && Usable(canvas) && (canvas.Camera ?? ViewCamera.Main) == camera)
                    {
                        // Appended after ForCamera has sorted, so canvases follow all scene items
                        // and keep the order InSortOrder gave them. Sorting the list again would
                        // lose that.
                        cf.Items.Add(CanvasItem(result, canvas, cf.Viewport));
                    }
                }

                result.Cameras.Add(cf);
            }
        }

        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.Mode == CanvasMode.Overlay && canvas.Outer is null && Usable(canvas))
            {
                // Overlay canvases cover the whole screen and are built once per frame,
                // independent of any camera.
                var (w, h) = (world.ScreenWidth, world.ScreenHeight);
                result.Overlay.Add(CanvasItem(result, canvas, new Rect(0, 0, w, h)));
            }
        }

        // Must stay after the last item and camera frame have been taken from the store.
        result.ReleaseUnused();
        return result;
    }

    // A stable insertion sort into a kept list, by sorting layer then order: no allocation in a steady frame.
    private static List<UiCanvas> InSortOrder(IReadOnlyList<UiCanvas> canvases, List<UiCanvas> sorted)
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            int layer = UiSortLayers.IndexOf(canvas.SortLayer);
            int at = sorted.Count;
            // The strict comparison stops at an equal canvas, so equals keep their incoming order.
            // With orders 0, 2, 1 in one layer, the third starts at 2, steps past the 2 to index
            // 1, and gives 0, 1, 2.
            while (at > 0 && Before(layer, canvas.SortOrder, sorted[at - 1]))
            {
                at--;
            }

            sorted.Insert(at, canvas);
        }

        return sorted;

        static bool Before(int layer, int order, UiCanvas other)
        {
            int otherLayer = UiSortLayers.IndexOf(other.SortLayer);
            return layer < otherLayer || (layer == otherLayer && order < other.SortOrder);
        }
    }

    private static bool Usable(Component c) => SceneObject.IsAlive(c) && c.Enabled && c.Owner.IsActiveInTree;

    private static FrameItem CanvasItem(RenderFrame store, UiCanvas canvas, Rect screen)
    {
        var item = store.NewItem(canvas.Owner, FrameItemKind.Canvas);
        item.Canvas = canvas.BuildDrawList();
        item.Screen = screen;
        item.Layer = canvas.Owner.Layer;
        item.Queue = int.MaxValue;
        return item;
    }

    private static FrameItem NewItem(RenderFrame? store, SceneObject owner, FrameItemKind kind) =>
        store is null ? new FrameItem(owner, kind) : store.NewItem(owner, kind);

    /// <summary>One camera's items in draw order; with a <paramref name="store"/>, its kept items and camera frames are used first.</summary>
    public static CameraFrame ForCamera(RenderWorld world, ViewCamera camera, long frame, RenderFrame? store = null)
    {
        var position = camera.Placement.Position;
        var rotation = camera.Placement.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // In this left-handed view, Z grows away from the camera; Depth and Meets both rely on
        // that.
        var view = Matrix4x4.CreateLookToLeftHanded(position, forward, up);
        // OrthoSize is half the visible height: size 5 with aspect 2 shows an area 20 wide and 10
        // high.
        var projection = camera.Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(2f * camera.OrthoSize * camera.Aspect, 2f * camera.OrthoSize, camera.Near, camera.Far)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(camera.VerticalFov * MathF.PI / 180f, camera.Aspect, camera.Near, camera.Far);
        var cf = store is null ? new CameraFrame(camera) : store.NewCamera(camera);
        cf.View = view;
        cf.Projection = projection;
        cf.Viewport = camera.PixelArea;
        cf.Clear = camera.Clear;
        cf.ClearColour = camera.ClearColour;
        cf.Target = camera.Target;
        var volume = new ViewVolume(view, camera);
        var proj = camera.Projection();
        int mask = camera.LayerMask;
        var draws = world.Draws;
        long at = Interlocked.Increment(ref stamp);
        for (int i = 0; i < draws.Count; i++)
        {
            var draw = draws[i];
            if (!Keeps(draw, mask))
            {
                continue;
            }

            bool skinnedDraw = draw is SkinnedMeshDraw;
            // Skinned draws use their bounds as they stand, with an identity matrix; other draws
            // have theirs computed from the placement's world matrix.
            var placed = skinnedDraw ? Matrix4x4.Identity : draw.Owner.Placement.WorldMatrixAt(at);
            var bounds = skinnedDraw ? draw.Bounds : draw.BoundsIn(placed);
            if (!volume.Meets(bounds))
            {
                continue;
            }

            // Skinning waits until the draw has passed the volume test, and is skipped when the
            // mesh already carries this frame's number. The bounds it returns replace the tested
            // ones for depth and screen area, without a second test.
            if (draw is SkinnedMeshDraw skinned && skinned.Mesh is not null && skinned.SkinnedFrame != frame)
            {
                bounds = skinned.Skin(frame);
            }

            AddDraw(store, cf.Items, draw, placed, bounds, i, volume, proj);
        }

        var emitters = world.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (!Keeps(emitter, mask) || emitter.LiveCount == 0)
            {
                continue;
            }

            var bounds = emitter.Bounds;
            if (volume.Meets(bounds))
            {
                var surface = emitter.Surface;
                var item = NewItem(store, emitter.Owner, FrameItemKind.Particles);
                item.Particles = emitter;
                item.Surface = surface;
                item.Layer = emitter.Owner.Layer;
                item.Bounds = bounds;
                item.Screen = ScreenRect(bounds, proj);
                item.Depth = volume.Depth(bounds.Center);
                item.Queue = surface?.Queue ?? 3000;
                // Numbered on from the draws, so on a full tie an emitter comes after them.
                item.Sequence = draws.Count + i;
                cf.Items.Add(item);
            }
        }

        cf.Items.Sort(DrawOrder);
        return cf;
    }

    /// <summary>
    /// The layer is a bit index: an object on layer 3 needs bit 8 set in the mask.
    /// </summary>
    private static bool Keeps(Component c, int mask) =>
        SceneObject.IsAlive(c) && c.Enabled && c.Owner.IsActiveInTree && (mask & (1 << c.Owner.Layer)) != 0;

    /// <summary>
    /// Adds one item per submesh, all sharing the draw's bounds, depth and sequence.
    /// </summary>
    private static void AddDraw(RenderFrame? store, List<FrameItem> items, DrawComponent draw, in Matrix4x4 placed, Box bounds, int sequence, in ViewVolume volume, in CameraProjection proj)
    {
        var owner = draw.Owner;
        var screen = ScreenRect(bounds, proj);
        float depth = volume.Depth(bounds.Center);
        var (kind, mesh, world) = draw switch
        {
            MeshDraw m => (FrameItemKind.Mesh, m.Mesh, placed),
            SkinnedMeshDraw s => (FrameItemKind.SkinnedMesh, s.Mesh, Matrix4x4.Identity),
            SpriteDraw => (FrameItemKind.Sprite, null, placed),
            _ => (FrameItemKind.Text, (Mesh?)null, placed),
        };
        int slots = mesh?.Submeshes.Length ?? 1;
        // The "or" belongs to the pattern, so this reads as no mesh and either mesh kind. Sprites
        // and texts have no mesh and go on with a single slot.
        if (mesh is null && kind is FrameItemKind.Mesh or FrameItemKind.SkinnedMesh)
        {
            return;
        }

        int count = draw.SlotCount;
        for (int s = 0; s < slots; s++)
        {
            // Submeshes beyond the last slot reuse it: three submeshes with two slots take 0, 1,
            // 1. With no slots the item is still added, with a null surface.
            var surface = count == 0 ? null : draw.SlotSurface(Math.Min(s, count - 1));
            if (surface is { IsDiscarded: true })
            {
                continue;
            }

            // Without a surface, meshes fall to 2000 and sprites and texts to 3000, so at equal
            // transparency the meshes draw first.
            int queue = surface?.Queue ?? (kind is FrameItemKind.Sprite or FrameItemKind.Text ? 3000 : 2000);
            var item = NewItem(store, owner, kind);
            item.World = world;
            item.Mesh = mesh;
            item.Submesh = s;
            item.Surface = surface;
            item.Layer = owner.Layer;
            item.Bounds = bounds;
            item.Screen = screen;
            item.Depth = depth;
            item.Draw = draw;
            item.CastsShadows = draw.CastsShadows;
            item.ReceivesShadows = draw.ReceivesShadows;
            item.Queue = queue;
            item.Sequence = sequence;
            item.SortOrder = draw.SortOrder;
            items.Add(item);
        }
    }

    /// <summary>The rectangle around the eight corners of <paramref name="box"/> on the camera's target.</summary>
    internal static Rect ScreenRect(Box box, in CameraProjection proj)
    {
        // Starting from opposite infinities lets the first corner set both limits.
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var c = box.Center;
        var e = box.Extents;
        for (int i = 0; i < 8; i++)
        {
            var p = proj.WorldToScreen(Corner(c, e, i));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>Corner <paramref name="i"/> (0 to 7) of the box around <paramref name="c"/> with extents <paramref name="e"/>.</summary>
    private static Vector3 Corner(Vector3 c, Vector3 e, int i) =>
        c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);

    /// <summary>A camera's view volume in its own space: each box corner goes through the view matrix and meets the six planes.</summary>
    private readonly struct ViewVolume
    {
        private readonly Matrix4x4 view;
        private readonly float halfWidth, halfHeight, near, far;
        private readonly bool orthographic;

        public ViewVolume(Matrix4x4 view, ViewCamera camera)
        {
            this.view = view;
            orthographic = camera.Orthographic;
            // Dividing by 360 halves the angle as it turns degrees into radians. In perspective
            // this is the half height at distance 1: 90 degrees gives tan 45°, which is 1.
            halfHeight = orthographic ? camera.OrthoSize : MathF.Tan(camera.VerticalFov * MathF.PI / 360f);
            halfWidth = halfHeight * camera.Aspect;
            near = camera.Near;
            far = camera.Far;
        }

        public float Depth(Vector3 point) => Vector3.Transform(point, view).Z;

        /// <summary>False only when every corner lies outside one plane.</summary>
        public bool Meets(Box box)
        {
            var c = box.Center;
            var e = box.Extents;
            int left = 0, right = 0, bottom = 0, top = 0, front = 0, back = 0;
            for (int i = 0; i < 8; i++)
            {
                var v = Vector3.Transform(Corner(c, e, i), view);
                // A perspective volume widens with distance. With a half width of 1, a corner at Z
                // 10 is outside on the left when its X is below -10.
                float w = orthographic ? halfWidth : halfWidth * v.Z;
                float h = orthographic ? halfHeight : halfHeight * v.Z;
                left += v.X < -w ? 1 : 0;
                right += v.X > w ? 1 : 0;
                bottom += v.Y < -h ? 1 : 0;
                top += v.Y > h ? 1 : 0;
                front += v.Z < near ? 1 : 0;
                back += v.Z > far ? 1 : 0;
            }

            // Eight corners outside one plane prove the whole box is outside. A box whose corners
            // fail different planes is kept even if none of it shows, which costs a draw but loses
            // nothing visible.
            return left < 8 && right < 8 && bottom < 8 && top < 8 && front < 8 && back < 8;
        }
    }
}
