using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The race: several sources compete, and the final node fires once with the value of the source that
/// decided it. Add sources with <see cref="AddCB"/>, then close once with <see cref="FinishAddCB"/>,
/// <see cref="ConditionEnd"/> or <see cref="TimeOutEnd"/> and continue on the node the closing call answers.
/// </summary>
/// <remarks>
/// Built, closed and decided on the main thread; no lock. A source that fires while adding is open
/// only records its value (the latest wins); the race is decided at the close.
/// </remarks>
public sealed class OrLinkCallBack
{
    internal const string AddAfterFinishText = GroupedLinkCallback.AddAfterFinishText;
    internal const string OverTriggerText = "OLCB: over trigger:";
    internal const string NoSourceText = "OrLinkCallBack AddCB without a node is ignored|";

    /// <summary>The final node until the race is decided; null after.</summary>
    public LinkCallBack<object>? finalCB;

    /// <summary>At least one source has fired.</summary>
    public bool someTriggered;

    /// <summary>How many sources have been added.</summary>
    public int CBID;

    /// <summary>Adding is closed; the final node may fire.</summary>
    public bool canTriggerGroupWait;

    /// <summary>The value the final node fires with: the latest source value.</summary>
    public object? Callbacks_ret_Para;

    /// <summary>How many times the firing step fired; guards against a second firing.</summary>
    public int finishedCallCnt;

    /// <summary>Makes an open race.</summary>
    public OrLinkCallBack()
        : this(string.Empty)
    {
    }

    /// <summary>Makes an open race; the name is not used.</summary>
    public OrLinkCallBack(string name)
    {
        Init(name);
    }

    /// <summary>Makes the final node.</summary>
    public void Init(string name) => finalCB = new LinkCallBack<object>(false);

    /// <summary>Adds a source of any value type; after a closing call logs an error and adds nothing. Answers the race.</summary>
    public OrLinkCallBack AddCB(ILinkCallBack cb)
    {
        if (canTriggerGroupWait)
        {
            Log.Error(AddAfterFinishText);
            return this;
        }

        if (cb is null)
        {
            Log.Error(NoSourceText + Log.StackTrace());
            return this;
        }

        var id = CBID++;
        cb.SetCB_NonGenric<object>(x => callbackRespond(cb, x, id));
        return this;
    }

    /// <summary>The step each source runs: records the value and fires the race unless it is decided. Always answers none.</summary>
    public LinkCallBack<object>? callbackRespond(ILinkCallBack orgLcb, object? obj, int id)
    {
        if (finalCB is null)
        {
            return null;
        }

        Callbacks_ret_Para = obj;
        someTriggered = true;
        FinalTrigger();
        return null;
    }

    /// <summary>Fires the final node once adding is closed and a source has fired.</summary>
    public void FinalTrigger()
    {
        if (!canTriggerGroupWait || finalCB is null || !someTriggered)
        {
            return;
        }

        if (++finishedCallCnt > 1)
        {
            Log.Error(OverTriggerText + Log.StackTrace());
            return;
        }

        // Cleared before firing, so that whatever runs inside the firing finds the race decided.
        var taken = finalCB;
        finalCB = null;
        taken.Trigger(Callbacks_ret_Para!);
    }

    /// <summary>Closes adding; answers the final node (null when the race was decided by an earlier close).</summary>
    public LinkCallBack<object>? FinishAddCB()
    {
        var taken = finalCB;
        canTriggerGroupWait = true;
        FinalTrigger();
        return taken;
    }

    /// <summary>
    /// Adds a competitor that wins, with the empty value, at the first per-frame check at which
    /// <paramref name="fn"/> holds; closes adding. <paramref name="fn"/> is no longer asked once the race is decided.
    /// </summary>
    /// <param name="fn">The condition, checked once a frame from the next frame on.</param>
    /// <param name="starter">The host of the check; none runs it on the wait adapter.</param>
    /// <returns>A node carrying the race's value; null when the race was decided by an earlier close.</returns>
    public LinkCallBack<object>? ConditionEnd(Func<bool> fn, ICorouteStarter? starter)
    {
        ArgumentNullException.ThrowIfNull(fn);
        var competitor = new ConditionCompetitor(fn);
        AddCB(LinkCallBack<object>.FromYield(new HoldUntil(competitor.Check), starter));
        var final = FinishAddCB();
        return final?.Select(competitor.Finish);
    }

    /// <summary>
    /// Adds a time-out that wins, with the empty value, at the first check at which strictly more than
    /// <paramref name="seconds"/> of unscaled real time have passed since this call; closes adding.
    /// </summary>
    /// <param name="seconds">The limit; not-a-number never times out.</param>
    /// <param name="starter">The host of the check; none runs it on the wait adapter.</param>
    /// <param name="onTimeoutDo">Runs once, just before the time-out fires the race; not when another source wins.</param>
    /// <returns>A node carrying the race's value; null when the race was decided by an earlier close.</returns>
    public LinkCallBack<object>? TimeOutEnd(float seconds, ICorouteStarter? starter, Action? onTimeoutDo = null)
    {
        var nt = Clock.RealTime;
        return ConditionEnd(() =>
        {
            if (Clock.RealTime - nt > seconds)
            {
                onTimeoutDo?.Invoke();
                return true;
            }

            return false;
        }, starter);
    }

    private sealed class ConditionCompetitor(Func<bool> fn)
    {
        private bool isFin;

        public bool Check() => isFin || fn();

        public object Finish(object value)
        {
            isFin = true;
            return value;
        }
    }
}
