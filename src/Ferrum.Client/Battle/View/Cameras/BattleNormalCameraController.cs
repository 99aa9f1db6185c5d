using System.Collections;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>
/// Frames a set of view objects from a fixed view direction and eases the main camera towards that
/// framing, a fraction of the remaining way each frame.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class BattleNormalCameraController : BattleCameraControllerBase
{
    internal const string NoBattleMainText = "BattleNormalCameraController:battleMain is null";

    /// <summary>Objects to frame.</summary>
    public HashSet<ICenterGettable> m_allTarget = [];

    /// <summary>Objects whose centre <see cref="getCenter"/> answers.</summary>
    public HashSet<ICenterGettable> m_centerTargets = [];

    /// <summary>The nearest the camera may come to the framing plane.</summary>
    public float m_minCamDistance;

    /// <summary>Start by jumping instead of easing.</summary>
    public bool hardjumpOnstart;

    /// <summary>View direction in the battle anchor's local space.</summary>
    public Vector3 m_viewDirection;

    /// <summary>Field-of-view multiplier; the framing does not apply it.</summary>
    public float fovFactor = 1f;

    /// <summary>Multiplies the framing distance.</summary>
    public float zoomFactor = 1.03f;

    /// <summary>Extra margins: right x + width, left x, top y + height, bottom y.</summary>
    public Rect followOffset = new(0f, 1f, 0f, 2f);

    /// <summary>Added to every target position before framing.</summary>
    public Vector3 followOffset3D;

    /// <summary>Screen aspect for the horizontal field of view.</summary>
    public float aspect = 1.7777778f;

    /// <summary>Each follow step covers 1/followPara of the remaining way.</summary>
    public float followPara = 10f;

    private readonly List<Pair<Vector3, Vector3>> framed = [];

    /// <summary>Stores the battle manager; the fields take their defaults.</summary>
    public BattleNormalCameraController(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Frames <paramref name="centerTarget"/> itself (not a copy): its owner's later changes are seen.</summary>
    public BattleNormalCameraController setTargets(HashSet<ICenterGettable> centerTarget)
    {
        m_allTarget = centerTarget;
        m_centerTargets = centerTarget;
        return this;
    }

    /// <summary>Sets <see cref="m_minCamDistance"/>.</summary>
    public BattleNormalCameraController setMinCamDistance(float minCamDistance)
    {
        m_minCamDistance = minCamDistance;
        return this;
    }

    /// <summary>Sets <see cref="m_viewDirection"/>.</summary>
    public BattleNormalCameraController setViewDirection(Vector3 viewDirection)
    {
        m_viewDirection = viewDirection;
        return this;
    }

    /// <summary>The view direction in world space, turned by the battle anchor; unchanged without one.</summary>
    public Vector3 getViewDirection()
    {
        var anchor = BattleCameraLinks.BattleAnchor(battleMain);
        return anchor is null ? m_viewDirection : anchor.LocalDirToWorld(m_viewDirection);
    }

    /// <summary>The camera position that frames the counting targets; the current one when none counts.</summary>
    public Vector3 newCamPos()
    {
        var main = battleMain;
        if (main is null)
        {
            Log.Error(NoBattleMainText);
            return getShowBounds().Center;
        }

        var direction = getViewDirection();
        var targets = getAllVaildPosition();
        if (targets.Count == 0)
        {
            return CameraPosition;
        }

        foreach (var target in targets)
        {
            target.Key += followOffset3D;
        }

        var fov = main.mainCamera?.VerticalFov ?? 60f;
        return CameraHelper.TargetPositionAndRotation(targets, fov, aspect, direction, followOffset, m_minCamDistance, zoomFactor).Position;
    }

    /// <summary>The box around every collider of every present target that counts; all zero when none does.</summary>
    public Box getShowBounds()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var target in m_allTarget)
        {
            if (target is null || !target.shouldCountAsCenter())
            {
                continue;
            }

            foreach (var shape in target.gettAllColliders())
            {
                var bounds = shape.Bounds;
                min = Vector3.Min(min, bounds.Center - bounds.Extents);
                max = Vector3.Max(max, bounds.Center + bounds.Extents);
            }
        }

        return min.X > max.X ? new Box(Vector3.Zero, Vector3.Zero) : new Box((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Drops a missing entry, then lists (position, size) of every target that counts.</summary>
    /// <remarks>The list is reused by the next call.</remarks>
    public List<Pair<Vector3, Vector3>> getAllVaildPosition()
    {
        m_allTarget.Remove(null!);
        framed.Clear();
        foreach (var target in m_allTarget)
        {
            if (target.shouldCountAsCenter())
            {
                framed.Add(new Pair<Vector3, Vector3>(target.transform.Position, target.getSize()));
            }
        }

        return framed;
    }

    /// <summary>The centre of the box spanned by the counting centre targets; the camera's position when none counts.</summary>
    public Vector3 getCenter()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var target in m_centerTargets)
        {
            if (target is null || !target.shouldCountAsCenter())
            {
                continue;
            }

            var position = target.transform.Position;
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
        }

        return min.X > max.X ? CameraPosition : (min + max) * 0.5f;
    }

    /// <inheritdoc/>
    public override void JumpFollowing()
    {
        var camera = CameraTransform;
        if (camera is null)
        {
            return;
        }

        camera.Position = newCamPos();
        camera.Rotation = LookRotation();
    }

    /// <summary>Jumps, or eases at the start pace for the start duration; then the normal pace.</summary>
    public override IEnumerator startFollowing()
    {
        if (hardjumpOnstart)
        {
            JumpFollowing();
            yield break;
        }

        var config = BattleCameraLinks.Zoom();
        followPara = config.startZoomPara;
        var start = Clock.GameTime;
        while (Clock.GameTime - start < config.StartZoomDuration && !needStop)
        {
            yield return Following();
        }

        followPara = config.normalZoomPara;
    }

    /// <inheritdoc/>
    public override IEnumerator Following()
    {
        var camera = CameraTransform;
        if (camera is not null)
        {
            var delta = (newCamPos() - camera.Position) / followPara;
            if (delta.Length() > 0.001f)
            {
                camera.Position += delta;
            }

            camera.Rotation = LookRotation();
        }

        yield return null;
    }

    /// <inheritdoc/>
    public override IEnumerator endFollowing()
    {
        yield break;
    }

    /// <summary>The main camera's transform, or none.</summary>
    protected Placement? CameraTransform => battleMain?.mainCamTrans ?? battleMain?.mainCamera?.Placement;

    /// <summary>The main camera's position, zero without a camera.</summary>
    protected Vector3 CameraPosition => CameraTransform?.Position ?? Vector3.Zero;

    /// <summary>The look rotation of the world view direction.</summary>
    protected Quaternion LookRotation() => Rotations.Facing(getViewDirection(), Vector3.UnitY);

    /// <summary>Moves the camera by 1/<paramref name="divisor"/> of the way to the framing, without threshold, and turns it.</summary>
    protected IEnumerator StepWithoutThreshold(float divisor)
    {
        var camera = CameraTransform;
        if (camera is not null)
        {
            camera.Position += (newCamPos() - camera.Position) / divisor;
            camera.Rotation = LookRotation();
        }

        yield return null;
    }
}
