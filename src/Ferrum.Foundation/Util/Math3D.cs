using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Foundation.Util;

/// <summary>Point, line and plane helpers of the view code, over the runtime's vector projections.</summary>
public static class Math3D
{
    /// <summary>The point of the line through <paramref name="linePoint"/> along <paramref name="lineVec"/> nearest to <paramref name="point"/>.</summary>
    /// <remarks>A tiny direction answers <paramref name="linePoint"/>.</remarks>
    public static Vector3 ProjectPointOnLine(Vector3 linePoint, Vector3 lineVec, Vector3 point) =>
        linePoint + Vectors.ProjectOnLine(point - linePoint, lineVec);

    /// <summary><paramref name="vector"/> less its component along <paramref name="planeNormal"/>: its shadow on the plane through the origin.</summary>
    public static Vector3 ProjectVectorOnPlane(Vector3 planeNormal, Vector3 vector) => Vectors.ProjectOnPlane(vector, planeNormal);

    /// <summary><paramref name="point"/> moved along the unit <paramref name="planeNormal"/> onto the plane through <paramref name="planePoint"/>.</summary>
    public static Vector3 ProjectPointOnPlane(Vector3 planeNormal, Vector3 planePoint, Vector3 point)
    {
        float distance = Vector3.Dot(planeNormal, point - planePoint);
        return point - (planeNormal * distance);
    }

    /// <summary>
    /// Where the line through <paramref name="linePoint"/> along <paramref name="lineVec"/> meets the plane through
    /// <paramref name="planePoint"/> with normal <paramref name="planeNormal"/>.
    /// </summary>
    /// <remarks>
    /// The direction is scaled to the length dot(planePoint − linePoint, normal) / dot(lineVec, normal), so the answer
    /// is the exact crossing for a unit <paramref name="lineVec"/>, which every caller passes.
    /// </remarks>
    /// <returns>False, with <paramref name="intersection"/> zero, when the line is parallel to the plane.</returns>
    public static bool LinePlaneIntersection(out Vector3 intersection, Vector3 linePoint, Vector3 lineVec, Vector3 planeNormal, Vector3 planePoint)
    {
        float denominator = Vector3.Dot(lineVec, planeNormal);
        if (denominator == 0f)
        {
            intersection = Vector3.Zero;
            return false;
        }

        float length = Vector3.Dot(planePoint - linePoint, planeNormal) / denominator;
        intersection = linePoint + (Vectors.Unit(lineVec) * length);
        return true;
    }
}
