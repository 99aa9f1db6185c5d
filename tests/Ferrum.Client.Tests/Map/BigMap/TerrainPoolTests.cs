/*
 * Exercises the terrain tile pool of BigMapMain: tiles are generated, freed into a pool kept per
 * row ID, and taken from it again. Destroyer is the other way in, returning a terrain tile when it
 * leaves the volume. Map builds the small BigMapMain that the tests share in form, and results are
 * read after a host step, once the callbacks have run.
 */
using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>Terrain tiles drawn from the pool, and the destroyer volume that fills it.</summary>
[Collection(nameof(Common))]
public sealed class TerrainPoolTests
{
    [Fact]
    public void FreedTiles_AreReusedInTheOrderFreed_ThenANewCopyGetsASmallTriggerBox()
    {
        using var host = new TestHost();
        var main = Map();
        var made = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            main.GenTerrainObj("grass", 7, i, 0, made.Add);
        }

        host.Step();
        Assert.Equal(2, made.Count);
        // Freed in the reverse of the order made, so the test can tell a queue from a stack:
        // made[1] went in first and must come out first.
        main.FreeTerrainObj(made[1]);
        main.FreeTerrainObj(made[0]);
        Assert.Same(main.FreeTerrainGroup, made[0].Placement.Parent);

        var reused = new List<SceneObject>();
        // Three requests meet two pooled tiles of row 7, so the third has to be a fresh copy.
        for (int i = 0; i < 3; i++)
        {
            main.GenTerrainObj("grass", 7, 5, 6 + i, reused.Add);
        }

        host.Step();
        Assert.Same(made[1], reused[0]);
        Assert.Same(made[0], reused[1]);
        Assert.DoesNotContain(reused[2], made);
        // The tile was made for cell (1, 0), so a reused tile has to be moved as well as handed
        // out.
        Assert.Equal(MapGrid.CellToWorld(5, 6), reused[0].Placement.Position);
        Assert.Equal((7, 5, 7), (reused[1].Get<BigMapObject>()!.dsData_ID, reused[1].Get<BigMapObject>()!._x, reused[1].Get<BigMapObject>()!._y));
        Assert.All(reused, t => Assert.Same(main.TerrainGroup, t.Placement.Parent));
        // The grass template has no box, so this one was added while the copy was made.
        var box = reused[2].Get<BoxShape>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(0.1f), box.Size);
    }

    [Fact]
    public void UnknownTemplate_DoesNothing_AndAThrowingCallbackIsLoggedAndTheTileStays()
    {
        using var host = new TestHost();
        var main = Map();
        using var log = new LogCapture();
        bool called = false;
        main.GenTerrainObj("nothing", 1, 0, 0, _ => called = true);
        SceneObject? kept = null;
        // The tile is noted before the throw, so the test can check that it survived its callback.
        main.GenTerrainObj("grass", 1, 0, 0, t => { kept = t; throw new InvalidOperationException("boom"); });

        host.Step();

        Assert.False(called);
        Assert.True(SceneObject.IsAlive(kept));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroyer_PoolsATerrainTileThatLeaves_AndLeavesAMonsterCamp()
    {
        using var host = new TestHost();
        var main = Map();
        var destroyer = new SceneObject("Destroyer").Add<Destroyer>();
        var tile = new SceneObject("tile") { Tag = "MapTerrainObj" };
        tile.Add<BigMapObject>().dsData_ID = 3;
        var camp = new SceneObject("camp") { Tag = "MapNPC" };
        camp.Add<BigMapObject>();

        // The exit handler is called directly, so no physics step is involved and only the tag and
        // the component decide the outcome.
        destroyer.OnTriggerExited(new Contact(tile));
        destroyer.OnTriggerExited(new Contact(camp));

        // The pool is keyed by dsData_ID, which is why the tile was given 3.
        Assert.Equal([tile], main.FreeTerrainDic[3]);
        Assert.Null(camp.Placement.Parent);
        Assert.True(SceneObject.IsAlive(camp));
    }

    /// <summary>
    /// Sets only the two terrain groups and one cached template, grass, which is all that these
    /// tests need from the map.
    /// </summary>
    private static BigMapMain Map()
    {
        var root = new SceneObject("BigMap");
        var main = root.Add<BigMapMain>();
        main.TerrainGroup = new SceneObject("Terrain").Placement;
        main.FreeTerrainGroup = new SceneObject("FreeTerrain").Placement;
        var grass = new SceneObject("grass");
        grass.Add<BigMapObject>();
        MabObjPreLoader.Put("grass", grass);
        return main;
    }
}
