using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Effects;

/// <summary>Turns its object to face the same way as a target (usually a camera): the same forward and up.</summary>
public sealed class CPUBillboard : Component
{
    /// <summary>The placement whose facing is copied; nothing turns without one.</summary>
    public Placement? targetToFace;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (targetToFace is { } target && SceneObject.IsAlive(target.Owner))
        {
            Placement.Rotation = Rotations.Facing(target.Forward, target.Up);
        }
    }
}

/// <summary>Turns its object to look at a target's position, with the world up as up.</summary>
public sealed class LookAt : Component
{
    /// <summary>The placement looked at; nothing turns without one.</summary>
    public Placement? target;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (target is { } t && SceneObject.IsAlive(t.Owner))
        {
            Placement.FaceTowards(t.Position);
        }
    }
}
