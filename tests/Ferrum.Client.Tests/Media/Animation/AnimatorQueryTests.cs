/*
 * Checks the static AnimateCommon queries and actions against controllers in known states. Most
 * tests take AnimFixture's soldier graph, bring the controller to a state by setting parameters,
 * stepping frames or playing a state directly, and compare the answer with the controller's own.
 * The frame-time test builds a graph with one state instead, so that clip length and rate can
 * vary, and the last test uses a ClipPlayer, which has clips but no graph.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Testing;
using Script.CommonLib.Animation;
using static Ferrum.Client.Tests.Media.Animation.AnimFixture;

namespace Ferrum.Client.Tests.Media.Animation;

public sealed class AnimatorQueryTests
{
    private static readonly int Idle = AnimHash.Of("Idle");
    private static readonly int Run = AnimHash.Of("Run");

    /// <summary>
    /// An inactive controller is no error: state queries give the default value, name and clip
    /// lists come back empty, while GetNowEvents gives null. A null controller passed to
    /// GetNowAniClip also gives null.
    /// </summary>
    [Fact]
    public void InactiveController_GivesTheZeroInfo_FalseAndEmptyLists()
    {
        using var host = new TestHost();
        var player = Soldier();
        host.Step();
        player.Owner.SetSelfActive(false);

        Assert.Equal(default, AnimateCommon.getHeadingState(player, 0));
        Assert.Equal(default, AnimateCommon.getAnimatorNonExitedState(player, Idle, 0));
        Assert.False(AnimateCommon.isAnimatorExitedState(player, Run, 0));
        Assert.Empty(AnimateCommon.getAnimatorNonExitedClip(player, Idle, 0));
        Assert.Empty(AnimateCommon.GetCurrentAnimationClipNames(player));
        Assert.Null(AnimateCommon.GetNowEvents(player, 0));
        Assert.Null(AnimateCommon.GetNowAniClip(null));
    }

    [Fact]
    public void DuringATransition_TheQueriesHeadForTheNextState_AndAfterItTheOldOneIsExited()
    {
        using var host = new TestHost();
        var player = Soldier();
        host.Step(0.25f);
        player.SetBool("run", true);
        // The fade lasts 0.25 s, so a step of 0.1 s leaves the controller in the middle of it.
        host.Step(0.1f);
        Assert.True(player.InTransition(0));

        Assert.Equal(Run, AnimateCommon.getHeadingState(player, 0).ShortNameHash);
        Assert.Equal(Run, AnimateCommon.getAnimatorNonExitedState(player, Run, 0).ShortNameHash);
        // Halfway through a fade neither state counts as exited, so both the old and the new one
        // can be found.
        Assert.Equal(Idle, AnimateCommon.getAnimatorNonExitedState(player, Idle, 0).ShortNameHash);
        Assert.False(AnimateCommon.isAnimatorExitedState(player, Idle, 0));
        Assert.False(AnimateCommon.isAnimatorExitedState(player, Run, 0));
        Assert.Equal("run", AnimateCommon.GetNowAniClip(player, Run, 0)!.Name);
        // This query keeps to the current state's clip during the fade, unlike the one above,
        // which finds the clip of the state being entered.
        Assert.Equal(["idle"], AnimateCommon.GetCurrentAnimationClipNames(player));

        // Another 0.3 s brings the total to 0.4 s, past the end of the 0.25 s fade.
        host.StepFrames(3, 0.1f);
        Assert.False(player.InTransition(0));
        Assert.True(AnimateCommon.isAnimatorExitedState(player, Idle, 0));
        Assert.False(AnimateCommon.isAnimatorExitedState(player, Run, 0));
        Assert.Equal(player.CurrentState(0).NormalizedTime, AnimateCommon.GetAniProcess(player, 0));
    }

    /// <summary>
    /// Without a clip the frame times follow from a rate of 60 over one second: frame 30 is at 0.5.
    /// A clip of 2 s at 30 has 60 frames, so frame 30 is again at 0.5 and the last one at 59/60. In
    /// 0.01 s not even one frame of 1/30 s fits: frame 30 is capped at 1, and the last frame is
    /// given as 0.9.
    /// </summary>
    public static TheoryData<float, float, float, float> FrameCases => new()
    {
        // clip length (0: no clip), frame rate, normalized time of frame 30, of the last frame
        { 0f, 60f, 0.5f, 1f - (1f / 60f) },
        { 2f, 30f, 0.5f, (2f - (1f / 30f)) / 2f },
        { 0.01f, 30f, 1f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void FrameTimes_FollowTheClipPlayingNow(float length, float rate, float frame30, float last)
    {
        using var host = new TestHost();
        var clip = length == 0f ? null : new AnimClip("c", length, rate);
        var graph = new AnimGraph("g", [], [new AnimLayer(AnimGraph.BaseLayerName, [new AnimState("S", clip)], [], "S")]);
        var player = PlayerOn(new SceneObject("m"), graph);

        Assert.Equal(length, AnimateCommon.GetAniLength(player));
        Assert.Equal(frame30, AnimateCommon.GetFrameNormalizedTime(player, 30), 5);
        Assert.Equal(last, AnimateCommon.GetLastFrameNormalizedTime(player), 5);
        // A negative frame number is held at the start of the clip.
        Assert.Equal(0f, AnimateCommon.GetFrameNormalizedTime(player, -1));
    }

    /// <summary>
    /// An unknown name gives a length of 0 or a null clip, and a null controller an empty event
    /// list, so none of these calls throws.
    /// </summary>
    [Fact]
    public void ClipsByName_AnswerTheFirstClipOrNothing()
    {
        using var host = new TestHost();
        var player = Soldier();

        Assert.Equal(1f, AnimateCommon.GetAniLength(player, "run"));
        Assert.Equal(0f, AnimateCommon.GetAniLength(player, "fly"));
        Assert.Null(AnimateCommon.GetClipByName(player, "fly"));
        Assert.Empty(AnimateCommon.GetAllEvent(null));
        Assert.Equal(30f, AnimateCommon.GetAniFrameRate(player));
    }

    /// <summary>
    /// The event sits at 0.5 in a clip of one second. Times 0.04 away on either side still find it
    /// and times 0.06 away do not, so the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0.44f, 0)]
    [InlineData(0.46f, 1)]
    [InlineData(0.54f, 1)]
    [InlineData(0.56f, 0)]
    public void NowEvents_HoldAnEventWithinAFiftiethOfItsTime(float normalizedTime, int count)
    {
        using var host = new TestHost();
        var hit = new ClipEvent(0.5f, "OnHit");
        var player = PlayerOn(new SceneObject("m"), SoldierGraph(runEvents: hit));
        player.Play("Run", 0, normalizedTime);

        Assert.Equal(Enumerable.Repeat(hit, count), AnimateCommon.GetNowEvents(player, 0)!);
    }

    /// <summary>
    /// The graph starts with "alive" on, so after "run" is set two bools are on, and both must be
    /// excepted before the answer turns false. The trigger "attack" and the unknown name "fly"
    /// count as off.
    /// </summary>
    [Fact]
    public void Bools_ResetAndTestWithAnExceptionList_AndATriggerIsNoBool()
    {
        using var host = new TestHost();
        var player = Soldier();
        player.SetBool("run", true);

        Assert.True(AnimateCommon.hasAnyBoolStatus(player, null));
        Assert.True(AnimateCommon.hasAnyBoolStatus(player, ["alive"]));
        Assert.False(AnimateCommon.hasAnyBoolStatus(player, ["alive", "run"]));
        Assert.Equal((true, false, false), (AnimateCommon.isBoolStatus(player, "run"), AnimateCommon.isBoolStatus(player, "attack"), AnimateCommon.isBoolStatus(player, "fly")));

        AnimateCommon.ResetBool(player, ["alive"]);
        Assert.Equal((false, true), (player.GetBool("run"), player.GetBool("alive")));
        // Without a list nothing is excepted, so "alive" is switched off as well.
        AnimateCommon.ResetBool(player, null);
        Assert.False(AnimateCommon.hasAnyBoolStatus(player, null));
        AnimateCommon.ResetBool(null, null);
    }

    [Fact]
    public void PlayAni_RestartsHoldingEveryClipsLastFrame_FromTheStartPosition()
    {
        using var host = new TestHost();
        var player = Soldier();
        player.SetBool("run", true);
        host.StepFrames(30);

        AnimateCommon.PlayAni(player, "Attack", 0.5f);

        // The change reaches all clips of the controller, the looping idle and run included, not
        // just the one being played.
        Assert.All(player.Clips, c => Assert.Equal(ClipWrap.Hold, c.Wrap));
        Assert.Equal((AnimHash.Of("Attack"), 0.5f), (player.CurrentState(0).ShortNameHash, player.CurrentState(0).NormalizedTime));
        // The "run" set before the call is cleared, so it cannot pull the controller out of the
        // state just started.
        Assert.False(player.GetBool("run"));
    }

    [Fact]
    public void OnAnimationFinish_FiresOnceAfterAOnceClipEnds()
    {
        using var host = new TestHost();
        var clips = new SceneObject("legacy").Add<ClipPlayer>();
        clips.Add(new AnimClip("wave", 0.5f));
        clips.Play("wave");
        var fired = 0;

        AnimateCommon.getOnAnimationFinish(clips, ComponentRoutineHost.Of(clips)).SetCB_End(_ => fired++);
        // 20 frames fall short of the half-second clip; the next 20 take it past its end.
        host.StepFrames(20);
        Assert.Equal(0, fired);
        host.StepFrames(20);
        Assert.Equal(1, fired);
        // The link reports one ending only. Playing the clip to its end again does not fire the
        // old callback.
        clips.Play("wave");
        host.StepFrames(40);
        Assert.Equal(1, fired);
    }
}
