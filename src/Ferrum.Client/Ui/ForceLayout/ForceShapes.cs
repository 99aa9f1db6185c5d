using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Script.CommonLib.UI.ForceLayout;

namespace Script.CommonLib.UI.ForceLayout.Point;

/// <summary>An axis-aligned box in world space with its side planes.</summary>
public class ForceArea
{
    /// <summary>The box.</summary>
    public Box bnds;

    /// <summary>The box's side planes, as (normal, point on the plane).</summary>
    public List<(Vector3 normal, Vector3 point)> insideClosedPointCheckList = [];

    /// <summary>The projection of <paramref name="at"/> on the nearest side plane (the first of equal ones), or null without planes.</summary>
    public Vector3? NearestSide(Vector3 at)
    {
        Vector3? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var (normal, point) in insideClosedPointCheckList)
        {
            var projected = Math3D.ProjectPointOnPlane(normal, point, at);
            float distance = Vector3.Distance(projected, at);
            if (distance < best)
            {
                best = distance;
                nearest = projected;
            }
        }

        return nearest;
    }
}

/// <summary>A repelling plane.</summary>
public class ForcePlane
{
    /// <summary>A point on the plane.</summary>
    public Vector3 pos;

    /// <summary>The plane's unit normal.</summary>
    public Vector3 normal;

    /// <summary>The strength of its push.</summary>
    public float power = 1f;
}

/// <summary>A transform point following another transform plus an offset, or staying on its own position without one.</summary>
public class TransTargetFTFP : TragetFTFP
{
    /// <summary>The transform followed, or null.</summary>
    public Placement? targetTf;

    /// <summary>The world offset added to the followed position.</summary>
    public Vector3 offset;

    /// <summary>A point on <paramref name="trans"/> following <paramref name="targetTf"/>.</summary>
    public TransTargetFTFP(Placement trans, Placement? targetTf)
        : base(trans, targetTf?.Position ?? Vector3.Zero)
    {
        this.targetTf = targetTf;
    }

    /// <inheritdoc/>
    public override void sync()
    {
        target = targetTf is not null ? targetTf.Position + offset : trans.Position;
        base.sync();
    }
}
