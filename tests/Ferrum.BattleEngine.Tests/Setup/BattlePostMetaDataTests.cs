/*
 * Checks the set-up step that turns a BattleMetaData into the lookup maps of a BattlePostMetaData:
 * units with their skill launchers, teams by side and wave, damage relations and formation
 * restraints. Tests mostly take a small battle from SmallBattle, edit it, pass it through SetUp
 * and inspect the maps. Where errors matter, an EngineLogCapture is opened before set-up runs,
 * since it has to be listening by then. The last test also goes through a whole core, to show that
 * bad unit entries do not stop a battle.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;

namespace Ferrum.BattleEngine.Tests.Setup;

public sealed class BattlePostMetaDataTests
{
    /// <summary>
    /// Fills a new BattlePostMetaData per call, so one meta can be edited and set up again. The
    /// meta itself may be written to: a null autoTeams comes back as an empty list.
    /// </summary>
    private static BattlePostMetaData SetUp(BattleMetaData meta)
    {
        var post = new BattlePostMetaData();
        CLS_BattlePostMetaData.BattlePostMetaData_FC_setupWithMeta(post, meta, null);
        return post;
    }

    /// <summary>
    /// The fourth argument of Add is the wave, so the units stand in waves 3 and 2 and the smallest
    /// is 2, although that unit was added last.
    /// </summary>
    [Fact]
    public void StartWave_IsTheSmallestUnitWave_OrMinusOneWithoutUnits()
    {
        var meta = SmallBattle.Meta(waves: 3);
        meta.Units = new();
        SmallBattle.Add(meta, 1, 1, 3, 10, 20, 0, 0, 10);
        SmallBattle.Add(meta, 2, 2, 2, 11, 21, 0, 0, 10);
        Assert.Equal(2, SetUp(meta).startWave);
        meta.Units = new();
        Assert.Equal(-1, SetUp(meta).startWave);
    }

    /// <summary>
    /// Two attackers plus one enemy in each of two waves give units 1 to 4, and the launchers
    /// follow them. Side 2's launcher has UID 89642 and utype 1. Looking up a side without a
    /// launcher gives -1, while the reverse lookup also answers for an ordinary unit such as 4.
    /// </summary>
    [Fact]
    public void Units_ComeInInputOrder_ThenOneLauncherPerSideOfTheTeams()
    {
        var post = SetUp(SmallBattle.Meta(attackers: 2, perWave: 1, waves: 2));
        Assert.Equal([1, 2, 3, 4, 89641, 89642], post.Units.Keys);
        Assert.IsType<BattlePostUnit_EL>(post.Units[89642]);
        Assert.Equal((1, 2), (post.Units[89642].utype, post.Units[89642].side));
        Assert.Equal(89642, CLS_BattlePostMetaData.BattlePostMetaData_getEvtSkillLauncherBySide(post, 2));
        Assert.Equal(-1, CLS_BattlePostMetaData.BattlePostMetaData_getEvtSkillLauncherBySide(post, 3));
        Assert.Equal(2, CLS_BattlePostMetaData.BattlePostMetaData_getSideBySkillLauncherUID(post, 89642));
        Assert.Equal(2, CLS_BattlePostMetaData.BattlePostMetaData_getSideBySkillLauncherUID(post, 4));
    }

    /// <summary>
    /// Wave 2 has no team, so it gets wave 1's, as a separate object whose wave reads 2. Wave 3 has
    /// its own team with autoPassing false, so wave 4 stays without one. SideByWave lists 1, 3, 2
    /// because the waves with their own teams are entered before the filled one.
    /// </summary>
    [Fact]
    public void Teams_CarryForwardUntilAWaveHasItsOwn_WhichCarriesOnlyWhenItSaysSo()
    {
        var meta = SmallBattle.Meta(attackers: 1, perWave: 1, waves: 4);
        meta.teams = [
            new BattleTeamMeta { side = 2, wave = 1, autoPassing = true, formationID = 5, formationLV = 2, name = "w1" },
            new BattleTeamMeta { side = 2, wave = 3, autoPassing = false, name = "w3" },
        ];
        var post = SetUp(meta);
        var w2 = post.TeamsMetaBySideWave[new JCSPair<int, int>(2, 2)];
        Assert.Equal(("w1", 2, 5, 2), (w2.name, w2.wave, w2.formationID, w2.formationLV));
        Assert.NotSame(meta.teams[0], w2);
        Assert.Equal("w3", post.TeamsMetaBySideWave[new JCSPair<int, int>(2, 3)].name);
        Assert.False(post.TeamsMetaBySideWave.ContainsKey(new JCSPair<int, int>(2, 4)));
        Assert.Equal([1, 3, 2], post.SideByWave.Keys);
        Assert.Equal([2], post.SideByWave[2].Keys);
    }

    [Fact]
    public void MissingTeams_AreTreatedAsNone_AndLoggedOnce()
    {
        using var log = new EngineLogCapture();
        var meta = SmallBattle.Meta();
        meta.teams = null;
        var post = SetUp(meta);
        Assert.Empty(post.TeamsMetaBySideWave);
        Assert.DoesNotContain(post.Units, kv => kv.Value.utype == 1);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Two rows describe group 1 against group 2, and the later one wins: 90, not 120. In "3||0|7"
    /// the blank part and the 0 are dropped, leaving 3 and 7, both mapped to skill 900. Restraints
    /// are keyed by the row's UID 501, not by its ID 5 or its table key 1, and a null condition
    /// still yields an empty map. Formation 6 has no row, which causes the single error.
    /// </summary>
    [Fact]
    public void SecondHalf_FillsAutomaticSides_DamageRelations_AndRestraints()
    {
        using var log = new EngineLogCapture();
        var meta = SmallBattle.Meta();
        meta.autoTeams = null;
        meta.ArmyDamageRelationDSs = new()
        {
            [1] = new ArmyDamageRelationDS { AGroupID = 1, DGroupID = 2, DamageRate = 120 },
            [2] = new ArmyDamageRelationDS { AGroupID = 1, DGroupID = 2, DamageRate = 90 },
            [3] = new ArmyDamageRelationDS { AGroupID = 2, DGroupID = 1, DamageRate = 80 },
        };
        meta.FormationDSs = new()
        {
            [1] = new FormationDS { UID = 501, ID = 5, LV = 1, RestraintStrongCondition = "3||0|7", RestraintStrongSkillID = 900, RestraintWeakCondition = null },
        };
        meta.teams![0].formationID = 5;
        meta.teams[1].formationID = 6;
        var post = SetUp(meta);
        Assert.Equal([], meta.autoTeams!);
        Assert.Empty(post.AutoTeamMap.Value());
        Assert.Equal(90, post.ArmyDamageRelationMap[1][2]);
        Assert.Equal(80, post.ArmyDamageRelationMap[2][1]);
        Assert.Equal([(3, 900), (7, 900)], post.FromationStrongRestraintMap[501].Select(kv => (kv.Key, kv.Value)));
        Assert.Empty(post.FromationWeakRestraintMap[501]);
        Assert.Equal(["BattlePostMetaData: FormationDSs not found:6,1"], log.Errors);
    }

    [Theory]
    [InlineData(4, 500f, 5f)]
    [InlineData(5, 500f, 5f)]
    [InlineData(1, 500f, 500f)]
    public void PreciousMinimum_OfCriticalAndToughness_IsInHundredths(int type, float min, float expected) =>
        Assert.Equal(expected, CLS_BattlePostMetaData.SC_GetPreciousModedValueMin(type, min));

    /// <summary>
    /// The inner call first turns 500 into 5; the outer one then applies ratio 20 and level 2. The
    /// unit tests reach the same 13 through a whole set-up. The final 5 is the number of decimal
    /// places compared.
    /// </summary>
    [Fact]
    public void PreciousValue_OfTheWorkedExample_IsThirteen() =>
        Assert.Equal(13f, CLS_BattlePostMetaData.SC_GetPreciousValue(CLS_BattlePostMetaData.SC_GetPreciousModedValueMin(4, 500f), 20f, 2), 5);

    /// <summary>
    /// Entry 7 is null and entry 8 holds a unit whose UID differs from its key. Both are dropped
    /// from the core's own unit map, while the caller's map keeps its five entries.
    /// </summary>
    [Fact]
    public void BrokenUnitEntries_AreLoggedOnceEachAndSkipped_AndTheBattleRuns()
    {
        var meta = SmallBattle.Meta(attackers: 2, waves: 1);
        meta.Units![7] = null!;
        SmallBattle.Add(meta, 8, side: 1, wave: 1, charId: 10, armyId: 20, x: 100, y: 260, count: 300).UID = 9;
        using var log = new EngineLogCapture();

        var core = SmallBattle.Core(meta);
        var result = core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null);

        // Filtered by prefix because the battle run may log other messages. Two entries in total
        // show that the core does not report the same unit twice.
        Assert.Equal(["BattlePostMetaData: Units entry 7 is null, unit skipped.", "BattlePostMetaData: Units entry 8 holds UID 9, unit skipped."], log.Errors.Where(e => e.StartsWith("BattlePostMetaData", StringComparison.Ordinal)));
        Assert.Equal([1, 2, 3], core.metaData!.Units!.Keys);
        Assert.Equal(5, meta.Units.Count);
        Assert.DoesNotContain(7, result.finalState!.UnitStates.Keys);
        Assert.Equal((int)Ferrum.BattleEngine.Rules.BattleResultType.Finish, result.finalState.battleResultNumber);
        // Set-up called alone skips them too.
        Assert.Equal([1, 2, 3], SetUp(meta).Units.Keys.Where(k => k < 10));
    }
}
