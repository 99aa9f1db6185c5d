using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// A camera debug scene's battle manager: the battle's normal camera frames the direct children of
/// <see cref="targets"/>, looking along <see cref="dirRef"/>'s forward direction.
/// </summary>
/// <remarks>
/// Its start and per-frame work replace the battle manager's; the manager's registration and teardown still
/// run. The target set is rebuilt every frame so children added or removed in the scene are followed.
/// </remarks>
public sealed class BattleCamTest : BattleManager
{
    /// <summary>The minimum camera distance set at start, before the first frame copies the manager's own.</summary>
    public const float StartMinDistance = 20f;

    /// <summary>The object whose direct children are the camera targets.</summary>
    public SceneObject? targets;

    /// <summary>The object whose forward direction is the view direction.</summary>
    public SceneObject? dirRef;

    /// <summary>Copied into the controller every frame.</summary>
    public float fovFactor = 0.5f;

    /// <summary>Copied into the controller every frame.</summary>
    public float zoomFactor = 1f;

    /// <summary>The camera controller made at start.</summary>
    public BattleNormalCameraController? camCon;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        camCon = new BattleNormalCameraController(this);
        camCon.setMinCamDistance(StartMinDistance);
        camCon.setViewDirection(ViewDirection());
        camCon.setTargets(Targets());
        _ = camCon.startFollow();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (camCon is not { } controller)
        {
            return;
        }

        controller.setTargets(Targets());
        controller.setViewDirection(ViewDirection());
        controller.fovFactor = fovFactor;
        controller.zoomFactor = zoomFactor;
        controller.setMinCamDistance(mainCamMinDist);
    }

    private Vector3 ViewDirection() => Vector3.Transform(Vector3.UnitZ, dirRef?.Placement.Rotation ?? Quaternion.Identity);

    private HashSet<ICenterGettable> Targets()
    {
        var set = new HashSet<ICenterGettable>();
        if (targets is not null && SceneObject.IsAlive(targets))
        {
            foreach (var child in targets.Placement.Children)
            {
                set.Add(new wClass { go = child.Owner });
            }
        }

        return set;
    }

    /// <summary>One scene object as a camera target.</summary>
    public sealed class wClass : ICenterGettable
    {
        /// <summary>The wrapped object.</summary>
        public SceneObject? go;

        /// <inheritdoc/>
        public Placement transform
        {
            get => go!.Placement;
            set
            {
            }
        }

        /// <inheritdoc/>
        public bool shouldCountAsCenter() => true;

        /// <inheritdoc/>
        public ISet<CollisionShape> gettAllColliders()
        {
            var set = new HashSet<CollisionShape>();
            if (Collider() is { } collider)
            {
                set.Add(collider);
            }

            return set;
        }

        /// <summary>The collider's bounds' size, through the parent's space when there is a parent; zero without object or collider.</summary>
        public Vector3 getSize()
        {
            if (Collider() is not { } collider)
            {
                return Vector3.Zero;
            }

            var size = collider.Bounds.Size;
            return go!.Placement.Parent is { } parent ? parent.LocalToWorld(size) - parent.Position : size;
        }

        private CollisionShape? Collider() => go is not null && SceneObject.IsAlive(go) ? go.Get<CollisionShape>() : null;
    }
}
