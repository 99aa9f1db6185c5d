using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Benchmarks;

/// <summary>The sample map scene and its templates on a headless host, with a flat map camera over the board's middle.</summary>
internal sealed class MapBench : IDisposable
{
    public const long Now = 1_800_000_000;
    private static readonly string MapData = Path.Combine(SelectionListBenchmarks.FindRoot(), "server", "Ferrum.LocalServer", "SampleData", "Map");

    public MapBench()
    {
        Log.Enabled = false;
        Host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true, RandomSeed = 7 });
        DataManager.serverTimeDiff = TimeSpan.FromSeconds(Now) - (DateTime.UtcNow - DateTime.UnixEpoch);
        var scene = SceneFile.Parse(File.ReadAllText(Path.Combine(MapData, "scenes", "BigMapScene.scene.json")), "BigMapScene");
        Scenes.Register("BigMapScene", scene.Build);
        Scenes.Load("BigMapScene");
        while (BigMapMain.instance is null)
        {
            Host.Step(1f / 60f);
        }

        Map = BigMapMain.instance;
        Camera = new SceneObject("MapCam").Add<ViewCamera>();
        Camera.Owner.Tag = ViewCamera.MainTag;
        Camera.Orthographic = true;
        Camera.OrthoSize = 40f;
        Camera.Placement.Position = MapGrid.CellToWorld(350, 350) with { Z = -10f };

        MabObjPreLoader.Put("city", Sprite("city", 2f));
        var team = Sprite(MabObjPreLoader.TeamTemplate, 0.5f);
        Sprite("Flag", 0.3f).Placement.Reparent(team.Placement, keepWorld: false);
        Sprite("Dust", 0.3f).Placement.Reparent(team.Placement, keepWorld: false);
        var soldiers = new SceneObject("Soldier");
        soldiers.Placement.Reparent(team.Placement, keepWorld: false);
        for (int n = 1; n <= 8; n++)
        {
            Sprite("0" + n, 0.6f).Placement.Reparent(soldiers.Placement, keepWorld: false);
        }

        MabObjPreLoader.Put(MabObjPreLoader.TeamTemplate, team);
        var grass = new SceneObject("grass");
        grass.Add<BigMapObject>();
        MabObjPreLoader.Put("grass", grass);
    }

    public RuntimeHost Host { get; }

    public BigMapMain Map { get; }

    public ViewCamera Camera { get; }

    public static int Cell(int x, int y) => x + (y * 700) + 1;

    /// <summary>A player city list of <paramref name="count"/> entries on a square around the middle of the board.</summary>
    public static List<WorldMapObject> Cities(int count) =>
        Enumerable.Range(0, count).Select(i => new WorldMapObject
        {
            mapObjInstance = new WorldMapObjectInstance
            {
                UID = i + 1, WorldSettingID = Cell(330 + (i % 40), 330 + (i / 40)), WorldMapObjectID = 1,
                WorldMapObjectLV = 1 + (i % 9), cityOwnerName = "p" + i, cityOwnerClanName = "c",
            },
        }).ToList();

    public void Dispose() => Host.Dispose();

    private static SceneObject Sprite(string name, float size)
    {
        var obj = new SceneObject(name);
        obj.Add<SpriteDraw>().Size = new Vector2(size);
        obj.Add<BigMapObject>();
        return obj;
    }
}

/// <summary>
/// One frame of the map: 500 marches under way, 200 player cities with labels and protection effects, an idle
/// camera; without the frame list (the map's own work and the runtime's frame) and with it, each beside the
/// empty map scene so that the map's own share shows as the difference.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    private MapBench bench = null!;

    [Params(false, true)]
    public bool FrameList { get; set; }

    [Params(false, true)]
    public bool Content { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new MapBench();
        for (int i = 0; i < (Content ? 200 : 0); i++)
        {
            int x = 330 + (i % 20), y = 330 + (i / 20);
            BigMapMain.GenMapObj("city", 1, 3, x, y, "p" + i, i + 1, 7, 1 + (i % 9), "c", "p" + i,
                o => o.Get<BigMapObject>()!.cityProtectionTimer?.SetTime(MapBench.Now + 86_400));
        }

        for (int i = 0; i < (Content ? 500 : 0); i++)
        {
            var record = new WorldMapTeamInstance
            {
                UID = 10_000 + i, OwnerUID = i % 3, Status = 2, SallyOrder = 1 + (i % 5),
                WorldSettingSelfID = MapBench.Cell(320 + (i % 25), 320 + (i / 25)),
                WorldSettingTargetID = MapBench.Cell(380 - (i % 25), 380 - (i / 25)),
                StartTime = MapBench.Now - 100, EndTime = MapBench.Now + 86_400,
            };
            BigMapMain.GenMapTeam(record, i % 3 == 0, i % 3 == 1);
        }

        bench.Camera.Owner.SetSelfActive(FrameList);
        bench.Host.StepFrames(10, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    /// <summary>One frame at 60 frames a second.</summary>
    [Benchmark]
    public void Frame() => bench.Host.Step(1f / 60f);
}

/// <summary>
/// Spawning: a server list of 500 player cities built one entry per frame (time and frames), and a scroll of a
/// 20 × 20 tile view across the board through the terrain pool (its hit rate is printed once).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class MapSpawnBenchmarks
{
    private MapBench bench = null!;
    private List<WorldMapObject> list = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new MapBench();

        // The frame list is measured by the frame benchmark; here only the spawning counts.
        bench.Camera.Owner.SetSelfActive(false);
        DataManager.instance!.UpdateStuffData(new DSStuff { mapWorldObjectDSList = [new WorldMapObjectDS { ID = 1, WorldType = 3, Model = "city", Level = 1 }] });
        bench.Host.StepFrames(100, 1f / 60f);
        list = MapBench.Cities(500);
        var (reused, made) = Scroll();
        Console.WriteLine($"// terrain pool over a scroll of 100 columns: {reused} reused, {made} made, hit rate {(double)reused / (reused + made):P1}");
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [IterationCleanup]
    public void Clear()
    {
        foreach (var group in new[] { bench.Map.PlayerCityGroup!, bench.Map.TerrainGroup!, bench.Map.FreeTerrainGroup! })
        {
            foreach (var child in group.Children.ToArray())
            {
                SceneObject.DiscardNow(child.Owner);
            }
        }

        bench.Map.FreeTerrainDic.Clear();
    }

    /// <summary>The 500 entries built; answers the frames they took.</summary>
    [Benchmark]
    public int GenMapObjList500()
    {
        int built = 0, frames = 0;
        BigMapMain.GenMapObjList(list, _ => built++);
        while (built < list.Count)
        {
            bench.Host.Step(1f / 60f);
            frames++;
        }

        return frames;
    }

    /// <summary>The view scrolled by one column 100 times; each step frees the column left behind and fills the new one.</summary>
    [Benchmark]
    public int ScrollTerrain() => Scroll().Reused;

    private (int Reused, int Made) Scroll()
    {
        const int side = 20;
        var shown = new Dictionary<(int, int), SceneObject>();
        int made = 0, reused = 0;
        for (int step = 0; step <= 100; step++)
        {
            int left = 300 + step;
            foreach (var key in shown.Keys.Where(k => k.Item1 < left).ToList())
            {
                bench.Map.FreeTerrainObj(shown[key]);
                shown.Remove(key);
            }

            int free = bench.Map.FreeTerrainDic.TryGetValue(7, out var pool) ? pool.Count : 0;
            int wanted = 0;
            for (int x = left; x < left + side; x++)
            {
                for (int y = 300; y < 300 + side; y++)
                {
                    if (!shown.ContainsKey((x, y)))
                    {
                        wanted++;
                        bench.Map.GenTerrainObj("grass", 7, x, y, t => shown[(t.Get<BigMapObject>()!._x, t.Get<BigMapObject>()!._y)] = t);
                    }
                }
            }

            bench.Host.Step(1f / 60f);
            reused += Math.Min(free, wanted);
            made += Math.Max(0, wanted - free);
        }

        return (reused, made);
    }
}
