using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// A derived value whose getter answers a chain: callers that read while one fetch is in flight share
/// it and receive the same value, in the order they asked; a clean value answers a finished chain.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. The completion runs where the getter's chain fires. A fetch
/// whose chain never answers leaves its callers waiting. A mark set while a fetch is in flight is
/// absorbed by that fetch.
/// </remarks>
/// <typeparam name="T">The value type.</typeparam>
/// <typeparam name="P">The getter's argument; callers pass the empty object.</typeparam>
public class AsyncDirtyCheckGetValue<T, P> : DirtyGetBase<T>
{
    private readonly Func<P, LinkCallBack<T>> getUpdatedDataCB;
    private bool gettingVal;
    private List<LinkCallBack<T>> waitReqLCB = [];

    /// <summary>Makes a dirty value fetched by <paramref name="getter"/>.</summary>
    public AsyncDirtyCheckGetValue(Func<P, LinkCallBack<T>> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        getUpdatedDataCB = getter;
    }

    /// <summary>The value, read with the empty argument.</summary>
    public LinkCallBack<T> Value => getValue(default!);

    /// <summary>The stored value at once, without fetching and whatever the mark; the default before the first fetch.</summary>
    public T ValueNow => value.preVal;

    /// <summary>A finished chain of the stored value when clean; otherwise a chain that fires when the (shared) fetch answers.</summary>
    public LinkCallBack<T> getValue(P para)
    {
        if (!isDirty && value.setted)
        {
            return LinkCallBack<T>.DirectExec(value.preVal);
        }

        var waiting = new LinkCallBack<T>(false);
        waitReqLCB.Add(waiting);
        if (gettingVal)
        {
            return waiting;
        }

        gettingVal = true;
        LinkCallBack<T>? fetch;
        try
        {
            fetch = getUpdatedDataCB(para);
        }
        catch
        {
            // A getter that throws leaves no fetch in flight, so the next read tries again.
            gettingVal = false;
            waitReqLCB.Remove(waiting);
            throw;
        }

        fetch?.SetCB_End(Complete);
        return waiting;
    }

    private void Complete(T x)
    {
        value.setValue(x);
        isDirty = false;
        gettingVal = false;
        var taken = waitReqLCB;
        waitReqLCB = [];
        foreach (var waiting in taken)
        {
            waiting.Trigger(x);
        }
    }
}

/// <summary>An asynchronous derived value whose getter takes one object argument, passed unchanged.</summary>
/// <typeparam name="T">The value type.</typeparam>
public class AsyncDirtyCheckGetValue<T> : AsyncDirtyCheckGetValue<T, object?>
{
    /// <summary>Makes a dirty value fetched by <paramref name="getter"/>.</summary>
    public AsyncDirtyCheckGetValue(Func<object?, LinkCallBack<T>> getter)
        : base(getter)
    {
    }
}
