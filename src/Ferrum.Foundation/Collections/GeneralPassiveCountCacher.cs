namespace Ferrum.Foundation.Collections;

/// <summary>A value map with a use count per key: the first holder stores the value and the last release drops it.</summary>
/// <typeparam name="K">The key.</typeparam>
/// <typeparam name="V">The stored value.</typeparam>
public sealed class GeneralPassiveCountCacher<K, V>
    where K : notnull
{
    /// <summary>The stored values.</summary>
    public Dictionary<K, V> resourceMap = [];

    /// <summary>The holders of each key.</summary>
    public MapedCounter<K> counter = new();

    /// <summary>Counts one holder; the value is stored only by the first, later values are ignored.</summary>
    public void addCache(K key, V value)
    {
        if (counter.addCount(key))
        {
            resourceMap[key] = value;
        }
    }

    /// <summary>Whether a value is stored under the key.</summary>
    public bool hasCache(K key) => resourceMap.ContainsKey(key);

    /// <summary>The stored value, or the default of <typeparamref name="V"/>.</summary>
    public V getCache(K key) => resourceMap.TryGetValue(key, out var value) ? value : default!;

    /// <summary>Counts one release; the last one drops the value.</summary>
    public void removeCache(K key)
    {
        if (counter.removeCount(key))
        {
            resourceMap.Remove(key);
        }
    }
}
