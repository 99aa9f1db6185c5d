/*
 * Plays projectile attacks as coroutines: attack effects at the sources, flights, then hit
 * effects. ShotProjectile loads the hit effect's row and the template data, then hands over to
 * AreaShot or SingleShot. Both start flights through ShotProjectileMid, which creates the object
 * and lets Launch set its projectiles going. The stages share a stop event and flag, and a
 * Countdown tells when overlapping flights have ended. BattleProjectileFastCache supplies
 * durations and velocities, so effects can be aimed from the template before a projectile exists.
 */
using System.Collections;
using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Client.Battle.View.Models;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Battle.View.Effects;

public partial class BattleEffectController
{
    internal const string AreaShotText = "ShotProjectile a1:";

    /// <summary>Projectile template data by effect name.</summary>
    public GeneralCacher<string, BattleProjectileFastCache?>? battleBattleProjectileCache;

    /// <summary>The template data of <paramref name="name"/>, or none when there is no template.</summary>
    public LinkCallBack<BattleProjectileFastCache?> getBattleProjectile(string? name)
    {
        // Without a cache or a name the chain completes at once with null, so waiting callers go
        // on and aim along straight lines instead.
        if (battleBattleProjectileCache is not { } cache || string.IsNullOrEmpty(name))
        {
            return LinkCallBack<BattleProjectileFastCache?>.DirectExec(null);
        }

        return cache.Get(name, string.Empty).Select(result => result.Key);
    }

    /// <summary>
    /// A missing template gives null with false. A found one gives data with true even when it
    /// holds no BattleProjectile, so users of the data must allow for an empty projectile list.
    /// </summary>
    private LinkCallBack<Pair<BattleProjectileFastCache?, bool>> getBattleProjectile_i(GeneralCacherResKey<string> key) =>
        GetEffectPrefab(key.key).Select(template => template is null
            ? new Pair<BattleProjectileFastCache?, bool>(null, false)
            : new Pair<BattleProjectileFastCache?, bool>(new BattleProjectileFastCache(template.FindAllInChildren<BattleProjectile>(includeInactive: true), template), true));

    /// <summary>
    /// The value is null for a name that had no template. Release empties the projectile list but
    /// leaves the numbers, so an attack still holding the data can go on aiming with them.
    /// </summary>
    private static void battleBattleProjectileCacheUnCache(GeneralCacherResKey<string> key, GeneralCacher<string, BattleProjectileFastCache?>.ResValue value) =>
        value.obj?.Release();

    /// <summary>
    /// One projectile attack: an attack effect at each source, flights to the target points, and hit
    /// effects at the targets, one per flight or one at their centre by the hit effect's "beff" row.
    /// </summary>
    /// <remarks>Ends, firing the effects' triggers, even when templates are missing or the attack is stopped.</remarks>
    public IEnumerator ShotProjectile(ProjectileParam para, List<Vector3> sources, List<BattleEffectAnchorPosMap> targets, int modelLayer, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        // Past this point both lists have at least one entry, which AreaShot relies on when it
        // reads targets[0] and sources[0]. The triggers are fired here because no later step will
        // do it.
        if (sources.Count == 0 || targets.Count == 0)
        {
            para.atkEffect?.onEffectTriggered?.Trigger(null!);
            para.defEffect?.onEffectTriggered?.Trigger(null!);
            yield break;
        }

        // Single also applies when there is no hit effect, no definition table or no row for the
        // effect's name.
        var attach = AttachType.Single;
        // Null when there is no stopper, hence the null-conditional calls. Every effect and flight
        // asks GetCB for a chain of its own, while the flag lets the code between waits test for a
        // stop.
        var stopEvent = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var stop = new StopFlag(stopEvent?.GetCB(true));
        if (para.defEffect is { } hit && Factory?.battleEffDefMap is { } defs)
        {
            Dictionary<string, BattleEffectSeri>? map = null;
            yield return Await(defs.Value, m => map = m);
            if (hit.mainEffectName is { } hitName && map is not null && map.TryGetValue(hitName, out var row))
            {
                attach = row.attachType;
            }
        }

        BattleProjectileFastCache? data = null;
        if (para.projectileEffectName is { } flying)
        {
            // The data stays null without a projectile record or template; the attack still runs,
            // with directions taken from positions.
            yield return Await(getBattleProjectile(flying.mainEffectName), d => data = d);
        }

        // Measured once, so launch aim and area flights keep this point even if the targets move
        // during the attack.
        var centre = getCenterOfVector3sByAnchorType(targets, AttachAnchorType.Center);
        if (attach == AttachType.Area)
        {
            yield return AreaShot(para, sources, targets, centre, data, modelLayer, clock, stopEvent, stop);
        }
        else
        {
            yield return SingleShot(para, sources, targets, centre, data, modelLayer, clock, stopEvent, stop);
        }
    }

    /// <summary>
    /// Sends one flight per source to the common centre and shows a single hit effect: 3 sources
    /// and 4 targets make 3 flights and 1 hit.
    /// </summary>
    private IEnumerator AreaShot(ProjectileParam para, List<Vector3> sources, List<BattleEffectAnchorPosMap> targets, Vector3 centre, BattleProjectileFastCache? data, int modelLayer, ITimeGetter? clock, GroupedLinkCallbackTrigger<object>? stopEvent, StopFlag stop)
    {
        // Both outlive the loop: the hit effect's arrival direction is computed from the last
        // source whose attack effect was shown.
        var v = Vector3.Zero;
        var s0 = Vector3.Zero;
        var flights = new Countdown();
        foreach (var p in sources)
        {
            if (!stop.set && para.atkEffect is { } atk)
            {
                s0 = p;
                // The template's launch velocity takes its acceleration into account; the unit
                // vector towards the centre serves only when there is no data. In that case
                // getEndV is not called either, so it never receives the unit vector as a
                // velocity.
                v = data?.getInitV(p, centre) ?? Direction(centre - p);
                var clone = Aimed(atk, v);
                if (Log.Enabled)
                {
                    // The table's text is made only for a line that is written.
                    Log.Error(AreaShotText + RotationText(clone.rotP));
                }
                // Waiting here holds back this source's flight and the next source's turn, so
                // attack effects play one after another while flights already launched go on.
                yield return BattleManagerWait(ShowEffect(clone, modelLayer, clock, stopEvent?.GetCB(true)));
            }

            // Outside the condition, so listeners are also released when a stop or a missing
            // attack effect skipped the display. It fires once per source.
            para.atkEffect?.onEffectTriggered?.Trigger(null!);
            flights.Add(LinkCallBack<object>.FromYield(ShotProjectileMid(para, p, centre, modelLayer, clock, stopEvent?.GetCB(true)), battleMain));
        }

        // The common hit effect has to wait for the slowest flight of all sources.
        yield return flights.Wait();
        if (!stop.set && para.defEffect is { } def)
        {
            var d = data?.getEndV(s0, centre, v) ?? Direction(targets[0].getPosByType(AttachAnchorType.Center, Vector3.Zero) - sources[0]);
            var clone = Aimed(def, d);
            // Given as functions rather than fixed points, so each call recomputes the centre from
            // where the targets are at that moment.
            clone.attachPos.AddPosFunc(AttachAnchorType.Center, () => getCenterOfVector3sByAnchorType(targets, AttachAnchorType.Center));
            clone.attachPos.AddPosFunc(AttachAnchorType.Bottom, () => getCenterOfVector3sByAnchorType(targets, AttachAnchorType.Bottom));
            yield return BattleManagerWait(ShowEffect(clone, modelLayer, clock, stopEvent?.GetCB(true)));
        }
    }

    /// <summary>
    /// Sends one flight per source and target, each followed by its own hit effect as soon as it
    /// ends: 2 sources and 3 targets make 6 flights and up to 6 hits.
    /// </summary>
    private IEnumerator SingleShot(ProjectileParam para, List<Vector3> sources, List<BattleEffectAnchorPosMap> targets, Vector3 centre, BattleProjectileFastCache? data, int modelLayer, ITimeGetter? clock, GroupedLinkCallbackTrigger<object>? stopEvent, StopFlag stop)
    {
        var steps = new Countdown();
        foreach (var p in sources)
        {
            var v = Vector3.Zero;
            var shown = false;
            foreach (var m in targets)
            {
                // The attack effect and its trigger belong to the source, so they run for its
                // first target only. The velocity found here, aimed at the centre of all targets,
                // is reused for the source's other flights.
                if (!shown)
                {
                    shown = true;
                    if (!stop.set && para.atkEffect is { } atk)
                    {
                        v = data?.getInitV(p, centre) ?? Direction(centre - p);
                        yield return BattleManagerWait(ShowEffect(Aimed(atk, v), modelLayer, clock, stopEvent?.GetCB(true)));
                    }

                    para.atkEffect?.onEffectTriggered?.Trigger(null!);
                }

                // The callback below runs when the flight ends, by which time the loops may have
                // moved on; these locals keep the values of this pair.
                var target = m;
                // The flight's end point is fixed at launch and does not track the target, whereas
                // the hit effect is attached to the target's own anchors.
                var destination = target.getPosByType(AttachAnchorType.Center, Vector3.Zero);
                var launch = v;
                var source = p;
                // The countdown is given the whole chain, flight and hit effect together, so the
                // final wait covers the hit effects too.
                steps.Add(LinkCallBack<object>.FromYield(ShotProjectileMid(para, source, destination, modelLayer, clock, stopEvent?.GetCB(true)), battleMain)
                    .SafeSetCB(guard, _ =>
                    {
                        if (stop.set || para.defEffect is not { } def)
                        {
                            // An already completed chain is returned so that the countdown still
                            // drops when no hit effect is shown.
                            return LinkCallBack<object>.DirectExec(null!);
                        }

                        var clone = Aimed(def, data?.getEndV(source, destination, launch) ?? Direction(source - destination));
                        clone.attachPos = target;
                        return ShowEffect(clone, modelLayer, clock, stopEvent?.GetCB(true));
                    }));
            }
        }

        yield return steps.Wait();
    }

    /// <summary>One flight from <paramref name="source"/> to <paramref name="destination"/>; fires the projectile record's trigger when it ends.</summary>
    public IEnumerator ShotProjectileMid(ProjectileParam para, Vector3 source, Vector3 destination, int modelLayer, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        var record = para.clone();
        var stopEvent = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var stop = new StopFlag(stopEvent?.GetCB(true));
        var windowStart = record.startTime;
        var flying = record.projectileEffectName;
        SceneObject? template = null;
        if (flying is not null)
        {
            // Moves the window's start towards its end by a random share, which shortens the
            // flight but does not delay it. With start 1, end 3 and variance 0.5 the start falls
            // between 1 and 2, so the flight lasts between 2 and 1.
            windowStart = record.startTime + ((record.endTime - record.startTime) * SharedRandom.Float(0f, record.durationReduceVariance));
            yield return Await(getBattleProjectile(flying.mainEffectName), d =>
            {
                // A template without projectiles counts as missing: nothing is created and the
                // flight ends at once.
                if (d is { projectiles.Count: > 0 })
                {
                    template = d.effectSrc;
                }
            });
        }

        if (template is not null && !string.IsNullOrEmpty(flying!.mainEffectName) && !stop.set)
        {
            var projectileClock = flying.overrideTimeGetter ?? clock;
            // A negative layer means the effect has none of its own and takes the model's.
            if (flying.layer < 0)
            {
                flying.layer = modelLayer;
            }

            var anchors = new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, source);
            SceneObject? made = null;
            // The result is read below without a wait, so the object must be there when this call
            // returns; with null, Launch ends at once.
            CreateEffect(template, battleMain?.SkillEffectParent?.Placement, flying.layer, anchors, null, projectileClock, flying.followTarget, "projectileEffectName")
                .SetCB_End(pair => made = pair.Value);
            // The guard object may have gone during the waits above, and without a clock the
            // projectiles could not be timed.
            if (ChainPlatform.Current.IsAlive(guard) && projectileClock is not null)
            {
                yield return Launch(made, source, destination, windowStart, record, projectileClock, stopEvent);
            }
        }

        // Reached with or without a flight, so a missing template or a stop does not leave
        // listeners waiting.
        flying?.onEffectTriggered?.Trigger(null!);
    }

    private IEnumerator Launch(SceneObject? obj, Vector3 source, Vector3 destination, float windowStart, ProjectileParam record, ITimeGetter clock, GroupedLinkCallbackTrigger<object>? stopEvent)
    {
        if (obj is null)
        {
            yield break;
        }

        // A group on the root takes precedence over a single projectile there. With neither, the
        // object is queued for removal at the current time and the wait ends immediately.
        List<BattleProjectile> projectiles = obj.Get<BattleProjectileGroup>() is { } group
            ? group.BattleProjectiles ?? []
            : obj.Get<BattleProjectile>() is { } single ? [single] : [];
        var longest = 0f;
        var ends = new Countdown();
        foreach (var p in projectiles)
        {
            // The destination is expressed in the space of the projectile's parent, or in world
            // space when it has none.
            p.dest = p.Placement.Parent is { } parent ? parent.WorldToLocal(destination) : destination;
            // Three cases: the record's time window sets the duration, the template's duration is
            // scaled by distance and the record's multiplier, or the template's duration stays as
            // it is, without the multiplier.
            if (!record.isDurationDeterminedByProjectileEffect)
            {
                p.duration = record.endTime - windowStart;
            }
            else if (p.moveType == BattleProjectile.ProjectType.ScaleDurationByDistance)
            {
                p.duration = BattleProjectile.GetDurationByScale(source, p.dest, p.duration, p.idealDistance, p.startDelay_Normalized) * record.DurationDeterminedMultiplier;
            }

            // The object must outlast its slowest projectile: 0.8 with 0.2 extra and 0.5 with 0.1
            // extra give 1.0.
            longest = MathF.Max(longest, p.duration + p.extendDestoryTime);
            p.timeGetter = new SinceLaunch(clock, clock.Now());
            p.setStoper(stopEvent?.GetCB(true));
            p.playing = true;
            p.doReset();
            p.hideFirst();
            ends.Add(p.onEndOfProject!);
        }

        // Uses the launch clock's own time, not the time since launch, and is queued before the
        // wait so that removal does not depend on the projectiles ending.
        addEffectToPendingRemoveList(clock.Now() + longest, clock, obj);
        yield return ends.Wait();
    }

    /// <summary>
    /// Works on a clone, because the same effect is aimed anew for each source or target. A zero
    /// direction has no facing, so no rotation is added.
    /// </summary>
    private static EffectParam Aimed(EffectParam effect, Vector3 direction)
    {
        var clone = effect.clone();
        clone.mustNotBeLoopEffect = true;
        if (direction.Length() != 0f)
        {
            clone.addRot(RotationFollowingType.Target, Rotations.Facing(direction, Vector3.UnitY));
        }

        return clone;
    }

    // A zero vector stays zero instead of dividing into not-a-number.
    private static Vector3 Direction(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);

    private static string RotationText(Dictionary<RotationFollowingType, Quaternion>? rotations) =>
        rotations is null ? "null" : CJSONConvet.SerializeObject(rotations.ToDictionary(p => p.Key.ToString(), p => p.Value.ToString()));

    private static IEnumerator Await<T>(LinkCallBack<T> chain, Action<T> take) => Flow.BattleManager.Wait(chain, take);

    private static IEnumerator BattleManagerWait(LinkCallBack<object> chain) => Flow.BattleManager.Wait(chain);

    /// <summary>A flight's clock: its launch clock's reading since the launch, at that clock's speed.</summary>
    /// <remarks>One object per arrow, where a clock over two delegates and their closure took four.</remarks>
    private sealed class SinceLaunch(ITimeGetter clock, float launchedAt) : ITimeGetter
    {
        /// <summary>
        /// Launched at 12.5, a reading of 13 gives 0.5, so projectiles count from 0 whenever they
        /// start.
        /// </summary>
        public float Now() => clock.Now() - launchedAt;

        public float Speed() => clock.Speed();
    }

    /// <summary>Counts chains until each has fired once.</summary>
    private sealed class Countdown
    {
        private readonly Action<object> ended;
        private int left;

        public Countdown()
        {
            ended = _ => left--;
        }

        public void Add(LinkCallBack<object> chain)
        {
            // Each chain must fire once only; a second firing would lower the count again and end
            // the wait while others still run.
            left++;
            chain.SetCB_End(ended);
        }

        public IEnumerator Wait()
        {
            // Checks again each time the coroutine resumes; with nothing added, or everything
            // already ended, it finishes without yielding.
            while (left > 0)
            {
                yield return null;
            }
        }
    }
}

/// <summary>The numbers of a projectile template that aim the attack and hit effects without copying it.</summary>
public sealed class BattleProjectileFastCache
{
    /// <summary>
    /// Holds the caller's list itself, not a copy, so Release empties that list as well.
    /// </summary>
    public List<BattleProjectile> projectiles;
    public SceneObject? effectSrc;
    public float projectDuration;
    public float idealDistance;
    public Vector3 acceleration;
    public BattleProjectile.ProjectType mType;
    public float startDelayNormaliszeAvg;

    /// <summary>Takes the numbers of <paramref name="p_projectiles"/>; with none they stay 0.</summary>
    public BattleProjectileFastCache(List<BattleProjectile> p_projectiles, SceneObject? p_effectSrc)
    {
        projectiles = p_projectiles;
        effectSrc = p_effectSrc;
        if (projectiles.Count == 0)
        {
            // Leaves early so that the average below does not divide by zero and the first element
            // is not read.
            return;
        }

        var delays = 0f;
        foreach (var p in projectiles)
        {
            // Duration and ideal distance take the largest value, the delay its average: durations
            // 1.0 and 1.4 with delays 0.1 and 0.3 give 1.4 and 0.2.
            projectDuration = MathF.Max(projectDuration, p.duration);
            idealDistance = MathF.Max(idealDistance, p.idealDistance);
            delays += p.startDelay_Normalized;
        }

        // A template that mixes accelerations or move types is aimed as if all its projectiles
        // were like the first.
        acceleration = projectiles[0].acceleration;
        mType = projectiles[0].moveType;
        startDelayNormaliszeAvg = delays / projectiles.Count;
    }

    /// <summary>The whole flight duration, start delay included, for a shot from <paramref name="start"/> to <paramref name="destination"/>.</summary>
    public float getDurationModedByType(Vector3 start, Vector3 destination) =>
        mType == BattleProjectile.ProjectType.ScaleDurationByDistance
            ? BattleProjectile.GetDurationByScale(start, destination, projectDuration, idealDistance, startDelayNormaliszeAvg)
            : projectDuration;

    /// <summary>The launch velocity of such a shot.</summary>
    public Vector3 getInitV(Vector3 start, Vector3 destination) =>
        BattleProjectile.getInitV(start, destination, getDurationModedByType(start, destination), acceleration);

    /// <summary>The arrival velocity of such a shot.</summary>
    public Vector3 getEndV(Vector3 start, Vector3 destination, Vector3 initV) =>
        BattleProjectile.getEndV(getDurationModedByType(start, destination), initV, acceleration);

    /// <summary>Lets go of the projectile list.</summary>
    public void Release() => projectiles.Clear();
}
