using System.Numerics;
using System.Text;
using Ferrum.Runtime.Diagnostics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>
/// Object paths, the camera that renders an object, moving points between cameras, in-camera tests, the screen box
/// of an object's colliders, and fitting an object inside a camera's picture.
/// </summary>
/// <remarks>
/// Main thread only; scripts call these by name. A screen-point code is (x, y) with −1 before the area, 0 inside and
/// 1 past it on each axis; the area's upper edges count as past it.
/// </remarks>
public static class UIHelperFunction
{
    /// <summary>"/" and the object's name, preceded by each ancestor's, root first ("/Root/Child/Leaf").</summary>
    public static string GetSceneItemPath(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var names = new List<string>();
        for (var p = obj.Placement; p is not null; p = p.Parent)
        {
            names.Add(p.Owner.Name);
        }

        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append('/').Append(names[i]);
        }

        return path.ToString();
    }

    /// <summary>The nearest camera on the object or an ancestor that sees its layer; else the first such camera anywhere; else null.</summary>
    public static ViewCamera? getRenderingCamera(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int layer = obj.Layer;
        for (var p = obj.Placement; p is not null; p = p.Parent)
        {
            foreach (var camera in p.Owner.GetAll<ViewCamera>())
            {
                if (Layers.InMask(camera.LayerMask, layer))
                {
                    return camera;
                }
            }
        }

        foreach (var camera in ViewCamera.All)
        {
            if (Layers.InMask(camera.LayerMask, layer))
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>
    /// The world point that <paramref name="destCamera"/> shows where <paramref name="srcCamera"/> shows
    /// <paramref name="srcPosition"/>, at the source depth or, with <paramref name="isModZ"/>, at the point's depth
    /// for the destination camera; the input when either camera is missing.
    /// </summary>
    public static Vector3 ConvertPositionFromCameraToCamera(Vector3 srcPosition, ViewCamera? srcCamera, ViewCamera? destCamera, bool isModZ)
    {
        if (srcCamera is null || destCamera is null)
        {
            return srcPosition;
        }

        var s = srcCamera.WorldToScreen(srcPosition);
        float depth = isModZ ? destCamera.WorldToScreen(srcPosition).Z : s.Z;
        return destCamera.ScreenToWorld(new Vector3(s.X, s.Y, depth));
    }

    /// <summary>The code of <paramref name="screenPoint"/> against <paramref name="pixelArea"/>.</summary>
    public static Vector2 IsScreenPointInCamera(Vector3 screenPoint, Rect pixelArea) =>
        new(Code(screenPoint.X, pixelArea.X, pixelArea.X + pixelArea.Width), Code(screenPoint.Y, pixelArea.Y, pixelArea.Y + pixelArea.Height));

    /// <summary>The code of <paramref name="screenPoint"/> against the camera's pixel area.</summary>
    public static Vector2 IsScreenPointInCamera(Vector3 screenPoint, ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return IsScreenPointInCamera(screenPoint, camera.PixelArea);
    }

    /// <summary>The code of the world point on the camera's screen, against its pixel area.</summary>
    public static Vector2 IsWorldPointInCamera(Vector3 worldPoint, ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return IsScreenPointInCamera(camera.WorldToScreen(worldPoint), camera.PixelArea);
    }

    /// <summary>The code of the world point on the camera's screen, against <paramref name="pixelArea"/>.</summary>
    public static Vector2 IsWorldPointInCamera(Vector3 worldPoint, ViewCamera camera, Rect pixelArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return IsScreenPointInCamera(camera.WorldToScreen(worldPoint), pixelArea);
    }

    /// <summary>Whether <paramref name="worldPoint"/> is behind the camera, against the ray through the view's centre.</summary>
    public static bool isWorldPointOppositingCam(Vector3 worldPoint, ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ViewportRay(0.5f, 0.5f);
        return Vector3.Dot(ray.Direction, worldPoint - camera.Placement.Position) < 0f;
    }

    /// <summary>The world box around every enabled collision shape on <paramref name="transform"/> or below it; all zero without one.</summary>
    public static Box getCollidersWorldBounds(Placement transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Box? all = null;
        foreach (var shape in transform.Owner.FindAllInChildren<CollisionShape>())
        {
            if (!shape.Enabled || !shape.Owner.IsActiveInTree)
            {
                continue;
            }

            var box = shape.Bounds;
            all = all is { } a ? a.Grow(box) : new Box(box.Center, Vector3.Zero).Grow(box);
        }

        return all ?? default;
    }

    /// <summary>The corners of <paramref name="bounds"/>, x slowest and z fastest, min before max.</summary>
    public static List<Vector3> GetBoundsCorner(Box bounds)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        BoundsCorners(bounds, corners);
        return [.. corners];
    }

    /// <summary>Writes the corners of <see cref="GetBoundsCorner"/> into <paramref name="corners"/> (8 long), for callers that keep none.</summary>
    internal static void BoundsCorners(Box bounds, Span<Vector3> corners)
    {
        var lo = bounds.Min;
        var hi = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 4) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 1) == 0 ? lo.Z : hi.Z);
        }
    }

    /// <summary>The screen box (x, y pixels, z depth) around the corners of the colliders' world box.</summary>
    public static Box GetPixelBounds(Placement w, ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Span<Vector3> corners = stackalloc Vector3[8];
        BoundsCorners(getCollidersWorldBounds(w), corners);
        var box = new Box(camera.WorldToScreen(corners[0]), Vector3.Zero);
        for (int i = 1; i < corners.Length; i++)
        {
            box = box.Grow(camera.WorldToScreen(corners[i]));
        }

        return box;
    }

    /// <summary>The screen rectangle of <see cref="GetPixelBounds"/>.</summary>
    public static Rect GetPixelArea(Placement w, ViewCamera camera)
    {
        var b = GetPixelBounds(w, camera);
        return new Rect(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y);
    }

    /// <summary>
    /// Whether any part of <paramref name="bounds"/> shows in <paramref name="pixelArea"/>: a corner inside, two
    /// corners on opposite sides of the area's column or row, or corners around the area on both axes.
    /// Corners behind the camera are left out.
    /// </summary>
    public static bool IsBoundsInCamera(Box bounds, ViewCamera camera, Rect pixelArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Span<Vector2> kept = stackalloc Vector2[8];
        int count = 0;
        float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
        Span<Vector3> corners = stackalloc Vector3[8];
        BoundsCorners(bounds, corners);
        foreach (var corner in corners)
        {
            if (isWorldPointOppositingCam(corner, camera))
            {
                continue;
            }

            var r = IsWorldPointInCamera(corner, camera, pixelArea);
            if (r == Vector2.Zero || Crosses(kept[..count], r))
            {
                DrawAids.Line(camera.Placement.Position, corner, new Rgba(1f, 0f, 0f), 2f);
                return true;
            }

            kept[count++] = r;
            minX = Math.Min(minX, r.X);
            maxX = Math.Max(maxX, r.X);
            minY = Math.Min(minY, r.Y);
            maxY = Math.Max(maxY, r.Y);
        }

        bool inside = count > 0 && minX + maxX == 0f && minY + maxY == 0f;
        if (inside)
        {
            DrawAids.Line(camera.Placement.Position, bounds.Center, new Rgba(1f, 0f, 0f), 2f);
        }

        return inside;
    }

    /// <summary>Per axis (boundP − CenP) ÷ (tarP − CenP), and 1 where tarP − CenP is 0.</summary>
    public static Vector3 findVectorScale(Vector3 tarP, Vector3 boundP, Vector3 CenP)
    {
        var t = tarP - CenP;
        var b = boundP - CenP;
        return new Vector3(t.X == 0f ? 1f : b.X / t.X, t.Y == 0f ? 1f : b.Y / t.Y, t.Z == 0f ? 1f : b.Z / t.Z);
    }

    /// <summary>How far <paramref name="pixArea"/> overflows <paramref name="bound"/>: min holds the left and bottom overflow (≤ 0), max the right and top (≥ 0).</summary>
    public static Box getOutBoundArea(Box pixArea, Rect bound)
    {
        var box = default(Box);
        if (pixArea.Min.X < bound.X)
        {
            box = box.Grow(new Vector3(pixArea.Min.X - bound.X, 0f, 0f));
        }

        if (pixArea.Max.X > bound.X + bound.Width)
        {
            box = box.Grow(new Vector3(pixArea.Max.X - (bound.X + bound.Width), 0f, 0f));
        }

        if (pixArea.Min.Y < bound.Y)
        {
            box = box.Grow(new Vector3(0f, pixArea.Min.Y - bound.Y, 0f));
        }

        if (pixArea.Max.Y > bound.Y + bound.Height)
        {
            box = box.Grow(new Vector3(0f, pixArea.Max.Y - (bound.Y + bound.Height), 0f));
        }

        return box;
    }

    /// <summary>The overflow of the object's pixel box against <paramref name="bound"/>.</summary>
    public static Box getOutBoundArea(Placement transform, ViewCamera camera, Rect bound) => getOutBoundArea(GetPixelBounds(transform, camera), bound);

    /// <summary>The world position that shifts the object's pixel box back inside <paramref name="bound"/>; half the shift on an axis where the box is bigger.</summary>
    public static Vector3 getBoundsPositionByBound(Placement go, ViewCamera cam, Rect bound)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(cam);
        var p = GetPixelBounds(go, cam);
        var o = getOutBoundArea(p, bound);
        var d = new Vector3(-o.Min.X - o.Max.X, -o.Min.Y - o.Max.Y, 0f);
        if (d.Length() == 0f)
        {
            return go.Position;
        }

        if (p.Size.X > bound.Width)
        {
            d.X *= 0.5f;
        }

        if (p.Size.Y > bound.Height)
        {
            d.Y *= 0.5f;
        }

        return cam.ScreenToWorld(cam.WorldToScreen(go.Position) + d);
    }

    /// <summary>The scale factors that bring the overflowing sides of the object's pixel box back to <paramref name="bound"/>.</summary>
    public static Vector3 ShinkTransformWithInBound(Placement go, ViewCamera cam, Rect bound)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(cam);
        var s = Vector3.One;
        var p = GetPixelBounds(go, cam);
        var o = getOutBoundArea(p, bound);
        var c = p.Center;
        Vector3 Local(Vector3 screen) => go.WorldToLocal(cam.ScreenToWorld(screen));
        var cen = Local(c);
        float xMax = bound.X + bound.Width, yMax = bound.Y + bound.Height;
        if (o.Min.X < 0f || p.Size.X > bound.Width)
        {
            s *= findVectorScale(Local(new Vector3(bound.X + o.Min.X, c.Y, c.Z)), Local(new Vector3(bound.X, c.Y, c.Z)), cen);
        }
        else if (o.Max.X > 0f)
        {
            s *= findVectorScale(Local(new Vector3(xMax + o.Max.X, c.Y, c.Z)), Local(new Vector3(xMax, c.Y, c.Z)), cen);
        }

        if (o.Min.Y < 0f || p.Size.Y > bound.Height)
        {
            s *= findVectorScale(Local(new Vector3(c.X, bound.Y + o.Min.Y, c.Z)), Local(new Vector3(c.X, bound.Y, c.Z)), cen);
        }
        else if (o.Max.Y > 0f)
        {
            s *= findVectorScale(Local(new Vector3(c.X, yMax + o.Max.Y, c.Z)), Local(new Vector3(c.X, yMax, c.Z)), cen);
        }

        return s;
    }

    /// <summary>Moves the object back inside the camera's picture, then shrinks it by what still overflows.</summary>
    public static void AutoMoveInCamera(Placement transform, ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(camera);
        var area = camera.PixelArea;
        transform.Position = getBoundsPositionByBound(transform, camera, area);
        transform.LocalScale *= ShinkTransformWithInBound(transform, camera, area);
    }

    private static float Code(float v, float lo, float hi) => v >= hi ? 1f : v < lo ? -1f : 0f;

    // Two corners on opposite sides of the area's column (or row) mean the box spans the area there.
    private static bool Crosses(ReadOnlySpan<Vector2> kept, Vector2 r)
    {
        foreach (var k in kept)
        {
            if ((r.X == 0f && k.X == 0f && k.Y * r.Y == -1f) || (r.Y == 0f && k.Y == 0f && k.X * r.X == -1f))
            {
                return true;
            }
        }

        return false;
    }
}
