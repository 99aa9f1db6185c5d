/*
 * Checks how BigMapTeam places, turns and moves a march from its record and the server time, and
 * the static tables and formulas behind that. Fixture starts a host whose manual clock stands at
 * Now, and its March method builds the object tree, adds the component and hands it the record.
 * Tests give start and end times as offsets from Now and then step frames, which also advance the
 * clock, so each expected position is a plain fraction of the route. Cell and Record build the
 * input, and AssertNear absorbs float rounding.
 */
using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>Marches placed by the manual server clock and stepped frame by frame.</summary>
[Collection(nameof(Common))]
public sealed class BigMapTeamTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Seconds since Epoch; the fixture sets the clock to this moment, so a record from Now - 50 to
    /// Now + 50 is exactly half done.
    /// </summary>
    private const long Now = 1_800_000_000;

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void AMarchUnderWay_IsOffsetByItsOrder_FacesAlongX_AndStandsMidwayHalfwayThrough(int order, bool endOffset)
    {
        using var f = new Fixture();
        // The two orders differ only at the far end: with status 2, order 1 offsets the start
        // alone, while order 4 offsets both ends.
        var team = f.March(Record(Cell(10, 10), Cell(13, 10), status: 2, order: order, start: Now - 50, end: Now + 50));

        var start = MapGrid.CellToWorld(10, 10) + BigMapTeam.StandOff;
        var end = MapGrid.CellToWorld(13, 10) + (endOffset ? BigMapTeam.StandOff : Vector3.Zero);
        Assert.Equal(start, team.StartPos);
        Assert.Equal(end, team.EndPos);
        // The route has dx = 3 and dy = 0, a ratio of 0 with positive dx, which selects facing 4;
        // the other seven soldiers are hidden.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == 4), team.soldier.Select(s => s.IsSelfActive));
        Assert.True(team.Placement.Child(0).Owner.IsSelfActive);
        Assert.True(team.Placement.Child(1).Owner.IsSelfActive);
        AssertNear(Vector3.Lerp(start, end, 0.5f), team.Placement.Position);
        Assert.Equal(team.Placement.Position, team.InitPos);
        Assert.Equal(100f, team.fullTime);
        Assert.Equal(50f, team.restTime);

        // 1500 frames of 1/60 s add 25 s to the 50 already elapsed, giving 75 of 100; the wider
        // tolerance allows for the summed frame times.
        f.Host.StepFrames(25 * 60, 1f / 60f);
        AssertNear(Vector3.Lerp(start, end, 0.75f), team.Placement.Position, 0.01f);
        // Another 26 s passes the end by one second: the position stops at the end point, and the
        // remaining time is 50 - 51 = -1.
        f.Host.StepFrames(26 * 60, 1f / 60f);
        Assert.Equal(end, team.Placement.Position);
        Assert.Equal(-1L, team.Timeremain);
    }

    /// <summary>
    /// The index comes from dy / dx rounded, then from the sign of dx. For (2, 1) the ratio 0.5
    /// rounds to 0 and gives 4, the straight direction; rounding halves upwards would give 1, the
    /// diagonal. For (2, 3) the ratio 1.5 rounds to 2 and gives 2, the same as (0, 1). With dx = 0
    /// there is no ratio, and the sign of dy alone picks 2 or 6.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 4)]
    [InlineData(2, 3, 2)]
    [InlineData(-2, -1, 0)]
    [InlineData(-2, -3, 6)]
    [InlineData(0, 1, 2)]
    [InlineData(0, -1, 6)]
    [InlineData(1, 1, 1)]
    [InlineData(1, -1, 7)]
    [InlineData(-1, 1, 3)]
    [InlineData(-1, -1, 5)]
    public void FacingTable_RoundsTheRatioHalfToEven(int dx, int dy, int index) =>
        Assert.Equal(index, BigMapTeam.FacingIndex(dx, dy));

    /// <summary>
    /// Status 2 offsets the start and status 3 the end. The opposite end joins in for order 4 under
    /// status 2 and for order 2 under status 3; under status 1 even order 4 offsets nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, false)]
    [InlineData(2, 4, true, true)]
    [InlineData(3, 1, false, true)]
    [InlineData(3, 2, true, true)]
    [InlineData(1, 4, false, false)]
    public void StandOffTable(int status, int order, bool atStart, bool atEnd) =>
        Assert.Equal((atStart, atEnd), BigMapTeam.Offsets(status, order));

    [Fact]
    public void OneCell_StandsOnTheCell_WithoutRouteFacingOrMovement()
    {
        using var f = new Fixture();
        // Status 2 would normally offset the start and the times span 100 s, yet equal cells
        // override both: no stand-off and a full time of 0.
        var team = f.March(Record(Cell(5, 6), Cell(5, 6), status: 2, order: 1, start: Now, end: Now + 100));

        Assert.Equal(MapGrid.CellToWorld(5, 6), team.Placement.Position);
        Assert.Equal(0f, team.fullTime);
        // No facing is chosen, so the eight soldiers stay active as the fixture created them.
        Assert.All(team.soldier, s => Assert.True(s.IsSelfActive));
        f.Host.StepFrames(10);
        Assert.Equal(MapGrid.CellToWorld(5, 6), team.Placement.Position);
    }

    [Fact]
    public void Overdue_IsAtItsEndAtOnce_AndEqualTimesGiveTheEndWithoutNaN()
    {
        using var f = new Fixture();
        // The end lies ten seconds before the clock, so the march must already be at its end when
        // March returns, before any frame.
        var late = f.March(Record(Cell(10, 10), Cell(13, 10), status: 3, order: 1, start: Now - 100, end: Now - 10));
        Assert.Equal(late.EndPos, late.Placement.Position);
        Assert.True(late.Placement.Child(0).Owner.IsSelfActive);

        using var log = new LogCapture();
        // Equal times make the duration zero, where elapsed over duration would be 0 / 0 and put
        // NaN into the position. The UID 77 makes the warning for this record recognisable.
        var flat = f.March(Record(Cell(10, 10), Cell(13, 10), status: 2, order: 1, start: Now, end: Now, uid: 77));
        Assert.Equal(flat.EndPos, flat.Placement.Position);
        Assert.False(float.IsNaN(flat.Placement.Position.X));
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("77", StringComparison.Ordinal));
        // Later frames must keep the end point too, not only the first placement.
        f.Host.StepFrames(3);
        Assert.Equal(flat.EndPos, flat.Placement.Position);
    }

    [Fact]
    public void UpdateIns_IgnoresAnOrderChange_AndANewEndRestartsFromWhereTheMarchStands()
    {
        using var f = new Fixture();
        var first = Record(Cell(10, 10), Cell(13, 10), status: 2, order: 1, start: Now - 50, end: Now + 50);
        var team = f.March(first);
        // Sixty frames are one second, so the march now stands at 51 of 100, away from both its
        // start and its first position.
        f.Host.StepFrames(60, 1f / 60f);
        var standing = team.Placement.Position;

        using var log = new LogCapture();
        // Only the order differs from the first record. That counts as the same march: the new
        // order is logged, but the old record and the position stay.
        var reordered = Record(Cell(10, 10), Cell(13, 10), status: 2, order: 4, start: Now - 50, end: Now + 50);
        team.updateIns(reordered);
        Assert.Contains("WorldMapTeamInstance instance same", log.Texts(LogKind.Log));
        Assert.Contains("_teamIns.SallyOrder:4", log.Texts(LogKind.Log));
        Assert.Same(first, team.teamIns);
        Assert.Equal(standing, team.Placement.Position);

        // One second has passed, so an end at Now + 11 leaves ten seconds. The route restarts at
        // the standing point: five seconds later the march is halfway from there to the end, not
        // halfway along the whole route.
        var faster = Record(Cell(10, 10), Cell(13, 10), status: 2, order: 1, start: Now - 50, end: Now + 11);
        team.updateIns(faster);
        Assert.Same(faster, team.teamIns);
        Assert.Equal(standing, team.Placement.Position);
        f.Host.StepFrames(5 * 60, 1f / 60f);
        AssertNear(Vector3.Lerp(standing, team.EndPos, 0.5f), team.Placement.Position, 0.01f);
        f.Host.StepFrames(6 * 60, 1f / 60f);
        Assert.Equal(team.EndPos, team.Placement.Position);
    }

    /// <summary>
    /// Angles are compared to three decimals. The step (0, 1) gives 360 and (0, -1) gives 0, so the
    /// result is not folded into a range below 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 360f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(-1f, 0f, 90f)]
    public void LineAngle_ByTheRouteStep(float dx, float dy, float degrees) =>
        Assert.Equal(degrees, BigMapTeam.LineAngle(dx, dy), 3);

    [Fact]
    public void UpdateMoveLine_LaysTheLineAtTheMidpoint_WithItsSpriteAndBoxSizes()
    {
        using var f = new Fixture();
        var team = f.March(Record(Cell(10, 10), Cell(13, 10), status: 2, order: 1, start: Now - 50, end: Now + 50));
        var line = new SceneObject("line");
        line.Add<SpriteDraw>();
        line.Add<BoxShape>();
        team.moveLine = line.Placement;
        // Hidden first, so that the active check below proves UpdateMoveLine shows the line.
        line.SetSelfActive(false);

        team.UpdateMoveLine();

        float length = Vector3.Distance(team.StartPos, team.EndPos);
        Assert.True(line.IsSelfActive);
        AssertNear((team.StartPos + team.EndPos) / 2f, line.Placement.Position);
        // Only the length follows the route; the width stays 0.3 in both components, and the box
        // adds a depth of 0.1.
        Assert.Equal(new Vector2(0.3f, length), line.Get<SpriteDraw>()!.Size);
        Assert.Equal(new Vector3(0.3f, length, 0.1f), line.Get<BoxShape>()!.Size);
    }

    /// <summary>
    /// Distance times the setting, as a whole number: (0, 0) to (3, 4) is 5 * 60 = 300, while (0,
    /// 0) to (1, 1) is 1.414 * 3 = 4.24 and comes out as 4. Equal cells take 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 4, 60, 300f)]
    [InlineData(0, 0, 1, 1, 3, 4f)]
    [InlineData(8, 9, 8, 9, 60, 0f)]
    public void CalTotalTime_TakesRows_AndAgreesWithTheScriptEntry(int sx, int sy, int ex, int ey, int perKm, float time)
    {
        using var f = new Fixture();
        DataManager.instance!.globalSettingsClient = new GlobalSettingsClient { MapTravelTimePerKM = perKm };

        Assert.Equal(time, BigMapTeam.CalTotalTime(new WorldSettingDS { X = sx, Y = sy }, new WorldSettingDS { X = ex, Y = ey }));
        // The script entry takes both x values first and then both y values, unlike the start and
        // end pairs above.
        Assert.Equal(time, LuaCallCsCommon.CalTotalTime(sx, ex, sy, ey));
    }

    [Fact]
    public void Riders_KeepTheirZ_AndADestroyedMarchDiscardsItsLine()
    {
        using var f = new Fixture();
        var team = f.March(Record(Cell(10, 10), Cell(13, 10), status: 2, order: 1, start: Now - 50, end: Now + 50));
        var rig = new SceneObject("rig");
        rig.Placement.Position = new Vector3(40f, 40f, -10f);
        var line = new SceneObject("line");
        team.moveLine = line.Placement;

        team.setCamObj(rig);
        Assert.Same(team.Placement, rig.Placement.Parent);
        // The rig is centred on the march in x and y, while its local z is chosen so that its
        // world z remains -10.
        Assert.Equal(new Vector3(0f, 0f, -10f - team.Placement.Position.Z), rig.Placement.LocalPosition);

        SceneObject.DiscardNow(team.Owner);
        // The line is an object of its own, not a child made by the fixture, so the march must
        // discard it itself; the step lets a discard that waits for the frame take effect.
        f.Host.Step();
        Assert.False(SceneObject.IsAlive(line));
    }

    /// <summary>
    /// Cell ids run along rows of 700 and start at 1, so (10, 10) is 10 + 7000 + 1 = 7011.
    /// </summary>
    private static int Cell(int x, int y) => x + (y * 700) + 1;

    private static WorldMapTeamInstance Record(int self, int target, int status, int order, long start, long end, long uid = 1) =>
        new() { UID = uid, WorldSettingSelfID = self, WorldSettingTargetID = target, Status = status, SallyOrder = order, StartTime = start, EndTime = end };

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = new TestHost();
            // The clock must be set before a march is made, because InitIns places it by the
            // current time; with no server difference the two times agree.
            Host.Clock.SetUtc(Epoch.AddSeconds(Now));
            DataManager.serverTimeDiff = TimeSpan.Zero;
        }

        public TestHost Host { get; }

        /// <summary>
        /// Children come before the component, so that it can find them when initialised. Their
        /// order matters as well: tests read child 0 as the flag and child 1 as the dust.
        /// </summary>
        public BigMapTeam March(WorldMapTeamInstance record)
        {
            var root = new SceneObject("map_Team_Obj");
            Child(root, "Flag");
            Child(root, "Dust");
            var soldiers = Child(root, "Soldier");
            // The names run from 01 to 08, while tests read the soldier array by index 0 to 7.
            for (int n = 1; n <= 8; n++)
            {
                Child(soldiers, "0" + n);
            }

            var team = root.Add<BigMapTeam>();
            team.InitIns(record, false);
            return team;
        }

        public void Dispose() => Host.Dispose();

        private static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Placement.Reparent(parent.Placement, keepWorld: false);
            return child;
        }
    }
}
