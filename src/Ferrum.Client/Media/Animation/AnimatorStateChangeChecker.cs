using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Script.CommonLib.Animation;

/// <summary>
/// A state hook that tells watchers when its state is entered and left on a layer, and when its normalized
/// time reaches a point: the state watchers of <see cref="AnimateCommon"/> use it instead of polling.
/// </summary>
/// <remarks>
/// A graph names it among a state's hooks; the host must have it registered (<see cref="Register"/>). Each
/// layer's tables last while the state is active on it: leaving fires the exit group with the zero state info,
/// then drops the layer's time, exit and enter groups. Main thread only.
/// </remarks>
public sealed class AnimatorStateChangeChecker : IStateHooks
{
    /// <summary>The info of the state last entered through this hook; all zero before the first entry.</summary>
    public StateInfo stateInfo;

    /// <summary>The layers on which the state is active now.</summary>
    public readonly HashSet<int> activingLayer = [];

    /// <summary>Per layer, the group fired when the state is entered.</summary>
    public readonly Dictionary<int, GroupedLinkCallbackTrigger<StateInfo>> OnEnter = [];

    /// <summary>Per layer, the group fired when the state is left.</summary>
    public readonly Dictionary<int, GroupedLinkCallbackTrigger<StateInfo>> OnExit = [];

    /// <summary>Per layer and normalized time, the group fired every frame the state runs at or past that time.</summary>
    public readonly Dictionary<int, SortedList<float, GroupedLinkCallbackTrigger<StateInfo>>> OnTimeReached = [];

    /// <summary>Registers the hook type on the current host, so graphs that name it get one per state.</summary>
    public static void Register() => StateHookTypes.Register<AnimatorStateChangeChecker>();

    /// <summary>The info of the state last entered.</summary>
    public StateInfo StateInfo() => stateInfo;

    /// <summary>A new once-only follower of the layer's enter group; it fires at once when the group already fired.</summary>
    public LinkCallBack<StateInfo> getOnEnterCB(int layer) => Group(OnEnter, layer).GetCB(true);

    /// <summary>A new once-only follower of the layer's exit group.</summary>
    public LinkCallBack<StateInfo> getOnExitCB(int layer) => Group(OnExit, layer).GetCB(true);

    /// <summary>A new once-only follower of the layer's group for <paramref name="normalizedTime"/>.</summary>
    public LinkCallBack<StateInfo> getOnTimeReachCB(float normalizedTime, int layer)
    {
        if (!OnTimeReached.TryGetValue(layer, out var times))
        {
            OnTimeReached[layer] = times = [];
        }

        if (!times.TryGetValue(normalizedTime, out var group))
        {
            times[normalizedTime] = group = NewGroup();
        }

        return group.GetCB(true);
    }

    /// <summary>Removes <paramref name="follower"/> from an enter group; true when it was there.</summary>
    public bool RemoveOnEnterCB(LinkCallBack<StateInfo> follower) => Remove(OnEnter.Values, follower);

    /// <summary>Removes <paramref name="follower"/> from an exit group; true when it was there.</summary>
    public bool RemoveOnExitCB(LinkCallBack<StateInfo> follower) => Remove(OnExit.Values, follower);

    /// <summary>Removes <paramref name="follower"/> from a time group; true when it was there.</summary>
    public bool RemoveTimeReachCB(LinkCallBack<StateInfo> follower)
    {
        foreach (var times in OnTimeReached.Values)
        {
            if (Remove(times.Values, follower))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc/>
    public void OnStateEntered(Component controller, StateInfo state, int layer)
    {
        activingLayer.Add(layer);
        stateInfo = state;
        if (OnEnter.TryGetValue(layer, out var group))
        {
            group.Trigger(state);
        }
    }

    /// <inheritdoc/>
    public void OnStateUpdated(Component controller, StateInfo state, int layer)
    {
        if (!OnTimeReached.TryGetValue(layer, out var times))
        {
            return;
        }

        // By index: a follower may add a time while the walk runs; the list itself is never dropped under it.
        for (int i = 0; i < times.Count; i++)
        {
            if (times.Keys[i] > state.NormalizedTime)
            {
                break;
            }

            times.Values[i].Trigger(state);
        }
    }

    /// <inheritdoc/>
    public void OnStateExited(Component controller, StateInfo state, int layer)
    {
        activingLayer.Remove(layer);
        if (OnExit.TryGetValue(layer, out var group))
        {
            group.Trigger(default);
        }

        OnTimeReached.Remove(layer);
        OnExit.Remove(layer);
        OnEnter.Remove(layer);
    }

    // Followers are once-only, and the group's own chain is closed so that repeated firing buffers nothing.
    private static GroupedLinkCallbackTrigger<StateInfo> NewGroup() => new(branchOnly: true, triggerOnce: true);

    private static GroupedLinkCallbackTrigger<StateInfo> Group(Dictionary<int, GroupedLinkCallbackTrigger<StateInfo>> table, int layer)
    {
        if (!table.TryGetValue(layer, out var group))
        {
            table[layer] = group = NewGroup();
        }

        return group;
    }

    private static bool Remove(IEnumerable<GroupedLinkCallbackTrigger<StateInfo>> groups, LinkCallBack<StateInfo> follower)
    {
        foreach (var group in groups)
        {
            if (group.RemoveCB(follower))
            {
                return true;
            }
        }

        return false;
    }
}
