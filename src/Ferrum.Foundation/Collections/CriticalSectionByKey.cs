using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// An asynchronous gate over keys: one key at a time passes, and every action requested for it
/// runs at once, side by side, while actions of other keys wait. Waiting keys are served in the
/// order in which they began to wait; before the passing key changes, an optional hook (old key,
/// new key) runs and the switch waits for its chain.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked and there is no time-out: an action whose chain never answers
/// holds every other key back. A passing key stays passing while idle, so a later request for it
/// runs at once as long as no switch has begun.
/// </remarks>
/// <typeparam name="K">The key.</typeparam>
public sealed class CriticalSectionByKey<K>
    where K : notnull
{
    private bool keyUsing;
    private readonly Queue<K> waitingKeys = new();
    private UsageCounter keyWaitingCounter = new();
    private bool isPassKeyChanging;
    private readonly BiMultiKeyDictionary<K, ICriticalSectionFuncs> waitingActions = new();
    private Func<K, K, LinkCallBack<object>>? onChangingAction;

    /// <summary>Write trace lines.</summary>
    public bool showLog;

    /// <summary>The prefix of every trace line.</summary>
    public string showLogMsg = string.Empty;

    /// <summary>The passing key; the key type's default until the first key passes.</summary>
    public K nowPassKey { get; private set; } = default!;

    /// <summary>
    /// Runs <paramref name="action"/> once <paramref name="key"/> may pass (at once when it is passing
    /// and no switch is under way); answers a chain of the value that the action's chain answers.
    /// </summary>
    /// <param name="action">Starts the work and answers its chain; none completes at once with the empty value.</param>
    /// <param name="key">The key the action belongs to.</param>
    public LinkCallBack<T> ExecThis<T>(Func<LinkCallBack<T>?>? action, K key)
    {
        if (showLog)
        {
            Log.Info(showLogMsg + "|ExecThis:" + CJSONConvet.SerializeObject(key));
        }

        var answer = new LinkCallBack<T>(true);
        var record = new CriticalSectionFuncs<T>(action, answer);
        if (isPassKeyChanging || !EqualityComparer<K>.Default.Equals(key, nowPassKey))
        {
            if (!waitingActions.forwardKeyDictionary.ContainsKey(key))
            {
                waitingKeys.Enqueue(key);
            }

            waitingActions.add(key, record);
            doStep();
            return answer;
        }

        keyUsing = true;
        keyWaitingCounter.addCount();
        if (showLog)
        {
            Log.Info(showLogMsg + "|DirectFire:" + CJSONConvet.SerializeObject(key));
        }

        return CriticalSectionActions.doPassKeyFuncInvoke(action).Select(value =>
        {
            offKeyUse();
            return value;
        });
    }

    /// <summary>Sets or replaces the hook run before the passing key changes; its chain's value is ignored.</summary>
    public void setOnChangingAction(Func<K, K, LinkCallBack<object>>? hook) => onChangingAction = hook;

    /// <summary>Starts a switch to the next waiting key when the passing key is idle; true when it did.</summary>
    public bool doStep()
    {
        if (isPassKeyChanging || keyUsing || waitingKeys.Count == 0)
        {
            return false;
        }

        var next = waitingKeys.Dequeue();
        var hook = onChangingAction;
        if (hook is null)
        {
            keySwitchOn(next);
            return true;
        }

        isPassKeyChanging = true;
        hook(nowPassKey, next).SetCB_End(_ =>
        {
            isPassKeyChanging = false;
            keySwitchOn(next);
        });
        return true;
    }

    private void keySwitchOn(K key)
    {
        keyUsing = true;
        nowPassKey = key;
        var records = waitingActions.forwardKeyDictionaryGet(key);
        if (showLog)
        {
            Log.Info(showLogMsg + "|keySwitchOn|" + records.Count + ":" + CJSONConvet.SerializeObject(key));
        }

        waitingActions.removeKey(key);
        keyWaitingCounter = new UsageCounter();

        // All are counted before any starts, so one that answers at once cannot end the pass early.
        foreach (var _ in records)
        {
            keyWaitingCounter.addCount();
        }

        foreach (var record in records)
        {
            record.invoke().SetCB_End(_ => offKeyUse());
        }
    }

    private void offKeyUse()
    {
        if (keyWaitingCounter.removeCount())
        {
            keySwitchOff();
        }
    }

    private void keySwitchOff()
    {
        keyUsing = false;
        doStep();
    }
}

/// <summary>A waiting action of a per-key gate.</summary>
public interface ICriticalSectionFuncs
{
    /// <summary>Runs the action and hands its value to the requester; answers a chain that fires once it has.</summary>
    LinkCallBack<object> invoke();
}

/// <summary>A waiting action and the chain handed to its requester.</summary>
/// <typeparam name="T">The action's value.</typeparam>
public sealed class CriticalSectionFuncs<T> : ICriticalSectionFuncs
{
    /// <summary>Starts the work and answers its chain.</summary>
    public Func<LinkCallBack<T>?>? action;

    /// <summary>The chain handed to the requester.</summary>
    public LinkCallBack<T> lcb;

    /// <summary>Makes a record of <paramref name="action"/> and the requester's chain.</summary>
    public CriticalSectionFuncs(Func<LinkCallBack<T>?>? action, LinkCallBack<T> lcb)
    {
        this.action = action;
        this.lcb = lcb;
    }

    /// <inheritdoc/>
    public LinkCallBack<object> invoke() =>
        CriticalSectionActions.doPassKeyFuncInvoke(action).Select<object>(value =>
        {
            lcb.Trigger(value);
            return null!;
        });
}

/// <summary>Runs the actions of a per-key gate.</summary>
internal static class CriticalSectionActions
{
    /// <summary>Runs <paramref name="action"/>; answers a chain of its value, at once the empty value when there is no action or no chain.</summary>
    public static LinkCallBack<T> doPassKeyFuncInvoke<T>(Func<LinkCallBack<T>?>? action)
    {
        var done = new LinkCallBack<T>(false);
        var chain = action?.Invoke();
        if (chain is null)
        {
            done.Trigger(default!);
        }
        else
        {
            chain.SetCB_End(done.Trigger);
        }

        return done;
    }
}
