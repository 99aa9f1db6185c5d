using System.Runtime.CompilerServices;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The one-time reply waits. Replies carry no request id: a reply wakes every wait registered under its record name,
/// once, in the order of registration, after its name has left the wait map (so a wait registered while a reply
/// wakes waits gets the next reply). Waits never outlive the session that registered them.
/// </summary>
public sealed partial class NetworkManager
{
    private const string NetworkErrorName = nameof(NetworkErrorData);

    // Registration order of the waits, so several waits on one name wake in that order whatever the set's order.
    private readonly ConditionalWeakTable<ILinkCallBack, StrongBox<long>> waitOrder = new();
    private long nextWait;

    /// <summary>The wait map: record name to the waits registered under it.</summary>
    public BiMultiKeyDictionary<string, ILinkCallBack> gResponseCallBackMap = new();

    /// <summary>A wait for the next reply of <paramref name="cbName"/>, decoded as <paramref name="tp"/> unless the name has an entry.</summary>
    public static LinkCallBack<object> GetOneTimeRespondLCB_WithName_Type(string cbName, Type tp)
    {
        ArgumentNullException.ThrowIfNull(cbName);
        ArgumentNullException.ThrowIfNull(tp);
        var wait = new LinkCallBack<object>(false);
        EnsureWaker(cbName, () => GResponseWithName(cbName, tp));
        Live.AddWait(cbName, wait);
        return wait;
    }

    /// <summary>A wait for the next reply named <typeparamref name="T"/>'s name; <paramref name="stoperLCB"/> cancels it.</summary>
    public static LinkCallBack<T> GetOneTimeRespondLCB<T>(LinkCallBack<object>? stoperLCB = null) =>
        GetOneTimeRespondLCB_WithName<T>(typeof(T).Name, stoperLCB);

    /// <summary>A wait for the next reply of <paramref name="cbName"/> as <typeparamref name="T"/>; <paramref name="stoperLCB"/> cancels it.</summary>
    public static LinkCallBack<T> GetOneTimeRespondLCB_WithName<T>(string cbName, LinkCallBack<object>? stoperLCB = null)
    {
        ArgumentNullException.ThrowIfNull(cbName);
        var wait = new LinkCallBack<T>(false);
        EnsureWaker(cbName, () => GResponseWithName<T>(cbName));
        Live.AddWait(cbName, wait);
        stoperLCB?.SetCB_End(_ => RemoveOneTimeRespondLCB_WithName(cbName, wait));
        return wait;
    }

    /// <summary>
    /// A wait for the first reply among the names (a null or empty name takes its type's name); it fires with (name,
    /// record) and takes the other names' waits out first. A name listed twice is registered once.
    /// </summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_WithName_Type(List<Pair<string, Type>> cbNameType, LinkCallBack<object>? stoperLCB = null)
    {
        ArgumentNullException.ThrowIfNull(cbNameType);
        if (cbNameType.Count == 0)
        {
            Log.Error("GetOneTimeRespondLCBS_WithName_Type count is 0");
        }

        var result = new LinkCallBack<Pair<string, object>>(false);
        var waits = new List<Pair<string, ILinkCallBack>>();
        void RemoveAll()
        {
            foreach (var pair in waits)
            {
                RemoveOneTimeRespondLCB_WithName(pair.Key, pair.Value);
            }
        }

        stoperLCB?.SetCB_End(_ =>
        {
            RemoveAll();
            waits.Clear();
        });
        foreach (var entry in cbNameType)
        {
            string name = string.IsNullOrEmpty(entry.Key) ? entry.Value.Name : entry.Key;
            if (!waits.Exists(w => w.Key == name))
            {
                waits.Add(new Pair<string, ILinkCallBack>(name, GetOneTimeRespondLCB_WithName_Type(name, entry.Value)));
            }
        }

        foreach (var pair in waits)
        {
            string name = pair.Key;
            ((LinkCallBack<object>)pair.Value).SetCB_End(record =>
            {
                RemoveAll();
                result.Trigger(new Pair<string, object>(name, record));
            });
        }

        return result;
    }

    /// <summary>As <see cref="GetOneTimeRespondLCBS_WithName_Type"/>, each type under its own name.</summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_With_Type(List<Type> cbNameType, LinkCallBack<object>? stoperLCB = null) =>
        GetOneTimeRespondLCBS_WithName_Type(ByTypeName(cbNameType), stoperLCB);

    /// <summary>
    /// A wait for the first reply among the names or a lost connection ("NetworkErrorData"): a reply goes on as it is,
    /// a lost connection continues with the link that <paramref name="onErr"/> answers (none ends the chain).
    /// </summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle(
        List<Pair<string, Type>> cbNameType,
        Func<NetworkErrorData, LinkCallBack<Pair<string, object>>?> onErr,
        LinkCallBack<object>? stoperLCB = null)
    {
        ArgumentNullException.ThrowIfNull(cbNameType);
        ArgumentNullException.ThrowIfNull(onErr);
        var names = new List<Pair<string, Type>>(cbNameType) { new(NetworkErrorName, typeof(NetworkErrorData)) };
        return GetOneTimeRespondLCBS_WithName_Type(names, stoperLCB).SetCB(pair =>
            pair.Key == NetworkErrorName ? onErr((NetworkErrorData)pair.Value) : LinkCallBack<Pair<string, object>>.DirectExec(pair));
    }

    /// <summary>As <see cref="GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle"/>, each type under its own name.</summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_With_Type_WithNErrorHandle(
        List<Type> cbNameType,
        Func<NetworkErrorData, LinkCallBack<Pair<string, object>>?> onErr,
        LinkCallBack<object>? stoperLCB = null) =>
        GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle(ByTypeName(cbNameType), onErr, stoperLCB);

    /// <summary>A wait for the next reply of <paramref name="cbName"/> or a lost connection, answered by <paramref name="onErr"/>.</summary>
    public static LinkCallBack<object> GetOneTimeRespondLCB_WithName_Type_WithNErrorHandle(
        string cbName, Type tp, Func<NetworkErrorData, LinkCallBack<object>?> onErr, LinkCallBack<object>? stoperLCB = null)
    {
        ArgumentNullException.ThrowIfNull(onErr);
        return GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle([new(cbName, tp)], e => onErr(e)?.Select(v => new Pair<string, object>(cbName, v)), stoperLCB)
            .Select(pair => pair.Value);
    }

    /// <summary>A wait for the next reply named <typeparamref name="T"/>'s name or a lost connection.</summary>
    public static LinkCallBack<T> GetOneTimeRespondLCB_WithNErrorHandle<T>(Func<NetworkErrorData, LinkCallBack<T>?> onErr, LinkCallBack<object>? stoperLCB = null) =>
        GetOneTimeRespondLCB_WithName_WithNErrorHandle(typeof(T).Name, onErr, stoperLCB);

    /// <summary>A wait for the next reply of <paramref name="cbName"/> as <typeparamref name="T"/> or a lost connection.</summary>
    public static LinkCallBack<T> GetOneTimeRespondLCB_WithName_WithNErrorHandle<T>(
        string? cbName, Func<NetworkErrorData, LinkCallBack<T>?> onErr, LinkCallBack<object>? stoperLCB = null)
    {
        ArgumentNullException.ThrowIfNull(onErr);
        string name = string.IsNullOrEmpty(cbName) ? typeof(T).Name : cbName;
        return GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle([new(name, typeof(T))], e => onErr(e)?.Select(v => new Pair<string, object>(name, v!)), stoperLCB)
            .Select(pair => (T)pair.Value);
    }

    /// <summary>
    /// A wait for the first reply among the names that sends <paramref name="sendMsg"/> again after every lost
    /// connection (it goes out after the next asset synchronisation) and waits anew. <paramref name="stoperLCB"/>
    /// cancels whichever wait of the chain is current.
    /// </summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_WithName_Type_WithReSend<T>(
        List<Pair<string, Type>> cbNameType, T sendMsg, LinkCallBack<object>? stoperLCB = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(cbNameType);
        ArgumentNullException.ThrowIfNull(sendMsg);
        var resend = new ResendChain();
        stoperLCB?.SetCB_End(_ => resend.Stop());
        return resend.Wait(cbNameType, sendMsg);
    }

    /// <summary>As <see cref="GetOneTimeRespondLCBS_WithName_Type_WithReSend{T}"/>, each type under its own name.</summary>
    public static LinkCallBack<Pair<string, object>> GetOneTimeRespondLCBS_With_Type_WithReSend<T>(List<Type> cbNameType, T sendMsg, LinkCallBack<object>? stoperLCB = null)
        where T : class => GetOneTimeRespondLCBS_WithName_Type_WithReSend(ByTypeName(cbNameType), sendMsg, stoperLCB);

    /// <summary>A re-sending wait for the next reply of <paramref name="cbName"/>.</summary>
    public static LinkCallBack<object> GetOneTimeRespondLCB_WithName_Type_WithReSend<T>(string cbName, Type tp, T sendMsg, LinkCallBack<object>? stoperLCB = null)
        where T : class => GetOneTimeRespondLCBS_WithName_Type_WithReSend([new(cbName, tp)], sendMsg, stoperLCB).Select(pair => pair.Value);

    /// <summary>A re-sending wait for the next reply of <paramref name="cbName"/> (or <typeparamref name="R"/>'s name), as <typeparamref name="R"/>.</summary>
    public static LinkCallBack<R> GetOneTimeRespondLCB_WithName_WithReSend<T, R>(string? cbName, T sendMsg, LinkCallBack<object>? stoperLCB = null)
        where T : class
    {
        string name = string.IsNullOrEmpty(cbName) ? typeof(R).Name : cbName;
        return GetOneTimeRespondLCBS_WithName_Type_WithReSend([new(name, typeof(R))], sendMsg, stoperLCB).Select(pair => (R)pair.Value);
    }

    /// <summary>A re-sending wait for the next reply named <typeparamref name="R"/>'s name.</summary>
    public static LinkCallBack<R> GetOneTimeRespondLCB_WithReSend<T, R>(T sendMsg, LinkCallBack<object>? stoperLCB = null)
        where T : class => GetOneTimeRespondLCB_WithName_WithReSend<T, R>(null, sendMsg, stoperLCB);

    /// <summary>Removes <paramref name="lcb"/> under every name; false when <paramref name="cbName"/> has no table entry or the wait stood nowhere.</summary>
    public static bool RemoveOneTimeRespondLCB_WithName(string cbName, ILinkCallBack lcb)
    {
        ArgumentNullException.ThrowIfNull(cbName);
        ArgumentNullException.ThrowIfNull(lcb);
        return packetCallBackMap.ContainsKey(cbName) && Live.gResponseCallBackMap.removeValue(lcb);
    }

    /// <summary>Removes a wait registered under <typeparamref name="T"/>'s name.</summary>
    public static bool RemoveOneTimeRespondLCB<T>(LinkCallBack<T> lcb) => RemoveOneTimeRespondLCB_WithName(typeof(T).Name, lcb);

    /// <summary>
    /// Wakes the waits of <paramref name="cbName"/> in <paramref name="map"/> (the current map when none) with
    /// <paramref name="record"/>: the name leaves the map first, then each wait is triggered once, in registration order.
    /// </summary>
    public static void GRespondTrigger(string cbName, object? record, BiMultiKeyDictionary<string, ILinkCallBack>? map = null)
    {
        ArgumentNullException.ThrowIfNull(cbName);
        var manager = Live;
        map ??= manager.gResponseCallBackMap;
        var waits = map.forwardKeyDictionaryGet(cbName);
        if (waits.Count == 0)
        {
            return;
        }

        map.removeKey(cbName);
        foreach (var wait in waits.OrderBy(manager.OrderOf))
        {
            try
            {
                wait.Trigger_NonGenric(record);
            }
            catch (InvalidCastException e)
            {
                // The name's waker decodes another type than this wait's: the chain cannot take the record.
                Log.Error("GRespondTrigger " + cbName + ": " + e.Message);
            }
        }
    }

    /// <summary>The waker of <typeparamref name="T"/>'s name.</summary>
    public static CBHandleAction<T> GResponse<T>() => GResponseWithName<T>(typeof(T).Name);

    /// <summary>A waker that decodes as <typeparamref name="T"/> and wakes the waits of <paramref name="name"/>.</summary>
    public static CBHandleAction<T> GResponseWithName<T>(string name) => new(record => GRespondTrigger(name, record), wakesWaits: true);

    /// <summary>A waker that decodes as <paramref name="tp"/> and wakes the waits of <paramref name="name"/>.</summary>
    public static CBHandleActionNG GResponseWithName(string name, Type tp) => new(record => GRespondTrigger(name, record), tp, wakesWaits: true);

    /// <summary>
    /// The re-login preparation's step: a new empty map takes the old one's place, the old map's waits under
    /// "NetworkErrorData" receive a lost connection, and every other old wait is dropped (one log line, per name).
    /// </summary>
    public void ReplaceResponseWaitMap()
    {
        var old = gResponseCallBackMap;
        gResponseCallBackMap = new BiMultiKeyDictionary<string, ILinkCallBack>();
        GRespondTrigger(NetworkErrorName, new NetworkErrorData { error = NetworkErrorData.ErrorType.Disconnect }, old);
        LogDropped(old, "re-login");
    }

    private static void LogDropped(BiMultiKeyDictionary<string, ILinkCallBack> old, string why)
    {
        var counts = old.forwardKeyDictionary
            .Where(entry => entry.Value.Count > 0)
            .Select(entry => entry.Key + " " + entry.Value.Count)
            .Order(StringComparer.Ordinal)
            .ToList();
        if (counts.Count > 0)
        {
            Log.Info("NetworkManager " + why + ": dropped the waits " + string.Join(", ", counts));
        }
    }

    private static List<Pair<string, Type>> ByTypeName(List<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        return types.ConvertAll(t => new Pair<string, Type>(t.Name, t));
    }

    // The first wait on a name without an entry fixes the type it is decoded as; a name whose entry wakes nothing is told.
    private static void EnsureWaker(string cbName, Func<CBHandleBase> makeWaker)
    {
        var table = packetCallBackMap;
        if (!table.TryGetValue(cbName, out var entry))
        {
            table[cbName] = makeWaker();
        }
        else if (!entry.WakesWaits)
        {
            Log.Error("a wait on " + cbName + " is never woken: its reply handler wakes no waits");
        }
    }

    private void AddWait(string cbName, ILinkCallBack wait)
    {
        waitOrder.AddOrUpdate(wait, new StrongBox<long>(nextWait++));
        gResponseCallBackMap.add(cbName, wait);
    }

    private long OrderOf(ILinkCallBack wait) => waitOrder.TryGetValue(wait, out var order) ? order.Value : long.MaxValue;

    /// <summary>One re-sending wait chain: the current wait's own stopper, so the caller's stopper serves them all.</summary>
    private sealed class ResendChain
    {
        private LinkCallBack<object>? current;
        private bool stopped;

        public void Stop()
        {
            stopped = true;
            current?.Trigger(null!);
        }

        public LinkCallBack<Pair<string, object>> Wait<T>(List<Pair<string, Type>> cbNameType, T sendMsg)
            where T : class
        {
            current = new LinkCallBack<object>(false);
            return GetOneTimeRespondLCBS_WithName_Type_WithNErrorHandle(cbNameType, _ =>
            {
                if (stopped)
                {
                    return null;
                }

                Live.SendAfterSyncAsset(sendMsg);
                return Wait(cbNameType, sendMsg);
            }, current);
        }
    }
}
