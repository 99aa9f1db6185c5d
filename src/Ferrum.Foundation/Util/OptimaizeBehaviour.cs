using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>A behaviour base that caches its object's placement when it is created.</summary>
/// <remarks>Main thread only. Subclasses that override <see cref="OnCreated"/> call it first.</remarks>
public class OptimaizeBehaviour : Component
{
    /// <summary>The cached placement; null before creation.</summary>
    protected Placement? _transform;

    /// <summary>The object's placement, from the cache once created.</summary>
    public Placement transform => _transform ?? Placement;

    /// <inheritdoc/>
    protected override void OnCreated() => _transform = Placement;
}
