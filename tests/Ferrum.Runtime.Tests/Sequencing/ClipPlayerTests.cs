/*
 * Tests how ClipPlayer plays clips on an object as the host steps through frames of fixed length.
 * MoveX supplies clips whose X position equals the clip time, so an object's X tells how far
 * playback has come. Frame lengths are quarters of a second, which floats hold exactly, so the
 * results can be compared without a tolerance.
 */
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Sequencing;

public sealed class ClipPlayerTests
{
    [Theory]
    [InlineData(ClipWrap.Once, false, 1f)]
    [InlineData(ClipWrap.Loop, true, 0.5f)]
    [InlineData(ClipWrap.Hold, true, 1f)]
    public void TheClipsWrap_DecidesTheEnd(ClipWrap wrap, bool playingAfter, float xAfter)
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var player = obj.Add<ClipPlayer>();
        player.Add(MoveX("walk", wrap));
        host.Step(0.25f);
        Assert.True(player.IsPlayingClip("walk"));

        host.StepFrames(5, 0.25f);
        Assert.Equal((playingAfter, xAfter), (player.IsPlaying, obj.Placement.LocalPosition.X));
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void OnceEnds_ExactlyAtTheLength_WithTheLastFrame()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var player = obj.Add<ClipPlayer>();
        // Automatic start is off so that the opening step uses up no clip time and the count
        // begins at Play.
        player.PlayOnStart = false;
        player.Add(MoveX("walk", ClipWrap.Once));
        host.Step();
        player.Play();
        host.StepFrames(3, 0.25f);
        // Three frames give 0.75, still inside the clip. The fourth lands on the length itself,
        // which must end playback and still apply the last pose.
        Assert.Equal((true, 0.75f), (player.IsPlaying, obj.Placement.LocalPosition.X));
        host.Step(0.25f);
        Assert.Equal((false, 1f), (player.IsPlaying, obj.Placement.LocalPosition.X));
    }

    [Fact]
    public void PlayingAMissingClip_WarnsAndPlaysNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var player = new SceneObject("m").Add<ClipPlayer>();
        player.PlayOnStart = false;
        player.Add(MoveX("walk", ClipWrap.Loop));
        Assert.False(player.Play("run"));
        Assert.False(player.IsPlaying);
        Assert.True(log.Contains(LogKind.Warning, "no clip 'run'"));
    }

    [Fact]
    public void PlaybackRate_IsTheDefaultClipsSpeed_AndGameTimeDrivesIt()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var player = obj.Add<ClipPlayer>();
        player.Add(MoveX("idle", ClipWrap.Loop));
        player.Add(MoveX("walk", ClipWrap.Loop));
        // Walk was added second, so the rate set below reaches it because it is named as the
        // default and not because of its position.
        player.DefaultClip = "walk";
        IPlaybackRate rate = player;
        Assert.Equal((PlaybackKind.ClipAnimation, 1f), (rate.PlaybackKind, rate.PlaybackRate));
        rate.PlaybackRate = 0.5f;
        Assert.Equal((0.5f, 1f), (player["walk"]!.Speed, player["idle"]!.Speed));

        host.Step(0.25f);
        Assert.True(player.IsPlayingClip("walk"));
        host.Step(0.25f);
        // Two frames of 0.25 at half speed advance the clip by 0.25.
        Assert.Equal(0.25f, obj.Placement.LocalPosition.X);
        Runtime.Timing.Clock.Rate = 0f;
        host.Step(0.25f);
        // Set back before the check, so that a failed assertion does not leave the clock stopped.
        Runtime.Timing.Clock.Rate = 1f;
        Assert.Equal(0.25f, obj.Placement.LocalPosition.X);
    }

    /// <summary>
    /// X runs in a straight line from 0 to 1 over the one-second length; Y and Z have a single key
    /// at 0 and stay there.
    /// </summary>
    internal static AnimClip MoveX(string name, ClipWrap wrap) =>
        new(name, 1f, 60f, wrap, transforms: [new TransformTrack(string.Empty) { Position = [Curve.Linear(0f, 0f, 1f, 1f), new Curve(new CurveKey(0f, 0f)), new Curve(new CurveKey(0f, 0f))] }]);
}
