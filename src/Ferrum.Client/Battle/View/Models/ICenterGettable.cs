using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>Something whose colliders and placement count towards a group's centre.</summary>
public interface ICenterGettable
{
    /// <summary>Whether it counts when the centre is taken.</summary>
    bool shouldCountAsCenter();

    /// <summary>All of its colliders.</summary>
    ISet<CollisionShape> gettAllColliders();

    /// <summary>Its extent.</summary>
    Vector3 getSize();

    /// <summary>Its placement.</summary>
    Placement transform { get; set; }
}
