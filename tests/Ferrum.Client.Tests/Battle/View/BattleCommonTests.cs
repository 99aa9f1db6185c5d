/*
 * Exercises the values and helpers of BattleCommon. The configuration tests register small Lua
 * modules in a fresh ServiceScope, then read the values, with a LogCapture open where the number
 * of messages matters. The other tests need no script of their own: they check constants, layers
 * and material replacement under a TestHost, and rotations under a BattleFixture whose controller
 * is swapped for TurnedController, which gives a known team rotation.
 */
using System.Collections;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Tests.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using ZorBattle.Formation;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View;

public sealed class BattleCommonTests
{
    /// <summary>
    /// The odd entries are deliberate inputs for EffectTables_SplitAtBars_KeepingEmptyPieces: the
    /// repeated 3 must collapse in a set, the doubled bar must leave an empty piece, and the empty
    /// rushedEffect must still give one piece.
    /// </summary>
    private const string Config = """
        require_once(nil, 'lib/class')
        local C = class('BattleConfig')
        function C.GetConfig() return { LogicWorld2DorvaWorldScale = 0.25, BuffEffectCountingList = { 3, 5, 3 },
          EffectDef = { functionEffects = 'a|b||c', rushingEffect = 'solo', rushedEffect = '' } } end
        return C
        """;

    /// <summary>
    /// Both types and forms are Lua table literals pasted into the Common module, so a test writes
    /// them as Lua source. The caller owns the returned scope and must dispose it before making the
    /// next one.
    /// </summary>
    private static ServiceScope Scope(string types, string forms, string config = Config)
    {
        var scope = new ServiceScope();
        scope.Module("Battle/CS/BattleConfig", config);
        scope.Module("GameCommon/Common", $$"""
            require_once(nil, 'lib/class')
            local C = class('Common')
            function C.getArmyType() return {{types}} end
            function C.getArmyPositionForm() return {{forms}} end
            return C
            """);
        return scope;
    }

    /// <summary>
    /// An army type's key in the result is the number of rows in its form: Lancer's three rows give
    /// 3 and Archer's two give 2. None has no form here, so it gets 0 and the square formation.
    /// </summary>
    [Fact]
    public void ArmVMDef_GivesRowCountsAndTableMakers_AndTheSquareForNone()
    {
        using var scope = Scope("{ None = 0, Lancer = 1, Archer = 4 }", "{ [1] = { { 1 }, { 2 }, { 3 } }, [4] = { { 1 }, { 1, 1 } } }");

        var table = BattleCommon.ArmVMDef.Value;

        Assert.Equal([0L, 1L, 4L], table.Keys.Order());
        Assert.Equal((3, 2, 0), (table[1].Key, table[4].Key, table[0].Key));
        // The spacing (2, 9, 3) is split into a sideways offset (2, 0, 0) and a depth offset (0,
        // 0, 3); the height 9 is dropped.
        var lancer = Assert.IsType<MainTableFormation>(table[1].Value(new Vector3(2, 9, 3)).form);
        Assert.Equal((new Vector3(2, 0, 0), new Vector3(0, 0, 3)), (lancer.unitOffsetX, lancer.unitOffsetY));
        // Rows count from zero, so index 1 is Lancer's second row, { 2 }.
        Assert.Equal([2f], lancer.rowLimit[1]);
        // The square ignores the spacing it is given: (5, 5, 5) still leaves both offsets at zero.
        var none = Assert.IsType<SquareFormation>(table[0].Value(new Vector3(5, 5, 5)).form);
        Assert.Equal((Vector3.Zero, Vector3.Zero, 1), (none.unitOffsetX, none.unitOffsetY, none.rowLimit));
        // Two calls with the same spacing must give distinct objects, so that changing one
        // formation cannot alter another.
        Assert.NotSame(table[1].Value(Vector3.One), table[1].Value(Vector3.One));
    }

    /// <summary>
    /// A form under number 0 wins over the built-in entry for None: its single row gives the key 1
    /// and a table formation. Without a None type the table stays empty and a warning is logged.
    /// </summary>
    [Fact]
    public void ArmVMDef_AFormNumberedLikeNone_ReplacesTheSquare_AndNoNoneWarnsOnce()
    {
        using (var scope = Scope("{ None = 0 }", "{ [0] = { { 2 } } }"))
        {
            var entry = BattleCommon.ArmVMDef.Value[0];
            Assert.Equal(1, entry.Key);
            Assert.IsType<MainTableFormation>(entry.Value(Vector3.One).form);
        }

        using (var scope = Scope("{ Lancer = 1 }", "{}"))
        {
            // The capture opens before the table is first read, and the two reads that follow must
            // leave a single warning between them, so the second read may not repeat it.
            using var log = new LogCapture();
            Assert.Empty(BattleCommon.ArmVMDef.Value);
            _ = BattleCommon.ArmVMDef.Value;
            Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("None", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The pieces are numbered from zero: 'a|b||c' gives four entries with an empty one at 2, and
    /// the empty text gives one empty entry, not none. The configuration names no field for
    /// BuffNumberPopingHS, so that set is empty.
    /// </summary>
    [Fact]
    public void EffectTables_SplitAtBars_KeepingEmptyPieces()
    {
        using var scope = Scope("{}", "{}");

        Assert.Equal(["a", "b", "", "c"], Values(BattleCommon.effectDef_functionEffects.Value));
        Assert.Equal(["solo"], Values(BattleCommon.effectDef_rushingEffect.Value));
        Assert.Equal([""], Values(BattleCommon.effectDef_rushedEffect.Value));
        Assert.Equal([3, 5], BattleCommon.BuffEffectCountingHS.Value.Order());
        Assert.Empty(BattleCommon.BuffNumberPopingHS.Value);
        Assert.Equal(0.25f, BattleCommon.LogicWorld2DorvaWorldScale);
    }

    /// <summary>
    /// Covers two kinds of gap: a missing EffectDef entry and a script that raises an error. A
    /// missing entry gives an empty table, unlike an empty text, which gives one empty piece.
    /// </summary>
    [Fact]
    public void ConfigurationGaps_LogOnce_AndGoOnWithDefaults()
    {
        const string noRushed = """
            require_once(nil, 'lib/class')
            local C = class('BattleConfig')
            function C.GetConfig() return { EffectDef = { functionEffects = 'x' } } end
            return C
            """;
        using (var scope = Scope("{}", "{}", noRushed))
        {
            using var log = new LogCapture();
            Assert.Empty(BattleCommon.effectDef_rushedEffect.Value);
            Assert.Empty(BattleCommon.effectDef_rushedEffect.Value);
            Assert.Single(log.Texts(LogKind.Error), t => t.EndsWith("EffectDef rushedEffect", StringComparison.Ordinal));
        }

        const string failing = """
            error('configuration broken')
            """;
        // Two different values are read from the same broken script. One error in total shows that
        // the failure is reported once for the configuration, not once per value.
        using (var scope = Scope("{}", "{}", failing))
        {
            using var log = new LogCapture();
            Assert.Equal(0f, BattleCommon.LogicWorld2DorvaWorldScale);
            Assert.Empty(BattleCommon.BuffNumberPopingHS.Value);
            Assert.Single(log.Texts(LogKind.Error), t => t.Contains("battle configuration script failed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Constants_Layers_AndProbeList_AreAsGiven()
    {
        using var host = new TestHost();

        Assert.Equal((Layers.LayerOf("Model"), Layers.LayerOf("BattleRunningModel"), Layers.LayerOf("OverModel")),
            (BattleCommon.modelLayer.Value, BattleCommon.runLayer.Value, BattleCommon.skillLayer.Value));
        // The comparison above would also hold if both sides gave the same failure value, so the
        // layer must be non-negative as well.
        Assert.True(BattleCommon.modelLayer.Value >= 0);
        Assert.Same(FormationBase.Anchor_Center_Center, BattleCommon.Def_Array_Anchor);
        Assert.Equal(new Vector3(0, 0.5f, 0), BattleCommon.modelShotPosOffset);
        Assert.Equal(("0", "-3", "17"), (BattleCommon.getHitTagsString(0), BattleCommon.getHitTagsString(-3), BattleCommon.getHitTagsString(17)));
        // This compares sequences, so it fixes the order of the entries and of the names within
        // each one. A key ending in _h lists its _h name first and the plain one second; die and
        // skill have one name and no alternative.
        Assert.Equal(
            [
                "attack:attackAnimationName,attackAnimationName_h", "attack_h:attackAnimationName_h,attackAnimationName",
                "idle:idleAnimationName,idleAnimationName_h", "idle_h:idleAnimationName_h,idleAnimationName",
                "run:runAnimationName,runAnimationName_h", "run_h:runAnimationName_h,runAnimationName",
                "die:dieAnimationName", "skill:skillAnimationName",
            ],
            BattleCommon.Animation_NamesAniProbeList.Select(p => p.Key + ":" + string.Join(",", p.Value)));
    }

    /// <summary>
    /// The index list runs parallel to the renderers. Index 1 fits the first renderer, index 5 is
    /// past the end of the second, and the third has no index, so the last two both take slot 0.
    /// The fourth has no surfaces and must stay empty.
    /// </summary>
    [Fact]
    public void ChangeMat_FallsBackToSlotZero_AndAssignsTheListBack()
    {
        using var host = new TestHost();
        var shader = Shaders.Find(Shaders.Unlit)!;
        Surface S(string name) => new(shader, name);
        var skin = S("skin");
        var obj = new SceneObject("model");
        var twoSlots = obj.Add<MeshDraw>();
        twoSlots.Surfaces = [S("a"), S("b")];
        var indexPast = new SceneObject("b").Add<MeshDraw>();
        indexPast.Surfaces = [S("c")];
        var noIndex = new SceneObject("c").Add<MeshDraw>();
        noIndex.Surfaces = [S("d"), S("e")];
        var empty = new SceneObject("d").Add<MeshDraw>();

        BattleCommon.ChangeMat([twoSlots, indexPast, noIndex, empty], skin, [1, 5]);

        Assert.Equal(["a", "skin"], twoSlots.Surfaces.Select(s => s!.Name));
        Assert.Equal(["skin"], indexPast.Surfaces.Select(s => s!.Name));
        Assert.Equal(["skin", "e"], noIndex.Surfaces.Select(s => s!.Name));
        Assert.Empty(empty.Surfaces);
    }

    /// <summary>
    /// For the defender 180 degrees are added to the yaw while pitch and roll stay: (10, 20, 5)
    /// becomes (10, 200, 5), and the team's (0, 30, 0) becomes (0, 210, 0). The attacker gets the
    /// rotations unchanged.
    /// </summary>
    [Fact]
    public void RotDict_TurnsTheDefenderHalfATurnAboutTheVertical()
    {
        using var f = new BattleFixture();
        var manager = f.Manager();
        // The controller must be in place before getRotDict runs, because the team's rotation is
        // asked from it; the method is passed no manager.
        manager.mainlogicController = new TurnedController(manager);
        var shooter = new SceneObject("shooter").Placement;
        shooter.Rotation = Rotations.FromEuler(10, 20, 5);
        var team = Rotations.FromEuler(0, 30, 0);

        var attack = BattleCommon.getRotDict(shooter, false, 2);
        var defend = BattleCommon.getRotDict(shooter, true, 2);

        Assert.Equal(shooter.Rotation, attack[BattleEffect.RotationFollowingType.Target]);
        Assert.Equal(shooter.Rotation, attack[BattleEffect.RotationFollowingType.Self]);
        Assert.Equal(team, attack[BattleEffect.RotationFollowingType.Team]);
        AssertEuler(new Vector3(10, 200, 5), defend[BattleEffect.RotationFollowingType.Target]);
        AssertEuler(new Vector3(10, 200, 5), defend[BattleEffect.RotationFollowingType.Self]);
        AssertEuler(new Vector3(0, 210, 0), defend[BattleEffect.RotationFollowingType.Team]);
        // Each call asks for the team's rotation exactly once, with the team number it was given.
        Assert.Equal([2, 2], ((TurnedController)manager.mainlogicController).Asked);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the size of the dot product is
    /// compared, not its sign. The limit 0.99999 lets through a difference of about half a degree.
    /// </summary>
    private static void AssertEuler(Vector3 expected, Quaternion actual)
    {
        var want = Rotations.FromEuler(expected);
        Assert.True(MathF.Abs(Quaternion.Dot(want, actual)) > 0.99999f, $"{Rotations.ToEuler(actual)} is not {expected}");
    }

    /// <summary>
    /// Reading by index from 0 to Count - 1 also checks the keys: a gap in the numbering throws
    /// instead of passing unnoticed.
    /// </summary>
    private static List<string> Values(Dictionary<int, string> table) =>
        Enumerable.Range(0, table.Count).Select(i => table[i]).ToList();

    /// <summary>
    /// Gives every team a yaw of 30 degrees and records the numbers asked for, so a test can check
    /// both the result and the calls. The three coroutines end at once, as the rotation test has no
    /// use for them.
    /// </summary>
    private sealed class TurnedController(BattleManager main) : BattleLogicController(main)
    {
        public List<int> Asked { get; } = [];

        public override Quaternion GetTeamRot(int teamID)
        {
            Asked.Add(teamID);
            return Rotations.FromEuler(0, 30, 0);
        }

        public override IEnumerator OnGameEndDo()
        {
            yield break;
        }

        public override IEnumerator OnGameQuitDo(bool isForce)
        {
            yield break;
        }

        public override IEnumerator OnGameRestartDo()
        {
            yield break;
        }
    }
}
