using Ferrum.Foundation.Util;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class RuntimeUtilityClockTests
{
    [Fact]
    public void Readings_FollowTheHostsFrameClockAndWallClock()
    {
        using var host = new TestHost();
        var clock = new RuntimeUtilityClock();
        host.Step(0.5f);
        float atFrameStart = clock.UnscaledTime;
        host.Clock.Advance(0.25);

        // Held for the frame, so a counter started and read inside one frame measures nothing.
        Assert.Equal(atFrameStart, clock.UnscaledTime);
        Assert.Equal(Clock.RealTime, clock.UnscaledTime);
        host.Step(0.5f);
        Assert.True(clock.UnscaledTime > atFrameStart);
        Assert.Equal(WallClock.Now, clock.LocalNow);
    }
}
