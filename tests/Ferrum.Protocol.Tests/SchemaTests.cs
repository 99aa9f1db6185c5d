/*
 * Compares the committed schema with fixed expectations and with the compiled record types. Some
 * tests look at the schema alone: counts, field order, nesting and unique names. Others use
 * reflection to check that the classes, RecordModel and RecordRegistry agree with its flags. The
 * expected lists are written out here, so a change to the schema has to be repeated in this class
 * on purpose.
 */
using System.Reflection;

namespace Ferrum.Protocol.Tests;

public sealed class SchemaTests
{
    [Fact]
    public void Groups_HoldTheCatalogueCounts()
    {
        // The counts add up to 479 records. A new record in the schema needs its group's number
        // raised here.
        var counts = SchemaFile.Records.GroupBy(r => r.Group).ToDictionary(g => g.Key, g => g.Count());
        var expected = new Dictionary<string, int>
        {
            ["TableRows"] = 66 + 5, // the rows, the bundle and its four companions
            ["Player"] = 92,
            ["OtherRows"] = 28 + 1, // with the item extra info of the feature screens
            ["Social"] = 39,
            ["World"] = 41,
            ["Session"] = 19 + 1, // with the server-list account of the start-up services
            ["Requests"] = 72,
            ["Replies"] = 101 + 1, // with the text of the scrolling announcement
            ["BattleFlow"] = 4 + 9, // the engine's four input records and the battle flow's nine
        };
        // Both sides are sorted by key because a dictionary promises no order. A group that is
        // missing or new fails as well.
        Assert.Equal(expected.OrderBy(p => p.Key), counts.OrderBy(p => p.Key));
    }

    [Fact]
    public void DSStuff_HoldsTheServerTimeAndTheTablesInAccessorOrder()
    {
        string[] names =
        [
            "server_cur_time", "dsUpdateTimeList", "characterDSList", "characterDetailDSList", "buffItemDSList", "buildingDSList",
            "descriptionDSList", "skillDetailDSList", "skillListDSList", "skillStatusDSList", "skillConditionDSList", "luaFunctionList",
            "armyList", "effectActionList", "questList", "questChapterList", "battleDetailDSList", "stackItemDSList", "equipmentDSList",
            "helpTipsDSList", "preciousDSList", "upstageDSList", "accNameDSList", "growingDSList", "formationDSList", "technologyDSList",
            "charUpReinDSList", "arenaDSList", "conditionExpendListDSList", "eventSkillDSList", "armyDamageRelationDSList",
            "memberShipDSList", "itemSourceDSList", "partnerLoveDSList", "AchievementDSList", "missionChapterDSList", "missionDSList",
            "instructionsDSList", "packsBoxDSList", "gachaDSList", "rechargeDSList", "chargeShopDSList", "mapWorldSettingDSList",
            "mapWorldCityDSList", "mapWorldObjectDSList", "eventRewardDSList", "eventChapterDSList", "newbieDSList",
            "technologyTrainingDSList", "extraBonusDSList", "unlockFunctionDSList", "clanTechnologyDSList", "equipmentSkillDSList",
            "equipmentSkillGroupDSList", "shopAriseDSList", "eventBossDSList", "questionnaireDSList", "questionnaireRewardDSList",
            "loginBonusDSList", "loginBonusGroupDSList", "clanMissionDSList", "clanRankDSList", "fakeAccountDSList", "leafletDSList",
            "enemyTeamSlotDSList", "gachaProbabilityDSList", "questExtraDetailDSList", "randomShopListDS",
        ];
        var fields = SchemaFile.Get("DSStuff").Fields;
        // The tag of a field is its position in the list plus one: server_cur_time has tag 1 and
        // characterDSList tag 3. Inserting a name in the middle would shift the tags after it, so
        // the wire format allows additions only at the end.
        Assert.Equal(names.Select((n, i) => (i + 1, n)), fields.Select(f => (f.Tag, f.Name)));
        Assert.Equal("int64", fields[0].Type);
        Assert.All(fields.Skip(1), f => Assert.StartsWith("list<", f.Type, StringComparison.Ordinal));
        // The table lists must be null in a new record, so that a table that was not sent can be
        // told from one that is there.
        Assert.All(typeof(DSStuff).GetFields().Where(f => f.FieldType.IsGenericType), f => Assert.Null(f.GetValue(new DSStuff())));
    }

    [Fact]
    public void NestedNames_Resolve_AndTheEngineClosureIsExactlyItsNineteenRecords()
    {
        var byName = SchemaFile.Records.ToDictionary(r => r.Name);
        // Has to come before the walk below, which looks names up in byName and would throw on an
        // unknown one.
        Assert.All(SchemaFile.Records.SelectMany(r => r.Fields).SelectMany(f => f.Nested()), n => Assert.True(byName.ContainsKey(n), n));
        string[] engine =
        [
            "CharacterInstance", "EquipmentInstance", "PreciousInstance", "CharacterDS", "ArmyDS", "EquipmentDS", "PreciousDS",
            "FormationDS", "ArmyDamageRelationDS", "SkillDetailDS", "SkillConditionDS", "SkillStatusDS", "BattleDetailDS",
            "QuestDSClientData", "BattleSkillDefine", "BattleStatusBonus", "BattleTeamMeta", "BattleUnit", "DropItem",
        ];
        Assert.Equal(engine.Order(), SchemaFile.Records.Where(r => r.IsEngine).Select(r => r.Name).Order());
        // Collects the records that can be reached from the engine's nineteen. If one of them
        // referred to a protocol record, that name would join the set and the final comparison
        // would fail, which keeps the engine independent of the protocol types.
        var closure = new HashSet<string>();
        var todo = new Stack<string>(engine);
        while (todo.TryPop(out string? name))
        {
            // Add answers false for a name already seen, so each record is expanded once and the
            // loop ends even if records refer to each other.
            if (closure.Add(name))
            {
                foreach (string n in byName[name].Fields.SelectMany(f => f.Nested()))
                {
                    todo.Push(n);
                }
            }
        }

        Assert.Equal(engine.Order(), closure.Order());
    }

    [Fact]
    public void NoRecord_NestsDeeperThanFive()
    {
        var byName = SchemaFile.Records.ToDictionary(r => r.Name);
        // A record with only scalar fields has depth 1, since DefaultIfEmpty supplies the 0 that
        // Max needs on an empty sequence. One that holds such a record has depth 2. The recursion
        // keeps no list of visited names, so it relies on a schema without cycles.
        int Depth(string name) => 1 + byName[name].Fields.SelectMany(f => f.Nested()).Select(Depth).DefaultIfEmpty(0).Max();
        Assert.InRange(SchemaFile.Records.Max(r => Depth(r.Name)), 1, 5);
    }

    [Fact]
    public void ShortNames_AreUnique_AndProtocolRecordsShareOneNamespace()
    {
        // Short names are the keys of the registry and of SchemaFile.Get, so two records must not
        // share one.
        Assert.Equal(SchemaFile.Records.Count, SchemaFile.Records.Select(r => r.Name).Distinct().Count());
        Assert.All(SchemaFile.Records.Where(r => !r.IsEngine), r => Assert.Equal("Ferrum.Protocol", r.ClrType.Namespace));
    }

    [Fact]
    public void ExactlyTheListsMarkedEmpty_AreCreatedWithTheRecord()
    {
        var marked = new List<string>();
        var created = new List<string>();
        // Engine records are left out, as their classes are not generated from the schema.
        foreach (var record in SchemaFile.Records.Where(r => !r.IsEngine))
        {
            object instance = Activator.CreateInstance(record.ClrType)!;
            foreach (var field in record.Fields)
            {
                if (field.Flags.Contains("empty"))
                {
                    marked.Add(record.Name + "." + field.Name);
                }

                // A member may be a field or a property, so the property is tried when the field
                // is missing or null.
                object? value = record.ClrType.GetField(field.Name)?.GetValue(instance) ?? record.ClrType.GetProperty(field.Name)?.GetValue(instance);
                // Matches lists and dictionaries alike. A null member does not match, which
                // separates "created empty" from "absent".
                if (value is System.Collections.ICollection { Count: 0 })
                {
                    created.Add(record.Name + "." + field.Name);
                }
            }
        }

        // The first check ties the classes to this fixed list, the second ties the schema flags to
        // the classes. A flag added in the schema alone fails the second, and one that reaches the
        // class as well still fails the first.
        Assert.Equal(
            ["ChoiceList.choice", "DSHashList.addList", "EventBossExtraInfo.UnitAppearTurns", "ItemExtraInfo.DropChapterIDS", "QuestExtraInfo.UnitAppearTurns", "WorldDSMap.idMaps"],
            created.Order());
        Assert.Equal(marked.Order(), created.Order());
    }

    [Fact]
    public void SecretSet_IsThePasswordsTokensLoginNamesAndTheGiftCode()
    {
        // Must stay in sorted order, since only the other side of each comparison is sorted.
        string[] expected =
        [
            "AccountData.LoginName", "AccountData.LoginPassword", "LoginRequest.loginName", "LoginRequest.password",
            "RequestCHSNOSDKLogin.token", "RequestQuobitLogin.token", "RequestSerialCode.serial_code", "RequestServerListAccount.token",
            "RequestVTSDKLogin.token", "RequestVTSDKRelatedAcc.token", "ServerListAccountData.LoginName",
        ];
        var inSchema = SchemaFile.Records.SelectMany(r => r.Fields.Where(f => f.Flags.Contains("secret")).Select(f => r.Name + "." + f.Name));
        // Reads the attribute from the public fields of the compiled types, so a flag in the
        // schema that did not reach its class is noticed.
        var marked = typeof(RecordModel).Assembly.GetTypes()
            .SelectMany(t => t.GetFields().Where(f => f.GetCustomAttribute<SecretAttribute>() is not null).Select(f => t.Name + "." + f.Name));
        Assert.Equal(expected, inSchema.Order());
        Assert.Equal(expected, marked.Order());
    }

    [Fact]
    public void Model_HoldsEveryWireRecord_AndNoPlainOne()
    {
        Assert.All(SchemaFile.Records, r => Assert.Equal(!r.IsPlain, RecordModel.IsRecord(r.ClrType)));
        // The check above covers only types named in the schema. The count also catches a
        // registered type that the schema does not list.
        Assert.Equal(SchemaFile.Records.Count(r => !r.IsPlain), RecordRegistry.Shared.Count);
    }
}
