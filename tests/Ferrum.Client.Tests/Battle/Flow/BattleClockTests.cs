/*
 * Steps a headless host frame by frame and compares the milliseconds a battle clock shows
 * afterwards with numbers worked out by hand. The clocks run as routines on one scene object and
 * read `paused` and `speed` through lambdas, so a test changes a running clock just by assigning
 * the field. `Frames` drives the host and samples the clock from outside, while `Record` and
 * `Tick` look at it from inside its own tick. The test framework builds a new instance for every
 * case, so no time, pause or speed carries over.
 */
using System.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using ZorBattle.TimeCon;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The battle clocks on a headless host, stepped at 60 frames a second.</summary>
public sealed class BattleClockTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor makes a scene object; field initializers run first, which
    /// gives that order.
    /// </summary>
    private readonly TestHost host = new();
    private readonly FlowRoutineHost routines;
    private bool paused;
    private float speed = 1f;

    public BattleClockTests()
    {
        routines = new SceneObject("battle").Add<FlowRoutineHost>();
    }

    public void Dispose() => host.Dispose();

    private SimpleTimeControler Simple(bool nonScale = false)
    {
        var clock = new SimpleTimeControler(() => paused, () => speed, nonScale);
        clock.start(routines);
        return clock;
    }

    /// <summary>
    /// The tick callback is set before the clock starts, so the first frame is already recorded.
    /// `seen` receives the time as the tick finds it, after any cap has been applied.
    /// </summary>
    private UpperCapTimeCon Capped(long cap, Func<bool>? enableCap, List<long> seen)
    {
        var clock = new UpperCapTimeCon(() => paused, () => speed, false) { maxNt = cap, enableCap = enableCap };
        clock.onTimeDo = () => Record(clock, seen);
        clock.start(routines);
        return clock;
    }

    private static IEnumerator Record(TimerControlerBase clock, List<long> seen)
    {
        seen.Add(clock.NowL());
        yield return null;
    }

    /// <summary>
    /// Steps first and reads second, so entry 0 is the time after one frame, not the starting time.
    /// </summary>
    private List<long> Frames(TimerControlerBase clock, int count)
    {
        var times = new List<long>();
        for (var i = 0; i < count; i++)
        {
            host.Step();
            times.Add(clock.NowL());
        }
        return times;
    }

    /// <summary>
    /// A frame is 16.67 ms, which counts as 16 at speed 1 and 33 at speed 2. The fraction is lost
    /// on every frame: four frames give 64, not 66.
    /// </summary>
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(2f, 33)]
    public void EveryFrame_AdvancesByTheTruncatedMilliseconds(float rate, long perFrame)
    {
        speed = rate;
        var clock = Simple();
        Assert.Equal([perFrame, 2 * perFrame, 3 * perFrame, 4 * perFrame], Frames(clock, 4));
        Assert.Equal(4 * perFrame, clock.Now());
    }

    /// <summary>
    /// At speed 0.05 a frame is worth 0.83 ms, too little to count, so the sample waits. Two frames
    /// make 1.67 ms, which adds 1 and drops the rest; hence 0, 1, 1, 2.
    /// </summary>
    [Fact]
    public void ASlowSpeed_AccruesOverFramesUntilAMillisecond()
    {
        speed = 0.05f;
        var clock = Simple();
        Assert.Equal([0L, 1, 1, 2], Frames(clock, 4));
    }

    /// <summary>
    /// The sample keeps up with game time during a pause, so the first frame after it adds only 16
    /// (32 to 48) and not the paused stretch.
    /// </summary>
    [Fact]
    public void WhilePaused_TheSampleFollowsAndNoTimeAccrues()
    {
        var clock = Simple();
        Frames(clock, 2);
        paused = true;
        Assert.Equal([32L, 32, 32], Frames(clock, 3));
        Assert.Equal(Clock.GameTime, clock.preNonPausedAdvanceTime.preVal);
        paused = false;
        Assert.Equal([48L], Frames(clock, 1));
    }

    /// <summary>
    /// Unlike a pause, speed 0 leaves the sample where it was. The sixth frame then counts 0.1 s at
    /// the new speed 2, which is 200 ms at once.
    /// </summary>
    [Fact]
    public void AtSpeedZero_TheSampleStays_AndTheStretchCountsOnceTheSpeedRises()
    {
        speed = 0f;
        var clock = Simple();
        Assert.Equal([0L, 0, 0, 0, 0], Frames(clock, 5));
        Assert.Equal(0f, clock.preNonPausedAdvanceTime.preVal);
        speed = 2f;
        // Six frames of 1/60 s at speed 2.
        Assert.Equal([200L], Frames(clock, 1));
    }

    [Fact]
    public void UnscaledClock_SamplesRealTime()
    {
        var scaled = Simple();
        var unscaled = Simple(nonScale: true);
        Clock.Rate = 0f;
        Frames(scaled, 3);
        Assert.Equal(0, scaled.NowL());
        Assert.Equal(48, unscaled.NowL());
    }

    /// <summary>
    /// Starting from 4984, one frame reaches 5000. The cap cuts that to 4990 when its switch is
    /// missing or answers true, and leaves it when the switch answers false.
    /// </summary>
    public static TheoryData<string, long> CapCases => new()
    {
        { "none", 4990 },
        { "on", 4990 },
        { "off", 5000 },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void TheCap_PullsTheTimeBackBeforeTheTick_UnlessSwitchedOff(string enable, long ticked)
    {
        var seen = new List<long>();
        Func<bool>? enableCap = enable switch { "on" => () => true, "off" => () => false, _ => null };
        var clock = Capped(4990, enableCap, seen);
        clock.setTime(4984);
        host.Step();
        Assert.Equal([ticked], seen);
        Assert.Equal(ticked, clock.NowL());
    }

    [Fact]
    public void TheCap_NeverMovesTimeForward()
    {
        var seen = new List<long>();
        var clock = Capped(1000, null, seen);
        Frames(clock, 2);
        Assert.Equal([16L, 32], seen);
    }

    /// <summary>
    /// Only the shown time jumps. With the sample untouched the next frame is still worth 16 ms,
    /// giving 1016.
    /// </summary>
    [Fact]
    public void SetTime_LeavesTheSample_SoTheNextAdvanceCountsFromIt()
    {
        var clock = Simple();
        Frames(clock, 2);
        var sample = clock.preNonPausedAdvanceTime.preVal;
        clock.setTime(1000);
        Assert.Equal(sample, clock.preNonPausedAdvanceTime.preVal);
        Assert.Equal([1016L], Frames(clock, 1));
    }

    [Fact]
    public void WithinAFrame_AdvanceThenSampleThenCapThenTick()
    {
        var order = new List<string>();
        UpperCapTimeCon? clock = null;
        // Declared as null first because the tick lambda captures the variable, which is filled by
        // the time a tick runs.
        clock = new UpperCapTimeCon(() => paused, () => speed, false)
        {
            maxNt = 20,
            onTimeDo = () => Tick(clock!, order),
        };
        clock.start(routines);
        host.Step();
        host.Step();
        // The second frame would reach 32, so seeing 20 proves the cap ran before the tick, and
        // "sampled" proves the sample had already moved to the current game time.
        Assert.Equal(["16 sampled", "20 sampled"], order);
    }

    private static IEnumerator Tick(UpperCapTimeCon clock, List<string> order)
    {
        order.Add(clock.NowL() + (clock.preNonPausedAdvanceTime.preVal == Clock.GameTime ? " sampled" : " stale"));
        yield return null;
    }

    /// <summary>
    /// The clock waits for the tick routine, so frames 2 and 3 add nothing. In frame 4 the routine
    /// ends, the 50 ms since frame 1 are added to 16, and a second tick starts.
    /// </summary>
    [Fact]
    public void ATickRoutine_HoldsTheNextAdvanceUntilItEnds()
    {
        var ticks = 0;
        var clock = Simple();
        clock.onTimeDo = () => ThreeFrames(() => ticks++);
        // The first tick lasts three frames; the next advance then counts the whole stretch since the first.
        Assert.Equal([16L, 16, 16, 66], Frames(clock, 4));
        Assert.Equal(2, ticks);
    }

    private static IEnumerator ThreeFrames(Action started)
    {
        started();
        yield return null;
        yield return null;
        yield return null;
    }

    [Fact]
    public void Stop_KeepsTimeAndSample()
    {
        var clock = Simple();
        Frames(clock, 2);
        clock.stop(routines);
        Assert.Null(clock.mCoroutine);
        Assert.Equal([32L, 32], Frames(clock, 2));
        Assert.True(clock.preNonPausedAdvanceTime.setted);
    }
}
