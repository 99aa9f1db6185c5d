/*
 * Moves a battle model over the ground and keeps its facing, run animation and delayed animations
 * in step with that movement. runTo starts RunRoutine, which registers itself in
 * m_current_running, counts itself into m_MovingActivate and then shifts the model once per frame
 * until it arrives or its stop flag is raised. StopRun, a newer run, the caller's stopper and a
 * collider's shared event all raise that flag, and the routine acts on it when it is next resumed.
 * Meanwhile onFrameDo reads the same counter: above zero it derives facing and animation from the
 * distance covered, at zero it starts the animations that are due.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using static Ferrum.Client.Battle.View.BattleEnum;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>
/// A model that moves itself frame by frame towards a destination that may move, turns along its motion,
/// switches its run animation by its movement, plays animations after a delay, approaches and traces an
/// enemy army, and offers a small obstacle-avoiding path search. The base of the army controllers.
/// </summary>
/// <remarks>Main thread only. Runs are routines on the battle manager, resumed once per frame.</remarks>
public partial class BattleModelController : BattleModelConBase
{
    /// <summary>At or under this horizontal distance a destination is reached and a frame's movement is standing still.</summary>
    public float somePointThreshold;

    /// <summary>The least horizontal movement in one frame that turns the model towards its motion.</summary>
    public float dirDetemineThreshold;

    /// <summary>
    /// A count and not a flag, because runs overlap: a replaced run counts itself out only after
    /// its successor has counted itself in.
    /// </summary>
    protected UsageCounter? m_MovingActivate;

    /// <summary>The model's position at the previous frame.</summary>
    public PreCheckValue<Vector3> prePosition;

    /// <summary>Consecutive frames without movement.</summary>
    public int conStopCnt;

    /// <summary>How many runs want to stop on touching each collider.</summary>
    public MapedCounter<CollisionShape>? colliderStopReqs;

    /// <summary>One shared stop event per such collider.</summary>
    public Dictionary<CollisionShape, GroupedLinkCallbackTrigger<object>>? colliderStopReqsLcb;

    /// <summary>Animations waiting to start, by parameter name: start time on the model clock and speed modifier.</summary>
    public Dictionary<string, (double StartTime, float SpeedMod)> delayAniMap;

    /// <summary>
    /// Scratch list reused across frames. Names are gathered here first so that delayAniMap is not
    /// changed while it is being enumerated.
    /// </summary>
    private readonly List<string> dueAnimations = [];

    /// <summary>A controller of <paramref name="pModel"/> on <paramref name="clock"/>; it registers itself on the model.</summary>
    public BattleModelController(BattleManager? pBattleMain, ITimeGetter? clock, BattleModel pModel, int pUid, IBattleShake? pShaker, SceneObject? pEffectParent)
        : base(pBattleMain)
    {
        somePointThreshold = 0.01f;
        dirDetemineThreshold = 0.1f;
        m_MovingActivate = new UsageCounter();
        prePosition = new PreCheckValue<Vector3>();
        colliderStopReqs = new MapedCounter<CollisionShape>();
        // Keys are compared by identity, so two shapes that happen to compare equal still get
        // separate stop events.
        colliderStopReqsLcb = new Dictionary<CollisionShape, GroupedLinkCallbackTrigger<object>>(ReferenceEqualityComparer.Instance);
        delayAniMap = new Dictionary<string, (double, float)>(StringComparer.Ordinal);
        BindModel(clock, pModel, pUid, pShaker, pEffectParent);
    }

    public override UsageCounter MovingActivate { get => m_MovingActivate!; set => m_MovingActivate = value; }

    public override bool shouldCountAsCenter() => !IsDead;

    public override LinkCallBack<bool> runTo(RunOption options, LinkCallBack<object>? stopper)
    {
        if (IsDead || battleMain is not { } host)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        // The result is true however the run ended, so it does not tell arrival from an early
        // stop.
        return LinkCallBack<object>.FromYield(RunRoutine(options, stopper), host).Select(static _ => true);
    }

    public override LinkCallBack<object> RunTo_local(RunOption options, LinkCallBack<object>? stopper) => base.RunTo_local(options, stopper);

    /// <summary>Counts a movement in; the first puts the model on the running layer.</summary>
    public virtual bool StartMovment()
    {
        if (m_MovingActivate is not { } counter)
        {
            return false;
        }

        bool first = counter.addCount();
        if (first)
        {
            // The layer changes on the step from zero only. When one run replaces another the
            // count goes 1, 2, 1 and the model stays on the running layer throughout.
            changeLayerDeep(Layers.LayerOf(RunningLayerName));
        }

        return first;
    }

    /// <summary>Counts a movement out; the last puts the model back on the model layer.</summary>
    public virtual bool EndMovment()
    {
        if (m_MovingActivate is not { } counter)
        {
            return false;
        }

        bool last = counter.removeCount();
        if (last)
        {
            changeLayerDeep(Layers.LayerOf(ModelLayerName));
        }

        return last;
    }

    public override void onFrameDo()
    {
        // Movement takes the whole frame: delayed animations that fall due meanwhile stay in the
        // map and start once the count is back at zero.
        if (m_MovingActivate is { count: >= 1 })
        {
            updateRotationAniByMovement();
            return;
        }

        if (ParaOn(Animation_Para.run))
        {
            // Without this, the next movement would be measured from the place where this one
            // ended, and anything in between would look like one frame's motion.
            prePosition.setted = false;
            ChangeAnimation(Animation_Para.run, false);
        }

        if (delayAniMap.Count == 0 || timeGetter is not { } clock)
        {
            return;
        }

        double now = clock.Now();
        dueAnimations.Clear();
        foreach (var (name, (start, _)) in delayAniMap)
        {
            if (start <= now)
            {
                dueAnimations.Add(name);
            }
        }

        foreach (string name in dueAnimations)
        {
            // The entry leaves the map before it plays, which frees the name for a new delay; a
            // name that has gone from the map since it was collected is skipped.
            if (delayAniMap.Remove(name, out var entry))
            {
                PlayAnimation(name, entry.SpeedMod, false);
            }
        }
    }

    /// <summary>Turns the model along its motion and switches the run animation: off on the third still frame, on at the first moving one.</summary>
    public virtual void updateRotationAniByMovement()
    {
        if (IsDead || transform is not { } place)
        {
            return;
        }

        var pos = place.Position;
        bool had = prePosition.setted;
        float moved = had ? Get2DDistance(pos, prePosition.preVal) : 0f;
        // The turn needs more movement than the run animation does. With the default thresholds a
        // frame's movement of 0.05 keeps the animation running but leaves the facing alone, which
        // hides jitter.
        if (had && moved > dirDetemineThreshold)
        {
            LookAt(pos + Vector3.Normalize(pos - prePosition.preVal));
        }

        if (had && moved <= somePointThreshold)
        {
            // Still frames one and two raise the counter to 1 and 2; the third finds 2, resets it
            // and switches the animation off. A brief stall therefore does not make the animation
            // flicker.
            if (conStopCnt < 2)
            {
                conStopCnt++;
            }
            else
            {
                conStopCnt = 0;
                if (ParaOn(Animation_Para.run))
                {
                    ChangeAnimation(Animation_Para.run, false);
                }
            }
        }

        // With no previous position the frame counts as moving, so the run animation comes on at
        // once.
        if (!had || moved > somePointThreshold)
        {
            if (!ParaOn(Animation_Para.run))
            {
                ChangeAnimation(Animation_Para.run, true);
            }

            conStopCnt = 0;
        }

        prePosition.setValue(pos);
    }

    public override void StartDelayAnimation(string paraName, float speedMod, float startDelay)
    {
        // The first request for a name wins; a repeat while it waits changes neither its start
        // time nor its speed.
        if (IsDead || delayAniMap.ContainsKey(paraName) || timeGetter is not { } clock)
        {
            return;
        }

        delayAniMap[paraName] = (clock.Now() + startDelay, speedMod);
    }

    public override void StopAnimation(string paraName)
    {
        base.StopAnimation(paraName);
        delayAniMap.Clear();
    }

    public override void StopTrace()
    {
        if (m_current_tracing is { } tracing)
        {
            tracing.runningStoper.Trigger(null!);
            m_current_tracing = null;
        }
    }

    public override void StopRun()
    {
        if (m_current_running is { } run)
        {
            // Raises the run's stop flag. The routine itself then leaves its loop and counts the
            // movement out at its next resumption.
            run.runningStoper.Trigger(null!);
            m_current_running = null;
        }
    }

    public override void OnCollisionEnter(Contact collision)
    {
    }

    public override void OnCollisionExit(Contact collision)
    {
    }

    public override void OnBattleFinalize()
    {
        // RunRoutine reads both maps null-safely, so a run that ends after this point just skips
        // releasing its collider.
        colliderStopReqs = null;
        colliderStopReqsLcb = null;
        base.OnBattleFinalize();
    }

    private string IdName() => teamID.ToString(CultureInfo.InvariantCulture) + "_" + uid.ToString(CultureInfo.InvariantCulture);

    private IEnumerator RunRoutine(RunOption options, LinkCallBack<object>? stopper)
    {
        // Leaves before anything is counted or registered, so there is nothing to undo.
        if (ModelObject is not { } obj)
        {
            yield break;
        }

        obj.Name = IdName() + "(running)";
        bool stop = false;
        // The previous run must be told to stop before the field is overwritten, since the field
        // is the way to reach its stopper.
        m_current_running?.runningStoper.Trigger(null!);
        var move = new RuntimeMove
        {
            targetGetter = options.destPos_vof,
            options = options,
            local_tran_parent = obj.Placement.Parent,
            parent = this,
        };
        move.runningStoper.SetCB_End(_ => stop = true);
        m_current_running = move;
        StartMovment();
        if (!ParaOn(Animation_Para.run))
        {
            ChangeAnimation(Animation_Para.run, true);
        }

        CollisionShape? stopCollider = null;
        GroupedLinkCallbackTrigger<object>? stopEvent = null;
        LinkCallBack<object>? follower = null;
        if (options.StopIfCollide && options.targetCollide is { } target && colliderStopReqs is { } reqs && colliderStopReqsLcb is { } events)
        {
            stopCollider = target;
            // The first request creates the event and later ones share it. With two runs on one
            // collider the counts go 1, 2; the first release leaves the event in place and the
            // second removes it.
            if (reqs.addCount(target) || !events.TryGetValue(target, out stopEvent))
            {
                stopEvent = new GroupedLinkCallbackTrigger<object>();
                events[target] = stopEvent;
            }

            follower = stopEvent.GetCB(true);
            follower.SafeSetCBEnd(obj, _ => stop = true);
        }

        stopper?.SetCB_End(_ => stop = true);
        var clock = options.overridedTime ?? timeGetter;
        float start = clock?.Now() ?? 0f;
        float prev = start;
        var body = obj.Get<PhysicsBody>();
        bool rigid = options.useRigidBody && body is not null;
        var pos = options.localSpace ? obj.Placement.LocalPosition : obj.Placement.Position;
        var dest = options.destPos_vof.get();
        float dist = Get2DDistance(pos, dest);
        bool first = true;
        while (true)
        {
            // The first pass uses the values read above; later passes read them again, which is
            // how a moving destination is followed.
            if (!first)
            {
                dest = options.destPos_vof.get();
                if (SceneObject.IsAlive(obj))
                {
                    pos = options.localSpace ? obj.Placement.LocalPosition : obj.Placement.Position;
                    dist = Get2DDistance(pos, dest);
                }
            }

            first = false;
            bool keepGoing = dist > somePointThreshold;
            // A StopPredict replaces the distance test altogether: it is told whether the model
            // has arrived, and while it returns false the run goes on even at the destination.
            bool goOn = options.StopPredict is { } predict ? !predict(!keepGoing) : keepGoing;
            if (!goOn || stop || IsDead || clock is null || !SceneObject.IsAlive(obj))
            {
                break;
            }

            float now = clock.Now();
            var dir = dest - pos;
            dir.Y = 0f;
            // Normalizing a zero vector would give NaN, which would then spread into the position.
            dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
            float speed = options.speed(now - start);
            float step = speed * (now - prev);
            // A tiny step is not applied and prev stays put, so the time accumulates. At speed
            // 0.001 and 0.004 per frame the steps are 0.000004, 0.000008 and then 0.000012, which
            // is applied.
            if (MathF.Abs(step) > 0.00001f)
            {
                // Prevents overshooting: with 0.05 left and a step of 0.2 the model moves 0.05 and
                // arrives. A rigid body gets the speed instead, and physics does the moving.
                step = MathF.Min(step, dist);
                if (rigid)
                {
                    body!.Velocity = dir * speed;
                }
                else if (options.localSpace)
                {
                    obj.Placement.LocalPosition += dir * step;
                }
                else
                {
                    obj.Placement.Position += dir * step;
                }

                prev = now;
            }
            else if (speed == 0f)
            {
                // Time spent at zero speed is used up; otherwise a pause of 2 followed by speed 4
                // would give a single step of 8.
                prev = now;
            }

            yield return null;
        }

        // The velocity would otherwise outlast the run and the body would drift on.
        if (rigid && SceneObject.IsAlive(body))
        {
            body!.Velocity = Vector3.Zero;
        }

        EndMovment();
        // A run replaced by a newer one must not clear the newer run's registration or rename the
        // object while that run is moving it.
        if (m_current_running == move)
        {
            m_current_running = null;
            if (SceneObject.IsAlive(obj))
            {
                obj.Name = IdName();
            }

            lookAtTarget();
        }

        if (stopCollider is not null && stopEvent is not null && follower is not null)
        {
            stopEvent.RemoveCB(follower);
            if (colliderStopReqs?.removeCount(stopCollider) ?? false)
            {
                colliderStopReqsLcb?.Remove(stopCollider);
            }
        }
    }
}
