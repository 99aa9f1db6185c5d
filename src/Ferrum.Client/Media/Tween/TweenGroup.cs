using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Tween;

/// <summary>Plays and stops many tweens and sub-groups as one; a group reached twice in one walk is skipped.</summary>
[LuaUIPara]
public class TweenGroup : Component
{
    /// <summary>The tweens of the group.</summary>
    public GOTweenBase[] allTween = [];

    /// <summary>The groups played with this one.</summary>
    public TweenGroup[] subTween = [];

    /// <summary>Plays every member; the link fires true when any member was stopped, false when all ran to their end.</summary>
    public virtual LinkCallBack<bool> Play(bool forward, float from, float to, HashSet<TweenGroup>? visited = null)
    {
        visited = DataCommon.recursiveLoopAvoid(visited, this);
        if (visited is null)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        var join = new GroupedLinkCallback();
        foreach (var t in allTween)
        {
            join.AddCB(t.Play(forward, from, to));
        }

        foreach (var g in subTween)
        {
            join.AddCB(g.Play(forward, from, to, visited));
        }

        return join.FinishAddCB_Cast<bool>().Select(static values => values.Contains(true));
    }

    /// <summary>Stops every member, reaching each sub-group once.</summary>
    public virtual void stop(HashSet<TweenGroup>? visited = null)
    {
        visited = DataCommon.recursiveLoopAvoid(visited, this);
        if (visited is null)
        {
            return;
        }

        foreach (var t in allTween)
        {
            t.stop();
        }

        foreach (var g in subTween)
        {
            g.stop(visited);
        }
    }
}

/// <summary>Relays tween events bound in a template to script callbacks.</summary>
public sealed class TweenTextValue : Component
{
    /// <summary>Called when a tween completes.</summary>
    public Action? completeCallBack;

    /// <summary>Called with each value.</summary>
    public Action<float>? updateCallBack;

    /// <summary>Stores both callbacks.</summary>
    public void Init(Action? complete, Action<float>? update)
    {
        completeCallBack = complete;
        updateCallBack = update;
    }

    /// <summary>Calls the update callback when one is set.</summary>
    public void OnUpdateText(float value) => updateCallBack?.Invoke(value);

    /// <summary>Calls the completion callback when one is set.</summary>
    public void OnTweenComplete() => completeCallBack?.Invoke();
}
