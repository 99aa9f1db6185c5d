/*
 * Checks how BattleLauncher.convertServerMeta2ClientMeta turns a server's battle description into
 * the client's battle input: which parts are copied, shared, defaulted or dropped. Tests of the
 * units, teams and limits go through Convert, which supplies a TestHost for the length of one
 * conversion. Tests that need table data hold a host of their own, fill DataManager first and then
 * call the launcher directly. The background and castle door overrides are static fields of the
 * launcher, so the test that sets them also clears them.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class MetaConversionTests
{
    /// <summary>
    /// Names of the BattleStatusBonus fields that the conversion copies. They are looked up by
    /// reflection, so they must match the fields exactly, and "Str" has to stay first because one
    /// test skips the first entry.
    /// </summary>
    private static readonly string[] CopiedBonusLists =
    [
        "Str", "Intelligent", "Com", "NormalDamage", "Miss", "Hit", "Cri", "CriDamage", "SkillMagicDamage", "SkillHeal",
        "SkillHealDef", "AntiCri", "AttackSpeed", "Atk", "Def", "MpUp", "SkillDef", "DamageReduce", "MagicDamageReduce",
        "ArmyHp", "ArmyAtk", "ArmyDef",
    ];

    /// <summary>
    /// Reads a bonus list by field name. A null result means that the field is null; a name without
    /// a public field throws instead.
    /// </summary>
    private static List<float>? BonusList(BattleStatusBonus bonus, string name) =>
        (List<float>?)typeof(BattleStatusBonus).GetField(name)!.GetValue(bonus);

    /// <summary>
    /// The host is disposed before the result reaches the caller, so this suits tests that look at
    /// nothing but the returned data.
    /// </summary>
    private static BattleMetaData Convert(ServerBattleMetaData server)
    {
        using var host = new TestHost();
        return BattleLauncher.convertServerMeta2ClientMeta(server);
    }

    /// <summary>
    /// A null server list falls back on controlable: true gives [2], false gives [1, 2]. A list
    /// that is present wins even when it is empty, and [1] is kept although controlable is true.
    /// </summary>
    public static TheoryData<bool, List<int>?, int[]> AutoTeamCases => new()
    {
        { true, null, [2] },
        { false, null, [1, 2] },
        { false, [], [] },
        { true, [1], [1] },
    };

    [Theory]
    [MemberData(nameof(AutoTeamCases))]
    public void AutoTeams_ComeFromTheServerListWhenPresent_ElseFromControllability(bool controlable, List<int>? server, int[] expected)
    {
        Assert.Equal(expected, Convert(new ServerBattleMetaData { controlable = controlable, autoTeams = server }).autoTeams);
    }

    /// <summary>
    /// Null gives the default [2], while an empty list stays empty. (1L &lt;&lt; 32) + 2 is
    /// 4294967298, whose low 32 bits are 2, so the third case becomes [2, 1].
    /// </summary>
    public static TheoryData<List<long>?, int[]> WinTeamCases => new()
    {
        { null, [2] },
        { [], [] },
        { [(1L << 32) + 2, 1], [2, 1] },
    };

    [Theory]
    [MemberData(nameof(WinTeamCases))]
    public void TimeLimitWinTeam_IsNarrowedToLow32Bits_AndDefaultsToSide2(List<long>? server, int[] expected)
    {
        var meta = Convert(new ServerBattleMetaData { timeLimit = 90_000, timeLimitWinTeam = server });
        Assert.Equal(expected, meta.timeLimitWinTeam);
        Assert.Equal(90_000, meta.timeLimit);
    }

    /// <summary>
    /// Separates three treatments: the unit and its skills are new objects, the character,
    /// equipment list and precious are the same references as on the server unit, and the supporter
    /// character is dropped.
    /// </summary>
    [Fact]
    public void Unit_IsCopiedField_ByField_SharingItsCharacterEquipmentAndPrecious()
    {
        var character = new CharacterInstance { UID = 5, ArmyID = 3 };
        var equipment = new List<EquipmentInstance> { new() };
        var precious = new PreciousInstance();
        var server = new BattleUnit
        {
            UID = 11, charIns = character, side = 2, wave = 3, positionX = 4, positionY = -5, armyCount = 60,
            EquipmentInsList = equipment, supporterCharIns = new CharacterInstance(), activeSkill = new BattleSkillDefine { id = 9, lv = 2, launchDelay = 40 },
            autoSkill = true, passiveSkills = [new BattleSkillDefine { id = 1, lv = 1, launchDelay = 5 }, new BattleSkillDefine { id = 2, lv = 3 }],
            TSPosition = 6, preciousInstance = precious, armyLV = 7, startMp = 5000,
        };

        var unit = Convert(new ServerBattleMetaData { units = [server], randomSeed = 77 }).Units![11];

        Assert.NotSame(server, unit);
        Assert.Same(character, unit.charIns);
        Assert.Same(equipment, unit.EquipmentInsList);
        Assert.Same(precious, unit.preciousInstance);
        // The server unit had a supporter character, so null here means that it is not carried
        // over.
        Assert.Null(unit.supporterCharIns);
        Assert.Equal((2, 3, 4, -5, 60, true, 6, 7, 5000), (unit.side, unit.wave, unit.positionX, unit.positionY, unit.armyCount, unit.autoSkill, unit.TSPosition, unit.armyLV, unit.startMp));
        Assert.NotSame(server.activeSkill, unit.activeSkill);
        // id and lv are copied but launchDelay is not: the server's 40 arrives as 0. The passive
        // skills below follow the same rule, with 5 becoming 0.
        Assert.Equal((9, 2, 0), (unit.activeSkill!.id, unit.activeSkill.lv, unit.activeSkill.launchDelay));
        Assert.Equal([(1, 1, 0), (2, 3, 0)], unit.passiveSkills!.Select(s => (s.id, s.lv, s.launchDelay)));
        Assert.NotSame(server.passiveSkills![0], unit.passiveSkills![0]);
    }

    [Fact]
    public void MissingServerParts_BecomeEmptyOrAbsent_AndTheConversionGoesOn()
    {
        var meta = Convert(new ServerBattleMetaData
        {
            units = [new BattleUnit { UID = 1 }, new BattleUnit { UID = 2, attriBonus = new BattleStatusBonus { Str = [1f] } }],
            eventSkills = [new BattleTeamMeta { side = 1, wave = 2, autoPassing = true, formationID = 4, formationLV = 5, name = "t" }],
        });

        var bare = meta.Units![1];
        Assert.Null(bare.activeSkill);
        Assert.Empty(bare.passiveSkills!);
        // A unit without a bonus still gets a bonus object, as reading an instance field from null
        // would throw, but its lists are all null.
        Assert.All(typeof(BattleStatusBonus).GetFields(), f => Assert.Null(f.GetValue(bare.attriBonus)));

        var partial = meta.Units[2].attriBonus!;
        Assert.Equal([1f], partial.Str);
        // Once the server sends a bonus, the copied lists it leaves out become empty, not null.
        // The first name, Str, is skipped because it was set.
        Assert.All(CopiedBonusLists.Skip(1), name => Assert.Empty(BonusList(partial, name)!));

        // The server's eventSkills entries become the client's teams. The entry's own eventSkills
        // was not given, and it must arrive as an empty list.
        var team = Assert.Single(meta.teams!);
        Assert.Equal((1, 2, true, 4, 5, "t"), (team.side, team.wave, team.autoPassing, team.formationID, team.formationLV, team.name));
        Assert.Empty(team.eventSkills!);
    }

    [Fact]
    public void Bonus_CopiesItsTwentyTwoLists_AndLeavesTheOtherFourNull()
    {
        var bonus = new BattleStatusBonus();
        foreach (var field in typeof(BattleStatusBonus).GetFields())
        {
            // Fills each field, including those that are not copied, so a null in the copy cannot
            // come from a null source. The first number is the length of the name: Str gets [3,
            // 0.5] and ArmyHp [6, 0.5].
            field.SetValue(bonus, new List<float> { field.Name.Length, 0.5f });
        }

        var copy = Convert(new ServerBattleMetaData { units = [new BattleUnit { UID = 1, attriBonus = bonus }] }).Units![1].attriBonus!;

        foreach (var field in typeof(BattleStatusBonus).GetFields())
        {
            var copied = BonusList(copy, field.Name);
            if (CopiedBonusLists.Contains(field.Name))
            {
                Assert.Equal(BonusList(bonus, field.Name), copied);
                // Equal content in a different list object: a later change to the client's list
                // must not reach the server's data.
                Assert.NotSame(BonusList(bonus, field.Name), copied);
            }
            else
            {
                Assert.Null(copied);
            }
        }

        Assert.Equal(22, CopiedBonusLists.Length);
    }

    /// <summary>
    /// A repeated UID is reported but does not stop the conversion.
    /// </summary>
    [Fact]
    public void RepeatedUid_LogsOneLine_AndTheLastUnitWins()
    {
        using var log = new LogCapture();
        var meta = Convert(new ServerBattleMetaData
        {
            units = [new BattleUnit { UID = 7, side = 1 }, new BattleUnit { UID = 3 }, new BattleUnit { UID = 7, side = 2 }],
        });

        // The second unit 7 replaces the value under the existing key, so 7 keeps its place ahead
        // of 3 while its side becomes 2.
        Assert.Equal([7, 3], meta.Units!.Keys);
        Assert.Equal(2, meta.Units[7].side);
        // Errors are filtered by their prefix so that unrelated lines do not matter. Exactly one
        // must remain, ending in the repeated UID.
        Assert.Equal(["serverMeta.units: containing the same UID, only lastest will be used!!!7"],
            log.Texts(LogKind.Error).Where(t => t.StartsWith("serverMeta", StringComparison.Ordinal)));
    }

    [Fact]
    public void TableMaps_AndDetailRow_AreJoinedFromTheDataManager()
    {
        // The host has to outlive both conversions, as the table data set below is read during
        // them; Convert would bring a host of its own.
        using var host = new TestHost();
        using var log = new LogCapture();
        var row = new BattleDetailDS { ID = 40, BG3DID = "plain", CastleDoor = "door" };
        var data = DataManager.instance!;
        // A row with another ID stands first, so picking the right one shows that the search goes
        // by battleID and not by position.
        data.UpdateStuffData(new DSStuff { dsUpdateTimeList = [new DSUpdateTime()], battleDetailDSList = [new BattleDetailDS { ID = 39 }, row] });
        data.CharacterDSMap = new() { [3] = new CharacterDS { ID = 3 }, [1] = new CharacterDS { ID = 1 } };
        data.SkillStatusDSMap = new() { [8] = new SkillStatusDS() };

        var meta = BattleLauncher.convertServerMeta2ClientMeta(new ServerBattleMetaData { battleID = 40, randomSeed = -9 });
        var missing = BattleLauncher.convertServerMeta2ClientMeta(new ServerBattleMetaData { battleID = 41 });

        Assert.Same(row, meta.battleDetailDS);
        Assert.Equal(-9, meta.randomSeed);
        // The keys were added as 3 and then 1, and the client's map must keep that order.
        Assert.Equal([3, 1], meta.CharDSs!.Keys);
        Assert.Same(data.CharacterDSMap[3], meta.CharDSs[3]);
        Assert.Same(data.SkillStatusDSMap[8], meta.SkillStatusDSs![8]);
        Assert.Null(missing.battleDetailDS);
        Assert.Contains("battleDetailDS not found!!41", log.Texts(LogKind.Error));
    }

    /// <summary>
    /// An override applies to one battle. The conversion that finds a row uses it up and changes a
    /// copy, so the shared table row and the next battle keep their own values.
    /// </summary>
    [Fact]
    public void Overrides_ReachOnlyThisBattlesCopyOfTheRow_AndAreSpent_ButWaitWhenNoRowMatches()
    {
        using var host = new TestHost();
        var row = new BattleDetailDS { ID = 40, BG3DID = "plain", CastleDoor = "door", BGM = "tune" };
        DataManager.instance!.UpdateStuffData(new DSStuff { dsUpdateTimeList = [new DSUpdateTime()], battleDetailDSList = [row] });
        try
        {
            BattleLauncher.cheatBattleBG = "desert";
            BattleLauncher.cheatBattleCD = "gate2";
            var unmatched = BattleLauncher.convertServerMeta2ClientMeta(new ServerBattleMetaData { battleID = 99 });
            Assert.Null(unmatched.battleDetailDS);
            // No row has ID 99, so there was nothing to apply the overrides to and they stay set
            // for the next conversion.
            Assert.Equal(("desert", "gate2"), (BattleLauncher.cheatBattleBG, BattleLauncher.cheatBattleCD));

            var cheated = BattleLauncher.convertServerMeta2ClientMeta(new ServerBattleMetaData { battleID = 40 }).battleDetailDS!;
            var next = BattleLauncher.convertServerMeta2ClientMeta(new ServerBattleMetaData { battleID = 40 }).battleDetailDS!;

            // The two overridden fields change, while BGM and ID still come from the table row.
            Assert.Equal(("desert", "gate2", "tune", 40), (cheated.BG3DID, cheated.CastleDoor, cheated.BGM, cheated.ID));
            Assert.Equal((string.Empty, string.Empty), (BattleLauncher.cheatBattleBG, BattleLauncher.cheatBattleCD));
            Assert.Equal(("plain", "door"), (row.BG3DID, row.CastleDoor));
            // With the overrides spent, the conversion hands out the table row itself and not a
            // copy.
            Assert.Same(row, next);
        }
        finally
        {
            // The fields are static, so if an assertion failed before they were spent, their
            // values would leak into other tests.
            BattleLauncher.cheatBattleBG = string.Empty;
            BattleLauncher.cheatBattleCD = string.Empty;
        }
    }
}
