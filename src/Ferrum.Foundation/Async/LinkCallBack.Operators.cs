namespace Ferrum.Foundation.Async;

public partial class LinkCallBack<RETTYPE>
{
    /// <summary>Continues the chain with <paramref name="selecter"/> of each value.</summary>
    public virtual LinkCallBack<RETTYPE2> Select<RETTYPE2>(Func<RETTYPE, RETTYPE2> selecter, ILinkCallBackTriggerExecutor? executor = null) =>
        SetCB<RETTYPE2>(x => LinkCallBack<RETTYPE2>.DirectExec(selecter(x)), executor);

    /// <summary>
    /// Continues the chain with each value seen as <typeparamref name="RETTYPE2"/>, or with its empty
    /// value when the value is not one; never fails on a value.
    /// </summary>
    public virtual LinkCallBack<RETTYPE2> CastTo<RETTYPE2>(ILinkCallBackTriggerExecutor? executor = null) =>
        SetCB(CastConversion<RETTYPE2>.Convert, executor);

    /// <summary>Continues the chain with the values that pass <paramref name="predict"/>; the others end there.</summary>
    public virtual LinkCallBack<RETTYPE> Where(Func<RETTYPE, bool> predict) =>
        SetCB<RETTYPE>(x => predict(x) ? DirectExec(x) : null);

    /// <summary>Installs the guard that the typed steps consult before the consumer's function; answers the node.</summary>
    /// <param name="safePredict">The test; none lets every value pass.</param>
    /// <param name="NonVaildContinue">On refusal, go on with the empty value instead of ending the chain.</param>
    public LinkCallBack<RETTYPE> SetSafePredict(Func<bool>? safePredict, bool NonVaildContinue = false)
    {
        var use = mSetCBUseInit();
        use.safePredict = safePredict;
        use.NonVaildContinue = NonVaildContinue;
        return this;
    }

    /// <summary>Guards the node's steps by the liveness of a scene object (none never passes); answers the node.</summary>
    public LinkCallBack<RETTYPE> SetSafeGO(object? safeOBJ, bool NonVaildContinue = false) =>
        SetSafePredict(() => ChainPlatform.Current.IsAlive(safeOBJ), NonVaildContinue);

    /// <summary><see cref="SetCB{T}"/> guarded by the liveness of <paramref name="go"/>.</summary>
    public virtual LinkCallBack<T> SafeSetCB<T>(object? go, Func<RETTYPE, LinkCallBack<T>?> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        SetSafeGO(go, false);
        return SetCB(cb, executor);
    }

    /// <summary><see cref="SetCB_End"/> guarded by the liveness of <paramref name="go"/>.</summary>
    public virtual void SafeSetCBEnd(object? go, Action<RETTYPE> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        SetSafeGO(go, false);
        SetCB_End(cb, executor);
    }

    /// <summary>Ends the chain with an action run for each value.</summary>
    public virtual void SetCB_End(Action<RETTYPE> cb, ILinkCallBackTriggerExecutor? executor = null) =>
        SetCB<object>(x =>
        {
            cb(x);
            return null;
        }, executor);

    /// <summary>Closes the node: every value, waiting or later, is consumed with no effect. Answers the node.</summary>
    public virtual LinkCallBack<RETTYPE> NoMoreLink()
    {
        SetCB_End(Ignore);
        return this;
    }

    /// <summary>A once-only node that has already fired with <paramref name="obj"/>.</summary>
    public static LinkCallBack<RETTYPE> DirectExec(RETTYPE obj)
    {
        var node = new LinkCallBack<RETTYPE>(true);
        node.Trigger(obj);
        return node;
    }

    /// <summary>An untriggered head whose step <paramref name="cb"/> is attached.</summary>
    public static LinkCallBack<RETTYPE> GetLCB(Func<RETTYPE, LinkCallBack<RETTYPE>?> cb) => GetLCB_I(cb);

    /// <inheritdoc cref="GetLCB(Func{RETTYPE, LinkCallBack{RETTYPE}})"/>
    public static LinkCallBack<RETTYPE> GetLCB_I(Func<RETTYPE, LinkCallBack<RETTYPE>?> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var head = new LinkCallBack<RETTYPE>(false);
        head.SetCB(cb, executor);
        return head;
    }

    /// <summary>An untriggered head whose terminal action <paramref name="cb"/> is attached.</summary>
    public static LinkCallBack<RETTYPE> GetLCB(Action<RETTYPE> cb) => GetLCB_I(cb);

    /// <inheritdoc cref="GetLCB(Action{RETTYPE})"/>
    public static LinkCallBack<RETTYPE> GetLCB_I(Action<RETTYPE> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var head = new LinkCallBack<RETTYPE>(false);
        head.SetCB<object>(x =>
        {
            cb(x);
            return null;
        }, executor);
        return head;
    }

    /// <summary>An untriggered head whose step is guarded by the liveness of <paramref name="go"/>.</summary>
    public static LinkCallBack<RETTYPE> GetLCB<T>(object? go, Func<RETTYPE, LinkCallBack<T>?> cb) => GetLCB_I(go, cb);

    /// <inheritdoc cref="GetLCB{T}(object, Func{RETTYPE, LinkCallBack{T}})"/>
    public static LinkCallBack<RETTYPE> GetLCB_I<T>(object? go, Func<RETTYPE, LinkCallBack<T>?> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var head = new LinkCallBack<RETTYPE>(false);
        head.SafeSetCB(go, cb, executor);
        return head;
    }

    /// <summary>An untriggered head whose terminal action is guarded by the liveness of <paramref name="go"/>.</summary>
    public static LinkCallBack<RETTYPE> GetLCB(object? go, Action<RETTYPE> cb) => GetLCB_I(go, cb);

    /// <inheritdoc cref="GetLCB(object, Action{RETTYPE})"/>
    public static LinkCallBack<RETTYPE> GetLCB_I(object? go, Action<RETTYPE> cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        var head = new LinkCallBack<RETTYPE>(false);
        head.SafeSetCB<object>(go, x =>
        {
            cb(x);
            return null;
        }, executor);
        return head;
    }

    private static void Ignore(RETTYPE value)
    {
    }

    /// <summary>One shared conversion per pair of value types, made on first use.</summary>
    private static class CastConversion<RETTYPE2>
    {
        public static readonly Func<RETTYPE, LinkCallBack<RETTYPE2>?> Convert = x =>
            LinkCallBack<RETTYPE2>.DirectExec((object?)x is RETTYPE2 value ? value : default!);
    }
}
