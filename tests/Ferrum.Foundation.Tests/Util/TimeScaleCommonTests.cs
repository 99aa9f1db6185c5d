/*
 * Checks how a speed factor is spread over an object and everything below it. SetDorvaElementSpeed
 * puts a TimeScaleFlagParent on the given object and gathers a TimeScaleFlag from each object in
 * the subtree that has something to animate. A flag captures the original speeds once, and each
 * later call writes captured speed times factor. Parent and flags refer to each other through
 * supFlag and tParent, so destroying either side has to undo the link.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class TimeScaleCommonTests
{
    [Fact]
    public void SetDorvaElementSpeed_NullOrDestroyed_DoesNothing()
    {
        using var host = new TestHost();
        var gone = new SceneObject("gone");
        var animator = gone.Add<FakeAnimator>();
        SceneObject.DiscardNow(gone);

        TimeScaleCommon.SetDorvaElementSpeed(null, 2f);
        TimeScaleCommon.SetDorvaElementSpeed(gone, 2f);

        Assert.Equal(1f, animator.TimeScaleSpeed);
        // Reads the component list of the destroyed object directly, to show that no parent was
        // attached to it.
        Assert.Empty(gone.Components.OfType<TimeScaleFlagParent>());
    }

    [Fact]
    public void SetDorvaElementSpeed_NothingAnimates_AddsParentWithEmptyList()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        new SceneObject("child").Placement.Reparent(root.Placement);

        TimeScaleCommon.SetDorvaElementSpeed(root, 3f);

        var parent = root.Get<TimeScaleFlagParent>();
        Assert.NotNull(parent);
        // The parent is added and remembers the factor even when the subtree offers nothing to
        // scale; its list is then empty, not null.
        Assert.Empty(parent.supFlag!);
        Assert.Equal(3f, parent.lastTimeScale);
    }

    [Fact]
    public void SetDorvaElementSpeed_FactorIsAbsoluteOverFirstCapturedSpeed()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var animator = root.Add<FakeAnimator>();
        animator.TimeScaleSpeed = 0.8f;

        TimeScaleCommon.SetDorvaElementSpeed(root, 2f);
        Assert.Equal(1.6f, animator.TimeScaleSpeed);

        // 0.8 * 0.5 = 0.4, counted from the captured 0.8 and not from the current 1.6. For the
        // same reason a factor of 0 can be undone later, as the capture is still 0.8.
        TimeScaleCommon.SetDorvaElementSpeed(root, 0.5f);
        Assert.Equal(0.4f, animator.TimeScaleSpeed);

        TimeScaleCommon.SetDorvaElementSpeed(root, 0f);
        Assert.Equal(0f, animator.TimeScaleSpeed);

        // A speed set by other code in between is overwritten by the next scaling.
        animator.TimeScaleSpeed = 5f;
        TimeScaleCommon.SetDorvaElementSpeed(root, 1f);
        Assert.Equal(0.8f, animator.TimeScaleSpeed);
        Assert.Equal(1f, root.Get<TimeScaleFlag>()!.lastTimeScale);
    }

    [Fact]
    public void SetDorvaElementSpeed_HalfTwice_LeavesAGraphPlayerAtHalfItsFirstSpeed()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var model = new SceneObject("model");
        model.Placement.Reparent(root.Placement);
        var player = model.Add<AnimGraphPlayer>();
        player.Speed = 1.5f;

        TimeScaleCommon.SetDorvaElementSpeed(root, 0.5f);
        // Repeating the factor changes nothing: 1.5 * 0.5 = 0.75 both times, where compounding
        // would end at 0.375.
        TimeScaleCommon.SetDorvaElementSpeed(root, 0.5f);

        Assert.Equal(0.75f, player.Speed);
        Assert.NotNull(model.Get<TimeScaleFlag>()!.animator);
    }

    [Fact]
    public void SetDorvaElementSpeed_ReachesWholeSubtreeOnceAndFirstOfEachKind()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Placement.Reparent(root.Placement);
        // Inactive objects are scaled too, and so is what lies below them.
        hidden.SetSelfActive(false);
        var deep = new SceneObject("deep");
        deep.Placement.Reparent(hidden.Placement);

        var particles = hidden.Add<FakeParticles>();
        var tween = hidden.Add<FakeTween>();
        var skeleton = deep.Add<FakeSkeleton>();
        var first = deep.Add<FakeAnimator>();
        var second = deep.Add<FakeAnimator>();
        // A speed of its own makes the second animator recognisable. Only the first of a kind on
        // an object is scaled, so this one stays at 3 and does not become 6.
        second.TimeScaleSpeed = 3f;
        var legacy = root.Add<FakeLegacyAnimation>();

        TimeScaleCommon.SetDorvaElementSpeed(root, 2f);

        Assert.Equal(2f, particles.TimeScaleSpeed);
        Assert.Equal(2f, tween.TimeScaleSpeed);
        Assert.Equal(2f, skeleton.TimeScaleSpeed);
        Assert.Equal(2f, first.TimeScaleSpeed);
        Assert.Equal(3f, second.TimeScaleSpeed);
        // The legacy animation counts from 1, whatever speed it answers.
        Assert.Equal(2f, legacy.defaultStateSpeed);

        var parent = root.Get<TimeScaleFlagParent>()!;
        // The list runs from parent to child. The skeleton and animator on deep share one flag.
        Assert.Equal([root, hidden, deep], parent.supFlag!.Select(f => f.Owner));
        Assert.All(parent.supFlag!, f => Assert.Same(parent, f.tParent));
        Assert.Single(deep.GetAll<TimeScaleFlag>());
    }

    [Fact]
    public void SetDorvaElementSpeed_LaterObjectsAndDestroyedElementsArePassedOver()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var doomed = root.Add<FakeParticles>();
        var kept = root.Add<FakeTween>();
        TimeScaleCommon.SetDorvaElementSpeed(root, 2f);

        // The first call has already gathered the flags and the second reuses them, so an object
        // attached in between keeps speed 1. The destroyed particles stay at the 2 they had, while
        // the tween goes to 1 * 4.
        var late = new SceneObject("late");
        late.Placement.Reparent(root.Placement);
        var lateAnimator = late.Add<FakeAnimator>();
        SceneObject.DiscardNow(doomed);
        TimeScaleCommon.SetDorvaElementSpeed(root, 4f);

        Assert.Equal(4f, kept.TimeScaleSpeed);
        Assert.Equal(2f, doomed.TimeScaleSpeed);
        Assert.Equal(1f, lateAnimator.TimeScaleSpeed);
    }

    [Fact]
    public void Flag_UnderTwoParents_FollowsLastAndKeepsFirstCapture()
    {
        using var host = new TestHost();
        var outer = new SceneObject("outer");
        var inner = new SceneObject("inner");
        inner.Placement.Reparent(outer.Placement);
        var animator = inner.Add<FakeAnimator>();
        animator.TimeScaleSpeed = 0.5f;

        TimeScaleCommon.SetDorvaElementSpeed(inner, 2f);
        // The outer call picks up the flag that inner already has, with its capture of 0.5. The
        // result is 0.5 * 3 = 1.5, not 3 times the current speed of 1.
        TimeScaleCommon.SetDorvaElementSpeed(outer, 3f);

        var flag = inner.Get<TimeScaleFlag>()!;
        Assert.Same(outer.Get<TimeScaleFlagParent>(), flag.tParent);
        Assert.Equal(1.5f, animator.TimeScaleSpeed);

        // The speed follows the last scaling; the parent link stays with the last parent that gathered the flag.
        TimeScaleCommon.SetDorvaElementSpeed(inner, 1f);
        Assert.Equal(0.5f, animator.TimeScaleSpeed);
        Assert.Same(outer.Get<TimeScaleFlagParent>(), flag.tParent);
    }

    [Fact]
    public void Destroy_FlagLeavesParentList_ParentReleasesItsFlags()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Placement.Reparent(root.Placement);
        a.Add<FakeAnimator>();
        var b = new SceneObject("b");
        b.Placement.Reparent(root.Placement);
        b.Add<FakeTween>();
        TimeScaleCommon.SetDorvaElementSpeed(root, 2f);
        // Fetch the parent and flags before destroying anything, as their fields are inspected
        // afterwards.
        var parent = root.Get<TimeScaleFlagParent>()!;
        var flagA = a.Get<TimeScaleFlag>()!;
        var flagB = b.Get<TimeScaleFlag>()!;

        // A destroyed flag removes itself from its parent's list and drops its own references, so
        // the parent no longer reaches it.
        SceneObject.DiscardNow(flagA);
        Assert.Equal([flagB], parent.supFlag!);
        Assert.Null(flagA.tParent);
        Assert.Null(flagA.orgTimeScale);
        Assert.Null(flagA.animator);

        // Destroying the parent clears its list and the back link of the remaining flag, which is
        // not itself destroyed here.
        SceneObject.DiscardNow(parent);
        Assert.Null(parent.supFlag);
        Assert.Null(flagB.tParent);
    }
}
