namespace Ferrum.Foundation.Collections;

/// <summary>Use counts per key, telling the first use and the last release of each key. A key is held only while its count is 1 or more.</summary>
/// <typeparam name="K">The counted key.</typeparam>
public class MapedCounter<K>
    where K : notnull
{
    /// <summary>The counter of every key in use.</summary>
    public Dictionary<K, UsageCounter> InDictionary = [];

    /// <summary>Counts one use of the key; true on its first use.</summary>
    public virtual bool addCount(K key)
    {
        if (InDictionary.TryGetValue(key, out var counter))
        {
            return counter.addCount();
        }

        counter = new UsageCounter();
        InDictionary[key] = counter;
        return counter.addCount();
    }

    /// <summary>Counts one release of the key; true on its last release, and for a key that is not counted.</summary>
    public virtual bool removeCount(K key)
    {
        if (!InDictionary.TryGetValue(key, out var counter))
        {
            return true;
        }

        if (!counter.removeCount())
        {
            return false;
        }

        InDictionary.Remove(key);
        return true;
    }
}
