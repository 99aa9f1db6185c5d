using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Script.CommonLib.Animation.PPTextureSheetAnimation;

namespace Ferrum.Client.Media.Animation;

/// <summary>Where a controller group takes its controllers and sub-groups from.</summary>
public interface IAnimatorSyncGetter
{
    /// <summary>The group's own controllers.</summary>
    List<AnimGraphPlayer> Animators { get; }

    /// <summary>The groups driven with this one.</summary>
    List<AnimatorSync_C> SubAnimatorSync { get; }
}

/// <summary>
/// A group of animation controllers and sub-groups that take the same parameter changes and the same
/// speed, as one battle model built of several loaded pieces is driven.
/// </summary>
/// <remarks>
/// Every operation visits each group once per call, even when groups list each other or share a
/// sub-group: a second visit in one walk does nothing. Main thread only.
/// </remarks>
public sealed class AnimatorSync_C : IAnimatorSyncGetter
{
    /// <summary>The last factor given to <see cref="setSpeed"/>.</summary>
    public float speed = 1f;

    /// <summary>The sheet-animation drivers found on the proxy's controller objects by <see cref="setProxy"/>.</summary>
    public readonly List<MMC_PPTextureSheetAnimation> PPTSAnimators = [];

    /// <summary>Where the group reads its controllers and sub-groups; the group itself at first.</summary>
    public IAnimatorSyncGetter animatorProxy;

    /// <summary>An empty group that reads its own lists.</summary>
    public AnimatorSync_C()
    {
        animatorProxy = this;
    }

    /// <inheritdoc/>
    public List<AnimGraphPlayer> Animators { get; } = [];

    /// <inheritdoc/>
    public List<AnimatorSync_C> SubAnimatorSync { get; } = [];

    /// <summary>Reads controllers and sub-groups from <paramref name="getter"/> (the group itself for null) and gathers the sheet drivers on its controllers' objects.</summary>
    /// <returns>This group.</returns>
    public AnimatorSync_C setProxy(IAnimatorSyncGetter? getter)
    {
        animatorProxy = getter ?? this;
        foreach (var animator in animatorProxy.Animators)
        {
            if (SceneObject.IsAlive(animator) && animator.Owner.Get<MMC_PPTextureSheetAnimation>() is { } sheet && !PPTSAnimators.Contains(sheet))
            {
                PPTSAnimators.Add(sheet);
            }
        }

        return this;
    }

    /// <summary>Sets the float <paramref name="key"/> on every controller of the group and of its sub-groups.</summary>
    public void SetFloat(string key, float value, HashSet<AnimatorSync_C>? loopAvoid = null) =>
        Drive((key, value), static (p, s) => p.SetFloat(s.key, s.value), loopAvoid);

    /// <summary>Sets the bool <paramref name="key"/> on every controller of the group and of its sub-groups.</summary>
    public void SetBool(string key, bool value, HashSet<AnimatorSync_C>? loopAvoid = null) =>
        Drive((key, value), static (p, s) => p.SetBool(s.key, s.value), loopAvoid);

    /// <summary>
    /// Runs everything that animates under each controller's object, sub-groups first, at <paramref name="factor"/>
    /// times its first recorded speed (so repeated calls do not compound).
    /// </summary>
    public void setSpeed(float factor, HashSet<AnimatorSync_C>? loopAvoid = null)
    {
        if ((loopAvoid = DataCommon.recursiveLoopAvoid(loopAvoid, this)) is null)
        {
            return;
        }

        foreach (var sub in animatorProxy.SubAnimatorSync)
        {
            sub?.setSpeed(factor, loopAvoid);
        }

        foreach (var animator in animatorProxy.Animators)
        {
            if (SceneObject.IsAlive(animator))
            {
                TimeScaleCommon.SetDorvaElementSpeed(animator.Owner, factor);
            }
        }

        speed = factor;
    }

    /// <summary>The distinct controllers of the group and of all its sub-groups; empty for a group already visited.</summary>
    public HashSet<AnimGraphPlayer> getAllAnimator(HashSet<AnimatorSync_C>? loopAvoid = null)
    {
        var all = new HashSet<AnimGraphPlayer>(ReferenceEqualityComparer.Instance);
        Gather(all, loopAvoid);
        return all;
    }

    // Soldiers set parameters every few frames: a walk started here borrows its visited set, and a component's
    // sub-groups are read in place.
    private void Drive<TState>(TState state, Action<AnimGraphPlayer, TState> set, HashSet<AnimatorSync_C>? loopAvoid)
    {
        if (loopAvoid is not null)
        {
            if (loopAvoid.Add(this))
            {
                DriveVisited(state, set, loopAvoid);
            }

            return;
        }

        var visited = VisitedSetSpares<AnimatorSync_C>.Borrow();
        visited.Add(this);
        try
        {
            DriveVisited(state, set, visited);
        }
        finally
        {
            VisitedSetSpares<AnimatorSync_C>.GiveBack(visited);
        }
    }

    private void DriveVisited<TState>(TState state, Action<AnimGraphPlayer, TState> set, HashSet<AnimatorSync_C> visited)
    {
        foreach (var animator in animatorProxy.Animators)
        {
            // A 2D unit's player has no graph: its pictures follow their own define, so there is nothing to set.
            if (SceneObject.IsAlive(animator) && animator.LayerCount > 0)
            {
                set(animator, state);
            }
        }

        if (animatorProxy is AnimatorSync component)
        {
            var subs = component.subAnimatorSync;
            for (int i = 0; i < subs.Count; i++)
            {
                if (SceneObject.IsAlive(subs[i]))
                {
                    subs[i].implement.Drive(state, set, visited);
                }
            }

            return;
        }

        foreach (var sub in animatorProxy.SubAnimatorSync)
        {
            sub?.Drive(state, set, visited);
        }
    }

    private void Gather(HashSet<AnimGraphPlayer> all, HashSet<AnimatorSync_C>? loopAvoid)
    {
        if ((loopAvoid = DataCommon.recursiveLoopAvoid(loopAvoid, this)) is null)
        {
            return;
        }

        foreach (var animator in animatorProxy.Animators)
        {
            if (animator is not null)
            {
                all.Add(animator);
            }
        }

        foreach (var sub in animatorProxy.SubAnimatorSync)
        {
            sub?.Gather(all, loopAvoid);
        }
    }
}

/// <summary>The scene-object form of a controller group: its lists come from the object template.</summary>
/// <remarks>Callers drive <see cref="implement"/>, which reads this component's lists. Main thread only.</remarks>
public sealed class AnimatorSync : Component, IAnimatorSyncGetter
{
    /// <summary>The controllers, set in the template.</summary>
    public List<AnimGraphPlayer> animators = [];

    /// <summary>The groups driven with this one, set in the template or added at run time.</summary>
    public List<AnimatorSync> subAnimatorSync = [];

    /// <summary>The group that callers drive.</summary>
    public AnimatorSync_C implement = new();

    /// <inheritdoc/>
    public List<AnimGraphPlayer> Animators => animators;

    /// <summary>The <see cref="implement"/> of each live entry of <see cref="subAnimatorSync"/>, gathered anew at each read.</summary>
    public List<AnimatorSync_C> SubAnimatorSync
    {
        get
        {
            var groups = new List<AnimatorSync_C>(subAnimatorSync.Count);
            foreach (var sub in subAnimatorSync)
            {
                if (SceneObject.IsAlive(sub))
                {
                    groups.Add(sub.implement);
                }
            }

            return groups;
        }
    }

    /// <summary>
    /// A copy of a template or object would share the source's group, which then reads the last copy made, or nothing once
    /// the source is destroyed: each made object gets its own.
    /// </summary>
    protected override void OnCreated() => implement = new AnimatorSync_C { speed = implement.speed }.setProxy(this);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // A caller still holding the group then drives nothing of this destroyed object.
        animators = [];
        subAnimatorSync = [];
        implement.setProxy(null);
    }
}
