/*
 * Tests how one army picks targets in another, approaches them and shoots. Line builds an army and
 * places its soldiers at given X values, so the expected distances can be worked out by hand. Two
 * subclasses stand in for the moving parts: Recorder notes approach requests without walking, and
 * Shooting notes shots without starting projectiles. The tests call the army-level methods, then
 * compare what was recorded, or where the soldiers stand, with the layout. Soldiers are looked up
 * in subControllers by their place in the line, counted from 0.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using ZorBattle;
using ZorBattle.Formation;
using static Ferrum.Client.Tests.Battle.View.Models.ArmyRig;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class ArmyAttackTests
{
    /// <summary>
    /// Options for a run at a fixed speed. The tests pass 0 to see what happens when no travel time
    /// can be worked out from it.
    /// </summary>
    private static RunOption Speed(float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    /// <summary>An army of soldiers placed by hand on a line along X.</summary>
    private static T Line<T>(ModelRig rig, Func<BattleArrayModel, BattleModel, T> make, Func<int, BattleAutoModelCon> soldier, params float[] xs)
        where T : BattleArrayModelController
    {
        var (array, move) = ArrayObject(Vector3.Zero);
        var army = make(array, move);
        army.teamID = 1;
        // Rows of three, which is why six attackers later fall into two slices. The count is at
        // least 1, so an army without soldiers still gets a valid formation.
        army.setFormation(new TableFormation(RowStep, PlaceStep, Rows(Math.Max(xs.Length, 1), 3)));
        for (int i = 0; i < xs.Length; i++)
        {
            var con = soldier(i);
            army.addUnit(con);
            // The teleport follows addUnit, so the X value given by the test is what stands,
            // wherever the formation would have put the soldier.
            con.teleportTo(new Vector3(xs[i], 0f, 0f));
        }

        return army;
    }

    /// <summary>
    /// Ids are uid * 100 plus the place in the line, so army 2 holds 200, 201 and so on and does
    /// not collide with army 3.
    /// </summary>
    private static BattleArrayModelController Line(ModelRig rig, int uid, params float[] xs) =>
        Line(rig, (a, m) => new BattleArrayModelController(rig.Manager, a, rig.Clock, m, null), i => rig.Soldier("s" + uid + "_" + i, Vector3.Zero, (uid * 100) + i), xs);

    [Fact]
    public void TheNearestLivingSoldier_LowestIdOnATie_OrOneWithinTheBand()
    {
        using var rig = new ModelRig();
        var me = rig.Soldier("me", Vector3.Zero, 1);
        // Seen from 0 the distances are 5, 3, 3, 3.8 and 9. Places 1 and 2 tie at 3 and the lower
        // id wins; once it is dead, place 2 is the nearest.
        var enemy = Line(rig, 2, 5f, -3f, 3f, 3.8f, 9f);

        Assert.Same(enemy.subControllers[1], enemy.findNestest(me, 0f));
        enemy.subControllers[1].Die();
        Assert.Same(enemy.subControllers[2], enemy.findNestest(me, 0f));

        // With a band of 2 the choice is drawn from the soldiers close to the nearest: 3 and 3.8
        // qualify, 5 does not. The 200 draws make it all but certain that both turn up and would
        // expose any third.
        var drawn = Enumerable.Range(0, 200).Select(_ => enemy.findNestest(me, 2f)).ToHashSet();
        Assert.Equal(new HashSet<IBattleModelController?> { enemy.subControllers[2], enemy.subControllers[3] }, drawn);

        foreach (var con in enemy.subControllers.Values)
        {
            con.Die();
        }

        Assert.Null(enemy.findNestest(me, 0f));
    }

    [Fact]
    public void SixAttackersOnThreeEnemies_PairInTwoSlices_EachEnemyTargetedTwice()
    {
        using var rig = new ModelRig();
        rig.Config.LogicWorld2DorvaWorldScale = 1f;
        var seen = new Dictionary<int, IBattleModelController?>();
        var attackers = Line(rig, (a, m) => new BattleArrayModelController(rig.Manager, a, rig.Clock, m, null), i => new Recorder(rig, 100 + i, seen), 0f, 1f, 2f, 3f, 4f, 5f);
        var enemies = Line(rig, 2, 0.5f, 2.5f, 4.5f);

        attackers.formPreAttackOtherArray_Run(enemies, 1f, Speed(0.01f), true, null);

        var first = Enumerable.Range(0, 3).Select(i => seen[100 + i]).ToList();
        var second = Enumerable.Range(3, 3).Select(i => seen[100 + i]).ToList();
        // Within a slice no enemy may be picked twice, so three attackers cover all three enemies.
        // Two such slices give each enemy its two attackers.
        Assert.Equal(3, first.Distinct().Count());
        Assert.Equal(3, second.Distinct().Count());
        Assert.All(enemies.subControllers.Values, e => Assert.Equal(2, seen.Values.Count(t => t == e)));
    }

    [Fact]
    public void ApproachRequests_CarryTheTargetAndItsValidTime_OnlyWhenAsked()
    {
        using var rig = new ModelRig();
        rig.Config.LogicWorld2DorvaWorldScale = 1f;
        rig.Config.FisrtTargetCD = 0.5f;
        var seen = new Dictionary<int, IBattleModelController?>();
        var requests = new List<BattleModelConBase.PreAttackOtherArrayPara>();
        // Builds a new army on each call, so no targets or timers carry over from one approach to
        // the next. All of them report into the same list, which is cleared in between.
        BattleArrayModelController Attacker() => Line(rig, (a, m) => new BattleArrayModelController(rig.Manager, a, rig.Clock, m, null), i => new Recorder(rig, 100 + i, seen, requests), 0f);
        var enemy = Line(rig, 2, 20f);

        Attacker().formPreAttackOtherArray_Run(enemy, 1f, Speed(0.01f), false, null);
        // A single attacker makes two requests, one to run and one to trace, and both go through
        // the Recorder.
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Null(r.preAssignedTarget));
        Assert.All(requests, r => Assert.Equal(0d, r.preAssignedTargetVaildTime));

        requests.Clear();
        Attacker().formPreAttackOtherArray_Run(enemy, 1f, Speed(0f), true, null);
        // At speed 0 the distance cannot be divided by the speed, and the valid time is a fixed
        // 2000.
        Assert.All(requests, r => Assert.Equal(2000d, r.preAssignedTargetVaildTime));

        requests.Clear();
        Attacker().formPreAttackOtherArray_Run(enemy, 1f, Speed(0.01f), true, null);
        Assert.All(requests, r => Assert.Same(enemy.subControllers[0], r.preAssignedTarget));
        // The time is distance over speed less 500, which matches the 0.5 set above in
        // thousandths: 20 / 0.01 - 500 = 1500. The limits, about 1461 and 1541, let the speed vary
        // by 2 % either way.
        Assert.All(requests, r => Assert.InRange(r.preAssignedTargetVaildTime, (20 / 0.0102) - 500, (20 / 0.0098) - 500));
        // The two requests must not share one options object, or a change made for one would show
        // in the other.
        Assert.NotSame(requests[0].options, requests[1].options);
    }

    [Fact]
    public void WithoutALivingEnemy_TheApproachCompletesAtOnce_AndStartsNothing()
    {
        using var rig = new ModelRig();
        var seen = new Dictionary<int, IBattleModelController?>();
        var requests = new List<BattleModelConBase.PreAttackOtherArrayPara>();
        var attackers = Line(rig, (a, m) => new BattleArrayModelController(rig.Manager, a, rig.Clock, m, null), i => new Recorder(rig, 100 + i, seen, requests), 0f, 1f);
        var enemy = Line(rig, 2, 5f);
        // Scaling the count to 0 leaves the army in place but without a living soldier, which is
        // the case under test.
        enemy.letArmyCountMeet_Normalized(0f);
        bool done = false;

        attackers.formPreAttackOtherArray_Run(enemy, 1f, Speed(0.01f), true, null).SetCB_End(_ => done = true);

        Assert.True(done);
        Assert.Empty(requests);
    }

    [Fact]
    public void Projectiles_WithoutRepairing_GoToEachSoldiersTracedEnemy_AndASingleShooterShootsOnceAtEveryTargetArmy()
    {
        using var rig = new ModelRig();
        var shots = new List<(IBattleModelController Shooter, Vector3 Source, List<BattleEffectAnchorPosMap> Targets)>();
        var army = Line(rig, (a, m) => new Shooting(rig, a, m, shots), i => rig.Soldier("a" + i, Vector3.Zero, 100 + i), 0f, 1f, 2f);
        var enemy = Line(rig, 2, 10f, 11f, 12f);
        var other = Line(rig, 3, -10f);
        for (int i = 0; i < 3; i++)
        {
            // The pairs are crossed on purpose: soldier 0 traces enemy 2 and soldier 2 traces
            // enemy 0. Pairing by index or by distance would give other targets, and the huge
            // valid time keeps the assignments from running out.
            army.subControllers[i].tracingArray(new BattleModelConBase.PreAttackOtherArrayPara
            {
                othArray = enemy,
                attackRange = 1f,
                options = Speed(0f),
                preAssignedTarget = enemy.subControllers[2 - i],
                preAssignedTargetVaildTime = 1e9,
            });
        }

        bool done = false;
        army.ShotProjectile(new ProjectileParam { targetArrays = [enemy] }, null).SetCB_End(_ => done = true);

        Assert.True(done);
        Assert.Equal(3, shots.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(army.subControllers[i], shots[i].Shooter);
            Near(enemy.subControllers[2 - i].getShotPos(), shots[i].Targets.Single().getPosByType(BattleEffect.AttachAnchorType.Center, Vector3.Zero));
        }

        shots.Clear();
        // With the first soldier dead, the single shooter has to be the next living one. It shoots
        // once, with one target from each of the two armies.
        army.subControllers[0].Die();
        army.ShotProjectile(new ProjectileParam { isSingleShoter = true, battleTargetType = 1, targetArrays = [enemy, other] }, null);
        var shot = Assert.Single(shots);
        Assert.Same(army.subControllers[1], shot.Shooter);
        Assert.Equal(2, shot.Targets.Count);
    }

    [Fact]
    public void TheTeleportApproach_PutsEachSoldierAtItsCorrectedDistance_AndLeavesOneWithoutEnemyWhereItIs()
    {
        using var rig = new ModelRig();
        var army = Line(rig, 1, 0f, 0.5f);
        var enemy = Line(rig, 2, 10f);
        var own = army.getSubRigidColiderMap();
        var block = enemy.getSubRigidColiderMap();
        // Worked out before the teleport, because it depends on where the soldier stands now. The
        // soldier starts at X = 0 and the enemy lies along +X, so the distance to cover is also
        // the X it must end at.
        float expected0 = MathF.Max(0f, enemy.subControllers[0].colliderCorrectedDistance(army.subControllers[0].model.getPhyCenter(), own, block, 2f));

        army.formPreAttackOtherArray_Teleport(enemy, 2f);

        Near(new Vector3(expected0, 0f, 0f), army.subControllers[0].transform.Position);
        // Guards against an expected distance of 0, with which the check above would also pass for
        // a soldier that never moved.
        Assert.True(army.subControllers[0].transform.Position.X > 5f);

        enemy.letArmyCountMeet_Normalized(0f);
        var before = army.subControllers[1].transform.Position;
        army.formPreAttackOtherArray_Teleport(enemy, 2f);
        Assert.Equal(before, army.subControllers[1].transform.Position);
    }

    /// <summary>A soldier that records the target of its approach requests and does not move.</summary>
    private sealed class Recorder(ModelRig rig, int uid, Dictionary<int, IBattleModelController?> targets, List<BattleModelConBase.PreAttackOtherArrayPara>? requests = null)
        : BattleAutoModelCon(rig.Manager, rig.Clock, ModelRig.Unit("r" + uid, Vector3.Zero), uid, null, null)
    {
        public override LinkCallBack<object> run_preAttackOtherArray(PreAttackOtherArrayPara para)
        {
            // Only the run request fills the target map; the trace request goes to the list alone.
            // A map entry is therefore the target the soldier was told to run to.
            targets[uid] = para.preAssignedTarget;
            requests?.Add(para);
            return LinkCallBack<object>.DirectExec(null!);
        }

        public override LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para)
        {
            requests?.Add(para);
            return new LinkCallBack<object>(true);
        }
    }

    /// <summary>An army that records its projectile routines instead of starting them.</summary>
    private sealed class Shooting(ModelRig rig, BattleArrayModel array, BattleModel move, List<(IBattleModelController, Vector3, List<BattleEffectAnchorPosMap>)> shots)
        : BattleArrayModelController(rig.Manager, array, rig.Clock, move, null)
    {
        protected override ILinkCallBack StartShot(ProjectileParam para, Vector3 source, List<BattleEffectAnchorPosMap> targets, IBattleModelController shooter, LinkCallBack<object>? stopper)
        {
            // The target list is copied, so the record stays right even if the caller goes on to
            // reuse or clear its own.
            shots.Add((shooter, source, [.. targets]));
            return LinkCallBack<object>.DirectExec(null!);
        }
    }
}
