/*
 * Holds the engine's record types to the schema and checks that filled records survive encoding.
 * EngineRecords supplies the names of the schema's engine records, and for each one the fields,
 * their types and the tags registered in RecordModel are compared in turn. The round-trip test
 * builds its records with Filled, which sets scalar fields by reflection, while FilledQuest and
 * FilledUnit add the nested records and lists that Filled leaves alone.
 */
using System.Reflection;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using ProtoBuf.Meta;

namespace Ferrum.Protocol.Tests;

public sealed class EngineAgreementTests
{
    public static TheoryData<string> EngineRecords()
    {
        var data = new TheoryData<string>();
        foreach (var record in SchemaFile.Records.Where(r => r.IsEngine))
        {
            data.Add(record.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EngineRecords))]
    public void EngineType_AgreesWithTheSchema(string name)
    {
        var record = SchemaFile.Get(name);
        Type type = record.ClrType;
        foreach (var field in record.Fields)
        {
            FieldInfo? member = type.GetField(field.Name);
            Assert.True(member is not null, name + "." + field.Name + " is missing");
            Assert.True(field.ClrType() == member.FieldType, name + "." + field.Name + " is " + member.FieldType + ", not " + field.ClrType());
        }

        var schemaNames = record.Fields.Select(f => f.Name).ToHashSet();
        // The loop above finds schema fields missing from the type; this finds the reverse, a
        // public field the schema does not know.
        Assert.All(type.GetFields(BindingFlags.Public | BindingFlags.Instance), f => Assert.True(schemaNames.Contains(f.Name), name + "." + f.Name + " is not in the schema"));
        Assert.Empty(type.GetProperties(BindingFlags.Public | BindingFlags.Instance));

        // Only the registered side is sorted by number, so the schema must list its fields in
        // ascending tag order for the two sequences to match.
        var registered = ((RuntimeTypeModel)RecordModel.Model)[type].GetFields().Select(m => (m.FieldNumber, m.Name)).OrderBy(p => p.FieldNumber);
        Assert.Equal(record.Fields.Select(f => (f.Tag, f.Name)), registered);
    }

    [Fact]
    public void FullRecords_RoundTripWithEveryFieldSet()
    {
        foreach (object record in new object[] { Filled<CharacterInstance>(1), FilledQuest(), FilledUnit() })
        {
            byte[] bytes = RecordCodec.Encode(record);
            object back = RecordCodec.Decode(record.GetType(), bytes);
            // Both checks are needed. A field the codec leaves out would give equal bytes both
            // times, but the JSON of the two objects would differ.
            Assert.Equal(Json(record), Json(back));
            Assert.Equal(bytes, RecordCodec.Encode(back));
        }
    }

    private static QuestDSClientData FilledQuest()
    {
        // A list or nested record added to this type stays at its default, and so goes untested,
        // until it is set here.
        var quest = Filled<QuestDSClientData>(10);
        quest.questRewardDropList = [Filled<DropItem>(100), Filled<DropItem>(200)];
        quest.firstClearanceReward = Filled<DropItem>(300);
        return quest;
    }

    private static BattleUnit FilledUnit()
    {
        var unit = Filled<BattleUnit>(20);
        unit.charIns = Filled<CharacterInstance>(30);
        unit.supporterCharIns = Filled<CharacterInstance>(40);
        unit.EquipmentInsList = [Filled<EquipmentInstance>(50), Filled<EquipmentInstance>(60)];
        unit.activeSkill = Filled<BattleSkillDefine>(70);
        unit.passiveSkills = [Filled<BattleSkillDefine>(80)];
        unit.preciousInstance = Filled<PreciousInstance>(90);
        var bonus = Filled<BattleStatusBonus>(0);
        float v = 0.5f;
        // Filled has no arm for lists, so they are set here with values that differ by field: 0.5
        // and -0.5, then 1.5 and -1.5. SetValue throws if a field of this type is not a list of
        // floats.
        foreach (var f in typeof(BattleStatusBonus).GetFields())
        {
            f.SetValue(bonus, new List<float> { v, -v });
            v += 1f;
        }

        unit.attriBonus = bonus;
        return unit;
    }

    /// <summary>A record whose scalar fields each hold a distinct non-default value, counting from <paramref name="seed"/>.</summary>
    private static T Filled<T>(int seed)
        where T : new()
    {
        var record = new T();
        int n = seed;
        foreach (var f in typeof(T).GetFields())
        {
            // Counts up for skipped fields too, so the first field gets seed + 1 and a seed of 0
            // still avoids zero.
            n++;
            // With n = 2 an int gets 2, a short -2 and a float 2.25. A long gets 2 << 33 =
            // 17179869184, which would be damaged if it were cut to 32 bits. Other types give null
            // and keep what the constructor set.
            object? value = f.FieldType switch
            {
                var t when t == typeof(int) => n,
                var t when t == typeof(long) => (long)n << 33,
                var t when t == typeof(short) => (short)-n,
                var t when t == typeof(byte) => (byte)n,
                var t when t == typeof(bool) => true,
                var t when t == typeof(float) => n + 0.25f,
                var t when t == typeof(string) => "text " + n,
                _ => null,
            };
            if (value is not null)
            {
                f.SetValue(record, value);
            }
        }

        return record;
    }

    private static string Json(object record) => Newtonsoft.Json.JsonConvert.SerializeObject(record);
}
