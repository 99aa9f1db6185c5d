/*
 * Checks that a stage camera renders into a target owned by a view on screen, that followers take
 * over their leaders' active state frame by frame, and that discarding the screen releases the
 * target.
 */
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Gacha;

public sealed class DrawStageViewTests
{
    [Fact]
    public void TheStageCamera_DrawsIntoTheViewsTarget_TheViewShowsIt_FollowersCopyTheirLeaders_AndTheTargetGoesWithTheView()
    {
        using var host = new TestHost();
        var camera = new SceneObject("StageCamera").Add<ViewCamera>();
        var leader = new SceneObject("Name4");
        leader.SetSelfActive(false);
        var follower = new SceneObject("Card4");
        var screen = new SceneObject("Screen", owner => new UiRect(owner));
        // The screen stays inactive while the stage's fields are filled, so the camera and the
        // lists are in place before it is activated.
        screen.SetSelfActive(false);
        var view = screen.Add<UiTextureView>();
        var stage = screen.Add<DrawStageView>();
        stage.stageCamera = camera;
        // A null leader leaves its follower alone, so "Loose" stays active.
        stage.leaders = [leader, null];
        stage.followers = [follower, new SceneObject("Loose")];
        screen.SetSelfActive(true);
        host.Step();

        var target = stage.Target!;
        Assert.Same(target, camera.Target);
        Assert.Equal((stage.width, stage.height), (target.Width, target.Height));
        // The view shows the target itself, which needs no copy back from a GPU.
        Assert.Same(target, view.Target);
        Assert.False(target.ReadBack);
        Assert.False(follower.IsSelfActive);
        Assert.True(stage.followers[1]!.IsSelfActive);

        leader.SetSelfActive(true);
        host.Step();
        Assert.True(follower.IsSelfActive);

        // The discard is carried out in the following step, which must also detach the camera from
        // the released target.
        SceneObject.Discard(screen);
        host.Step();
        Assert.Null(camera.Target);
        Assert.True(target.IsReleased);
    }
}
