/*
 * Checks that TimeScaleCommon.SetDorvaElementSpeed reaches a SkeletonView on the root and a
 * ClipPlayer on a child object.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class TimeScalePlayersTests
{
    [Fact]
    public void SetDorvaElementSpeed_ScalesSkeletonViewsAndClipPlayers_FromTheirFirstSpeed()
    {
        using var host = new TestHost();
        var root = new SceneObject("root", owner => new UiRect(owner));
        var view = root.Add<SkeletonView>();
        view.TimeScale = 2f;
        var clips = new SceneObject("clips");
        clips.Placement.Reparent(root.Placement);
        var player = clips.Add<ClipPlayer>();
        player.Add(new AnimClip("idle", 1f, wrap: ClipWrap.Loop));

        // The repeated call must not compound. The view goes from 2 to 2 × 0.5 = 1 and stays there
        // instead of reaching 0.5; the clip stays at 1 × 0.5.
        TimeScaleCommon.SetDorvaElementSpeed(root, 0.5f);
        TimeScaleCommon.SetDorvaElementSpeed(root, 0.5f);

        Assert.Equal((1f, 0.5f), (view.TimeScale, player["idle"]!.Speed));
    }
}
