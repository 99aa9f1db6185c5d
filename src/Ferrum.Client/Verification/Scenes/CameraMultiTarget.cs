using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// A camera that keeps a set of objects in frame: each frame it looks along its own forward direction at the
/// centre of their bounds and moves back (or, orthographic, sets its size) until the bounds fit with a margin.
/// </summary>
/// <remarks>Main thread only; runs late in the frame so this frame's moves of the targets count.</remarks>
[RequiresComponent(typeof(ViewCamera))]
public sealed class CameraMultiTarget : Component
{
    private readonly List<SceneObject> targets = [];

    /// <summary>Share of the bounds added on every side.</summary>
    public float margin = 0.1f;

    /// <summary>The nearest the camera comes to the bounds' centre.</summary>
    public float minDistance = 1f;

    /// <summary>Distance of an orthographic camera from the bounds' centre.</summary>
    public float orthographicDistance = 20f;

    /// <summary>The objects kept in frame.</summary>
    public IReadOnlyList<SceneObject> Targets => targets;

    /// <summary>Replaces the objects kept in frame; missing entries are left out.</summary>
    public void SetTargets(SceneObject?[]? objects)
    {
        targets.Clear();
        foreach (var o in objects ?? [])
        {
            if (o is not null && !targets.Contains(o))
            {
                targets.Add(o);
            }
        }
    }

    /// <summary>The box around every live target's drawings and colliders (its position when it has neither); null without a live target.</summary>
    public Box? TargetBounds()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var target in targets)
        {
            if (!SceneObject.IsAlive(target) || !target.IsActiveInTree)
            {
                continue;
            }

            bool any = false;
            foreach (var shape in target.FindAllInChildren<CollisionShape>())
            {
                Grow(shape.Bounds, ref min, ref max);
                any = true;
            }

            foreach (var draw in target.FindAllInChildren<DrawComponent>())
            {
                Grow(draw.Bounds, ref min, ref max);
                any = true;
            }

            if (!any)
            {
                Grow(new Box(target.Placement.Position, Vector3.Zero), ref min, ref max);
            }
        }

        return min.X > max.X ? null : new Box((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (Owner.Get<ViewCamera>() is not { } camera || TargetBounds() is not { } bounds)
        {
            return;
        }

        var rotation = Placement.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float grow = 1f + margin;
        float aspect = camera.Aspect > 0f ? camera.Aspect : 1f;
        if (camera.Orthographic)
        {
            float halfWidth = 0f, halfHeight = 0f;
            foreach (var corner in Corners(bounds))
            {
                halfWidth = MathF.Max(halfWidth, MathF.Abs(Vector3.Dot(corner, right)));
                halfHeight = MathF.Max(halfHeight, MathF.Abs(Vector3.Dot(corner, up)));
            }

            camera.OrthoSize = MathF.Max(MathF.Max(halfHeight, halfWidth / aspect) * grow, 0.01f);
            Placement.Position = bounds.Center - (forward * orthographicDistance);
            return;
        }

        // The distance at which every corner, widened by the margin, lies inside both half-angles of the view.
        float tanV = MathF.Tan(camera.VerticalFov * MathF.PI / 360f);
        float tanH = tanV * aspect;
        float distance = minDistance;
        foreach (var corner in Corners(bounds))
        {
            float x = MathF.Abs(Vector3.Dot(corner, right)) * grow;
            float y = MathF.Abs(Vector3.Dot(corner, up)) * grow;
            float z = Vector3.Dot(corner, forward);
            distance = MathF.Max(distance, MathF.Max((x / tanH) - z, (y / tanV) - z));
            distance = MathF.Max(distance, camera.Near - z);
        }

        Placement.Position = bounds.Center - (forward * distance);
    }

    private static void Grow(Box box, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, box.Min);
        max = Vector3.Max(max, box.Max);
    }

    // The eight corners relative to the centre.
    private static IEnumerable<Vector3> Corners(Box box)
    {
        var e = box.Extents;
        for (int i = 0; i < 8; i++)
        {
            yield return new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
        }
    }
}
