using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Script.CommonLib.UGUI.ForceLayout;
using Script.CommonLib.UI.ForceLayout.Point;

namespace Script.CommonLib.UI.ForceLayout;

/// <summary>A point that reads its position from a transform.</summary>
public class TransFP : ForcePoint
{
    /// <summary>The transform it moves.</summary>
    public Placement trans;

    /// <summary>Turns a world goal into the group's space; identity when made.</summary>
    public Func<Vector3, Vector3> posConverter = static v => v;

    /// <summary>Reads the point's position from a transform; its world position when made.</summary>
    public Func<Placement, Vector3> posGetter = static t => t.Position;

    /// <summary>A point on <paramref name="trans"/>, its position read at once.</summary>
    public TransFP(Placement trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        this.trans = trans;
#pragma warning disable CA2214 // reading the position once on making is the point's contract, overrides included
        sync();
#pragma warning restore CA2214
    }

    /// <summary>Reads the position.</summary>
    public virtual void sync() => pos = posGetter(trans);
}

/// <summary>A transform point pulled toward a world position.</summary>
public class TragetFTFP : TransFP
{
    /// <summary>The world position to follow.</summary>
    public Vector3 target;

    /// <summary>An offset added after conversion to the group's space.</summary>
    public Vector3 postConvertMod;

    /// <summary>A point on <paramref name="trans"/> following <paramref name="target"/>.</summary>
    public TragetFTFP(Placement trans, Vector3 target)
        : base(trans)
    {
        this.target = target;
    }

    /// <inheritdoc/>
    /// <remarks>The pull is the vector from the point to its goal, in the group's space.</remarks>
    public override void sync()
    {
        base.sync();
        preAddedForce = posConverter(target) + postConvertMod - pos;
    }
}

/// <summary>The stepping of one force group.</summary>
public abstract class ForceFollower
{
    /// <summary>The group stepped.</summary>
    public ForceGroup gp = null!;

    /// <summary>Moves <paramref name="point"/> by <paramref name="v"/>.</summary>
    public abstract void ApplyV(ForcePoint point, Vector3 v);

    /// <summary>
    /// One step: read every transform point, resolve every force from those positions, then move each point by
    /// force × speed when that is longer than 0.01. The step is per frame, not scaled by frame time.
    /// </summary>
    public virtual void update()
    {
        foreach (var point in gp.allPoints)
        {
            if (point is TransFP transPoint)
            {
                transPoint.sync();
            }
        }

        gp.ResolveAllForce();
        foreach (var point in gp.allPoints)
        {
            var v = point.nForce * point.FToV;
            if ((double)v.Length() > 0.01)
            {
                ApplyV(point, v);
            }
        }
    }
}

/// <summary>Steps a group of UI markers, with the areas' soft and hard resolution.</summary>
public class UIPosFFollower : ForceFollower
{
    /// <summary>The same group as <see cref="ForceFollower.gp"/>.</summary>
    public UIPosTransFG m_UPTFG;

    /// <summary>The follower of <paramref name="group"/>.</summary>
    public UIPosFFollower(UIPosTransFG group)
    {
        ArgumentNullException.ThrowIfNull(group);
        gp = group;
        m_UPTFG = group;
    }

    /// <inheritdoc/>
    /// <remarks>Banned areas without side planes (boxes of no size) have no nearest side and are skipped.</remarks>
    public override void ApplyV(ForcePoint point, Vector3 v)
    {
        if (point is not TransFP { trans: var trans })
        {
            return;
        }

        if (gp.softResolvePositionByArea)
        {
            var at = trans.Position;
            foreach (var area in gp.banArea)
            {
                if (area.bnds.Contains(at) && area.NearestSide(at) is { } side)
                {
                    var outward = side - at;
                    v += ForcePoint.Unit(outward) * ForcePoint.ClampedSquare(outward) * gp.forceConst2;
                }
            }
        }

        var canvas = m_UPTFG.canvas;
        if (canvas.Mode == CanvasMode.World)
        {
            trans.Position += v;
            if (canvas.Camera is { } camera)
            {
                trans.Rotation = camera.Owner.Placement.Rotation;
            }
        }
        else if (trans is UiRect rect)
        {
            rect.OffsetFromAnchors += new Vector2(v.X, v.Y);
        }

        if (!gp.hardResolvePositionByArea)
        {
            return;
        }

        foreach (var area in gp.banArea)
        {
            if (area.bnds.Contains(trans.Position) && area.NearestSide(trans.Position) is { } side)
            {
                trans.Position = side;
            }
        }

        if (gp.validAreas.Count == 0)
        {
            return;
        }

        var now = trans.Position;
        Vector3? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var area in gp.validAreas)
        {
            if (area.bnds.Contains(now))
            {
                return;
            }

            var closest = Vector3.Clamp(now, area.bnds.Min, area.bnds.Max);
            float distance = Vector3.Distance(closest, now);
            if (distance < best)
            {
                best = distance;
                nearest = closest;
            }
        }

        trans.Position = nearest!.Value;
    }
}
