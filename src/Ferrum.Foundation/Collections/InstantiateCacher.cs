using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Hands out clones of template objects and keeps each clone for reuse: requesters of one template
/// that overlap in time share one clone; a released clone waits 10 s (at most 8 wait) and is destroyed
/// by a sweep once a second.
/// </summary>
/// <remarks>
/// Main thread only. Clones are made under <see cref="cacheRoot"/>, an inactive child of this
/// component's object, and are handed out there; placing and activating them is the requester's affair.
/// </remarks>
public sealed class InstantiateCacher : Singleton<InstantiateCacher>
{
    /// <summary>The inactive parent of every clone, made when the service is created.</summary>
    public SceneObject cacheRoot = null!;

    // Keep time of a released clone, in seconds.
    private readonly float NonUseCachingTime = 10f;

    private long uniTag;

    /// <summary>The cache: template to clone, released clones ordered by their release time.</summary>
    public GeneralUseOrderedRemoveCacher<SceneObject, GeneralCacheGetResult<SceneObject>, DateTime> _iCache = null!;

    private long on1secInvID = -1;
    private IIntervalTimer? timer;

    /// <summary>
    /// Answers a clone of <paramref name="res"/>: the one in use, a released one not yet destroyed, or
    /// a new one; nothing at once for an absent or destroyed template. The use lasts until
    /// <paramref name="release"/> is released.
    /// </summary>
    /// <param name="res">The template.</param>
    /// <param name="release">The owner of this use; it must not have been released yet.</param>
    /// <param name="progressCB">Never called: cloning completes at once.</param>
    public LinkCallBack<SceneObject?> InstantiateGO(SceneObject? res, IResourceReleaser release, Action<float, float>? progressCB = null)
    {
        if (!SceneObject.IsAlive(res))
        {
            return LinkCallBack<SceneObject?>.DirectExec(null);
        }

        ArgumentNullException.ThrowIfNull(release);
        var tag = uniTag.ToString(CultureInfo.InvariantCulture);
        uniTag++;
        release.GetOnReleaseCB().SetCB_End(_ => _iCache.noLongerUse(res!, tag));
        return _iCache.getCache(res!, tag, progressCB, null).Select(static p => (SceneObject?)p.Key?.value);
    }

    /// <summary>Moves the one-second sweep onto <paramref name="intervals"/>; by default it runs on the delayer.</summary>
    public void UseIntervalTimer(IIntervalTimer intervals)
    {
        ArgumentNullException.ThrowIfNull(intervals);
        StopSweep();
        timer = intervals;
        if (_iCache is not null)
        {
            StartSweep();
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        cacheRoot = new SceneObject("cacheRoot");
        cacheRoot.Placement.Reparent(Placement, keepWorld: false);
        cacheRoot.SetSelfActive(false);
        _iCache = new GeneralUseOrderedRemoveCacher<SceneObject, GeneralCacheGetResult<SceneObject>, DateTime>(
            static (_, _) => WallClock.Now,
            static (_, clone) => SceneObject.Discard(clone.value),
            (template, _, _) => LinkCallBack<GeneralCacheGetResult<SceneObject>>.DirectExec(
                new GeneralCacheGetResult<SceneObject>(SceneObject.Spawn(template, cacheRoot.Placement), true)),
            noUsageIncrementIfNullTag: true);
        StartSweep();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        StopSweep();
    }

    private void StartSweep()
    {
        timer ??= HelpDelayer.Instance;
        if (timer is null)
        {
            return;
        }

        on1secInvID = timer.SetTimeInterval_Safe(1f, Owner, Sweep, ignoreTimeScale: true);
    }

    private void StopSweep()
    {
        if (on1secInvID >= 0 && timer is not null)
        {
            timer.StopTimeInterval(on1secInvID);
        }

        on1secInvID = -1;
    }

    private void Sweep() => _iCache.RemoveNonUsedByOrder(WallClock.Now.AddSeconds(-NonUseCachingTime));
}
