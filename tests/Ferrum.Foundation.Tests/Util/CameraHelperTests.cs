/*
 * Checks how CameraHelper places a camera so that a set of targets fits the view, and how
 * ProjectionHits pads a range. Each placement test passes targets, field of view, aspect, view
 * direction, padding, minimum distance and a distance factor, then compares the pose with a
 * hand-worked position. Positions are compared with a small tolerance because the result goes
 * through float trigonometry and rotations.
 */
using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class CameraHelperTests
{
    /// <summary>
    /// Without an extent the target is a single point.
    /// </summary>
    private static Pair<Vector3, Vector3> Target(Vector3 position, Vector3 extent = default) => new(position, extent);

    [Fact]
    public void TargetPositionAndRotation_OneTargetAtOrigin_BacksOffByMinimumDistance()
    {
        var pose = CameraHelper.TargetPositionAndRotation([Target(Vector3.Zero)], 60f, 16f / 9f, Vector3.UnitZ, default, 10f, 1f);

        // The plane lies 3 beyond the target and a lone point needs less than the minimum distance
        // of 10, so z is 3 - 10 = -7.
        AssertNear(new Vector3(0f, 0f, -7f), pose.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, pose.Rotation) > 0.99999f);
    }

    [Fact]
    public void TargetPositionAndRotation_WideSpread_BacksOffUntilItFits()
    {
        // Half angles of 45 degrees both ways make the required distance half the padded spread.
        var targets = new List<Pair<Vector3, Vector3>> { Target(new Vector3(-4f, 0f, 0f)), Target(new Vector3(6f, 2f, 0f), new Vector3(1f, 1f, 1f)) };

        // The padding rect spans 1 to 3, which lowers Min by 1 and raises Max by 3. The camera is
        // centred between the padded hits: (13 - 8) / 2 = 2.5 across and (6 - 3) / 2 = 1.5 up.
        var pose = CameraHelper.TargetPositionAndRotation(targets, 90f, 1f, Vector3.UnitZ, new Rect(1f, 0f, 2f, 0f), 0f, 2f);

        // Plane at z 3, spread 3 at depth 0. Left-right hits 6 + 3 + 1 = 10 and -4 - 3 = -7, padded to 13 and -8;
        // top-bottom hits 2 + 3 + 1 = 6 and 0 - 3 = -3. Required distance max(21, 9) * 0.5 = 10.5, doubled.
        AssertNear(new Vector3(2.5f, 1.5f, 3f - 21f), pose.Position);
    }

    [Fact]
    public void TargetPositionAndRotation_TurnedView_StandsBehindAlongTheViewDirection()
    {
        var pose = CameraHelper.TargetPositionAndRotation([Target(new Vector3(5f, 0f, 0f))], 60f, 1f, Vector3.UnitX, default, 10f, 1f);

        // Along X the plane is at 5 + 3 = 8, and backing off by 10 gives -2.
        AssertNear(new Vector3(-2f, 0f, 0f), pose.Position);
        AssertNear(Vector3.UnitX, Rotations.Rotate(pose.Rotation, Vector3.UnitZ));
    }

    [Fact]
    public void TargetPositionAndRotation_NoTargets_LogsAndAnswersOrigin()
    {
        using var log = new LogCapture();

        var pose = CameraHelper.TargetPositionAndRotation([], 60f, 1f, Vector3.UnitZ, default, 10f, 1f);

        Assert.Equal(new PositionAndRotation(Vector3.Zero, Quaternion.Identity), pose);
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void ProjectionHits_AddPadding_WidensBothWaysIntoANewValue()
    {
        var hits = new ProjectionHits(5f, -1f);

        var padded = hits.AddPadding(2f, 3f);

        // Max comes first in both calls: 5 + 2 = 7 and -1 - 3 = -4.
        Assert.Equal((7f, -4f), (padded.Max, padded.Min));
        Assert.Equal((5f, -1f), (hits.Max, hits.Min));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
