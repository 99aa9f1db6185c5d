using System.Collections;
using System.Globalization;
using System.Reflection;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>
/// The static table bundle: the load of the device cache, the patch request and the application of its reply, the
/// save, the pre-login bundle, the world-setting table, the readiness signals and the rebuild of the keyed maps.
/// </summary>
/// <remarks>
/// Main thread only. Every load and applied patch rebuilds the maps one step per frame, so a reader sees each map
/// either empty or complete.
/// </remarks>
public sealed partial class DataManager
{
    /// <summary>The owner tag under which the world-setting asset is taken.</summary>
    public const string WorldSettingOwnerTag = "dm_ins";

    /// <summary>The asset category of the world-setting table.</summary>
    public const string WorldMapDSBundleCatName = "textbundle/WorldMapDS";

    /// <summary>The answer of a patch chain whose reply failed or never came.</summary>
    public const int PatchFailed = -1;

    private const float DefaultPatchTimeoutSeconds = 120f;

    // The bundle's list fields in tag order: the patch walks them, access by name looks fields up among all.
    private static readonly FieldInfo[] stuffListFields = typeof(DSStuff)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(static f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
        .OrderBy(static f => f.MetadataToken)
        .ToArray();

    private static readonly float patchTimeoutSeconds = ReadPatchTimeout();

    private bool _dsUpdateFlag;

    // The chains answered by PatchStuffData that have not completed yet, with the trigger each waits on.
    private readonly List<KeyValuePair<GroupedLinkCallbackTrigger<object?>, LinkCallBack<object?>>> pendingPatches = [];

    /// <summary>The current bundle, for the map rebuild.</summary>
    internal DSStuff? CurrentStuff => _stuffData;

    private static GameDataLinks Links => GameDataLinks.Current;

    /// <summary>
    /// Makes the cached bundle current at once (none without a valid cache), feeds the saved scripts to the script
    /// cache, rebuilds the maps and then fires <see cref="onDsReadyLCB"/>; the chain completes after that.
    /// </summary>
    public LinkCallBack<object?> LoadStuffData()
    {
        StuffStore().StuffLoad(out DSStuff? cached);
        _stuffData = cached;
        FeedSavedScripts();
        var done = new LinkCallBack<object?>(true);
        RebuildMaps().SetCB_End(_ =>
        {
            onDsReadyLCB.Trigger(null);
            done.Trigger(null);
        });
        return done;
    }

    /// <summary>
    /// Asks the server for the tables changed since the current bundle's time; the chain completes once with
    /// <see cref="DSUpdatedCnt"/> when the reply has been applied, or with −1 when it failed or did not come in time.
    /// </summary>
    public LinkCallBack<object?> PatchStuffData()
    {
        long lastUpdateTime = _stuffData?.server_cur_time ?? 0;
        Log.Info("ds update time:" + lastUpdateTime.ToString(CultureInfo.InvariantCulture) + "|" + Seconds());
        var requests = Links.Requests;
        if (requests is null)
        {
            Log.Error("PatchStuffData: no network manager to send the table request");
        }
        else
        {
            requests.RequestData(lastUpdateTime);
            requests.RequestDataReply(OnRequestDataReply, true);
        }

        DSUpdatedCnt = 0;
        onDsPatchedReadyLCB = GroupedLinkCallbackTrigger<object?>.refreshIfTriggered(onDsPatchedReadyLCB);
        var chain = new LinkCallBack<object?>(true);
        var trigger = onDsPatchedReadyLCB;
        trigger.AddCB(chain, true);
        pendingPatches.Add(new(trigger, chain));
        HelpDelayer.Instance?.DelayDo(patchTimeoutSeconds, () => FailPatch(chain, "timed out"), true);
        return chain;
    }

    /// <summary>The same operation as <see cref="PatchStuffData"/>.</summary>
    public LinkCallBack<object?> PatchData() => PatchStuffData();

    /// <summary>
    /// Completes every pending <see cref="PatchStuffData"/> chain with −1 (a "DSStuff" reply that failed to decode or
    /// apply); <see cref="DataPatched"/> and <see cref="DSUpdatedCnt"/> keep their values.
    /// </summary>
    public void FailPendingPatches()
    {
        foreach (var (_, chain) in pendingPatches.ToArray())
        {
            FailPatch(chain, "failed");
        }
    }

    /// <summary>
    /// Applies a patch reply: every list it carries replaces the current one whole, in tag order, and a time other
    /// than 0 is copied; with no current bundle the reply becomes the bundle. Then the maps are rebuilt and, when
    /// anything changed, <see cref="DSUpdatedCnt"/> becomes 1 and the bundle is saved.
    /// </summary>
    public LinkCallBack<object?> UpdateStuffData(DSStuff newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        Log.Info("UpdateStuffData = " + newData.GetType().Name);
        _dsUpdateFlag = false;
        if (_stuffData is { } current)
        {
            foreach (var field in stuffListFields)
            {
                if (field.GetValue(newData) is { } carried)
                {
                    field.SetValue(current, carried);
                    Log.Info("patch ds: update:" + field.Name);
                    _dsUpdateFlag = true;
                }
            }

            if (newData.server_cur_time != 0)
            {
                current.server_cur_time = newData.server_cur_time;
                _dsUpdateFlag = true;
            }
        }
        else
        {
            _stuffData = newData;
            _dsUpdateFlag = true;
            Raise(Statics.updateAssetBundleEvent);
        }

        var done = new LinkCallBack<object?>(true);
        RebuildMaps().SetCB_End(_ =>
        {
            if (_dsUpdateFlag)
            {
                DSUpdatedCnt = 1;
                SaveStuffData();
            }

            done.Trigger(null);
        });
        return done;
    }

    /// <summary>Saves the current bundle without its script rows (they never reach the cache); does nothing without a bundle.</summary>
    public void SaveStuffData()
    {
        if (_stuffData is null)
        {
            return;
        }

        _stuffData.luaFunctionList = [];
        StuffStore().StuffSave(_stuffData);
    }

    /// <summary>Drops the current bundle; lists handed out and the maps stay as they are.</summary>
    public void ResetStuffData() => _stuffData = null;

    /// <summary>The current bundle itself, or none.</summary>
    public DSStuff? getStuff() => _stuffData;

    /// <summary>
    /// With no current bundle, makes one of the two lists alone and keys <see cref="CharacterDSMap"/> and
    /// <see cref="BuffItemDSMap"/> over them; nothing is rebuilt, signalled or saved. With a bundle it does nothing.
    /// </summary>
    public void UpdatePreLoginDSStuff(List<Ferrum.BattleEngine.Data.CharacterDS>? characters, List<BuffItemDS>? buffItems)
    {
        if (_stuffData is not null)
        {
            return;
        }

        _stuffData = new DSStuff { characterDSList = characters, buffItemDSList = buffItems };
        CharacterDSMap = GetCharacterDataList().ToDictionarySafe(static r => r.ID);
        BuffItemDSMap = GetBuffItemDataList().ToDictionarySafe(static r => r.ID);
    }

    /// <summary>
    /// Loads the world-setting table from its text asset into <see cref="WorldSettingDSMap"/>; any failure is logged
    /// and keeps the previous map. The chain completes in every case, after the releaser has been released.
    /// </summary>
    public LinkCallBack<object?> loadWorldSettingDSMap()
    {
        var done = new LinkCallBack<object?>(true);
        var loader = Links.Assets;
        if (loader is null)
        {
            Log.Exception(new InvalidOperationException("loadWorldSettingDSMap: no asset loader"));
            done.Trigger(null);
            return done;
        }

        var releaser = loader.GetReleaser(WorldSettingOwnerTag);
        loader.LoadText(WorldMapDSBundleCatName, Common.worldDSMapBundle_Name, releaser).SetCB_End(asset =>
        {
            try
            {
                if (asset is null)
                {
                    throw new InvalidOperationException("loadWorldSettingDSMap: no asset " + Common.worldDSMapBundle_Name);
                }

                WorldSettingDSMap = ProtoLoader.deserializeProtoObject<WorldDSMap>(asset.ToArray()).idMaps;
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                releaser.Release();
                done.Trigger(null);
            }
        });
        return done;
    }

    /// <summary>Clears <see cref="DataPatched"/>.</summary>
    public void setOffDataPatched() => DataPatched = false;

    /// <summary>Arms the wait for the end of the server's asset synchronisation; sends nothing.</summary>
    public void RequestMyAssets()
    {
        Log.Info("Request My Assets");
        if (Links.Requests is { } requests)
        {
            requests.SyncFinished(OnDataSyncFinished, true);
        }
        else
        {
            Log.Error("RequestMyAssets: no network manager");
        }
    }

    /// <summary>Does nothing.</summary>
    public void LoadData()
    {
    }

    /// <summary>Does nothing.</summary>
    public void addLuaToCacheAndRemoveMemoryCopy()
    {
    }

    /// <summary>Changes nothing and answers false.</summary>
    public bool ForceReplace(DSStuff newData) => false;

    /// <summary>The carried list when present (and marks the patch as a change), else the old one; the identity getter is not used.</summary>
    public List<T>? UpdateDataList<T>(List<T>? newDatas, List<T>? oldDatas, Func<T, long> idGetter) =>
        UpdateDataList(newDatas, oldDatas, row => new[] { idGetter(row) });

    /// <summary>The carried list when present (and marks the patch as a change), else the old one; the identity getter is not used.</summary>
    public List<T>? UpdateDataList<T>(List<T>? newDatas, List<T>? oldDatas, Func<T, long[]> idsGetter)
    {
        _ = idsGetter;
        if (newDatas is null)
        {
            return oldDatas;
        }

        _dsUpdateFlag = true;
        return newDatas;
    }

    /// <summary>
    /// One row per pair key, a later row replacing an earlier one: <paramref name="newData"/> itself when no key
    /// repeats, else a new list in the order of each key's first appearance (and the patch counts as a change).
    /// </summary>
    public List<T> removeDualIDData<T>(List<T> newData, Func<T, (long, long)> pairGetter)
    {
        ArgumentNullException.ThrowIfNull(newData);
        var byKey = new Dictionary<(long, long), T>();
        foreach (var row in newData)
        {
            byKey[pairGetter(row)] = row;
        }

        if (byKey.Count == newData.Count)
        {
            return newData;
        }

        _dsUpdateFlag = true;
        return [.. byKey.Values];
    }

    /// <summary>A new list of the rows of the bundle list named <paramref name="name"/> (exact field name); empty when there is none.</summary>
    public static List<object?> GetDSListReflectivlyObj(string name)
    {
        var found = FieldValue(name);
        if (found is null)
        {
            return [];
        }

        if (found is not IEnumerable rows || found is string)
        {
            Log.Error("GetDSListReflectivlyObj:" + name);
            return [];
        }

        var copy = new List<object?>();
        foreach (var row in rows)
        {
            copy.Add(row);
        }

        return copy;
    }

    /// <summary>The bundle's own list named <paramref name="name"/> when it is a list of <typeparamref name="T"/>; none for another kind; a new empty list when there is none.</summary>
    public static List<T>? GetDSListReflectivly<T>(string name)
    {
        var found = FieldValue(name);
        if (found is null)
        {
            return [];
        }

        return found as List<T>;
    }

    /// <summary>The rebuild of every keyed map, one step per frame: 83 frames with a bundle, one without.</summary>
    public IEnumerator UpdateDSMap()
    {
        ResetDSMap();
        if (_stuffData is null)
        {
            yield return null;
            yield break;
        }

        foreach (var step in DSMapTable.ByStep)
        {
            foreach (var map in step)
            {
                map.Build(this);
            }

            yield return null;
        }

        // Steps 81 and 82 only wait.
        yield return null;
        yield return null;
    }

    /// <summary>A new empty map in every map field but <see cref="CharacterDetailsDSManyMap"/>, which keeps its rows.</summary>
    public void ResetDSMap()
    {
        foreach (var map in DSMapTable.Maps)
        {
            if (map.Field != nameof(CharacterDetailsDSManyMap))
            {
                map.Reset(this);
            }
        }

        WorldSettingDSMap = [];
        WorldSettingDSXYMap = [];
    }

    /// <summary>Sets the device stores' options for the game: the server group and the protocol's type model, keeping what others set.</summary>
    public static void ConfigureSaveData()
    {
        var options = SaveDataManager.Options;
        if (!ReferenceEquals(options.Model, RecordModel.Model) || options.ServerGroupID != serverGroupID)
        {
            SaveDataManager.Options = options with { ServerGroupID = serverGroupID, Model = RecordModel.Model };
        }
    }

    private static readonly Func<int> serverGroupID = static () => Common.serverGroupID;

    private static SaveDataManager StuffStore()
    {
        ConfigureSaveData();
        var store = SaveDataManager.instance ?? throw new InvalidOperationException("the save-data manager has been destroyed");
        if (!ReferenceEquals(store.StuffSaveWork.Model, RecordModel.Model))
        {
            // A store made before the options were set would fall back to the library's model and lose the engine rows.
            Log.Error("The table store was made without the protocol's type model; it is handed the model now");
            store.StuffSaveWork.Model = RecordModel.Model;
        }

        return store;
    }

    private static object? FieldValue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var stuff = instance?._stuffData;
        if (stuff is null)
        {
            return null;
        }

        if (name == "_")
        {
            return stuff;
        }

        return typeof(DSStuff).GetField(name, BindingFlags.Instance | BindingFlags.Public)?.GetValue(stuff);
    }

    private static float ReadPatchTimeout()
    {
        var text = FerrumSettings.Current.Get("ds_patch_timeout_seconds");
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 ? seconds : DefaultPatchTimeoutSeconds;
    }

    private static string Seconds() => Clock.RealTime.ToString(CultureInfo.InvariantCulture);

    private LinkCallBack<object> RebuildMaps() => LinkCallBack<object>.FromYield(UpdateDSMap(), this);

    private void FeedSavedScripts()
    {
        var scripts = Links.LuaSave?.LoadSavedScripts();
        if (scripts is null)
        {
            return;
        }

        Log.Info("ULSL" + scripts.Count);
        foreach (var (key, bytes) in scripts)
        {
            Links.LuaSave!.changeFastEncryptedLuaCache(key, bytes);
        }
    }

    private void FailPatch(LinkCallBack<object?> chain, string why)
    {
        int index = pendingPatches.FindIndex(p => ReferenceEquals(p.Value, chain));
        if (index < 0)
        {
            return;
        }

        var trigger = pendingPatches[index].Key;
        pendingPatches.RemoveAt(index);
        trigger.RemoveCB(chain);
        Log.Error("PatchStuffData " + why + ": answering " + PatchFailed.ToString(CultureInfo.InvariantCulture));
        chain.Trigger(PatchFailed);
    }

    private void OnRequestDataReply(long code)
    {
        Log.Info("OnRequestDataReply (" + code.ToString(CultureInfo.InvariantCulture) + ")|" + Seconds());
        Links.Requests?.RequestDataReply(OnRequestDataReply, false);
        DataPatched = true;
        Raise(Statics.dsDataCompletedEvent, code);
        var trigger = onDsPatchedReadyLCB;
        pendingPatches.RemoveAll(p => ReferenceEquals(p.Key, trigger));
        trigger.Trigger(DSUpdatedCnt);
    }

    private void OnDataSyncFinished(long code)
    {
        Links.Requests?.SyncFinished(OnDataSyncFinished, false);
        Raise(Statics.intanceCompletedEvent, code);
        if (code == 0)
        {
            NotifyDataPrepareCompleted();
        }
    }

    private void NotifyDataPrepareCompleted() => Raise(Statics.prepareCompletedEvent);

    private void LoadLocalData()
    {
    }
}
