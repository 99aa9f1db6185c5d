/*
 * Times how long the battle controller takes to load one wave, from starting its routine to the
 * routine's end. Setup serves the templates from memory, fills in the battle configuration, and
 * loads a first wave that both warms the caches and proves the scene works. LoadWave starts the
 * routine, and Run then steps the host until it ends. Clear removes the units between iterations,
 * so each load starts from an empty field. Frame also records the time of each step along the way,
 * and Cleanup prints the longest, because the benchmark's own figure covers only the whole load.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Templates;
using ZorBattle.Formation;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Benchmarks;

/// <summary>
/// One wave of 60 units loaded on the battle view's kit: views, armies of 8 soldiers and a leader made from the sample
/// "BattleArray" and "BattleUnit" templates (served by the game asset manager), the model loads answered from the
/// factory's warm caches, and every army put in formation on its start point.
/// </summary>
[MemoryDiagnoser]
public class UnitLoadingBenchmarks
{
    private const int Units = 60;
    /// <summary>
    /// Sizes the formation as well as the check in Setup, so the two stay in agreement.
    /// </summary>
    private const int Soldiers = 8;

    private RuntimeHost? host;
    private BattleManager? manager;
    private BenchController? controller;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        ChainPlatform.Current = new RuntimeChainPlatform();
        string templates = Path.Combine(SelectionListBenchmarks.FindRoot(), "server", "Ferrum.LocalServer", "SampleData", "Battle", "Templates", "battle");
        // The templates are read from disk only here; the package source then serves these bytes,
        // which keeps disk access out of the measured loads.
        var files = new Dictionary<string, byte[]>
        {
            ["BundleConfig/cats.json"] = Encoding.UTF8.GetBytes("""[ { "shortName": "battle", "path": "Resources/Battle", "ResBundlePath": "Battle" } ]"""),
        };
        var entries = new List<BuiltAssetBundle>();
        foreach (var name in new[] { "BattleArray", "BattleUnit" })
        {
            files["resources/Battle/" + name + ".tree.json"] = File.ReadAllBytes(Path.Combine(templates, name + ".tree.json"));
            entries.Add(new BuiltAssetBundle { bundle_name = "battle/" + name.ToLowerInvariant(), bundle_path = "Resources://Battle/" + name });
        }

        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        PackageFiles.Init(PackageSource.Memory(files));
        var assets = GameAssetBundleManager.Instance!;
        // The asset manager gets ready over several frames, so the host is stepped until its
        // callback is set, and only then are the bundle entries added.
        Run(() => assets.onSetupFinishCB is not null);
        assets.DNS.LoadDef(entries, merge: true, pathPrefix: null);

        BattleCommon.LBattleConfig.setValue(new LuaInterface.BattleConfig { UnitScale = 1f, MainCharScale = 1f, LogicWorld2DorvaWorldScale = 0.01f, unitPadding = [0.2f, 0.5f, 0.1f] });
        // Entry n - 1 splits n soldiers into rows of at most four, dropping empty rows: 3 gives
        // [3], 6 gives [4, 2] and 8 gives [4, 4].
        var rows = Enumerable.Range(1, Soldiers).Select(n => new List<float> { Math.Min(n, 4), Math.Max(0, n - 4) }.Where(r => r > 0).ToList()).ToList();
        BattleCommon.ArmVMDef.setValue(new()
        {
            [1] = new(Soldiers, cell => new BattleArmsDef { form = new MainTableFormation(new Vector3(cell.X, 0, 0), new Vector3(0, 0, cell.Z), rows) }),
        });

        BattleManager.battleOnBlock = true;
        manager = new SceneObject("BattleScene").Add<BattleManager>();
        manager.Startup = new Ferrum.Testing.Battle.RecordingStartup { Login = new LinkCallBack<object?>(true) };
        manager.battleMainABHolder = assets.getCommonABAutoMReleaser(manager.Owner);
        manager.battleAnchor = Anchors();
        controller = new BenchController(manager);
        manager.mainlogicController = controller;
        // The wave's units, army and character all come from here, so it must be set before the
        // first LoadWave.
        controller.m_meta = Meta();
        manager.mainBattleGOFactory = new BattleGOFactory(manager, new ModelTable());

        // The first wave fills the factory's model caches.
        if (LoadWave() != Units || controller.allUnit[1].CharArmy() is not { } army || army.subControllers.Count != Soldiers
            || army.subControllers[0].model.Owner.FindInChildren<BattleBundleModel>() is null || army.mainMCon is null)
        {
            // A wave missing units, soldiers, models or the leader would still yield a time, only
            // a meaningless one, so the run stops here.
            throw new InvalidOperationException("the first wave did not load");
        }

        // Empties the field for the first measured load; the totals are then reset, so they leave
        // out the frames Setup spent waiting and warming up.
        Clear();
        longestFrame = TimeSpan.Zero;
        frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The leading slashes make the line a remark in BenchmarkDotNet's output rather than a
        // result.
        Console.WriteLine($"// longest frame {longestFrame.TotalMilliseconds:F1} ms; {frames} frames over the measured loads");
        // The instance is static and would otherwise still point at a manager whose host is gone.
        BattleManager.instance = null;
        host?.Dispose();
        host = null;
    }

    /// <summary>
    /// Runs outside the measured time. The step after the removal gives the host a frame to act on
    /// it before the next wave, and it bypasses Frame, so it does not count in the totals.
    /// </summary>
    [IterationCleanup]
    public void Clear()
    {
        controller!.killAllUnitNotBeingCalcAgain(new BattleState());
        host!.Step(1f / 60f);
    }

    /// <summary>
    /// One invocation per iteration puts a Clear between any two loads; with more, a second load
    /// would start on a field still holding the first one's units.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public int LoadUnits_OneWaveOf60UnitsOf8() => LoadWave();

    private int LoadWave()
    {
        // The routine's first run is part of the frame that starts it.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Wave 1 is the wave Meta gives to each unit, so the routine loads all 60.
        var running = manager!.StartRoutine(controller!.LoadUnits(1, null))!;
        Frame(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        Run(() => running.Ended);
        return controller.allUnit.Count;
    }

    // The longest main-thread frame of the loads, shown at the end: the loading screen stalls for that long.
    private TimeSpan longestFrame;
    /// <summary>
    /// Counts the start of each routine as well as each host step made by Run.
    /// </summary>
    private int frames;

    /// <summary>
    /// Steps the host until done answers true or five minutes have passed, and does not say which;
    /// a caller that needs to know must check the outcome itself, as Setup does with the unit
    /// count.
    /// </summary>
    private void Run(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            // Waits before the clock starts, so idle time between pieces of background work does
            // not lengthen a frame.
            host!.WaitForWork(TimeSpan.FromMilliseconds(1));
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            Frame(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
    }

    private void Frame(TimeSpan took)
    {
        longestFrame = took > longestFrame ? took : longestFrame;
        frames++;
    }

    private static BattleMetaData Meta()
    {
        var units = new OrderedMap<int, BattleUnit>();
        for (int uid = 1; uid <= Units; uid++)
        {
            // Odd and even UIDs take opposite sides, 30 units each, and no two share a position:
            // UID 2 is side 1 at (100, 0), UID 3 is side 2 at (100, 60), UID 60 is side 1 at
            // (3000, 0).
            units.Add(uid, new BattleUnit
            {
                UID = uid,
                side = 1 + (uid % 2),
                wave = 1,
                positionX = 100 * (uid / 2),
                positionY = 60 * (uid % 2),
                charIns = new() { CharID = 1, ArmyID = 1 },
            });
        }

        // One army and one character serve all units; their ID of 1 is what charIns refers to
        // above, and 1 is also the key of the formation in Setup.
        var armies = new OrderedMap<int, ArmyDS>();
        armies.Add(1, new ArmyDS { ID = 1, GroupID = 1, Soldier3DID = "soldier", MoveSpeed = 1 });
        var chars = new OrderedMap<int, CharacterDS>();
        chars.Add(1, new CharacterDS { ID = 1, ModuleName = "leader" });
        return new BattleMetaData { Units = units, ArmsDSs = armies, CharDSs = chars };
    }

    private static BattleEnvSync Anchors()
    {
        var obj = new SceneObject("Env1");
        // Kept inactive until the anchors are assigned, so code that runs on activation finds them
        // set.
        obj.SetSelfActive(false);
        var link = obj.Add<BattleEnvSync>();
        link.name = "Env1";
        link.battleAnchor = new SceneObject("battleAnchor");
        link.playerAnchor = new SceneObject("playerAnchor");
        link.enemyAnchor = new SceneObject("enemyAnchor");
        link.enemyAnchor.Placement.Position = new Vector3(0f, 0f, 10f);
        obj.SetSelfActive(true);
        return link;
    }

    /// <summary>
    /// Loading and clearing are the inherited behaviour being measured; only the end, quit and
    /// restart routines are replaced, with ones that finish at once.
    /// </summary>
    private sealed class BenchController(BattleManager main) : BattleLogicController(main)
    {
        public override IEnumerator OnGameEndDo()
        {
            yield break;
        }

        public override IEnumerator OnGameQuitDo(bool isForce)
        {
            yield break;
        }

        public override IEnumerator OnGameRestartDo()
        {
            yield break;
        }
    }

    /// <summary>Answers every model with one code-built model (a body with a box collider and two side skins) and every table with nothing.</summary>
    private sealed class ModelTable : IBattleAssetSource
    {
        private readonly ObjectTemplate model = Model();

        public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

        /// <summary>
        /// The category, name and methods are ignored, so "soldier" and "leader" get the same
        /// template. The type decides: a request for ObjectTemplate succeeds, while one for an
        /// unrelated type gets a failed result holding null.
        /// </summary>
        public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
            where T : class => LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(model is T, model as T));

        private static ObjectTemplate Model()
        {
            var shader = Shaders.Find(Shaders.Unlit)!;
            var root = new SceneObject("model");
            var bundle = root.Add<BattleBundleModel>();
            var box = root.Add<BoxShape>();
            box.Size = new Vector3(0.6f, 1.2f, 0.6f);
            bundle.collider = box;
            var body = new SceneObject("body");
            body.Placement.Reparent(root.Placement, keepWorld: false);
            var draw = body.Add<MeshDraw>();
            draw.Surfaces = [new Surface(shader, "authored")];
            // One skin for each of the two sides that Meta hands out.
            bundle.skinBySide = [new Surface(shader, "side1"), new Surface(shader, "side2")];
            bundle.targetRenderers = [draw];
            bundle.matIndex = [0];
            var template = ObjectTemplate.From(root);
            SceneObject.DiscardNow(root);
            return template;
        }
    }
}
