/*
 * Drives AnimGraphPlayer frame by frame on a TestHost and checks states, cross-fades, conditions,
 * triggers, time, events and hooks. A test creates the host first, attaches a graph with PlayerOn,
 * sets parameters, and then calls Step with a length in seconds; parameter changes take effect in
 * the next step. A step that starts a fade leaves the target state at time 0, and the following
 * steps advance both states. Step lengths such as 0.125 and 0.25 are exact in binary, so times can
 * be compared for equality.
 */
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Animation.AnimFixtures;

namespace Ferrum.Runtime.Tests.Animation;

public sealed class AnimGraphPlayerTests
{
    [Fact]
    public void StateQueries_AcrossTheTransition()
    {
        using var host = new TestHost();
        // Both clips last 1 s, so normalized time equals elapsed seconds in this test.
        var a = MoveX("a", 0f, 1f);
        var b = MoveX("b", 0f, 1f, wrap: ClipWrap.Once);
        var player = PlayerOn(new SceneObject("m"), TwoStates(a, b));

        host.Step(0.25f);
        Assert.Equal((AnimHash.Of("A"), AnimHash.Of("Base Layer.A"), 0.25f), (player.CurrentState(0).ShortNameHash, player.CurrentState(0).FullPathHash, player.CurrentState(0).NormalizedTime));
        // Outside a transition the next state is the zero StateInfo, and its clip list is empty.
        Assert.Equal((default(StateInfo), false), (player.NextState(0), player.InTransition(0)));
        Assert.Equal([new ClipWeight(a, 1f)], player.CurrentClips(0));
        Assert.Empty(player.NextClips(0));

        player.SetBool("go", true);
        // The first step only starts the fade, with A at 0.375 and B at 0. The second covers 0.125
        // s of the 0.25 s fade, which gives B a weight of 0.5 and a time of 0.125.
        host.Step(0.125f);
        host.Step(0.125f);
        Assert.Equal((AnimHash.Of("A"), AnimHash.Of("B"), true), (player.CurrentState(0).ShortNameHash, player.NextState(0).ShortNameHash, player.InTransition(0)));
        Assert.Equal(1f, player.CurrentClips(0).Sum(c => c.Weight) + player.NextClips(0).Sum(c => c.Weight));
        Assert.Equal(0.5f, player.NextClips(0)[0].Weight);
        Assert.Equal(0.125f, player.NextState(0).NormalizedTime);

        // The fade reaches 0.25 s and B becomes current. It keeps the time gained while fading in,
        // 0.125 + 0.125 = 0.25, and does not restart.
        host.Step(0.125f);
        Assert.Equal((AnimHash.Of("B"), false), (player.CurrentState(0).ShortNameHash, player.InTransition(0)));
        Assert.Equal(default, player.NextState(0));
        Assert.Equal(0.25f, player.CurrentState(0).NormalizedTime);
    }

    [Fact]
    public void NormalizedTime_GrowsPastOne_AndAClipThatDoesNotLoopHoldsItsLastFrame()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var player = PlayerOn(obj, TwoStates(MoveX("a", 0f, 1f), MoveX("b", 0f, 3f, wrap: ClipWrap.Once)));

        // Six steps make 1.5 s on a 1 s clip. The reported time keeps counting past 1, while the
        // pose uses the fraction within the loop, so x is 0.5.
        host.StepFrames(6, 0.25f);
        Assert.Equal(1.5f, player.CurrentState(0).NormalizedTime);
        Assert.True(player.CurrentState(0).IsLooping);
        Assert.Equal(0.5f, obj.Placement.LocalPosition.X);

        // Play enters B from time 0 without the go parameter, so ten steps give 2.5. The time
        // still grows after the end of a clip played once, but the pose stays at its last value,
        // 3.
        player.Play("B");
        host.StepFrames(10, 0.25f);
        Assert.Equal((2.5f, false), (player.CurrentState(0).NormalizedTime, player.CurrentState(0).IsLooping));
        Assert.Equal(3f, obj.Placement.LocalPosition.X);
    }

    [Fact]
    public void InactivePlayer_ReadsAsTheZeroRecord_AndClipsReportLengthAndRate()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var slow = new AnimClip("slow", 2f, 30f, ClipWrap.Loop);
        var player = PlayerOn(obj, TwoStates(slow, MoveX("b", 0f, 1f)));
        host.Step();

        Assert.Equal((2f, 30f), (player.CurrentClips(0)[0].Clip.Length, player.CurrentClips(0)[0].Clip.FrameRate));
        Assert.Equal(2f, player.CurrentState(0).Length);
        Assert.Contains(slow, player.Clips);

        obj.SetSelfActive(false);
        Assert.Equal(default, player.CurrentState(0));
        Assert.Empty(player.CurrentClips(0));
        // Disabling the component before the object becomes active again leaves the disabled
        // player as the only cause of the second zero state.
        player.Enabled = false;
        obj.SetSelfActive(true);
        Assert.Equal(default, player.CurrentState(0));
    }

    /// <summary>
    /// Columns are kind, mode, threshold, value and whether the transition is taken; for bools a
    /// value of 1 means true. Greater and Less are strict: 0.5 against 0.5 satisfies neither.
    /// </summary>
    public static TheoryData<AnimParamKind, AnimConditionMode, float, float, bool> ConditionCases => new()
    {
        { AnimParamKind.Bool, AnimConditionMode.If, 0f, 1f, true },
        { AnimParamKind.Bool, AnimConditionMode.If, 0f, 0f, false },
        { AnimParamKind.Bool, AnimConditionMode.IfNot, 0f, 0f, true },
        { AnimParamKind.Bool, AnimConditionMode.IfNot, 0f, 1f, false },
        { AnimParamKind.Float, AnimConditionMode.Greater, 0.5f, 0.4f, false },
        { AnimParamKind.Float, AnimConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimParamKind.Float, AnimConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimParamKind.Float, AnimConditionMode.Less, 0.5f, 0.4f, true },
        { AnimParamKind.Float, AnimConditionMode.Less, 0.5f, 0.5f, false },
        { AnimParamKind.Float, AnimConditionMode.Less, 0.5f, 0.6f, false },
        { AnimParamKind.Int, AnimConditionMode.Equals, 2f, 1f, false },
        { AnimParamKind.Int, AnimConditionMode.Equals, 2f, 2f, true },
        { AnimParamKind.Int, AnimConditionMode.Equals, 2f, 3f, false },
        { AnimParamKind.Int, AnimConditionMode.NotEqual, 2f, 1f, true },
        { AnimParamKind.Int, AnimConditionMode.NotEqual, 2f, 2f, false },
        { AnimParamKind.Int, AnimConditionMode.NotEqual, 2f, 3f, true },
        { AnimParamKind.Int, AnimConditionMode.Greater, 2f, 1f, false },
        { AnimParamKind.Int, AnimConditionMode.Greater, 2f, 2f, false },
        { AnimParamKind.Int, AnimConditionMode.Greater, 2f, 3f, true },
        { AnimParamKind.Int, AnimConditionMode.Less, 2f, 1f, true },
        { AnimParamKind.Int, AnimConditionMode.Less, 2f, 2f, false },
        { AnimParamKind.Int, AnimConditionMode.Less, 2f, 3f, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Condition_AtBelowAndAboveItsThreshold(AnimParamKind kind, AnimConditionMode mode, float threshold, float value, bool moves)
    {
        using var host = new TestHost();
        // The transition sets neither a duration nor an exit time, so one step is enough for B to
        // become the current state.
        var graph = new AnimGraph("c", [new AnimParam("p", kind)],
            [new AnimLayer("Base Layer", [new AnimState("A", null), new AnimState("B", null)],
                [new AnimTransition("A", "B") { Conditions = [new AnimCondition("p", mode, threshold)] }], "A")]);
        var player = PlayerOn(new SceneObject("m"), graph);
        switch (kind)
        {
            case AnimParamKind.Bool:
                player.SetBool("p", value != 0f);
                break;
            case AnimParamKind.Float:
                player.SetFloat("p", value);
                break;
            default:
                // The int rows hold whole numbers, so the cast loses nothing.
                player.SetInt("p", (int)value);
                break;
        }

        host.Step();

        Assert.Equal(moves ? AnimHash.Of("B") : AnimHash.Of("A"), player.CurrentState(0).ShortNameHash);
    }

    [Fact]
    public void Trigger_StartsItsTransitionOnce_UnfireClearsIt_AndAnyStateWins()
    {
        using var host = new TestHost();
        // B leads back to A on the same trigger, so a trigger that outlived its first use would
        // show as a return to A. A null source means the transition applies from any state.
        var graph = new AnimGraph("t", [new AnimParam("hit", AnimParamKind.Trigger), new AnimParam("die", AnimParamKind.Bool)],
            [new AnimLayer("Base Layer", [new AnimState("A", null), new AnimState("B", null), new AnimState("Dead", null)],
                [
                    new AnimTransition("A", "B") { Conditions = [new AnimCondition("hit", AnimConditionMode.If)] },
                    new AnimTransition("B", "A") { Conditions = [new AnimCondition("hit", AnimConditionMode.If)] },
                    new AnimTransition("A", "B") { Conditions = [new AnimCondition("die", AnimConditionMode.If)] },
                    new AnimTransition(null, "Dead") { Conditions = [new AnimCondition("die", AnimConditionMode.If)] },
                ], "A")]);
        var player = PlayerOn(new SceneObject("m"), graph);
        int State() => player.CurrentState(0).ShortNameHash;

        player.Fire("hit");
        host.Step();
        Assert.Equal((AnimHash.Of("B"), false), (State(), player.IsFired("hit")));
        // The first step used up the trigger, so the second finds nothing to take B back to A.
        host.Step();
        Assert.Equal(AnimHash.Of("B"), State());

        // Set and cleared between two steps, the trigger is never seen by the player.
        player.Fire("hit");
        player.Unfire("hit");
        host.Step();
        Assert.Equal(AnimHash.Of("B"), State());

        // From A, die satisfies both the transition to B and the any-state one to Dead. It stays
        // true for all three steps, and the player ends in Dead.
        player.Play("A");
        player.SetBool("die", true);
        host.StepFrames(3);
        Assert.Equal(AnimHash.Of("Dead"), State());
    }

    [Fact]
    public void TransitionInProgress_IsNotInterrupted_AndANormalizedDurationFollowsTheSourceLength()
    {
        using var host = new TestHost();
        // With FixedDuration off, the duration is a fraction of the source state's length: 0.25 of
        // A's 2 s is a fade of 0.5 s.
        var graph = new AnimGraph("i", [new AnimParam("go", AnimParamKind.Bool), new AnimParam("skill", AnimParamKind.Trigger)],
            [new AnimLayer("Base Layer", [new AnimState("A", new AnimClip("a", 2f, wrap: ClipWrap.Loop)), new AnimState("B", null), new AnimState("C", null)],
                [
                    new AnimTransition("A", "B") { Conditions = [new AnimCondition("go", AnimConditionMode.If)], Duration = 0.25f, FixedDuration = false },
                    new AnimTransition(null, "C") { Conditions = [new AnimCondition("skill", AnimConditionMode.If)] },
                ], "A")]);
        var player = PlayerOn(new SceneObject("m"), graph);
        player.SetBool("go", true);
        host.Step(0.25f);
        // Fired after the first step has started the fade to B, so the any-state transition to C
        // has to wait.
        player.Fire("skill");

        host.Step(0.25f);
        // Halfway through the fade, at 0.25 s of 0.5 s, the trigger is neither acted on nor lost.
        Assert.Equal((AnimHash.Of("B"), true, true), (player.NextState(0).ShortNameHash, player.InTransition(0), player.IsFired("skill")));
        // This step completes the fade and also takes the waiting transition. That one has no
        // duration, so C is current at once and the trigger is used up.
        host.Step(0.25f);

        Assert.Equal(AnimHash.Of("C"), player.CurrentState(0).ShortNameHash);
        Assert.False(player.IsFired("skill"));
    }

    [Fact]
    public void ExitTime_OnALoopingState_IsReachedAtThatFractionOfEveryLoop()
    {
        using var host = new TestHost();
        var graph = new AnimGraph("e", [new AnimParam("go", AnimParamKind.Bool)],
            [new AnimLayer("Base Layer", [new AnimState("A", MoveX("a", 0f, 1f)), new AnimState("B", null)],
                [new AnimTransition("A", "B") { Conditions = [new AnimCondition("go", AnimConditionMode.If)], ExitTime = 0.5f }], "A")]);
        var player = PlayerOn(new SceneObject("m"), graph);
        // Puts A at 0.75, already past the exit point of the first loop, before go is set.
        host.StepFrames(3, 0.25f);
        player.SetBool("go", true);

        // The three steps bring A to 1.0, 1.25 and 1.5. The transition waits for the 0.5 mark of
        // the second loop; having passed it in the first loop does not count.
        host.Step(0.25f);
        Assert.Equal(AnimHash.Of("A"), player.CurrentState(0).ShortNameHash);
        host.Step(0.25f);
        Assert.Equal(AnimHash.Of("A"), player.CurrentState(0).ShortNameHash);
        host.Step(0.25f);
        Assert.Equal(AnimHash.Of("B"), player.CurrentState(0).ShortNameHash);
    }

    [Fact]
    public void Time_ScaleZeroHoldsGameTime_SpeedAndSpeedParameterMultiply_AdvanceWorksWhileDisabled()
    {
        using var host = new TestHost();
        var graph = new AnimGraph("s", [new AnimParam("aniSpeedVariance", AnimParamKind.Float, 1f)],
            [new AnimLayer("Base Layer", [new AnimState("A", MoveX("a", 0f, 1f)) { SpeedParameter = "aniSpeedVariance" }], [], "A")]);
        // Both players use the same graph object, yet each keeps its own state time.
        var game = PlayerOn(new SceneObject("g"), graph);
        var real = PlayerOn(new SceneObject("r"), graph);
        real.UpdateMode = AnimUpdateMode.RealTime;

        // At rate 0 the game-time player stands still, while the real-time one still receives 0.25
        // s from each step and reaches 0.5.
        Clock.Rate = 0f;
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal((0f, 0.5f), (game.CurrentState(0).NormalizedTime, real.CurrentState(0).NormalizedTime));

        Clock.Rate = 1f;
        // A step of zero length runs one frame at the restored rate and leaves the game player at
        // time 0 for the next measurement.
        host.Step(0f);
        game.Speed = 2f;
        game.SetFloat("aniSpeedVariance", 0.5f);
        // The factors multiply: 0.25 s × speed 2 × parameter 0.5 = 0.25.
        host.Step(0.25f);
        Assert.Equal(0.25f, game.CurrentState(0).NormalizedTime);
        // SpeedMultiplier reports the part set by the parameter, without the player's own Speed.
        Assert.Equal(0.5f, game.CurrentState(0).SpeedMultiplier);

        game.Speed = 1f;
        game.SetFloat("aniSpeedVariance", 1f);
        // Without this, disabling the player would discard the 0.25 already reached, and the
        // difference checked below would not hold.
        game.KeepStateOnDisable = true;
        game.Enabled = false;
        // Advance moves the state by the given time even though the player is disabled: 0.25 + 0.5
        // = 0.75.
        game.Advance(0.5f);
        game.Enabled = true;
        Assert.Equal(0.5f, game.CurrentState(0).NormalizedTime - 0.25f);
    }

    /// <summary>
    /// The columns are whether state is kept, then the expected time and value of go after
    /// reactivation.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0.25f, true)]
    public void Reactivation_RestartsInTheDefaultState_UnlessItKeepsItsState(bool keep, float time, bool go)
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var player = PlayerOn(obj, TwoStates(MoveX("a", 0f, 1f), MoveX("b", 0f, 1f)));
        player.KeepStateOnDisable = keep;
        player.SetBool("go", true);
        // The first step starts the fade and the second completes its 0.25 s, which leaves B
        // current at 0.25.
        host.StepFrames(2, 0.25f);

        obj.SetSelfActive(false);
        // Time passing while the object is inactive must not count: a kept state is still at 0.25
        // afterwards.
        host.Step(0.25f);
        obj.SetSelfActive(true);

        // Without keeping, the player returns to A at time 0, and go falls back to its default,
        // false.
        Assert.Equal(keep ? AnimHash.Of("B") : AnimHash.Of("A"), player.CurrentState(0).ShortNameHash);
        Assert.Equal((time, go), (player.CurrentState(0).NormalizedTime, player.GetBool("go")));
    }

    [Fact]
    public void Events_FireOncePerLoop_OnTheFirstComponentThatTakesThem()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var obj = new SceneObject("m");
        // Component order matters: AnimDeaf has no matching method and is passed over, the first
        // sink takes the event, and the second hears nothing.
        obj.Add<AnimDeaf>();
        var sink = obj.Add<AnimEventSink>();
        var second = obj.Add<AnimEventSink>();
        // Two events share time 0.5 and are heard in the order listed here. No component has a
        // method called Nobody.
        var clip = MoveX("a", 0f, 1f, 1f, ClipWrap.Loop,
            new ClipEvent(0.5f, "OnText", "hi"), new ClipEvent(0.5f, "OnNumber", 1.5f), new ClipEvent(0.75f, "OnInt", 3), new ClipEvent(0.25f, "Nobody"));
        PlayerOn(obj, TwoStates(clip, clip));

        // Eight steps of 0.25 s make two loops. Each event time falls exactly on a step boundary,
        // where it must fire neither twice nor not at all.
        host.StepFrames(8, 0.25f);

        Assert.Equal(["text hi", "number 1.5", "int 3", "text hi", "number 1.5", "int 3"], sink.Heard);
        Assert.Empty(second.Heard);
        // Nobody comes up in both loops, but the warning is logged once.
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("'Nobody'", StringComparison.Ordinal));

        // Four more steps would be a full loop, so a count still at 6 shows that a discarded
        // object sends no events.
        SceneObject.Discard(obj);
        host.StepFrames(4, 0.25f);
        Assert.Equal(6, sink.Heard.Count);
    }

    [Fact]
    public void Hooks_SeeEnteredUpdatedAndExitedInOrderAcrossATransition()
    {
        using var host = new TestHost();
        // The graph refers to hooks by type name, so the type is registered before the player gets
        // a graph that names it.
        StateHookTypes.Register<RecordingHooks>();
        var obj = new SceneObject("m");
        // RecordingHooks looks up HookLog on the player's own object, so it must sit there. This
        // is the live list, which fills as the steps run.
        var calls = obj.Add<HookLog>().Calls;
        var player = PlayerOn(obj, TwoStates(MoveX("a", 0f, 1f), MoveX("b", 0f, 1f), nameof(RecordingHooks)));
        int a = AnimHash.Of("A"), b = AnimHash.Of("B");

        host.Step(0.25f);
        player.SetBool("go", true);
        host.Step(0.125f);
        host.Step(0.125f);
        host.Step(0.125f);

        // One row per step. B is entered before A's update in the step that starts the fade. In
        // the step that ends it, A gets only the exit call, at 0.625, and no update.
        Assert.Equal(
        [
            ("entered", a, 0f), ("updated", a, 0.25f),
            ("entered", b, 0f), ("updated", a, 0.375f), ("updated", b, 0f),
            ("updated", a, 0.5f), ("updated", b, 0.125f),
            ("exited", a, 0.625f), ("updated", b, 0.25f),
        ], calls);
        // Both states name the hook, and each contributes one entry.
        Assert.Equal(2, player.GetHooks<RecordingHooks>().Count);
    }

    [Fact]
    public void AnimationPhase_RunsAfterRoutinesAndBeforeLateCalls_SoLateCallsSeeThisFramesPose()
    {
        using var host = new TestHost();
        var order = new List<FramePhase>();
        // The callback records the host's phase at the time of the call, so the list shows when
        // each one really ran, not what it was registered for.
        foreach (var phase in new[] { FramePhase.Frame, FramePhase.Animation, FramePhase.Late, FramePhase.Render })
        {
            host.Host.Hook(phase, () => order.Add(host.Host.Phase));
        }

        var obj = new SceneObject("m");
        PlayerOn(obj, TwoStates(MoveX("a", 0f, 1f), MoveX("b", 0f, 1f)));
        var reader = obj.Add<LateReader>();

        host.Step(0.25f);

        Assert.Equal([FramePhase.Frame, FramePhase.Animation, FramePhase.Late, FramePhase.Render], order);
        // The clip moves x from 0 to 1 in 1 s, so 0.25 is this frame's pose; a late call that ran
        // before animation would have read 0.
        Assert.Equal(0.25f, reader.Seen);
    }

    private sealed class LateReader : Component
    {
        /// <summary>
        /// Lies outside the clip's range of 0 to 1, so a late call that never ran can be told from
        /// one that saw an old pose.
        /// </summary>
        public float Seen = -1f;

        protected override void OnLateFrame() => Seen = Placement.LocalPosition.X;
    }
}
