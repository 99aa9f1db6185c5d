/*
 * Checks how a battle controller's LoadUnits turns the units of one wave into views, armies,
 * soldiers and leaders, and how CharArmy reads an army from a view. All tests but the CharArmy one
 * build a UnitsWorld, run the LoadUnits routine on its manager frame by frame, then read the
 * results from Controller.allUnit, the recorded formation cells and the captured log. The world
 * sets static battle state, so one must be disposed before the next is built. Failures are
 * followed down two paths: missing data rows end up in the error log, while a missing template or
 * input goes to OnFatalError.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// xUnit builds the sample package once for the class and a new instance of the class per test, so
/// the tests share the package's files but no fields.
/// </summary>
public sealed class UnitsTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>
    /// The comparison is strict and fails on NaN, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. For unit
    /// quaternions, a dot above 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    private static SceneObject ArmyObject(ICharBattleArrayModelController army) => army.model.Owner;

    private static List<string> Errors(LogCapture log) => log.Texts(LogKind.Error).ToList();

    [Fact]
    public void LoadUnits_PutsEachArmyOfTheWave_NamedAndTurned_InFormationOnItsStartPoint_WithItsModelsLoaded()
    {
        using var world = new UnitsWorld(samples);
        // The cast is needed to reach armyCache, which the test uses to change a model ahead of
        // the load.
        var factory = (BattleGOFactory)world.Manager.mainBattleGOFactory!;

        // The side-1 shield-bearer is made 2 wide and 4 deep; the side-2 one keeps the sample's 0.6 square.
        var cached = AssetWorld.Answer(factory.armyCache!.Get(("soldier_shield_c_tm_1", 1), string.Empty));
        // The box must be resized before LoadUnits runs, because the cell asked of the formation
        // is worked out from it. Resized later, unit 1 would still ask for the cell of a 0.6
        // square.
        world.Until(() => cached.Count > 0);
        ((BoxShape)cached[0].Key!.Get<BattleBundleModel>()!.collider!).Size = new Vector3(2f, 1.2f, 4f);

        var progress = new List<(float Progress, float Full)>();
        world.Run(world.Controller.LoadUnits(1, (p, fp) => progress.Add((p, fp))));
        world.Step(2);

        // Unit 4 is absent because it belongs to wave 2.
        Assert.Equal([1, 2, 3, 5], world.Controller.allUnit.Keys.Order());
        // Unit 5 is left out here and checked on its own below, since its group has no formation
        // to count or place.
        foreach (var uid in new[] { 1, 2, 3 })
        {
            var army = world.Army(uid);
            Assert.Equal("unit_" + uid, ArmyObject(army).Name);
            Assert.Equal("unit_ex" + uid, army.externalParent!.Name);
            Assert.Equal(uid, army.UID);
            // Unit 2 is in the rider group, whose formation is built for two; units 1 and 3 are in
            // the shield group, built for three.
            var count = uid == 2 ? 2 : 3;
            Assert.Equal(Enumerable.Range(0, count), army.subControllers.Values.Select(c => ((BattleModelConBase)c).uid));
            // The leader's uid of 999 keeps it apart from the soldiers, who are numbered from 0.
            Assert.Equal(999, ((BattleModelConBase)army.mainMCon!).uid);
            Assert.All(army.subControllers.Values, c => Assert.NotNull(c.model.Owner.FindInChildren<BattleBundleModel>()));
            Assert.NotNull(army.mainMCon!.model.Owner.FindInChildren<BattleBundleModel>());

            var unit = world.Controller.m_meta!.Units![uid];
            var anchor = unit.side == 2 ? world.EnemyAnchor : world.PlayerAnchor;
            // The expected place comes from the controller's own conversion, so this checks which
            // position and anchor were used, not the conversion itself.
            Near(world.Controller.CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), anchor), ArmyObject(army).Placement.Position);
            // Side 1 faces -0.5 radians about the vertical and side 2 +0.5. The side-2 turn is not
            // that of the enemy anchor, which has a further half turn.
            Near(unit.side == 1 ? Quaternion.Inverse(UnitsWorld.AnchorTurn) : UnitsWorld.AnchorTurn, ArmyObject(army).Placement.Rotation);

            // One frame after placing, the soldiers are left to the physics.
            Assert.All(army.subControllers.Values, c => Assert.False(c.model.rigidbody!.Kinematic));
        }

        // A group without formation gets its army and leader but no soldiers and no place.
        Assert.Empty(world.Army(5).subControllers);
        Assert.NotNull(world.Army(5).mainMCon);

        var leaders = new[] { 1, 2, 3 }.Select(uid => ((BattleCharModelController)world.Army(uid).mainMCon!).aniDefKey);
        // The keys follow the army's soldier model, not the character: characters 1 and 3 share a
        // ModuleName, yet their keys differ by side. The rider's key has no side ending.
        Assert.Equal(["soldier_shield_c_tm_1", "soldier_rider", "soldier_shield_c_tm_2"], leaders);
        var leader = (BattleCharModelController)world.Army(2).mainMCon!;
        Assert.Same(world.Controller.m_meta!.Units![2], leader.bUnit);
        Assert.Equal((11, 2), (leader.armyDS!.ID, leader.charDS!.ID));

        // The cell: the first model's depth × (1 + 0.2) along x and its width × (1 + 0.1) along z.
        Assert.Equal(3, world.Cells.Count);
        // 4 × 1.2 = 4.8 and 2 × 1.1 = 2.2; the paddings are the first and third values of
        // unitPadding. Unit 1 is loaded first, so its cell is at index 0.
        Near(new Vector3(4.8f, 0f, 2.2f), world.Cells[0].Cell);
        // Two cells belong to the shield group. Tuples compare by value, so excluding the first
        // leaves unit 3's only because the sizes differ: 0.72 by 0.66 here.
        Near(new Vector3(0.6f * 1.2f, 0f, 0.6f * 1.1f), world.Cells.Single(c => c.Group == UnitsWorld.ShieldGroup && c != world.Cells[0]).Cell);

        // Only the first two reports are fixed; the number and values of the later ones are left
        // open within a range.
        Assert.Equal([(0.1f, 1f), (0.3f, 1f)], progress.Take(2));
        Assert.All(progress.Skip(2), p => Assert.True(p.Full == 1f && p.Progress >= 0.3f && p.Progress <= 1f, p.ToString()));
        Assert.Equal((1f, 1f), progress[^1]);
        Assert.Contains("LoadUnits:loadResource:1", world.Log.Texts(LogKind.Log));
        Assert.Contains("Wait:create unit", world.Log.Texts(LogKind.Log));
        Assert.Empty(Errors(world.Log));
    }

    [Fact]
    public void LoadUnits_OnABudgetOfNothing_YieldsAfterEachArmy_AndEndsWithTheSameArmiesInTheSameOrderAndPlaces()
    {
        (List<string> Armies, List<(float, float)> Progress) Load(TimeSpan budget, bool watchSlices)
        {
            using var world = new UnitsWorld(samples);
            world.Controller.UnitLoadFrameBudget = budget;
            var progress = new List<(float, float)>();
            // Started directly instead of through Run, so that the half-finished state can be
            // inspected between frames.
            var running = world.Manager.StartRoutine(world.Controller.LoadUnits(1, (p, fp) => progress.Add((p, fp))))!;
            if (watchSlices)
            {
                // The routine hands the frame back with the wave half made: the first army is there, the last not yet.
                world.Until(() => world.Controller.allUnit[1].arrayCon is not null);
                // Indexing unit 5 also requires its view to exist already: views are entered in
                // allUnit before their armies are made.
                Assert.Null(world.Controller.allUnit[5].arrayCon);

                // And again once it has placed its first army.
                world.Until(() => world.Log.Texts(LogKind.Log).Contains("Wait:create unit"));
                Assert.False(running.Ended);
            }

            world.Until(() => running.Ended);
            // Both runs get the same two frames after the end, which keeps the soldiers' positions
            // comparable.
            world.Step(2);
            // The armies are written out as text because the world is disposed on return. The
            // entries are not sorted, so the order of allUnit is part of what is compared.
            var armies = world.Controller.allUnit.Select(e =>
            {
                var army = world.Army(e.Key);
                var soldiers = string.Join(";", army.subControllers.Select(c => c.Key + "@" + c.Value.model.Owner.Placement.Position.ToString("F4", null)));
                var root = ArmyObject(army).Placement;
                return $"{e.Key} {ArmyObject(army).Name} {root.Position.ToString("F4", null)} {root.Rotation} {soldiers} {army.mainMCon?.model.Owner.Name}";
            }).ToList();
            Assert.Empty(Errors(world.Log));
            return (armies, progress);
        }

        var whole = Load(TimeSpan.MaxValue, watchSlices: false);
        var sliced = Load(TimeSpan.Zero, watchSlices: true);

        Assert.Equal(whole.Armies, sliced.Armies);
        Assert.Equal(whole.Progress.Take(2), sliced.Progress.Take(2));
        Assert.Equal((1f, 1f), sliced.Progress[^1]);
        // Pairs each report with the one after it, so progress may stand still but not fall back.
        Assert.All(sliced.Progress.Zip(sliced.Progress.Skip(1)), step => Assert.True(step.Second.Item1 >= step.First.Item1, step.ToString()));
    }

    [Fact]
    public void LoadUnits_OfTheNextWave_AddsItsUnits_AndAWaveWithoutUnitsStillLoadsBothTemplates_AndEndsAtOnce()
    {
        using var world = new UnitsWorld(samples);
        var asked = new List<string>();
        // Returning null makes the controller fall back to its normal template load, so this only
        // records the names.
        world.Controller.Templates = name =>
        {
            asked.Add(name);
            return null;
        };
        world.Run(world.Controller.LoadUnits(1, null));
        world.Run(world.Controller.LoadUnits(2, null));
        Assert.Equal([1, 2, 3, 4, 5], world.Controller.allUnit.Keys.Order());
        var unit = world.Controller.m_meta!.Units![4];
        Near(world.Controller.CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), world.EnemyAnchor), ArmyObject(world.Army(4)).Placement.Position);

        asked.Clear();
        var views = world.Controller.allUnit.Values.ToList();
        var frames = world.Run(world.Controller.LoadUnits(7, null));

        Assert.Equal(["BattleArray", "BattleUnit"], asked);
        // Wave 7 has no units, so the same views must remain in the same order.
        Assert.Equal(views, world.Controller.allUnit.Values);
        Assert.True(frames <= 2, frames + " frames");
        Assert.Empty(Errors(world.Log));
    }

    [Fact]
    public void LoadUnits_InAScriptTest_MakesViewsArmiesAndControllers_ButLoadsNoModel_AndTheMoversDoNothing()
    {
        using var world = new UnitsWorld(samples, luaTest: true);
        world.Run(world.Controller.LoadUnits(1, null));
        world.Step(2);

        var army = world.Army(1);
        Assert.Equal(3, army.subControllers.Count);
        Assert.NotNull(army.mainMCon);
        Assert.All(army.subControllers.Values.Append(army.mainMCon!), c => Assert.Null(c.model.Owner.FindInChildren<BattleBundleModel>()));
        Assert.Empty(world.Cells);
        Assert.Equal(Vector3.Zero, ArmyObject(army).Placement.Position);

        // The movers are stepped by hand and their yields counted; zero means each ended on its
        // first MoveNext, before waiting a frame.
        var ran = 0;
        var stopper = new LinkCallBack<object>(true);
        foreach (var routine in new[] { world.Controller.TeleportToStartPoint(), world.Controller.RunToForwardInf(stopper, 2000) })
        {
            while (routine.MoveNext())
            {
                ran++;
            }
        }

        Assert.Equal(0, ran);
        Assert.DoesNotContain("RunToForwardInf start", world.Log.Texts(LogKind.Log));
        Assert.Equal(Vector3.Zero, ArmyObject(army).Placement.Position);
    }

    [Fact]
    public void LoadUnits_LogsAMissingArmyRow_LoadsAUnitWithoutCharacterRowWithoutItsLeader_AndGoesOn()
    {
        var meta = UnitsWorld.TwoWaves();
        // Army 77 has no row in ArmsDSs, and character 88 below has none in CharDSs, while its
        // army 11 does exist. That separates losing the whole army from losing only the leader's
        // model.
        meta.Units!.Add(6, UnitsWorld.Unit(6, side: 1, wave: 1, charId: 1, armyId: 77, x: 100, y: 0));
        meta.Units!.Add(7, UnitsWorld.Unit(7, side: 1, wave: 1, charId: 88, armyId: 11, x: 160, y: 20));
        using var world = new UnitsWorld(samples, meta);
        world.Run(world.Controller.LoadUnits(1, null));

        var errors = Errors(world.Log);
        var armyError = Assert.Single(errors, e => e.StartsWith("armsDS is null:77|", StringComparison.Ordinal));
        Assert.Contains("\"Units\"", armyError, StringComparison.Ordinal);
        Assert.Contains("charDS is null:88", errors);
        var bare = world.Army(6);
        Assert.Empty(bare.subControllers);
        Assert.Null(bare.mainMCon);

        var leaderless = world.Army(7);
        Assert.Equal(2, leaderless.subControllers.Count);
        Assert.All(leaderless.subControllers.Values, c => Assert.NotNull(c.model.Owner.FindInChildren<BattleBundleModel>()));
        // The leader's controller is still made; only its model and character row are missing.
        Assert.Null(leaderless.mainMCon!.model.Owner.FindInChildren<BattleBundleModel>());
        Assert.Null(((BattleCharModelController)leaderless.mainMCon).charDS);
        var unit = meta.Units[7];
        Near(world.Controller.CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), world.PlayerAnchor), ArmyObject(leaderless).Placement.Position);

        // The other units are untouched by both.
        Assert.NotNull(world.Army(2).mainMCon!.model.Owner.FindInChildren<BattleBundleModel>());
    }

    [Theory]
    [InlineData("BattleArray")]
    [InlineData("BattleUnit")]
    public void LoadUnits_WithATemplateMissing_IsAFatalError_AndMakesNoArmy(string missing)
    {
        using var world = new UnitsWorld(samples);
        var fatal = new List<string>();
        var chain = new LinkCallBack<ZorBattle.Controller.BattleError>(false);
        chain.SetCB_End(e => fatal.Add(e.msg ?? ""));
        world.Manager.OnFatalError!.AddCB(chain);
        // The named template is answered at once as a failed load, while null lets the other one
        // load normally.
        world.Controller.Templates = name => name == missing ? LinkCallBack<ResourcesResult<Ferrum.Runtime.Templates.ObjectTemplate>>.DirectExec(new(false, null)) : null;

        world.Run(world.Controller.LoadUnits(1, null));

        Assert.Equal(["battle template missing: " + missing], fatal);
        // Views may already exist at this point, so the check is that none of them has an army.
        Assert.All(world.Controller.allUnit.Values, v => Assert.Null(v.arrayCon));
    }

    [Fact]
    public void LoadUnits_WithoutAnInput_IsAFatalError()
    {
        using var world = new UnitsWorld(samples);
        // Cleared after construction, because a null passed to the UnitsWorld constructor would be
        // replaced by the two sample waves.
        world.Controller.m_meta = null;
        var fatal = new List<string>();
        var chain = new LinkCallBack<ZorBattle.Controller.BattleError>(false);
        chain.SetCB_End(e => fatal.Add(e.msg ?? ""));
        world.Manager.OnFatalError!.AddCB(chain);
        world.Run(world.Controller.LoadUnits(1, (_, _) => throw new InvalidOperationException("no progress without an input")));
        Assert.Equal(["no m_meta!!!"], fatal);
        Assert.Empty(world.Controller.allUnit);
    }

    [Fact]
    public void CharArmy_AnswersACharacterArmy_NullWithoutOne_AndLogsAnArmyOfAnotherKind()
    {
        using var log = new LogCapture();
        Assert.Null(new ArmyView(null).CharArmy());
        Assert.Null(new ArmyView(new OtherArmy()).CharArmy());
        // Exactly one entry is expected, which also shows that a view without an army logs
        // nothing.
        Assert.Equal(["unit army is not a character army: OtherArmy"], log.Texts(LogKind.Error));
    }

    /// <summary>
    /// Implements the army state but not the character army interface. Its type name appears in the
    /// expected log text, so a rename must change both.
    /// </summary>
    private sealed class OtherArmy : IBattleArmyState
    {
        public ISet<object> MovingActivate { get; } = new HashSet<object>();

        public bool dead => false;
    }

    private sealed class ArmyView(IBattleArmyState? army) : QuietUnitView
    {
        public override IBattleArmyState? arrayCon => army;
    }
}
