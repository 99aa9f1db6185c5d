/*
 * Times battle view work on a hosted scene: effect expiry, a complete shot, a frame of flying
 * projectiles and a camera position. Each setup first calls Battle, which creates the host,
 * manager and camera, and then builds only what its own benchmarks use, so the other fields stay
 * null or empty. Effects and projectiles read their time from BenchClock values, which move only
 * when a benchmark advances them and are separate from the frame time given to the host. Cleanup
 * disposes the host whichever setup ran.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Benchmarks;

/// <summary>
/// The effect controller's expiry check over 5000 effects on three clocks (nothing due; 100 scheduled
/// and due), one single-target shot of 9 shooters at 9 targets from start to end, one frame of 200
/// projectiles in flight, and the camera framing of 60 armies.
/// </summary>
[MemoryDiagnoser]
public class BattleEffectControllerBenchmarks
{
    private const int Tracked = 5000;
    private const int Due = 100;
    private const float Frame = 1f / 60f;

    private RuntimeHost? host;
    private BattleManager? manager;
    private BattleEffectController? effects;
    /// <summary>
    /// Nothing advances these three, so they stay at 1 for the whole run; that keeps an expiry of
    /// 0.5 in the past and one of 1e6 in the future.
    /// </summary>
    private readonly BenchClock[] clocks = [new(), new(), new()];
    private readonly List<SceneObject> dueObjects = [];
    private BenchClock shotClock = new();
    private ProjectileParam? shot;
    private List<Vector3> shooters = [];
    private List<BattleEffectAnchorPosMap> targets = [];
    private BattleNormalCameraController? camera;

    private sealed class BenchClock : ITimeGetter
    {
        public float now = 1f;

        public float Now() => now;

        public float Speed() => 1f;
    }

    private sealed class NoStartup : IBattleStartup
    {
        public LinkCallBack<object?>? loginGameStartStep() => new(true);

        public void showLiveDownloadData(bool show)
        {
        }

        public void setProgress(float progress)
        {
        }

        public void showOrHideDefLoading(bool show)
        {
        }

        public LinkCallBack<bool>? showOrHideLoadingProgress(bool show) => null;
    }

    private sealed class Army(Vector3 position) : ICenterGettable
    {
        /// <summary>
        /// Make is static because a field initialiser cannot call an instance method. The getter
        /// hands out this same placement on every call.
        /// </summary>
        private readonly Placement placement = Make(position);

        public bool shouldCountAsCenter() => true;

        /// <summary>
        /// A new empty set is made per call, so calls within a measured run show up in the reported
        /// allocations.
        /// </summary>
        public ISet<CollisionShape> gettAllColliders() => new HashSet<CollisionShape>();

        public Vector3 getSize() => new(2f, 1f, 2f);

        /// <summary>
        /// The setter discards its value, so the placement made in the constructor cannot be
        /// swapped for another.
        /// </summary>
        public Placement transform { get => placement; set { } }

        private static Placement Make(Vector3 position)
        {
            var obj = new SceneObject("Army");
            obj.Placement.Position = position;
            return obj.Placement;
        }
    }

    private void Battle()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        ChainPlatform.Current = new RuntimeChainPlatform();
        manager = new SceneObject("BattleScene").Add<BattleManager>();
        manager.Startup = new NoStartup();
        manager.mainCamera = new SceneObject("MainCamera").Add<ViewCamera>();
        manager.mainCamTrans = manager.mainCamera.Placement;
        // The startup and camera are assigned before this first frame, so anything the manager
        // runs in it finds them in place.
        host.Step(Frame);
    }

    [GlobalSetup(Targets = [nameof(ExpiryCheck_5000Effects3Clocks_NothingDue), nameof(ExpiryCheck_5000Effects3Clocks_100Due)])]
    public void SetupExpiry()
    {
        Battle();
        effects = new BattleEffectController(manager, null);
        for (int i = 0; i < Tracked; i++)
        {
            // The first argument is a time on the given clock, not a delay. The remainder spreads
            // the 5000 entries over the clocks as 1667, 1667 and 1666.
            effects.addEffectToPendingRemoveList(1e6 + i, clocks[i % clocks.Length], new SceneObject("fx"));
        }

        for (int i = 0; i < Due; i++)
        {
            // Made once here and scheduled again in every invocation, so creating them stays out
            // of the measured time.
            dueObjects.Add(new SceneObject("due"));
        }
    }

    [Benchmark]
    public void ExpiryCheck_5000Effects3Clocks_NothingDue() => effects!.onEffectCheckInterval();

    [Benchmark]
    public void ExpiryCheck_5000Effects3Clocks_100Due()
    {
        for (int i = 0; i < Due; i++)
        {
            // 0.5 lies before the clocks' 1, so the check below finds all 100 due. The measured
            // time covers these additions as well as the check.
            effects!.addEffectToPendingRemoveList(0.5, clocks[i % clocks.Length], dueObjects[i]);
        }

        effects!.onEffectCheckInterval();
    }

    [GlobalSetup(Target = nameof(SingleShot_9Shooters9Targets))]
    public void SetupShot()
    {
        Battle();
        var factory = new BattleGOFactory(manager!, GameBattleAssetSource.Instance);
        var templates = new Dictionary<string, SceneObject>
        {
            ["atk"] = Effect("atk", 0.2f),
            ["hit"] = Effect("hit", 0.2f),
            ["bolt"] = Effect("bolt", 0f, bolt: true),
        };
        // The loader answers at once from the three templates, so no asset loading enters the
        // shot's time. A name outside the dictionary throws, so a new effect name in the shot
        // needs a template here.
        factory.battleEffectCache = new GeneralCacher<string, SceneObject?>(key =>
            LinkCallBack<Pair<SceneObject?, bool>>.DirectExec(new Pair<SceneObject?, bool>(templates[key.key], true)));
        factory.battleEffDefMap = new AsyncDirtyCheckGetValue<Dictionary<string, BattleEffectSeri>>(_ =>
            LinkCallBack<Dictionary<string, BattleEffectSeri>>.DirectExec(new() { ["hit"] = new BattleEffectSeri { attachType = AttachType.Single } }));
        manager!.mainBattleGOFactory = factory;
        // Created after the factory is assigned, so the controller finds it whether it reads it
        // now or later.
        effects = new BattleEffectController(manager, null);
        shooters = [.. Enumerable.Range(0, 9).Select(i => new Vector3(i, 0f, 0f))];
        targets = [.. Enumerable.Range(0, 9).Select(i => new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, new Vector3(i, 1f, 20f)))];
        shot = new ProjectileParam
        {
            projectileEffectName = new EffectParam { mainEffectName = "bolt" },
            atkEffect = new EffectParam { mainEffectName = "atk" },
            defEffect = new EffectParam { mainEffectName = "hit" },
            endTime = 0.5f,
        };
    }

    private static SceneObject Effect(string name, float endTime, bool bolt = false)
    {
        var obj = new SceneObject(name);
        var effect = obj.Add<BattleEffect>();
        effect.EndTime = endTime;
        if (bolt)
        {
            obj.Add<BattleProjectile>();
        }

        // Switched off once its components are set, so the template itself is not active in the
        // scene that the host steps.
        obj.SetSelfActive(false);
        return obj;
    }

    [Benchmark]
    public int SingleShot_9Shooters9Targets()
    {
        var done = false;
        var frames = 0;
        LinkCallBack<object>.FromYield(effects!.ShotProjectile(shot!, shooters, targets, 0, shotClock, null), manager).SetCB_End(_ => done = true);
        // Both tests are needed: the set can still be empty before the first effect appears, and
        // effects can outlast the coroutine.
        while (!done || effects.createdEffectHS!.Count > 0)
        {
            // The shot's clock moves 0.05 per frame, three times the host's 1/60, so 0.5 on it
            // takes about ten frames. It is not reset, so the next invocation goes on from the
            // time reached here.
            shotClock.now += 0.05f;
            host!.Step(Frame);
            frames++;
        }

        return frames;
    }

    [GlobalSetup(Target = nameof(Frame_200ProjectilesInFlight))]
    public void SetupFlight()
    {
        Battle();
        for (int i = 0; i < 200; i++)
        {
            var p = new SceneObject("bolt").Add<BattleProjectile>();
            // So long a duration keeps the projectiles in flight through the run, which keeps the
            // work of each measured frame alike.
            p.duration = 1e9f;
            p.dest = new Vector3(i, 0f, 100f);
            p.timeGetter = shotClock;
            p.playing = true;
        }

        // Runs the projectiles' first frame here, so one-time work in it stays out of the
        // measurement.
        host!.Step(Frame);
    }

    [Benchmark]
    public void Frame_200ProjectilesInFlight()
    {
        shotClock.now += Frame;
        host!.Step(Frame);
    }

    [GlobalSetup(Target = nameof(NewCamPos_60Armies))]
    public void SetupCamera()
    {
        Battle();
        // Ten armies to a row, 4 apart, in six rows. i / 10 is an integer division, so army 37
        // stands at x 28, z 12.
        var armies = new HashSet<ICenterGettable>(Enumerable.Range(0, 60).Select(i => (ICenterGettable)new Army(new Vector3(i % 10 * 4f, 0f, i / 10 * 4f))));
        // The direction looks down at 45 degrees towards positive z.
        camera = new BattleNormalCameraController(manager).setTargets(armies).setMinCamDistance(30f).setViewDirection(Vector3.Normalize(new Vector3(0f, -1f, 1f))) as BattleNormalCameraController;
    }

    [Benchmark]
    public Vector3 NewCamPos_60Armies() => camera!.newCamPos();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Log.Enabled = true;
    }
}
