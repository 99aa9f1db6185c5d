/*
 * Checks that release handles give their uses back to the loaders once, bundles before resources,
 * whichever way they end. The constructor builds a facade over one RecordingLoaders, which serves
 * as both loaders, so the order of all release calls can be read from a single list. Handles are
 * ended by an explicit Release, by discarding the scene object they were made for, by the release
 * of a sibling handle, or by garbage collection.
 */
using System.Runtime.CompilerServices;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

// The handles' counter is the run's: a test made in parallel with this one would take a number between two of its handles.
[Collection(nameof(ReleaserCounterCollection))]
public sealed class ReleaserTests : IDisposable
{
    private readonly TestHost test = new();
    private readonly RecordingLoaders loaders = new();
    private readonly CommonAssetBundleManger facade;

    public ReleaserTests()
    {
        Catalogues.Package(("BundleConfig/cats.json", Catalogues.Defs));
        facade = new CommonAssetBundleManger(loaders, loaders, new FixedConst(), new AssetBundleDNS(new FixedConst(), null, null));
        // Building the facade may already call the loaders; clearing leaves only what the test
        // itself causes.
        loaders.Calls.Clear();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void HandlesOfOnePrefix_GetConsecutiveNumbers_AndADoubleReleaseHandsTheUsesBackOnce()
    {
        var a = facade.getMReleaser_Tag("prepare");
        var b = facade.getMReleaser_Tag("prepare");
        // A tag is the prefix, an underscore and a number from the shared counter: after prepare_7
        // the next handle must be prepare_8.
        long n = long.Parse(a.tag!["prepare_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("prepare_" + (n + 1), b.tag);

        // Copied first, because Release sets the tag to null and the expected lines still need it.
        string tag = a.tag!;
        a.Release();
        a.Release();
        Assert.Null(a.tag);
        Assert.True(a.released);
        Assert.Equal(["releaseBundle:" + tag, "releaseRes:" + tag], loaders.Calls);
    }

    [Fact]
    public void DestroyingTheObject_ReleasesEveryHandleMadeForIt_BundlesFirst()
    {
        var owner = new SceneObject("Panel");
        var first = facade.getMReleaser_GO(owner);
        var second = facade.getMReleaser_GO(owner);
        Assert.StartsWith("GO:Panel_", first.tag, StringComparison.Ordinal);
        string t1 = first.tag!;
        string t2 = second.tag!;

        SceneObject.Discard(owner);
        // The handles are checked after one frame has run, not straight after Discard.
        test.Step();

        Assert.True(first.released && second.released);
        Assert.Equal(["releaseBundle:" + t1, "releaseRes:" + t1, "releaseBundle:" + t2, "releaseRes:" + t2], loaders.Calls);
    }

    [Fact]
    public void ReleasingOneHandleOfAnObject_ReleasesTheOther_AndAReleaserChainedLaterIsReleasedAtOnce()
    {
        var owner = new SceneObject("Panel");
        var first = facade.getMReleaser_GO(owner);
        var second = facade.getMReleaser_GO(owner);

        first.Release();
        Assert.True(second.released);

        // Made under a tag and without an owner, so nothing but the chaining to a handle already
        // released can end it.
        var late = facade.getMReleaser_Tag("late");
        first.addSubRelease(late);
        Assert.True(late.released);
    }

    [Fact]
    public void AnInactiveOwner_GetsAnActiveRobjChild_ReleasedWithItsParent()
    {
        var owner = new SceneObject("Hidden");
        owner.SetSelfActive(false);
        var handle = facade.getMReleaser_GO(owner);

        // Single also proves that exactly one such child was made.
        var child = owner.Placement.Children.Select(c => c.Owner).Single(o => o.Name == "ComponentMReleaser:ROBJ");
        Assert.Same(owner.Get<ComponentMReleaser>()!.redirectedReleaser, child.Get<ComponentMReleaser>());
        Assert.Same(child.Get<ComponentMReleaser>(), CommonReleaser.getReleaser(owner));

        SceneObject.Discard(owner);
        test.Step();
        Assert.True(handle.released);
    }

    [Fact]
    public void AHandleDroppedWithoutRelease_IsReleasedOnTheMainThreadInALaterFrame()
    {
        string tag = Drop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection finds the handle unreachable, the wait lets its finalizer run, and
        // the second takes what the finalizer left. No frame has run yet, so the loaders must not
        // have been called.
        GC.Collect();
        Assert.Empty(loaders.Calls);

        test.StepUntil(() => loaders.Calls.Count >= 2, TimeSpan.FromSeconds(10));
        Assert.Equal(["releaseBundle:" + tag, "releaseRes:" + tag], loaders.Calls);
    }

    /// <summary>
    /// Without inlining, the handle lives in this method's frame alone. Inlined into the test, a
    /// reference could stay alive there and keep the handle from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Drop() => facade.getMReleaser_Tag("dropped").tag!;
}

/// <summary>Tests that read the run's handle counter: they run alone, so no other test's handle falls between two of theirs.</summary>
[CollectionDefinition(nameof(ReleaserCounterCollection), DisableParallelization = true)]
public sealed class ReleaserCounterCollection;
