using System.Collections;
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Routines;

/// <summary>Terrain and sand tiles, pooled by table row so a scroll reuses the tiles that left the view.</summary>
public sealed partial class BigMapMain
{
    /// <summary>The side of a new tile's trigger box, small so the destroyer sees the tile's centre leave.</summary>
    public const float TileTriggerSize = 0.1f;

    /// <summary>Freed tiles by table row, reused in the order freed.</summary>
    public readonly Dictionary<int, List<SceneObject>> FreeTerrainDic = [];

    /// <summary>Creates or reuses a tile of <paramref name="modelName"/> on a cell at the end of this frame.</summary>
    public void GenTerrainObj(string modelName, int ds_ID, int x, int y, Action<SceneObject>? actCB) =>
        StartRoutine(TerrainAtFrameEnd(modelName, ds_ID, x, y, actCB));

    /// <summary>Returns a terrain tile to the pool and tells the scripts to forget it.</summary>
    public void FreeTerrainObj(SceneObject obj)
    {
        if (Pool(obj) is { } tile)
        {
            mapLua?.RemoveTerrainObjDic(tile._x, tile._y);
        }
    }

    /// <summary>Returns a sand tile to the pool and tells the scripts to forget it.</summary>
    public void FreeSandObj(SceneObject obj)
    {
        if (Pool(obj) is { } tile)
        {
            mapLua?.RemoveSandObjDic(tile._x, tile._y);
        }
    }

    /// <summary>Leaves monsters, resources and player cities where they are.</summary>
    public static void DestroyMapObj(SceneObject obj)
    {
    }

    /// <summary>Calls a script callback; what it throws is logged and the object stays.</summary>
    internal static void RunCallback(Action<SceneObject>? callback, SceneObject obj)
    {
        try
        {
            callback?.Invoke(obj);
        }
        catch (Exception e)
        {
            Log.Error("BigMapMain: a map callback failed for " + obj.Name + ": " + e.Message);
        }
    }

    private BigMapObject? Pool(SceneObject? obj)
    {
        if (obj?.Get<BigMapObject>() is not { } tile)
        {
            return null;
        }

        if (!FreeTerrainDic.TryGetValue(tile.dsData_ID, out var list))
        {
            FreeTerrainDic[tile.dsData_ID] = list = [];
        }

        list.Add(obj);
        obj.Placement.Reparent(FreeTerrainGroup);
        return tile;
    }

    private IEnumerator TerrainAtFrameEnd(string modelName, int ds_ID, int x, int y, Action<SceneObject>? actCB)
    {
        yield return HoldToFrameEnd.Instance;
        if (MabObjPreLoader.Template(modelName) is not { } template)
        {
            yield break;
        }

        var at = MapGrid.CellToWorld(x, y);
        SceneObject tile;
        if (FreeTerrainDic.TryGetValue(ds_ID, out var free) && free.Count > 0)
        {
            tile = free[0];
            free.RemoveAt(0);
            tile.Placement.Position = at;
        }
        else
        {
            tile = SceneObject.Spawn(template, at, Quaternion.Identity);
            var box = tile.Add<BoxShape>();
            box.Size = new Vector3(TileTriggerSize);
            box.IsTrigger = true;
        }

        tile.Placement.Reparent(TerrainGroup);
        var data = tile.GetOrAdd<BigMapObject>();
        data.dsData_ID = ds_ID;
        data._x = x;
        data._y = y;
        RunCallback(actCB, tile);
    }
}

/// <summary>The map's active volume: terrain and sand that leave it go back to the pool.</summary>
public sealed class Destroyer : Component, ITriggerHandler
{
    /// <inheritdoc />
    public void OnTriggerEntered(Contact contact)
    {
    }

    /// <inheritdoc />
    public void OnTriggerExited(Contact contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var other = contact.Other;
        if (other.HasTag("MapNPC") || other.HasTag("MapResource") || other.HasTag("MapPlayerCity"))
        {
            BigMapMain.DestroyMapObj(other);
        }
        else if (other.HasTag("MapTerrainObj"))
        {
            BigMapMain.instance?.FreeTerrainObj(other);
        }
        else if (other.HasTag("MapSandObj"))
        {
            BigMapMain.instance?.FreeSandObj(other);
        }
    }
}
