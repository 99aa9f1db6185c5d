/*
 * Checks how frame steps become game time, real time, fixed steps and wall-clock readings. Most
 * tests drive the static Clock through a TestHost, where Step supplies the real length of a frame;
 * one drives a FrameClock directly to reach an extreme time. A changed Rate counts only from the
 * following frame, so tests set it and then step.
 */
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Timing;

public sealed class ClockTests
{
    [Fact]
    public void Rate_AppliesFromNextFrame_AndStepCapLimitsGameTimeOnly()
    {
        using var host = new TestHost();
        host.Step(0.1f);
        Clock.Rate = 0.5f;
        Assert.Equal((0.1f, 0.1f), (Clock.GameStep, Clock.GameTime));

        host.Step(0.1f);
        Assert.Equal(0.05f, Clock.GameStep, 5);
        Assert.Equal(0.15f, Clock.GameTime, 5);

        host.Step(2f);
        // The 2 s frame is first cut to 0.333 and then multiplied by the rate 0.5, while real time
        // takes it whole: 0.1 + 0.1 + 2 = 2.2.
        Assert.Equal(0.333f * 0.5f, Clock.GameStep, 5);
        Assert.Equal(2f, Clock.RealStep);
        Assert.Equal(2.2f, Clock.RealTime, 5);
        Assert.Equal(3, Clock.Frame);
    }

    [Fact]
    public void FixedSteps_FollowGameTime()
    {
        using var host = new TestHost();
        var counter = new SceneObject("a").Add<FixedCounter>();
        host.Step(0.01f);

        host.Step(0.05f);
        Assert.Equal(3, counter.Steps);

        Clock.Rate = 0f;
        host.StepFrames(5, 0.05f);
        Assert.Equal(3, counter.Steps);
    }

    [Fact]
    public void FixedSteps_EndAFrame_WhenGameTimeIsTooLargeForAStepToShow()
    {
        // The cap is lifted so that one advance can reach 1048576 s. Floats there lie 0.125 apart,
        // so adding a much smaller fixed step would leave the time unchanged, and a plain catch-up
        // loop would not end.
        var clock = new FrameClock(new ManualClock()) { StepCap = float.MaxValue };
        clock.Advance(1 << 20);

        int steps = clock.Advance(0.25f);

        Assert.InRange(steps, 1, 20);
        Assert.Equal(clock.GameTime, clock.FixedTime);
    }

    [Fact]
    public void RateBelowZero_IsRefused()
    {
        using var host = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.Rate = -1f);
        Assert.Equal(1f, Clock.Rate);
    }

    [Fact]
    public void WallClock_ReadsInjectedTimeAndZone_LiveSecondsIsLive()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        using var host = new TestHost(o => o with { TimeSource = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc), zone) });
        var clock = (ManualClock)host.Host.Options.TimeSource;

        Assert.Equal(new DateTime(2026, 3, 1, 18, 0, 0), WallClock.Now);
        Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc), WallClock.UtcNow);
        Assert.Equal(WallClock.Now.Ticks, WallClock.Ticks);
        // This moves the time source without running a frame, so LiveSeconds changes while
        // RealTime stays 0.
        clock.Advance(1.5);
        Assert.Equal(1.5f, Clock.LiveSeconds);
        Assert.Equal(0f, Clock.RealTime);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void OnFixedStep() => Steps++;

        protected override void OnFrame()
        {
        }
    }
}
