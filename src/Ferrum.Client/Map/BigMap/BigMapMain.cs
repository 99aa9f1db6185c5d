using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

/// <summary>
/// The strategic map scene's root behaviour: enters the map, sets up the Lua map manager, turns taps on the ground
/// and on map objects into calls on the manager, runs the city-move mode and keeps the selection markers.
/// One instance at a time, registered in <see cref="instance"/>; the static operations act on it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class BigMapMain : Component
{
    /// <summary>The long component of one cell step.</summary>
    public const float Diamond_Length = MapGrid.Diamond_Length;

    /// <summary>The short component of one cell step.</summary>
    public const float Diamond_Sin_L = MapGrid.Diamond_Sin_L;

    /// <summary>The edge-scroll factor of the city drag.</summary>
    public const float sin45 = MapGrid.sin45;

    /// <summary>The tag of the city copy and its descendants while the city-move mode is open.</summary>
    public const string MovingCityTag = "MapMoveingCity";

    private const float EdgeBand = 0.15f;
    private const float EdgeScroll = 0.127635f;
    private const float FollowJumpLimit = 10f;

    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<BigMapMain?> live = new(null);

    /// <summary>The registered scene controller.</summary>
    public static BigMapMain? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The map's root object, kept across scene loads; the Lua manager is created under it.</summary>
    public SceneObject? mainObj;

    /// <summary>The board's ground collider; the only collider on which a tap names a cell.</summary>
    public CollisionShape? mapColl;

    /// <summary>Marks the tapped cell or object.</summary>
    public Placement? PosIndicator;

    /// <summary>A further indicator that only the scripts read.</summary>
    public Placement? oriPosIndicator;

    /// <summary>The cell-selection marker.</summary>
    public Placement? SelectFloor;

    /// <summary>Root of the city-move marker.</summary>
    public Placement? moveCityObj;

    /// <summary>Parent of the copy of the player's city while moving it.</summary>
    public Placement? cloneCity;

    /// <summary>Footprint tiles: 0 to 3 show a free cell, 4 to 7 the same cell blocked; their great-grandparent is the floor root.</summary>
    public SceneObject[] cityFloors = [];

    /// <summary>Parents of the spawned objects by kind.</summary>
    public Placement? MoveLineGroup, PlayerCityGroup, ResourceGroup, NPCGroup, SystemCityGroup, TerrainGroup, TeamGroup, FreeTerrainGroup, ResTransform;

    /// <summary>Templates of the labels, markers and effects.</summary>
    public SceneObject? MapInfoRes, CityProtectionEffect, GarrisonObjRes, RedLineRes, MoveLineRes, SelectObjRes, ScoutEffect, ATKCityEffect;

    /// <summary>Grid factors of the debug placements.</summary>
    public float Test_Length = Diamond_Length;

    /// <summary>Grid factors of the debug placements.</summary>
    public float Test_Sin_L = Diamond_Sin_L;

    /// <summary>True once the Lua manager has been set up.</summary>
    public bool isInit;

    /// <summary>Set when the scene object is destroyed.</summary>
    public bool isDestory;

    /// <summary>The Lua map manager.</summary>
    public NUI_MapCamManager? mapLua;

    /// <summary>The map camera, taken from the Lua manager.</summary>
    public ViewCamera? cam;

    /// <summary>The camera controller on the manager's boundary object.</summary>
    public BigMapCamera? bigMapCam;

    /// <summary>The manager's current-point object.</summary>
    public Placement? curPoint;

    /// <summary>Screen position of the last press.</summary>
    public Vector3 touchDownPos;

    /// <summary>The cell (x, y, 0) pressed on the ground at the last press.</summary>
    public Vector3 hisPos;

    /// <summary>The object pressed at the last press, or none.</summary>
    public Placement? hitTransform;

    /// <summary>The largest pointer travel in pixels that still counts as a tap.</summary>
    public float moveLimit = 50f;

    /// <summary>The city copy is being dragged.</summary>
    public bool isCityDragging;

    /// <summary>World position of the city copy after the last drag step.</summary>
    public Vector3 originCityPos;

    /// <summary>World point under the finger at the last drag step; zero when there is none yet.</summary>
    public Vector3 mouseDragOrigin;

    /// <summary>The cell on which the city-move floor stands.</summary>
    public int moveCity_X, moveCity_Y;

    /// <summary>World-setting identifier of that cell; 0 when none.</summary>
    public int CityTargetID;

    private bool kept;

    /// <summary>Enters the map at a cell: loads the map scene when it is not up, else moves to the cell.</summary>
    public static void ChangeToMap(int target_X, int target_Y)
    {
        if (instance is not { } map || !IsAlive(map))
        {
            Log.Info("ChangeToMap 1111111111111");
            var op = Scenes.LoadAsync(nameof(Common.Scene.BigMapScene));
            if (op is not null)
            {
                op.Completed += _ => instance?.InitCamManager(target_X, target_Y);
            }

            return;
        }

        Log.Info("ChangeToMap 222222222222222");
        map.mapLua?.SetCamPos(target_X, target_Y);
        map.mapLua?.showMainUI(true);
        TargetObj(target_X, target_Y);
        LoadingManager.Instance?.showOrHideCloudLoading(false, null);
    }

    /// <summary>Asks the Lua manager to move the camera to a cell.</summary>
    public static void setCamPos(int target_X, int target_Y) => instance?.mapLua?.SetCamPos(target_X, target_Y);

    /// <summary>Moves the position indicator to a cell, keeping its z, and tells the manager of the floor tap.</summary>
    public static void TargetObj(int ds_x, int ds_y)
    {
        if (instance is not { PosIndicator: { } indicator } map)
        {
            return;
        }

        indicator.Position = MapGrid.CellToWorld(ds_x, ds_y) with { Z = indicator.Position.Z };
        map.mapLua?.FloorClick(indicator, ds_x, ds_y);
    }

    /// <summary>Shows the cell-selection marker at a cell, or hides it.</summary>
    public static void setFloorSelect(bool isSet, int ds_X, int ds_Y)
    {
        if (instance?.SelectFloor is not { } floor)
        {
            return;
        }

        floor.Owner.SetSelfActive(isSet);
        if (isSet)
        {
            floor.Position = MapGrid.CellToWorld(ds_X, ds_Y);
        }
    }

    /// <summary>Clears the selection: hides the marker, takes the camera and indicator back, tells the manager.</summary>
    public static void setUnSelect()
    {
        if (instance is not { } map)
        {
            return;
        }

        map.SelectFloor?.Owner.SetSelfActive(false);
        SetCameraParent();
        SetPosIndParent();
        map.mapLua?.setUnSelect();
    }

    /// <summary>Asks the manager to take the camera back from a team it followed; nothing once the map is destroyed.</summary>
    public static void SetCameraParent()
    {
        if (instance is { isDestory: false } map)
        {
            map.mapLua?.SetCameraParent();
        }
    }

    /// <summary>Puts the position indicator back under the controller's object; nothing once the map is destroyed.</summary>
    public static void SetPosIndParent()
    {
        if (instance is { isDestory: false, PosIndicator: { } indicator } map)
        {
            indicator.Reparent(map.Placement);
        }
    }

    /// <summary>The world-setting identifier of the city-move target cell, 0 when none.</summary>
    public static int getMoveCityID() => instance?.CityTargetID ?? 0;

    /// <summary>The floor root of the city-move marker.</summary>
    public static Placement? getMoveFloorObj() => instance?.FloorRoot;

    /// <summary>Destroys the map's root object, and with it the map.</summary>
    public static void DestroyBigMapObj()
    {
        if (instance is { } map)
        {
            SceneObject.Discard(map.mainObj);
        }
    }

    /// <summary>Asks the manager to fetch the objects of the visible area.</summary>
    public void RequestSeverResource() => mapLua?.requestSeverResource();

    /// <summary>Asks the manager to make the terrain objects.</summary>
    public void LuaGenTerrain() => mapLua?.GenTerrainObj();

    /// <summary>Creates the Lua manager's panel under <see cref="mainObj"/> and starts it around a cell once ready.</summary>
    public void InitCamManager(int targetX, int targetY)
    {
        new NUI_MapCamManager().AsynCreate(mainObj, false).SafeSetCB(Owner, manager =>
        {
            Bind(manager, targetX, targetY);
            return LinkCallBack<object>.DirectExec(null!);
        });
    }

    /// <summary>Takes the camera, its controller and the current point from a ready manager and starts it at a cell.</summary>
    public void Bind(NUI_MapCamManager manager, int targetX, int targetY)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // A manager whose template failed to load has no script object: the map stays not set up, so taps wait.
        if (manager.MainObject is null)
        {
            Log.Error("BigMapMain: the map manager was not made; the map is not set up");
            return;
        }

        cam = manager.getCam()?.Owner.Get<ViewCamera>();
        bigMapCam = manager.getBoundary()?.Owner.Get<BigMapCamera>();
        mapLua = manager;
        curPoint = manager.getCurPoint();
        manager.Init(targetX, targetY);
        isInit = true;
    }

    private Placement? FloorRoot => cityFloors.Length > 0 ? cityFloors[0].Placement.Parent?.Parent?.Parent : null;

    private static bool IsAlive(BigMapMain map) => SceneObject.IsAlive(map) && !map.isDestory;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        instance = this;
        DataManager.Neighbours.WorldMap = BigMapEffects.Instance;
        KeepMain();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => KeepMain();

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        isDestory = true;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        // The script VM keeps this component while its scripts hold it: the binding goes, so the VM can close.
        mapLua?.releaseAllBinding();
        mapLua = null;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!isInit || (LoadingManager.Instance?.GetColudLoadingisShow() ?? false))
        {
            return;
        }

        var pointer = new Vector3(Pointer.Position, 0f);
        if (Pointer.Held && isCityDragging)
        {
            CityDragStep(pointer);
        }

        if (Pointer.Pressed)
        {
            touchDownPos = pointer;
            OnPress(pointer);
            return;
        }

        if (Pointer.Released)
        {
            if (bigMapCam is not null)
            {
                bigMapCam.isCityMove = false;
            }

            isCityDragging = false;
            SetCopyCollider(true);
            if (Vector3.Distance(touchDownPos, pointer) <= moveLimit)
            {
                OnRelease(pointer);
            }
        }
    }

    private void KeepMain()
    {
        if (!kept && mainObj is not null)
        {
            SceneObject.KeepAcrossLoads(mainObj);
            kept = true;
        }
    }

    private bool InputBlocked(Vector3 pointer) =>
        Touches.Count > 1 || MapCameraBase.IsUiAt(new Vector2(pointer.X, pointer.Y));

    private void OnPress(Vector3 pointer)
    {
        if (cam is null || InputBlocked(pointer))
        {
            return;
        }

        var pick = MapGrid.Pick(cam, new Vector2(pointer.X, pointer.Y), mapColl);
        if (pick.Kind == MapPickKind.Cell)
        {
            hisPos = new Vector3(pick.X, pick.Y, 0f);
        }
        else if (pick.Kind == MapPickKind.Object)
        {
            hitTransform = pick.Hit.Placement;
            if (hitTransform.Owner.HasTag(MovingCityTag))
            {
                isCityDragging = true;
                if (bigMapCam is not null)
                {
                    bigMapCam.isCityMove = true;
                }

                if (Copy is { } copy)
                {
                    originCityPos = copy.Position;
                }

                SetCopyCollider(false);
            }
        }
    }

    private void OnRelease(Vector3 pointer)
    {
        if (cam is null || InputBlocked(pointer))
        {
            return;
        }

        var pick = MapGrid.Pick(cam, new Vector2(pointer.X, pointer.Y), mapColl);
        if (pick.Kind == MapPickKind.Cell && PosIndicator is { } indicator)
        {
            Log.Info("OnTouchEnded:" + pick.Hit.Point);
            indicator.Position = MapGrid.CellToWorld(pick.X, pick.Y) with { Z = pick.Hit.Point.Z };
            if (hisPos == new Vector3(pick.X, pick.Y, 0f))
            {
                mapLua?.FloorClick(indicator, pick.X, pick.Y);
            }
        }
        else if (pick.Kind == MapPickKind.Object && PosIndicator is { } marker)
        {
            var hit = pick.Hit.Placement;
            if (hit == hitTransform && !hit.Owner.HasTag(MovingCityTag))
            {
                marker.Position = hit.Position;
                Log.Info(hit.Owner.Name + " position:" + marker.Position);
                mapLua?.MapObjClick(marker, hit.Parent!);
            }
        }

        hitTransform = null;
    }
}
