/*
 * Steers a model towards an enemy array and works out ways round colliders. tracingArray repeats a
 * check that picks a living target and, when the model is idle and too far off, starts a run
 * through run_preAttackOtherArray. That run asks colliderCorrectedWayPoint for its destination as
 * it goes, so it follows a moving target. The path search is layered: getPaths2Target expands
 * candidate paths with simpleGetWayPoint, which finds what blocks a line with getObstaclePoint. A
 * trace lives in m_current_tracing until its runningStoper is triggered, which also stops the run
 * it started.
 */
using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Models;

public partial class BattleModelController
{
    /// <summary>Seconds of real time between two tracing checks.</summary>
    public const float TracingInterval = 0.8f;

    /// <summary>Seconds of real time an approach way point is kept.</summary>
    public const float WayPointCacheSeconds = 1.0f;

    /// <summary>
    /// Handed to findNestest whenever a lost target is replaced; getAttacktarget passes 0 instead.
    /// </summary>
    private const float ApproachVariance = 2.0f;

    /// <summary>
    /// Quarter turns about the vertical axis: this one takes +Z to +X, the next takes +Z to -X.
    /// </summary>
    private static readonly Quaternion TurnRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    private static readonly Quaternion TurnLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    /// <summary>
    /// Hit buffer reused by getObstaclePoint, which clears it first; its contents mean nothing
    /// after that call returns.
    /// </summary>
    private readonly List<RayHit> pathHits = [];

    /// <summary>One candidate path of the path search.</summary>
    public sealed class PathFindPath
    {
        /// <summary>The length of the path so far.</summary>
        public float srcCost;

        /// <summary>The straight distance from its last point to the goal.</summary>
        public float destCost;

        /// <summary>
        /// Starts with the search's start point; the last entry is where the next step is taken
        /// from.
        /// </summary>
        public List<Vector3> points = [];
    }

    /// <summary>Whether a model is missing, dead or finalised.</summary>
    internal static bool IsGone(IBattleModelController? model) => model?.dead is not { Value: false };

    /// <summary>
    /// Works on a clone, so the caller's options keep their own destination and space. The
    /// destination is a function, evaluated whenever the run asks for it.
    /// </summary>
    public override LinkCallBack<object> run_preAttackOtherArray(PreAttackOtherArrayPara para)
    {
        var options = (para.options ?? new RunOption()).clone();
        options.localSpace = false;
        var moveTarget = para.preAssignedTarget;
        Vector3? cached = null;
        float cachedAt = 0f;
        options.destPos_vof = new ValueOrFuncP0<Vector3>().set(() =>
        {
            // The run replaces its own moveTarget only; para.preAssignedTarget stays as it was.
            // Dropping the cached point forces a new one for the new target at once.
            if (IsGone(moveTarget))
            {
                moveTarget = para.othArray?.findNestest(this, ApproachVariance);
                cached = null;
            }

            if (moveTarget?.model is { } targetModel && SceneObject.IsAlive(targetModel))
            {
                float now = Clock.RealTime;
                if (cached is null || now - cachedAt > WayPointCacheSeconds)
                {
                    cached = colliderCorrectedWayPoint(targetModel.getPhyCenter(), para.attackRange, para.rigColMap, para.rigColMapBlcok);
                    cachedAt = now;
                }

                return cached.Value;
            }

            // With no living target the destination is the model's own position, so the run has
            // nowhere further to go.
            return transform?.Position ?? Vector3.Zero;
        });
        return runTo(options, para.stopper).Select(static r => (object)r);
    }

    /// <summary>The point at attack range from the target towards this model's centre, or the centre when already in range.</summary>
    public Vector3 colliderCorrectedWayPoint(Vector3 targetPos, float attackRange, Dictionary<PhysicsBody, HashSet<CollisionShape>>? rids, Dictionary<PhysicsBody, HashSet<CollisionShape>>? ridsBlock)
    {
        _ = rids;
        _ = ridsBlock;
        var c = m_model?.getPhyCenter() ?? Vector3.Zero;
        // Height is levelled to this model's centre, so range is measured horizontally. With the
        // centre at (0,0,0), a target at (10,3,0) and range 2, the result is (8,0,0).
        var t = targetPos with { Y = c.Y };
        float dist = Vector3.Distance(t, c);
        if (dist < attackRange)
        {
            return c;
        }

        return t + (Vector3.Normalize(c - t) * attackRange);
    }

    /// <summary>
    /// The returned link is triggered when the trace stops: by para.stopper, by a newer trace, by
    /// this model's death, or when no target is left.
    /// </summary>
    public override LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para)
    {
        var tracing = new BattleModelTracingState { nowTarget = para.preAssignedTarget, smallUnitTrace = true };
        // Ends the previous trace and its run first, so two traces never drive the model together.
        m_current_tracing?.runningStoper.Trigger(null!);
        m_current_tracing = tracing;
        para.stopper?.SetCB_End(_ => tracing.runningStoper.Trigger(null!));
        var end = new LinkCallBack<object>(true);
        var sub = new LinkCallBack<object>(true);
        bool ended = false;
        long interval = -1;
        void Tick()
        {
            if (ended)
            {
                return;
            }

            if (IsDead)
            {
                tracing.runningStoper.Trigger(null!);
                return;
            }

            if (IsGone(para.preAssignedTarget))
            {
                var next = para.othArray?.findNestest(this, ApproachVariance);
                // Written back into the caller's para, so later checks and the next run start from
                // the new target.
                para.preAssignedTarget = next;
                tracing.nowTarget = next;
                if (next is null)
                {
                    tracing.runningStoper.Trigger(null!);
                    return;
                }
            }

            var target = para.preAssignedTarget!;
            // Leaves a current run alone, and starts none within twice the attack range: at range
            // 1.5, a target up to 3 away is left.
            if (m_current_running is not null || (transform is { } me && target.transform is { } other
                && Vector3.Distance(me.Position, other.Position) <= 2f * para.attackRange))
            {
                return;
            }

            // A fresh stopper per run; the stop handler captures the variable, so it reaches the
            // latest run.
            sub = new LinkCallBack<object>(true);
            run_preAttackOtherArray(new PreAttackOtherArrayPara
            {
                othArray = para.othArray,
                attackRange = para.attackRange,
                options = para.options,
                preAssignedTarget = para.preAssignedTarget,
                rigColMap = para.rigColMap,
                rigColMapBlcok = para.rigColMapBlcok,
                stopper = sub,
            });
        }

        tracing.runningStoper.SetCB_End(_ =>
        {
            ended = true;
            if (interval >= 0)
            {
                HelpDelayer.Instance?.StopTimeInterval(interval);
            }

            // A newer trace may already be in the field and must not be wiped.
            if (m_current_tracing == tracing)
            {
                m_current_tracing = null;
            }

            sub.Trigger(null!);
            end.Trigger(null!);
        });
        long id = HelpDelayer.Instance?.SetTimeInterval_Safe(TracingInterval, ModelObject, Tick, ignoreTimeScale: true) ?? -1;
        // If the trace ended before the id was stored, the handler saw -1 and could not cancel the
        // interval, so it is cancelled here.
        if (ended)
        {
            HelpDelayer.Instance?.StopTimeInterval(id);
        }
        else
        {
            interval = id;
        }

        return end;
    }

    /// <summary>The first body of either map that the straight line from <paramref name="from"/> to <paramref name="to"/> meets.</summary>
    /// <returns>Not found when the goal is within <paramref name="radius"/>; the goal and no collider when the way is clear.</returns>
    public (bool Found, Vector3 Point, CollisionShape? Collider) getObstaclePoint(Vector3 from, Vector3 to, Dictionary<PhysicsBody, HashSet<CollisionShape>> rids, Dictionary<PhysicsBody, HashSet<CollisionShape>> ridsBlock, float radius)
    {
        float length = Vector3.Distance(from, to);
        // Not found means arrived here, not failure; getPaths2Target ends its search on it.
        if (radius > length)
        {
            return (false, from, null);
        }

        pathHits.Clear();
        Physics.CastRayAll(new Ray(from, to - from), length, Layers.MaskOf(RunningLayerName, ModelLayerName), pathHits);
        var own = m_model?.rigidbody;
        foreach (var hit in pathHits)
        {
            var body = hit.Body;
            if (body is null || body == own)
            {
                continue;
            }

            // Bodies in neither map do not block, even on the cast layers.
            if (rids.ContainsKey(body) || ridsBlock.ContainsKey(body))
            {
                return (true, hit.Point, hit.Shape);
            }
        }

        return (true, to, null);
    }

    /// <summary>The way on: the goal when the line is clear, else the two points beside the obstacle, right first.</summary>
    public (bool Found, List<Vector3> WayPoints) simpleGetWayPoint(Vector3 from, Vector3 to, Dictionary<PhysicsBody, HashSet<CollisionShape>> rids, Dictionary<PhysicsBody, HashSet<CollisionShape>> ridsBlock, float radius)
    {
        var (found, hitPoint, collider) = getObstaclePoint(from, to, rids, ridsBlock, radius);
        if (!found)
        {
            return (false, []);
        }

        if (collider is null)
        {
            return (true, [to]);
        }

        var centre = collider.Bounds.Center;
        float length = Vector3.Distance(from, to);
        var dir = Vector3.Normalize(to - from);
        var projected = Math3D.ProjectPointOnLine(from, to - from, centre);
        var away = projected - centre;

        // A line through the centre has no side of its own: push out to the right.
        var normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Transform(dir, TurnRight);
        // Finds the collider's surface on the side facing the line, plus the clearance. If that
        // surface is 1 from the centre and radius is 0.5, reach is 1.5, used on both sides of the
        // hit point.
        var edge = collider.NearestPoint(centre + (normal * length)) + (normal * radius);
        float reach = Vector3.Distance(centre, edge);
        return (true, [hitPoint + (Vector3.Transform(dir, TurnRight) * reach), hitPoint + (Vector3.Transform(dir, TurnLeft) * reach)]);
    }

    /// <summary>A path round the bodies of both maps, cheapest first; without one, a straight way that ends short of the first obstacle.</summary>
    public List<Vector3> getPaths2Target(Vector3 from, Vector3 to, Dictionary<PhysicsBody, HashSet<CollisionShape>> rids, Dictionary<PhysicsBody, HashSet<CollisionShape>> ridsBlock, float radius)
    {
        var open = new List<PathFindPath> { new() { points = [from], srcCost = 0f, destCost = Vector3.Distance(from, to) } };
        while (open.Count > 0)
        {
            var path = open[0];
            open.RemoveAt(0);
            var last = path.points[^1];
            var (found, wayPoints) = simpleGetWayPoint(last, to, rids, ridsBlock, radius);
            if (!found)
            {
                // With a positive radius a clear way returns from, to, to: the goal is added as a
                // way point, then again on arrival.
                path.points.Add(to);
                return path.points;
            }

            // Tested after arrival, so a third point may still finish. Two choices per step limit
            // the search to 1 + 2 + 4 = 7 paths.
            if (path.points.Count > 2)
            {
                continue;
            }

            foreach (var w in wayPoints)
            {
                open.Add(new PathFindPath
                {
                    points = [.. path.points, w],
                    srcCost = path.srcCost + Vector3.Distance(last, w),
                    destCost = Vector3.Distance(w, to),
                });
            }

            // OrderBy is stable, so at equal cost the right-hand point, added first, is tried
            // first.
            open = [.. open.OrderBy(static p => p.srcCost + p.destCost)];
        }

        var (_, stopAt, _) = getObstaclePoint(from, to, rids, ridsBlock, radius);
        var back = from - stopAt;
        // Backs off by radius: from 0 with a hit at 10 and radius 1, it ends at 9. The length test
        // avoids normalising a zero vector, which gives NaN.
        var end = back.LengthSquared() > 0f ? stopAt + (Vector3.Normalize(back) * radius) : stopAt;
        return [from, end];
    }
}
