/*
 * Drives a soldier animation graph frame by frame and checks which In, Out and TimeReach events
 * the watch functions of AnimateCommon deliver, and when. Each test builds a Rig, which holds the
 * host, the animated player and the guard object that the watches are tied to; its Watch wraps the
 * returned router in a Seen that logs the events in order. The tests then flip the run bool or
 * step the host and compare the log. A watch works by polling the player or, once a checked state
 * has been entered, through that state's checker, and both paths are covered.
 */
using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using Script.CommonLib.Animation;
using static Ferrum.Client.Tests.Media.Animation.AnimFixture;
using static Script.CommonLib.Animation.AnimateCommon;

namespace Ferrum.Client.Tests.Media.Animation;

public sealed class StateWatcherTests
{
    /// <summary>
    /// Seconds per step. The five frames of a plain Run call make 0.5 s, twice the default fade of
    /// 0.25 s, which leaves time for the change of state.
    /// </summary>
    private const float Frame = 0.1f;

    // Records the router's events in order.
    private sealed class Seen
    {
        /// <summary>
        /// Handlers go on all three routes before finishSetRoute is called. In can come inside the
        /// creating call, and tests read it from Events as soon as this constructor returns.
        /// </summary>
        public Seen(SelectiveLinkCallback<animateCEvtType, object> router)
        {
            foreach (var kind in new[] { animateCEvtType.In, animateCEvtType.Out, animateCEvtType.TimeReach })
            {
                router.GetRoute_Safe(kind).SetCB_End(_ => Events.Add(kind));
            }

            router.finishSetRoute(false);
        }

        public List<animateCEvtType> Events { get; } = [];
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The checker type is registered before the player is built from a graph that uses it. The
        /// closing step puts the player in Idle before a test makes its first watch.
        /// </summary>
        public Rig(bool checker = false, float fade = 0.25f)
        {
            // Guards see destroyed objects as gone only through the runtime's platform, as in the game.
            ChainPlatform.Current = new RuntimeChainPlatform();
            Host = new TestHost();
            if (checker)
            {
                AnimatorStateChangeChecker.Register();
            }

            Player = PlayerOn(new SceneObject("soldier"), SoldierGraph(fade, checker ? [Checker] : null));
            Guard = new SceneObject("guard");
            Host.Step(Frame);
        }

        public TestHost Host { get; }

        public AnimGraphPlayer Player { get; }

        public SceneObject Guard { get; }

        /// <summary>
        /// With the defaults a watch reports only entry and exit: a time of -1 never gives
        /// TimeReach, and a timeout of 0 does not make it give up at once.
        /// </summary>
        public Seen Watch(string state, float normalizedTime = -1f, bool exit = true, string boolCheck = "", ILinkCallBack? stop = null, float timeout = 0f) =>
            new(AddAnimationAllTrigger(Guard, Player, state, normalizedTime, exit, boolCheck, stop, 0, timeout));

        public void Run(bool on, int frames = 5)
        {
            Player.SetBool("run", on);
            Host.StepFrames(frames, Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// An empty name is bound to the state that is current at creation. It does not follow the
    /// player: that watch gets Out when Idle is left, and the return to Idle adds no second In.
    /// </summary>
    [Fact]
    public void CurrentState_FiresInInsideTheCreatingCall_AndAnEmptyNameWatchesIt()
    {
        using var rig = new Rig();
        var idle = rig.Watch("Idle");
        var current = rig.Watch("");
        Assert.Equal([animateCEvtType.In], idle.Events);
        Assert.Equal([animateCEvtType.In], current.Events);

        rig.Run(true);
        rig.Run(false);

        Assert.Equal([animateCEvtType.In, animateCEvtType.Out], idle.Events);
        Assert.Equal([animateCEvtType.In, animateCEvtType.Out], current.Events);
    }

    /// <summary>
    /// A bool that is off at creation makes the watch give up by firing In, plus Out when exit was
    /// asked for. TimeReach is not fired, even though the time asked for is 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BoolOffAtCreation_GivesUpAtOnce_AndTheWatchEnds(bool exit)
    {
        using var rig = new Rig();
        var run = rig.Watch("Run", 0f, exit, boolCheck: "run");
        animateCEvtType[] given = exit ? [animateCEvtType.In, animateCEvtType.Out] : [animateCEvtType.In];
        Assert.Equal(given, run.Events);

        // Really entering Run afterwards must add nothing, which shows that the watch has ended
        // and did not merely fire early.
        rig.Host.StepFrames(3, Frame);
        rig.Run(true);
        Assert.Equal(given, run.Events);
    }

    /// <summary>
    /// Seven steps of 0.25 s reach 1.75 s, under the limit of 2 s. Two more reach 2.25 s, so a poll
    /// has seen the limit pass and the give-up events are out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timeout_GivesUpAtTheFirstPollAfterIt_WithOneErrorLine_AndTheWatchEnds(bool exit)
    {
        using var rig = new Rig();
        using var log = new LogCapture();
        var attack = rig.Watch("Attack", exit: exit, timeout: 2f);

        rig.Host.StepFrames(7, 0.25f);
        Assert.Empty(attack.Events);
        rig.Host.StepFrames(2, 0.25f);
        Assert.Equal(exit ? [animateCEvtType.In, animateCEvtType.Out] : [animateCEvtType.In], attack.Events);

        // Attack is entered for real only after the give-up. Neither that nor the waiting around
        // it may add an event or a second error line.
        rig.Host.StepFrames(20, 0.25f);
        rig.Player.Fire("attack");
        rig.Host.StepFrames(20, 0.25f);
        Assert.Equal([TimeoutText + "guard|" + AnimHash.Of("Attack").ToString(CultureInfo.InvariantCulture)], log.Texts(LogKind.Error));
        Assert.Equal(exit ? 2 : 1, attack.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CheckerWatchTimeout_GivesUpAtTheFirstPollPastIt_WithOneErrorLine_AndEnds(bool exit)
    {
        using var rig = new Rig(checker: true);
        // Run is entered and left once first, because getStateChecker finds its checker only after
        // the first entry. Without this the watch would fall back to polling.
        rig.Run(true);
        rig.Run(false);
        using var log = new LogCapture();
        var checker = getStateChecker(rig.Player, AnimHash.Of("Run"))!;
        var run = rig.Watch("Run", 0.5f, exit, timeout: 1.5f);
        // A group in OnEnter proves that this watch hangs on the checker. Five steps then make
        // 1.25 s, short of the 1.5 s limit, and ten make 2.5 s.
        Assert.Single(checker.OnEnter);

        rig.Host.StepFrames(5, 0.25f);
        Assert.Empty(run.Events);
        rig.Host.StepFrames(5, 0.25f);
        Assert.Equal(exit ? [animateCEvtType.In, animateCEvtType.Out] : [animateCEvtType.In], run.Events);
        rig.Host.StepFrames(20, 0.25f);
        rig.Run(true, 10);

        Assert.Single(log.Texts(LogKind.Error));
        Assert.Equal(exit ? 2 : 1, run.Events.Count);
        // The group stays under key 0, but giving up must take the watch's callback out of it.
        Assert.Equal(0, checker.OnEnter[0].Count);
    }

    [Theory]
    [InlineData(AnimUpdateMode.GameTime, false)]
    [InlineData(AnimUpdateMode.RealTime, true)]
    public void Timeout_CountsTheClockOfTheControllersUpdateMode(AnimUpdateMode mode, bool givesUp)
    {
        using var rig = new Rig();
        rig.Player.UpdateMode = mode;
        // Game time now stands still while real time goes on. Fifteen frames of 0.1 s make 1.5 s,
        // past the 1 s limit, so only the RealTime controller gives up.
        Clock.Rate = 0f;
        var attack = rig.Watch("Attack", timeout: 1f);

        rig.Host.StepFrames(15, Frame);

        Assert.Equal(givesUp, attack.Events.Count > 0);
    }

    [Fact]
    public void ExitAndTimeInOnePoll_FireOnlyOut_AndANegativeTimeNeverFiresTimeReach()
    {
        // Without a fade, leaving Run needs no blend time and can share one animation step with
        // passing 0.9.
        using var rig = new Rig(fade: 0f);
        var late = rig.Watch("Run", 0.9f);
        var never = rig.Watch("Run", -1f, exit: false);
        rig.Run(true, 2);
        Assert.Equal([animateCEvtType.In], late.Events);

        // One animation step passes 0.9 and leaves the state; the next poll sees only the exit.
        rig.Player.Play("Run", 0, 0.85f);
        rig.Run(false, 3);
        rig.Run(true, 30);

        Assert.Equal([animateCEvtType.In, animateCEvtType.Out], late.Events);
        Assert.Equal([animateCEvtType.In], never.Events);
    }

    [Fact]
    public void AnimationTrigger_FiresOnceAtTheFirstOfTimeReachAndOut_AndTheExitTriggerAtTheExit()
    {
        using var rig = new Rig();
        int atTime = 0, atExit = 0, exits = 0;
        // This one ends at time 0.5. The next asks for time 5, which the first stay in Run does
        // not reach, so the exit ends it. The second stay checks that none of the three fires
        // again.
        AddAnimationTrigger(rig.Guard, rig.Player, "Run", 0.5f, false).SetCB_End(_ => atTime++);
        AddAnimationTrigger(rig.Guard, rig.Player, "Run", 5f, true).SetCB_End(_ => atExit++);
        AddAnimationExitTrigger(rig.Guard, rig.Player, "Run").SetCB_End(_ => exits++);

        rig.Run(true, 3);
        Assert.Equal((0, 0, 0), (atTime, atExit, exits));
        rig.Run(true, 30);
        Assert.Equal((1, 0, 0), (atTime, atExit, exits));
        rig.Run(false);
        rig.Run(true, 30);
        rig.Run(false);
        Assert.Equal((1, 1, 1), (atTime, atExit, exits));
    }

    [Fact]
    public void StepsTrigger_RunsItsStepsOneAfterAnother_AndAnEmptyListFiresAtOnce()
    {
        using var rig = new Rig();
        var enter = new[] { animateCEvtType.In };
        int done = 0, empty = 0;
        // Both steps complete on In, so the list is done on the return to Idle, without waiting
        // for an exit.
        AddAnimationStepsTrigger(rig.Guard, rig.Player, [new AniStateStep("Run", "", -1f, 0f, 0, enter), new AniStateStep("Idle", "", -1f, 0f, 0, enter)])
            .SetCB_End(_ => done++);
        AddAnimationStepsTrigger(rig.Guard, rig.Player, []).SetCB_End(_ => empty++);
        Assert.Equal((0, 1), (done, empty));

        // Idle is current now, but its step waits for the Run step.
        rig.Run(true);
        Assert.Equal(0, done);
        rig.Run(false);
        Assert.Equal(1, done);
    }

    [Fact]
    public void SetBoolWhenAnimateCEvent_SetsTheBoolsWhenTheStepCompletes()
    {
        using var rig = new Rig();
        SetBoolWhenAnimateCEvent(rig.Guard, rig.Player, new AniStateStep("Run", "", 0.5f, 0f, 0, [animateCEvtType.TimeReach]),
            [new("alive", false), new("run", false)]);

        rig.Run(true, 3);
        // Three frames in, time 0.5 is not reached and nothing is set yet. Reaching it also clears
        // run, the bool that led into the watched state.
        Assert.True(rig.Player.GetBool("alive"));
        rig.Host.StepFrames(10, Frame);
        Assert.Equal((false, false), (rig.Player.GetBool("alive"), rig.Player.GetBool("run")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopLinkBeforeEntry_SilencesTheWatch(bool checker)
    {
        using var rig = new Rig(checker);
        if (checker)
        {
            rig.Run(true);
            rig.Run(false);
        }

        // The run below lasts 3 s, past the 1 s timeout, so a stopped watch must stay silent at
        // its limit as well as at the entry.
        var stop = new LinkCallBack<object>(true);
        var run = rig.Watch("Run", 0.5f, stop: stop, timeout: 1f);
        stop.Trigger(null!);
        rig.Run(true, 10);
        rig.Run(false, 20);

        Assert.Empty(run.Events);
        if (checker)
        {
            // A stopped watch must also leave no callback behind in the checker's groups.
            Assert.All(getStateChecker(rig.Player, AnimHash.Of("Run"))!.OnEnter.Values, g => Assert.Equal(0, g.Count));
        }
    }

    [Fact]
    public void DestroyedSafeObject_SilencesTheWatch()
    {
        using var rig = new Rig();
        var run = rig.Watch("Run");
        // Only the guard goes; the player still enters and leaves Run, so the silence comes from
        // the safe object alone.
        SceneObject.DiscardNow(rig.Guard);
        rig.Run(true);
        rig.Run(false);

        Assert.Empty(run.Events);
    }

    [Fact]
    public void CheckedState_IsWatchedByPollingUntilItsFirstEntry_ThenThroughTheChecker()
    {
        using var rig = new Rig(checker: true);
        int run = AnimHash.Of("Run");
        // Before its first entry a checker's stateInfo holds hash 0, so the lookup by Run's hash
        // finds nothing and the watch below has to poll.
        var checker = rig.Player.GetHooks<AnimatorStateChangeChecker>().Single(c => c.stateInfo.ShortNameHash == 0);
        Assert.Null(getStateChecker(rig.Player, run));
        var polled = rig.Watch("Run");
        Assert.Empty(checker.OnEnter);

        rig.Run(true);
        Assert.Same(checker, getStateChecker(rig.Player, run));
        var exitInfo = new List<StateInfo>();
        checker.getOnExitCB(0).SetCB_End(exitInfo.Add);
        rig.Run(false);
        Assert.Equal([animateCEvtType.In, animateCEvtType.Out], polled.Events);
        // The exit callback receives a default StateInfo, not the state that was left, and its
        // entry is gone from OnExit afterwards.
        Assert.Equal([default(StateInfo)], exitInfo);
        Assert.Empty(checker.OnExit);

        var watched = rig.Watch("Run", 0.5f, exit: false);
        Assert.Single(checker.OnEnter);
        rig.Run(true, 2);
        Assert.Equal([animateCEvtType.In], watched.Events);
        rig.Run(true, 10);
        Assert.Equal([animateCEvtType.In, animateCEvtType.TimeReach], watched.Events);
        Assert.Equal(0, checker.OnTimeReached[0].Values[0].Count);
        // This watch was made with exit off, so leaving Run adds no Out to its two events.
        rig.Run(false);
        Assert.Equal(2, watched.Events.Count);
    }
}
