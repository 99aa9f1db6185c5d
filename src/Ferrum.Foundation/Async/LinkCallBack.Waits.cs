using System.Collections;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Async;

public partial class LinkCallBack<RETTYPE>
{
    /// <summary>A once-only node that fires with the empty value once the wait instruction has passed.</summary>
    /// <remarks>
    /// The wait runs on <paramref name="starter"/>, or on the wait adapter without one; a starter that
    /// cannot run routines now fires the node at once. Main thread only.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The wait adapter has been destroyed (the host is quitting).</exception>
    public static LinkCallBack<RETTYPE> FromYield(WaitInstruction yn, ICorouteStarter? starter) =>
        Adapter().wait<RETTYPE>(yn, starter);

    /// <summary>A once-only node that fires once with the empty value when the routine has run to its end.</summary>
    /// <remarks>
    /// With a starter, the node also fires when the starter can no longer run routines before the
    /// routine ends, and at once (without running the routine) when it cannot run them now. Main thread only.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The wait adapter has been destroyed (the host is quitting).</exception>
    /// <exception cref="ArgumentNullException">Outside play mode, no starter was given.</exception>
    public static LinkCallBack<RETTYPE> FromYield(IEnumerator yn, ICorouteStarter? starter)
    {
        if (!ChainPlatform.Current.IsPlaying)
        {
            return YiledWaitToLinkCallBack.wait_static<RETTYPE>(yn, starter!);
        }

        return Adapter().wait<RETTYPE>(yn, starter);
    }

    /// <summary>A once-only node that fires with the operation once it completes; with none, it has fired with none.</summary>
    public static LinkCallBack<AsyncOp> FromAsynOp(AsyncOp? ao)
    {
        var retLCB = new LinkCallBack<AsyncOp>(true);
        if (ao is null)
        {
            retLCB.Trigger(null!);
            return retLCB;
        }

        Action<AsyncOp>? tmpact = null;
        tmpact = x =>
        {
            ao.Completed -= tmpact;
            retLCB.Trigger(x);
        };

        // The runtime calls a handler added after completion inside the add, so a finished operation fires here.
        ao.Completed += tmpact;
        return retLCB;
    }

    /// <summary>A once-only node that fires with none at the event's next firing; the handler detaches itself first.</summary>
    /// <remarks>An exception from <paramref name="attachFN"/> reaches the caller.</remarks>
    public static LinkCallBack<object> fromEvent_0(Action<Action> attachFN, Action<Action> removeFn)
    {
        ArgumentNullException.ThrowIfNull(attachFN);
        ArgumentNullException.ThrowIfNull(removeFn);
        var retLCB = new LinkCallBack<object>(true);
        Action? handleFN = null;
        handleFN = () =>
        {
            removeFn(handleFN!);
            retLCB.Trigger(null!);
        };
        attachFN(handleFN);
        return retLCB;
    }

    /// <summary>A once-only node that fires with the argument of the event's next firing; the handler detaches itself first.</summary>
    /// <remarks>An exception from <paramref name="attachFN"/> reaches the caller.</remarks>
    public static LinkCallBack<RETTYPE> fromEvent_1(Action<Action<RETTYPE>> attachFN, Action<Action<RETTYPE>> removeFn)
    {
        ArgumentNullException.ThrowIfNull(attachFN);
        ArgumentNullException.ThrowIfNull(removeFn);
        var retLCB = new LinkCallBack<RETTYPE>(true);
        Action<RETTYPE>? handleFN = null;
        handleFN = x =>
        {
            removeFn(handleFN!);
            retLCB.Trigger(x);
        };
        attachFN(handleFN);
        return retLCB;
    }

    /// <summary>A function answering whether the scene object <paramref name="go"/> is alive (false for none).</summary>
    public static Func<bool> Yield_safeFunc(object? go) => () => ChainPlatform.Current.IsAlive(go);

    /// <summary>Continues the chain with a wait: each value starts the wait; the next link fires with none when it is over.</summary>
    /// <remarks>The node's value is not passed on. Deliver the values on the main thread.</remarks>
    public virtual LinkCallBack<object> SetCB(WaitInstruction ie, ICorouteStarter? starter) =>
        SetCB<object>(_ => LinkCallBack<object>.FromYield(ie, starter));

    /// <summary>Continues the chain with a routine: each value runs the same routine object; the next link fires with none when it has ended.</summary>
    /// <remarks>A routine object that already ran to its end does not wait again. Deliver the values on the main thread.</remarks>
    public virtual LinkCallBack<object> SetCB(IEnumerator ie, ICorouteStarter? starter) =>
        SetCB<object>(_ => LinkCallBack<object>.FromYield(ie, starter));

    /// <summary>A routine that waits, a frame at a time, until this node fires; it reports the firing, not the value.</summary>
    /// <remarks>Attaches its continuation at its first step, so nothing happens until a host steps it.</remarks>
    public IEnumerator ToYield() => new ToYieldRoutine(this);

    private static YiledWaitToLinkCallBack Adapter() =>
        YiledWaitToLinkCallBack.Instance ?? throw new InvalidOperationException("the wait adapter has been destroyed");

    /// <summary>The routine of <see cref="ToYield"/>: 0 not started, 1 waiting, -1 running or ended.</summary>
    private sealed class ToYieldRoutine(LinkCallBack<RETTYPE> node) : IEnumerator<object?>
    {
        private int state;
        private WaitRecord? record;

        public object? Current => null;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = -1;
                    var made = new WaitRecord();
                    record = made;
                    node.SetCB_End(made.Set);
                    break;
                case 1:
                    state = -1;
                    break;
                default:
                    return false;
            }

            if (record!.tmpTriggered)
            {
                return false;
            }

            state = 1;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }

        // The node may fire on another thread, so the flag is read with a fence.
        private sealed class WaitRecord
        {
            public volatile bool tmpTriggered;

            public void Set(RETTYPE value) => tmpTriggered = true;
        }
    }
}
