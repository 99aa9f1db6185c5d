using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>
/// A named link between loaded scenes: every live link of kind <typeparamref name="T"/> is registered by name, and
/// others wait for a name or a number of links to be there.
/// </summary>
/// <remarks>
/// Main thread only; waits fire synchronously inside the registration that satisfies them. One registry per link
/// kind and runtime host, for the host's whole run. A link registers when its object first becomes active, so a
/// link in a scene loaded with activation held registers when the scene activates.
/// </remarks>
/// <typeparam name="T">The concrete link kind.</typeparam>
public abstract class CrossSceneSyncMonoBehaviorBase<T> : Component
    where T : CrossSceneSyncMonoBehaviorBase<T>
{
    private static readonly HostScoped<Registry> registries = new(static _ => new Registry());

    /// <summary>The instance number: 0, 1, 2 … per link kind, given after the registration.</summary>
    public long ID;

    /// <summary>The link's name, set in the scene.</summary>
    public string? name;

    /// <summary>Every live instance.</summary>
    public static HashSet<T> syncedList => Reg.syncedList;

    /// <summary>Instances by name.</summary>
    public static BiMultiKeyDictionary<string, T> nameKeyTList => Reg.nameKeyTList;

    /// <summary>The waits each instance asked for.</summary>
    public static BiMultiKeyDictionary<T, LinkCallBack<object>> objKeyLCB => Reg.objKeyLCB;

    /// <summary>Waits for a name.</summary>
    public static BiMultiKeyDictionary<string, LinkCallBack<object>> nameKeyLCB => Reg.nameKeyLCB;

    /// <summary>Waits for a number of instances.</summary>
    public static BiMultiKeyDictionary<int, LinkCallBack<object>> CntKeyLCB => Reg.CntKeyLCB;

    /// <summary>The next instance number.</summary>
    public static long InsID
    {
        get => Reg.InsID;
        set => Reg.InsID = value;
    }

    private static Registry Reg => registries.Current ?? throw new InvalidOperationException("CrossSceneSyncMonoBehaviorBase: no runtime host");

    private T Self => (T)this;

    /// <summary>Fires with an instance named <paramref name="pname"/>: the earliest registered at once, or the first to register.</summary>
    public LinkCallBack<object> waitGetInsByName(string pname)
    {
        ArgumentNullException.ThrowIfNull(pname);
        Log.Info("CSSMBB:waitGetInsByName: WAIT " + pname + " Available...");
        var signal = new LinkCallBack<object>(true);
        if (getInsByName(pname) is { } found)
        {
            signal.Trigger(found);
            return signal;
        }

        var reg = Reg;
        reg.nameKeyLCB.add(pname, signal);
        reg.objKeyLCB.add(Self, signal);
        return signal;
    }

    /// <summary>The earliest registered instance named <paramref name="pname"/> still present, or none.</summary>
    public static T? getInsByName(string pname)
    {
        var reg = Reg;
        T? first = null;
        long firstOrder = long.MaxValue;
        foreach (var instance in reg.nameKeyTList.forwardKeyDictionaryGet_nonAllocated(pname))
        {
            if (reg.order.TryGetValue(instance, out long at) && at < firstOrder)
            {
                first = instance;
                firstOrder = at;
            }
        }

        return first;
    }

    /// <summary>Fires once at least <paramref name="cnt"/> instances are registered: at once with none when they are.</summary>
    public LinkCallBack<object> DoWhenCountReady(int cnt)
    {
        var reg = Reg;
        var signal = new LinkCallBack<object>(true);
        if (reg.syncedList.Count < cnt)
        {
            reg.CntKeyLCB.add(cnt, signal);
            reg.objKeyLCB.add(Self, signal);
        }
        else
        {
            signal.Trigger(null!);
        }

        return signal;
    }

    /// <summary>Calls <paramref name="act"/> with every registered instance.</summary>
    public static void DoOnAll(Action<T>? act)
    {
        if (act is null)
        {
            return;
        }

        foreach (var instance in Reg.syncedList.ToArray())
        {
            act(instance);
        }
    }

    /// <summary>Forgets <paramref name="obj"/> and drops the waits it asked for, unfired.</summary>
    public static void RemoveObj(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var reg = Reg;
        reg.syncedList.Remove(obj);
        reg.order.Remove(obj);
        reg.nameKeyTList.removeValue(obj);
        RemoveLCB(reg.objKeyLCB.forwardKeyDictionaryGet(obj));
        reg.objKeyLCB.removeKey(obj);
    }

    /// <summary>Drops one wait from every table.</summary>
    public static void RemoveLCB(LinkCallBack<object> signal)
    {
        var reg = Reg;
        reg.objKeyLCB.removeValue(signal);
        reg.nameKeyLCB.removeValue(signal);
        reg.CntKeyLCB.removeValue(signal);
    }

    /// <summary>Drops each of <paramref name="signals"/> from every table.</summary>
    public static void RemoveLCB(IEnumerable<LinkCallBack<object>> signals)
    {
        ArgumentNullException.ThrowIfNull(signals);
        foreach (var signal in signals.ToArray())
        {
            RemoveLCB(signal);
        }
    }

    /// <summary>Reports the size of each table, at error level.</summary>
    public static void PrintStaticMemObj()
    {
        var reg = Reg;
        Log.Error("syncedList:" + reg.syncedList.Count);
        Log.Error("nameKeyTList:" + reg.nameKeyTList.Count);
        Log.Error("objKeyLCB:" + reg.objKeyLCB.Count);
        Log.Error("nameKeyLCB:" + reg.nameKeyLCB.Count);
        Log.Error("CntKeyLCB:" + reg.CntKeyLCB.Count);
    }

    /// <summary>
    /// Waits for a link named <paramref name="pname"/>, then hands the earliest registered one of that name to
    /// <paramref name="copy"/>; completes with that link.
    /// </summary>
    protected LinkCallBack<object> SyncFrom(string pname, Action<T> copy) => waitGetInsByName(pname).Select(_ =>
    {
        var source = getInsByName(pname);
        if (source is not null)
        {
            copy(source);
        }

        return (object)source!;
    });

    /// <summary>For link kinds: runs at the end of the creation.</summary>
    protected virtual void OnAwakeDo()
    {
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        name ??= string.Empty;
        Register();
        var reg = Reg;
        ID = reg.InsID;
        reg.InsID++;
        var hook = Owner.Add<DorvaEvent2CallBack>();
        hook.DestroyedCB.SetCB_End(_ => RemoveObj(Self));
        OnAwakeDo();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The component may go alone, before its object; the object's hook then finds nothing more to drop.
        if (registries.Current is { } reg && reg.syncedList.Contains(Self))
        {
            RemoveObj(Self);
        }
    }

    private void Register()
    {
        var reg = Reg;
        string key = name!;
        Log.Info("CrossSceneSyncMonoBehaviorBase:" + key + " Available!");
        reg.syncedList.Add(Self);
        reg.order[Self] = reg.nextOrder++;
        reg.nameKeyTList.add(key, Self);

        var byName = reg.nameKeyLCB.forwardKeyDictionaryGet(key);
        if (byName.Count > 0)
        {
            var taken = byName.ToArray();
            RemoveLCB(taken);
            foreach (var signal in taken)
            {
                signal.Trigger(Self);
            }
        }

        var ready = new List<LinkCallBack<object>>();
        foreach (var (count, signals) in reg.CntKeyLCB.forwardKeyDictionary)
        {
            if (count <= reg.syncedList.Count)
            {
                ready.AddRange(signals);
            }
        }

        RemoveLCB(ready);
        foreach (var signal in ready)
        {
            signal.Trigger(Self);
        }
    }

    private sealed class Registry
    {
        public readonly HashSet<T> syncedList = [];
        public readonly BiMultiKeyDictionary<string, T> nameKeyTList = new();
        public readonly BiMultiKeyDictionary<T, LinkCallBack<object>> objKeyLCB = new();
        public readonly BiMultiKeyDictionary<string, LinkCallBack<object>> nameKeyLCB = new();
        public readonly BiMultiKeyDictionary<int, LinkCallBack<object>> CntKeyLCB = new();
        public long InsID;

        // Registration order, so the earliest of one name is found whatever the sets' order.
        public readonly Dictionary<T, long> order = [];
        public long nextOrder;
    }
}

/// <summary>A link that can also wait for the number of instances its named definer expects.</summary>
/// <typeparam name="T">The concrete link kind.</typeparam>
public abstract class CrossSceneSyncTargetCountMB<T> : CrossSceneSyncMonoBehaviorBase<T>
    where T : CrossSceneSyncTargetCountMB<T>
{
    /// <summary>How many instances the set-up expects, set in the scene.</summary>
    public int targetCount;

    /// <summary>
    /// Fires once the instance named <paramref name="targetDefinerName"/> is registered and then at least its
    /// <see cref="targetCount"/> instances are; bound to this object, so it ends when the object goes.
    /// </summary>
    public LinkCallBack<object> DoWhenTargetCountReady(string targetDefinerName) =>
        waitGetInsByName(targetDefinerName).SafeSetCB(Owner, definer => DoWhenCountReady(((T)definer).targetCount));
}
