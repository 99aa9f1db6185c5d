/*
 * Measures army movement in the battle view: assigning soldiers to formation slots, a frame of
 * many running armies, and the start of an approach. ArmyBenchBase supplies what both benchmark
 * classes need: a host with its battle manager, a clock moved by hand, and builders for armies,
 * run options and soldiers. A set-up calls Start before Army, because the armies take the manager
 * that Start stores. Stop clears the static manager and disposes the host at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;
using ZorBattle;
using ZorBattle.Formation;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Benchmarks;

/// <summary>The slot assignment of one army of 8 to 64 soldiers, with jitter on the rows past the first.</summary>
[MemoryDiagnoser]
public class ArmySlotAssignmentBenchmarks : ArmyBenchBase
{
    /// <summary>
    /// Held in a field so that building the options is not part of the measured assignment.
    /// </summary>
    private readonly RunOption assign = new() { tpVariance = [-0.2f, 0.2f, -0.2f, 0.2f] };
    private BattleArrayModelController? army;

    [Params(8, 16, 32, 64)]
    public int Soldiers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Start();
        army = Army(Soldiers, Vector3.Zero, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => Stop();

    [Benchmark]
    public int SlotAssignment() => army!.getKNNPairRes(assign).Count;
}

/// <summary>One frame of 60 armies of 9 in a formation run with row delays and speed matching, and the start of an approach of 9 against 9.</summary>
[MemoryDiagnoser]
public class ArmyArrayBenchmarks : ArmyBenchBase
{
    private BattleArrayModelController? army;
    private BattleArrayModelController? enemy;
    private readonly List<BattleArrayModelController> armies = [];

    [GlobalSetup(Targets = [nameof(Frame_60ArmiesOf9InAFormationRun)])]
    public void SetupRun()
    {
        Start();
        // Places the armies 6 units apart on z, each with its own run along x, so that their paths
        // stay parallel.
        for (int a = 0; a < 60; a++)
        {
            var one = Army(9, new Vector3(0f, 0f, a * 6f), a);
            var go = Speed(0.004f);
            // Replaces the zero destination that Speed fills in. A target a million units away on
            // x keeps the armies from arriving while frames are being measured.
            go.destPos_vof = new ValueOrFuncP0<Vector3>().set(new Vector3(1e6f, 0f, a * 6f));
            one.runTo(go, null);
            var form = Speed(0.003f);
            form.delayStartByRowRate = 1f;
            // Comes after runTo, so the soldiers form up while their army is already moving.
            one.formFormation_run(form, true, null);
            armies.Add(one);
        }

        Host!.StepFrames(5);
    }

    [GlobalSetup(Targets = [nameof(ApproachStart_9Against9)])]
    public void SetupApproach()
    {
        Start();
        army = Army(9, Vector3.Zero, 0);
        enemy = Army(9, new Vector3(20f, 0f, 0f), 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Stop();
        // The list is a readonly field that outlives the host, so it is emptied to keep no armies
        // of a disposed host.
        armies.Clear();
    }

    [Benchmark]
    public float Frame_60ArmiesOf9InAFormationRun()
    {
        // The clock does not move by itself. Without this step before the frame, the models would
        // read the same time again and see no time pass.
        Clock.now += 16f;
        Host!.StepFrames(1);
        return armies[0].subControllers[8].transform.Position.X;
    }

    [Benchmark]
    public int ApproachStart_9Against9()
    {
        var stop = new LinkCallBack<object>(true);
        // Starts the run and then cancels it through the callback and StopTrace in the same
        // invocation, so no run is left over to pile up on the next one.
        army!.formPreAttackOtherArray_Run(enemy!, 1f, Speed(0.01f), true, stop);
        stop.Trigger(null!);
        army.StopTrace();
        return army.subControllers.Count;
    }
}

/// <summary>A headless host with a battle manager, and armies of code-built soldiers in rows of 3.</summary>
public abstract class ArmyBenchBase
{
    protected TestHost? Host { get; private set; }

    protected BattleManager? Manager { get; private set; }

    protected HandClock Clock { get; } = new();

    protected void Stop()
    {
        // The instance is static, so it would otherwise still point at a manager of the disposed
        // host.
        BattleManager.instance = null;
        Host?.Dispose();
    }

    protected void Start()
    {
        (Host, Manager) = BattleBenchHost.Start(new LuaInterface.BattleConfig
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
            LogicWorld2DorvaWorldScale = 1f,
            FisrtTargetCD = 0.5f,
        });
    }

    /// <summary>
    /// Builds an army in a fixed order: controller, formation table, soldiers, then the teleport,
    /// which needs both the formation and the soldiers to put each one in place.
    /// </summary>
    protected BattleArrayModelController Army(int count, Vector3 at, int uid)
    {
        var parent = new SceneObject("Armies");
        var obj = new SceneObject("unit_" + uid);
        obj.Placement.Reparent(parent.Placement, keepWorld: false);
        obj.Placement.Position = at;
        var one = new BattleArrayModelController(Manager, obj.Add<BattleArrayModel>(), Clock, obj.Add<BattleModel>(), null) { UID = uid, teamID = 1 };
        var rows = new List<List<float>>();
        // Adds one layout for each army size from 1 to count, so the table also covers smaller
        // armies. Size 8 gives rows of 3, 3 and 2.
        for (int size = 1; size <= count; size++)
        {
            var layout = new List<float>();
            for (int left = size; left > 0; left -= 3)
            {
                layout.Add(Math.Min(left, 3));
            }

            rows.Add(layout);
        }

        one.setFormation(new TableFormation(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), rows));
        for (int i = 0; i < count; i++)
        {
            // Numbers soldiers by army: army 2 has 200, 201 and so on. The ids stay distinct while
            // an army has at most 100 soldiers; the largest here has 64.
            one.addUnit(new BattleAutoModelCon(Manager, Clock, Unit(at), (uid * 100) + i, null, null) { teamID = 1 });
        }

        one.formFormation_teleport();
        return one;
    }

    protected static RunOption Speed(float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    private static BattleModel Unit(Vector3 at)
    {
        var obj = new SceneObject("unit") { Layer = Layers.LayerOf("Model") };
        obj.Placement.Position = at;
        var model = obj.Add<BattleModel>();
        model.animator = obj.Add<AnimatorSync>();
        var box = obj.Add<BoxShape>();
        box.Size = new Vector3(0.6f, 1.2f, 0.6f);
        // The centre is half the height of 1.2, so the box stands on the soldier's origin and
        // reaches from y = 0 to 1.2.
        box.Center = new Vector3(0f, 0.6f, 0f);
        model.collider = box;
        model.rigidbody = obj.Add<PhysicsBody>();
        return model;
    }

    /// <summary>
    /// Gives the models a time that depends on the benchmark alone and not on the real clock, so
    /// each frame advances by the same amount.
    /// </summary>
    protected sealed class HandClock : ITimeGetter
    {
        public float now;

        public float Now() => now;

        public float Speed() => 1f;
    }
}
