using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The world-map window as the server last sent it: the objects and teams around the camera, the player's own
/// city and teams, the search result, and the objects and teams found gone, which reach the screens with the
/// throttled map event.
/// </summary>
/// <remarks>Main thread only (the reply dispatch, the throttling dispatcher and scripts).</remarks>
public sealed partial class DataManager
{
    private const int PlayerCityWorldType = 3;

    private int _mapMinX;
    private int _mapMaxX;
    private int _mapMinY;
    private int _mapMaxY;

    /// <summary>The lowest view-centre column of the last full window; -1 after <see cref="ReSetXY"/>.</summary>
    public int mapMinX => _mapMinX;

    /// <summary>The lowest view-centre row of the last full window; -1 after <see cref="ReSetXY"/>.</summary>
    public int mapMinY => _mapMinY;

    /// <summary>The highest view-centre column of the last full window; -1 after <see cref="ReSetXY"/>.</summary>
    public int mapMaxX => _mapMaxX;

    /// <summary>The highest view-centre row of the last full window; -1 after <see cref="ReSetXY"/>.</summary>
    public int mapMaxY => _mapMaxY;

    /// <summary>Marks the four bounds as not set (-1).</summary>
    public static void ReSetXY()
    {
        var dm = Live;
        dm._mapMinX = dm._mapMaxX = dm._mapMinY = dm._mapMaxY = -1;
    }

    /// <summary>Makes <paramref name="ins"/> the player's only city; raises nothing.</summary>
    public static void UpdateSelfCity(WorldMapObject? ins)
    {
        if (ins is null)
        {
            Log.Info("UpdateSelfCity ins null");
            return;
        }

        Log.Info("UpdateSelfCity:" + ins.mapObjInstance?.WorldSettingID);
        var dm = Live;
        dm._selfMapObjList.Clear();
        dm._selfMapObjList.Add(ins);
    }

    /// <summary>
    /// Applies one map reply by its kind (<see cref="Common.MapObjectResponseType"/>); other kinds change nothing.
    /// Before the account record exists every object counts as another player's, with one warning per reply.
    /// </summary>
    public void UpdateMapObjList(List<WorldMapObject>? objList, List<WorldMapTeamInstance>? teamList, List<WorldMapTeamInstance>? selfTeamList, int responseType, int minX, int maxX, int minY, int maxY, List<long>? delObjList, List<long>? delTeamList)
    {
        if (responseType is < 1 or > 5)
        {
            return;
        }

        if (_accountData is null && responseType != (int)Common.MapObjectResponseType.ATK_Effect && responseType != (int)Common.MapObjectResponseType.Search_Nearest_Monster)
        {
            Log.Warning("UpdateMapObjList before the account record: every object counts as another player's");
        }

        switch ((Common.MapObjectResponseType)responseType)
        {
            case Common.MapObjectResponseType.Normal_Map_Obj_Get:
                ReplaceWindow(objList, teamList, selfTeamList, minX, maxX, minY, maxY);
                break;
            case Common.MapObjectResponseType.Search_Nearest_Monster:
                _SearchMapObjList.Clear();
                _SearchMapObjList.AddRange(objList ?? []);
                Raise(UpdateSearchMapEvent);
                break;
            case Common.MapObjectResponseType.MAP_ZONE_UPDATE:
                MergeZone(objList, teamList, delObjList, delTeamList);
                break;
            case Common.MapObjectResponseType.ATK_Effect:
                Log.Info("responseType == (int)Common.MapObjectResponseType.ATK_Effect:");
                if (objList is null)
                {
                    break;
                }

                Log.Info("objList:" + objList.Count);
                foreach (var obj in objList)
                {
                    if (obj.mapObjInstance is { } ins)
                    {
                        Neighbours.WorldMap.GenATKCityEffect(ins.WorldSettingID);
                    }
                }

                break;
            case Common.MapObjectResponseType.Random_Relocation:
                foreach (var obj in objList ?? [])
                {
                    if (obj.mapObjInstance is { } ins && _accountData is { } account && ins.OwnerUID == account.UID)
                    {
                        PlaceObject(obj);
                    }
                }

                Raise(selfMapCityRandomMoveEvent);
                break;
        }
    }

    private void ReplaceWindow(List<WorldMapObject>? objList, List<WorldMapTeamInstance>? teamList, List<WorldMapTeamInstance>? selfTeamList, int minX, int maxX, int minY, int maxY)
    {
        var selfKept = new HashSet<long>((selfTeamList ?? []).Select(static t => t.UID));
        var teamsKept = new HashSet<long>((teamList ?? []).Select(static t => t.UID));
        var objectsKept = new HashSet<long>((objList ?? []).Where(static o => o.mapObjInstance is not null).Select(static o => o.mapObjInstance!.UID));

        // Own teams missing from the window are gone, so they leave the own list as well as being reported.
        foreach (var uid in _selfMapTeamList.Keys.Where(k => !selfKept.Contains(k)).ToList())
        {
            RecordGone(_TeamDelList, uid);
            _selfMapTeamList.Remove(uid);
        }

        foreach (var uid in _MapTeamList.Keys.Where(k => !teamsKept.Contains(k)))
        {
            RecordGone(_TeamDelList, uid);
        }

        foreach (var uid in _MapObjDic.Keys.Where(k => !objectsKept.Contains(k)))
        {
            RecordGone(_MabObjDelList, uid);
        }

        _MapTeamList.Clear();
        _MapObjDic.Clear();
        foreach (var obj in objList ?? [])
        {
            PlaceObject(obj);
        }

        foreach (var team in selfTeamList ?? [])
        {
            _selfMapTeamList[team.UID] = team;
        }

        foreach (var team in teamList ?? [])
        {
            PlaceTeam(team);
        }

        if (minX != -1)
        {
            _mapMinX = minX;
        }

        if (maxX != -1)
        {
            _mapMaxX = maxX;
        }

        if (minY != -1)
        {
            _mapMinY = minY;
        }

        if (maxY != -1)
        {
            _mapMaxY = maxY;
        }

        MapObjUpdateEvent_D?.Invoke(-1, null);
    }

    private void MergeZone(List<WorldMapObject>? objList, List<WorldMapTeamInstance>? teamList, List<long>? delObjList, List<long>? delTeamList)
    {
        foreach (var obj in objList ?? [])
        {
            PlaceObject(obj);
        }

        foreach (var team in teamList ?? [])
        {
            PlaceTeam(team);
        }

        foreach (var uid in delTeamList ?? [])
        {
            RecordGone(_TeamDelList, uid);
            _MapTeamList.Remove(uid);
            _selfMapTeamList.Remove(uid);
        }

        if (delObjList is not null)
        {
            Log.Info("delObjList.Count:" + delObjList.Count);
            foreach (var uid in delObjList)
            {
                RecordGone(_MabObjDelList, uid);
                _MapObjDic.Remove(uid);
            }
        }
        else
        {
            Log.Info("delObjList null");
        }

        MapObjUpdateEvent_D?.Invoke(-1, null);
    }

    private void PlaceObject(WorldMapObject obj)
    {
        if (obj.mapObjInstance is not { } ins)
        {
            Log.Warning("UpdateMapObjList: an object without its instance record is skipped");
            return;
        }

        if (IsOwnCity(ins))
        {
            _selfMapObjList.Clear();
            _selfMapObjList.Add(obj);
            Raise(selfMapCityUpdatedEvent);
            return;
        }

        _MapObjDic[ins.UID] = obj;
    }

    private bool IsOwnCity(WorldMapObjectInstance ins) =>
        _accountData is { } account
        && ins.OwnerUID == account.UID
        && WorldMapObjectDSMap.TryGetValue(ins.WorldMapObjectID, out var row)
        && row.WorldType == PlayerCityWorldType;

    private void PlaceTeam(WorldMapTeamInstance team)
    {
        if (_accountData is { } account && team.OwnerUID == account.UID)
        {
            _selfMapTeamList[team.UID] = team;
        }
        else
        {
            _MapTeamList[team.UID] = team;
        }
    }

    private static void RecordGone(List<long> pending, long uid)
    {
        if (!pending.Contains(uid))
        {
            pending.Add(uid);
        }
    }

    /// <summary>Hands the pending gone lists over to the delivered ones and rebuilds the object list, in the map's insertion order.</summary>
    partial void ClearMapList()
    {
        _TeamDelList_2.Clear();
        _MabObjDelList_2.Clear();
        _TeamDelList_2.AddRange(_TeamDelList);
        _TeamDelList.Clear();
        _MabObjDelList_2.AddRange(_MabObjDelList);
        _MabObjDelList.Clear();
        _MapObjList.Clear();
        _MapObjList.AddRange(_MapObjDic.Values);
    }
}
