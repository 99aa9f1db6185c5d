using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Script.CommonLib.UGUI;
using Script.CommonLib.UGUI.ForceLayout;
using Script.CommonLib.UI.ForceLayout.Point;

namespace Script.CommonLib.UI.ForceLayout.mono;

/// <summary>A marker that joins the force group of its <see cref="tag"/> with a point on its own transform.</summary>
/// <remarks>Main thread only. Outside a group it retries every frame; disabling or destroying it takes its point out.</remarks>
public abstract class FFoloweeBase : Component
{
    /// <summary>The group its point is in, or null.</summary>
    public ForceGroup? inedGroup;

    /// <summary>The tag of the group to join.</summary>
    public string tag = string.Empty;

    /// <summary>Added to the followed world position before conversion.</summary>
    public Vector3 preConvertfollowTargetPosOffset;

    /// <summary>Added to the goal after conversion to the group's space.</summary>
    public Vector3 postConvertfollowTargetPosOffset;

    /// <summary>The point's speed: velocity per unit of force per step.</summary>
    public float followSpeed = 0.5f;

    /// <summary>The point this followee moves.</summary>
    protected abstract TragetFTFP? Point { get; }

    /// <summary>Joins the group of the tag; answers whether there is one.</summary>
    protected bool Join()
    {
        if (Point is not { } point)
        {
            return false;
        }

        inedGroup = ForceFieldRestrictionManager.Instance?.tryInGroup(tag, point)?.gp;
        return inedGroup is not null;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Join();

    /// <inheritdoc/>
    protected override void OnDisabled() => Leave();

    /// <inheritdoc/>
    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        if (inedGroup is not null && Point is { } point)
        {
            inedGroup.removePoint(point);
        }
    }
}

/// <summary>A marker following a world position given by a callback (its own position without one), with offsets.</summary>
[LuaUIPara]
public sealed class CBFFollowee : FFoloweeBase
{
    /// <summary>Its point.</summary>
    public TragetFTFP? nfp;

    /// <summary>Answers the world position to follow; attached by code at run time.</summary>
    public Func<Vector3>? followTarget;

    /// <summary>Makes the next step move the point by its whole net force.</summary>
    public bool instantFollow;

    /// <summary>The speed to restore after an instant step.</summary>
    public PreCheckValue<float> recoverFollow = new();

    /// <inheritdoc/>
    protected override TragetFTFP? Point => nfp;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        nfp = new TragetFTFP(Placement, Goal()) { FToV = followSpeed };
        Join();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (inedGroup is null && !Join())
        {
            return;
        }

        var point = nfp!;
        point.target = Goal() + preConvertfollowTargetPosOffset;
        point.postConvertMod = postConvertfollowTargetPosOffset;
        if (recoverFollow.setted)
        {
            point.FToV = recoverFollow.preVal;
            recoverFollow.setted = false;
        }

        if (instantFollow)
        {
            instantFollow = false;
            recoverFollow.setValue(point.FToV);
            point.FToV = 1f;
        }
    }

    private Vector3 Goal() => followTarget?.Invoke() ?? Placement.Position;
}

/// <summary>A marker following another transform plus an offset.</summary>
[LuaUIPara]
public sealed class TransFFollowee : FFoloweeBase
{
    /// <summary>Its point.</summary>
    public TransTargetFTFP? nfp;

    /// <summary>The transform to follow, or null to stay put.</summary>
    public Placement? followTarget;

    /// <summary>The world offset added to the followed position.</summary>
    public Vector3 followTargetPosOffset;

    /// <inheritdoc/>
    protected override TragetFTFP? Point => nfp;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        nfp = new TransTargetFTFP(Placement, followTarget) { FToV = followSpeed };
        Join();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (inedGroup is null)
        {
            Join();
        }

        var point = nfp!;
        point.targetTf = followTarget;
        point.offset = followTargetPosOffset;
        point.postConvertMod = postConvertfollowTargetPosOffset;
    }
}

/// <summary>An area of a force group from a rectangle's world corners.</summary>
/// <remarks>The record exists from the start, so a group set up before this component was created holds the same one.</remarks>
public sealed class UIForceArea : Component
{
    /// <summary>The rectangle; its own when unset.</summary>
    public UiRect? target;

    /// <summary>Its area.</summary>
    public ForceArea farea = new();

    /// <summary>The box that holds the four world corners of <see cref="target"/>.</summary>
    public Box getBnds()
    {
        target ??= Owner.Placement as UiRect
            ?? throw new InvalidOperationException($"UIForceArea on '{Owner.Name}' needs a UiRect");
        Span<Vector3> corners = stackalloc Vector3[4];
        target.WorldCorners(corners);
        Vector3 min = corners[0], max = corners[0];
        for (int i = 1; i < 4; i++)
        {
            min = Vector3.Min(min, corners[i]);
            max = Vector3.Max(max, corners[i]);
        }

        return new Box((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Reads the box again and makes its side planes: for each axis (x, y, z) of non-zero half size, the lower side then the upper.</summary>
    public void updateBound()
    {
        var box = getBnds();
        farea.bnds = box;
        var planes = new List<(Vector3 normal, Vector3 point)>(6);
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            if (box.Extents[i] != 0f)
            {
                planes.Add((-axes[i], box.Min));
                planes.Add((axes[i], box.Max));
            }
        }

        farea.insideClosedPointCheckList = planes;
    }

    /// <inheritdoc/>
    protected override void OnCreated() => updateBound();
}

/// <summary>A repelling plane of a force group through a rectangle's anchored position, facing its forward direction.</summary>
public sealed class UIForcePlane : Component
{
    /// <summary>The rectangle; its own when unset.</summary>
    public UiRect? target;

    /// <summary>Its plane.</summary>
    public ForcePlane farea = new();

    /// <summary>The strength of its push.</summary>
    public float power = 1f;

    /// <summary>Reads the plane again from <see cref="target"/>.</summary>
    public void updatePara()
    {
        target ??= Owner.Placement as UiRect
            ?? throw new InvalidOperationException($"UIForcePlane on '{Owner.Name}' needs a UiRect");
        farea.power = power;
        farea.pos = new Vector3(target.OffsetFromAnchors, 0f);
        farea.normal = target.Forward;
    }

    /// <inheritdoc/>
    protected override void OnCreated() => updatePara();
}

/// <summary>Sets up the force group of a tag on a canvas, with its areas and planes, and removes it when destroyed.</summary>
public sealed class UIPosTFMono : Component
{
    /// <summary>The tag its followees join.</summary>
    public string tag = string.Empty;

    /// <summary>The canvas of the markers.</summary>
    public UiCanvas? canvas;

    /// <summary>The camera that sees the followed world objects.</summary>
    public ViewCamera? cam;

    /// <summary>The push between markers.</summary>
    public float forceConst = 320000f;

    /// <summary>The pull out of banned areas.</summary>
    public float forceConst2 = 320000f;

    /// <summary>The valid area, or null.</summary>
    public UIForceArea? AreaDef;

    /// <summary>The banned areas.</summary>
    public List<UIForceArea> ForbidenAreas = [];

    /// <summary>The repelling planes.</summary>
    public List<UIForcePlane> forcePlanes = [];

    private UIPosTransFG? ufg;

    internal UIPosTransFG? Group => ufg;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (canvas is null || cam is null)
        {
            Log.Error($"UIPosTFMono on '{Owner.Name}': group '{tag}' needs a canvas and a camera; it is not set up");
            return;
        }

        ufg = new UIPosTransFG(canvas, cam) { forceConst = forceConst, forceConst2 = forceConst2 };
        ForceFieldRestrictionManager.Instance?.AddFF(new UIPosFFollower(ufg), tag);
        if (AreaDef is not null)
        {
            ufg.setvalidArea(AreaDef.farea);
        }

        foreach (var area in ForbidenAreas)
        {
            ufg.addBanArea(area.farea);
        }

        foreach (var plane in forcePlanes)
        {
            ufg.addPlane(plane.farea);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ufg is not null)
        {
            ForceFieldRestrictionManager.Instance?.RemoveFF(tag);
        }
    }
}
