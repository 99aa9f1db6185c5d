using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Routes (key, value) pairs to one route node per key. Every trigger answers a response node that
/// fires with a <see cref="TriggerRespond"/> code for what became of that key's values; with
/// reactions, each route's reaction is also reported as (key, flag) and as the flag alone.
/// </summary>
/// <remarks>
/// <see cref="Trigger(Pair{T, RETTYPE})"/> may be called from any thread; routes are set up on one
/// thread. The response table is locked; no lock is held while responses or routes are triggered.
/// </remarks>
public sealed class SelectiveLinkCallback<T, RETTYPE>
    where T : notnull
{
    internal const string LimitText = "SelectiveLinkCallBack: validTriggerLCB has been reach limit,all validTriggerLCB Will trigger now";
    internal const string SameKeyText = "SelectiveLinkCallback: GetRoute to the same key at 2 times older LCB with be overrided";

    private readonly LinkCallBack<Pair<T, RETTYPE>> wrapedLCB = new(false);
    private readonly GroupedLinkCallbackTrigger<Pair<T, bool>> returnKeyTraceableGLCBT = new();
    private SetCBUse? setCBUse;
    private TriggerCBUse? triggerCBUse;

    /// <summary>A router with no routes; pairs wait until routing is installed.</summary>
    public SelectiveLinkCallback()
    {
        returnKeyTraceableGLCBT.SetCB<object>(reaction =>
        {
            mSetCBUseInit().returnTraceableGLCBT.Trigger(reaction.Value);
            return null;
        });
    }

    /// <summary>The answer codes of the response nodes.</summary>
    public enum TriggerRespond
    {
        /// <summary>Delivered without reaction, or the route declined the key.</summary>
        OK_NULL = 0,

        /// <summary>The reaction of a value of the key arrived, true or false.</summary>
        OK_LCB = 1,

        /// <summary>No route for the key, or too many responses pending for it.</summary>
        FAIL = 2,
    }

    /// <summary>A router already triggered with <paramref name="obj"/>; the pair waits until routing is installed.</summary>
    public static SelectiveLinkCallback<T, RETTYPE> DirectExec(Pair<T, RETTYPE> obj)
    {
        var router = new SelectiveLinkCallback<T, RETTYPE>();
        router.Trigger(obj);
        return router;
    }

    /// <summary>The chain of the wrapped node.</summary>
    public string printLinkTree() => wrapedLCB.printLinkTree();

    /// <summary>Makes sure the listener that answers arrived reactions is subscribed.</summary>
    /// <remarks>
    /// One listener serves every key, subscribed before any reaction can arrive, so a key's responses
    /// are answered by that key's own reactions only.
    /// </remarks>
    public void AddBeforeValidTriggerLCB(T key)
    {
        _ = key;
        var use = mTriggerCBUseInit();
        lock (use.AllTriggerLCB)
        {
            if (use.BeforeValidTriggerLCB is not null)
            {
                return;
            }

            use.BeforeValidTriggerLCB = new LinkCallBack<Pair<T, bool>>(false);
        }

        use.BeforeValidTriggerLCB.SetCB_End(reaction => TriggerAllTriggerLCB((int)TriggerRespond.OK_LCB, reaction.Key));
        returnKeyTraceableGLCBT.AddCB(use.BeforeValidTriggerLCB);
    }

    /// <summary>Sets the bound of pending responses per key: 0 none, otherwise its magnitude.</summary>
    public SelectiveLinkCallback<T, RETTYPE> SetUpperLimitOfvalidTriggerLCB(int limit)
    {
        mTriggerCBUseInit().upperLimitOfvalidTriggerLCB = limit;
        return this;
    }

    /// <summary>The event that fires with the flag of every reaction the router reports.</summary>
    public GroupedLinkCallbackTrigger<bool> GetAfterExecSelectiveLCB() => mSetCBUseInit().returnTraceableGLCBT;

    /// <summary>Chains this router behind <paramref name="SLCB"/> under the liveness guard of <paramref name="go"/>.</summary>
    public GroupedLinkCallbackTrigger<bool> SafeSetCB2SLCB(object? go, SelectiveLinkCallback<T, RETTYPE> SLCB) => ChainBehind(SLCB, go, true);

    /// <summary>Chains this router behind <paramref name="SLCB"/>, which routes and answers for it; its own routes are dropped.</summary>
    public GroupedLinkCallbackTrigger<bool> SetCB2SLCB(SelectiveLinkCallback<T, RETTYPE> SLCB) => ChainBehind(SLCB, null, false);

    /// <summary>Installs routing by the registered routes, when there are any; answers the after-exec event.</summary>
    public GroupedLinkCallbackTrigger<bool> finishSetRoute(bool needReaction)
    {
        var use = mSetCBUseInit();
        if (use.hasSubRoute)
        {
            wrapedLCB.SetCB(pair => SubSCB(pair, needReaction)).SetCB(returnKeyTraceableGLCBT);
        }

        return use.returnTraceableGLCBT;
    }

    /// <summary>Registers a route for <paramref name="key"/> whose values <paramref name="lcb"/> receives; answers the router.</summary>
    public SelectiveLinkCallback<T, RETTYPE> SetRoute_Safe(T key, LinkCallBack<RETTYPE> lcb)
    {
        lcb.Assocate(GetRoute_Safe(key));
        return this;
    }

    /// <summary>Registers a route for <paramref name="key"/> without installing routing; answers its route node.</summary>
    public LinkCallBack<RETTYPE> GetRoute_Safe(T key)
    {
        setCBRoutable();
        var route = new LinkCallBack<RETTYPE>(false);
        Register(key, (pair, needReaction) => Deliver(route, pair.Value, needReaction));
        return route;
    }

    /// <summary>Installs routing on its first call, then registers a route for <paramref name="key"/>; answers its route node.</summary>
    public LinkCallBack<RETTYPE> GetRoute(T key, bool needReaction)
    {
        setCBRoutable_Unsafe(needReaction);
        var route = new LinkCallBack<RETTYPE>(false);
        Register(key, (pair, reaction) =>
            EqualityComparer<T>.Default.Equals(pair.Key, key) ? Deliver(route, pair.Value, reaction) : null);
        return route;
    }

    /// <summary>Triggers the pair (key, val); answers its response node.</summary>
    public LinkCallBack<int> Trigger(T key, RETTYPE val) => Trigger(new Pair<T, RETTYPE>(key, val));

    /// <summary>Triggers a pair; answers a response node that fires with the key's <see cref="TriggerRespond"/> code.</summary>
    public LinkCallBack<int> Trigger(Pair<T, RETTYPE> obj)
    {
        var use = mTriggerCBUseInit();
        var response = new LinkCallBack<int>(false);
        var key = obj.Key;
        bool overLimit;
        lock (use.AllTriggerLCB)
        {
            if (!use.AllTriggerLCB.TryGetValue(key, out var pending))
            {
                AddBeforeValidTriggerLCB(key);
                pending = [];
                use.AllTriggerLCB[key] = pending;
            }

            pending.Add(response);
            var limit = use.upperLimitOfvalidTriggerLCB;
            overLimit = limit != 0 && pending.Count > Math.Abs((long)limit);
        }

        if (overLimit)
        {
            Log.Error(LimitText);
            TriggerAllTriggerLCB((int)TriggerRespond.FAIL, key);
        }

        wrapedLCB.Trigger(obj);
        return response;
    }

    private static LinkCallBack<bool>? Deliver(LinkCallBack<RETTYPE> route, RETTYPE value, bool needReaction)
    {
        if (needReaction)
        {
            return route.Trigger_WithReaction(value);
        }

        route.Trigger(value);
        return null;
    }

    private void Register(T key, Func<Pair<T, RETTYPE>, bool, LinkCallBack<bool>?> route)
    {
        var routes = mSetCBUseInit().RoutedLCB;
        bool replaced;
        lock (routes)
        {
            replaced = routes.ContainsKey(key);
            routes[key] = route;
        }

        if (replaced)
        {
            Log.Error(SameKeyText);
        }
    }

    private void setCBRoutable()
    {
        var use = mSetCBUseInit();
        if (use.hasSubRoute)
        {
            return;
        }

        use.hasSubRoute = true;
        lock (use.RoutedLCB)
        {
            use.RoutedLCB.Clear();
        }
    }

    private void setCBRoutable_Unsafe(bool needReaction)
    {
        if (mSetCBUseInit().hasSubRoute)
        {
            return;
        }

        setCBRoutable();
        finishSetRoute(needReaction);
    }

    /// <summary>The routing step: looks the key up and answers what became of the value.</summary>
    private LinkCallBack<Pair<T, bool>>? SubSCB(Pair<T, RETTYPE> x, bool withReaction)
    {
        var routes = mSetCBUseInit().RoutedLCB;
        Func<Pair<T, RETTYPE>, bool, LinkCallBack<bool>?>? route;
        lock (routes)
        {
            routes.TryGetValue(x.Key, out route);
        }

        if (route is null)
        {
            TriggerAllTriggerLCB((int)TriggerRespond.FAIL, x.Key);
            return null;
        }

        var reaction = route(x, withReaction);
        if (reaction is null)
        {
            TriggerAllTriggerLCB((int)TriggerRespond.OK_NULL, x.Key);
            return null;
        }

        return reaction.SetCB(flag => LinkCallBack<Pair<T, bool>>.DirectExec(new Pair<T, bool>(x.Key, flag)));
    }

    private GroupedLinkCallbackTrigger<bool> ChainBehind(SelectiveLinkCallback<T, RETTYPE> other, object? go, bool guarded)
    {
        var use = mSetCBUseInit();
        lock (use.RoutedLCB)
        {
            use.RoutedLCB.Clear();
        }

        use.hasSubRoute = false;
        Func<Pair<T, RETTYPE>, LinkCallBack<object>?> pass = pair =>
        {
            other.Trigger(pair).SetCB_End(code => TriggerAllTriggerLCB(code, pair.Key));
            return null;
        };
        if (guarded)
        {
            wrapedLCB.SafeSetCB(go, pass);
        }
        else
        {
            wrapedLCB.SetCB(pass);
        }

        other.GetAfterExecSelectiveLCB().AddCB(use.returnTraceableGLCBT);
        return use.returnTraceableGLCBT;
    }

    /// <summary>Answers every pending response of <paramref name="key"/> with <paramref name="DictHited"/>.</summary>
    private void TriggerAllTriggerLCB(int DictHited, T key)
    {
        var use = mTriggerCBUseInit();
        LinkCallBack<int>[] answered;
        lock (use.AllTriggerLCB)
        {
            if (!use.AllTriggerLCB.TryGetValue(key, out var pending) || pending.Count == 0)
            {
                return;
            }

            answered = pending.ToArray();
            pending.Clear();
        }

        foreach (var response in answered)
        {
            response.Trigger(DictHited);
        }
    }

    private SetCBUse mSetCBUseInit()
    {
        var use = Volatile.Read(ref setCBUse);
        if (use is not null)
        {
            return use;
        }

        Interlocked.CompareExchange(ref setCBUse, new SetCBUse(), null);
        return setCBUse!;
    }

    private TriggerCBUse mTriggerCBUseInit()
    {
        var use = Volatile.Read(ref triggerCBUse);
        if (use is not null)
        {
            return use;
        }

        Interlocked.CompareExchange(ref triggerCBUse, new TriggerCBUse(), null);
        return triggerCBUse!;
    }

    /// <summary>The routing half: the route table and the after-exec event.</summary>
    private sealed class SetCBUse
    {
        public readonly Dictionary<T, Func<Pair<T, RETTYPE>, bool, LinkCallBack<bool>?>> RoutedLCB = [];
        public readonly GroupedLinkCallbackTrigger<bool> returnTraceableGLCBT = new();
        public volatile bool hasSubRoute;
    }

    /// <summary>The response half: pending responses per key; the table is the router's lock.</summary>
    private sealed class TriggerCBUse
    {
        public readonly Dictionary<T, List<LinkCallBack<int>>> AllTriggerLCB = [];
        public volatile int upperLimitOfvalidTriggerLCB = 10000;
        public LinkCallBack<Pair<T, bool>>? BeforeValidTriggerLCB;
    }
}
