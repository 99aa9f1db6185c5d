/*
 * Checks what set-up computes for a single unit: base values, passive skills filed by launch
 * timing, equipment and precious bonuses, and the values that skill conditions read before a
 * battle. SetUp builds a battle with one attacker, unit 1, and one enemy, unit 2, after letting
 * the test edit the input. Unit then fetches the finished unit. Many expected values are written
 * as float expressions and compared exactly, so the order of their operations matters: regrouping
 * one can change its last bit and fail the test.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Setup;

namespace Ferrum.BattleEngine.Tests.Setup;

public sealed class BattlePostUnitTests
{
    /// <summary>
    /// The edit runs before set-up, because values are computed there and a later change to the
    /// meta would not reach them. The meta is returned as well, for tests that check what set-up
    /// did to its input.
    /// </summary>
    private static (BattleMetaData meta, BattlePostMetaData post) SetUp(Action<BattleMetaData>? edit = null)
    {
        var meta = SmallBattle.Meta(attackers: 1, perWave: 1, waves: 1);
        edit?.Invoke(meta);
        var post = new BattlePostMetaData();
        CLS_BattlePostMetaData.BattlePostMetaData_FC_setupWithMeta(post, meta, null);
        return (meta, post);
    }

    private static BattlePostUnit Unit(BattlePostMetaData post, int uid) => (BattlePostUnit)post.Units[uid];

    /// <summary>
    /// Growth is in hundredths per level above the first. Level 5 gives four steps, so strength is
    /// 80 + 100 * 4 * 0.01 = 84; army level 3 gives two, so a soldier has 10 + 2 = 12 hit points.
    /// The maximum is 300 soldiers * 12 = 3600. Without a bonus in the input, ArmyHp still holds
    /// two zeros.
    /// </summary>
    [Fact]
    public void BaseValues_FollowTheCharacterAndArmyFormulas()
    {
        var (_, post) = SetUp();
        var u = Unit(post, 1);
        // Character 10 at level 5, army 20 at level 3, 300 soldiers, start MP 2000 hundredths.
        Assert.Equal(80f + ((float)(100 * 4) * 0.01f), u.P_CharStr);
        Assert.Equal(40f + ((float)(50 * 4) * 0.01f), u.P_CharInt);
        Assert.Equal(60f + ((float)(80 * 4) * 0.01f), u.P_CharCom);
        Assert.Equal((100f * 0.01f * 2f) + 10f, u.P_ArmyHp);
        Assert.Equal(3600f, u.P_hpMax);
        Assert.Equal(20f, u.P_startMP);
        Assert.Equal((100f * 0.01f * 2f) + 30f, u.P_ArmyAtk);
        Assert.Equal((100f * 0.01f * 2f) + 20f, u.P_ArmyDef);
        Assert.Equal((0f, 0f, 0f), (u.P_WeaponStr, u.P_WeaponInt, u.P_WeaponCom));
        Assert.Equal([0f, 0f], u.PreBattleBonus!.ArmyHp);
        Assert.Empty(u.PreBattleStatus!);
    }

    /// <summary>
    /// Level 0 and a null ActiveMoment are inputs that set-up has to cope with. It must do so
    /// without writing a replacement into the row, because other units may refer to the same one.
    /// </summary>
    [Fact]
    public void SetUp_LeavesTheSharedRowsItIsGiven_Unchanged()
    {
        var (meta, _) = SetUp(m =>
        {
            m.Units![1].charIns!.LV = 0;
            m.SkillDetailDSs![30] = new SkillDetailDS { ID = 30, TimeType = (int)B_SkillTimeType.TriggerSkill, ActiveMoment = null };
            m.Units[1].passiveSkills = [new BattleSkillDefine { id = 30, lv = 1 }];
        });
        Assert.Equal(0, meta.Units![1].charIns!.LV);
        Assert.Null(meta.SkillDetailDSs![30].ActiveMoment);
    }

    /// <summary>
    /// Skill 30 lists five moments but yields four entries: one under key 2, two under 4 and one
    /// under 0. Moments can thus share a key, and the repeated entry is kept. TimeDelay 250 becomes
    /// launchDelay. Skill 33 joins key 0 and skill 32 goes under 12; key 0 comes first because
    /// skill 30 had already created it. The active skill 31 and the unknown 99 are logged in list
    /// order and filed nowhere.
    /// </summary>
    [Fact]
    public void PassiveSkills_AreFiledByLaunchTiming()
    {
        using var log = new EngineLogCapture();
        var (_, post) = SetUp(m =>
        {
            m.SkillDetailDSs![30] = new SkillDetailDS { ID = 30, TimeType = (int)B_SkillTimeType.TriggerSkill, ActiveMoment = "1|5|x|6| 9", TimeDelay = 250 };
            m.SkillDetailDSs[31] = new SkillDetailDS { ID = 31, TimeType = (int)B_SkillTimeType.ActiveSkill };
            m.SkillDetailDSs[32] = new SkillDetailDS { ID = 32, TimeType = (int)B_SkillTimeType.Passive_OutBattle };
            m.SkillDetailDSs[33] = new SkillDetailDS { ID = 33, TimeType = (int)B_SkillTimeType.Passive_InBattle };
            m.Units![1].passiveSkills = [new() { id = 30, lv = 2 }, new() { id = 31, lv = 1 }, new() { id = 99, lv = 1 }, new() { id = 32, lv = 3 }, new() { id = 33, lv = 4 }];
        });
        var map = Unit(post, 1).passiveSkillMapByLaunchTiming!;
        Assert.Equal([2, 4, 0, 12], map.Keys);
        Assert.Equal([(30, 2, 250)], map[2].Select(s => (s.id, s.lv, s.launchDelay)));
        Assert.Equal([(30, 2, 250), (30, 2, 250)], map[4].Select(s => (s.id, s.lv, s.launchDelay)));
        Assert.Equal([(30, 250), (33, 0)], map[0].Select(s => (s.id, s.launchDelay)));
        Assert.Equal([(32, 3, 0)], map[12].Select(s => (s.id, s.lv, s.launchDelay)));
        Assert.Equal(["someActive Skill hacked in PassiveSkill list.31", "skill not found.99"], log.Errors);
    }

    /// <summary>
    /// Level 0 counts as 1, so the first piece adds just its base, while level 4 adds its base plus
    /// three steps. For strength that is 5 + (150 * 3 * 0.01 + 5) = 14.5. The piece with ID 0 has
    /// no row and is reported by each of the five sums (strength, intelligence, command, attack,
    /// defence), hence five equal messages.
    /// </summary>
    [Fact]
    public void Equipment_AddsItsBases_CountingLevelZeroAsOne_AndLogsAPieceWithoutARowInEachSum()
    {
        using var log = new EngineLogCapture();
        var (_, post) = SetUp(m =>
        {
            m.EquipmentDSs = new()
            {
                [7] = new EquipmentDS { STR = 5, STRUP = 150, Intelligent = 3, INTUP = 10, COM = 2, COMUP = 20, Attack = 11, AttackUP = 33, DEF = 9, DEFUP = 70 },
            };
            m.Units![1].EquipmentInsList = [new EquipmentInstance { EquipmentID = 7, LV = 0 }, new EquipmentInstance { EquipmentID = 7, LV = 4 }, new EquipmentInstance { EquipmentID = 0 }];
        });
        var b = Unit(post, 1).PreBattleBonus!;
        Assert.Equal(5f + ((float)(150 * 3) * 0.01f + 5f), b.Str![0]);
        Assert.Equal(3f + ((float)(10 * 3) * 0.01f + 3f), b.Intelligent![0]);
        Assert.Equal(2f + ((float)(20 * 3) * 0.01f + 2f), b.Com![0]);
        Assert.Equal(11f + ((float)33 * 0.01f * 3f + 11f), b.Atk![0]);
        Assert.Equal(9f + ((float)70 * 0.01f * 3f + 9f), b.Def![0]);
        Assert.Equal(Enumerable.Repeat("EquipmentDS ! found.0", 5), log.Errors);
    }

    /// <summary>
    /// Type 4 feeds Cri and type 6 feeds Atk. The minimum of type 4 is in hundredths, so 500 counts
    /// as 5 and gives 13 at ratio 20 and level 2; type 6 uses its 40 as it is, and level 2 with
    /// ratio 0 gives 80. Type 0 adds nothing and logs nothing. Unit 2's item has no row, which is
    /// logged without stopping set-up.
    /// </summary>
    [Fact]
    public void Precious_AddsItsValuesToTheMappedBonuses()
    {
        using var log = new EngineLogCapture();
        var (_, post) = SetUp(m =>
        {
            m.preciousDSs = new() { [3] = new PreciousDS { Value01Type = 4, Value01Min = 500, Value02Type = 6, Value02Min = 40, Value03Type = 0 } };
            m.Units![1].preciousInstance = new PreciousInstance { PreciousID = 3, LV = 2, Value01Ratio = 20, Value02Ratio = 0 };
            m.Units[2].preciousInstance = new PreciousInstance { PreciousID = 4, LV = 1 };
        });
        var b = Unit(post, 1).PreBattleBonus!;
        Assert.Equal(13f, b.Cri![0], 5);
        Assert.Equal(80f, b.Atk![0]);
        Assert.Equal(["no preciousDS.4"], log.Errors);
    }

    /// <summary>
    /// A one-entry ArmyHp is replaced by two zeros, so its 500 has no effect and the maximum stays
    /// 3600. With two entries the first is added and the second is a percentage: (8 + 2) * 1.5 = 15
    /// per soldier, times 250 soldiers makes 3750.
    /// </summary>
    [Fact]
    public void ArmyHpBonus_WithOneEntry_IsReplaced_AndTwoEntriesRaiseTheMaximum()
    {
        var (_, post) = SetUp(m =>
        {
            m.Units![1].attriBonus = new BattleStatusBonus { ArmyHp = [500f] };
            m.Units[2].attriBonus = new BattleStatusBonus { ArmyHp = [2f, 50f] };
        });
        Assert.Equal(3600f, Unit(post, 1).P_hpMax);
        Assert.Equal([0f, 0f], Unit(post, 1).myMeta!.attriBonus!.ArmyHp);
        var foe = Unit(post, 2);
        Assert.Equal((8f + 2f) * 1.5f, foe.P_ArmyHp);
        Assert.Equal(MathF.Round(250f * foe.P_ArmyHp, MidpointRounding.ToEven), foe.P_hpMax);
    }

    /// <summary>
    /// The first number picks a group of values and the second a value within it. Rows (1,0) to
    /// (1,2) are the strength, intelligence and command worked out above, and (1,3) is the soldier
    /// count. Rows (13,0) and (13,1) return the terrain 6 and weather 9 set in the edit. Results
    /// are compared to four decimals, since 63.2 is a rounded float sum.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 84f)]
    [InlineData(1, 1, 42f)]
    [InlineData(1, 2, 63.2f)]
    [InlineData(1, 3, 300f)]
    [InlineData(1, 4, 100f)]
    [InlineData(1, 5, 0f)]
    [InlineData(1, 6, 0f)]
    [InlineData(1, 7, 0f)]
    [InlineData(1, 8, 1200f)]
    [InlineData(2, 2, 100f)]
    [InlineData(7, 0, 20f)]
    [InlineData(8, 5, 1f)]
    [InlineData(9, 0, 1f)]
    [InlineData(10, 0, 3f)]
    [InlineData(11, 0, 2f)]
    [InlineData(13, 0, 6f)]
    [InlineData(13, 1, 9f)]
    public void MetaValue_AnswersTheUnitsValueBeforeTheBattle(int type, int value, float expected)
    {
        var (_, post) = SetUp(m =>
        {
            m.battleDetailDS = new BattleDetailDS { TerrianID = 6, WeatherID = 9 };
            m.Units![1].TSPosition = 4;
        });
        Assert.Equal(expected, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(Unit(post, 1), type, value), 4);
    }

    /// <summary>
    /// Attack scales with strength and defence with command: 1.5 * 84 * 0.2 = 25.2 and 1.5 * 63.2 *
    /// 0.2 = 18.96. getAttrMap gives strength, intelligence and command under keys 1, 2 and 3.
    /// </summary>
    [Fact]
    public void MetaValue_AttackAndDefenceBases_UseTheCharacterRow()
    {
        var (_, post) = SetUp();
        var u = Unit(post, 1);
        Assert.Equal(150f / 100f * 84f * 0.2f, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(u, 2, 0));
        Assert.Equal(150f / 100f * 63.2f * 0.2f, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(u, 2, 1));
        Assert.Equal([(1, 84f), (2, 42f), (3, 63.2f)], u.getAttrMap().Select(kv => (kv.Key, kv.Value)));
    }

    /// <summary>
    /// The log is opened before set-up, so the count of 3 also requires set-up itself to log
    /// nothing. The message ends with type and value, here 4|1 from the second call.
    /// </summary>
    [Fact]
    public void MetaValue_OfAnUnknownPair_OrWithoutABattleDetail_IsLoggedAndZero()
    {
        using var log = new EngineLogCapture();
        var (_, post) = SetUp();
        var u = Unit(post, 1);
        Assert.Equal(0f, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(u, 13, 0));
        Assert.Equal(0f, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(u, 4, 1));
        Assert.Equal(0f, CLS_BattlePostUnit.BattlePostUnit_GetMetaVal(u, 1, 9));
        Assert.Equal(3, log.Errors.Count);
        Assert.Equal("BattlePostUnit.GetMetaVal.Unknown ConditionValue.4|1", log.Errors[1]);
    }
}
