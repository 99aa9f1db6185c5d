namespace Ferrum.Foundation.Collections;

/// <summary>A <see cref="MapedCounter{K}"/> with an object map beside it, which derived classes fill and read for their counted keys.</summary>
/// <typeparam name="K">The counted key.</typeparam>
/// <typeparam name="O">The type of the objects kept per key.</typeparam>
public class MapedCounterWithObject<K, O> : MapedCounter<K>
    where K : notnull
{
    /// <summary>The objects of the counted keys; this class neither reads nor writes it.</summary>
    public Dictionary<K, O> objMap = [];
}
