namespace Ferrum.BattleEngine.Tests.Support;

public sealed class GeometryTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [InlineData(0f, 0f, 1f, 5f, 0f, 1f, 1)]
    [InlineData(0f, 0f, 5f, 1f, 0f, 1f, 2)]
    [InlineData(2f, 3f, 4f, 2f, 3f, 4f, 3)]
    [InlineData(0f, 0f, 5f, 8f, 0f, 5f, 0)]
    public void CircleIntersections_Codes(float x0, float y0, float r0, float x1, float y1, float r1, int code)
    {
        var res = CLS_MathCommon.MathCommon_FindCircleCircleIntersections(V(x0, y0), r0, V(x1, y1), r1);
        Assert.Equal(code, res.Value);
        Assert.Equal(code == 0, res.Key is not null);
    }

    [Fact]
    public void CircleIntersections_Points_TouchingGivesOne()
    {
        var two = CLS_MathCommon.MathCommon_FindCircleCircleIntersections(V(0f, 0f), 5f, V(8f, 0f), 5f).Key!;
        Assert.Equal((4f, -3f), (two.Key.x, two.Key.y));
        Assert.Equal((4f, 3f), (two.Value!.Value.x, two.Value.Value.y));

        var one = CLS_MathCommon.MathCommon_FindCircleCircleIntersections(V(0f, 0f), 2f, V(4f, 0f), 2f).Key!;
        Assert.Equal((2f, 0f), (one.Key.x, one.Key.y));
        Assert.Null(one.Value);
    }

    [Fact]
    public void CirclePointEsc_GoesToTheNearerFreeEnd_OrStays()
    {
        var c0 = V(0f, 0f);
        var blocked = CLS_MathCommon.MathCommon_CirclePointEsc(c0, V(10f, 0f), [new(V(10f, 0f), 5f)]);
        Assert.Equal(8.75f, blocked.x);
        Assert.Equal(4.8412f, blocked.y, 3);

        // Nearer to the lower end of the covered arc: the escape goes there.
        var lower = CLS_MathCommon.MathCommon_CirclePointEsc(c0, V(10f, 0f), [new(V(9.9f, 1.4f), 5f)]);
        Assert.True(lower.y < 0f);
        Assert.Equal(10f, lower.magnitude, 3);

        var free = V(10f, 0f);
        Assert.Equal(free, CLS_MathCommon.MathCommon_CirclePointEsc(c0, free, [new(V(0f, 30f), 3f)]));
    }

    [Fact]
    public void PointEsc_JoinsOverlappingSections()
    {
        var c0 = V(0f, 0f);
        var joined = CLS_MathCommon.MathCommon_CirclePointEsc(c0, V(10f, 0f), [new(V(10f, 0f), 5f), new(V(6f, 8f), 5f)]);
        // Alone, the first circle's arc ends equally far either side and the upper end wins; the
        // second circle extends the arc upward, so the lower end is now the nearer one.
        Assert.Equal(8.75f, joined.x, 3);
        Assert.Equal(-4.8412f, joined.y, 3);
    }

    [Fact]
    public void HitTime_HeadOn_IsDistanceOverClosingSpeed_ThenCorrectedForTheStop()
    {
        // The target comes straight at the mover from 300 away; range 60, both at 0.05 per ms.
        var far = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(0f, 0f), V(300f, 0f), V(0f, 0f), 0.05f, 0.05f, 60f);
        Assert.Equal((true, 2400f), (far.Key, far.Value));

        // A target that stops after 50 units: the mover walks the rest of the way.
        var stops = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(0f, 0f), V(300f, 0f), V(250f, 0f), 0.05f, 0.05f, 60f);
        Assert.Equal((true, (250f - 60f) / 0.05f), (stops.Key, stops.Value));
    }

    [Theory]
    // A target without a move at the same speed: no angle, no closing speed.
    [InlineData(0f, 0f, 100f, 0f, 100f, 0f, 0.05f, 0.05f, -7f)]
    // A target without a move: it stops before the meeting.
    [InlineData(0f, 0f, 100f, 0f, 100f, 0f, 0.05f, 0.1f, -8f)]
    // Fleeing faster than the mover: the quadratic has no positive root.
    [InlineData(0f, 0f, 100f, 0f, 500f, 0f, 0.05f, 0.1f, -4f)]
    public void HitTime_NoMeeting_Codes(float x1, float y1, float x2, float y2, float ex, float ey, float v1, float v2, float code)
    {
        var res = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(x1, y1), V(x2, y2), V(ex, ey), v1, v2, 10f);
        Assert.Equal((false, code), (res.Key, res.Value));
    }

    [Fact]
    public void HitTime_FleeingAtTheSameSpeed_GivesANegativeTime()
    {
        var res = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(0f, 0f), V(100f, 0f), V(500f, 0f), 0.05f, 0.05f, 10f);
        Assert.True(res.Key);
        Assert.True(res.Value < 0f);
    }

    [Fact]
    public void HitTime_Crossing_SolvesTheQuadratic()
    {
        // The target crosses in front of a faster mover.
        var res = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(0f, 0f), V(100f, -100f), V(100f, 100f), 0.1f, 0.05f, 10f);
        Assert.True(res.Key);
        var t = res.Value;
        var target = V(100f, -100f + (0.05f * t));
        Assert.Equal(10f + (0.1f * t), target.magnitude, 0);
        // Bit-identical on every run.
        Assert.Equal(t, CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(V(0f, 0f), V(100f, -100f), V(100f, 100f), 0.1f, 0.05f, 10f).Value);
    }
}
