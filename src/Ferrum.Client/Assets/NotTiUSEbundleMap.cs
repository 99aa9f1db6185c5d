using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;

namespace Ferrum.Client.Assets;

/// <summary>The pins: bundle versions not to unload, with the bundles parked while pinned.</summary>
public sealed class NotTiUSEbundleMap : MapedCounterWithObject<DorvaAssetBundleKey, HashSet<AssetPack>>
{
    /// <summary>Bundle name to its pinned keys.</summary>
    public readonly BiMultiKeyDictionary<string, DorvaAssetBundleKey> nameMap = new();

    /// <summary>Adds one pin of <paramref name="key"/>.</summary>
    public override bool addCount(DorvaAssetBundleKey key)
    {
        nameMap.add(key.name, key);
        return base.addCount(key);
    }

    /// <summary>Takes one pin away; at the last one the parked bundles are unloaded. Answers whether the count ended.</summary>
    public override bool removeCount(DorvaAssetBundleKey key)
    {
        if (!base.removeCount(key))
        {
            return false;
        }

        nameMap.remove(key.name, key);
        if (objMap.Remove(key, out var parked))
        {
            Log.Info("Unload NotToBeUnloadedBundle:" + CJSONConvet.SerializeObject(key));
            CloseAll(parked);
        }

        return true;
    }

    /// <summary>Whether <paramref name="key"/> is pinned.</summary>
    public bool IsPinned(DorvaAssetBundleKey key) => InDictionary.ContainsKey(key);

    /// <summary>Parks <paramref name="bundle"/> under the pin of <paramref name="key"/>.</summary>
    public void Park(DorvaAssetBundleKey key, AssetPack bundle)
    {
        if (!objMap.TryGetValue(key, out var set))
        {
            objMap[key] = set = [];
        }

        set.Add(bundle);
    }

    /// <summary>When another version of <paramref name="name"/> is pinned, unloads what is parked under the name.</summary>
    public void removeBundleIfHashDiff(string name, string hash)
    {
        if (nameMap.forwardKeyDictionaryGet_nonAllocated(name).Any(k => !string.Equals(k.hash, hash, StringComparison.Ordinal)))
        {
            removeBundleByName(name);
        }
    }

    /// <summary>Unloads every bundle parked under a key of <paramref name="name"/>; the counts stay.</summary>
    public void removeBundleByName(string name)
    {
        foreach (var key in nameMap.forwardKeyDictionaryGet(name))
        {
            if (objMap.Remove(key, out var parked))
            {
                CloseAll(parked);
            }
        }
    }

    private static void CloseAll(HashSet<AssetPack> parked)
    {
        foreach (var pack in parked)
        {
            pack.Close(dropObjects: false);
        }
    }
}
