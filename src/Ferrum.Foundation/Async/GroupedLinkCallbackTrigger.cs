using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The event: a node that also multicasts to subscribers, latches its last value and hands it at
/// once to subscribers that arrive after it fired, and can gather its subscribers' reactions.
/// </summary>
/// <remarks>
/// Subscribing, removing and triggering may happen on any thread. The test of "fired" and the
/// subscription share one lock with the trigger's latch and snapshot, so a subscriber is either in
/// the trigger's snapshot or handed the latched value; no lock is held while nodes are triggered.
/// </remarks>
public sealed class GroupedLinkCallbackTrigger<RETTYPE> : LinkCallBack<RETTYPE>
{
    internal const string NoSubscriberText = "GroupedLinkCallbackTrigger AddCB without a node is ignored|";

    private readonly object gate = new();
    private List<LinkCallBack<RETTYPE>>? m_LinkCallbacks;
    private List<LinkCallBack<RETTYPE>>? m_rm_LinkCallbacks;
    private bool triggered;
    private RETTYPE triggerObj = default!;
    private bool glcbt_triggerOnce;

    /// <summary>An open event with no subscribers and an open own chain.</summary>
    public GroupedLinkCallbackTrigger()
        : base(false)
    {
    }

    /// <summary>An open event; <paramref name="branchOnly"/> closes its own chain, <paramref name="triggerOnce"/> makes <see cref="GetCB"/> nodes once-only.</summary>
    public GroupedLinkCallbackTrigger(bool branchOnly, bool triggerOnce)
        : base(false)
    {
        if (branchOnly)
        {
            NoMoreLink();
        }

        glcbt_triggerOnce = triggerOnce;
    }

    /// <summary>An event triggered by every value of <paramref name="lcb"/>, whose continuation it takes.</summary>
    /// <param name="lcb">The node to follow; none makes a plain event.</param>
    /// <param name="needReaction">Answer <paramref name="lcb"/>'s reactions only once this event's own chain and subscribers have finished.</param>
    public GroupedLinkCallbackTrigger(LinkCallBack<RETTYPE>? lcb, bool needReaction = false)
        : base(false)
    {
        lcb?.SetCB<List<bool>>(x => GTrigger(x, false, needReaction));
    }

    /// <summary>The lasting subscribers when that list exists, else the once-only ones when that list exists, else 0.</summary>
    public long Count
    {
        get
        {
            lock (gate)
            {
                return m_LinkCallbacks?.Count ?? m_rm_LinkCallbacks?.Count ?? 0;
            }
        }
    }

    /// <summary><paramref name="glcbt"/> when it has not fired, otherwise a new plain event.</summary>
    public static GroupedLinkCallbackTrigger<RETTYPE> refreshIfTriggered(GroupedLinkCallbackTrigger<RETTYPE> glcbt) =>
        glcbt.isTriggered() ? new GroupedLinkCallbackTrigger<RETTYPE>() : glcbt;

    /// <summary>None when <paramref name="lcb"/> is none, otherwise an event following it.</summary>
    public static GroupedLinkCallbackTrigger<RETTYPE>? createGLCBTIfFollowerNotNull(LinkCallBack<RETTYPE>? lcb, bool needReaction = false) =>
        lcb is null ? null : new GroupedLinkCallbackTrigger<RETTYPE>(lcb, needReaction);

    /// <summary>Whether the event has never fired, has no subscribers and nothing chained on itself: firing it would tell nobody.</summary>
    public bool IsIdle
    {
        get
        {
            lock (gate)
            {
                return !triggered && (m_LinkCallbacks?.Count ?? 0) == 0 && (m_rm_LinkCallbacks?.Count ?? 0) == 0 && !SetCBUseInited && !TriggerCBUseInited;
            }
        }
    }

    /// <summary>Whether the event has fired.</summary>
    public bool isTriggered()
    {
        lock (gate)
        {
            return triggered;
        }
    }

    /// <summary>Removes one entry of <paramref name="cb"/>, lasting list first; answers whether one was removed.</summary>
    public bool RemoveCB(LinkCallBack<RETTYPE> cb)
    {
        lock (gate)
        {
            return RemoveFirst(m_LinkCallbacks, cb) || RemoveFirst(m_rm_LinkCallbacks, cb);
        }
    }

    /// <summary>Makes and subscribes a node (once-only when asked or when the event says so); answers it.</summary>
    /// <remarks>On a fired event the node already holds the last value.</remarks>
    public LinkCallBack<RETTYPE> GetCB(bool onceOnly)
    {
        bool once;
        lock (gate)
        {
            once = onceOnly || glcbt_triggerOnce;
        }

        var node = new LinkCallBack<RETTYPE>(once);
        AddCB(node, onceOnly);
        return node;
    }

    /// <summary>
    /// Subscribes <paramref name="cb"/> for every trigger, or for the next only; on a fired event it
    /// is instead triggered at once with the last value and not kept. Answers the event.
    /// </summary>
    public GroupedLinkCallbackTrigger<RETTYPE> AddCB(LinkCallBack<RETTYPE> cb, bool onceOnly = false)
    {
        if (cb is null)
        {
            // Kept out of the lists: it would fail every later trigger half-way.
            Log.Error(NoSubscriberText + Log.StackTrace());
            return this;
        }

        RETTYPE last;
        lock (gate)
        {
            if (!triggered)
            {
                if (onceOnly)
                {
                    (m_rm_LinkCallbacks ??= []).Add(cb);
                }
                else
                {
                    (m_LinkCallbacks ??= []).Add(cb);
                }

                return this;
            }

            last = triggerObj;
        }

        cb.Trigger(last);
        return this;
    }

    /// <summary>Triggers with reactions; answers an event that fires once with the reaction flags.</summary>
    public GroupedLinkCallbackTrigger<List<bool>> GGTrigger(RETTYPE obj = default!, bool DoNotWaitBase = false) =>
        new(GTrigger(obj, DoNotWaitBase, true));

    /// <summary>
    /// Latches <paramref name="obj"/> and triggers the own chain, then the lasting and the once-only
    /// subscribers in their order; the once-only list is emptied afterwards.
    /// </summary>
    /// <param name="obj">The value.</param>
    /// <param name="DoNotWaitBase">Leave the own chain's reaction out of the reaction list.</param>
    /// <param name="WithReaction">Gather reactions and answer a node that fires once with them, in trigger order.</param>
    /// <returns>The reaction list node, or none without reactions.</returns>
    public LinkCallBack<List<bool>>? GTrigger(RETTYPE obj, bool DoNotWaitBase, bool WithReaction)
    {
        LinkCallBack<RETTYPE>[] snapshot;
        lock (gate)
        {
            triggerObj = obj;
            triggered = true;
            snapshot = TakeSnapshot();
        }

        GroupedLinkCallback? join = null;
        if (WithReaction)
        {
            join = new GroupedLinkCallback();
            var own = base.Trigger_LCBOnly(obj);
            if (!DoNotWaitBase)
            {
                join.AddCB(own);
            }

            foreach (var subscriber in snapshot)
            {
                join.AddCB(subscriber.Trigger_LCBOnly(obj));
            }
        }
        else
        {
            base.Trigger(obj);
            foreach (var subscriber in snapshot)
            {
                subscriber.Trigger(obj);
            }
        }

        lock (gate)
        {
            m_rm_LinkCallbacks?.Clear();
        }

        return join?.FinishAddCB().SetCB<List<bool>>(static values =>
            LinkCallBack<List<bool>>.DirectExec(values.ConvertAll(static v => (bool)v!)));
    }

    /// <summary>Triggers the event without reactions.</summary>
    public override void Trigger(RETTYPE obj) => GTrigger(obj, false, false);

    /// <summary>Triggers with reactions; answers an event that fires once with whether every reaction was true.</summary>
    public override GroupedLinkCallbackTrigger<bool> Trigger_WithReaction(RETTYPE obj)
    {
        var all = GTrigger(obj, false, true)!.SetCB<bool>(static flags => LinkCallBack<bool>.DirectExec(flags.TrueForAll(static f => f)));
        return new GroupedLinkCallbackTrigger<bool>(all, false);
    }

    private static bool RemoveFirst(List<LinkCallBack<RETTYPE>>? list, LinkCallBack<RETTYPE> cb)
    {
        if (list is null)
        {
            return false;
        }

        var index = list.FindIndex(entry => ReferenceEquals(entry, cb));
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }

    private LinkCallBack<RETTYPE>[] TakeSnapshot()
    {
        var lasting = m_LinkCallbacks?.Count ?? 0;
        var once = m_rm_LinkCallbacks?.Count ?? 0;
        if (lasting + once == 0)
        {
            return [];
        }

        var snapshot = new LinkCallBack<RETTYPE>[lasting + once];
        m_LinkCallbacks?.CopyTo(snapshot, 0);
        m_rm_LinkCallbacks?.CopyTo(snapshot, lasting);
        return snapshot;
    }
}
