using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Platform;
using static Ferrum.Client.Battle.View.BattleEnum;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>
/// One small soldier of an army, driven every frame on its own: it walks back to its formation slot, or,
/// while its army fights, picks the nearest enemy, walks to attack range with its own offset, steps round
/// the models in its way, plays its run and attack animations and turns to where it goes.
/// </summary>
/// <remarks>Main thread only; the model component calls <see cref="onFrameDo"/> once per frame.</remarks>
public class BattleAutoModelCon : BattleModelConBase
{
    /// <summary>What the soldier is doing.</summary>
    public enum UnitState { Idle = 0, Run = 1, Attack = 2, Dead = 3 }

    // The layer table is fixed: worked out once, not on each of the rays cast every frame.
    /// <summary>The layers the obstacle ray meets: "Model" and "BattleRunningModel".</summary>
    public static int idleAndRunLayerMask { get; } = Layers.MaskOf(ModelLayerName, RunningLayerName);

    /// <summary>The layer "Model".</summary>
    public static int idleLayerMask => Layers.MaskOf(ModelLayerName);

    /// <summary>The distance the model moves before it turns again.</summary>
    public static double rot_detectthreshold = 0.5;

    private const int MaxAvoidDepth = 5;
    private const float MinStep = 0.0001f;

    private static readonly Quaternion TurnRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    private static readonly Quaternion TurnLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    public UnitState p_nowState = UnitState.Idle;
    public UnitState nowState = UnitState.Idle;

    private UsageCounter? m_MovingActivate;
    private DirtyBridge? m_bridge;
    private RuntimeMove? homeRun;
    private Func<Vector3>? traceDest;
    private RuntimeMove? traceRun;

    /// <summary>Fires when a run ends; a fresh trigger replaces it each time.</summary>
    public GroupedLinkCallbackTrigger<object> onReachMoveTarget;

    /// <summary>Clock time at which the last attack animation started.</summary>
    public double lastAtkTime;

    /// <summary>The run seen at the last check of the run clock.</summary>
    public RuntimeMove? pre_running;

    /// <summary>Clock time of the last move step.</summary>
    public double premoveTime;

    /// <summary>Whether the run animation is on for the current run.</summary>
    public bool runAnied;

    /// <summary>Start time of the current run; unset between runs.</summary>
    public PreCheckValue<double> moveStartTime;

    /// <summary>The run clock's time at the current frame.</summary>
    public double nowRunTime;

    /// <summary>The template of this model's runs.</summary>
    public RunOption? gRunOption;

    /// <summary>Clock time after which a new target is chosen.</summary>
    public double nextUpdateTargetTime;

    /// <summary>The colliders in contact now.</summary>
    public HashSet<CollisionShape> conlidedWith;

    /// <summary>Extra approach distance, in multiples of <see cref="myHalfCol"/>.</summary>
    public float additionAttackUnitDistance;

    /// <summary>Footprint radius of this model.</summary>
    public float myHalfCol;

    /// <summary>Footprint radius of the target.</summary>
    public float targetHalfCol;

    /// <summary>Position at the last turn.</summary>
    public PreCheckValue<Vector3> prePos;

    /// <summary>Whether obstacle avoidance is on.</summary>
    public bool conlisionAvoid;

    /// <summary>No move below this horizontal distance.</summary>
    public float nearMoveDist;

    /// <summary>The run animation starts only for moves longer than this.</summary>
    public float minRunAniDist;

    /// <summary>A nearest enemy farther than this is not taken.</summary>
    public float searchingRangeLimit;

    /// <summary>Half width of the random offset.</summary>
    public float rndOffsetRange;

    /// <summary>Tolerance of the nearest-enemy search.</summary>
    public float nearestVariance;

    /// <summary>Random offset added to the approach point.</summary>
    public Vector3 rndOffset;

    /// <summary>Destination of the last move step.</summary>
    public Vector3 moveTarget;

    /// <summary>World displacement of the last move step.</summary>
    public Vector3 moveDt;

    /// <summary>
    /// The model clock's units per second, by which recorded clip lengths (seconds) are compared with clock
    /// times; the battle view clock counts milliseconds.
    /// </summary>
    public float clockUnitsPerSecond = 1000f;

    /// <summary>A soldier of <paramref name="pModel"/> on <paramref name="clock"/>; it registers itself on the model.</summary>
    public BattleAutoModelCon(BattleManager? pBattleMain, ITimeGetter? clock, BattleModel pModel, int pUid, IBattleShake? pShaker, SceneObject? pEffectParent)
        : base(pBattleMain)
    {
        onReachMoveTarget = new GroupedLinkCallbackTrigger<object>();
        moveStartTime = new PreCheckValue<double>();
        conlidedWith = new HashSet<CollisionShape>(ReferenceEqualityComparer.Instance);
        prePos = new PreCheckValue<Vector3>();
        nearMoveDist = 1f;
        minRunAniDist = 1f;
        searchingRangeLimit = 5f;
        rndOffsetRange = 0.5f;
        nearestVariance = 5f;
        rndOffset = Vector3.Zero;
        BindModel(clock, pModel, pUid, pShaker, pEffectParent);
        m_bridge = new DirtyBridge();
        var config = BattleCommon.LBattleConfig.Value;
        conlisionAvoid = config.smallUnitColisionAvoid;
        nearMoveDist = config.MinAutoMoveDist;
        minRunAniDist = config.MinMoveAnimationDist;
        nearestVariance = config.nearestVariance;
        DrawOffset();
    }

    public override UsageCounter MovingActivate { get => m_MovingActivate!; set => m_MovingActivate = value; }

    public override DirtyBridge allAnimationLengthInfosDirtyBridge { get => m_bridge!; set => m_bridge = value; }

    public override IBattleModelController? parentModelCon { get => m_parentModelCon; set => m_parentModelCon = value; }

    /// <summary>Seconds between two choices of target.</summary>
    public static double targetUpdateInterval => BattleCommon.LBattleConfig.Value.UpdateTargetInterval;

    /// <summary>Sets the template of this model's runs.</summary>
    public void setGlobalRunOption(RunOption option) => gRunOption = option;

    /// <summary>The previous state becomes the current one and the current one <paramref name="state"/>.</summary>
    public void changeState(UnitState state)
    {
        p_nowState = nowState;
        nowState = state;
    }

    /// <summary>The model clock now.</summary>
    public float getNowTime() => timeGetter?.Now() ?? 0f;

    /// <summary>Does nothing.</summary>
    public void printLog(string text)
    {
    }

    /// <summary>The footprint radius of <paramref name="model"/>: a quarter of its size's x plus z.</summary>
    public static float getCirColR(IBattleModelController model)
    {
        var size = model.getSize();
        return (size.X + size.Z) * 0.25f;
    }

    public override LinkCallBack<bool> runTo(RunOption options, LinkCallBack<object>? stopper)
    {
        StartRun(options);
        return onReachMoveTarget.GetCB(true).Select(static _ => false);
    }

    // The run itself, without the link to its end: re-targeting starts a run every time and follows none of
    // them, and a link a frame would pile up on the end trigger until the run ends.
    private void StartRun(RunOption options)
    {
        gRunOption = options;
        m_current_running = new RuntimeMove(options, options.destPos_vof)
        {
            local_tran_parent = ModelObject?.Placement.Parent,
            parent = this,
        };
    }

    public override LinkCallBack<object> run_preAttackOtherArray(PreAttackOtherArrayPara para)
    {
        tracingArray(para);
        return onReachMoveTarget.GetCB(true).Select(static _ => (object)null!);
    }

    public override LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para)
    {
        gRunOption = para.options;
        preAssign_Target = para.preAssignedTarget;
        m_current_tracing = new BattleModelTracingState
        {
            nowTarget = para.preAssignedTarget,
            nowTarget_Big = para.othArray,
            nowTargetArray = para.othArray,
            smallUnitTrace = true,
            runningStoper = para.stopper ?? new LinkCallBack<object>(true),
            attackRange = para.attackRange,
            banMove = para.banMove,
        };
        var config = BattleCommon.LBattleConfig.Value;
        searchingRangeLimit = para.attackRange * config.SmallUnitSearchRangeRatio;
        myHalfCol = getCirColR(this);
        additionAttackUnitDistance = Between(para.attackRange > 6f * myHalfCol ? config.LongRangeAtkVar : config.ShortRangeAtkVar);
        double nt = getNowTime();
        nextUpdateTargetTime = nt + para.preAssignedTargetVaildTime;
        updateRunOpByTrace(false, nt);
        return new LinkCallBack<object>(true);
    }

    /// <summary>Re-targets (always, or only for a lost target) and chooses the run: to the target, or home to the slot.</summary>
    public void updateRunOpByTrace(bool lostOnly, double nt)
    {
        if (m_current_tracing is not { } tracing)
        {
            return;
        }

        var remembered = m_current_running;
        bool lost = BattleModelController.IsGone(tracing.nowTarget);
        if (!lostOnly || lost)
        {
            if (lost || nt > nextUpdateTargetTime)
            {
                tracing.nowTarget = getNextTarget();
                nextUpdateTargetTime = nt + targetUpdateInterval;
            }

            if (tracing.nowTarget is { } target)
            {
                targetHalfCol = getCirColR(target);
                if (!tracing.banMove && !StillTracing())
                {
                    var option = (gRunOption ?? new RunOption()).clone();
                    option.destPos_vof = new ValueOrFuncP0<Vector3>().set(traceDest ??= autoTraceDestPos);
                    StartRun(option);
                    traceRun = m_current_running;
                }
            }
            else
            {
                m_current_running = null;
            }
        }

        if (tracing.nowTargetArray?.dead is { Value: false } && tracing.nowTarget is null && m_current_running is null)
        {
            if (remembered is not null && remembered == homeRun)
            {
                m_current_running = remembered;
            }
            else if (!tracing.banMove)
            {
                var option = (gRunOption ?? new RunOption()).clone();
                option.destPos_vof = new ValueOrFuncP0<Vector3>().set(getFormPos ?? (static () => Vector3.Zero));
                StartRun(option);
                homeRun = m_current_running;
            }
        }
    }

    // Re-targeting comes every pass. The run to the trace point reads the target live, so while it is still the
    // current run, on the options it was made with, the same getter and the same parent, a new run would equal it.
    private bool StillTracing() =>
        m_current_running is { } run && run == traceRun && ReferenceEquals(run.options, gRunOption)
        && ReferenceEquals(run.targetGetter, run.options.destPos_vof) && run.targetGetter.fnVal == traceDest
        && run.local_tran_parent == ModelObject?.Placement.Parent;

    /// <summary>The enemy army's nearest living model within the search range; a new target redraws the offset.</summary>
    public virtual IBattleModelController? getNextTarget()
    {
        if (m_current_tracing?.nowTargetArray?.findNestest(this, nearestVariance) is not { } next
            || transform is not { } me || next.transform is not { } other
            || Get2DDistance(other.Position, me.Position) >= searchingRangeLimit)
        {
            return null;
        }

        DrawOffset();
        return next;
    }

    /// <summary>Where to walk now: the point at range before the target, shifted by the offset and steered round obstacles.</summary>
    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 autoTraceDestPos()
    {
        var p = transform?.Position ?? Vector3.Zero;
        var tracing = m_current_tracing;
        if (tracing?.nowTarget is not { } target || BattleModelController.IsGone(target) || target.model is not { } targetModel)
        {
            return p;
        }

        var t = targetModel.getPhyCenter();
        float dist = Vector3.Distance(t, p);
        var dir = dist > 0f ? (t - p) / dist : Vector3.Zero;
        float range = tracing.attackRange + (myHalfCol * additionAttackUnitDistance);
        if (dist < targetHalfCol + range)
        {
            return p;
        }

        var dest = t - (dir * range) + rndOffset;
        float near = myHalfCol + targetHalfCol;
        if (Vector3.Distance(dest, p) < near)
        {
            return p;
        }

        if (conlisionAvoid)
        {
            double elapsed = moveStartTime.setted ? nowRunTime - moveStartTime.preVal : 0d;
            float speed = m_current_running?.options.speed((float)elapsed) ?? 0f;
            dest = relineColiderAvoid(dest, target, p, dir, range, speed, (float)(nowRunTime - premoveTime));
        }

        return Vector3.Distance(dest, p) < near ? p : dest;
    }

    /// <summary>Steers <paramref name="point"/> round what lies ahead within one step and this model's radius.</summary>
    public virtual Vector3 relineColiderAvoid(Vector3 point, IBattleModelController target, Vector3 start, Vector3 dir, float range, float speed, float stepTime)
    {
        if (m_model is not { collider: not null } m)
        {
            return point;
        }

        return simpleRayCastAvoiding(point, (speed * stepTime) + myHalfCol, start, m.getPhyCenter(), dir, target, 0);
    }

    /// <summary>
    /// Casts ahead; on a hit of another model it turns a quarter (left for an odd uid, right for an even one)
    /// to a point beside the obstacle and tries again from there; past five turns the model stays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual Vector3 simpleRayCastAvoiding(Vector3 point, float rayLength, Vector3 start, Vector3 origin, Vector3 direction, IBattleModelController? target, int depth)
    {
        if (depth > MaxAvoidDepth)
        {
            return start;
        }

        if (!Physics.CastRay(new Ray(origin, direction), rayLength, idleAndRunLayerMask, out var hit)
            || IsUnder(hit.Shape, transform) || IsUnder(hit.Shape, target?.transform))
        {
            return point;
        }

        var size = hit.Shape.Bounds.Size;
        float across = MathF.Sqrt((size.X * size.X) + (size.Z * size.Z));
        var turned = Vector3.Transform(direction, (uid & 1) == 1 ? TurnLeft : TurnRight);
        var side = hit.Point + (turned * (myHalfCol + (0.5f * across)));
        side.Y = start.Y;
        var next = side - start;
        next = next.LengthSquared() > 0f ? Vector3.Normalize(next) : direction;
        return simpleRayCastAvoiding(side, rayLength, start, origin, next, target, depth + 1);
    }

    /// <summary>Whether the current run's destination is farther than <see cref="nearMoveDist"/>.</summary>
    public virtual bool needMove()
    {
        if (m_current_running is not { } run || transform is not { } place)
        {
            return false;
        }

        var pos = run.options.localSpace ? place.LocalPosition : place.Position;
        return Get2DDistance(pos, run.targetGetter.get()) > nearMoveDist;
    }

    /// <summary>One move step at clock time <paramref name="now"/>; false when the run should stop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool trymove(double now)
    {
        if (m_current_running is not { } run || transform is not { } place)
        {
            return false;
        }

        bool local = run.options.localSpace;
        var pos = local ? place.LocalPosition : place.Position;
        var dest = run.targetGetter.get();
        float dist = Get2DDistance(pos, dest);
        if (dist <= nearMoveDist)
        {
            return false;
        }

        double started = moveStartTime.setted ? moveStartTime.preVal : now;
        float speed = run.options.speed((float)(now - started));
        moveTarget = dest;
        float step = MathF.Min((float)((now - premoveTime) * speed), dist);
        if (MathF.Abs(step) > MinStep)
        {
            var dir = dest - pos;
            dir.Y = 0f;
            dir = Vector3.Normalize(dir);
            if (!runAnied && dist > minRunAniDist)
            {
                ChangeAnimation(Animation_Para.run, true);
                runAnied = true;
            }

            var before = place.Position;
            if (local)
            {
                place.LocalPosition += dir * step;
            }
            else
            {
                place.Position += dir * step;
            }

            moveDt = place.Position - before;
            premoveTime = now;
            return true;
        }

        if (speed == 0f)
        {
            premoveTime = now;
            return true;
        }

        return premoveTime == now;
    }

    /// <summary>Before a run: physics set for running.</summary>
    public virtual void preRun() => RunAvoidPhysics(true);

    /// <summary>After a run: the run animation off, physics back, and the run's end announced.</summary>
    public virtual void postRun()
    {
        runAnied = false;
        moveStartTime.setted = false;
        RunAvoidPhysics(false);
        ChangeAnimation(Animation_Para.run, false);
        var ended = onReachMoveTarget;
        if (ended.IsIdle)
        {
            // Nobody waits on this run's end: the same event serves the next run, not a new one every attack.
            return;
        }

        onReachMoveTarget = new GroupedLinkCallbackTrigger<object>();
        ended.Trigger(null!);
    }

    /// <summary>Running: a kinematic body on the running layer; standing: a dynamic body on the model layer. The skill layer is kept.</summary>
    public virtual void RunAvoidPhysics(bool on)
    {
        if (m_model?.rigidbody is { } body)
        {
            body.Kinematic = on;
        }

        int wanted = on ? BattleCommon.runLayer.Value : BattleCommon.modelLayer.Value;
        if (ModelObject is { } obj && obj.Layer != wanted && obj.Layer != BattleCommon.skillLayer.Value)
        {
            changeLayerDeep(wanted);
        }
    }

    public override void onFrameDo()
    {
        if (IsDead)
        {
            return;
        }

        double nt = getNowTime();
        var runClock = m_current_running?.options.overridedTime ?? timeGetter;
        nowRunTime = runClock?.Now() ?? 0d;
        updateRunOpByTrace(nextUpdateTargetTime >= nt, nt);
        if (m_current_running is { } run && run != pre_running
            && (pre_running is null || pre_running.options.overridedTime != run.options.overridedTime))
        {
            premoveTime = nowRunTime;
            moveStartTime.setValue(nowRunTime);
            pre_running = run;
        }

        switch (nowState)
        {
            case UnitState.Idle:
                if (needMove())
                {
                    premoveTime = nowRunTime;
                    moveStartTime.setValue(nowRunTime);
                    preRun();
                    changeState(UnitState.Run);
                    if (!trymove(nowRunTime))
                    {
                        changeState(UnitState.Idle);
                    }
                }
                else if (p_nowState == UnitState.Run)
                {
                    postRun();
                    changeState(UnitState.Idle);
                }

                break;
            case UnitState.Attack:
                if (m_current_tracing is null || nt - lastAtkTime >= AttackLength())
                {
                    changeState(UnitState.Idle);
                }

                break;
            case UnitState.Run:
                if (m_current_running is null || !trymove(nowRunTime))
                {
                    changeState(UnitState.Idle);
                }

                break;
        }

        Turn();
    }

    public override void StartDelayAnimation(string paraName, float speedMod, float startDelay)
    {
        if (paraName != nameof(Animation_Para.attack) || battleMain?.mainlogicController is not { } logic)
        {
            return;
        }

        logic.delayDo ??= new SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>(BattleLogicController.DelayDoOrder);
        long id = logic.delayDoUUID;
        logic.delayDoUUID = id + 1;
        // Every soldier queues one per attack: the label and the action are made once.
        logic.delayDo[(getNowTime() + startDelay, id)] = (AttackLabel, attackAction ??= StartAttack);
    }

    private const string AttackLabel = "StartDelayAnimation:" + nameof(Animation_Para.attack);

    private Action<double>? attackAction;

    private void StartAttack(double rnt)
    {
        if (IsDead || nowState != UnitState.Idle)
        {
            return;
        }

        postRun();
        PlayAnimation(nameof(Animation_Para.attack), 1f, false);
        lastAtkTime = rnt;
        changeState(UnitState.Attack);
    }

    public override void Alive()
    {
        base.Alive();
        changeState(UnitState.Idle);
    }

    public override void OnCollisionEnter(Contact collision)
    {
        if (collision.OtherShape is CollisionShape shape)
        {
            conlidedWith.Add(shape);
        }
    }

    public override void OnCollisionExit(Contact collision)
    {
        if (collision.OtherShape is CollisionShape shape)
        {
            conlidedWith.Remove(shape);
        }
    }

    public override void lookAtTarget() => base.lookAtTarget();

    public override void StopTrace() => m_current_tracing = null;

    public override void StopRun() => m_current_running = null;

    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        pre_running = null;
        gRunOption = null;
        m_bridge = null;
        m_parentModelCon = null;
        homeRun = null;
    }

    private static float Between(List<float>? bounds) =>
        bounds is { Count: >= 2 } ? SharedRandom.Float(bounds[0], bounds[1]) : 0f;

    private static bool IsUnder(CollisionShape shape, Placement? root)
    {
        if (root is null)
        {
            return false;
        }

        for (var p = shape.Placement; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawOffset()
    {
        float x = SharedRandom.Float(-rndOffsetRange, rndOffsetRange);
        float z = SharedRandom.Float(-rndOffsetRange, rndOffsetRange);
        rndOffset = new Vector3(x, 0f, z);
    }

    // The attack clip is timed in seconds; the model clock may count other units.
    private double AttackLength() =>
        allAnimationLengthInfos.TryGetValue(nameof(Animation_Names.attack), out var info) ? info.maxLength.Value * clockUnitsPerSecond : 0d;

    private void Turn()
    {
        if (transform is not { } place)
        {
            return;
        }

        var pos = place.Position;
        if (!prePos.setted)
        {
            prePos.setValue(pos);
            return;
        }

        if (Vector3.Distance(pos, prePos.preVal) >= rot_detectthreshold)
        {
            LookAt(pos + moveDt);
            prePos.setValue(pos);
        }
    }
}
