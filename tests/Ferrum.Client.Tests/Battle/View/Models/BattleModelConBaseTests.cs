/*
 * Checks the behaviour shared by single battle models: loading with or without a horse, the copy
 * shown at death, animation switching, layers, size and the distance a model may advance. Load and
 * Fired wrap loadModel and its completion link, so that the tests can look at the progress and at
 * whether loading has finished. Tests of loading and death use SampleRig with real sample assets,
 * while the others use a bare rig with simple units. The death copy exists only after
 * PostAllLoaded, which is why death is tested both with and without that call.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Testing;
using static Ferrum.Client.Battle.View.BattleEnum;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleModelConBaseTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    private ModelRig SampleRig()
    {
        var rig = new ModelRig(samples.Package);
        rig.Assets.Sample("arms", "soldier_lancer").Sample("arms", "soldier_rider").Sample("arms", "horse0001");
        return rig;
    }

    private static (LinkCallBack<object> Done, List<float> Progress) Load(ModelRig rig, BattleModelController con, string model, string horse)
    {
        var progress = new List<float>();
        var done = con.loadModel(model, horse, 1, (p, _) => progress.Add(p));
        return (done, progress);
    }

    /// <summary>
    /// The callback is attached after the work was started, so true means that the link had already
    /// finished or finished while subscribing; later completion is not seen.
    /// </summary>
    private static bool Fired(LinkCallBack<object> link)
    {
        bool fired = false;
        link.SetCB_End(_ => fired = true);
        return fired;
    }

    /// <summary>
    /// "0" and the empty string both stand for no horse. An empty model name is tried as well: it
    /// must finish without progress and without asking for an asset with an empty name.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void LoadModel_WithoutAHorseName_LoadsOneSoldierUnmounted(string horse)
    {
        using var rig = SampleRig();
        var con = rig.Walker("unit", Vector3.Zero);

        var (done, progress) = Load(rig, con, "soldier_lancer", horse);
        var (empty, emptyProgress) = Load(rig, rig.Walker("empty", Vector3.Zero), "", horse);

        Assert.True(Fired(done));
        Assert.Equal([1f], progress);
        Assert.False(con.isHorse);
        Assert.Equal([false], con.modelGos.Select(p => p.Key));
        // The name of the asset appears inside the instance name, after the unit's own prefix.
        Assert.Matches(@"^unit_1_1\(soldier_lancer.*\)$", con.modelGos[0].Value.Name);
        Assert.DoesNotContain(rig.Assets.Requests, r => r.Cat == "arms" && r.Name.Length == 0);
        Assert.True(Fired(empty));
        Assert.Empty(emptyProgress);
    }

    [Fact]
    public void LoadModel_Mounted_ReportsHalfThenOne_SeatsTheRiderOnTheBox_AndCopiesTheHorseForDeath()
    {
        using var rig = SampleRig();
        var con = rig.Walker("rider", new Vector3(2f, 0f, 1f));

        var (done, progress) = Load(rig, con, "soldier_rider", "horse0001");

        Assert.True(Fired(done));
        // Two parts are loaded, so the first accounts for half of the progress.
        Assert.Equal([0.5f, 1f], progress);
        Assert.True(con.isHorse);
        var rider = con.modelGos.Single(p => !p.Key).Value;
        var horse = con.modelGos.Single(p => p.Key).Value;
        var box = horse.Placement.FindDescendant("target_box")!;
        Assert.Same(box, rider.Placement.Parent);
        // The rider is shifted until its Bip001 bone lies on the box; comparing the roots instead
        // would give a different seat.
        Assert.True(Vector3.Distance(box.Position, rider.Placement.FindDescendant("Bip001")!.Position) < 1e-4f);
        // Once mounted, the unit is represented by the collider of its horse, so size and distance
        // follow the horse.
        Assert.Same(horse.Get<BattleBundleModel>()!.collider, con.model.collider);

        con.PostAllLoaded();

        var holder = con.deadParent!;
        Assert.False(holder.IsSelfActive);
        // There is a single copy and it contains target_box, so it was taken from the horse and
        // not from the rider alone.
        var copy = Assert.Single(holder.Placement.Children);
        Assert.NotNull(copy.FindDescendant("target_box"));
    }

    [Fact]
    public void LoadModel_HorseWithoutTargetBox_LogsAndLeavesTheInstancesInPlace()
    {
        using var rig = SampleRig();
        var con = rig.Walker("rider", Vector3.Zero);

        // A foot soldier serves as the horse because it has no target_box. The load must still
        // complete, with both instances left directly under the model.
        Assert.True(Fired(Load(rig, con, "soldier_rider", "soldier_lancer").Done));

        Assert.Contains(BattleModelConBase.NoRideText, rig.Log.Texts(LogKind.Error));
        Assert.All(con.modelGos, p => Assert.Same(con.model.Placement, p.Value.Placement.Parent));
    }

    [Fact]
    public void TheSampleSoldier_PlaysItsOwnGraph_AndRecordsItsClipLengths_AnAttackOf600ms()
    {
        using var rig = SampleRig();
        var con = rig.Walker("unit", Vector3.Zero);
        Assert.True(Fired(Load(rig, con, "soldier_lancer", "0").Done));

        Assert.Empty(rig.Log.Texts(LogKind.Error));
        var player = con.modelGos[0].Value.FindInChildren<Ferrum.Runtime.Animation.AnimGraphPlayer>(includeInactive: true)!;
        Assert.Contains(player.Clips, c => c.Name == "attack_a");
        Assert.Equal(0.6f, con.allAnimationLengthInfos["attack"].maxLength.Value, 1e-5f);
        // Lengths are stored under names such as "attack", not under clip names such as
        // "attack_a", so look them up by the former.
        Assert.Equal(["attack", "die", "idle", "run"], con.allAnimationLengthInfos.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void DeathCopy_FadesThenHidesTheModel_AndAliveShowsEverythingAgain()
    {
        using var rig = SampleRig();
        var con = rig.Walker("unit", Vector3.Zero);
        Assert.True(Fired(Load(rig, con, "soldier_lancer", "0").Done));
        var ins = con.modelGos[0].Value;

        con.PostAllLoaded();
        // The second call is deliberate: repeating it must not add another copy, which the Single
        // checks below confirm.
        con.PostAllLoaded();

        var holder = con.deadParent!;
        Assert.Equal("deadParent", holder.Name);
        var copy = Assert.Single(holder.Placement.Children).Owner;
        var bundle = copy.Get<BattleBundleModel>()!;
        // The copy wears the cloned material belonging to its source instance and starts fully
        // opaque, so the fade leaves the living model's material alone.
        Assert.All(bundle.targetRenderers, r => Assert.Equal((1f, con.clonedMat![ins].Name), (r.Surfaces[0]!.Colour.A, r.Surfaces[0]!.Name)));
        Assert.All(copy.FindAllInChildren<DrawComponent>(includeInactive: true), d => Assert.False(d.CastsShadows));
        Assert.Single(con.deadAnimators!);

        // Dying swaps the two: the holder with the copy appears, the real instance disappears, and
        // the model object stays active until the fade has ended.
        con.Die();

        Assert.True(holder.IsSelfActive);
        Assert.False(ins.IsSelfActive);
        Assert.Equal("BattleRunningModel", Layers.NameOf(con.model.Owner.Layer));
        // 90 steps are enough for the fade to run out, after which the holder and the whole model
        // are hidden.
        rig.Step(90);
        Assert.False(holder.IsSelfActive);
        Assert.False(con.model.Owner.IsSelfActive);

        // Reviving has to undo each part of death: both active flags, the layer and the dead
        // state.
        con.Alive();

        Assert.True(con.model.Owner.IsSelfActive);
        Assert.True(ins.IsSelfActive);
        Assert.Equal(BattleCommon.modelLayer.Value, con.model.Owner.Layer);
        Assert.False(con.dead.Value);
    }

    [Fact]
    public void Die_BeforeTheDeathCopy_HidesTheInstancesAtOnce_AndKeepsTheModelActive()
    {
        using var rig = SampleRig();
        var con = rig.Walker("unit", Vector3.Zero);
        Assert.True(Fired(Load(rig, con, "soldier_lancer", "0").Done));

        // PostAllLoaded was not called, so there is no copy to fade. The instances are hidden
        // directly, and the model object is not switched off even after the time a fade would
        // take.
        con.Die();
        rig.Step(90);

        Assert.False(con.modelGos[0].Value.IsSelfActive);
        Assert.True(con.model.Owner.IsSelfActive);
        Assert.Null(con.deadParent);
    }

    [Fact]
    public void ChangeAnimation_CountsHolders_AndDeathGatesOnlyTheStarts()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);

        // Starts are counted and the return value reports a real change: the count goes 0, 1, 2,
        // 1, 0, so just the first start and the last end give true, and "run" stays on in between.
        Assert.True(con.StartChangeAnimation(Animation_Para.run));
        Assert.False(con.StartChangeAnimation(Animation_Para.run));
        Assert.False(con.EndChangeAnimation(Animation_Para.run));
        Assert.True(ModelRig.Param(con, "run"));
        Assert.True(con.EndChangeAnimation(Animation_Para.run));
        Assert.False(ModelRig.Param(con, "run"));
        // Switching on through ChangeAnimation counts as one holder, so a single end releases it.
        con.ChangeAnimation(Animation_Para.skill, true);
        Assert.True(con.EndChangeAnimation(Animation_Para.skill));
        Assert.False(ModelRig.Param(con, "skill"));

        // Death blocks "run" and "attack" from starting, but "die" must pass or no death animation
        // could play. Stopping stays possible.
        con.dead.Value = true;
        Assert.False(con.StartChangeAnimation(Animation_Para.run));
        con.PlayAnimation("attack", 1f, false);
        Assert.False(ModelRig.Param(con, "run") || ModelRig.Param(con, "attack"));
        con.ChangeAnimation(Animation_Para.die, true);
        Assert.True(ModelRig.Param(con, "die"));
        con.StopAnimation("die");
        Assert.False(ModelRig.Param(con, "die"));
    }

    [Fact]
    public void PlayAttack_SetsTheVariance_AndTurnsToTheLivingTracedTarget()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        var target = rig.Walker("target", new Vector3(3f, 0f, 0f));
        con.current_tracing = new BattleModelTracingState { nowTarget = target };

        con.PlayAnimation("attack", 1.5f, false);

        Assert.True(ModelRig.Param(con, "attack"));
        // The second argument of PlayAnimation arrives in the animator as the speed variance.
        Assert.Equal(1.5f, con.model.animator!.animators[0].GetFloat("aniSpeedVariance"));
        Assert.True(Vector3.Distance(Vector3.UnitX, con.transform.Forward) < 1e-4f);

        // The dead target is moved to the z axis, so a unit that still turned to it would be
        // caught; it must keep facing along x.
        target.dead.Value = true;
        target.transform.Position = new Vector3(0f, 0f, 3f);
        con.PlayAnimation("attack", 1f, false);
        Assert.True(Vector3.Distance(Vector3.UnitX, con.transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Size_IsTakenOnce_SoOneAskedBeforeTheColliderStaysZero_AndTheShotPointSitsAtHalfHeight()
    {
        using var rig = new ModelRig();
        var early = rig.Walker("early", Vector3.Zero);
        var collider = early.model.collider;
        early.model.collider = null;
        // This early call fixes the size at zero. Giving the collider back changes nothing, so
        // getSize must not be called before the collider is in place.
        Assert.Equal(Vector3.Zero, early.getSize());
        early.model.collider = collider;
        Assert.Equal(Vector3.Zero, early.getSize());

        var con = rig.Walker("unit", new Vector3(1f, 2f, 3f));
        Assert.True(Vector3.Distance(new Vector3(0.6f, 1.2f, 0.6f), con.getSize()) < 1e-5f);
        // The shot point is the position raised by half the height: 2 + 1.2 / 2 = 2.6.
        Assert.True(Vector3.Distance(new Vector3(1f, 2.6f, 3f), con.getShotPos()) < 1e-5f);
    }

    [Fact]
    public void PopUpToSkillLayer_Twice_ThenBack_RestoresTheLayerFromBefore()
    {
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero);
        int running = Layers.LayerOf("BattleRunningModel");
        // Starting from a layer other than the usual one shows that the way back leads to the
        // remembered layer and not to a default.
        con.changeLayerDeep(running);

        con.PopUpToSkillLayer(true);
        // A second pop-up must not store the skill layer as the one to return to, or the model
        // would stay on it.
        con.PopUpToSkillLayer(true);
        Assert.Equal(BattleCommon.skillLayer.Value, con.model.Owner.Layer);
        con.PopUpToSkillLayer(false);

        Assert.Equal(running, con.model.Owner.Layer);
    }

    // The attacker stands at the origin (box 0.6 wide); bodies are 0.6 wide boxes on the x axis; range 1.
    [Theory]
    [InlineData(0.8f, -1f, -1f, 0f)]
    [InlineData(6f, -1f, -1f, 4.7f)]
    [InlineData(6f, -1f, 4f, 2.7f)]
    [InlineData(6f, 2f, 4f, 1.4f)]
    [InlineData(6f, 5.5f, -1f, 4.7f)]
    public void ColliderCorrectedDistance_StopsAtTheRightBody(float targetX, float memberX, float enemyX, float expected)
    {
        // Target and enemy cost 0.3 plus the range of 1: 6 - 1.3 = 4.7 and 4 - 1.3 = 2.7. A member
        // of the own side costs two half widths and no range: 2 - 0.6 = 1.4. The smallest result
        // wins, so a member at 5.5, which would allow 4.9, does not matter against 4.7. For a
        // target at 0.8 the result would be negative and becomes 0.
        using var rig = new ModelRig();
        var con = rig.Walker("unit", Vector3.Zero, body: true);
        // The attacker's own body belongs to its own side's set, yet it must not stop itself at
        // distance zero.
        var rids = new Dictionary<PhysicsBody, HashSet<CollisionShape>> { [con.model.rigidbody!] = [con.model.collider!] };
        var block = new Dictionary<PhysicsBody, HashSet<CollisionShape>>();
        // A coordinate of -1 means that this body is left out of the row.
        if (memberX > 0f)
        {
            var member = ModelRig.Unit("member", new Vector3(memberX, 0f, 0f), body: true);
            rids[member.rigidbody!] = [member.collider!];
        }

        if (enemyX > 0f)
        {
            var enemy = ModelRig.Unit("enemy", new Vector3(enemyX, 0f, 0f), body: true);
            block[enemy.rigidbody!] = [enemy.collider!];
        }

        float d = con.colliderCorrectedDistance(new Vector3(targetX, 0f, 0f), rids, block, 1f);

        Assert.Equal(expected, d, 3);
    }
}
