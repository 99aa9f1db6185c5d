/*
 * Checks projectile flight: the launch arithmetic, the states a flight passes through, and the
 * helpers that spread or summarise a group of projectiles. The flight tests build a projectile
 * with Flyer, start it with Launch and then move a HandClock by hand, stepping the host after each
 * change so that the projectile reads the new time. Launch also returns the list of end signals,
 * which shows when and how often the end fired. The remaining tests need no clock: they call the
 * static formulas directly or set up a parent with several children.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

public sealed class BattleProjectileTests
{
    private static readonly Vector3 Gravity = new(0f, -10f, 0f);

    /// <summary>
    /// To cover 10 units in 2 seconds under a pull of -10, the launch velocity is distance / time -
    /// pull * time / 2, so 5 across and 10 up. The upward speed is 10 - 10 * 1 = 0 after one
    /// second, at height 10 - 5 = 5, and -10 on arrival. A duration of zero gives a zero velocity
    /// instead of a division by zero.
    /// </summary>
    [Fact]
    public void Parabola_FromTheWorkedCase_LaunchesAtFiveTen_PeaksAtOne_AndArrivesAtTwo()
    {
        var v = BattleProjectile.getInitV(Vector3.Zero, new Vector3(10f, 0f, 0f), 2f, Gravity);
        Assert.Equal(new Vector3(5f, 10f, 0f), v);
        Assert.Equal(Vector3.Zero, BattleProjectile.getInitV(Vector3.Zero, Vector3.One, 0f, Gravity));
        Assert.Equal(new Vector3(5f, -10f, 0f), BattleProjectile.getEndV(2f, v, Gravity));
        Assert.Equal(0f, BattleProjectile.getEndV(1f, v, Gravity).Y);

        using var r = new EffectRig();
        // The pull is left at the component's default, and the expected height of 5 at one second
        // depends on it. With no extension set, times past the duration stay at the destination.
        var p = Flyer(r, duration: 2f);
        p.dest = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 5f, 0f), p.getPositionByTimePassed(1f));
        Assert.Equal(new Vector3(10f, 0f, 0f), p.getPositionByTimePassed(2f));
        Assert.Equal(new Vector3(10f, 0f, 0f), p.getPositionByTimePassed(9f));
    }

    /// <summary>
    /// The distance is 10 and the base duration 2. With an ideal distance of 5 and a delay of 0.5
    /// the result is 2 * 10 / 5 = 4, divided by the remaining half, so 8. An ideal distance of 0 or
    /// a delay of 1 would divide by zero, and both give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 1f, 0f)]
    [InlineData(5f, 0.5f, 8f)]
    [InlineData(10f, 0f, 2f)]
    public void DurationByScale_IsZeroForNoIdealDistanceOrAWholeDelay_ElseScaledAndStretchedByTheDelay(float ideal, float delay, float expected)
    {
        Assert.Equal(expected, BattleProjectile.GetDurationByScale(Vector3.Zero, new Vector3(0f, 0f, 10f), 2f, ideal, delay), 4);
    }

    private static BattleProjectile Flyer(EffectRig r, float duration, float delay = 0f, float trigger = 0f, float extend = 0f)
    {
        var obj = new SceneObject("Bolt");
        var p = obj.Add<BattleProjectile>();
        p.duration = duration;
        p.startDelay_Normalized = delay;
        p.triggerTimmingOffset = trigger;
        p.extendDestoryTime = extend;
        return p;
    }

    /// <summary>
    /// Sets destination, clock and stopper before doReset, and reads onEndOfProject only after it.
    /// The clock starts at 0, so clock.now is also the time since launch.
    /// </summary>
    private static (HandClock Clock, List<object> Ends) Launch(BattleProjectile p, Vector3 dest, LinkCallBack<object>? stopper = null)
    {
        var clock = new HandClock();
        p.dest = dest;
        p.timeGetter = clock;
        p.setStoper(stopper);
        p.playing = true;
        p.doReset();
        p.hideFirst();
        return (clock, EffectRig.Fired(p.onEndOfProject!));
    }

    /// <summary>
    /// The delay is a share of the duration: 0.5 of 2 seconds hides the projectile, at scale zero,
    /// for the first second. The flight then has one second left, so at 1.5 it is halfway and X is
    /// 2 of 4.
    /// </summary>
    [Fact]
    public void StartDelay_HidesForHalfTheDuration_ThenFlies()
    {
        using var r = new EffectRig();
        var p = Flyer(r, duration: 2f, delay: 0.5f);
        var (clock, ends) = Launch(p, new Vector3(4f, 0f, 0f));
        foreach (var t in new[] { 0f, 0.5f, 0.99f })
        {
            clock.now = t;
            r.F.Host.Step();
            Assert.Equal(Vector3.Zero, p.Placement.LocalScale);
            Assert.Equal(BattleProjectile.State.BeforeStart, p.nState);
        }

        clock.now = 1.5f;
        r.F.Host.Step();
        Assert.Equal(Vector3.One, p.Placement.LocalScale);
        Assert.Equal(2f, p.Placement.LocalPosition.X, 4);
        Assert.Empty(ends);
        clock.now = 2.01f;
        r.F.Host.Step();
        Assert.Single(ends);
        Assert.Equal(BattleProjectile.State.AfterEnd, p.nState);
        Assert.False(p.playing);
    }

    /// <summary>
    /// The end signal is due at 1 - 0.2 = 0.8 seconds, but the flight lasts until 1 + 0.5 = 1.5.
    /// With no pull it moves at 10 units per second, reaches 14 at 1.4 and is held at 15 once the
    /// extension is over.
    /// </summary>
    [Fact]
    public void TriggerOffset_FiresEarly_AndAnExtensionFliesPastTheDestination()
    {
        using var r = new EffectRig();
        var p = Flyer(r, duration: 1f, trigger: -0.2f, extend: 0.5f);
        p.ascale = 0f;
        var (clock, ends) = Launch(p, new Vector3(10f, 0f, 0f));
        clock.now = 0.79f;
        r.F.Host.Step();
        Assert.Empty(ends);
        clock.now = 0.81f;
        r.F.Host.Step();
        Assert.Single(ends);
        clock.now = 1.4f;
        r.F.Host.Step();
        Assert.Equal(14f, p.Placement.LocalPosition.X, 3);
        Assert.Equal(BattleProjectile.State.Start, p.nState);
        clock.now = 1.51f;
        r.F.Host.Step();
        Assert.Equal(BattleProjectile.State.AfterEnd, p.nState);
        Assert.Equal(15f, p.Placement.LocalPosition.X, 3);
    }

    /// <summary>
    /// Both projectiles hear the same stopper through links of their own. The one in flight ends on
    /// the next step. The waiting one stays hidden until its delay of one second has run out, then
    /// appears and ends in that same step.
    /// </summary>
    [Fact]
    public void Stop_EndsAFlightAtItsNextFrame_AndADelayedOneAfterOneShownFrame()
    {
        using var r = new EffectRig();
        var stopper = new LinkCallBack<object>(true);
        var stopEvent = new GroupedLinkCallbackTrigger<object>(stopper);
        var flying = Flyer(r, duration: 2f);
        var waiting = Flyer(r, duration: 2f, delay: 0.5f);
        var (clock1, ends1) = Launch(flying, new Vector3(4f, 0f, 0f), stopEvent.GetCB(true));
        var (clock2, ends2) = Launch(waiting, new Vector3(4f, 0f, 0f), stopEvent.GetCB(true));
        clock1.now = clock2.now = 0.5f;
        r.F.Host.Step();
        stopper.Trigger(null!);
        clock1.now = clock2.now = 0.6f;
        r.F.Host.Step();
        Assert.Single(ends1);
        Assert.Equal(BattleProjectile.State.AfterEnd, flying.nState);
        Assert.Empty(ends2);
        Assert.Equal(BattleProjectile.State.BeforeStart, waiting.nState);

        clock2.now = 1.1f;
        r.F.Host.Step();
        Assert.Single(ends2);
        Assert.Equal(Vector3.One, waiting.Placement.LocalScale);
        Assert.Equal(BattleProjectile.State.AfterEnd, waiting.nState);
    }

    /// <summary>
    /// The root stays inactive until its children are attached, so the component finds all twenty
    /// when it starts. The reseed makes the draws repeatable, and one child beyond the midpoint
    /// shows that they were not simply left at zero.
    /// </summary>
    [Fact]
    public void RandomChildPosition_PutsEveryChildBetweenTheTwoPoints()
    {
        using var r = new EffectRig();
        SharedRandom.Reseed(7);
        var root = new SceneObject("Volley");
        root.SetSelfActive(false);
        var spread = root.Add<RandomChildPosition>();
        spread.maxPosition = new Vector3(2f, 0f, 0f);
        for (int i = 0; i < 20; i++)
        {
            new SceneObject("arrow").Placement.Reparent(root.Placement);
        }

        root.SetSelfActive(true);
        r.F.Host.Step();
        Assert.All(root.Placement.Children, c =>
        {
            Assert.InRange(c.LocalPosition.X, 0f, 2f);
            Assert.Equal(0f, c.LocalPosition.Y);
        });
        Assert.Contains(root.Placement.Children, c => c.LocalPosition.X > 1f);
    }

    /// <summary>
    /// Activating the root is enough to hand out the delays, as no host step is needed. More than
    /// one distinct value shows that a separate draw is made instead of one shared by the group.
    /// </summary>
    [Fact]
    public void RandomStartDelay_GivesEachProjectileItsOwnDelayWithinTheRange()
    {
        using var r = new EffectRig();
        var root = new SceneObject("Volley");
        root.SetSelfActive(false);
        var delays = root.Add<RandomSubProjectileStartDelay>();
        delays.mindelay = 0.1f;
        delays.maxdelay = 0.3f;
        for (int i = 0; i < 5; i++)
        {
            var child = new SceneObject("arrow");
            child.Add<BattleProjectile>();
            child.Placement.Reparent(root.Placement);
        }

        root.SetSelfActive(true);
        var all = root.FindAllInChildren<BattleProjectile>();
        Assert.Equal(5, delays.subprojects!.Length);
        Assert.All(all, p => Assert.InRange(p.startDelay_Normalized, 0.1f, 0.3f));
        Assert.True(all.Select(p => p.startDelay_Normalized).Distinct().Count() > 1);
    }

    /// <summary>
    /// Duration is max(1, 3) = 3, ideal distance max(4, 2) = 4, and the mean delay (0.2 + 0) / 2 =
    /// 0.1. The pull of -10 is the default of the root's projectile, which comes first, so the
    /// child's -5 is ignored.
    /// </summary>
    [Fact]
    public void FastCache_TakesTheLargestDurationAndDistance_TheFirstAcceleration_AndTheMeanDelay()
    {
        using var r = new EffectRig();
        var root = new SceneObject("Volley");
        root.SetSelfActive(false);
        var a = root.Add<BattleProjectile>();
        a.duration = 1f;
        a.idealDistance = 4f;
        a.startDelay_Normalized = 0.2f;
        a.moveType = BattleProjectile.ProjectType.ScaleDurationByDistance;
        var child = new SceneObject("arrow");
        child.Placement.Reparent(root.Placement);
        var b = child.Add<BattleProjectile>();
        b.duration = 3f;
        b.idealDistance = 2f;
        b.ascale = -5f;
        var data = new BattleProjectileFastCache(root.FindAllInChildren<BattleProjectile>(includeInactive: true), root);
        Assert.Equal((3f, 4f, -10f, 0.1f), (data.projectDuration, data.idealDistance, data.acceleration.Y, data.startDelayNormaliszeAvg));
        // For a distance of 8 this is 3 * 8 / 4 = 6, divided by 0.9, so about 6.67.
        Assert.Equal(BattleProjectile.GetDurationByScale(Vector3.Zero, new Vector3(8f, 0f, 0f), 3f, 4f, 0.1f), data.getDurationModedByType(Vector3.Zero, new Vector3(8f, 0f, 0f)));
        var empty = new BattleProjectileFastCache([], root);
        Assert.Equal(0f, empty.projectDuration);
    }
}
