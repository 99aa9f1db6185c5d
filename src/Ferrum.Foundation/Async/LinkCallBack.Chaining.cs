using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

public partial class LinkCallBack<RETTYPE>
{
    /// <summary>
    /// Attaches the node's one continuation: <paramref name="cb"/> turns each value into the next
    /// step's link, or into none to end the chain for that value. Answers the next link at once.
    /// </summary>
    /// <remarks>
    /// Waiting values are delivered before this returns when no executor is named. The step consults
    /// the node's guard first. Attaching again replaces the step (an error unless reusable). The
    /// answer is null only when a step run by this very attach replaced the next link with one of
    /// another type; that is logged.
    /// </remarks>
    public virtual LinkCallBack<T> SetCB<T>(Func<RETTYPE, LinkCallBack<T>?> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var use = mSetCBUseInit();
        StoreStep(use, x =>
        {
            ConsumeIfOnceOnly(use);
            var guard = use.safePredict;
            if (guard is null || guard())
            {
                return cb(x);
            }

            return use.NonVaildContinue ? LinkCallBack<T>.DirectExec(default!) : null;
        }, executor);
        return SubSetCB<T>(executor);
    }

    /// <inheritdoc/>
    /// <remarks>The step does not consult the node's guard.</remarks>
    public virtual LinkCallBack<T> SetCB_NonGenric<T>(Func<object?, LinkCallBack<T>?> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var use = mSetCBUseInit();
        StoreStep(use, x =>
        {
            ConsumeIfOnceOnly(use);
            return cb(x);
        }, executor);
        return SubSetCB<T>(executor);
    }

    /// <summary>Forwards every value of this node into <paramref name="lcb"/>; answers <paramref name="lcb"/>.</summary>
    /// <remarks>Reactions asked of this node are answered false once the value has been handed on.</remarks>
    public LinkCallBack<RETTYPE>? SetCB(LinkCallBack<RETTYPE>? lcb, ILinkCallBackTriggerExecutor? executor = null)
    {
        if (lcb is null)
        {
            return null;
        }

        isAssociated = true;
        AssociatedLCB = lcb;
        SetCB<bool>(x =>
        {
            lcb.Trigger(x);
            return null;
        }, executor);
        return lcb;
    }

    /// <summary>Makes <paramref name="lcb"/> feed this node: each of its values is triggered here. Answers this node.</summary>
    public LinkCallBack<RETTYPE> Assocate(LinkCallBack<RETTYPE>? lcb, ILinkCallBackTriggerExecutor? executor = null)
    {
        if (lcb is null)
        {
            return this;
        }

        lcb.isAssociated = true;
        lcb.AssociatedLCB = this;
        lcb.SetCB<bool>(Assocate_GFunc, executor);
        return this;
    }

    /// <inheritdoc/>
    public ILinkCallBack Assocate_NonGenric(ILinkCallBack? lcb, ILinkCallBackTriggerExecutor? executor = null)
    {
        if (lcb is null)
        {
            return this;
        }

        lcb.isAssociated = true;
        lcb.AssociatedLCB = this;
        lcb.SetCB_NonGenric<bool>(Assocate_NonGenric_GFunc, executor);
        return this;
    }

    /// <summary>The shared set-up of every continuation, run once the step is stored; answers the next link.</summary>
    protected LinkCallBack<T> SubSetCB<T>(ILinkCallBackTriggerExecutor? executor)
    {
        if (debugFlagValue)
        {
            TraceLine("SetCB|add trigger:" + ((mTriggerCBUse?.addTrigger ?? false) ? "True" : "False"));
        }

        var use = mSetCBUseInit();
        if (use.cbSetted && !isReusable)
        {
            Log.Error(RepeatedAttachText + Log.StackTrace());
        }

        use.in_executor = executor ?? this;
        var next = use.nextLinkCB;
        if (next is null)
        {
            MakeNextLink<T>(use);
        }
        else if (next.GetType() != typeof(LinkCallBack<T>))
        {
            var fresh = MakeNextLink<T>(use);
            fresh.SetCB_NonGenric<object>(x =>
            {
                next.Trigger_NonGenric(x);
                return null;
            });
        }

        if (mTriggerCBUse is not null)
        {
            StreamTrigger(onlyIfTriggered: true);
        }

        use.cbSetted = true;
        var answer = use.nextLinkCB;
        if (answer is LinkCallBack<T> typed)
        {
            return typed;
        }

        if (answer is not null)
        {
            Log.Error(CastFailText + TypeText(answer.GetType()) + "|" + TypeText(typeof(LinkCallBack<T>)));
        }

        return null!;
    }

    private void StoreStep(SetCBUse use, Func<RETTYPE, ILinkCallBack?> step, ILinkCallBackTriggerExecutor? executor)
    {
        // The executor is in place before the step can be seen, and the full fence of the exchange
        // orders the store before the attach's look at the trigger record.
        use.in_executor = executor ?? this;
        Interlocked.Exchange(ref use.GenCB, step);
    }

    private void ConsumeIfOnceOnly(SetCBUse use)
    {
        if (triggerOnceOnlyFlag)
        {
            use.GenCB = null;
        }
    }

    private LinkCallBack<T> MakeNextLink<T>(SetCBUse use)
    {
        var next = new LinkCallBack<T>(triggerOnceOnlyFlag);
        if (isReusable)
        {
            next.isReusable = true;
        }

        if (debugFlagValue)
        {
            next.setDebugInfo(DerivedName("/nextLinkLCB"));
        }

        use.nextLinkCB = next;
        return next;
    }

    private LinkCallBack<bool>? Assocate_GFunc(RETTYPE x)
    {
        Trigger(x);
        return null;
    }

    private LinkCallBack<bool>? Assocate_NonGenric_GFunc(object? x)
    {
        Trigger(FromUntyped(x));
        return null;
    }
}
