using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Threading;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// The cache in which loaders keep what they loaded. A value lives in exactly one place: the using
/// tier while an owner tag holds it; the holding map once released while a holder handle pins its
/// key; the pending-delete tier, ordered by the order key stamped at its release, otherwise. A value
/// asked for again comes back from either of the last two at once. Values leave the pending-delete
/// tier by age (<see cref="RemoveNonUsedByOrder"/>), beyond <see cref="maxPendingLimit"/>, on demand,
/// or at once when a waiter watches their key; leaving always means a call of the owner's unload callback.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. A holder handle dropped without a release hands its release
/// to the main thread. Owners sweep the pending-delete tier themselves, typically once a second.
/// </remarks>
/// <typeparam name="K">The key, compared by its own equality and hash.</typeparam>
/// <typeparam name="V">The loaded value; its success flag decides whether it is stored.</typeparam>
/// <typeparam name="SK">The order key of released values, in its natural order (earlier first).</typeparam>
public sealed class GeneralUseOrderedRemoveCacher<K, V, SK>
    where K : notnull
    where V : class, ICacheGetResult
{
    internal const string NoResultText = "GeneralUseOrderedRemoveCacher: the loader answered no result for ";

    private bool inited;
    private GeneralCacher<K, V> usingCache = null!;

    /// <summary>Most values the pending-delete tier keeps after a release; 8 after construction.</summary>
    public int maxPendingLimit;

    /// <summary>Snapshot taken by <see cref="UpdateInfo"/>: using-tier entries.</summary>
    public long nowCacheSize;

    /// <summary>Snapshot taken by <see cref="UpdateInfo"/>: (key, handle) pairs of the holder map.</summary>
    public long specialHoldingMapSize;

    /// <summary>Snapshot taken by <see cref="UpdateInfo"/>: held values.</summary>
    public long specialHoldingResMapSize;

    /// <summary>Snapshot taken by <see cref="UpdateInfo"/>: pending-delete entries.</summary>
    public long nowPendingDeleteCacheSize;

    /// <summary>Asks the next <see cref="UpdateInfo"/> for a status dump; it is cleared there.</summary>
    public bool printStatus;

    /// <summary>The live holder handles per key; an owner may replace the whole map.</summary>
    public BiMultiKeyDictionary<K, SpecHolderHandle> specialHoldingMap;

    /// <summary>Released values whose key has holders.</summary>
    public Dictionary<K, V> specialHoldingResMap;

    private readonly BiMultiKeyDictionary<K, ReqData> progressCBMap;
    private readonly GeneralOrderedCacher<SK, V, K> deletedCache;

    /// <summary>The order key of a value entering the pending-delete tier.</summary>
    public Func<K, V, SK> orderKeyGeter;

    /// <summary>The unload callback: frees the value's resources.</summary>
    public Action<K, V> removeCacheCB;

    /// <summary>The loader: (key, progress (done, total), user data of the waiting requests) to a chain of one result.</summary>
    public Func<K, Action<float, float>, List<object?>, LinkCallBack<V>?> cacheGeter;

    private readonly BiMultiKeyDictionary<K, LinkCallBack<object>> needToBeFastDelete;
    private readonly bool noUsageIncrementIfNullTag;
    private readonly Func<DateTime>? now;

    /// <summary>Makes an empty cache.</summary>
    /// <param name="p_orderKeyGeter">The order key of a released value.</param>
    /// <param name="p_removeCacheCB">The unload callback.</param>
    /// <param name="p_cacheGeter">The loader.</param>
    /// <param name="noUsageIncrementIfNullTag">A request without a tag records no use.</param>
    /// <param name="now">The local date and time of the using tier's access records; the wall clock when not given.</param>
    public GeneralUseOrderedRemoveCacher(
        Func<K, V, SK> p_orderKeyGeter,
        Action<K, V> p_removeCacheCB,
        Func<K, Action<float, float>, List<object?>, LinkCallBack<V>?> p_cacheGeter,
        bool noUsageIncrementIfNullTag,
        Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(p_orderKeyGeter);
        ArgumentNullException.ThrowIfNull(p_removeCacheCB);
        ArgumentNullException.ThrowIfNull(p_cacheGeter);
        maxPendingLimit = 8;
        specialHoldingMap = new BiMultiKeyDictionary<K, SpecHolderHandle>();
        specialHoldingResMap = [];
        progressCBMap = new BiMultiKeyDictionary<K, ReqData>();
        var order = Comparer<SK>.Default;
        deletedCache = new GeneralOrderedCacher<SK, V, K>(order.Compare);
        needToBeFastDelete = new BiMultiKeyDictionary<K, LinkCallBack<object>>();
        orderKeyGeter = p_orderKeyGeter;
        removeCacheCB = p_removeCacheCB;
        cacheGeter = p_cacheGeter;
        this.noUsageIncrementIfNullTag = noUsageIncrementIfNullTag;
        this.now = now;
        Init();
    }

    /// <summary>
    /// The value of <paramref name="loadpath"/> with a use of <paramref name="tag"/>: from the using
    /// tier, revived from the pending-delete tier or the holding map, or loaded (joining a load in flight).
    /// </summary>
    /// <param name="loadpath">The key.</param>
    /// <param name="tag">The owner tag of the use.</param>
    /// <param name="progress">Receives the load's progress (done, total), also of a load already in flight.</param>
    /// <param name="userData">Handed to the loader when this request starts the load.</param>
    public LinkCallBack<Pair<V, bool>> getCache(K loadpath, string? tag, Action<float, float>? progress = null, object? userData = null)
    {
        Init();
        if (usingCache.isCached(loadpath))
        {
            if (progress is null)
            {
                return usingCache.Get(loadpath, tag);
            }

            return GetWithRecord(loadpath, tag, progress, userData);
        }

        var pending = deletedCache.deleteCacheByValueID(loadpath);
        if (pending is not null)
        {
            return Revive(loadpath, tag, pending.Value);
        }

        if (specialHoldingResMap.TryGetValue(loadpath, out var held))
        {
            usingCache.Add(loadpath, held, tag);
            specialHoldingResMap.Remove(loadpath);
            return LinkCallBack<Pair<V, bool>>.DirectExec(new Pair<V, bool>(held, held.isSuccess));
        }

        if (progress is null && userData is null)
        {
            return usingCache.Get(loadpath, tag);
        }

        return GetWithRecord(loadpath, tag, progress, userData);
    }

    /// <summary>The tag stops holding the key; a key left without owners goes to the holding map or the pending-delete tier.</summary>
    /// <returns>Whether the key was loaded in the using tier.</returns>
    public bool noLongerUse(K loadpath, string? tag)
    {
        Init();
        return usingCache.Reset(loadpath, tag);
    }

    /// <summary>The tag stops holding every key.</summary>
    /// <returns>Whether at least one key had the tag.</returns>
    public bool noLongerUse(string? tag)
    {
        Init();
        return usingCache.Reset(tag).Count > 0;
    }

    /// <summary>Every owner of every key is dropped; every using-tier value goes through the release step.</summary>
    /// <returns>Whether the using tier was not empty.</returns>
    public bool noLongerUse()
    {
        Init();
        return usingCache.Reset_Soft().Count > 0;
    }

    /// <summary>Completes with true when every load in flight at the call has ended.</summary>
    public LinkCallBack<bool> waitIfLoading()
    {
        Init();
        return usingCache.waitIfLoading();
    }

    /// <summary>False at once when the key is loaded or not loading; otherwise true when its load ends.</summary>
    public LinkCallBack<bool> waitIfLoading(K loadpath)
    {
        Init();
        return usingCache.waitIfLoading(loadpath);
    }

    /// <summary>
    /// False at once when the key is not loaded in the using tier; otherwise true once the key has
    /// left it and its value has been unloaded (at once, whatever its holders).
    /// </summary>
    public LinkCallBack<bool> waitCacheUnuse(K loadpath)
    {
        Init();
        if (!usingCache.isCached(loadpath))
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        var waiter = new LinkCallBack<object>(false);
        needToBeFastDelete.add(loadpath, waiter);
        return waiter.Select(static _ => true);
    }

    /// <summary>Removes the key from every place at once and unloads its value once.</summary>
    /// <returns>True only when the key was loaded and an entry was also taken out of the pending-delete tier afterwards.</returns>
    public bool removeCacheHard(K loadpath)
    {
        Init();
        if (usingCache.isCached(loadpath))
        {
            needToBeFastDelete.add(loadpath, new LinkCallBack<object>(false));
        }

        removeSpecialHoldingRes(loadpath);
        var wasLoaded = usingCache.Reset_Key(loadpath);
        var pending = deletedCache.deleteCacheByValueID(loadpath);
        if (pending is not null)
        {
            removeCacheCB(pending.Key, pending.Value);
        }

        return wasLoaded && pending is not null;
    }

    /// <summary>Registers a new holder handle for the key; the key need not be loaded.</summary>
    public SpecHolderHandle HoldASpecialAsset(K path)
    {
        var handle = new SpecHolderHandle(path, this);
        specialHoldingMap.add(path, handle);
        return handle;
    }

    /// <summary>
    /// Unregisters one handle. When it was the key's last and the key's value is held, the value
    /// moves to the pending-delete tier with a fresh order key; the limit is applied at the next release.
    /// </summary>
    public void removeSpecialHoldingMap(K path, SpecHolderHandle handle)
    {
        if (!specialHoldingMap.remove(path, handle)
            || specialHoldingMap.forwardKeyDictionary.ContainsKey(path)
            || !specialHoldingResMap.TryGetValue(path, out var held))
        {
            return;
        }

        deletedCache.addCache(orderKeyGeter(path, held), held, path);
        specialHoldingResMap.Remove(path);
    }

    /// <summary>Moves the key's held value, if any, into the pending-delete tier, whatever handles remain.</summary>
    public void removeSpecialHoldingRes(K path)
    {
        if (!specialHoldingResMap.Remove(path, out var held))
        {
            return;
        }

        deletedCache.addCache(orderKeyGeter(path, held), held, path);
    }

    /// <summary>Unloads every pending-delete value whose order key is not after <paramref name="Orderkey"/>, lowest first.</summary>
    public void RemoveNonUsedByOrder(SK Orderkey)
    {
        var due = deletedCache.deleteCacheToKey_non_alloc(Orderkey);
        if (due is null)
        {
            return;
        }

        foreach (var pair in due)
        {
            removeCacheCB(pair.Key, pair.Value);
        }
    }

    /// <summary>Unloads every pending-delete value.</summary>
    public void RemoveNonUsed()
    {
        foreach (var pair in deletedCache.Clear())
        {
            removeCacheCB(pair.Key, pair.Value);
        }
    }

    /// <summary>
    /// Empties every place, unloading what it holds: the using tier through the release step, then
    /// the holder map, the held values and the pending-delete tier. Loads in flight go on and store their results.
    /// </summary>
    public void Reset()
    {
        Init();
        usingCache.Reset();
        specialHoldingMap.Clear();
        var held = new List<KeyValuePair<K, V>>(specialHoldingResMap);
        specialHoldingResMap.Clear();
        foreach (var (key, value) in held)
        {
            removeCacheCB(key, value);
        }

        RemoveNonUsed();
        progressCBMap.Clear();
    }

    /// <summary>Refreshes the four snapshots; with <see cref="printStatus"/> set, writes one status dump and clears it.</summary>
    public void UpdateInfo()
    {
        Init();
        nowCacheSize = usingCache.Count;
        specialHoldingResMapSize = specialHoldingResMap.Count;
        nowPendingDeleteCacheSize = deletedCache.Count;
        specialHoldingMapSize = specialHoldingMap.Count;
        if (!printStatus)
        {
            return;
        }

        printStatus = false;
        var usingLines = usingCache.GetAll().Select(static e => e.Key.PrintStatus() + "|" + e.Value.PrintStatus()).ToList();
        var usingJson = CJSONConvet.SerializeObject(usingLines);
        Log.Error("using:" + usingJson);
        WriteStatusFile(usingJson);
        Log.Error("\ndeleting:" + CJSONConvet.SerializeObject(deletedCache.GetAll().Keys.Select(static k => CJSONConvet.SerializeObject(k)).ToList()));
        Log.Error("\nspec:" + CJSONConvet.SerializeObject(specialHoldingResMap.Keys.Select(static k => CJSONConvet.SerializeObject(k)).ToList()));
        Log.Error("\nholdingMap:" + CJSONConvet.SerializeObject(specialHoldingMap.getKeys().ToList()));
        Log.Error("\nreqList:" + CJSONConvet.SerializeObject(usingCache.getReqList().Select(static e =>
            e.Key.PrintStatus() + "|arlcb:" + e.Value.AddResourcesLCB?.Count + "|trLCB" + e.Value.triggerCBLCB?.Count).ToList()));
    }

    /// <summary>The file of the status dump; relative paths are in the working directory.</summary>
    public string statusFilePath { get; set; } = "usingCache.json";

    private void Init()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        usingCache = new GeneralCacher<K, V>(gettingCache, now)
        {
            OnResUnCache = onRemoveUsing,
            noUsageIncrementIfNullTag = noUsageIncrementIfNullTag,
        };
    }

    private LinkCallBack<Pair<V, bool>> Revive(K loadpath, string? tag, V value)
    {
        usingCache.Add(loadpath, value, tag);
        return LinkCallBack<Pair<V, bool>>.DirectExec(new Pair<V, bool>(value, value.isSuccess));
    }

    private LinkCallBack<Pair<V, bool>> GetWithRecord(K loadpath, string? tag, Action<float, float>? progress, object? userData)
    {
        var record = new ReqData { progressCB = progress, userData = userData };
        progressCBMap.add(loadpath, record);
        return usingCache.Get(loadpath, tag).Select(p =>
        {
            progressCBMap.remove(loadpath, record);
            return p;
        });
    }

    private LinkCallBack<Pair<V, bool>>? gettingCache(GeneralCacherResKey<K> arg)
    {
        var key = arg.key;
        var records = progressCBMap.forwardKeyDictionaryGet(key);
        void Forward(float done, float total)
        {
            foreach (var record in progressCBMap.forwardKeyDictionaryGet(key))
            {
                record.progressCB?.Invoke(done, total);
            }
        }

        var userData = records.Select(static r => r.userData).ToList();
        var chain = cacheGeter(key, Forward, userData);
        if (chain is null)
        {
            Log.Error(NoResultText + CJSONConvet.SerializeObject(key));
            return null;
        }

        return chain.Select(result =>
        {
            if (result is null)
            {
                // An empty answer is a failed load, so the key leaves the loads in flight and loads again next time.
                Log.Error(NoResultText + CJSONConvet.SerializeObject(key));
                return new Pair<V, bool>(null!, false);
            }

            return new Pair<V, bool>(result, result.isSuccess);
        });
    }

    private void onRemoveUsing(GeneralCacherResKey<K> reskey, GeneralCacher<K, V>.ResValue resval)
    {
        var value = resval.obj;
        if (value is null)
        {
            return;
        }

        var key = reskey.key;
        var waiters = needToBeFastDelete.forwardKeyDictionaryGet(key);
        if (waiters.Count == 0 && specialHoldingMap.forwardKeyDictionary.ContainsKey(key))
        {
            specialHoldingResMap[key] = value;
            return;
        }

        deletedCache.addCache(orderKeyGeter(key, value), value, key);
        if (BaseCommon.showCacheLog)
        {
            Log.Info("onRemoveUsing:" + CJSONConvet.SerializeObject(key));
            Log.Info("deletedCache:" + CJSONConvet.SerializeObject(deletedCache.GetAll().Keys.ToList()));
            Log.Info("usingCache:" + CJSONConvet.SerializeObject(usingCache.GetAll().Keys.ToList()));
        }

        if (waiters.Count > 0)
        {
            needToBeFastDelete.removeKey(key);
            deletedCache.deleteCacheByValueID(key);
            removeCacheCB(key, value);
            foreach (var waiter in waiters)
            {
                waiter?.Trigger(null!);
            }

            return;
        }

        if (deletedCache.Count >= maxPendingLimit)
        {
            foreach (var pair in deletedCache.deleteCacheToLimit(maxPendingLimit))
            {
                removeCacheCB(pair.Key, pair.Value);
            }
        }
    }

    private void WriteStatusFile(string json)
    {
        try
        {
            File.WriteAllText(statusFilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("usingCache.json write failed:" + e.Message);
        }
    }

    /// <summary>A holder handle: while any handle of a key is registered, a released value of that key is held, not unloaded.</summary>
    public sealed class SpecHolderHandle
    {
        private readonly IMainThreadQueue? mainThread;
        private bool holded;

        internal SpecHolderHandle(K path, GeneralUseOrderedRemoveCacher<K, V, SK> par)
        {
            holded = true;
            this.path = path;
            this.par = par;
            mainThread = MainThreadHandOff.QueueOrNone();
        }

        /// <summary>The handle's key.</summary>
        public K path;

        /// <summary>The cache the handle belongs to.</summary>
        public GeneralUseOrderedRemoveCacher<K, V, SK> par;

        /// <summary>Unregisters the handle; later calls do nothing.</summary>
        public void release()
        {
            if (!holded)
            {
                return;
            }

            holded = false;
            GC.SuppressFinalize(this);
            par.removeSpecialHoldingMap(path, this);
        }

        /// <summary>A handle dropped unreleased releases itself on the main thread.</summary>
        ~SpecHolderHandle()
        {
            if (!holded || mainThread is null)
            {
                return;
            }

            try
            {
                mainThread.Post(release);
            }
            catch (Exception e)
            {
                // Nothing may escape a finaliser; the cache is gone with its host anyway.
                Log.Warning("SpecHolderHandle: release not handed to the main thread: " + e.Message);
            }
        }
    }

    /// <summary>One request whose answer has not come yet: its progress function and user data.</summary>
    public sealed class ReqData
    {
        /// <summary>Receives the load's progress (done, total).</summary>
        public Action<float, float>? progressCB;

        /// <summary>Handed to the loader.</summary>
        public object? userData;
    }
}
