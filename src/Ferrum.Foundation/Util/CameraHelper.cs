using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Frames a camera so that a set of targets with extents fits its view. A target is a pair of its
/// centre and its half-size along each axis.
/// </summary>
/// <remarks>
/// Works in the camera's frame: targets are turned so that the camera looks along +z, projected onto a
/// plane beyond the farthest of them, and the camera is backed off until both edges fit.
/// </remarks>
public static class CameraHelper
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>How far beyond the farthest target the projection plane lies.</summary>
    private const float PlaneBeyondTargets = 3f;

    /// <summary>The axis of a projection.</summary>
    public enum ProjectionEdgeHits
    {
        /// <summary>Along y, with the vertical field of view.</summary>
        TOP_BOTTOM = 0,

        /// <summary>Along x, with the horizontal field of view.</summary>
        LEFT_RIGHT = 1,
    }

    /// <summary>
    /// The pose looking along <paramref name="viewDir"/> from which every target fits a view of
    /// <paramref name="fieldOfView"/> vertical degrees and <paramref name="aspect"/>, with the
    /// <paramref name="padding"/> rectangle's edges added around the projected hits, no nearer than
    /// <paramref name="p_minDist"/> to the projection plane, that distance times <paramref name="p_distMultiply"/>.
    /// </summary>
    /// <remarks>An empty target list logs an error and answers the origin with no rotation.</remarks>
    public static PositionAndRotation TargetPositionAndRotation(IReadOnlyList<Pair<Vector3, Vector3>> targets, float fieldOfView, float aspect, Vector3 viewDir, Rect padding, float p_minDist, float p_distMultiply)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Count == 0)
        {
            Log.Error("TargetPositionAndRotation: no target to frame");
            return new PositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        float halfVertical = fieldOfView * DegreesToRadians * 0.5f;
        float halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);

        var rotation = Rotations.Facing(viewDir, Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        var local = new List<Pair<Vector3, Vector3>>(targets.Count);
        float farthest = float.NegativeInfinity;
        foreach (var target in targets)
        {
            var position = Rotations.Rotate(inverse, target.Key);
            local.Add(new Pair<Vector3, Vector3>(position, Rotations.Rotate(inverse, target.Value)));
            farthest = MathF.Max(farthest, position.Z);
        }

        float planeZ = farthest + PlaneBeyondTargets;
        var leftRight = ViewProjectionEdgeHits(local, ProjectionEdgeHits.LEFT_RIGHT, planeZ, halfHorizontal)
            .AddPadding(padding.X + padding.Width, padding.X);
        var topBottom = ViewProjectionEdgeHits(local, ProjectionEdgeHits.TOP_BOTTOM, planeZ, halfVertical)
            .AddPadding(padding.Y + padding.Height, padding.Y);

        float required = MathF.Max(
            RequiredCameraPerpedicularDistanceFromProjectionPlane(topBottom, halfVertical),
            RequiredCameraPerpedicularDistanceFromProjectionPlane(leftRight, halfHorizontal));
        var cameraLocal = new Vector3(
            (leftRight.Max + leftRight.Min) * 0.5f,
            (topBottom.Max + topBottom.Min) * 0.5f,
            planeZ - (MathF.Max(p_minDist, required) * p_distMultiply));

        return new PositionAndRotation(Rotations.Rotate(rotation, cameraLocal), rotation);
    }

    /// <summary>
    /// The extreme hits of all <paramref name="targets"/> (already in the camera's frame) on the plane at
    /// <paramref name="projectionPlaneZ"/> along <paramref name="edge"/>, for a half view angle of <paramref name="halfAngle"/> radians.
    /// </summary>
    public static ProjectionHits ViewProjectionEdgeHits(IReadOnlyList<Pair<Vector3, Vector3>> targets, ProjectionEdgeHits edge, float projectionPlaneZ, float halfAngle)
    {
        ArgumentNullException.ThrowIfNull(targets);
        float max = float.NegativeInfinity;
        float min = float.PositiveInfinity;
        foreach (var target in targets)
        {
            var hits = TargetProjectionHits(target, edge, projectionPlaneZ, halfAngle);
            max = MathF.Max(max, hits.Max);
            min = MathF.Min(min, hits.Min);
        }

        return new ProjectionHits(max, min);
    }

    /// <summary>
    /// The two hits of one target (in the camera's frame) on the plane at <paramref name="projectionPlaneZ"/>:
    /// its coordinate along <paramref name="edge"/> widened by the view cone's spread at its depth and by its extent.
    /// </summary>
    public static ProjectionHits TargetProjectionHits(Pair<Vector3, Vector3> target, ProjectionEdgeHits edge, float projectionPlaneZ, float halfAngle)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (position, extent) = (target.Key, target.Value);
        float spread = (projectionPlaneZ - position.Z) * MathF.Tan(halfAngle);
        float along = edge == ProjectionEdgeHits.LEFT_RIGHT ? position.X : position.Y;
        float size = edge == ProjectionEdgeHits.LEFT_RIGHT ? extent.X : extent.Y;
        float a = along + spread + size;
        float b = along - spread - size;
        return new ProjectionHits(MathF.Max(a, b), MathF.Min(a, b));
    }

    /// <summary>How far from the projection plane a camera with half view angle <paramref name="halfAngle"/> (radians) must stand to see all of <paramref name="hits"/>.</summary>
    public static float RequiredCameraPerpedicularDistanceFromProjectionPlane(ProjectionHits hits, float halfAngle)
    {
        ArgumentNullException.ThrowIfNull(hits);
        return (hits.Max - hits.Min) * 0.5f / MathF.Tan(halfAngle);
    }
}
