/*
 * Covers OrLinkCallBack, a race between source nodes added with AddCB. FinishAddCB, TimeOutEnd or
 * ConditionEnd closes it and answers the final node, which fires with the winner's value. While
 * the race is open a fired source is only recorded; after the close the first source to fire
 * decides. The timeout and the condition are checked once per frame, so those tests need a
 * TestHost and step it.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class OrLinkCallBackTests
{
    [Fact]
    public void FinishAddCB_WithNoSource_NeverFires()
    {
        var fired = false;
        // The close has no recorded value to pass on and no source that could still fire, so the
        // final node just waits.
        new OrLinkCallBack().FinishAddCB()!.SetCB_End(_ => fired = true);

        Assert.False(fired);
    }

    [Fact]
    public void TwoSourcesBeforeTheClose_TheLatestWins_AndALateContinuationGetsIt()
    {
        var a = new LinkCallBack<int>(true);
        var b = new LinkCallBack<string>(true);
        var race = new OrLinkCallBack().AddCB(a).AddCB(b);
        a.Trigger(1);
        // Replaces the recorded 1, because nothing is decided before the close. The final node
        // keeps the value for the reaction attached after it fired.
        b.Trigger("two");

        var final = race.FinishAddCB()!;

        object? seen = null;
        final.SetCB_End(v => seen = v);
        Assert.Equal("two", seen);
    }

    [Fact]
    public void TwoSourcesAfterTheClose_TheFirstWins_AndTheSecondsChainEnds()
    {
        var a = new LinkCallBack<int>(true);
        var b = new LinkCallBack<object>(true);
        var race = new OrLinkCallBack().AddCB(a).AddCB(b);
        var seen = new List<object?>();
        race.FinishAddCB()!.SetCB_End(seen.Add);

        a.Trigger(7);
        b.Trigger("late");

        Assert.Equal([7], seen);
        // Once 7 has won, the final node is released and the count stays at 1, so the second
        // source has nothing left to fire.
        Assert.Null(race.finalCB);
        Assert.Equal(1, race.finishedCallCnt);
    }

    [Fact]
    public void AddCB_AfterTheClose_LogsAndIgnoresTheSource()
    {
        using var log = new LogCapture();
        var race = new OrLinkCallBack();
        race.FinishAddCB();
        var late = new LinkCallBack<int>(false);

        // The late source is refused with an error, but the same race comes back so that a call
        // chain does not break; CBID stays 0 because nothing was registered.
        Assert.Same(race, race.AddCB(late));

        Assert.Equal(["GroupedLinkCallback add callback after FinishAddCB is not permitted"], log.Texts(LogKind.Error));
        Assert.Equal(0, race.CBID);
    }

    [Fact]
    public void TimeOutEnd6_WithNoSource_RunsTheActionThenFiresEmpty_AtTheFirstCheckPastSixSeconds()
    {
        using var host = new TestHost();
        var order = new List<string>();
        var source = new LinkCallBack<int>(true);
        var final = new OrLinkCallBack().AddCB(source).TimeOutEnd(6, null, () => order.Add("timeout"))!;
        final.SetCB_End(v => order.Add("final:" + (v ?? "null")));

        // The source never fires. After six frames exactly 6 seconds have passed, which is not yet
        // past the limit; the seventh frame makes it 7.
        host.StepFrames(6, 1f);
        Assert.Empty(order);
        host.Step(1f);

        Assert.Equal(["timeout", "final:null"], order);
    }

    [Fact]
    public void TimeOutEnd6_WithASourceAfterTwoSeconds_DeliversItsValue_AndTheActionNeverRuns()
    {
        using var host = new TestHost();
        var timeouts = 0;
        var source = new LinkCallBack<int>(true);
        var race = new OrLinkCallBack().AddCB(source);
        var final = race.TimeOutEnd(6, null, () => timeouts++)!;
        var seen = new List<object?>();
        final.SetCB_End(seen.Add);
        host.StepFrames(2, 1f);

        source.Trigger(42);
        // Goes well past the six-second limit to show that the win at two seconds cancelled the
        // timeout.
        host.StepFrames(10, 1f);

        Assert.Equal([42], seen);
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void TimeOutEnd_IsCountedOnRealTime_EvenAtTimeScaleZero()
    {
        using var host = new TestHost();
        Clock.Rate = 0;
        var fired = false;
        new OrLinkCallBack().TimeOutEnd(1, null)!.SetCB_End(_ => fired = true);

        // With the rate at 0, scaled time would stand still; real time reaches 0.5, 1.0 and 1.5
        // seconds, and only the last is past 1.
        host.StepFrames(3, 0.5f);

        Assert.True(fired);
    }

    /// <summary>
    /// Frames last half a second and the limit itself does not count as past. A limit of 2 is met
    /// at frame 4 (2.0) and passed at frame 5 (2.5), while 0 and -1 are passed at the first frame
    /// (0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(2f, 5)]
    public void TimeOutEnd_WinsAtTheFirstCheckStrictlyPastTheLimit(float limit, int frames)
    {
        using var host = new TestHost();
        var final = new OrLinkCallBack().TimeOutEnd(limit, null)!;
        var fired = false;
        final.SetCB_End(_ => fired = true);

        host.StepFrames(frames - 1, 0.5f);
        Assert.False(fired);
        host.Step(0.5f);

        Assert.True(fired);
    }

    [Fact]
    public void TimeOutEnd_WithNotANumber_NeverTimesOut()
    {
        using var host = new TestHost();
        var fired = false;
        // Comparisons with NaN are false, so no elapsed time ever counts as past this limit.
        new OrLinkCallBack().TimeOutEnd(float.NaN, null)!.SetCB_End(_ => fired = true);

        host.StepFrames(20, 1f);

        Assert.False(fired);
    }

    [Fact]
    public void ConditionEnd_AlreadyTrue_DecidesAtTheFirstCheckWithAnEmptyValue()
    {
        using var host = new TestHost();
        var seen = new List<object?>();
        new OrLinkCallBack().ConditionEnd(() => true, null)!.SetCB_End(seen.Add);
        // The condition holds already, yet the close does not decide the race; that waits for the
        // first frame's check. A condition has no value to give, hence the null.
        Assert.Empty(seen);

        host.Step();

        Assert.Equal([null], seen);
    }

    [Fact]
    public void ConditionEnd_IsNotAskedAgainOnceAnotherSourceWon()
    {
        using var host = new TestHost();
        var checks = 0;
        var source = new LinkCallBack<int>(true);
        var seen = new List<object?>();
        new OrLinkCallBack().AddCB(source).ConditionEnd(() =>
        {
            checks++;
            return false;
        }, null)!.SetCB_End(seen.Add);
        host.StepFrames(2);
        Assert.Equal(2, checks);

        source.Trigger(5);
        host.StepFrames(3);

        Assert.Equal([5], seen);
        // Two frames made two checks; the three frames after the win add none, so a condition need
        // not stay valid once the race is decided.
        Assert.Equal(2, checks);
    }

    [Fact]
    public void TimeOutEnd_AfterASourceFiredWhileOpen_FiresInsideTheClose_WithoutAskingTheCondition()
    {
        using var host = new TestHost();
        var timeouts = 0;
        var source = new LinkCallBack<string>(true);
        var race = new OrLinkCallBack().AddCB(source);
        source.Trigger("early");

        // The recorded value decides the race during this call, so even a limit of 0, which the
        // first frame would pass, never runs the timeout action.
        var final = race.TimeOutEnd(0, null, () => timeouts++)!;

        object? seen = null;
        final.SetCB_End(v => seen = v);
        Assert.Equal("early", seen);
        host.StepFrames(3);
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void TimeOutEnd_WithAStarterThatCannotRun_IsDecidedAtOnceWithAnEmptyValue()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        // An inactive owner cannot run the routine that would watch the time.
        starter.Owner.SetSelfActive(false);
        var source = new LinkCallBack<string>(true);
        var race = new OrLinkCallBack().AddCB(source);
        source.Trigger("recorded");
        var timeouts = 0;

        var final = race.TimeOutEnd(6, starter, () => timeouts++)!;

        var seen = new List<object?>();
        final.SetCB_End(seen.Add);
        // The race is decided at once rather than left hanging, but with null: the recorded value
        // is not delivered, and the timeout action does not run.
        Assert.Equal([null], seen);
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void SecondClose_AnswersNoNode()
    {
        var source = LinkCallBack<int>.DirectExec(1);
        var race = new OrLinkCallBack().AddCB(source);
        race.FinishAddCB();

        // The first close hands out the only final node, so callers have to expect null from a
        // second one.
        Assert.Null(race.FinishAddCB());
    }
}
