/*
 * Fills one DataManager with generated rows, then times four of its update and recalculation
 * paths. Setup creates the host before it reads DataManager.instance, steps it once and stores the
 * account, items, map rows and chat messages; SyntheticAbilityTables then adds the tables and
 * instances for the ability pass. Invocations share that manager, and apart from one cleared list
 * nothing is reset between them, so the inputs are made to be replayed unchanged. Rows refer to
 * one another through computed ids: a count or offset changed in one place must also change where
 * it is referred to.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>
/// The player-state updates at their sizes in play: 2000 received stacks against 2000 stored, a full map window
/// of 500 objects against 3000 object rows, a chat append at the caps, and the first ability pass over 300 characters.
/// </summary>
[MemoryDiagnoser]
public class PlayerDataBenchmarks
{
    private RuntimeHost host = null!;
    private DataManager dm = null!;
    private List<StackItemInstance> received = null!;
    private List<WorldMapObject> window = null!;
    private ChatMsg message = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        dm = DataManager.instance!;
        host.Step(1f / 60f);
        dm.UpdateAccountData(new AccountData { UID = 1 });

        dm.UpdateItemInsList(0, Enumerable.Range(0, 2000).Select(i => new StackItemInstance { UID = i, ItemID = i % 400 }).ToList(), null);
        // The same UIDs 0 to 1999 as stored above, but in reverse order and mostly with another
        // ItemID, so a merge can't rely on matching positions. The first entry is UID 1999 with
        // ItemID 7, where the stored stack has 1999 % 400 = 399.
        received = Enumerable.Range(0, 2000).Select(i => new StackItemInstance { UID = 1999 - i, ItemID = (i + 7) % 400, Count = 2 }).ToList();

        for (int i = 0; i < 3000; i++)
        {
            dm.WorldMapObjectDSMap[i] = new WorldMapObjectDS { ID = i, WorldType = i % 4 };
        }

        // WorldMapObjectID runs from 0 to 2994 in steps of 6, so each object finds a row among the
        // 3000 above. The owners are 2, 3 and 4, never the account's own UID 1.
        window = Enumerable.Range(0, 500)
            .Select(i => new WorldMapObject { mapObjInstance = new WorldMapObjectInstance { UID = i, OwnerUID = 2 + (i % 3), WorldMapObjectID = i * 6, WorldSettingID = i } })
            .ToList();

        message = new ChatMsg { ins = new ChatMsgInstance { channelType = 1, shareBattleRecordUID = 5, msgContent = "bench" } };
        for (int i = 0; i < 500; i++)
        {
            // The benchmark appends this same message object again, so these 500 rounds bring the
            // chat lists to their steady state before anything is timed.
            dm.UpdateGetChatMsgList(message, false);
        }

        SyntheticAbilityTables();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every received stack replaces a stored one, through all four views.</summary>
    [Benchmark]
    public void ItemMerge2000()
    {
        // Emptied before each merge so that entries from earlier invocations can't pile up and
        // make later ones slower.
        dm.ItemInsupdatedList.Clear();
        dm.UpdateItemInsList(0, received, null);
    }

    /// <summary>A full window of 500 objects, each tested against the object rows.</summary>
    [Benchmark]
    public void FullMapWindow500() => dm.UpdateMapObjList(window, null, null, 1, 0, 699, 0, 699, null, null);

    /// <summary>One public message sharing a battle, with all three caps reached.</summary>
    [Benchmark]
    public void ChatAppendAtCaps() => dm.UpdateGetChatMsgList(message, false);

    /// <summary>The first ability pass over 300 characters with four pieces, a precious item, skills and technology each.</summary>
    [Benchmark]
    public void InitCharAbility300() => CalCharAbility.initCharAbility();

    private void SyntheticAbilityTables()
    {
        // The 200 group rows form groups 0 to 49 with Num 1 to 4 in each, covering the GroupID
        // values (eqID % 50) given to the equipment below.
        var stuff = new DSStuff
        {
            equipmentSkillDSList = Enumerable.Range(0, 30).Select(i => new EquipmentSkillDS { SystemID = 1, Type = 1, Num = i * 5, UpType01 = 1 + (i % 13), UpAmount01 = i }).ToList(),
            equipmentSkillGroupDSList = Enumerable.Range(0, 200).Select(i => new EquipmentGroupSkillDS { GroupID = i / 4, Num = 1 + (i % 4), UpType01 = 3, UpAmount01 = i }).ToList(),
        };
        // The tables go straight into a private field, found by name. Renaming _stuffData would
        // still compile, but GetField would return null and setup would fail here.
        typeof(DataManager).GetField("_stuffData", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(dm, stuff);

        for (int a = 0; a < 10; a++)
        {
            dm.ArmyDSMap[a] = new ArmyDS { ID = a, GroupID = a % 5 };
        }

        for (int g = 0; g < 20; g++)
        {
            // The key repeats the row's own GroupID and TechSkillLV, and the instances stored
            // below use the same pairs, (0, 3) to (19, 3), so each one has its row.
            dm.TechnologyDS_GroupID_TechSkillLV_ManyMap[(g, 3)] = [new TechnologyDS { GroupID = g, TechSkillLV = 3, TypeID = g % 6, UpType01 = 1 + (g % 13), UpAmount01 = 5 }];
        }

        dm.UpdateTechInsList(0, Enumerable.Range(0, 20).Select(g => new TechnologyInstance { GroupID = g, TechSkillLV = 3 }).ToList(), null);
        dm.UpstageListDS_GroupID_ManyMap[1] = Enumerable.Range(0, 10).Select(s => new UpstageListDS { GroupID = 1, StageLv = s, Place = s, UpType01 = 1 + (s % 6), UpAmount01 = 3 }).ToList();
        // Both lists must exist before the character loop, which adds to them through these same
        // keys.
        dm.SkillDetailDS_Form_TimeType_ManyMap[(4, 1)] = [];
        dm.SkillDetailDS_Form_TimeType_ManyMap[(3, 1)] = [];
        dm.SkillStatusDSMap[1] = new SkillStatusDS { ID = 1, Form = 1, TimeType = 1, EffectType = 4, EffectValue = 0, EffectNum = 5, EffectNumUp = 1 };

        var characters = new List<CharacterInstance>();
        var equipment = new List<EquipmentInstance>();
        var precious = new List<PreciousInstance>();
        for (int c = 0; c < 300; c++)
        {
            // The number before the bar in ArmsListID runs from 0 to 9, the ids stored in
            // ArmyDSMap, and UpstageListID 1 is the one upstage group filled above. Character 27
            // gets "7|1" and, below, Grade 7, which has a matching StageLv.
            dm.CharacterDSMap[c] = new CharacterDS { ID = c, STR = 50, STRUP = 250, intelligent = 40, INTUP = 200, COM = 45, COMUP = 220, Variable = 100, ArmsListID = (c % 10) + "|1", UpstageListID = 1, Rare = 3 };
            var ins = new CharacterInstance { UID = 1000 + c, CharID = c, LV = 1 + (c % 60), Grade = c % 10, Properties = c, PreciousUID = 5000 + c };
            for (int s = 0; s < 4; s++)
            {
                // Four consecutive numbers per character keep UIDs and equipment ids unique:
                // character 2 owns UIDs 10008 to 10011 and equipment 8 to 11. The tuple assignment
                // after this loop repeats the UID formula and must stay in step with it.
                var uid = 10000 + (c * 4) + s;
                var eqID = (c * 4) + s;
                dm.EquipmentDSMap[eqID] = new EquipmentDS { ID = eqID, GroupID = eqID % 50, STR = 5, STRUP = 100, Attack = 8, AttackUP = 120 };
                equipment.Add(new EquipmentInstance { UID = uid, EquipmentID = eqID, LV = 1 + (c % 40) });
            }

            (ins.Equipment01UID, ins.Equipment02UID, ins.Equipment03UID, ins.Equipment04UID) = (10000 + (c * 4), 10001 + (c * 4), 10002 + (c * 4), 10003 + (c * 4));
            dm.PreciousDSMap[c] = new PreciousDS { ID = c, Value01Type = 1 + (c % 7), Value01Min = 10, Value02Type = 6, Value02Min = 4 };
            precious.Add(new PreciousInstance { UID = 5000 + c, PreciousID = c, LV = 2, Value01Ratio = 50, Value02Ratio = 20 });

            var passive = new SkillListDS { ID = 20000 + c, CharacterID = c, MaxLV = 10, OpenConditionType = 3, OpenConditionBaseLV = 1, OpenConditionInterval = 10 };
            // The two condition values name the next two characters, wrapping at 300 so that they
            // exist for the last ones too: character 299 refers to 0 and 1.
            var partner = new SkillListDS { ID = 30000 + c, CharacterID = c, MaxLV = 10, OpenConditionType = 3, OpenConditionBaseLV = 1, OpenConditionInterval = 5, OpenCondition01Value = (c + 1) % 300, OpenCondition02Value = (c + 2) % 300 };
            dm.SkillListDS_CharacterID_ManyMap[c] = [passive, partner];
            dm.SkillDetailDS_Form_TimeType_ManyMap[(3, 1)].Add(new SkillDetailDS { ID = passive.ID, Form = 3, TimeType = 1 });
            dm.SkillDetailDS_Form_TimeType_ManyMap[(4, 1)].Add(new SkillDetailDS { ID = partner.ID, Form = 4, TimeType = 1 });
            // A second detail object under the same ID as the one in the list above; only this one
            // carries the status, whose Status01ID 1 is the single row in SkillStatusDSMap.
            dm.SkillDetailDSMap[passive.ID] = new SkillDetailDS { ID = passive.ID, Form = 3, TimeType = 1, Status01TargetType = 1, Status01ID = 1 };
            dm.SkillDetailDSMap[partner.ID] = new SkillDetailDS { ID = partner.ID, Form = 4, TimeType = 1, Status01TargetType = 1, Status01ID = 1 };
            characters.Add(ins);
        }

        // Equipment and precious items go in first, so the UIDs that the characters carry already
        // have their instances when the characters arrive.
        dm.UpdateEQInsList(0, equipment, null);
        dm.UpdatePreciousInsList(0, precious, null);
        dm.UpdateCharInsList(0, characters, null);
    }
}
