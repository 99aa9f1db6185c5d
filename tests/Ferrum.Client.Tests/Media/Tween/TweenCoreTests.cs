/*
 * Plays weight tweens on a PostVolume in a stepped test host and checks the value written, the
 * controller's state and the bool with which the returned link fires. Weight builds the object,
 * Fired is attached to the link that Play, Loop or PingPong returns, and the host is then stepped
 * by a known number of seconds. The two numbers given to Play are positions along the tween, 0 for
 * its from end and 1 for its to end, whatever from and to hold. A link fires false when the tween
 * ends or cannot run, and true when it is stopped or replaced.
 */
using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Tween;

public sealed class TweenCoreTests
{
    // A weight tween on an object built inactive, so nothing starts by itself.
    private static (SceneObject Obj, PPTween Tween, PostVolume Volume) Weight(Action<PPTween>? configure = null)
    {
        var obj = new SceneObject("w");
        obj.SetSelfActive(false);
        var volume = obj.Add<PostVolume>();
        volume.Weight = 0f;
        var tween = obj.Add<PPTween>();
        // Without this the activation at the end of the method could start the tween before the
        // test calls Play.
        tween.startWhenEnable = false;
        // Runs after the defaults and before activation, so a test can override any of them and
        // the tween wakes with its final settings.
        configure?.Invoke(tween);
        obj.SetSelfActive(true);
        return (obj, tween, volume);
    }

    /// <summary>
    /// Keeps each value the link fires with, in order. Comparing the whole list shows a missing
    /// call, a wrong value and a second call alike, which a single flag would not.
    /// </summary>
    private sealed class Fired
    {
        public List<bool> Values { get; } = [];

        public Fired(LinkCallBack<bool> link) => link.SetCB_End(Values.Add);
    }

    [Fact]
    public void Play_WritesTheStartNow_TheEndAfterOneSecond_ThenFiresFalseAndStops()
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => (t.from, t.to) = (2f, 4f));
        var fired = new Fired(tween.Play(true, 0f, 1f));
        Assert.Equal(2f, volume.Weight);
        Assert.True(tween.isTweening());

        // 30 steps of 0.02 s make 0.6 s, so the value is past the start but short of the end. The
        // range is wide because it does not depend on the exact shape of the curve.
        host.StepFrames(30, 0.02f);
        Assert.Empty(fired.Values);
        Assert.InRange(volume.Weight, 2.5f, 3.5f);

        // Brings the total to 1.4 s, beyond the one-second run, so the end value has been written
        // and the link has fired.
        host.StepFrames(40, 0.02f);
        Assert.Equal(4f, volume.Weight, 3);
        Assert.Equal([false], fired.Values);
        Assert.False(tween.isTweening());
    }

    /// <summary>
    /// Each row gives speed, duration, the expected duration and whether the tween runs. Speed 2
    /// turns one second into 1 / 2 = 0.5, while a speed or a duration of zero leaves nothing to
    /// run.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0f, 1f, 0f, false)]
    [InlineData(1f, 0f, 0f, false)]
    public void Speed_DividesDelayAndDuration_AndZeroFiresFalseAtOnceWritingNothing(float speed, float duration, float expected, bool runs)
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => (t.speed, t.duration, t.startDelay) = (speed, duration, 1f));
        // A value that is neither end of the tween, so any write during the delay or by a tween
        // that does not run would show.
        volume.Weight = 0.25f;
        var fired = new Fired(tween.Play(true, 0f, 1f));
        Assert.Equal(expected, tween._con.speedFixedDuration);
        if (!runs)
        {
            Assert.Equal([false], fired.Values);
            Assert.False(tween.isTweening());
            Assert.Equal(0.25f, volume.Weight);
            return;
        }

        // Nothing is written in the delay, which the speed divides like the duration.
        Assert.Equal(expected, tween._con.speedFixedStartDelay);
        // Ten steps cover nine tenths of the delay: for 0.5 s that is 10 × 0.045 = 0.45 s, still
        // inside it.
        host.StepFrames(10, (expected * 0.9f) / 10f);
        Assert.Equal(0.25f, volume.Weight);
        // Four steps of a tenth carry the time to 1.3 times the delay. With 0.5 s that is 0.65 s,
        // so the tween is at most 0.15 s into its own 0.5 s and the weight is still low.
        host.StepFrames(4, expected * 0.1f);
        Assert.InRange(volume.Weight, 0.01f, 0.3f);
        host.StepFrames(200, 0.01f);
        Assert.Equal([false], fired.Values);
    }

    [Fact]
    public void Reverse_RunsTheCurveAtOneMinusP_AndMirrorsForward()
    {
        using var host = new TestHost();
        // A linear curve gives p going forward and 1 - p in reverse, so the two weights add up to
        // 1 on every frame.
        var (_, fwd, fv) = Weight(t => t.curve = Curve.Linear(0f, 0f, 1f, 1f));
        var (_, rev, rv) = Weight(t => t.curve = Curve.Linear(0f, 0f, 1f, 1f));
        fwd.Play(true, 0f, 1f);
        rev.Play(false, 0f, 1f);
        Assert.Equal((0f, 1f), (fv.Weight, rv.Weight));
        for (int i = 0; i < 20; i++)
        {
            host.Step(0.05f);
            Assert.Equal(1f, fv.Weight + rv.Weight, 4);
        }

        // The 20 steps above add up to about one second, where rounding could leave the last one
        // just short. These extra steps make sure both tweens have ended before the exact
        // comparison.
        host.StepFrames(10, 0.05f);
        Assert.Equal((1f, 0f), (fv.Weight, rv.Weight));
    }

    [Fact]
    public void FromMinusOne_StartsAtTheCurveTimeOfTheCurrentValue()
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => (t.from, t.to) = (10f, 20f));
        // Halfway between from and to: (15 - 10) / (20 - 10) = 0.5. A start of -1 makes Play look
        // up the curve time of that value, so the weight does not jump.
        volume.Weight = 15f;
        tween.Play(true, -1f, 1f);
        Assert.Equal(0.5, tween._con.last_timePassed, 4);
        Assert.Equal(15f, volume.Weight, 3);
    }

    [Fact]
    public void PlayWhileRunningOrPaused_FiresTheOldLinkWithTrueFirst()
    {
        using var host = new TestHost();
        var (obj, tween, _) = Weight();
        var first = new Fired(tween.Play(true, 0f, 1f));
        host.StepFrames(5);
        var second = new Fired(tween.Play(true, 0f, 1f));
        // No frame is stepped between the second Play and this check, so the first link was fired
        // inside that call.
        Assert.Equal([true], first.Values);
        Assert.Empty(second.Values);

        // Deactivating pauses the tween and leaves its link waiting. The next Play therefore still
        // has a link to fire with true, even though the new tween cannot run.
        obj.SetSelfActive(false);
        Assert.True(tween.isPaused());
        var third = new Fired(tween.Play(true, 0f, 1f));
        Assert.Equal([true], second.Values);
        Assert.Equal([false], third.Values); // the object is inactive
    }

    [Fact]
    public void Loop_NeverFiresUntilStopped_ThenOnceWithTrue_AndPingPongFlipsEachCycle()
    {
        using var host = new TestHost();
        var (_, loop, _) = Weight();
        var looped = new Fired(loop.Loop(true, 0f, 1f));
        // 400 steps of 0.02 s are 8 s, enough for several cycles to end without the link firing.
        host.StepFrames(400, 0.02f);
        Assert.Empty(looped.Values);
        Assert.True(loop.isTweening());
        loop.stop();
        // The second stop finds nothing running and must not fire the link again.
        loop.stop();
        Assert.Equal([true], looped.Values);
        Assert.False(loop.isTweening());

        var (_, pp, _) = Weight(t => t.curve = Curve.Linear(0f, 0f, 1f, 1f));
        var directions = new List<bool>();
        pp.PingPong(true, 0f, 1f);
        for (int i = 0; i < 400; i++)
        {
            // Adds a direction when it differs from the last one noted, so the list holds one
            // entry for each cycle and not one for each frame.
            if (directions.Count == 0 || directions[^1] != pp._con.last_forward)
            {
                directions.Add(pp._con.last_forward);
            }

            host.Step(0.02f);
        }

        Assert.Equal([true, false, true, false], directions.Take(4));

        // A loop that cannot run ends like its Play instead of restarting for ever.
        var (_, still, _) = Weight(t => t.speed = 0f);
        Assert.Equal([false], new Fired(still.Loop(true, 0f, 1f)).Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoopCycles_WriteWhatPlaysChainedFromEachEnd_WouldWrite_AcrossAPause(bool pingPong)
    {
        using var host = new TestHost();
        // Delay and duration make a cycle of 0.4 s, which is not a whole number of the 0.017 s
        // frames used below. Cycles thus end between frames, where a loop and a chain could drift
        // apart.
        void Setup(PPTween t) => (t.curve, t.startDelay, t.duration) = (Curve.Linear(0f, 0f, 1f, 1f), 0.1f, 0.3f);
        var (loopObj, loop, looped) = Weight(Setup);
        var (chainObj, chain, chained) = Weight(Setup);
        var loopFired = new Fired(pingPong ? loop.PingPong(true, 0f, 1f) : loop.Loop(true, 0f, 1f));
        // Builds the reference for the loop: each Play that ends by itself starts the next from
        // its callback. A stop fires true and breaks the chain.
        void Next(bool forward) => chain.Play(forward, 0f, 1f).SetCB_End(stopped =>
        {
            if (!stopped)
            {
                Next(pingPong ? !forward : forward);
            }
        });
        Next(true);

        for (int i = 0; i < 120; i++)
        {
            // Frame 40 switches both objects off and frame 55 switches them on, since the argument
            // i == 55 is false in the first case and true in the second.
            if (i == 40 || i == 55)
            {
                loopObj.SetSelfActive(i == 55);
                chainObj.SetSelfActive(i == 55);
            }

            // Compared exactly and before each step, so the untouched start and the paused frames
            // are covered too.
            Assert.Equal(chained.Weight, looped.Weight);
            host.Step(0.017f);
        }

        Assert.True(loop.isTweening());
        Assert.Empty(loopFired.Values);
        loop.stop();
        Assert.Equal([true], loopFired.Values);
    }

    [Fact]
    public void Deactivation_Pauses_AndReactivationResumesSkippingTheInactiveTime()
    {
        using var host = new TestHost();
        var (obj, tween, volume) = Weight(t => t.curve = Curve.Linear(0f, 0f, 1f, 1f));
        var fired = new Fired(tween.Play(true, 0f, 1f));
        // 25 steps of 0.02 s stop the tween half a second in, midway through its run.
        host.StepFrames(25, 0.02f);
        obj.SetSelfActive(false);
        double at = tween._con.last_timePassed;
        float weight = volume.Weight;
        Assert.True(tween.isPaused());
        Assert.False(tween.isTweening());

        // Two inactive seconds are longer than the whole tween, so if they counted it would be
        // over on reactivation.
        host.StepFrames(100, 0.02f);
        obj.SetSelfActive(true);
        Assert.False(tween.isPaused());
        Assert.Equal(at, tween._con.last_timePassed, 6);
        Assert.Equal(weight, volume.Weight, 4);
        Assert.Empty(fired.Values);

        // Running time is now 0.5 + 0.4 = 0.9 s, just short of the end; the 40 steps after it go
        // well past.
        host.StepFrames(20, 0.02f);
        Assert.Empty(fired.Values);
        host.StepFrames(40, 0.02f);
        Assert.Equal([false], fired.Values);
    }

    [Fact]
    public void SetTimeGetter_IsReplacedOnTime_AndDrivesCustomTime()
    {
        using var host = new TestHost();
        var custom = new ManualGetter();
        var (_, onTime, tv) = Weight();
        onTime.SetTimeGetter(custom);
        var timeFired = new Fired(onTime.Play(true, 0f, 1f));
        // The custom clock stands at 0 throughout, so ending here shows that the tween followed
        // the host's time instead.
        host.StepFrames(70, 0.02f);
        Assert.Equal([false], timeFired.Values);

        var (_, onCustom, cv) = Weight(t => t.timeType = TimeScaleCommon.TimeType.CustomTime);
        onCustom.SetTimeGetter(custom);
        var customFired = new Fired(onCustom.Play(true, 0f, 1f));
        host.StepFrames(70, 0.02f);
        Assert.Empty(customFired.Values);
        // The clock jumps from 0 to 2, past the end, and the next frames let the tween notice.
        custom.Time = 2f;
        host.StepFrames(4);
        Assert.Equal([false], customFired.Values);
        Assert.Equal(1f, cv.Weight);

        // CustomTime with no getter set has no clock to follow, so Play ends at once with false.
        var (_, never, _) = Weight(t => t.timeType = TimeScaleCommon.TimeType.CustomTime);
        Assert.Equal([false], new Fired(never.Play(true, 0f, 1f)).Values);
    }

    /// <summary>
    /// A clock that moves when a test sets Time, regardless of the frames stepped.
    /// </summary>
    private sealed class ManualGetter : ITimeGetter
    {
        public float Time { get; set; }

        public float Speed() => 1f;

        public float Now() => Time;
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0f, 1f, 0.9f)]
    public void TimeFromValue_InvertsRisingAndFallingCurves(float v0, float v1, float value)
    {
        // The answer is checked by putting it back into the curve, so no inverse formula is
        // needed. The falling row reaches 0.25 in its second half, which a search that assumes
        // rising values would miss.
        var curve = Curve.EaseInOut(0f, v0, 1f, v1);
        float t = GOTweenBase_C.TimeFromValue(curve, value, 0.000001);
        Assert.Equal(value, curve.Evaluate(t), 4);
    }

    [Fact]
    public void EqualEnds_NormaliseToOne()
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => (t.from, t.to) = (3f, 3f));
        volume.Weight = 3f;
        tween.passValueToController();
        // With from equal to to, (value - from) / (to - from) would be 0 / 0; the expected result
        // is 1.
        tween._FloatCon.preTween(true, 0, 1);
        Assert.Equal(1f, tween._FloatCon.getNowNormValue(true));
    }

    [Fact]
    public void SetDorvaElementSpeed_HalvesTwice_ReachingTheNextPlay()
    {
        using var host = new TestHost();
        var (obj, tween, _) = Weight();
        // The speed is set through the object, and its effect is read from the controller after a
        // Play that begins later.
        TimeScaleCommon.SetDorvaElementSpeed(obj, 0.5f);
        TimeScaleCommon.SetDorvaElementSpeed(obj, 0.5f);
        tween.Play(true, 0f, 1f);
        Assert.Equal(2f, tween._con.speedFixedDuration);
    }
}
