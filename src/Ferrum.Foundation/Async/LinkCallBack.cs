using System.Globalization;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The promise-like node through which every asynchronous result passes. Producers trigger it with
/// values; one continuation, attached with <see cref="SetCB{T}"/> or a relative, turns each value
/// into the next step's link; the next link, made in advance, carries those links' values on.
/// </summary>
/// <remarks>
/// Any thread may trigger a node or attach its continuation. Values that arrive before the
/// continuation wait in the node, oldest first, and are delivered by the attach. One thread at a
/// time delivers a node's values, in the order they were triggered, so values are never lost,
/// repeated or reordered; a step runs on the delivering thread unless an executor was named.
/// No lock of the node is held while a step, an executor or a reaction runs.
/// </remarks>
public partial class LinkCallBack<RETTYPE> : ILinkCallBack, ILinkCallBackTriggerExecutor
{
    internal const string BufferLimitText = "LinkCallBack addTriggerOBJList reaching upper Limit: Data Will Lose";
    internal const string ReactionLimitText = "LinkCallBack returnTraceableGLCBT reaching upper Limit: all returnTraceableGLCBT Will trigger now";
    internal const string OnceOnlyText = "triggerOnceOnly cb triggered 2 times";
    internal const string RepeatedAttachText = "link call back, SetCB has beed called 2+ times, non time related attr break|";
    internal const string CastFailText = "mSetCBUse?.nextLinkCB cast fail:";

    /// <summary>Kept for callers that set it; nothing reads it.</summary>
    public static bool needStackTrace;

    private static long debugIDCounter;

    private SetCBUse? setCBUse;
    private TriggerCBUse? triggerCBUse;
    private volatile bool triggerOnceOnlyFlag;
    private volatile bool debugFlagValue;
    private volatile string debugNameValue = string.Empty;

    /// <summary>Makes a node with the next id of its value type.</summary>
    /// <param name="p_triggerOnceOnly">The continuation runs for the first value only.</param>
    public LinkCallBack(bool p_triggerOnceOnly)
    {
        tID = Interlocked.Increment(ref debugIDCounter) - 1;
        triggerOnceOnlyFlag = p_triggerOnceOnly;
    }

    /// <summary>How many nodes of this value type have been made; the next node's id.</summary>
    public static long debugID => Interlocked.Read(ref debugIDCounter);

    /// <summary>
    /// A finished node of the empty value. Each read answers a fresh node, as
    /// <see cref="DirectExec"/> of the empty value does, so no two callers share a next link.
    /// </summary>
    public static FreshFinishedNode DirectExecNull { get; } = new();

    /// <inheritdoc/>
    public long tID { get; }

    /// <summary>Tracing of this node is on.</summary>
    public bool debugFlag => debugFlagValue;

    /// <summary>The trace name; successive names are joined with ",".</summary>
    public string debugName => debugNameValue;

    /// <inheritdoc/>
    public ILinkCallBack? AssociatedLCB { get; set; }

    /// <inheritdoc/>
    public bool isAssociated { get; set; }

    /// <inheritdoc/>
    public bool isReusable { get; set; }

    /// <summary>A delivery that finds no waiting value delivers one empty value.</summary>
    public bool isAutoEmptyTrigger { get; set; }

    /// <summary>The continuation runs for one value only; can be switched on, never off.</summary>
    public bool triggerOnceOnly => triggerOnceOnlyFlag;

    internal bool SetCBUseInited => Volatile.Read(ref setCBUse) is not null;

    internal bool TriggerCBUseInited => Volatile.Read(ref triggerCBUse) is not null;

    internal SetCBUse? mSetCBUse => Volatile.Read(ref setCBUse);

    internal TriggerCBUse? mTriggerCBUse => Volatile.Read(ref triggerCBUse);

    /// <summary>Triggers the node with a value (no reaction asked).</summary>
    public virtual void Trigger(RETTYPE obj) => in_trigger(null, obj);

    /// <inheritdoc/>
    public virtual void Trigger_NonGenric(object? obj) => Trigger(FromUntyped(obj));

    /// <summary>Triggers the node and answers a once-only link that fires with whether the consuming step went on.</summary>
    public virtual LinkCallBack<bool> Trigger_LCBOnly(RETTYPE obj)
    {
        var reaction = new LinkCallBack<bool>(true);
        in_trigger(reaction, obj);
        return reaction;
    }

    /// <summary>Triggers the node and answers an event that fires, and replays, whether the consuming step went on.</summary>
    public virtual GroupedLinkCallbackTrigger<bool> Trigger_WithReaction(RETTYPE obj)
    {
        var reaction = new GroupedLinkCallbackTrigger<bool>();
        in_trigger(reaction, obj);
        return reaction;
    }

    /// <summary>Runs the action at once on the calling thread.</summary>
    public virtual void run(Action action) => action();

    /// <inheritdoc/>
    public Type getRetType() => typeof(RETTYPE);

    /// <summary>Sets the bound of waiting values for later appends: 0 none, n keeps the newest n, -n the oldest n.</summary>
    public LinkCallBack<RETTYPE> SetStreamSizeLimit(int size)
    {
        mTriggerCBUseInit().uppperLimitOfTriggerOBJList = size;
        return this;
    }

    /// <summary>Sets the bound of pending reactions: 0 none, otherwise its magnitude.</summary>
    public LinkCallBack<RETTYPE> SetUppperLimitOfreturnTraceableGLCBT(int limit)
    {
        mTriggerCBUseInit().uppperLimitOfreturnTraceableGLCBT = limit;
        return this;
    }

    /// <summary>Switches the once-only mode on (never off); answers the node.</summary>
    public virtual LinkCallBack<RETTYPE> SetTriggerOnceOnly(bool p_triggerOnceOnly)
    {
        if (p_triggerOnceOnly)
        {
            triggerOnceOnlyFlag = true;
        }

        return this;
    }

    /// <summary>Answers every pending reaction with <paramref name="hasContinue"/> and empties the list.</summary>
    public void ExecAllRetTraceTrigger(bool hasContinue)
    {
        var reactions = mTriggerCBUseInit().returnTraceableGLCBT;
        if (reactions is null)
        {
            return;
        }

        LinkCallBack<bool>[] pending;
        lock (reactions)
        {
            if (reactions.Count == 0)
            {
                return;
            }

            pending = reactions.ToArray();
            reactions.Clear();
        }

        foreach (var reaction in pending)
        {
            reaction.Trigger(hasContinue);
        }
    }

    internal SetCBUse mSetCBUseInit()
    {
        var use = Volatile.Read(ref setCBUse);
        if (use is not null)
        {
            return use;
        }

        Interlocked.CompareExchange(ref setCBUse, new SetCBUse(), null);
        return setCBUse!;
    }

    internal TriggerCBUse mTriggerCBUseInit()
    {
        var use = Volatile.Read(ref triggerCBUse);
        if (use is not null)
        {
            return use;
        }

        Interlocked.CompareExchange(ref triggerCBUse, new TriggerCBUse(), null);
        return triggerCBUse!;
    }

    /// <summary>The common trigger path: registers the reaction, then delivers or keeps the value.</summary>
    internal void in_trigger(LinkCallBack<bool>? retGLCBT, RETTYPE obj)
    {
        var use = mTriggerCBUseInit();
        if (retGLCBT is not null)
        {
            RegisterReaction(use, retGLCBT);
        }

        if (debugFlagValue)
        {
            TraceLine("Trigger");
        }

        var me = Environment.CurrentManagedThreadId;
        var hasStep = false;
        var direct = false;
        var drain = false;
        var nested = false;
        var onceOnlyRepeat = false;
        var dropped = false;
        lock (use)
        {
            // Testing the step and keeping the value under one lock with the attach's test of
            // addTrigger means a value can never be left waiting behind an attached step.
            if (Volatile.Read(ref setCBUse)?.GenCB is not null)
            {
                hasStep = true;
                if (use.drainOwner == 0 || use.drainOwner == me)
                {
                    nested = use.drainOwner == me;
                    use.drainOwner = me;
                    if (use.addTriggerOBJList.Count == 0)
                    {
                        direct = true;
                    }
                    else
                    {
                        use.addTriggerOBJList.Add(obj);
                        drain = true;
                    }
                }
                else
                {
                    // Another thread is delivering: it finds this value before it lets go.
                    use.addTriggerOBJList.Add(obj);
                }
            }
            else
            {
                onceOnlyRepeat = triggerOnceOnlyFlag && use.addTrigger;
                use.addTriggerOBJList.Add(obj);
                dropped = use.addTriggerOBJList.Bound(use.uppperLimitOfTriggerOBJList);
                use.addTrigger = true;
            }
        }

        if (debugFlagValue)
        {
            TraceLine(hasStep ? "Trigger has GenCB" : "Trigger CB Not Setted");
        }

        if (onceOnlyRepeat)
        {
            Log.Error(OnceOnlyText);
        }

        if (dropped)
        {
            Log.Error(BufferLimitText + Log.StackTrace());
        }

        use.cbTriggered = true;
        if (direct || drain)
        {
            Drain(use, nested, autoEmpty: false, direct, obj);
        }
    }

    /// <summary>Delivers the waiting values, unless another thread is delivering them already.</summary>
    /// <param name="onlyIfTriggered">Deliver only when a value was ever kept waiting (the attach's test of addTrigger).</param>
    internal void StreamTrigger(bool onlyIfTriggered = false)
    {
        var use = mTriggerCBUseInit();
        var me = Environment.CurrentManagedThreadId;
        bool nested;
        lock (use)
        {
            if ((onlyIfTriggered && !use.addTrigger) || (use.drainOwner != 0 && use.drainOwner != me))
            {
                return;
            }

            nested = use.drainOwner == me;
            use.drainOwner = me;
        }

        Drain(use, nested, autoEmpty: isAutoEmptyTrigger, hasFirst: false, first: default!);
    }

    /// <summary>Hands one value to the step: at once, or through the step's executor.</summary>
    internal void ExecCB(RETTYPE obj)
    {
        var use = Volatile.Read(ref setCBUse);
        if (use?.GenCB is null)
        {
            if (triggerOnceOnlyFlag)
            {
                Log.Error(OnceOnlyText);
            }

            return;
        }

        var executor = use.in_executor;
        if (executor is null || ReferenceEquals(executor, this) || RunsInPlaceOfExecutor())
        {
            ExecCB_instant(obj);
            return;
        }

        executor.run(new DeferredStep(this, obj).Run);
    }

    /// <summary>Runs the step for one value and links its result to the next link.</summary>
    internal void ExecCB_instant(RETTYPE obj)
    {
        mTriggerCBUseInit();
        var use = Volatile.Read(ref setCBUse);
        ILinkCallBack? result = null;
        if (use is not null)
        {
            try
            {
                var step = use.GenCB ?? throw new InvalidOperationException("LinkCallBack step was consumed before a deferred value reached it");
                result = step(obj);
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                result = null;
            }
        }

        if (result is null)
        {
            if (debugFlagValue)
            {
                TraceLine("|called GenCB retcb is null terminated");
            }

            ExecAllRetTraceTrigger(false);
            return;
        }

        if (debugFlagValue)
        {
            TraceLine("|called GenCB retcb is " + result.tID.ToString(CultureInfo.InvariantCulture));
            result.setDebugInfo(DerivedName("/child"));
        }

        result.SetCB_NonGenric(use!.resultForwarder ??= new ResultForwarder(this).Run);
    }

    /// <summary>Takes an untyped value as <typeparamref name="RETTYPE"/>: none passes only for reference types.</summary>
    internal static RETTYPE FromUntyped(object? obj)
    {
        if (obj is RETTYPE value)
        {
            return value;
        }

        if (obj is null && default(RETTYPE) is null)
        {
            return default!;
        }

        throw new InvalidCastException(
            "cannot take " + (obj is null ? "null" : TypeText(obj.GetType())) + " as " + TypeText(typeof(RETTYPE)));
    }

    internal static string TypeText(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(",", type.GetGenericArguments().Select(TypeText)) + ">";
    }

    private static bool RunsInPlaceOfExecutor()
    {
        var platform = ChainPlatform.Current;
        return !platform.IsPlaying && platform.IsMainThread;
    }

    private void RegisterReaction(TriggerCBUse use, LinkCallBack<bool> reaction)
    {
        var reactions = Volatile.Read(ref use.returnTraceableGLCBT);
        if (reactions is null)
        {
            Interlocked.CompareExchange(ref use.returnTraceableGLCBT, [], null);
            reactions = use.returnTraceableGLCBT!;
        }

        LinkCallBack<bool>[]? overflow = null;
        lock (reactions)
        {
            reactions.Add(reaction);
            var limit = use.uppperLimitOfreturnTraceableGLCBT;
            if (limit != 0 && reactions.Count > Math.Abs((long)limit))
            {
                overflow = reactions.ToArray();
                reactions.Clear();
            }
        }

        if (overflow is null)
        {
            return;
        }

        Log.Error(ReactionLimitText + Log.StackTrace());
        foreach (var pending in overflow)
        {
            pending.Trigger(false);
        }
    }

    private void Drain(TriggerCBUse use, bool nested, bool autoEmpty, bool hasFirst, RETTYPE first)
    {
        // A nested delivery (a step triggering its own node) runs inside the outer one and leaves
        // the ownership to it.
        var owned = !nested;
        try
        {
            if (hasFirst)
            {
                ExecCB(first);
            }

            var mayAutoEmpty = autoEmpty;
            while (true)
            {
                RETTYPE value;
                lock (use)
                {
                    if (use.addTriggerOBJList.Count > 0)
                    {
                        value = use.addTriggerOBJList.RemoveFirst();
                    }
                    else if (mayAutoEmpty)
                    {
                        value = default!;
                    }
                    else
                    {
                        if (owned)
                        {
                            use.drainOwner = 0;
                            owned = false;
                        }

                        return;
                    }
                }

                mayAutoEmpty = false;
                ExecCB(value);
            }
        }
        finally
        {
            if (owned)
            {
                lock (use)
                {
                    use.drainOwner = 0;
                }
            }
        }
    }

    /// <summary>The callback-side record: the step, the next link, the executor and the guard.</summary>
    internal sealed class SetCBUse
    {
        public volatile Func<RETTYPE, ILinkCallBack?>? GenCB;
        public volatile ILinkCallBack? nextLinkCB;
        public volatile bool cbSetted;
        public volatile ILinkCallBackTriggerExecutor? in_executor;
        public volatile Func<bool>? safePredict;
        public volatile bool NonVaildContinue;

        // One continuation serves every result link of the node: it holds nothing but the node.
        public Func<object?, LinkCallBack<object>?>? resultForwarder;
    }

    /// <summary>The trigger-side record: the waiting values and the pending reactions; the record is the values' lock.</summary>
    internal sealed class TriggerCBUse
    {
        public volatile int uppperLimitOfreturnTraceableGLCBT = 10000;
        public List<LinkCallBack<bool>>? returnTraceableGLCBT;
        public volatile bool cbTriggered;
        public volatile bool addTrigger;
        public volatile int uppperLimitOfTriggerOBJList = 10000;
        public ValueRing<RETTYPE> addTriggerOBJList;

        // The managed id of the thread delivering values at this moment, 0 when none; guarded by the record's lock.
        public int drainOwner;
    }

    /// <summary>Answers a fresh finished node of the empty value on every read.</summary>
    public sealed class FreshFinishedNode
    {
        internal FreshFinishedNode()
        {
        }

        /// <summary>A new once-only node that has fired with the empty value.</summary>
        public LinkCallBack<RETTYPE> Value => DirectExec(default!);
    }

    /// <summary>A value handed to a deferring executor; the step is looked up when it runs.</summary>
    private sealed class DeferredStep(LinkCallBack<RETTYPE> node, RETTYPE value)
    {
        public void Run() => node.ExecCB_instant(value);
    }

    /// <summary>Continues a step's result link: answers the node's reactions, then triggers its next link.</summary>
    private sealed class ResultForwarder(LinkCallBack<RETTYPE> node)
    {
        public LinkCallBack<object>? Run(object? value)
        {
            if (node.debugFlagValue)
            {
                node.TraceLine("|triggering nextLinkCB");
            }

            node.ExecAllRetTraceTrigger(true);
            Volatile.Read(ref node.setCBUse)?.nextLinkCB?.Trigger_NonGenric(value);
            return null;
        }
    }
}
