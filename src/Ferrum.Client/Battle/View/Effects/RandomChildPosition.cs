using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>Places each direct child at a random point between <see cref="minPosition"/> and <see cref="maxPosition"/> when the object starts.</summary>
public sealed class RandomChildPosition : Component
{
    public Vector3 minPosition;
    public Vector3 maxPosition;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        foreach (var child in Placement.Children)
        {
            child.LocalPosition = minPosition + ((maxPosition - minPosition) * SharedRandom.Unit());
        }
    }
}
