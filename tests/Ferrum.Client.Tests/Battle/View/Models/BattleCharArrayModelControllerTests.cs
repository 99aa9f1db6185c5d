/*
 * Checks an army that is led by a character: how its leader and soldiers are loaded, placed,
 * killed, revived and sent at an enemy. CharArmy builds the army in a fixed order (formation,
 * soldiers, leader, teleport), and the single-feature tests then drive it through loadModelAll,
 * the teleport or the attack run. LoadRig supplies the assets and marks one leader model as 2D
 * animated. The encounter test at the end loads two such armies with physics bodies, lets both
 * approach over simulated time and checks the distances that result.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using ZorBattle;
using ZorBattle.Formation;
using static Ferrum.Client.Tests.Battle.View.Models.ArmyRig;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleCharArrayModelControllerTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// The destination is a placeholder, because the approach run works out its own way point from
    /// the target; the speed is a constant and counts in units of distance per unit of tick time.
    /// </summary>
    private static RunOption Speed(float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    /// <summary>A character army of <paramref name="count"/> soldiers led by <paramref name="leader"/>, on its slots.</summary>
    internal static BattleCharArrayModelController CharArmy(ModelRig rig, int count, Vector3 at, IBattleModelController leader, long uid = 1, Func<int, IBattleModelController>? soldier = null, bool body = false)
    {
        // The army needs both objects: one carries the array itself and the other is handed over
        // as its mover.
        var (array, move) = ArrayObject(at, uid);
        var army = new BattleCharArrayModelController(rig.Manager, array, rig.Clock, move, null) { UID = uid, teamID = 1 };
        // Math.Max keeps the number given to Rows at 1 or more, so an army asked for with zero
        // soldiers still gets a formation.
        army.setFormation(new MainTableFormation(RowStep, PlaceStep, Rows(Math.Max(count, 1), 3)));
        for (int i = 0; i < count; i++)
        {
            // Uids are built as uid * 100 + i, so army 1 holds 100, 101, 102 and army 2 starts at
            // 200; they stay distinct between armies below 100 soldiers. A soldier made by the
            // callback replaces the default one, and then the position and body arguments have no
            // effect on it.
            army.addUnit(soldier?.Invoke(i) ?? rig.Soldier("s" + uid + "_" + i, at, (int)(uid * 100) + i, body));
        }

        // The leader has to be set before the teleport, which puts him on the origin together with
        // the soldiers on their slots.
        army.mainMCon = leader;
        army.formFormation_teleport();
        return army;
    }

    private ModelRig LoadRig()
    {
        var rig = BattleCharModelControllerTests.CharRig(samples.Package);
        rig.Assets.Sample("arms", "soldier_lancer");
        // CharRig hands out one shared dictionary, so an entry added here is seen by the later
        // model load. This entry is what makes mech_sprite2d count as 2D animated, which rules out
        // riding.
        rig.Factory.aniDefMap!.Value.SetCB_End(defs => defs["char/mech_sprite2d"] = new Dictionary<string, string> { ["**2dAni**"] = string.Empty });
        return rig;
    }

    /// <summary>
    /// The rows take away one condition at a time: a horse name with a 2D model, a 3D model with a
    /// blank name, then both conditions met. Just the last one may ride.
    /// </summary>
    [Theory]
    [InlineData("mech_sprite2d", "horse0001", false)]
    [InlineData("mech_knight", " ", false)]
    [InlineData("mech_knight", "horse0001", true)]
    public void ALeaderRidesOnlyWithAHorseName_AndNeverWith2DAnimation_AtTheLeadersScale(string leaderModel, string horse, bool rides)
    {
        using var rig = LoadRig();
        rig.Config.MainCharScale = 1.5f;
        var leader = BattleCharModelControllerTests.Leader(rig, null);
        var army = CharArmy(rig, 3, Vector3.Zero, leader);
        var progress = new List<float>();
        bool done = false;

        // The first name pair belongs to the soldiers, where "0" means no horse, and the second to
        // the leader. Weapon index -1 selects no weapon.
        army.loadModelAll("soldier_lancer", "0", 1, leaderModel, horse, -1, (p, _) => progress.Add(p)).SetCB_End(_ => done = true);
        rig.Step(20);

        Assert.True(done);
        Assert.Equal(rides, leader.isHorse);
        // A leader's horse is requested under "charactor", not "arms", so the category is part of
        // what is checked.
        Assert.Equal(rides, rig.Assets.Requests.Contains(("charactor", "horse0001")));
        Assert.Equal(new Vector3(1.5f), leader.model.Owner.Placement.LocalScale);
        // The reported progress ends at 0.5 and not at 1, although the load is complete; a caller
        // must not wait for 1 here.
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.5f));
        Assert.Contains(0.5f, progress);
        // deadParent comes into being in PostAllLoaded, so its presence shows that loadModelAll
        // has carried out that step for the leader too.
        Assert.NotNull(leader.deadParent);
    }

    /// <summary>
    /// Index 1 picks the shield; -1 and 5 lie outside the weapon list and must leave the leader
    /// with no weapon shown instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "Weapon_Shield")]
    [InlineData(-1, null)]
    [InlineData(5, null)]
    public void TheWeaponOfTheGroupIsShown_AndTheOthersHidden(int index, string? shown)
    {
        using var rig = LoadRig();
        var leader = BattleCharModelControllerTests.Leader(rig, null);
        var army = CharArmy(rig, 2, Vector3.Zero, leader);

        army.loadModelAll("soldier_lancer", "0", 1, "mech_knight", "", index, null);

        var weapons = leader.model.Owner.FindInChildren<BattleCharDef>()!.weapons!;
        // SingleOrDefault throws when two weapons are active and gives null when none is, so this
        // one line also proves that the others are hidden.
        Assert.Equal(shown, weapons.SingleOrDefault(w => w.IsSelfActive)?.Name);
    }

    [Fact]
    public void TheTeleport_PutsTheLeaderOnTheArrayOrigin_AndTheSoldiersOnTheirSlotsAroundIt()
    {
        using var rig = new ModelRig();
        var at = new Vector3(3f, 0f, -2f);
        // The leader starts at zero and the soldiers at the army's origin, so each of them has to
        // be moved for the checks below to hold.
        var army = CharArmy(rig, 6, at, rig.Soldier("leader", Vector3.Zero, 999));

        Near(at, army.mainMCon!.transform.Position);
        Assert.All(army.subControllers, e => Near(WorldSlot(army, e.Key), e.Value.transform.Position));
        Assert.All(army.subControllers.Values, s => Assert.True(Vector3.Distance(s.transform.Position, at) > 0.5f));
    }

    [Fact]
    public void TheLeaderFallsAtZero_AndComesBackAboveIt_CentresAndSkillLayerFollowTheLeader()
    {
        using var rig = new ModelRig();
        var leader = rig.Soldier("leader", Vector3.Zero, 999);
        var army = CharArmy(rig, 4, new Vector3(5f, 0f, 0f), leader);

        // Zero is the one fraction tried here that kills the leader along with the soldiers.
        army.letArmyCountMeet_Normalized(0f);
        Assert.True(leader.dead.Value);
        Assert.Empty(army.GetAliveSubCon());

        // 0.01 of 4 soldiers is 0.04 of a soldier, yet one stands up again: a fraction above zero
        // is not rounded down to an empty army.
        army.letArmyCountMeet_Normalized(0.01f);
        Assert.False(leader.dead.Value);
        Assert.Single(army.GetAliveSubCon());

        // Moving the leader to x = -7, away from the soldiers near x = 5, separates the two
        // centres: the array centre goes with him, while the living centre stays with the one
        // living soldier.
        leader.teleportTo(new Vector3(-7f, 0f, 0f));
        Assert.Equal(leader.getShotPos(), army.getArrayCenter());
        Assert.Equal(army.GetAliveSubCon()[0].transform.Position.X, army.getAliveCenter().X, 4);

        army.PopUpToSkillLayer(true);
        Assert.Equal(BattleCommon.skillLayer.Value, leader.model.Owner.Layer);
        Assert.All(army.subControllers.Values, s => Assert.NotEqual(BattleCommon.skillLayer.Value, s.model.Owner.Layer));
    }

    [Fact]
    public void AgainstAPlainArmy_TheLeadersPartCompletesAtOnce_AgainstALeaderItTargetsHimWithoutChasing()
    {
        using var rig = new ModelRig();
        rig.Config.LogicWorld2DorvaWorldScale = 1f;
        var approaches = new List<int>();
        var leader = BattleCharModelControllerTests.Leader(rig, null);
        // The stub soldiers do no running of their own, so the outcome depends on what the
        // leader's part does.
        var army = CharArmy(rig, 3, Vector3.Zero, leader, soldier: i => new Approaching(rig, 100 + i, approaches));
        var plain = rig.Army(2, new Vector3(10f, 0f, 0f), uid: 2);
        bool done = false;

        army.formPreAttackOtherArray_Run_Char(plain, 1f, Speed(0.01f), Speed(0.01f), true, null).SetCB_End(_ => done = true);

        // No frame has been stepped yet, so the leader's part cannot have waited for anything.
        Assert.True(done);
        Assert.Equal([100, 101, 102], approaches);
        Assert.Null(leader.current_tracing);

        var enemyLeader = BattleCharModelControllerTests.Leader(rig, null, new Vector3(20f, 0f, 0f));
        var enemy = CharArmy(rig, 2, new Vector3(20f, 0f, 0f), enemyLeader, uid: 3);
        army.formPreAttackOtherArray_Run_Char(enemy, 1f, Speed(0.01f), Speed(0.01f), true, null);

        Assert.Same(enemyLeader, leader.current_tracing!.nowTarget);
        Assert.True(leader.current_tracing.banMove);
        var start = leader.transform.Position;
        // 30 frames of 16 at speed 0.01 would carry a chasing leader 0.01 * 480 = 4.8 units, far
        // beyond the 0.5 allowed below.
        rig.Tick(16f, 30);
        Assert.Same(enemyLeader, leader.current_tracing!.nowTarget);
        Assert.True(Vector3.Distance(start, leader.transform.Position) < 0.5f, "the leader chased: " + leader.transform.Position);
    }

    /// <summary>A soldier that records its approach runs and answers them at once.</summary>
    private sealed class Approaching(ModelRig rig, int uid, List<int> approaches)
        : BattleAutoModelCon(rig.Manager, rig.Clock, ModelRig.Unit("a" + uid, Vector3.Zero), uid, null, null)
    {
        public override LinkCallBack<object> run_preAttackOtherArray(PreAttackOtherArrayPara para)
        {
            approaches.Add(uid);
            return new LinkCallBack<object>(true);
        }

        /// <summary>
        /// Skipping the base tracing keeps a soldier from starting a further approach, so each uid
        /// is recorded once per order.
        /// </summary>
        public override LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para) => new(true);
    }
}

public sealed class ArmyEncounterTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>A sample army loaded as the flow does: soldiers added, leader set, models loaded, then placed.</summary>
    private static BattleCharArrayModelController Loaded(ModelRig rig, Vector3 at, long uid)
    {
        var army = BattleCharArrayModelControllerTests.CharArmy(rig, 6, Vector3.Zero, BattleCharModelControllerTests.Leader(rig, "wpn_sword_a"), uid, body: true);
        army.loadModelAll("soldier_lancer", "0", 1, "mech_knight", "", 0, null);
        // CharArmy has already teleported everyone around the zero origin, so after moving the
        // array the formation must be placed again.
        army.model!.Owner.Placement.Position = at;
        army.formFormation_teleport();
        return army;
    }

    [Fact]
    public void TwoCharacterArmies20UnitsApart_ApproachAndTrace_IntoRangeWithoutPilingUp()
    {
        using var rig = BattleCharModelControllerTests.CharRig(samples.Package);
        rig.Assets.Sample("arms", "soldier_lancer");
        rig.Config.LogicWorld2DorvaWorldScale = 1f;
        rig.Config.FisrtTargetCD = 0.5f;
        var a = Loaded(rig, Vector3.Zero, 1);
        var b = Loaded(rig, new Vector3(20f, 0f, 0f), 2);
        rig.Step(10);
        const float range = 1f;
        static RunOption Go() => new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(0.006f));

        a.formPreAttackOtherArray_Run_Char(b, range, Go(), Go(), true, null);
        b.formPreAttackOtherArray_Run_Char(a, range, Go(), Go(), true, null);
        // 313 frames of 16 make 5008 units of time; at speed 0.006 that allows about 30 units of
        // travel, more than the gap of 20. Delayed actions are run after each tick because they
        // fall due by the clock which that tick has advanced.
        for (int i = 0; i < 313; i++)
        {
            rig.Tick(16f);
            rig.Controller.RunDue(rig.Clock.now);
        }

        foreach (var (own, other) in new[] { (a, b), (b, a) })
        {
            var living = own.GetAliveSubCon();
            // Without this check an army with no living soldiers would pass the loops below
            // untested.
            Assert.NotEmpty(living);
            foreach (var soldier in living)
            {
                float nearest = other.GetAliveSubCon().Min(e => BattleModelConBase.Get2DDistance(e.transform.Position, soldier.transform.Position));
                // The limit is 1.9: the range of 1, one body width of 0.6 and 0.3 of tolerance.
                Assert.True(nearest <= range + 0.6f + 0.3f, $"army {own.UID} soldier at {soldier.transform.Position} is {nearest} from the nearest enemy");
            }

            for (int i = 0; i < living.Count; i++)
            {
                for (int j = i + 1; j < living.Count; j++)
                {
                    float apart = BattleModelConBase.Get2DDistance(living[i].transform.Position, living[j].transform.Position);
                    // Bodies are 0.6 wide, so centres may come as close as 0.3 before it counts as
                    // piling up.
                    Assert.True(apart >= 0.6f - 0.3f, $"army {own.UID}: soldiers {i} and {j} overlap, {apart} apart");
                }
            }
        }
    }
}
