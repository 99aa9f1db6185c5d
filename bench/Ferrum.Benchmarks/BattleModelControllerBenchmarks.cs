/*
 * Measures per-frame and set-up costs of battle model controllers on a headless host, without a
 * full battle. Each benchmark has its own global setup, which calls Start to build the host, the
 * manager and a hand-driven clock, then fills the scene with units. The frame benchmarks add 16 to
 * that clock and step the host once; the animator benchmarks share one soldier and run its set-up
 * over and over. ClipTable and BenchArmy stand in for asset loading and for an enemy army, so
 * neither disk access nor real army logic enters the figures. Cleanup clears the static manager
 * instance and disposes the host.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Benchmarks;

/// <summary>
/// Frames of the battle view's model controllers on a headless host: 540 small models tracing 60 enemy
/// armies of 9 with avoidance on and off (their run speed 0, so every frame does the same work), 600 run routines
/// towards far points at speed 0, and the animator set-up of a soldier shaped like the sample lancer, with
/// its clips on a reference object or loaded through the asset source.
/// </summary>
[MemoryDiagnoser]
public class BattleModelControllerBenchmarks
{
    private const int Armies = 60;
    private const int PerArmy = 9;
    private const int Runners = 600;

    private TestHost? host;
    private BattleManager? manager;
    private Clock? clock;
    private readonly List<BattleModelController> walkers = [];
    private BattleAutoModelCon? setupCon;
    private SceneObject? soldier;
    private SceneObject? reference;

    /// <summary>
    /// Targets ties this setup to one benchmark, so a renamed or added frame benchmark needs its
    /// own entry or it runs with host and clock still null.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Frame_540SmallModelsTracing60Armies)])]
    public void SetupTracing() => Trace(avoid: true);

    [GlobalSetup(Targets = [nameof(Frame_540SmallModelsTracing60Armies_NoAvoidance)])]
    public void SetupTracingNoAvoidance() => Trace(avoid: false);

    /// <summary>
    /// Builds 60 pairs of nine-unit blocks, each walker block tracing the enemy block opposite,
    /// which gives the 540 tracing models.
    /// </summary>
    private void Trace(bool avoid)
    {
        Start();
        int uid = 0;
        for (int a = 0; a < Armies; a++)
        {
            // Blocks are 4 apart in z and three rows deep (z to z + 2), so neighbouring armies
            // leave a gap of 2 between them.
            float z = a * 4f;
            var enemies = new List<IBattleModelController>();
            for (int i = 0; i < PerArmy; i++)
            {
                // Fills a 3 by 3 grid: i = 4 lands at x = 13, z + 1. Walkers stand at x 0 to 2, so
                // the nearest facing columns are 10 apart, well beyond the attack range of 1.
                enemies.Add(Soldier(new Vector3(12f + (i % 3), 0f, z + (i / 3)), 1000 + uid));
            }

            var army = BenchArmy.Make(enemies);
            for (int i = 0; i < PerArmy; i++)
            {
                var con = Soldier(new Vector3(i % 3, 0f, z + (i / 3)), uid++);
                // The config from Start switches avoidance on in both variants, so this flag on
                // each controller is the only difference between them.
                con.conlisionAvoid = avoid;
                con.tracingArray(new BattleModelConBase.PreAttackOtherArrayPara
                {
                    othArray = army,
                    attackRange = 1f,
                    options = Run(Vector3.Zero, 0f),
                });
            }
        }

        // Steps past the first frames before measuring, so start-up work of the routines stays out
        // of the result. The clock does not move during these steps.
        host!.StepFrames(30);
    }

    [GlobalSetup(Targets = [nameof(Frame_600RunRoutines)])]
    public void SetupRuns()
    {
        Start();
        for (int i = 0; i < Runners; i++)
        {
            // Places runners 30 to a row, so runner 31 stands at (1, 0, 1). They get no physics
            // body, unlike the tracing units.
            var con = new BattleModelController(manager, clock, Unit(new Vector3(i % 30, 0f, i / 30), body: false), i, null, null);
            // With speed 0 and a target near x = 1000 no runner arrives, so the number of live
            // routines stays at 600 however many frames are measured.
            con.runTo(Run(new Vector3(1000f, 0f, i), 0f), null);
            walkers.Add(con);
        }

        host!.StepFrames(3);
    }

    [GlobalSetup(Targets = [nameof(SetupAnimators_SoldierWithReferenceClips), nameof(SetupAnimators_SoldierLoadingItsClips)])]
    public void SetupAnimatorRig()
    {
        Start();
        setupCon = Soldier(Vector3.Zero, 1);
        soldier = SampleLancer();
        reference = new SceneObject("reference");
        var player = reference.Add<AnimGraphPlayer>();
        var oc = new AnimGraphOverride(BuiltIn.Load<AnimGraph>("BattleAnimatorControler/army")!);
        // Overrides the army graph with the same static clip instances that ClipTable hands out,
        // keyed here by the short state name and there by the clip name.
        foreach (var (key, clip) in ClipTable.Clips)
        {
            oc[key] = clip;
        }

        oc.Apply();
        player.Graph = oc;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        walkers.Clear();
        // The instance is static and would outlive the host, so it is cleared before the host
        // goes.
        BattleManager.instance = null;
        host?.Dispose();
        host = null;
    }

    [Benchmark]
    public float Frame_540SmallModelsTracing60Armies()
    {
        clock!.now += 16f;
        host!.Step();
        return clock.now;
    }

    /// <summary>The same frame without the obstacle rays, to show their share.</summary>
    [Benchmark]
    public float Frame_540SmallModelsTracing60Armies_NoAvoidance()
    {
        clock!.now += 16f;
        host!.Step();
        return clock.now;
    }

    [Benchmark]
    public float Frame_600RunRoutines()
    {
        clock!.now += 16f;
        host!.Step();
        return clock.now;
    }

    [Benchmark]
    public int SetupAnimators_SoldierWithReferenceClips() => SetUp(reference);

    [Benchmark]
    public int SetupAnimators_SoldierLoadingItsClips() => SetUp(new SceneObject("empty reference"));

    /// <summary>
    /// Runs one animator set-up and returns how many end callbacks fired before the call returned;
    /// ClipTable answers synchronously, so loading needs no host step in between.
    /// </summary>
    private int SetUp(SceneObject? refObj)
    {
        int done = 0;
        setupCon!.setupAnimators(soldier!, refObj, false, true, null).SetCB_End(_ => done++);
        // The soldier's controller is reused by each call, so its recorded clip lengths are
        // emptied to let the next call start from the same state.
        setupCon.allAnimationLengthInfos.Clear();
        // The loading benchmark passes a fresh empty object per call, which must be discarded or
        // objects would pile up in the scene; the shared reference has to survive for later calls.
        if (refObj != reference)
        {
            SceneObject.DiscardNow(refObj);
        }

        return done;
    }

    private void Start()
    {
        (host, manager) = BattleBenchHost.Start(new LuaInterface.BattleConfig
        {
            UnitScale = 1f,
            smallUnitColisionAvoid = true,
            MinAutoMoveDist = 0.3f,
            MinMoveAnimationDist = 0.05f,
            nearestVariance = 0.1f,
            SmallUnitSearchRangeRatio = 30f,
            UpdateTargetInterval = 250f,
            ShortRangeAtkVar = [0.9f, 1.1f],
            LongRangeAtkVar = [0.8f, 1.2f],
        });
        PackageFiles.Init();
        // The factory needs the manager just created, and gets the in-memory clip source.
        manager.mainBattleGOFactory = new BattleGOFactory(manager, new ClipTable());
        clock = new Clock();
    }

    private BattleAutoModelCon Soldier(Vector3 at, int uid) => new(manager, clock, Unit(at, body: true), uid, null, null) { teamID = 1 };

    private static RunOption Run(Vector3 dest, float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(dest), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    private static BattleModel Unit(Vector3 at, bool body)
    {
        var obj = new SceneObject("unit") { Layer = Layers.LayerOf("Model") };
        obj.Placement.Position = at;
        var model = obj.Add<BattleModel>();
        model.animator = obj.Add<AnimatorSync>();
        var box = obj.Add<BoxShape>();
        box.Size = new Vector3(0.6f, 1.2f, 0.6f);
        // A centre at half the height of 1.2 makes the box span y 0 to 1.2, with its base at the
        // unit's position.
        box.Center = new Vector3(0f, 0.6f, 0f);
        model.collider = box;
        if (body)
        {
            model.rigidbody = obj.Add<PhysicsBody>();
        }

        return model;
    }

    /// <summary>An instance defined as the sample lancer is: the army graph and its three clips.</summary>
    private static SceneObject SampleLancer()
    {
        // The three animation names must equal clip names in ClipTable, since loadResource finds
        // clips by name alone.
        var obj = new SceneObject("soldier_lancer");
        var group = obj.Add<AnimatorSync>();
        group.animators.Add(obj.Add<AnimGraphPlayer>());
        var def = obj.Add<BattleAnimationDefine>();
        def.localAnimatorName = "army";
        def.idleAnimationName = "soldier_lancer_idle";
        def.runAnimationName = "soldier_lancer_run";
        def.attackAnimationName = "soldier_lancer_attack";
        var bundle = obj.Add<BattleBundleModel>();
        bundle.animater = group;
        bundle.animationDef = def;
        return obj;
    }

    private sealed class Clock : ITimeGetter
    {
        /// <summary>
        /// Advances only when a benchmark adds to it, and keeps growing across invocations.
        /// </summary>
        public float now;

        public float Now() => now;

        public float Speed() => 1f;
    }

    /// <summary>Answers the lancer's clips at once.</summary>
    private sealed class ClipTable : IBattleAssetSource
    {
        public static readonly (string Key, AnimClip Clip)[] Clips =
        [
            ("idle", new AnimClip("soldier_lancer_idle", 1.2f, wrap: ClipWrap.Loop)),
            ("run", new AnimClip("soldier_lancer_run", 0.8f, wrap: ClipWrap.Loop)),
            ("attack", new AnimClip("soldier_lancer_attack", 0.6f)),
        ];

        public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

        public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
            where T : class
        {
            // The entries are value tuples, so an unknown name yields a default entry with a null
            // clip, reported as a failed result rather than an exception.
            var clip = Clips.FirstOrDefault(c => c.Clip.Name == name).Clip;
            return LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(clip is not null, clip as T));
        }
    }

    /// <summary>An enemy army: the nearest living member by horizontal distance.</summary>
    public class BenchArmy : DispatchProxy
    {
        private readonly DirtyCheckSetValue<bool> dead = new() { Value = false };
        private List<IBattleModelController> members = [];

        public static IBattleArrayModelController Make(List<IBattleModelController> members)
        {
            // DispatchProxy creates the instance itself through a parameterless constructor, so
            // the members are set afterwards through a cast to the proxy's base class.
            var proxy = Create<IBattleArrayModelController, BenchArmy>();
            ((BenchArmy)(object)proxy).members = members;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == "get_dead")
            {
                return dead;
            }

            // Any interface member other than the dead getter lands here and is answered as a
            // nearest search, so its first argument must be the searching controller.
            var from = ((IBattleModelController)args![0]!).transform.Position;
            IBattleModelController? best = null;
            float bestDistance = float.MaxValue;
            foreach (var m in members)
            {
                float d = BattleModelConBase.Get2DDistance(m.transform.Position, from);
                // The strict comparison keeps the earlier member on a tie, and a member whose dead
                // value is null is passed over. With no living member the result is null.
                if (m.dead is { Value: false } && d < bestDistance)
                {
                    (best, bestDistance) = (m, d);
                }
            }

            return best;
        }
    }
}
