using System.Collections;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Turns a routine's wait step into a once-only node that fires with the empty value when the wait is
/// over. The waits run on a given host, or on this manager's own object, which is kept across loads.
/// </summary>
/// <remarks>
/// Main thread only; the nodes fire on the main thread, in a routine step or inside the call. The
/// node only says that the wait is over, never how it ended.
/// </remarks>
public sealed class YiledWaitToLinkCallBack : Component, ICorouteStarter
{
    /// <summary>The one adapter of the current host, made on first use; null (with a warning) once destroyed.</summary>
    public static YiledWaitToLinkCallBack? Instance => HostSingleton<YiledWaitToLinkCallBack>.Instance;

    /// <summary>
    /// Waits for a routine to run to its end. With a host that can run routines now, a watchdog on
    /// this adapter also fires the node once that host can no longer run them; with a host that
    /// cannot, the node fires at once and the routine never runs. Without a host, the routine runs here.
    /// </summary>
    /// <remarks>The node fires exactly once in every case, unless this adapter itself is destroyed first.</remarks>
    public LinkCallBack<RETTYPE> wait<RETTYPE>(IEnumerator ie, ICorouteStarter? CoRouteStarter)
    {
        ArgumentNullException.ThrowIfNull(ie);
        var lcb = new LinkCallBack<RETTYPE>(true);
        if (CoRouteStarter is null)
        {
            StartRoutine(waitCorotine(ie, lcb, null));
        }
        else if (CoRouteStarter.CanStartRoutine())
        {
            var isTriggered = new PreCheckValue<bool>();
            StartRoutine(waitCorotine(CoRouteStarter, lcb, isTriggered));
            CoRouteStarter.StartRoutine(waitCorotine(ie, lcb, isTriggered));
        }
        else
        {
            lcb.Trigger(default!);
        }

        return lcb;
    }

    /// <summary>
    /// Waits for a wait instruction on the host (or here, without one). A host that cannot run routines
    /// now fires the node at once; a host that stops the wait before it has passed leaves the node unfired.
    /// </summary>
    public LinkCallBack<RETTYPE> wait<RETTYPE>(WaitInstruction ie, ICorouteStarter? CoRouteStarter)
    {
        ArgumentNullException.ThrowIfNull(ie);
        var lcb = new LinkCallBack<RETTYPE>(true);
        var routine = waitCorotine(ie, lcb);
        if (CoRouteStarter is null)
        {
            StartRoutine(routine);
        }
        else if (CoRouteStarter.CanStartRoutine())
        {
            CoRouteStarter.StartRoutine(routine);
        }
        else
        {
            // Answered as the routine form answers, rather than leaving the node unfired for ever.
            lcb.Trigger(default!);
        }

        return lcb;
    }

    /// <summary>Runs a routine on <paramref name="CoRouteStarter"/> without the adapter: no check of the host and no watchdog.</summary>
    /// <exception cref="ArgumentNullException">No host was given.</exception>
    public static LinkCallBack<RETTYPE> wait_static<RETTYPE>(IEnumerator ie, ICorouteStarter CoRouteStarter)
    {
        ArgumentNullException.ThrowIfNull(ie);
        ArgumentNullException.ThrowIfNull(CoRouteStarter);
        var lcb = new LinkCallBack<RETTYPE>(true);
        CoRouteStarter.StartRoutine(waitCorotine(ie, lcb, null));
        return lcb;
    }

    /// <summary>The routine that waits for <paramref name="ie"/> and then fires <paramref name="lcb"/>.</summary>
    public IEnumerator waitCorotine<RETTYPE>(WaitInstruction ie, LinkCallBack<RETTYPE> lcb)
    {
        yield return ie;
        lcb.Trigger(default!);
    }

    /// <summary>The watchdog: fires <paramref name="lcb"/> once the host is gone or cannot run routines, unless the wait fired first.</summary>
    public static IEnumerator waitCorotine<RETTYPE>(ICorouteStarter? costart, LinkCallBack<RETTYPE> lcb, PreCheckValue<bool> isTriggered)
    {
        yield return new HoldUntil(() => costart is null || !costart.CanStartRoutine() || isTriggered.setted);
        if (!isTriggered.setted)
        {
            isTriggered.setValue(true);
            lcb.Trigger(default!);
        }
    }

    /// <summary>The routine that runs <paramref name="ie"/> to its end and then fires <paramref name="lcb"/>, unless the flag says it fired already.</summary>
    public static IEnumerator waitCorotine<RETTYPE>(IEnumerator ie, LinkCallBack<RETTYPE> lcb, PreCheckValue<bool>? isTriggered)
    {
        yield return ie;
        if (isTriggered is null)
        {
            lcb.Trigger(default!);
        }
        else if (!isTriggered.setted)
        {
            isTriggered.setValue(true);
            lcb.Trigger(default!);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => HostSingleton<YiledWaitToLinkCallBack>.Destroyed(this);
}

/// <summary>Routines that run an action after a wait step.</summary>
public static class YieldHelper
{
    /// <summary>A routine that waits for <paramref name="yieldOP"/> (a wait instruction or a nested routine), then runs <paramref name="cb"/> once.</summary>
    /// <remarks>Only builds the routine: the caller starts it on a host of its choice.</remarks>
    public static IEnumerator afterYieldCB(object? yieldOP, Action? cb)
    {
        yield return yieldOP;
        cb?.Invoke();
    }
}
