/*
 * Runs the data manager's world map updates through a test host and checks the object, team and
 * own-city lists they leave behind. Model prepares the shared DataManager with an account and two
 * table rows, Obj and Team build entries, and Window sends a full update; the other kinds go
 * straight to UpdateMapObjList. The lists live in static state reached through DataManager, so
 * each test creates its TestHost before touching DataManager.instance. The map event is throttled,
 * so tests step frames before they count it.
 */
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class WorldMapDataTests
{
    private const float Tick = 0.01f;
    private const long Me = 42;
    /// <summary>
    /// Values for the fourth argument of UpdateMapObjList, which decides how the lists passed with
    /// it are applied.
    /// </summary>
    private const int Full = 1, Search = 2, Zone = 3, Effect = 4, Relocation = 5;

    private sealed class EffectProbe : IWorldMapEffects
    {
        public readonly List<int> Cells = [];

        public void GenATKCityEffect(int worldSettingID) => Cells.Add(worldSettingID);
    }

    /// <summary>
    /// The account UID must be set before objects arrive, because ownership is judged by comparing
    /// OwnerUID with it. Row 900 (WorldType 3) makes an own object the player's city; row 100
    /// (WorldType 1) stays an ordinary map object.
    /// </summary>
    private static DataManager Model()
    {
        var dm = DataManager.instance!;
        dm.UpdateAccountData(new AccountData { UID = Me });
        dm.WorldMapObjectDSMap[900] = new WorldMapObjectDS { ID = 900, WorldType = 3 };
        dm.WorldMapObjectDSMap[100] = new WorldMapObjectDS { ID = 100, WorldType = 1 };
        return dm;
    }

    /// <summary>
    /// The default owner 7 differs from Me (42), so an entry belongs to someone else unless a test
    /// passes Me.
    /// </summary>
    private static WorldMapObject Obj(long uid, long owner = 7, int row = 100, int cell = 1) =>
        new() { mapObjInstance = new WorldMapObjectInstance { UID = uid, OwnerUID = owner, WorldMapObjectID = row, WorldSettingID = cell } };

    private static WorldMapTeamInstance Team(long uid, long owner = 7) => new() { UID = uid, OwnerUID = owner };

    private static void Window(DataManager dm, List<WorldMapObject>? objs, List<WorldMapTeamInstance>? teams = null, List<WorldMapTeamInstance>? self = null, int minX = 0, int maxX = 0, int minY = 0, int maxY = 0) =>
        dm.UpdateMapObjList(objs, teams, self, Full, minX, maxX, minY, maxY, null, null);

    [Fact]
    public void TwoFullWindowsWithin200ms_OneEvent_GoneObjectsOnceEach()
    {
        using var t = new TestHost();
        var dm = Model();
        Window(dm, [Obj(1), Obj(2), Obj(3)]);
        // 30 frames of 0.01 s make 0.3 s, past the 200 ms throttle, so the first window's event
        // has fired before the handler is attached and counted.
        t.StepFrames(30, Tick);
        var events = 0;
        dm.MapObjectUpdatedEvent += () => events++;

        // This window drops object 1, and the next one, 0.05 s later, drops object 2. Both fall in
        // one throttle period, so one event must carry both deletions.
        Window(dm, [Obj(3), Obj(2)]);
        t.StepFrames(5, Tick);
        Window(dm, [Obj(3)]);
        t.StepFrames(30, Tick);

        Assert.Equal(1, events);
        Assert.Equal([1L, 2L], DataManager.GetMapObjDelList());
        Assert.Equal([3L], DataManager.GetMapObjList().Select(o => o.mapObjInstance!.UID));
    }

    [Fact]
    public void MapObjList_FollowsInsertionOrder_AfterZoneDeletions()
    {
        using var t = new TestHost();
        var dm = Model();
        Window(dm, [Obj(1), Obj(2), Obj(3)]);
        dm.UpdateMapObjList([Obj(4)], null, null, Zone, 0, 0, 0, 0, [2], null);
        // Object 1 is still stored and keeps its place; object 2 was deleted, so it returns at the
        // end: 1, 3, 4, 2. Its entry in the deletion list stays although it is back.
        dm.UpdateMapObjList([Obj(2), Obj(1)], null, null, Zone, 0, 0, 0, 0, null, null);
        t.StepFrames(30, Tick);

        Assert.Equal([1L, 3L, 4L, 2L], DataManager.GetMapObjList().Select(o => o.mapObjInstance!.UID));
        Assert.Equal([2L], DataManager.GetMapObjDelList());
    }

    [Fact]
    public void BoundsOfMinusOne_KeepTheStoredBound()
    {
        using var t = new TestHost();
        var dm = Model();
        Window(dm, [], minX: 10, maxX: 20, minY: 30, maxY: 40);
        // Only the -1 bounds are skipped: 10 and 30 survive while 650 and 120 replace 20 and 40.
        Window(dm, [], minX: -1, maxX: 650, minY: -1, maxY: 120);
        Assert.Equal((10, 650, 30, 120), (dm.mapMinX, dm.mapMaxX, dm.mapMinY, dm.mapMaxY));

        DataManager.ReSetXY();
        Assert.Equal((-1, -1, -1, -1), (dm.mapMinX, dm.mapMaxX, dm.mapMinY, dm.mapMaxY));
    }

    [Fact]
    public void OwnTeams_GoneFromAFullWindowOrDeletedByAZone_LeaveTheOwnList()
    {
        using var t = new TestHost();
        var dm = Model();
        Window(dm, [], [Team(1)], [Team(10, Me), Team(11, Me)]);
        t.StepFrames(30, Tick);

        // Team 11 goes because a full window no longer lists it, and team 10 because the zone
        // update names it, hence the order 11, 10. The null lists of the zone update remove
        // nothing, so team 1 remains.
        Window(dm, [], [Team(1)], [Team(10, Me)]);
        dm.UpdateMapObjList(null, null, null, Zone, 0, 0, 0, 0, null, [10]);
        t.StepFrames(30, Tick);

        Assert.Empty(DataManager.GetSelfMapTeamList());
        Assert.Equal([11L, 10L], DataManager.GetTeamDelList());
        Assert.Equal([1L], DataManager.GetMapTeamList().Keys);
    }

    [Fact]
    public void OwnCity_ReplacesTheSingleEntryAtOnce_BeforeTheThrottledEvent()
    {
        using var t = new TestHost();
        var dm = Model();
        var order = new List<string>();
        dm.selfMapCityUpdatedEvent += () => order.Add("city");
        dm.MapObjectUpdatedEvent += () => order.Add("map");

        Window(dm, [Obj(1, Me, 900), Obj(2, Me, 100)]);
        // Checked before any frame is stepped: the city event fires inside the update call, while
        // the map event waits for the throttle.
        Assert.Equal(["city"], order);
        // City 5 takes the place of city 1 instead of joining it. Object 2 is also the player's,
        // but its row is no city, so it stays in the general dictionary.
        dm.UpdateMapObjList([Obj(5, Me, 900)], null, null, Zone, 0, 0, 0, 0, null, null);
        t.StepFrames(30, Tick);

        Assert.Equal(["city", "city", "map"], order);
        Assert.Equal([5L], DataManager.GetSelfMapObjList().Select(o => o.mapObjInstance!.UID));
        Assert.Equal([2L], DataManager.GetMapObjDic().Keys);
    }

    [Fact]
    public void RelocationSearchEffectAndOtherKinds()
    {
        using var t = new TestHost();
        var dm = Model();
        var probe = new EffectProbe();
        DataManager.Neighbours.WorldMap = probe;
        var (moved, searched, map) = (0, 0, 0);
        dm.selfMapCityRandomMoveEvent += () => moved++;
        dm.UpdateSearchMapEvent += () => searched++;
        dm.MapObjectUpdatedEvent += () => map++;

        dm.UpdateMapObjList([Obj(1)], null, null, Relocation, 0, 0, 0, 0, null, null);
        dm.UpdateMapObjList(null, null, null, Search, 0, 0, 0, 0, null, null);
        // Effect updates hand each object's WorldSettingID to the effects neighbour and store
        // nothing. Kinds 0 and 6 below match no case, so object 4 leaves no trace.
        dm.UpdateMapObjList([Obj(2, cell: 77), Obj(3, cell: 78)], null, null, Effect, 0, 0, 0, 0, null, null);
        dm.UpdateMapObjList([Obj(4)], null, null, 0, 0, 0, 0, 0, null, null);
        dm.UpdateMapObjList([Obj(4)], null, null, 6, 0, 0, 0, 0, null, null);
        t.StepFrames(30, Tick);

        Assert.Equal((1, 1, 0), (moved, searched, map));
        Assert.Empty(DataManager.GetMapObjDic());
        Assert.Empty(DataManager.GetSearchMapObjList());
        Assert.Equal([77, 78], probe.Cells);
    }

    [Fact]
    public void BeforeTheAccount_ObjectsCountAsOthers_AndOnesWithoutInstanceAreSkipped()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var dm = DataManager.instance!;
        dm.WorldMapObjectDSMap[900] = new WorldMapObjectDS { ID = 900, WorldType = 3 };

        // Owner 0 is the tricky value while no account UID has been set: the object must still
        // land in the general dictionary, not the own list. The entry without an instance is
        // dropped.
        Window(dm, [Obj(1, 0, 900), new WorldMapObject()]);

        Assert.Equal([1L], DataManager.GetMapObjDic().Keys);
        Assert.Empty(DataManager.GetSelfMapObjList());
        Assert.Equal(2, log.Texts(Ferrum.Runtime.Logging.LogKind.Warning).Count());
    }
}
