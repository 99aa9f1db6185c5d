using Ferrum.Runtime.Objects;

/// <summary>The component on every spawned map object: what it is, where, whose, and its markers.</summary>
/// <remarks>Written by the spawning operations and the scripts; it computes nothing itself.</remarks>
public sealed class BigMapObject : Component
{
    /// <summary>The kinds of map object.</summary>
    public enum mapObjectType
    {
        None = 0,
        NPC = 1,
        Resource = 2,
        PlayerCity = 3,
        SystemCity = 4,
        TeamIns = 99,
    }

    /// <summary>Kind.</summary>
    public mapObjectType _objType;

    /// <summary>Row of the world-map object table, or of the terrain table for tiles.</summary>
    public int dsData_ID;

    /// <summary>The cell.</summary>
    public int _x, _y;

    /// <summary>The display name key, or the owner's name for player cities.</summary>
    public string _displayNameID = string.Empty;

    /// <summary>The server object's or march's identity.</summary>
    public long _UID;

    /// <summary>The owner's account identity.</summary>
    public long _ownerUID;

    /// <summary>The owner's name and clan.</summary>
    public string _ownerName = string.Empty, _ownerClan = string.Empty;

    /// <summary>A city's prosperity and its maximum.</summary>
    public int _maxprosperity, _prosperity;

    /// <summary>When the prosperity last changed.</summary>
    public long _prosperModifiedTime;

    /// <summary>The march component, for marches.</summary>
    public BigMapTeam? _mapTeam;

    /// <summary>The object's markers, where it has them.</summary>
    public MapObjInfo? mapInfo;

    /// <summary>The protection effect, where it has one.</summary>
    public CityProtectionTimer? cityProtectionTimer;

    /// <summary>The garrison marker, where it has one.</summary>
    public GarrisonObj? garrisonObj;

    /// <summary>The selection marker, where it has one.</summary>
    public SelectObj? selectObj;

    /// <summary>Kind.</summary>
    public mapObjectType MapObjectType { get => _objType; set => _objType = value; }

    /// <summary>Table row.</summary>
    public int DsData_ID { get => dsData_ID; set => dsData_ID = value; }

    /// <summary>Cell column.</summary>
    public int X { get => _x; set => _x = value; }

    /// <summary>Cell row.</summary>
    public int Y { get => _y; set => _y = value; }

    /// <summary>Identity.</summary>
    public long UID { get => _UID; set => _UID = value; }

    /// <summary>Owner's identity.</summary>
    public long ownerUID { get => _ownerUID; set => _ownerUID = value; }

    /// <summary>Owner's name.</summary>
    public string ownerName { get => _ownerName; set => _ownerName = value; }

    /// <summary>Owner's clan.</summary>
    public string ownerClan { get => _ownerClan; set => _ownerClan = value; }

    /// <summary>Maximum prosperity.</summary>
    public int maxprosperity { get => _maxprosperity; set => _maxprosperity = value; }

    /// <summary>Prosperity.</summary>
    public int prosperity { get => _prosperity; set => _prosperity = value; }

    /// <summary>Prosperity change time.</summary>
    public long prosperModifiedTime { get => _prosperModifiedTime; set => _prosperModifiedTime = value; }

    /// <summary>The march component.</summary>
    public BigMapTeam? mapTeam { get => _mapTeam; set => _mapTeam = value; }

    /// <summary>Sets what the object is, where and whose.</summary>
    public void InitData(long uid, int id, mapObjectType type, int x, int y, string? displayNameID, long m_ownerUID, string? m_ownerName, string? m_ownerClan)
    {
        _UID = uid;
        dsData_ID = id;
        _objType = type;
        _x = x;
        _y = y;
        _displayNameID = displayNameID ?? string.Empty;
        _ownerUID = m_ownerUID;
        _ownerName = m_ownerName ?? string.Empty;
        _ownerClan = m_ownerClan ?? string.Empty;
    }

    /// <summary>Marks the object as a march.</summary>
    public void InitTeamData(long uid, BigMapTeam? _team)
    {
        _UID = uid;
        _mapTeam = _team;
        _objType = mapObjectType.TeamIns;
    }

    /// <summary>Sets a tile's table row and cell.</summary>
    public void InitTerrainData(int id, int x, int y)
    {
        dsData_ID = id;
        _x = x;
        _y = y;
    }

    /// <summary>Sets the cell; moving the object is the controller's job.</summary>
    public void UpdatePosition(int x, int y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>Sets prosperity, maximum and change time.</summary>
    public void setProsperity(int _Cur, int _Max, long _Time)
    {
        _prosperity = _Cur;
        _maxprosperity = _Max;
        _prosperModifiedTime = _Time;
    }

    /// <summary>Shows the selection marker and hides the label, or the reverse.</summary>
    public void SetSelectObjActive(bool isActive)
    {
        selectObj?.Owner.SetSelfActive(isActive);
        mapInfo?.Owner.SetSelfActive(!isActive);
    }
}

/// <summary>A map object that places itself on an adjustable grid every frame.</summary>
public sealed class mapObjectOffline : Component
{
    /// <summary>The kinds of map object, as <see cref="BigMapObject.mapObjectType"/>.</summary>
    public enum mapObjectType
    {
        None = 0,
        NPC = 1,
        Resource = 2,
        PlayerCity = 3,
        SystemCity = 4,
        TeamIns = 99,
    }

    /// <summary>Kind.</summary>
    public mapObjectType _objType;

    /// <summary>Table row.</summary>
    public int dsData_ID;

    /// <summary>The cell.</summary>
    public int _x, _y;

    /// <summary>Display name key.</summary>
    public string _displayNameID = string.Empty;

    /// <summary>Identity.</summary>
    public long _UID;

    /// <summary>The march component.</summary>
    public BigMapTeam? _mapTeam;

    /// <summary>Grid step's long component.</summary>
    public float Diamond_Length = MapGrid.Diamond_Length;

    /// <summary>Grid angle.</summary>
    public float angle = 60f;

    /// <summary>Grid step's short component, recomputed every frame.</summary>
    public float Diamond_Sin_L = MapGrid.Diamond_Sin_L;

    /// <summary>Table row.</summary>
    public int DsData_ID { get => dsData_ID; set => dsData_ID = value; }

    /// <summary>Kind.</summary>
    public mapObjectType MapObjectType { get => _objType; set => _objType = value; }

    /// <summary>Identity.</summary>
    public long UID { get => _UID; set => _UID = value; }

    /// <summary>Cell column.</summary>
    public int X { get => _x; set => _x = value; }

    /// <summary>Cell row.</summary>
    public int Y { get => _y; set => _y = value; }

    /// <summary>The march component.</summary>
    public BigMapTeam? mapTeam { get => _mapTeam; set => _mapTeam = value; }

    /// <summary>Sets what the object is and where.</summary>
    public void InitData(long uid, int id, mapObjectType type, int x, int y, string? displayNameID)
    {
        _UID = uid;
        dsData_ID = id;
        _objType = type;
        _x = x;
        _y = y;
        _displayNameID = displayNameID ?? string.Empty;
    }

    /// <summary>Marks the object as a march.</summary>
    public void InitTeamData(long uid, BigMapTeam? _team)
    {
        _UID = uid;
        _mapTeam = _team;
        _objType = mapObjectType.TeamIns;
    }

    /// <summary>Sets the cell.</summary>
    public void UpdatePosition(int x, int y)
    {
        _x = x;
        _y = y;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        Diamond_Sin_L = MapGrid.OfflineSinL(Diamond_Length, angle);
        Placement.Position = MapGrid.CellToWorld(_x, _y, Diamond_Length, Diamond_Sin_L);
    }
}

/// <summary>A marker carrying a predefined point identifier.</summary>
public sealed class PreDefinedPoi : Component
{
    /// <summary>The point identifier.</summary>
    public string preID = string.Empty;
}

/// <summary>A shared map coordinate.</summary>
public sealed class CoordinateShareMsg
{
    /// <summary>Column.</summary>
    public int corrdinateX;

    /// <summary>Row.</summary>
    public int coordinateY;

    /// <summary>The message.</summary>
    public string msg = string.Empty;
}
