using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Keeps the values a loader produces, one per key, and counts which owner tags use each value.
/// A cached value answers at once; an uncached key is loaded once, and requests made while its load
/// runs join that load. A value stays while any tag uses it; every entry that leaves is reported
/// through <see cref="OnResUnCache"/> so that its owner can free it.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. The loader, the size getter and the callbacks run inside the
/// calls that cause them; a load's final steps run where the loader's chain fires. Requests answer
/// (value, success) pairs.
/// </remarks>
/// <typeparam name="K">The key; an absent key is a valid key.</typeparam>
/// <typeparam name="V">The cached value.</typeparam>
public sealed class GeneralCacher<K, V>
{
    internal const string NoGetterText = "General Cacher: cacheGetter Not Set";
    internal const string GetSyncFailText = "GeneralCacher GetSync fail: getter is asyn function!!";
    internal const string EvictText = "Unload cache if total number>max number";
    internal const string NoAnswerText = "General Cacher: the loader answered no result for ";

    // Kept only for keys that are cached or in flight, so it does not grow with every key ever asked for.
    private readonly Dictionary<GeneralCacherResKey<K>, DateTime> resourceLastAccessTime = [];

    /// <summary>The sum of the sizes of the cached entries; 0 unless a size getter is set.</summary>
    public long totalMemoryUsed;

    private readonly Dictionary<GeneralCacherResKey<K>, ResValue> resourceMap = [];
    private readonly Dictionary<GeneralCacherResKey<K>, requestListLCBTuple> requestList = [];
    private readonly HashSet<GeneralCacherResKey<K>> removedKeyDuringLoading = [];

    // Tag to the keys whose use maps hold it, so that dropping a tag costs the keys it holds.
    private readonly Dictionary<string, HashSet<GeneralCacherResKey<K>>> keysByTag = new(StringComparer.Ordinal);

    /// <summary>The loader: called with the map key (never a tag), it answers a chain of one (value, success) pair.</summary>
    public Func<GeneralCacherResKey<K>, LinkCallBack<Pair<V, bool>>?>? ResGetter;

    /// <summary>Called for each entry that leaves the cache.</summary>
    public Action<GeneralCacherResKey<K>, ResValue>? OnResUnCache;

    /// <summary>Called at the end of <see cref="Reset()"/>.</summary>
    public Action? OnResUnCacheAll;

    /// <summary>The size of a new entry's value.</summary>
    public Func<V, long>? sizeGetter;

    /// <summary>When set, a request without a tag records no use.</summary>
    public bool noUsageIncrementIfNullTag;

    private readonly Func<DateTime> now;

    /// <summary>An empty cache over an asynchronous loader.</summary>
    /// <param name="getter">The loader.</param>
    /// <param name="now">The local date and time of access records; the wall clock when not given.</param>
    public GeneralCacher(Func<GeneralCacherResKey<K>, LinkCallBack<Pair<V, bool>>?>? getter, Func<DateTime>? now = null)
    {
        ResGetter = getter;
        this.now = now ?? LocalNow;
    }

    /// <summary>An empty cache over a synchronous loader: every load completes inside the call that starts it.</summary>
    /// <param name="getter">The loader.</param>
    /// <param name="now">The local date and time of access records; the wall clock when not given.</param>
    public GeneralCacher(Func<GeneralCacherResKey<K>, Pair<V, bool>?> getter, Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ResGetter = key => LinkCallBack<Pair<V, bool>>.DirectExec(getter(key)!);
        this.now = now ?? LocalNow;
    }

    /// <summary>The number of cached entries.</summary>
    public long Count => resourceMap.Count;

    /// <summary>
    /// The cached value with one more use of <paramref name="tag"/>, or the result of the key's one
    /// load; requests made while the load runs join it and receive the same pair.
    /// </summary>
    /// <remarks>The uses of all successful requesters are recorded before any answer fires.</remarks>
    public LinkCallBack<Pair<V, bool>> Get(K key, string? tag)
    {
        var mapKey = new GeneralCacherResKey<K>(key);
        var tagged = new GeneralCacherResKey<K>(key, tag);
        resourceLastAccessTime[mapKey] = now();
        removedKeyDuringLoading.Remove(mapKey);
        if (resourceMap.TryGetValue(mapKey, out var entry))
        {
            addResouceToMap(tagged, mapKey, entry.obj, entry);
            return LinkCallBack<Pair<V, bool>>.DirectExec(new Pair<V, bool>(entry.obj, true));
        }

        if (requestList.TryGetValue(mapKey, out var inFlight))
        {
            var joined = new LinkCallBack<Pair<V, bool>>(true);
            inFlight.Joiners.AddCB(joined, true);
            joined.SetCB_End(p =>
            {
                if (p.Value)
                {
                    addResouceToMap(tagged, mapKey, p.Key, null);
                }
            });
            return inFlight.Answers.GetCB(true);
        }

        var started = new requestListLCBTuple();
        requestList[mapKey] = started;
        Sub_PrepareResource(mapKey).SetCB_End(p => LoadEnded(tagged, mapKey, started, p));
        return started.starterAnswer;
    }

    /// <summary>
    /// <see cref="Get"/> for callers that need the answer at once; null, with an error logged, when the
    /// load has not answered inside the call. The request still stands and records its use when it ends.
    /// </summary>
    public Pair<V, bool>? GetSync(K key, string? tag)
    {
        Pair<V, bool>? answer = null;
        Get(key, tag).SetCB_End(p => answer = p);
        if (answer is null)
        {
            Log.Error(GetSyncFailText);
        }

        return answer;
    }

    /// <summary>Stores a ready value, or adds one use of <paramref name="tag"/> to the cached one (whose value stays).</summary>
    public void Add(K key, V value, string? tag)
    {
        var mapKey = new GeneralCacherResKey<K>(key);
        resourceLastAccessTime[mapKey] = now();
        addResouceToMap(new GeneralCacherResKey<K>(key, tag), mapKey, value, null);
    }

    /// <summary>Whether the key is cached, for any tag.</summary>
    public bool isCached(K key) => resourceMap.ContainsKey(new GeneralCacherResKey<K>(key));

    /// <summary>Completes with true once every load in flight at the time of the call has ended; at once when none is.</summary>
    public LinkCallBack<bool> waitIfLoading()
    {
        var join = new GroupedLinkCallback();
        foreach (var tuple in requestList.Values)
        {
            join.AddCB(tuple.Answers.GetCB(true));
        }

        return join.FinishAddCB().Select(static _ => true);
    }

    /// <summary>False at once when the key is cached or not in flight; otherwise true when its load ends, whatever its outcome.</summary>
    public LinkCallBack<bool> waitIfLoading(K key)
    {
        var mapKey = new GeneralCacherResKey<K>(key);
        if (resourceMap.ContainsKey(mapKey) || !requestList.TryGetValue(mapKey, out var tuple))
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        return tuple.Answers.GetCB(true).Select(static _ => true);
    }

    /// <summary>Removes the key's entry when no tag uses it; an entry in use or an uncached key is left alone.</summary>
    public void RemoveUnusedCache(K key) => RemoveUnused(new GeneralCacherResKey<K>(key));

    /// <summary>Drops every use of the key and removes it; false when it was not cached.</summary>
    public bool Reset_Key(K key)
    {
        var mapKey = new GeneralCacherResKey<K>(key);
        if (!resourceMap.TryGetValue(mapKey, out var entry))
        {
            return false;
        }

        ClearUses(mapKey, entry);
        RemoveUnused(mapKey);
        return true;
    }

    /// <summary>Drops all uses of <paramref name="tag"/> on the key and removes the entry if none is left; false when not cached.</summary>
    public bool Reset(K key, string? tag)
    {
        var mapKey = new GeneralCacherResKey<K>(key);
        if (!resourceMap.TryGetValue(mapKey, out var entry))
        {
            return false;
        }

        if (UseTag(tag) is { } counted && entry.useMap.Remove(counted))
        {
            ForgetTagOf(counted, mapKey);
        }

        RemoveUnused(mapKey);
        return true;
    }

    /// <summary>Drops <paramref name="tag"/> everywhere and removes the entries no tag uses any more; answers every key that held it.</summary>
    public HashSet<GeneralCacherResKey<K>> Reset(string? tag)
    {
        var held = new HashSet<GeneralCacherResKey<K>>();
        if (UseTag(tag) is not { } counted)
        {
            return held;
        }

        if (!keysByTag.Remove(counted, out var indexed))
        {
            return held;
        }

        foreach (var mapKey in indexed)
        {
            if (resourceMap.TryGetValue(mapKey, out var entry) && entry.useMap.Remove(counted))
            {
                held.Add(mapKey);
            }
        }

        foreach (var mapKey in held)
        {
            RemoveUnused(mapKey);
        }

        return held;
    }

    /// <summary>Drops every use of every entry and removes the entries one by one; answers their keys.</summary>
    public HashSet<GeneralCacherResKey<K>> Reset_Soft()
    {
        var keys = new HashSet<GeneralCacherResKey<K>>();
        foreach (var (mapKey, entry) in resourceMap)
        {
            entry.useMap.Clear();
            keys.Add(mapKey);
        }

        keysByTag.Clear();

        foreach (var mapKey in keys)
        {
            RemoveUnused(mapKey);
        }

        return keys;
    }

    /// <summary>
    /// Removes every entry at once, reports each (the table is already empty then), and calls
    /// <see cref="OnResUnCacheAll"/>. Loads in flight of uncached keys go on and store their results.
    /// </summary>
    public void Reset()
    {
        var removed = new List<KeyValuePair<GeneralCacherResKey<K>, ResValue>>(resourceMap);
        foreach (var (mapKey, _) in removed)
        {
            if (requestList.ContainsKey(mapKey))
            {
                preventDelayLoadResForRemovedObj(mapKey);
            }
        }

        resourceMap.Clear();
        keysByTag.Clear();
        foreach (var (mapKey, entry) in removed)
        {
            ForgetAccessIfGone(mapKey);
            UnCacheCB(mapKey, entry);
        }

        OnResUnCacheAll?.Invoke();
    }

    /// <summary>Removes the <paramref name="count"/> least recently accessed cached entries, whatever tags use them.</summary>
    public void UnloadOldestAssetCache(long count)
    {
        if (count < 1)
        {
            return;
        }

        var records = new List<KeyValuePair<GeneralCacherResKey<K>, DateTime>>(resourceLastAccessTime);

        // A stable sort: records of equal times keep their table order.
        var byTime = records.OrderBy(static r => r.Value).ToList();
        var collected = new List<GeneralCacherResKey<K>>();
        for (var i = 0; i < byTime.Count && i < count; i++)
        {
            var mapKey = byTime[i].Key;
            if (resourceMap.TryGetValue(mapKey, out var entry))
            {
                Log.Warning(EvictText + mapKey.PrintStatus());
                ClearUses(mapKey, entry);
                collected.Add(mapKey);
            }
            else
            {
                count++;
            }
        }

        foreach (var mapKey in collected)
        {
            RemoveUnused(mapKey);
        }
    }

    /// <summary>A copy of the table of entries; the entry records themselves are shared.</summary>
    public Dictionary<GeneralCacherResKey<K>, ResValue> GetAll() => new(resourceMap);

    /// <summary>The live table of loads in flight, for status dumps.</summary>
    public Dictionary<GeneralCacherResKey<K>, requestListLCBTuple> getReqList() => requestList;

    /// <summary>The number of access records; for diagnostics and tests.</summary>
    internal int AccessRecordCount => resourceLastAccessTime.Count;

    /// <summary>The number of keys the tag index lists for <paramref name="tag"/>; for tests.</summary>
    internal int IndexedKeys(string tag) => keysByTag.TryGetValue(tag, out var keys) ? keys.Count : 0;

    private static DateTime LocalNow() => WallClock.Now;

    private string? UseTag(string? tag) => tag ?? (noUsageIncrementIfNullTag ? null : string.Empty);

    private LinkCallBack<Pair<V, bool>> Sub_PrepareResource(GeneralCacherResKey<K> mapKey)
    {
        var getter = ResGetter;
        if (getter is null)
        {
            Log.Error(NoGetterText);
            return Failed();
        }

        LinkCallBack<Pair<V, bool>>? chain;
        try
        {
            chain = getter(new GeneralCacherResKey<K>(mapKey.key));
        }
        catch (Exception e)
        {
            // A failing loader must not leave its key in flight for ever.
            Log.Exception(e);
            return Failed();
        }

        if (chain is null)
        {
            Log.Error(NoAnswerText + mapKey.PrintStatus());
            return Failed();
        }

        return chain;
    }

    private static LinkCallBack<Pair<V, bool>> Failed() => LinkCallBack<Pair<V, bool>>.DirectExec(new Pair<V, bool>(default!, false));

    private void LoadEnded(GeneralCacherResKey<K> tagged, GeneralCacherResKey<K> mapKey, requestListLCBTuple tuple, Pair<V, bool>? result)
    {
        // An empty answer counts as a failed load, so the key leaves the request list.
        if (result is null)
        {
            Log.Error(NoAnswerText + mapKey.PrintStatus());
            result = new Pair<V, bool>(default!, false);
        }

        requestList.Remove(mapKey);
        if (result.Value)
        {
            addResouceToMap(tagged, mapKey, result.Key, null);
        }

        tuple.AddResourcesLCB?.Trigger(result);
        ForgetAccessIfGone(mapKey);

        // The starter subscribed first, so its answer fires first.
        tuple.starterAnswer.Trigger(result);
        tuple.triggerCBLCB?.Trigger(result);
    }

    private void addResouceToMap(GeneralCacherResKey<K> tagged, GeneralCacherResKey<K> mapKey, V value, ResValue? found)
    {
        if (BaseCommon.showCacheLog)
        {
            Log.Info("addResouceToMap:" + CJSONConvet.SerializeObject(tagged));
        }

        if (removedKeyDuringLoading.Remove(mapKey))
        {
            return;
        }

        var entry = found ?? resourceMap.GetValueOrDefault(mapKey);
        var tag = UseTag(tagged.Tag);
        if (entry is null)
        {
            var size = sizeGetter is null ? 0 : sizeGetter(value);
            entry = new ResValue(value, size);
            totalMemoryUsed += size;
            if (tag is not null)
            {
                entry.useMap[tag] = 1;
                IndexTag(tag, mapKey);
            }

            resourceMap[mapKey] = entry;
            return;
        }

        if (tag is not null)
        {
            int uses = entry.useMap.GetValueOrDefault(tag);
            entry.useMap[tag] = uses + 1;
            if (uses == 0)
            {
                IndexTag(tag, mapKey);
            }
        }
    }

    private void IndexTag(string tag, GeneralCacherResKey<K> mapKey)
    {
        if (!keysByTag.TryGetValue(tag, out var keys))
        {
            keysByTag[tag] = keys = [];
        }

        keys.Add(mapKey);
    }

    private void ForgetTagOf(string tag, GeneralCacherResKey<K> mapKey)
    {
        if (keysByTag.TryGetValue(tag, out var keys) && keys.Remove(mapKey) && keys.Count == 0)
        {
            keysByTag.Remove(tag);
        }
    }

    private void ClearUses(GeneralCacherResKey<K> mapKey, ResValue entry)
    {
        foreach (var tag in entry.useMap.Keys)
        {
            ForgetTagOf(tag, mapKey);
        }

        entry.useMap.Clear();
    }

    private void RemoveUnused(GeneralCacherResKey<K> mapKey)
    {
        if (!resourceMap.TryGetValue(mapKey, out var entry) || entry.useMap.Count != 0)
        {
            return;
        }

        resourceMap.Remove(mapKey);
        if (requestList.ContainsKey(mapKey))
        {
            preventDelayLoadResForRemovedObj(mapKey);
        }

        ForgetAccessIfGone(mapKey);
        UnCacheCB(mapKey, entry);
    }

    private void preventDelayLoadResForRemovedObj(GeneralCacherResKey<K> mapKey) => removedKeyDuringLoading.Add(mapKey);

    private void UnCacheCB(GeneralCacherResKey<K> mapKey, ResValue entry)
    {
        OnResUnCache?.Invoke(mapKey, entry);
        totalMemoryUsed -= entry.size;
    }

    private void ForgetAccessIfGone(GeneralCacherResKey<K> mapKey)
    {
        if (!resourceMap.ContainsKey(mapKey) && !requestList.ContainsKey(mapKey))
        {
            resourceLastAccessTime.Remove(mapKey);
        }
    }

    /// <summary>One cached entry: the value, the uses per tag and the size.</summary>
    public sealed class ResValue
    {
        /// <summary>The cached value.</summary>
        public V obj;

        /// <summary>Per tag that holds the value, how many requests of that tag took it (at least 1).</summary>
        public Dictionary<string, int> useMap = [];

        /// <summary>The value's size from the size getter when the entry was made, else 0.</summary>
        public long size;

        /// <summary>Makes an entry with no uses.</summary>
        public ResValue(V obj, long size)
        {
            this.obj = obj;
            this.size = size;
        }

        /// <summary>"{", the JSON of the use map, "}".</summary>
        public string PrintStatus() => "{" + CJSONConvet.SerializeObject(useMap) + "}";
    }

    /// <summary>
    /// One load in flight: the joiners' event fires first, the requesters' answers second. The events
    /// are made when the first joiner or waiter comes; a load that nobody joins needs neither.
    /// </summary>
    public sealed class requestListLCBTuple
    {
        /// <summary>Fires first when the load ends; the requests that joined the load are subscribed to it. Absent until one joins.</summary>
        public GroupedLinkCallbackTrigger<Pair<V, bool>>? AddResourcesLCB;

        /// <summary>Fires second, after the starter's answer; the answer chains of the other requesters and waiters are subscribed to it. Absent until one comes.</summary>
        public GroupedLinkCallbackTrigger<Pair<V, bool>>? triggerCBLCB;

        internal readonly LinkCallBack<Pair<V, bool>> starterAnswer = new(true);

        internal GroupedLinkCallbackTrigger<Pair<V, bool>> Joiners => AddResourcesLCB ??= new(true, true);

        internal GroupedLinkCallbackTrigger<Pair<V, bool>> Answers => triggerCBLCB ??= new(true, true);
    }
}
