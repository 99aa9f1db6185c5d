using System.Numerics;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Every frame, takes the chosen world position and rotation axes from <see cref="target"/>.</summary>
/// <remarks>Main thread only. Does nothing while the target is null or destroyed.</remarks>
[LuaUIPara]
public sealed class FollowTransform : Component
{
    /// <summary>The placement followed.</summary>
    public Placement? target;

    /// <summary>Take the target's world x.</summary>
    public bool followPositionX;

    /// <summary>Take the target's world y.</summary>
    public bool followPositionY;

    /// <summary>Take the target's world z.</summary>
    public bool followPositionZ;

    /// <summary>Take the target's Euler x.</summary>
    public bool followRotationX;

    /// <summary>Take the target's Euler y.</summary>
    public bool followRotationY;

    /// <summary>Take the target's Euler z.</summary>
    public bool followRotationZ;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (target is null || !SceneObject.IsAlive(target.Owner))
        {
            return;
        }

        var own = Placement;
        if (followPositionX || followPositionY || followPositionZ)
        {
            var to = target.Position;
            var at = own.Position;
            own.Position = new Vector3(followPositionX ? to.X : at.X, followPositionY ? to.Y : at.Y, followPositionZ ? to.Z : at.Z);
        }

        if (followRotationX || followRotationY || followRotationZ)
        {
            var to = target.EulerDegrees;
            var at = own.EulerDegrees;
            own.EulerDegrees = new Vector3(followRotationX ? to.X : at.X, followRotationY ? to.Y : at.Y, followRotationZ ? to.Z : at.Z);
        }
    }
}
