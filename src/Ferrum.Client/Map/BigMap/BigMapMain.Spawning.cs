using System.Collections;
using System.Numerics;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Routines;

/// <summary>Builds what the scripts place on the board: map objects with their labels and markers, marches, effects.</summary>
public sealed partial class BigMapMain
{
    /// <summary>Seconds the scouting effect stays.</summary>
    public const float ScoutSeconds = 3f;

    /// <summary>Seconds the attack effect stays.</summary>
    public const float AttackSeconds = 5f;

    /// <summary>Route colour of the player's own marches.</summary>
    public static readonly Rgba SelfRouteColour = new(0.4901f, 0.945f, 0.3294f, 1f);

    /// <summary>Route colour of clan members' marches.</summary>
    public static readonly Rgba ClanRouteColour = new(0.3294f, 0.9372f, 0.945f, 1f);

    /// <summary>Route colour of everyone else's marches.</summary>
    public static readonly Rgba OtherRouteColour = new(1.0f, 0.3372f, 0.3529f, 1f);

    private static readonly Vector3 TeamSpawn = new(0f, 0.1f, 0f);
    private static readonly Vector3 LabelTurn = new(0f, 0f, 45f);

    private readonly RowsById tableRows = new();

    /// <summary>Creates one map object on a cell from a cached template; nothing when the template is not cached.</summary>
    public static void GenMapObj(string modelName, int ds_ID, int ds_Type, int x, int y, string? NameID, long UID, long ownerUID, int lv, string? clanName, string? ownerName, Action<SceneObject>? actCB)
    {
        if (instance is not { } map || MabObjPreLoader.Template(modelName) is not { } template)
        {
            return;
        }

        var obj = SceneObject.Spawn(template, MapGrid.CellToWorld(x, y), Quaternion.Identity);
        var data = obj.GetOrAdd<BigMapObject>();
        data.InitData(UID, ds_ID, (BigMapObject.mapObjectType)ds_Type, x, y, NameID, ownerUID, ownerName, clanName);

        if (map.MapInfoRes is { } labelTemplate)
        {
            var label = SceneObject.Spawn(labelTemplate, Vector3.Zero, Quaternion.Identity);
            label.Placement.Reparent(obj.Placement);
            label.Placement.LocalEulerDegrees = LabelTurn;
            data.mapInfo = label.Get<MapObjInfo>();
        }

        if (map.SelectObjRes is { } selectTemplate)
        {
            data.selectObj = Marker(selectTemplate, obj).Get<SelectObj>();
            data.selectObj?.SetObjType(ds_Type - 1, 0);
        }

        switch ((BigMapObject.mapObjectType)ds_Type)
        {
            case BigMapObject.mapObjectType.NPC:
                map.Label(data, new Vector3(0f, 0f, -1f), lv, DataManager.getDescription(NameID ?? string.Empty), null);
                obj.Placement.Reparent(map.NPCGroup);
                break;
            case BigMapObject.mapObjectType.Resource:
                map.Label(data, new Vector3(0f, 0f, -1f), lv, null, null);
                obj.Placement.Reparent(map.ResourceGroup);
                data.garrisonObj = map.Garrison(obj, new Vector3(1.5f, 2f, 0f), hideTile: false);
                break;
            case BigMapObject.mapObjectType.PlayerCity:
                map.Label(data, new Vector3(1f, -1f, -1f), lv, NameID, clanName);
                obj.Placement.Reparent(map.PlayerCityGroup);
                if (map.CityProtectionEffect is { } protection)
                {
                    data.cityProtectionTimer = Marker(protection, obj).Get<CityProtectionTimer>();
                }

                data.garrisonObj = map.Garrison(obj, new Vector3(0.5f, -0.5f, 0f), hideTile: true);
                break;
            case BigMapObject.mapObjectType.SystemCity:
                // The row's name is a description key, as for camps; shown raw it put the key on the map.
                map.Label(data, new Vector3(2f, -2f, -1f), 0, DataManager.getDescription(NameID ?? string.Empty), null);
                obj.Placement.Reparent(map.SystemCityGroup);
                data.garrisonObj = map.Garrison(obj, Vector3.Zero, hideTile: true);
                break;
        }

        RunCallback(actCB, obj);
    }

    /// <summary>Creates the objects of a server list, one entry per frame, the first at once.</summary>
    public static void GenMapObjList(List<WorldMapObject>? objList, Action<SceneObject>? actCB)
    {
        if (instance is { } map && objList is not null)
        {
            // A copy: the caller's list may change while the routine takes one entry per frame.
            map.StartRoutine(map.BuildList([.. objList], actCB));
        }
    }

    /// <summary>Moves an object to a cell and records the cell on it.</summary>
    public static void MoveMapObj(SceneObject obj, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Placement.Position = MapGrid.CellToWorld(x, y);
        var data = obj.Get<BigMapObject>() ?? throw new InvalidOperationException(obj.Name + " is not a map object");
        data.UpdatePosition(x, y);
    }

    /// <summary>Creates a march with its route line and selection marker; null without the march template.</summary>
    public static SceneObject? GenMapTeam(WorldMapTeamInstance teamIns, bool isSelfTeam, bool isClanMember)
    {
        ArgumentNullException.ThrowIfNull(teamIns);
        if (instance is not { } map || MabObjPreLoader.Template(MabObjPreLoader.TeamTemplate) is not { } template)
        {
            return null;
        }

        var obj = SceneObject.Spawn(template, TeamSpawn, Quaternion.Identity);
        var team = obj.Add<BigMapTeam>();
        team.InitIns(teamIns, isSelfTeam);
        var data = obj.GetOrAdd<BigMapObject>();
        data.InitTeamData(teamIns.UID, team);
        obj.Placement.Reparent(map.TeamGroup);

        // Own first: a player's march counts as theirs even when they are also in the clan.
        int colour = isSelfTeam ? 0 : isClanMember ? 1 : 2;
        if (map.MoveLineRes is { } lineTemplate)
        {
            var line = SceneObject.Spawn(lineTemplate, map.MoveLineGroup);
            line.Placement.LocalPosition = Vector3.Zero;
            team.moveLine = line.Placement;
            if (line.Get<SpriteDraw>() is { } sprite)
            {
                sprite.Colour = colour switch { 0 => SelfRouteColour, 1 => ClanRouteColour, _ => OtherRouteColour };
            }
        }

        if (map.SelectObjRes is { } selectTemplate)
        {
            data.selectObj = Marker(selectTemplate, obj).Get<SelectObj>();
            data.selectObj?.SetObjType(4, colour);
        }

        team.UpdateMoveLine();
        return obj;
    }

    /// <summary>Plays the scouting effect on an object for a few seconds.</summary>
    public static void GenScoutObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (instance?.ScoutEffect is { } effect)
        {
            SceneObject.Discard(Marker(effect, obj), ScoutSeconds);
        }
    }

    /// <summary>Plays the attack effect on a cell for a few seconds; nothing without the map or off the board.</summary>
    public static void GenATKCityEffect(int worldSettingDSID)
    {
        Log.Info("GenATKCityEffect:" + worldSettingDSID);
        if (instance is not { ATKCityEffect: { } effect } || Common.getWorldSettingData(worldSettingDSID) is not { } cell)
        {
            return;
        }

        SceneObject.Discard(SceneObject.Spawn(effect, MapGrid.CellToWorld(cell.X, cell.Y), Quaternion.Identity), AttackSeconds);
    }

    /// <summary>Debug: a red line piece on a cell of the debug grid.</summary>
    public static void GenRedLine(int x, int y)
    {
        if (instance is { RedLineRes: { } line } map)
        {
            map.DebugPiece(line, x, y);
        }
    }

    /// <summary>Debug: a copy of the selection floor on a cell of the debug grid.</summary>
    public static void GenFloor(int x, int y)
    {
        if (instance is { SelectFloor: { } floor } map)
        {
            map.DebugPiece(floor.Owner, x, y);
        }
    }

    /// <summary>The first table row of each ID, and the row a list entry is built from (its city skin for player cities).</summary>
    internal WorldMapObjectDS? RowFor(WorldMapObjectInstance ins)
    {
        var row = tableRows.First(ins.WorldMapObjectID);
        if (row is { WorldType: 3 } && ins.citySkin != 0)
        {
            return tableRows.First(ins.citySkin);
        }

        return row;
    }

    private static SceneObject Marker(SceneObject template, SceneObject parent)
    {
        var marker = SceneObject.Spawn(template, parent.Placement);
        marker.Placement.LocalPosition = Vector3.Zero;
        return marker;
    }

    private void Label(BigMapObject data, Vector3 local, int lv, string? name, string? clan)
    {
        if (data.mapInfo is not { } info)
        {
            return;
        }

        info.Placement.LocalPosition = local;
        info.setInfo(lv, name, clan);
    }

    private GarrisonObj? Garrison(SceneObject obj, Vector3 local, bool hideTile)
    {
        if (GarrisonObjRes is not { } template)
        {
            return null;
        }

        var marker = SceneObject.Spawn(template, obj.Placement);
        marker.Placement.LocalPosition = local;
        var garrison = marker.Get<GarrisonObj>();
        if (hideTile)
        {
            garrison?.tileObj?.SetSelfActive(false);
        }

        return garrison;
    }

    private void DebugPiece(SceneObject template, int x, int y)
    {
        var at = MapGrid.CellToWorld(x, y, Test_Length, Test_Sin_L);
        SceneObject.Spawn(template, at, Quaternion.Identity, TerrainGroup);
    }

    private IEnumerator BuildList(List<WorldMapObject> objList, Action<SceneObject>? actCB)
    {
        foreach (var entry in objList)
        {
            if (entry.mapObjInstance is { } ins
                && Common.getWorldSettingData(ins.WorldSettingID) is { } cell
                && RowFor(ins) is { WorldType: >= 1 and <= 4 } row)
            {
                bool city = row.WorldType == 3;
                GenMapObj(row.Model ?? string.Empty, row.ID, row.WorldType, cell.X, cell.Y,
                    city ? ins.cityOwnerName : row.DisplayName, ins.UID, ins.OwnerUID,
                    city ? ins.WorldMapObjectLV : row.Level, ins.cityOwnerClanName, ins.cityOwnerName, actCB);
            }

            yield return HoldToFrameEnd.Instance;
        }
    }

    /// <summary>
    /// The first row of each ID of the world-map object table. Loading or patching the tables puts a new list in
    /// the bundle, so the map is rebuilt when the list it was built from is no longer the bundle's.
    /// </summary>
    private sealed class RowsById
    {
        private readonly Dictionary<int, WorldMapObjectDS> first = [];
        private List<WorldMapObjectDS>? builtFrom;
        private int builtCount;

        public WorldMapObjectDS? First(int id)
        {
            var rows = DataManager.GetWorldMapObjectDSList();
            if (!ReferenceEquals(rows, builtFrom) || rows.Count != builtCount)
            {
                first.Clear();
                foreach (var row in rows)
                {
                    first.TryAdd(row.ID, row);
                }

                builtFrom = rows;
                builtCount = rows.Count;
            }

            return first.GetValueOrDefault(id);
        }
    }
}

/// <summary>Game data's route to the map's attack effect.</summary>
internal sealed class BigMapEffects : IWorldMapEffects
{
    public static readonly BigMapEffects Instance = new();

    /// <inheritdoc />
    public void GenATKCityEffect(int worldSettingID) => BigMapMain.GenATKCityEffect(worldSettingID);
}
