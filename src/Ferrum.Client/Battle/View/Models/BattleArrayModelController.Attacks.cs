/*
 * Turns an army's orders into per-soldier work: choosing the nearest enemy, firing projectiles,
 * and running, tracing or teleporting towards an enemy army. A shot goes from the virtual
 * ShotProjectile, which works on a clone of the request, either straight to StartShot for a single
 * shooter or through the per-army overload, which pairs shooters with targets first. StartShot
 * hands each shot to the battle's effect controller as a routine, and the resulting chains are
 * grouped so the caller gets one chain back. Approach orders build body-to-collider maps of both
 * armies once, then give them to each soldier's request. Soldiers without a transform count as
 * standing at the world origin in the distance and pairing steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Platform;
using Script.Battle;

namespace ZorBattle;

public partial class BattleArrayModelController
{
    /// <summary>The valid time of a pre-assigned target when the army's settled speed is 0, in view-clock milliseconds.</summary>
    public const double StandingTargetValidTime = 2000;

    /// <summary>Each soldier's rigid body with that soldier's colliders, living or not.</summary>
    public Dictionary<PhysicsBody, HashSet<CollisionShape>> getSubRigidColiderMap()
    {
        // Bodies are keyed by reference, so two bodies are never merged by value equality. A new
        // map is built on each call, which is why the order methods take it once before their
        // loops.
        var map = new Dictionary<PhysicsBody, HashSet<CollisionShape>>(ReferenceEqualityComparer.Instance);
        foreach (var con in m_subControllers.Values)
        {
            // A soldier with no model or no rigid body has no key in the map, so its colliders are
            // absent too.
            if (con.model?.rigidbody is { } body)
            {
                map[body] = new HashSet<CollisionShape>(con.gettAllColliders(), ReferenceEqualityComparer.Instance);
            }
        }

        return map;
    }

    /// <summary>The living soldier nearest to <paramref name="unit"/>; among those within a band of <paramref name="acceptVariance"/> one at random.</summary>
    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public IBattleModelController? findNestest(IBattleModelController unit, float acceptVariance)
    {
        var alive = GetAliveSubCon();
        if (alive.Count == 0)
        {
            return null;
        }

        // Half the band lies on each side of the reference distance. With acceptVariance 2 and
        // distances 10, 10.5, 9.5, 8.9 in that order: 10 becomes the reference, 10.5 and 9.5 join
        // it as both lie from 9 up to 11, and 8.9 falls below 9, so it restarts the list alone.
        // With 0 only a strictly nearer soldier replaces the first, and ties keep the earlier one.
        float a = acceptVariance * 0.5f;
        var from = unit.transform?.Position ?? Vector3.Zero;
        // Every soldier asks on each re-target: one list per army, emptied before it is returned from.
        var candidates = nearestCandidates;
        candidates.Clear();
        float reference = 0f;
        bool set = false;
        foreach (var c in alive)
        {
            float d = Vector3.Distance(from, c.transform?.Position ?? Vector3.Zero);
            if (!set)
            {
                reference = d;
                candidates.Add(c);
                set = true;
            }
            else if (d >= reference + a)
            {
                continue;
            }
            else if (d >= reference - a)
            {
                // The reference stays as it was even when this soldier is slightly nearer; moving
                // it would let the band drift with each addition.
                candidates.Add(c);
            }
            else
            {
                // Nearer than the whole band: the candidates gathered so far no longer qualify, so
                // the list starts again around this distance.
                reference = d;
                candidates.Clear();
                candidates.Add(c);
            }
        }

        // The list holds at least one entry here, because the first living soldier is added
        // unconditionally. A lone candidate is taken without drawing a random number.
        var chosen = candidates.Count == 1 ? candidates[0] : candidates[SharedRandom.Int(0, candidates.Count)];
        // Emptied so that the field does not keep soldiers referenced between calls.
        candidates.Clear();
        return chosen;
    }

    /// <summary>
    /// Scratch list of findNestest, empty between calls. It is shared by all callers asking this
    /// army, so the method must not be entered again for the same army while a search is filling
    /// it.
    /// </summary>
    private readonly List<IBattleModelController> nearestCandidates = [];

    /// <summary>The first living soldier in id order.</summary>
    public virtual IBattleModelController? getSingleShoter()
    {
        var alive = GetAliveSubCon();
        return alive.Count == 0 ? null : alive[0];
    }

    /// <summary>
    /// Fires at points when one shooter acts for the army, or at each target army through the
    /// overload below. The returned chain covers the shots started here; with no living shooter the
    /// group stays empty.
    /// </summary>
    public virtual LinkCallBack<List<object>> ShotProjectile(ProjectileParam para, LinkCallBack<object>? substoper)
    {
        var group = new GroupedLinkCallback();
        var copy = para.clone();
        if (copy.isSingleShoter)
        {
            copy.srcPos = getAliveCenter();
        }

        // For this target type the armies are replaced by their anchor positions, taken now, so
        // the shot aims at fixed points rather than at soldiers. Clearing the armies keeps them
        // from being used as targets as well.
        if (copy.battleTargetType == 1)
        {
            foreach (var army in copy.targetArrays)
            {
                copy.targetPoints.Add(army.getEffectAnchorPos());
            }

            copy.targetArrays.Clear();
        }

        if (copy.isSingleShoter)
        {
            // The pattern also demands a transform, since both rotation sets are computed from it.
            // The first living soldier supplies the shot position and layer, while the attack
            // effect attaches at the army's own anchor.
            if (getSingleShoter() is { transform: { } place } s)
            {
                if (copy.atkEffect is { } atk)
                {
                    atk.rotP = BattleCommon.getRotDict(place, false, teamID);
                    atk.attachPos = getEffectAnchorPos();
                }

                if (copy.defEffect is { } def)
                {
                    def.rotP = BattleCommon.getRotDict(place, true, teamID);
                }

                group.AddCB(StartShot(copy, s.getShotPos(), copy.targetPoints, s, substoper));
            }
        }
        else
        {
            // A null stopper gives a null trigger, and the shots then receive no stopper;
            // otherwise each army's volley gets its own callback from the one trigger.
            var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(substoper);
            foreach (var army in copy.targetArrays)
            {
                group.AddCB(ShotProjectile(copy, army, trigger?.GetCB(true)));
            }
        }

        return Finish(group);
    }

    /// <summary>The projectiles of one attack on one enemy army.</summary>
    public LinkCallBack<List<object>> ShotProjectile(ProjectileParam para, IBattleArrayModelController othArray, LinkCallBack<object>? stoper)
    {
        var group = new GroupedLinkCallback();
        var shooters = GetAliveSubCon();
        var targets = othArray.GetAliveSubCon();
        if (transform is { } place)
        {
            // Rotations and attachment are written into the effects of the request passed in,
            // before any shot starts, so all shots of this volley read the same values. Here they
            // come from the army's transform, not from a single shooter's.
            if (para.atkEffect is { } atk)
            {
                atk.rotP = BattleCommon.getRotDict(place, false, teamID);
                atk.attachPos = getEffectAnchorPos();
            }

            if (para.defEffect is { } def)
            {
                def.rotP = BattleCommon.getRotDict(place, true, teamID);
            }
        }

        if (shooters.Count == 0 || targets.Count == 0)
        {
            return Finish(group);
        }

        if (para.isSingleShoter)
        {
            // A new one-element list is made instead of trimming the one returned by
            // GetAliveSubCon, which leaves that list unchanged.
            shooters = [shooters[0]];
        }

        var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stoper);
        if (!para.rearrangeSmallAtkTarget)
        {
            foreach (var shooter in shooters)
            {
                // Each shooter keeps the target it has already chosen in that army; one without a
                // target fires nothing.
                if (shooter.getAttacktarget(othArray) is { } target)
                {
                    group.AddCB(StartShot(para, shooter.getShotPos(), [target.getEffectAnchorPos()], shooter, trigger?.GetCB(false)));
                }
            }
        }
        else
        {
            // Targets are dealt out afresh by position. The pairs are indices into the two lists,
            // so neither list may be reordered or filtered between building the points and reading
            // shooters[i] and targets[j].
            foreach (var (i, j) in GeometryCommon.KNNPair_Idx(Points(shooters), Points(targets)))
            {
                var shooter = shooters[i];
                group.AddCB(StartShot(para, shooter.getShotPos(), [targets[j].getEffectAnchorPos()], shooter, trigger?.GetCB(false)));
            }
        }

        return Finish(group);
    }

    /// <summary>Scene units of a rules-engine attack range.</summary>
    public static float getVMAttackRange(float logicAtkRange) => logicAtkRange * BattleCommon.LogicWorld2DorvaWorldScale;

    /// <summary>A copy of <paramref name="options"/> with a speed of its own within <see cref="unit_speed_var"/> of the army's.</summary>
    public static RunOption smallUnitRunOption(RunOption options)
    {
        var copy = options.clone();
        // A speed given as a function stays a function, wrapped with the variance, so it can still
        // depend on its arguments; a plain value is wrapped as a varied constant. Only the clone's
        // speed is replaced, so the army's options keep theirs.
        if (copy.speed_vof.getFn() is { } getter)
        {
            copy.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(BattleFunc.FixedP1_WithVariance(getter, unit_speed_var));
        }
        else
        {
            copy.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(BattleFunc.FixedVariance(copy.speed_vof.getVal(), unit_speed_var));
        }

        return copy;
    }

    /// <summary>A soldier's request to approach and attack <paramref name="othArray"/>.</summary>
    public BattleModelConBase.PreAttackOtherArrayPara getCommonSmallUnit_PreAttackPara(IBattleArrayModelController othArray, float attackRange, RunOption options) =>
        SmallUnitPreAttackPara(othArray, attackRange, options, getSubRigidColiderMap(), othArray.getSubRigidColiderMap());

    // The body maps are only read, and nothing a request starts changes the armies' bodies: the requests of one
    // order share the two maps taken once, rather than two per request (each a set per soldier of the army).
    private BattleModelConBase.PreAttackOtherArrayPara SmallUnitPreAttackPara(IBattleArrayModelController othArray, float attackRange, RunOption options,
        Dictionary<PhysicsBody, HashSet<CollisionShape>> own, Dictionary<PhysicsBody, HashSet<CollisionShape>> block) => new()
    {
        othArray = othArray,
        attackRange = getVMAttackRange(attackRange),
        options = smallUnitRunOption(options),
        rigColMap = own,
        rigColMapBlcok = block,
    };

    /// <summary>
    /// Sends each living soldier two requests, one to run and attack and one to trace the army.
    /// Only the run chains join the returned group, so its completion does not wait on tracing.
    /// With no living enemy nothing is started.
    /// </summary>
    public virtual LinkCallBack<List<object>> formPreAttackOtherArray_Run(IBattleArrayModelController othArray, float attackRange, RunOption options, bool setPreTarget, LinkCallBack<object>? stopper)
    {
        var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var group = new GroupedLinkCallback();
        var attackers = GetAliveSubCon();
        var enemies = othArray.GetAliveSubCon();
        if (enemies.Count == 0)
        {
            return Finish(group);
        }

        var pairs = GeometryCommon.KNNPair_Idx(Points(attackers), Points(enemies));
        var own = getSubRigidColiderMap();
        var block = othArray.getSubRigidColiderMap();
        for (int i = 0; i < attackers.Count; i++)
        {
            var attacker = attackers[i];
            var o = smallUnitRunOption(options);
            // A soldier the pairing leaves out still gets both requests, just without a
            // pre-assigned target.
            var t = pairs.TryGetValue(i, out int j) ? enemies[j] : null;
            // The options made above serve only this estimate; each request below builds its own
            // varied copy. Without a pre-assigned target the time is 0.
            double valid = setPreTarget && t is not null ? PreTargetValidTime(o, attacker, t) : 0;
            var a = SmallUnitPreAttackPara(othArray, attackRange, options, own, block);
            a.preAssignedTarget = setPreTarget ? t : null;
            a.preAssignedTargetVaildTime = valid;
            a.stopper = trigger?.GetCB(false);
            group.AddCB(attacker.run_preAttackOtherArray(a));
            // The second request is a separate object with its own stopper callback, but it
            // carries the same target and valid time, so running and tracing begin with the same
            // enemy.
            var b = SmallUnitPreAttackPara(othArray, attackRange, options, own, block);
            b.preAssignedTarget = a.preAssignedTarget;
            b.preAssignedTargetVaildTime = valid;
            b.stopper = trigger?.GetCB(false);
            attacker.tracingArray(b);
        }

        return Finish(group);
    }

    /// <summary>How long the pre-assigned target holds: the time to reach it less the first-target wait.</summary>
    /// <remarks>The wait is configured in seconds and the view clock runs in milliseconds.</remarks>
    public static double PreTargetValidTime(RunOption o, IBattleModelController attacker, IBattleModelController target)
    {
        float s = o.speed(100000000f);
        // Guards the division below: a zero speed would give an infinite time, or NaN at zero
        // distance.
        if (s == 0f)
        {
            return StandingTargetValidTime;
        }

        float d = Vector3.Distance(target.transform?.Position ?? Vector3.Zero, attacker.transform?.Position ?? Vector3.Zero);
        // Speed is in scene units per millisecond. At distance 30, speed 0.01 and a wait of 0.5
        // seconds, this gives 3000 - 500 = 2500. For a target close enough to be reached within
        // the wait the result is negative, as it is not clamped.
        return (d / s) - (BattleCommon.LBattleConfig.Value.FisrtTargetCD * 1000.0);
    }

    /// <summary>
    /// Gives only the tracing request: no run is started, and no pre-assigned target or stopper is
    /// set.
    /// </summary>
    public virtual void SetTrace(IBattleArrayModelController othArray, float attackRange, RunOption options)
    {
        var own = getSubRigidColiderMap();
        var block = othArray.getSubRigidColiderMap();
        foreach (var con in GetAliveSubCon())
        {
            con.tracingArray(SmallUnitPreAttackPara(othArray, attackRange, options, own, block));
        }
    }

    /// <summary>
    /// Moves each soldier at once along the straight line to its nearest living enemy. It walks all
    /// the army's soldiers, not only the living, and leaves in place those with no enemy found or
    /// no transform on either side.
    /// </summary>
    public void formPreAttackOtherArray_Teleport(IBattleArrayModelController othArray, float attackRange)
    {
        var own = getSubRigidColiderMap();
        var block = othArray.getSubRigidColiderMap();
        foreach (var con in m_subControllers.Values)
        {
            if (othArray.findNestest(con, 0f) is not { } n || con.transform is not { } place || n.transform is not { } there)
            {
                continue;
            }

            var delta = there.Position - place.Position;
            // Normalizing a zero vector yields NaN, so a soldier standing exactly on its enemy
            // gets a zero direction and stays put.
            var dir = delta == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(delta);
            // The corrected distance may be below zero; clamping it to 0 keeps the soldier from
            // being moved backwards, away from the enemy.
            float dist = MathF.Max(0f, n.colliderCorrectedDistance(con.model?.getPhyCenter() ?? place.Position, own, block, attackRange));
            con.teleportTo(place.Position + (dir * dist));
        }
    }

    /// <summary>Starts one projectile routine of <paramref name="shooter"/>; completes at once without an effect controller.</summary>
    protected virtual ILinkCallBack StartShot(ProjectileParam para, Vector3 source, List<BattleEffectAnchorPosMap> targets, IBattleModelController shooter, LinkCallBack<object>? stopper)
    {
        if (battleMain?.mainEffectController is not BattleEffectController effects || battleMain is not { } host)
        {
            // An already completed chain keeps the caller's group from waiting for a shot that
            // will never run.
            return LinkCallBack<object>.DirectExec(null!);
        }

        // Projectiles take the layer of the shooter's model; the army's current layer stands in
        // when there is no model.
        int layer = shooter.model?.Owner.Layer ?? nowLayer;
        return LinkCallBack<object>.FromYield(effects.ShotProjectile(para, [source], targets, layer, timeGetter, stopper), host);
    }

    /// <summary>
    /// Keeps one point per soldier in list order, even for one without a transform, because the
    /// pairing results are used as indices into the same lists.
    /// </summary>
    private static List<Pair<object?, Vector3>> Points(List<IBattleModelController> models) =>
        models.ConvertAll(static m => new Pair<object?, Vector3>(m, m.transform?.Position ?? Vector3.Zero));
}
