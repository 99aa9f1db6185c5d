using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Foundation.Util;

/// <summary>Every frame, puts the chosen local position axes back to 0.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class FreezeLocalAxes : Component
{
    /// <summary>The body on this object, taken at start (null when it has none).</summary>
    public PhysicsBody? _rigidbody;

    /// <summary>The local x seen last frame (0 when frozen).</summary>
    public float _localX;

    /// <summary>The local y seen last frame (0 when frozen).</summary>
    public float _localY;

    /// <summary>The local z seen last frame (0 when frozen).</summary>
    public float _localZ;

    /// <summary>Keep local x at 0.</summary>
    public bool _freezeAlongX;

    /// <summary>Keep local y at 0.</summary>
    public bool _freezeAlongY;

    /// <summary>Keep local z at 0.</summary>
    public bool _freezeAlongZ;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => _rigidbody = Owner.Get<PhysicsBody>();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var local = Placement.LocalPosition;
        _localX = _freezeAlongX ? 0f : local.X;
        _localY = _freezeAlongY ? 0f : local.Y;
        _localZ = _freezeAlongZ ? 0f : local.Z;
        Placement.LocalPosition = new Vector3(_localX, _localY, _localZ);
    }
}
