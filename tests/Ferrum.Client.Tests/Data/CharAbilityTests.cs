/*
 * Checks how a character's stats are worked out from its level, equipment, precious item, skills
 * and its army group's technology. Tables fills the DataManager with one small character and army,
 * Ins makes an instance of that character, and Compute runs CalCharAbility and reads the result
 * back from the DataManager's list. Tests that use the DataManager create a TestHost first, since
 * the tables, the instances and the computed results all hang on that shared object. Group totals
 * are stored separately from character results, so a test that changes technology after a
 * calculation must call UpdateArmyAbility before the change shows.
 */
using System.Reflection;
using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class CharAbilityTests
{
    /// <summary>
    /// The character row lists armies 11 and 12, but only 11 has a row, and its group is the one
    /// whose technology counts.
    /// </summary>
    private const int Char = 1, Army = 11, Group = 3;

    // One character row (STR 50, STRUP 250, Variable 100) on army 11 of group 3, and nothing else.
    private static DataManager Tables(DSStuff? stuff = null)
    {
        var dm = DataManager.instance!;
        stuff ??= new DSStuff();
        var row = new CharacterDS { ID = Char, STR = 50, STRUP = 250, COM = 50, COMUP = 250, intelligent = 10, Variable = 100, ArmsListID = "11|12" };
        // The sample row goes in front of the caller's rows, which makes it the first of any
        // repeated ID; RepeatedIDs_TheFirstRowCounts depends on this.
        stuff.characterDSList = [row, .. stuff.characterDSList ?? []];
        stuff.armyList = [new ArmyDS { ID = Army, GroupID = Group }, .. stuff.armyList ?? []];
        // Keyed the way a table load keys them, so a repeated ID keeps its last row in the maps.
        dm.CharacterDSMap = stuff.characterDSList.ToDictionarySafe(r => r.ID);
        dm.ArmyDSMap = stuff.armyList.ToDictionarySafe(r => r.ID);
        dm.SkillDetailDSMap = (stuff.skillDetailDSList ?? []).ToDictionarySafe(r => r.ID);
        dm.CharacterUpReinDS_Rein_CharacterRare_Map = (stuff.charUpReinDSList ?? []).ToDictionarySafe(r => (r.Rein, r.CharacterRare));
        // The lists are needed besides the maps, because some lookups go through the stuff data.
        // The field is private, hence reflection by name; renaming it makes GetField return null
        // and this line throw.
        typeof(DataManager).GetField("_stuffData", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(dm, stuff);
        return dm;
    }

    /// <summary>
    /// Level 11 means ten levels of growth, which keeps the arithmetic round. The charPower of 77
    /// is an odd value that is easy to find again in pow.
    /// </summary>
    private static CharacterInstance Ins(long uid = 100, int lv = 11, int charID = Char) => new() { UID = uid, CharID = charID, LV = lv, charPower = 77 };

    private static CharAbility Compute(CharacterInstance c)
    {
        // The result is not returned but stored under the character's UID, so two calls with the
        // same UID replace one another.
        CalCharAbility.updateCharAbility(c);
        return DataManager.GetCharAbilityList()[c.UID];
    }

    private static void Technology(DataManager dm, int code1, int amount1, int code2 = 0, int amount2 = 0)
    {
        // The row's key (50, 1) has to equal the GroupID and TechSkillLV of the instance below, or
        // the instance finds no row. TypeID 5 reaches the sample's group 3 as well, as the tests'
        // results show.
        dm.TechnologyDS_GroupID_TechSkillLV_ManyMap[(50, 1)] = [new TechnologyDS { GroupID = 50, TechSkillLV = 1, TypeID = 5, UpType01 = code1, UpAmount01 = amount1, UpType02 = code2, UpAmount02 = amount2 }];
        dm.UpdateTechInsList(0, [new TechnologyInstance { GroupID = 50, TechSkillLV = 1 }], null);
        // Stored group totals are kept until recomputed by a direct call.
        CalCharAbility.UpdateArmyAbility(Group);
    }

    [Fact]
    public void LevelGrowthPercentAndAttack_FollowTheWorkedExamples()
    {
        using var t = new TestHost();
        var dm = Tables();

        // STR0 = ceil(10 × 250 × 0.01 + 50) = 75; no bonus: atkBase 15, ATK 15.
        var plain = Compute(Ins());
        Assert.Equal(75f, plain.totalSTR);
        // Level 1 gives 2100, so ten more levels add 1000, or 100 each.
        Assert.Equal(3100f, plain.totalARMY);
        Assert.Equal(77f, plain.pow);

        // 10 STR percent: 75 + 750 / 100 = 82; atkBase 16.4f, ATK 17; 10 ATK percent: 17 + ceil(1.7) = 19.
        Technology(dm, 9, 10, 12, 10);
        // Codes 9 and 12 are the STR percent and the ATK percent. The division 750 / 100 drops its
        // fraction, so STR is 82 and not 82.5, while the ATK steps round up.
        var boosted = Compute(Ins());
        Assert.Equal(82f, boosted.totalSTR);
        // 82 / 5 = 16.4, the same fifth that turns 75 into 15 in the plain case.
        Assert.Equal(16.4f, BattleEngine.Rules.BC_Formula.GetCharacterAtkBase(dm.CharacterDSMap[Char], 82f));
        Assert.Equal(19f, boosted.totalATK);
    }

    [Fact]
    public void LevelOneWithoutBonuses_HasTheBaseArmyHitAndEvasion()
    {
        using var t = new TestHost();
        Tables();
        // At level 1 there are no growth levels, so these are the values the other tests add their
        // bonuses to.
        var a = Compute(Ins(lv: 1));
        Assert.Equal((2100f, 100f, 0f, 0f, 0f), (a.totalARMY, a.totalTAR, a.totalMISS, a.totalCRI, a.totalTOUL));
    }

    [Fact]
    public void SetLevelIsZeroWithAnEmptySlot_GroupRowOfTheLargestReachedNumApplies()
    {
        using var t = new TestHost();
        var stuff = new DSStuff
        {
            equipmentSkillDSList =
            [
                new EquipmentSkillDS { SystemID = 1, Type = 1, Num = 0, UpType01 = 1, UpAmount01 = 1 },
                new EquipmentSkillDS { SystemID = 1, Type = 1, Num = 5, UpType01 = 1, UpAmount01 = 100 },
            ],
            equipmentSkillGroupDSList =
            [
                new EquipmentGroupSkillDS { GroupID = 8, Num = 4, UpType01 = 3, UpAmount01 = 1000 },
                new EquipmentGroupSkillDS { GroupID = 8, Num = 2, UpType01 = 3, UpAmount01 = 10 },
            ],
        };
        var dm = Tables(stuff);
        dm.EquipmentDSMap[70] = new EquipmentDS { ID = 70, GroupID = 8 };
        // All three pieces are level 9, yet a slot is left empty, so the set level is 0 and not 9.
        // Being of group 8, they also count as three towards the group rows.
        dm.UpdateEQInsList(0, [new() { UID = 1, EquipmentID = 70, LV = 9 }, new() { UID = 2, EquipmentID = 70, LV = 9 }, new() { UID = 3, EquipmentID = 70, LV = 9 }], null);
        var c = Ins(lv: 1);
        (c.Equipment01UID, c.Equipment02UID, c.Equipment03UID) = (1, 2, 3);

        var e = CalCharAbility.getCharEquipEQAbility(c);
        // Only the row with Num 0 is reached; the row with Num 5 would have given 100.
        Assert.Equal(1, e[1]);
        // Three pieces reach Num 2 but not Num 4, so 10 applies and not 1000. The larger Num is
        // listed first, so the choice cannot come from the row order.
        Assert.Equal(10, e[3]);
        // COM is 50 at level 1, plus the 10 from the group row.
        Assert.Equal(60f, Compute(c).totalCOM);
    }

    [Fact]
    public void PreciousItemAdds35_PartnerLevelsGive1_AMissingPartnerAddsNothing()
    {
        using var t = new TestHost();
        var dm = Tables();
        dm.PreciousDSMap[5] = new PreciousDS { ID = 5, Value01Type = 1, Value01Min = 10 };
        dm.UpdatePreciousInsList(0, [new PreciousInstance { UID = 9, PreciousID = 5, LV = 2, Value01Ratio = 50 }], null);
        var c = Ins();
        c.PreciousUID = 9;
        Assert.Equal(35, CalCharAbility.getCharEquipEQAbility(c)[1]);

        // The skill opens through partners 2 and 3, the characters named in the two condition
        // values, starting at level 10 with a further skill level per 5.
        var skill = new SkillListDS { ID = 600, CharacterID = Char, MaxLV = 9, OpenConditionType = 3, OpenConditionBaseLV = 10, OpenConditionInterval = 5, OpenCondition01Value = 2, OpenCondition02Value = 3 };
        dm.SkillListDS_CharacterID_ManyMap[Char] = [skill];
        dm.SkillDetailDS_Form_TimeType_ManyMap[(4, 1)] = [new SkillDetailDS { ID = 600, Form = 4, TimeType = 1 }];
        dm.getStuff()!.skillDetailDSList = [new SkillDetailDS { ID = 600, Form = 4, TimeType = 1, Status01TargetType = 1, Status01ID = 61 }];
        // The same detail row is placed in the list and in the map, next to an equal one under its
        // (Form, TimeType) key, so each way of looking it up agrees.
        dm.SkillDetailDSMap[600] = dm.getStuff()!.skillDetailDSList![0];
        dm.SkillStatusDSMap[61] = new SkillStatusDS { ID = 61, Form = 1, TimeType = 1, EffectType = 4, EffectValue = 2, EffectNum = 7, EffectNumUp = 100 };

        var partners = new List<CharacterInstance> { Ins(2, 30, 2), Ins(3, 10, 3) };
        // The lower partner decides: level 10 just reaches the base and gives 1, whereas level 30
        // alone would give 5.
        Assert.Equal(1, CalCharAbility.getSkillLV(partners, skill));

        dm.UpdateCharInsList(0, [c, partners[0]], null);
        // Partner 2 is owned but partner 3 is not, so the skill gives nothing.
        Assert.Equal(0, CalCharAbility.getCharSkillAbility(c)[3]);
        dm.UpdateCharInsList(0, [partners[1]], null);
        // The second update adds to the first, so both partners are now owned. At skill level 1
        // the EffectNumUp of 100 is not added yet, which leaves 7.
        Assert.Equal(7, CalCharAbility.getCharSkillAbility(c)[3]);
    }

    [Fact]
    public void RepeatedIDs_TheFirstRowCounts()
    {
        using var t = new TestHost();
        // Each repeated row carries clearly different numbers. The maps built by Tables keep the
        // last row, so a calculation that took a character or army from them would show STR 999 or
        // group 4.
        var stuff = new DSStuff
        {
            // Behind the sample's own rows: another character 1 and another army 11, both ignored.
            characterDSList = [new CharacterDS { ID = Char, STR = 999, Variable = 100, ArmsListID = "11" }],
            armyList = [new ArmyDS { ID = Army, GroupID = 4 }],
            charUpReinDSList =
            [
                new CharacterUpReinDS { Rein = 0, CharacterRare = 0, CriUP = 3, AntiCriUP = 4, ArmyCountUP = 5 },
                new CharacterUpReinDS { Rein = 0, CharacterRare = 0, CriUP = 30, AntiCriUP = 40, ArmyCountUP = 50 },
            ],
            skillDetailDSList =
            [
                new SkillDetailDS { ID = 700, Form = 3, TimeType = 1, Status01TargetType = 1, Status01ID = 71 },
                new SkillDetailDS { ID = 700, Form = 3, TimeType = 1, Status01TargetType = 1, Status01ID = 72 },
            ],
        };
        var dm = Tables(stuff);
        // Compute below is this test's first calculation, so group 3 has no earlier totals to
        // recompute and UpdateArmyAbility is not called.
        dm.TechnologyDS_GroupID_TechSkillLV_ManyMap[(50, 1)] = [new TechnologyDS { GroupID = 50, TechSkillLV = 1, TypeID = Group, UpType01 = 1, UpAmount01 = 1 }];
        dm.UpdateTechInsList(0, [new TechnologyInstance { GroupID = 50, TechSkillLV = 1 }], null);
        dm.SkillListDS_CharacterID_ManyMap[Char] = [new SkillListDS { ID = 700, CharacterID = Char, OpenConditionType = 3 }];
        dm.SkillDetailDS_Form_TimeType_ManyMap[(3, 1)] = [.. stuff.skillDetailDSList];
        dm.SkillStatusDSMap[71] = new SkillStatusDS { ID = 71, Form = 1, TimeType = 1, EffectType = 4, EffectValue = 1, EffectNum = 6 };
        dm.SkillStatusDSMap[72] = new SkillStatusDS { ID = 72, Form = 1, TimeType = 1, EffectType = 4, EffectValue = 1, EffectNum = 600 };
        var c = Ins(lv: 1);

        var a = Compute(c);
        // STR 50 of the first character row plus 1 of group 3's technology (the first army row).
        Assert.Equal(51f, a.totalSTR);
        // INT 10 + 6 of the first detail row's status.
        Assert.Equal(16f, a.totalINT);
        // The first rein row gives 3, 4 and 5, the last added to the 2100 of level 1; the second
        // row would have given ten times as much.
        Assert.Equal((3f, 4f, 2105f), (a.totalCRI, a.totalTOUL, a.totalARMY));
    }

    [Fact]
    public void BonusSets_AreMapsWithEveryKeyFromZero()
    {
        using var t = new TestHost();
        Tables();
        var c = Ins();
        Assert.Equal(Enumerable.Range(0, 16), CalCharAbility.getCharEquipEQAbility(c).Keys.Order());
        Assert.Equal(Enumerable.Range(0, 12), CalCharAbility.getCharSkillAbility(c).Keys.Order());
        var status = CalCharAbility.getSkillStatusAbility(new SkillStatusDS { Form = 1, TimeType = 1, EffectType = 5, EffectValue = 1, EffectNum = 4, EffectNumUp = 2, EffectPer = 1, EffectPerUp = 1 }, 3);
        // Skill level 3 means two steps up: 4 + 2 * 2 = 8 under key 6 and 1 + 2 * 1 = 3 under key
        // 11.
        Assert.Equal((8, 3, 12), (status[6], status[11], status.Count));
        Assert.All(status.Where(p => p.Key is not (6 or 11)), p => Assert.Equal(0, p.Value));
    }

    /// <summary>
    /// One level for reaching the base of 10, plus one per full 5 above it. Level 32 gives 1 + 22 /
    /// 5 = 5 and 35 gives 1 + 25 / 5 = 6; 9 is below the base and gives 0, and 90 would give 17 but
    /// is held at MaxLV 9.
    /// </summary>
    [Theory]
    [InlineData(32, 5)]
    [InlineData(34, 5)]
    [InlineData(35, 6)]
    [InlineData(9, 0)]
    [InlineData(90, 9)]
    public void PartnerLevel_CountsWholeStepsOfTheInterval(int lv, int level)
    {
        var skill = new SkillListDS { MaxLV = 9, OpenConditionType = 3, OpenConditionBaseLV = 10, OpenConditionInterval = 5 };
        Assert.Equal(level, CalCharAbility.getSkillLV([new CharacterInstance { LV = lv }], skill));
    }

    /// <summary>
    /// Code 1 raises STR, 3 raises COM and 4 raises the army count; 7 changes none of the three.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 10, 0, 0)]
    [InlineData(3, 10, 0, 0, 10)]
    [InlineData(4, 10, 0, 10, 0)]
    [InlineData(7, 10, 0, 0, 0)]
    public void StatCodesOfTheBonusTables_RaiseTheirStat(int code, int amount, int str, int army, int com)
    {
        using var t = new TestHost();
        // Num 0 is reached even by a character wearing nothing, so the row applies without any
        // equipment instance.
        var stuff = new DSStuff { equipmentSkillDSList = [new EquipmentSkillDS { SystemID = 1, Type = 1, Num = 0, UpType01 = code, UpAmount01 = amount }] };
        Tables(stuff);
        var a = Compute(Ins(lv: 1));
        Assert.Equal((50f + str, 2100f + army, 50f + com), (a.totalSTR, a.totalARMY, a.totalCOM));
    }

    [Fact]
    public void Batch_StartsOnlyAfterInit_OneCharacterPerFrame_AndATechnologyChangeWaitsForTheCharacter()
    {
        using var t = new TestHost();
        var dm = Tables();
        dm.UpdateCharInsList(0, [Ins(1), Ins(2), Ins(3)], null);
        // Several frames pass to show that nothing is merely delayed: before initCharAbility a
        // reply computes no abilities.
        t.StepFrames(5);
        Assert.Empty(DataManager.GetCharAbilityList());

        CalCharAbility.initCharAbility();
        Assert.True(DataManager.isAbilityCalInit);
        // Emptied so that the counts below come only from the next reply.
        DataManager.GetCharAbilityList().Clear();

        dm.UpdateCharInsList(0, [Ins(1), Ins(2), Ins(3)], null);
        // The first character is computed within the call itself, and the other two follow one per
        // frame.
        Assert.Single(DataManager.GetCharAbilityList());
        t.Step();
        Assert.Equal(2, DataManager.GetCharAbilityList().Count);
        t.Step();
        Assert.Equal(3, DataManager.GetCharAbilityList().Count);

        // A technology reply alone recomputes nothing and keeps the group's stored totals.
        var kept = DataManager.GetArmyAbilityList()[Group];
        dm.TechnologyDS_GroupID_TechSkillLV_ManyMap[(50, 1)] = [new TechnologyDS { GroupID = 50, TechSkillLV = 1, TypeID = 5, UpType01 = 1, UpAmount01 = 5 }];
        dm.UpdateTechInsList(0, [new TechnologyInstance { GroupID = 50, TechSkillLV = 1 }], null);
        t.StepFrames(3);
        Assert.Same(kept, DataManager.GetArmyAbilityList()[Group]);
        Assert.All(DataManager.GetCharAbilityList().Values, a => Assert.Equal(75f, a.totalSTR));
        // Even a new reply for the character still uses the stored group totals, so STR stays at
        // 75.
        dm.UpdateCharInsList(0, [Ins(1)], null);
        Assert.Equal(75f, DataManager.GetCharAbilityList()[1].totalSTR);

        // Once the group is recomputed, the next reply of a character carries the upgrade.
        CalCharAbility.UpdateArmyAbility(Group);
        dm.UpdateCharInsList(0, [Ins(1)], null);
        // Character 1 has 75 + 5 = 80, while character 2 keeps its old 75 because no reply has
        // named it since.
        Assert.Equal((80f, 75f), (DataManager.GetCharAbilityList()[1].totalSTR, DataManager.GetCharAbilityList()[2].totalSTR));
    }

    [Fact]
    public void CalculatorState_GoesWithTheDataManager()
    {
        using var t = new TestHost();
        Tables();
        CalCharAbility.initCharAbility();
        Assert.True(CalCharAbility.isInit);

        // The owner object is discarded and a frame stepped, so the old manager is gone before a
        // new one is asked for.
        Ferrum.Runtime.Objects.SceneObject.Discard(DataManager.instance!.Owner);
        t.Step();
        DataManager.applicationIsQuitting = false;
        // Reading instance comes first, as the two flags are checked against the new manager: both
        // must be back to false, though initCharAbility had run before.
        Assert.NotNull(DataManager.instance);
        Assert.False(CalCharAbility.isInit);
        Assert.False(DataManager.isAbilityCalInit);
    }
}
