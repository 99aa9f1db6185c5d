using Ferrum.Protocol;

namespace Ferrum.LocalServer.Data;

/// <summary>
/// The sample world map, read from "Map/world.json": the object table's rows, the objects on the board and the
/// marches, which leave again every <see cref="MarchSeconds"/> so that one is always under way.
/// </summary>
/// <remarks>Immutable once read.</remarks>
internal sealed class SampleMap
{
    /// <summary>The board's side in cells.</summary>
    public const int Side = 700;

    private SampleMap()
    {
    }

    /// <summary>The value of <c>RequestMapAction.action</c> that asks for the objects around a cell.</summary>
    public int ViewAction { get; private init; }

    /// <summary>Cells on each side of the view centre that a view answer covers.</summary>
    public int Window { get; private init; }

    /// <summary>Seconds from a march's departure to its next departure, which is also its travel time.</summary>
    public int MarchSeconds { get; private init; }

    /// <summary>The rows of the world-map object table.</summary>
    public IReadOnlyList<WorldMapObjectDS> Rows { get; private init; } = [];

    /// <summary>The objects on the board.</summary>
    public IReadOnlyList<WorldMapObject> Objects { get; private init; } = [];

    /// <summary>The marches, each with its departure offset within the cycle.</summary>
    public IReadOnlyList<SampleMarch> Marches { get; private init; } = [];

    /// <summary>Reads "Map/world.json" under <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">The file is missing or malformed; the message names it.</exception>
    public static SampleMap Load(string folder, Func<string, WorldFile> read)
    {
        var origin = Path.Combine(folder, "Map", "world.json");
        var file = read(Path.Combine("Map", "world.json"));
        if (file.marchSeconds <= 0 || file.window < 0)
        {
            throw new InvalidDataException(origin + ": marchSeconds must be above 0 and window at least 0");
        }

        foreach (var obj in file.objects)
        {
            if (obj.mapObjInstance is not { } ins || Cell(ins.WorldSettingID) is null)
            {
                throw new InvalidDataException(origin + ": every object needs a mapObjInstance on the board");
            }
        }

        foreach (var march in file.marches)
        {
            if (march.team is not { } team || Cell(team.WorldSettingSelfID) is null || Cell(team.WorldSettingTargetID) is null)
            {
                throw new InvalidDataException(origin + ": every march needs a team with both ends on the board");
            }
        }

        return new SampleMap
        {
            ViewAction = file.viewAction,
            Window = file.window,
            MarchSeconds = file.marchSeconds,
            Rows = file.rows,
            Objects = file.objects,
            Marches = file.marches,
        };
    }

    /// <summary>The cell (x, y) of a world-setting identifier, or none off the board.</summary>
    public static (int X, int Y)? Cell(int id)
    {
        if (id < 1 || id > Side * Side)
        {
            return null;
        }

        return ((id - 1) % Side, (id - 1) / Side);
    }

    /// <summary>
    /// The objects and marches within the window around the cell <paramref name="centreId"/> at Unix second
    /// <paramref name="now"/>, marches of <paramref name="accountUid"/> in the own list; none for a cell off the board.
    /// </summary>
    public MapObjectInsList? View(int centreId, long now, long? accountUid)
    {
        if (Cell(centreId) is not { } c)
        {
            return null;
        }

        int minX = Math.Max(0, c.X - Window), maxX = Math.Min(Side - 1, c.X + Window);
        int minY = Math.Max(0, c.Y - Window), maxY = Math.Min(Side - 1, c.Y + Window);
        bool Inside(int id) => Cell(id) is { } p && p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY;

        var reply = new MapObjectInsList
        {
            responseType = 1,
            minViewCenterPosX = minX,
            maxViewCenterPosX = maxX,
            minViewCenterPosY = minY,
            maxViewCenterPosY = maxY,
            objList = Objects.Where(o => Inside(o.mapObjInstance!.WorldSettingID)).ToList(),
            nearbyTeamList = [],
            selfTeamList = [],
        };

        foreach (var march in Marches)
        {
            var team = march.At(now, MarchSeconds);
            if (march.own && accountUid is { } viewer)
            {
                team.OwnerUID = viewer;
            }

            if (team.OwnerUID == accountUid)
            {
                reply.selfTeamList.Add(team);
            }
            else if (Inside(team.WorldSettingSelfID) || Inside(team.WorldSettingTargetID))
            {
                reply.nearbyTeamList.Add(team);
            }
        }

        return reply;
    }

    /// <summary>The file's shape.</summary>
    internal sealed class WorldFile
    {
        public int viewAction { get; init; }

        public int window { get; init; }

        public int marchSeconds { get; init; }

        public List<WorldMapObjectDS> rows { get; init; } = [];

        public List<WorldMapObject> objects { get; init; } = [];

        public List<SampleMarch> marches { get; init; } = [];
    }
}

/// <summary>A sample march and the second of the cycle at which it leaves.</summary>
internal sealed class SampleMarch
{
    public int phase { get; init; }

    /// <summary>The march is the viewer's own, whoever logs in: accounts made at login have no march of their own.</summary>
    public bool own { get; init; }

    public WorldMapTeamInstance? team { get; init; }

    /// <summary>The march's record at Unix second <paramref name="now"/>: its last departure and the arrival after it.</summary>
    public WorldMapTeamInstance At(long now, int cycle)
    {
        var t = team!;
        long start = now - (((now - phase) % cycle) + cycle) % cycle;
        return new WorldMapTeamInstance
        {
            UID = t.UID,
            OwnerUID = t.OwnerUID,
            TeamUID = t.TeamUID,
            WorldSettingSelfID = t.WorldSettingSelfID,
            WorldSettingTargetID = t.WorldSettingTargetID,
            SallyOrder = t.SallyOrder,
            Status = t.Status,
            SpeedUpTime = t.SpeedUpTime,
            StartTime = start,
            EndTime = start + cycle,
        };
    }
}
