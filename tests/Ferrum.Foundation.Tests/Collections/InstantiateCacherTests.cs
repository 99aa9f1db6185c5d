/*
 * Checks how the cloning cache shares, keeps and destroys clones of scene objects. A test asks for
 * a clone through Clone, handing over a TestReleaser; the cache hooks onto that releaser, and
 * Release later tells it that the holder is gone. Time moves only through the TestHost, whose
 * steps let the sweep run and pending destruction take effect. xUnit builds a new instance of the
 * class per test, so host and cacher are set up afresh each time. CountingTimer replaces the real
 * interval timer where the sweep's start and stop have to be observed.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class InstantiateCacherTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// constructor reads InstantiateCacher.Instance.
    /// </summary>
    private readonly TestHost test = new();
    private readonly InstantiateCacher cacher;

    public InstantiateCacherTests()
    {
        cacher = InstantiateCacher.Instance!;
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Unwraps the answer at once, which works because the cacher answers within the call.
    /// </summary>
    private SceneObject Clone(SceneObject template, TestReleaser releaser) =>
        Answer<SceneObject?>.Of(cacher.InstantiateGO(template, releaser)).Value!;

    private static int ClonesOf(SceneObject root) => root.Placement.Children.Count;

    [Fact]
    public void OverlappingRequests_ShareOneClone_UntilEveryReleaserIsReleased()
    {
        var template = new SceneObject("tank");
        var first = new TestReleaser();
        var second = new TestReleaser();
        var clone = Clone(template, first);
        Assert.Same(clone, Clone(template, second));
        Assert.Equal("tank(Clone)", clone.Name);
        Assert.Same(cacher.cacheRoot.Placement, clone.Placement.Parent);
        Assert.False(clone.IsActiveInTree);
        Assert.False(cacher.cacheRoot.IsSelfActive);
        Assert.Same(cacher.Placement, cacher.cacheRoot.Placement.Parent);

        // Two holders share the clone, so the first release must leave it in use (1, 0); only the
        // second moves it to the pending set (0, 1). Pending is not destroyed: the clone outlives
        // the next step.
        first.Release();
        cacher._iCache.UpdateInfo();
        Assert.Equal((1, 0), (cacher._iCache.nowCacheSize, cacher._iCache.nowPendingDeleteCacheSize));
        second.Release();
        cacher._iCache.UpdateInfo();
        Assert.Equal((0, 1), (cacher._iCache.nowCacheSize, cacher._iCache.nowPendingDeleteCacheSize));
        test.Step();
        Assert.True(SceneObject.IsAlive(clone));
    }

    [Fact]
    public void ReleasedClone_IsReusedWithinTheKeepTime_AndDestroyedBySweepAfterIt()
    {
        var template = new SceneObject("tank");
        var releaser = new TestReleaser();
        var clone = Clone(template, releaser);
        releaser.Release();
        // Five seconds after release the clone is still pending, so the new request takes it back
        // instead of cloning again.
        test.StepFrames(5, 1f);
        var again = new TestReleaser();
        Assert.Same(clone, Clone(template, again));
        again.Release();

        // The keep time restarts at the second release: the clone is alive 9 seconds after it,
        // although 14 have passed since the first, and the tenth second destroys it.
        test.StepFrames(9, 1f);
        Assert.True(SceneObject.IsAlive(clone));
        test.Step(1f);
        Assert.False(SceneObject.IsAlive(clone));
        test.StepFrames(2, 1f);
        var fresh = Clone(template, new TestReleaser());
        Assert.NotSame(clone, fresh);
        Assert.Equal(1, ClonesOf(cacher.cacheRoot));
    }

    [Fact]
    public void NineReleasedTemplates_DestroyTheFirstCloneAtOnce_AndKeepEight()
    {
        var clones = new List<SceneObject>();
        for (var i = 0; i < 9; i++)
        {
            var releaser = new TestReleaser();
            clones.Add(Clone(new SceneObject("t" + i), releaser));
            releaser.Release();
        }

        // Nine clones are pending and eight may stay, so the earliest released, t0, goes without
        // waiting for its keep time.
        test.Step();
        Assert.False(SceneObject.IsAlive(clones[0]));
        Assert.All(clones.Skip(1), c => Assert.True(SceneObject.IsAlive(c)));
        Assert.Equal(8, ClonesOf(cacher.cacheRoot));
    }

    [Fact]
    public void AbsentOrDestroyedTemplate_AnswersNothing_AndTakesNoTag()
    {
        var gone = new SceneObject("gone");
        SceneObject.DiscardNow(gone);
        var releaser = new TestReleaser();
        Assert.Null(Answer<SceneObject?>.Of(cacher.InstantiateGO(null, releaser)).Value);
        Assert.Null(Answer<SceneObject?>.Of(cacher.InstantiateGO(gone, releaser)).Value);
        // No release node was asked for, so a refused request leaves nothing hooked to the
        // releaser.
        Assert.Equal(0, releaser.Handed);

        var template = new SceneObject("tank");
        Clone(template, releaser);
        Clone(template, new TestReleaser());
        // Tags count up from 0 per successful request. Had the two refused calls used tags, the
        // real ones would hold 2 and 3, and this check for 2 would fail.
        Assert.False(cacher._iCache.noLongerUse("2"));
        Assert.True(cacher._iCache.noLongerUse("1"));
        Assert.True(cacher._iCache.noLongerUse("0"));
    }

    [Fact]
    public void DestroyedService_StopsItsSweep()
    {
        var intervals = new CountingTimer();
        cacher.UseIntervalTimer(intervals);
        Assert.Single(intervals.Running);
        SceneObject.Discard(cacher.Owner);
        test.Step();
        Assert.Empty(intervals.Running);
        Assert.Equal(1, intervals.Stopped);
    }

    [Fact]
    public void DestroyedService_EndsItsOwnSweepQuietly()
    {
        using var log = new LogCapture();
        SceneObject.Discard(cacher.Owner);
        // Three one-second steps give a sweep that was left running time to tick and log
        // something.
        test.StepFrames(3, 1f);
        Assert.Empty(log.Lines);
    }

    private sealed class TestReleaser : IResourceReleaser
    {
        private readonly List<LinkCallBack<object>> nodes = [];

        public int Handed => nodes.Count;

        public string? tag { get; private set; }

        public bool released { get; private set; }

        public void addSubRelease(IResourceReleaser? releaser)
        {
        }

        public void setTag(string? tag) => this.tag = tag;

        public LinkCallBack<object> GetOnReleaseCB()
        {
            var node = new LinkCallBack<object>(false);
            nodes.Add(node);
            return node;
        }

        /// <summary>
        /// The flag is set before the nodes fire, so a callback that reads released sees true.
        /// </summary>
        public void Release()
        {
            released = true;
            foreach (var node in nodes)
            {
                node.Trigger(null!);
            }
        }
    }

    private sealed class CountingTimer : IIntervalTimer
    {
        public HashSet<long> Running { get; } = [];

        public int Stopped { get; private set; }

        /// <summary>
        /// Pins the sweep to an interval of 1 that ignores the time scale. The action runs once
        /// inside the call, before an id exists, and the first timer gets id 1.
        /// </summary>
        public long SetTimeInterval_Safe(float times, SceneObject owner, Action action, bool ignoreTimeScale)
        {
            Assert.Equal((1f, true), (times, ignoreTimeScale));
            action();
            Running.Add(Running.Count + 1);
            return Running.Count;
        }

        public void StopTimeInterval(long id)
        {
            // Remove answers false for an unknown id, so stopping a timer twice fails the test.
            Assert.True(Running.Remove(id));
            Stopped++;
        }
    }
}
