using System.Collections;
using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Script.CommonLib.UGUI;

/// <summary>
/// What the two cross-camera followers share: the target, the target's camera (forgotten when the target
/// changes), the share of the way covered per frame and the arrival state.
/// </summary>
/// <remarks>Main thread only. Motion advances by a fixed share per frame, not scaled by the frame time.</remarks>
public abstract class CrossCameraFollowerBase : Component, ICorouteStarter
{
    /// <summary>The camera that renders the target; found when missing.</summary>
    public ViewCamera? targetCamera;

    /// <summary>What to follow.</summary>
    public Placement? target;

    /// <summary>Each frame the object covers 1/<see cref="flystep"/> of the remaining way.</summary>
    public float flystep = 10f;

    /// <summary>The distance below which the target counts as reached.</summary>
    public float reachTargetThersholdPx = 1f;

    /// <summary>Whether the target was reached in the last frame.</summary>
    public bool reachTarger;

    /// <summary>Offset in the target's local space.</summary>
    public Vector3 localSpaceOffset;

    /// <summary>Follow the centre of the target's colliders instead of its origin.</summary>
    public bool colliderCenter;

    /// <summary>Disable the component once the target is reached.</summary>
    public bool autoOffWhenReach;

    /// <summary>Write trace lines to the log.</summary>
    public bool showLog;

    private Placement? _traceingTarget;

    /// <summary>Follows <paramref name="newTarget"/>, not reached yet.</summary>
    public void setTarget(Placement? newTarget)
    {
        reachTarger = false;
        target = newTarget;
    }

    /// <summary>Fires once, with no value, at the first frame the target is reached; never once this component is gone.</summary>
    public LinkCallBack<object> whileMovedToTarget()
    {
        var reached = new LinkCallBack<object>(true);
        StartRoutine(WaitReached(reached));
        return reached;
    }

    /// <summary>Places the object on the target at once.</summary>
    public abstract void jumpToTarget();

    /// <summary>The world point followed: the target's offset point, or the offset collider centre.</summary>
    public Vector3 getIseCenter()
    {
        var t = target!;
        Vector3 s;
        if (colliderCenter)
        {
            var centre = UIHelperFunction.getCollidersWorldBounds(t).Center;
            var parent = t.Parent;
            s = parent is null ? centre + localSpaceOffset : parent.LocalToWorld(parent.WorldToLocal(centre) + localSpaceOffset);
        }
        else
        {
            s = t.LocalToWorld(localSpaceOffset);
        }

        Trace("usecenter:", s);
        return s;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (target is null || !SceneObject.IsAlive(target.Owner))
        {
            return;
        }

        if (!ReferenceEquals(target, _traceingTarget))
        {
            targetCamera = null;
            _traceingTarget = target;
        }

        if (FindMissing())
        {
            Follow();
        }
    }

    /// <summary>Finds the missing references; false when one stays missing.</summary>
    protected abstract bool FindMissing();

    /// <summary>One frame's move toward the target, with every reference found.</summary>
    protected abstract void Follow();

    /// <summary>Finds the target's camera when missing.</summary>
    protected bool FindTargetCamera()
    {
        targetCamera ??= UIHelperFunction.getRenderingCamera(target!.Owner);
        return targetCamera is not null;
    }

    /// <summary>Records whether the distance to the goal is below the threshold, and turns off on arrival when asked.</summary>
    protected void Arrive(float distance)
    {
        reachTarger = distance < reachTargetThersholdPx;
        if (reachTarger && autoOffWhenReach)
        {
            Enabled = false;
        }
    }

    /// <summary>A trace line, with <see cref="showLog"/>.</summary>
    protected void Trace(string what, Vector3 point)
    {
        if (showLog)
        {
            Log.Info("AutoMoveToPositionCrossCamera " + what + Owner.Name + "|" + point);
        }
    }

    private IEnumerator WaitReached(LinkCallBack<object> reached)
    {
        // The routine runs on this component, so it ends unfired when the component goes.
        while (!reachTarger)
        {
            yield return null;
        }

        reached.Trigger(null!);
    }
}

/// <summary>Glides a world object, shown by its own camera, to where another camera shows the target.</summary>
public sealed class AutoMoveToPositionCrossCamera : CrossCameraFollowerBase
{
    /// <summary>The camera that renders this object; found when missing.</summary>
    public ViewCamera? myParentCamera;

    /// <summary>Offset added on this object's camera's screen.</summary>
    public Vector3 ScreenSpaceSpaceOffset;

    /// <summary>Keep the converted depth (true) or this object's own depth (false).</summary>
    public bool followZ = true;

    /// <inheritdoc/>
    public override void jumpToTarget()
    {
        if (target is null || !FindMissing())
        {
            return;
        }

        Placement.Position = UIHelperFunction.ConvertPositionFromCameraToCamera(target.Position, targetCamera, myParentCamera, !followZ);
        reachTarger = true;
    }

    /// <inheritdoc/>
    protected override bool FindMissing()
    {
        myParentCamera ??= UIHelperFunction.getRenderingCamera(Owner);
        return FindTargetCamera() && myParentCamera is not null;
    }

    /// <inheritdoc/>
    protected override void Follow()
    {
        var mine = myParentCamera!;
        var s = getIseCenter();
        var g = UIHelperFunction.ConvertPositionFromCameraToCamera(s, targetCamera, mine, !followZ);
        Trace("tarpos:", g);
        Trace("srcScreenpos:", targetCamera!.WorldToScreen(s));
        var goal = mine.WorldToScreen(g) + ScreenSpaceSpaceOffset;
        Trace("tarScreenpos:", goal);
        g = mine.ScreenToWorld(goal);
        var position = Placement.Position;
        if (!followZ)
        {
            g.Z = position.Z;
            goal = mine.WorldToScreen(g);
        }

        var now = mine.WorldToScreen(position);
        Placement.Position = position + ((g - position) / flystep);
        Arrive(Vector3.Distance(now, goal));
    }
}

/// <summary>Glides a UI element inside its canvas to where another camera shows the target.</summary>
public sealed class UGUIAutoMoveToPositionCrossCamera : CrossCameraFollowerBase
{
    /// <summary>This element's rectangle; its own when missing.</summary>
    public UiRect? myRect;

    /// <summary>The canvas above this element; found when missing.</summary>
    public UiCanvas? myParentCanvasRect;

    /// <summary>Offset added on the target camera's screen.</summary>
    public Vector2 ScreenSpaceSpaceOffset;

    /// <inheritdoc/>
    public override void jumpToTarget()
    {
        if (target is null || !FindMissing())
        {
            return;
        }

        myRect!.OffsetFromAnchors = Goal(target.Position);
        reachTarger = true;
    }

    /// <inheritdoc/>
    protected override bool FindMissing()
    {
        myRect ??= Placement as UiRect;
        myParentCanvasRect ??= Owner.FindInParents<UiCanvas>();
        return myRect is not null && FindTargetCamera() && myParentCanvasRect is not null;
    }

    /// <inheritdoc/>
    protected override void Follow()
    {
        var l = Goal(getIseCenter());
        var a = myRect!.OffsetFromAnchors;
        myRect.OffsetFromAnchors = a + ((l - a) / flystep);
        Arrive(Vector2.Distance(a, l));
    }

    // The canvas point under the target camera's screen point of the world point, plus the offset.
    private Vector2 Goal(Vector3 world)
    {
        var screen = targetCamera!.WorldToScreen(world);
        var at = new Vector2(screen.X, screen.Y) + ScreenSpaceSpaceOffset;
        return UGUIHelper.ScreenPosition2AnchoredPosition(at, myParentCanvasRect!);
    }
}
