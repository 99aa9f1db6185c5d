/*
 * Checks that DSMapTable agrees with the fields of DataManager and that UpdateDSMap builds the
 * maps the table describes. Reflection ties the two sides together: an entry names a row list in
 * DSStuff and a dictionary field in DataManager, and its kind says what happens to rows with equal
 * keys. The rebuilding tests call UpdatePreLoginDSStuff, write rows through getStuff, and then
 * drive the UpdateDSMap enumerator by hand, because the maps are filled step by step as it
 * advances.
 */
using System.Collections;
using System.Reflection;
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class DSMapTableTests
{
    /// <summary>
    /// The field name comes from the table, so a name that matches no public field of DataManager
    /// ends in a null reference here.
    /// </summary>
    private static IDictionary MapOf(DataManager dm, DSMapEntry mapEntry) =>
        (IDictionary)typeof(DataManager).GetField(mapEntry.Field)!.GetValue(dm)!;

    // One row per table with every int field 1 (two rows, so the duplicate rule shows) and text IDs "k".
    private static DSStuff Filled()
    {
        var stuff = new DSStuff();
        // Generic fields are taken to be the row lists, so a list added to DSStuff is filled
        // without being named here.
        foreach (var list in typeof(DSStuff).GetFields().Where(f => f.FieldType.IsGenericType))
        {
            var rowType = list.FieldType.GetGenericArguments()[0];
            var rows = (IList)Activator.CreateInstance(list.FieldType)!;
            for (int i = 0; i < 2; i++)
            {
                var row = Activator.CreateInstance(rowType)!;
                // Fields of other types keep their defaults. Both rows therefore agree in all the
                // fields set here, and any key built from those fields collides.
                foreach (var f in rowType.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (f.FieldType == typeof(int))
                    {
                        f.SetValue(row, 1);
                    }
                    else if (f.FieldType == typeof(long))
                    {
                        f.SetValue(row, 1L);
                    }
                    else if (f.FieldType == typeof(string))
                    {
                        f.SetValue(row, "k");
                    }
                }

                rows.Add(row);
            }

            list.SetValue(stuff, rows);
        }

        return stuff;
    }

    [Fact]
    public void Table_Has86MapsInStepOrder_EachAFieldOfItsKind()
    {
        var maps = DSMapTable.Maps;
        Assert.Equal(86, maps.Count);
        Assert.Equal(86, maps.Select(m => m.Field).Distinct().Count());
        // Distinct yields first appearances in order, so this shows that steps 0 to 80 have no
        // gap; the pairwise check below shows that no step comes back later. With 86 maps on 81
        // steps, some steps build more than one map.
        Assert.Equal(Enumerable.Range(0, 81), maps.Select(m => m.Step).Distinct());
        Assert.True(maps.Zip(maps.Skip(1)).All(p => p.First.Step <= p.Second.Step));
        Assert.Equal(43, maps.Select(m => m.List).Distinct().Count());
        foreach (var mapEntry in maps)
        {
            var type = typeof(DataManager).GetField(mapEntry.Field)!.FieldType;
            var value = type.GetGenericArguments()[1];
            bool inner = value.IsGenericType;
            // The kind is worked out again from the dictionary's value type: a plain row means
            // Unique, a List means Many, and any other generic type is taken as the inner
            // dictionary of TwoLevel.
            var kind = !inner ? DSMapKind.Unique : value.GetGenericTypeDefinition() == typeof(List<>) ? DSMapKind.Many : DSMapKind.TwoLevel;
            Assert.True(kind == mapEntry.Kind, mapEntry.Field);
            Assert.NotNull(typeof(DSStuff).GetField(mapEntry.List));
        }
    }

    [Fact]
    public void Rebuild_AsksFor83Frames_AndFillsEveryMapFromTheTable()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        dm.UpdatePreLoginDSStuff(null, null);
        dm.getStuff()!.stackItemDSList = [new StackItemDS { ID = 3 }];
        var old = dm.CharacterDetailsDSManyMap;

        var rebuild = dm.UpdateDSMap();
        Assert.True(rebuild.MoveNext());
        // After the first advance the new row is not yet indexed and the character map is still
        // the old object, so readers keep the previous maps for a while.
        Assert.Empty(dm.StackItemDSMap);
        Assert.Same(old, dm.CharacterDetailsDSManyMap);
        int frames = 1;
        // The count is tested first so that stopping at 23 consumes no further step. With the
        // operands swapped, one MoveNext would pass uncounted and the total would come to 82.
        while (frames < 23 && rebuild.MoveNext())
        {
            frames++;
        }

        Assert.Equal([3], dm.StackItemDSMap.Keys);
        while (rebuild.MoveNext())
        {
            frames++;
        }

        Assert.Equal(83, frames);

        dm.ResetStuffData();
        // With the data reset, the rebuild yields once and ends instead of walking through the
        // steps.
        var empty = dm.UpdateDSMap();
        Assert.True(empty.MoveNext());
        Assert.False(empty.MoveNext());
    }

    [Fact]
    public void EveryMap_KeysItsRowsByItsKind_TheLastRowWinningUnlessMany()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        dm.ResetStuffData();
        dm.UpdatePreLoginDSStuff(null, null);
        var filled = Filled();
        foreach (var f in typeof(DSStuff).GetFields())
        {
            // Values go into the object that getStuff returns, so DataManager keeps its own
            // reference and the rebuild sees the rows.
            f.SetValue(dm.getStuff(), f.GetValue(filled));
        }

        var rebuild = dm.UpdateDSMap();
        while (rebuild.MoveNext())
        {
        }

        foreach (var mapEntry in DSMapTable.Maps)
        {
            var map = MapOf(dm, mapEntry);
            var rows = (IList)typeof(DSStuff).GetField(mapEntry.List)!.GetValue(dm.getStuff())!;
            // Both rows share their key, so each map must hold one entry whatever its kind; the
            // kinds differ in what that entry contains.
            var entry = Assert.Single(map.Values.Cast<object>());
            switch (mapEntry.Kind)
            {
                case DSMapKind.Unique:
                    Assert.Same(rows[1], entry);
                    break;
                case DSMapKind.Many:
                    Assert.Equal(rows.Cast<object>(), ((IList)entry).Cast<object>());
                    break;
                default:
                    // The outer entry is itself a dictionary, and its inner key collides too, so
                    // the second row replaces the first.
                    Assert.Same(rows[1], Assert.Single(((IDictionary)entry).Values.Cast<object>()));
                    break;
            }
        }
    }

    [Fact]
    public void Keys_FollowTheTable_TupleOrderWideningAndOtherColumns()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        dm.UpdatePreLoginDSStuff(null, null);
        var s = dm.getStuff()!;
        s.skillDetailDSList = [new SkillDetailDS { ID = 1, Form = 2 }];
        s.formationDSList = [new FormationDS { ID = 1, UID = 40 }];
        // The rows differ in UID but share SkillID 5 and SkillLV 1, so the UID map keeps both
        // while the nested map keeps the second.
        s.eventSkillDSList = [new EventSkillDS { UID = 41, SkillID = 5, SkillLV = 1 }, new EventSkillDS { UID = 42, SkillID = 5, SkillLV = 1 }];
        s.growingDSList = [new GrowingDS { LV = 43 }];
        s.clanRankDSList = [new ClanRankDS { ID = 9, Rank = 44 }];
        // Negative values show that widening from int to long keeps the sign: the key is -3L, not
        // a large positive number.
        s.effectActionList = [new EffectActionDS { ID = -3 }];
        s.skillListDSList = [new SkillListDS { ID = 6, CharacterID = -7 }];
        s.missionDSList = [new MissionDS { ID = 1, ChapterID = 3 }, new MissionDS { ID = 2, ChapterID = 3 }, new MissionDS { ID = 3, ChapterID = 3 }];
        // The middle row has no ID set. It is left out of the map, and one warning reports it as
        // "1 rows".
        s.descriptionDSList = [new DescriptionDS { ID = "a" }, new DescriptionDS(), new DescriptionDS { ID = "b" }];
        using var log = new LogCapture();
        var rebuild = dm.UpdateDSMap();
        while (rebuild.MoveNext())
        {
        }

        Assert.True(dm.SkillDetail_ID_Form_DSMap.ContainsKey((1, 2)));
        Assert.False(dm.SkillDetail_ID_Form_DSMap.ContainsKey((2, 1)));
        Assert.Equal([40], dm.FormationDSMap.Keys);
        Assert.Equal([41, 42], dm.EventSkillDSMap.Keys);
        Assert.Same(s.eventSkillDSList[1], dm.EventSkillDSSkillIDLVMap[5][1]);
        Assert.Equal([43], dm.GrowingDSMap.Keys);
        Assert.Equal([44], dm.ClanRankDSbyRankMap.Keys);
        Assert.True(dm.ClanRankDSMap.ContainsKey(9L));
        Assert.True(dm.EffectActionDSMap.ContainsKey((long)-3));
        Assert.True(dm.SkillListDSMap.ContainsKey((6L, -7L)));
        Assert.Equal([1, 2, 3], dm.MissionDS_ChapterID_ManyMap[3].Select(m => m.ID));
        Assert.Equal(["a", "b"], dm.DescriptionDataMap.Keys);
        Assert.Single(log.Texts(Ferrum.Runtime.Logging.LogKind.Warning), l => l.Contains("1 rows", StringComparison.Ordinal));
    }
}
