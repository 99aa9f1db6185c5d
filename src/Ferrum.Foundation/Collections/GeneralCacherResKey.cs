using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A key of the tagged load cache with the owner tag of one request. The cache's tables are keyed
/// by records without a tag (<see cref="toReqMapKey"/>); an absent key is a valid key.
/// </summary>
/// <typeparam name="K">The cache key.</typeparam>
public sealed class GeneralCacherResKey<K>
{
    private const int FnvPrime = 16777619;

    // The FNV offset basis 2166136261 multiplied by the prime, in 32-bit wrapping arithmetic.
    private const int HashSeed = 0x50c5d1f;

    /// <summary>The cache key; may be absent.</summary>
    public K key;

    /// <summary>The owner tag of a request; absent in map keys.</summary>
    public string? Tag;

    /// <summary>Makes a record of <paramref name="key"/> and <paramref name="tag"/>.</summary>
    public GeneralCacherResKey(K key, string? tag = null)
    {
        this.key = key;
        Tag = tag;
    }

    /// <summary>Null-safe equality of two records.</summary>
    public static bool operator ==(GeneralCacherResKey<K>? a, GeneralCacherResKey<K>? b)
    {
        if (a is null)
        {
            return b is null;
        }

        return b is not null && a.Equals(b);
    }

    /// <summary>The negation of <c>==</c>.</summary>
    public static bool operator !=(GeneralCacherResKey<K>? a, GeneralCacherResKey<K>? b) => !(a == b);

    /// <summary>Equal when the other is a record with an equal key and the same tag, absent parts included.</summary>
    public override bool Equals(object? obj) =>
        obj is GeneralCacherResKey<K> other
        && EqualityComparer<K>.Default.Equals(key, other.key)
        && string.Equals(Tag, other.Tag, StringComparison.Ordinal);

    /// <summary>The key's and the tag's hashes combined FNV-style; an absent part hashes as 0.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = HashSeed;
            h = (h ^ (key is null ? 0 : key.GetHashCode())) * FnvPrime;
            return h ^ (Tag is null ? 0 : Tag.GetHashCode(StringComparison.Ordinal));
        }
    }

    /// <summary>A new record with the same key and no tag: the key of the cache's tables.</summary>
    public GeneralCacherResKey<K> toReqMapKey() => new(key);

    /// <summary>The key's text, "|tag:" and the tag, for status dumps.</summary>
    public string PrintStatus()
    {
        var text = key is SceneObject sceneObject ? sceneObject.ToString() : CJSONConvet.SerializeObject(key);
        return text + "|tag:" + Tag;
    }
}
