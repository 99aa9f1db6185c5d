/*
 * Builds a character's stored ability totals out of many small bonuses. updateCharAbility does the
 * work: it grows the table stats by level, adds breakthrough and reincarnation bonuses, takes
 * equipment and skill bonuses from getCharEquipEQAbility and getCharSkillAbility as keyed sets,
 * and adds the army group's technology before it hands the result to DataManager. Technology
 * totals are stored per group and reused, and UpdateArmyAbility computes them when none are stored
 * or when called directly. initCharAbility has to run before UpdateCharIns has any effect. Flat
 * bonuses are summed before percentages, and strength and command must be final before attack and
 * defence are derived from them.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;
using Ferrum.Protocol;

/// <summary>
/// Works out the ability totals of the player's characters from their table rows, level, grade, breakthrough,
/// equipment, precious item, partner and passive skills and their army group's technology, and stores them in
/// the data manager. Single precision follows the written order of operations, each step rounded to float.
/// </summary>
/// <remarks>Main thread only. The started flag is kept per runtime host and goes with the data manager.</remarks>
public static class CalCharAbility
{
    // Equipment bonus keys.
    private const int E_STR = 1, E_INT = 2, E_COM = 3, E_ATK = 4, E_DEF = 5, E_TAR = 6, E_CRI = 7, E_MISS = 8, E_TOUL = 9, E_ARMY = 10;
    /// <summary>
    /// The two equipment key lists together run from 1 to 15 and must fit the Keys(16) set made by
    /// getCharEquipEQAbility.
    /// </summary>
    private const int E_STRP = 11, E_INTP = 12, E_COMP = 13, E_ATKP = 14, E_DEFP = 15;

    // Skill bonus keys.
    private const int S_STR = 1, S_INT = 2, S_COM = 3, S_ARMY = 4, S_ATK = 5, S_DEF = 6;
    /// <summary>
    /// Skill keys are numbered differently from equipment keys: 4 is army here but attack there, so
    /// a set from one method must not be read with the other's constants.
    /// </summary>
    private const int S_STRP = 7, S_INTP = 8, S_COMP = 9, S_ATKP = 10, S_DEFP = 11;

    // Where each stat code of the bonus tables lands among the equipment bonuses (0: nowhere).
    private static readonly int[] CodeToEquipKey = [0, E_STR, E_INT, E_COM, E_ARMY, E_ATK, E_DEF, 0, 0, E_STRP, E_INTP, E_COMP, E_ATKP, E_DEFP];

    private const float Percent = 0.01f;

    /// <summary>Whether <see cref="initCharAbility"/> has run in this host's data model.</summary>
    public static bool isInit
    {
        get => DataManager.Statics.calCharAbilityInit;
        private set => DataManager.Statics.calCharAbilityInit = value;
    }

    /// <summary>Starts the calculator: computes every character of the player's list in order, then lets character updates recompute.</summary>
    public static void initCharAbility()
    {
        // Raised before the loop, so UpdateCharIns computes from here on, while isAbilityCalInit
        // is raised only when the whole list has been processed.
        isInit = true;
        foreach (var c in DataManager.GetCharInsList())
        {
            updateCharAbility(c);
        }

        DataManager.isAbilityCalInit = true;
    }

    /// <summary>Computes <paramref name="CharIns"/> once the calculator has started; nothing before.</summary>
    public static void UpdateCharIns(CharacterInstance CharIns)
    {
        // An update that comes before the start is dropped, not queued; initCharAbility later
        // computes each character on the list anyway.
        if (isInit)
        {
            updateCharAbility(CharIns);
        }
    }

    /// <summary>Computes and stores the abilities of one character; one without its character or army row is skipped.</summary>
    public static void updateCharAbility(CharacterInstance CharIns)
    {
        // The first row of an ID counts, so the lists are scanned rather than the keyed maps (which keep the last).
        var dm = DataManager.instance;
        var d = dm is null ? null : DataManager.GetCharacterDataList().Find(r => r.ID == CharIns.CharID);
        if (dm is null || d is null)
        {
            // Nothing is stored on this path, so totals from an earlier call stay as they were.
            return;
        }

        // Only the first entry of the bar-separated list decides the army: "3|7" gives "3". A null
        // list becomes empty text, which matches no ID and ends in the return below.
        var armsKey = d.ArmsListID ?? string.Empty;
        var bar = armsKey.IndexOf('|');
        if (bar >= 0)
        {
            armsKey = armsKey[..bar];
        }

        // IDs are compared as invariant text, so the entry must be written exactly as the number
        // prints: "03" does not match ID 3.
        var armyRow = DataManager.GetArmyDataList().Find(r => r.ID.ToString(System.Globalization.CultureInfo.InvariantCulture) == armsKey);
        if (armyRow is null)
        {
            return;
        }

        var group = armyRow.GroupID;
        // Stored technology totals win over a fresh computation, so changed technology reaches a
        // character only once UpdateArmyAbility has stored the group again.
        var a = DataManager.GetArmyAbilityList().TryGetValue(group, out var storedArmy) ? storedArmy : UpdateArmyAbility(group);

        var str0 = LevelGrowth(CharIns.LV, d.STRUP, d.STR);
        var int0 = LevelGrowth(CharIns.LV, d.INTUP, d.intelligent);
        var com0 = LevelGrowth(CharIns.LV, d.COMUP, d.COM);

        // Indexed by stat code: 1 strength, 2 intelligence, 3 command, 4 troops, 5 attack, 6
        // defence. Slot 0 stays unused.
        var u = new int[7];
        foreach (var stage in dm.UpstageListDS_GroupID_ManyMap.GetValueOrDefault(d.UpstageListID) ?? [])
        {
            // Stages below the grade count in full; the stage equal to the grade counts only for
            // places whose bit is set in Properties. With Grade 3 and Properties 5 (bits 0 and 2),
            // stages 1 and 2 count whole, and stage 3 only at places 0 and 2.
            var counts = stage.StageLv < CharIns.Grade
                || (stage.StageLv == CharIns.Grade && (CharIns.Properties & (1 << (stage.Place & 31))) != 0);
            if (counts)
            {
                AddUpstage(u, stage.UpType01, stage.UpAmount01);
                AddUpstage(u, stage.UpType02, stage.UpAmount02);
            }
        }

        int criUp = 0, antiCriUp = 0, armyCountUp = 0;
        // The row must match both the reincarnation number and the character's rarity; with no
        // match the three bonuses stay 0.
        if (DataManager.GetCharUpReinDSList().Find(r => r.Rein == CharIns.ReinNum && r.CharacterRare == d.Rare) is { } rein)
        {
            criUp = rein.CriUP;
            antiCriUp = rein.AntiCriUP;
            armyCountUp = rein.ArmyCountUP;
        }

        var e = getCharEquipEQAbility(CharIns);
        var s = getCharSkillAbility(CharIns);

        var str = str0 + u[1] + e[E_STR] + a.techSTR + s[S_STR];
        var strPercent = e[E_STRP] + s[S_STRP] + a.AdditionSTRPercentage;
        // The percentage share is an integer division that drops the fraction before the result
        // becomes a float: 155 with 10 percent gives 155 + 1550 / 100 = 170. Attack and defence
        // round their share up instead.
        float finalStr = str + (str * strPercent / 100);

        var intl = int0 + u[2] + e[E_INT] + a.techINT + s[S_INT];
        float totalInt = intl + (intl * (e[E_INTP] + s[S_INTP] + a.AdditionINTPercentage) / 100);

        var com = com0 + u[3] + e[E_COM] + s[S_COM] + a.techCOM;
        float finalCom = com + (com * (e[E_COMP] + s[S_COMP] + a.AdditionCOMPercentage) / 100);

        // Attack starts from the finished strength, so strength percentages raise it too, and the
        // attack percentage then applies on top. Defence does the same with the finished command.
        var atk = Stacked(BC_Formula.GetCharacterAtkBase(d, finalStr), u[5], a.techATK, s[S_ATK], e[E_ATK]);
        var totalAtk = atk + CeilPercent(atk, e[E_ATKP] + s[S_ATKP] + a.AdditionATKPercentage);

        var def = Stacked(BC_Formula.GetCharacterDefBase(d, finalCom), u[6], a.techDEF, s[S_DEF], e[E_DEF]);
        var totalDef = def + CeilPercent(def, e[E_DEFP] + s[S_DEFP] + a.AdditionDEFPercentage);

        // Troops take no percentage. The level part is 100 per level on 2000, so level 10 brings
        // 3000.
        var totalArmy = u[4] + armyCountUp + e[E_ARMY] + s[S_ARMY] + ((CharIns.LV * 100) + 2000) + a.techARMY;

        // A new set is stored on each call; pow is copied from the instance, not worked out here.
        DataManager.UpdateCharAbility(CharIns.UID, new CharAbility
        {
            totalSTR = finalStr,
            totalINT = totalInt,
            totalCOM = finalCom,
            totalATK = totalAtk,
            totalDEF = totalDef,
            totalARMY = totalArmy,
            totalTAR = e[E_TAR] + 100,
            totalMISS = e[E_MISS],
            totalCRI = e[E_CRI] + criUp,
            totalTOUL = e[E_TOUL] + antiCriUp,
            pow = CharIns.charPower,
        });
    }

    /// <summary>Computes, stores and answers the technology totals of army group <paramref name="armyGroupID"/>; type 5 rows apply to every group.</summary>
    public static ArmyAbility UpdateArmyAbility(int armyGroupID)
    {
        // Same stat codes as CodeToEquipKey: 1 to 6 are flat, 9 to 13 percentages. Sums under 0, 7
        // and 8 are collected but go into no total.
        var codes = new int[14];
        if (DataManager.instance is { } dm)
        {
            // A row counts once however many instances hold its level.
            var held = new HashSet<(int, int)>();
            foreach (var tech in DataManager.GetTechInsList())
            {
                // The key is group and level together: two instances of one group at level 3 add
                // its rows once, but one at level 3 and one at level 4 add the rows of both
                // levels.
                if (!held.Add((tech.GroupID, tech.TechSkillLV)))
                {
                    continue;
                }

                foreach (var row in dm.TechnologyDS_GroupID_TechSkillLV_ManyMap.GetValueOrDefault((tech.GroupID, tech.TechSkillLV)) ?? [])
                {
                    if (row.TypeID == armyGroupID || row.TypeID == 5)
                    {
                        AddCode(codes, row.UpType01, row.UpAmount01);
                        AddCode(codes, row.UpType02, row.UpAmount02);
                        AddCode(codes, row.UpType03, row.UpAmount03);
                    }
                }
            }
        }

        var ability = new ArmyAbility
        {
            techSTR = codes[1],
            techINT = codes[2],
            techCOM = codes[3],
            techARMY = codes[4],
            techATK = codes[5],
            techDEF = codes[6],
            AdditionSTRPercentage = codes[9],
            AdditionINTPercentage = codes[10],
            AdditionCOMPercentage = codes[11],
            AdditionATKPercentage = codes[12],
            AdditionDEFPercentage = codes[13],
        };
        // Stored as well as returned, so the next updateCharAbility for this group finds it.
        // Without a data manager instance the totals are all 0.
        DataManager.UpdateArmyAbility(armyGroupID, ability);
        return ability;
    }

    /// <summary>
    /// The equipment bonuses of a character by key (0 to 15): its four pieces, the precious item, the set bonus
    /// of the lowest piece level (0 when a slot is empty) and each group's bonus by its piece count.
    /// </summary>
    public static Dictionary<int, int> getCharEquipEQAbility(CharacterInstance CharIns)
    {
        var e = Keys(16);
        if (DataManager.instance is not { } dm)
        {
            return e;
        }

        var equipment = DataManager.GetEQInsUIDMap();
        var groups = new List<(int Group, int Count)>();
        // Starts high so that the first piece's level replaces it. Pieces at levels 10, 10, 8 and
        // 12 give 8.
        var setLevel = 9999;
        foreach (var uid in (ReadOnlySpan<long>)[CharIns.Equipment01UID, CharIns.Equipment02UID, CharIns.Equipment03UID, CharIns.Equipment04UID])
        {
            if (!equipment.TryGetValue(uid, out var piece))
            {
                // An empty slot pulls the set level to 0, and the minimum taken for later pieces
                // does not raise it again.
                setLevel = 0;
                continue;
            }

            // Taken before the table lookup, so a piece without a table row still limits the set
            // level, though it adds no stats and no group count.
            setLevel = Math.Min(piece.LV, setLevel);
            if (!dm.EquipmentDSMap.TryGetValue(piece.EquipmentID, out var q))
            {
                continue;
            }

            e[E_STR] += LevelGrowth(piece.LV, q.STRUP, q.STR);
            e[E_INT] += LevelGrowth(piece.LV, q.INTUP, q.Intelligent);
            e[E_COM] += LevelGrowth(piece.LV, q.COMUP, q.COM);
            e[E_ATK] += LevelGrowth(piece.LV, q.AttackUP, q.Attack);
            e[E_DEF] += LevelGrowth(piece.LV, q.DEFUP, q.DEF);
            var at = groups.FindIndex(g => g.Group == q.GroupID);
            if (at < 0)
            {
                groups.Add((q.GroupID, 1));
            }
            else
            {
                groups[at] = (q.GroupID, groups[at].Count + 1);
            }
        }

        // Both the owned item and its table row are needed; otherwise the precious item adds
        // nothing.
        if (DataManager.GetPreciousInsUIDMap().TryGetValue(CharIns.PreciousUID, out var precious)
            && dm.PreciousDSMap.TryGetValue(precious.PreciousID, out var p))
        {
            AddPrecious(e, precious.Value01Ratio, p.Value01Min, p.Value01Type, precious.LV);
            AddPrecious(e, precious.Value02Ratio, p.Value02Min, p.Value02Type, precious.LV);
            AddPrecious(e, precious.Value03Ratio, p.Value03Min, p.Value03Type, precious.LV);
        }

        var stuff = dm.TableStuff;
        EquipmentSkillDS? set = null;
        foreach (var row in stuff?.equipmentSkillDSList ?? [])
        {
            // Picks the row with the highest Num not above the set level; on equal Num the later
            // row wins. With rows at 5, 10 and 15 and a set level of 12, the row at 10 applies
            // alone.
            if (row.SystemID == 1 && row.Type == 1 && row.Num <= setLevel && (set is null || row.Num >= set.Num))
            {
                set = row;
            }
        }

        if (set is not null)
        {
            AddEquipCodes(e, set.UpType01, set.UpAmount01, set.UpType02, set.UpAmount02, set.UpType03, set.UpAmount03);
        }

        foreach (var (group, count) in groups)
        {
            EquipmentGroupSkillDS? best = null;
            foreach (var row in stuff?.equipmentSkillGroupDSList ?? [])
            {
                // Same choice by piece count. Tiers do not add up: four pieces of a group take its
                // row for 4 and not its row for 2 as well. Two groups with two pieces each both
                // get a bonus.
                if (row.GroupID == group && row.Num <= count && (best is null || row.Num >= best.Num))
                {
                    best = row;
                }
            }

            if (best is not null)
            {
                AddEquipCodes(e, best.UpType01, best.UpAmount01, best.UpType02, best.UpAmount02, best.UpType03, best.UpAmount03);
            }
        }

        return e;
    }

    /// <summary>The skill bonuses of a character by key (0 to 11): partner skills whose partners are all owned, then passive skills.</summary>
    public static Dictionary<int, int> getCharSkillAbility(CharacterInstance CharIns)
    {
        var s = Keys(12);
        if (DataManager.instance is not { } dm)
        {
            return s;
        }

        var skills = dm.SkillListDS_CharacterID_ManyMap.GetValueOrDefault(CharIns.CharID) ?? [];
        var partnerForm = dm.SkillDetailDS_Form_TimeType_ManyMap.GetValueOrDefault((4, 1)) ?? [];
        var passiveForm = dm.SkillDetailDS_Form_TimeType_ManyMap.GetValueOrDefault((3, 1)) ?? [];
        var characters = DataManager.GetCharInsList();
        foreach (var skill in skills)
        {
            // A skill counts as a partner skill only if its ID is among the details of form 4,
            // time type 1; the second loop does the same with form 3 for passive skills.
            if (!partnerForm.Exists(r => r.ID == skill.ID))
            {
                continue;
            }

            var partners = new List<CharacterInstance>();
            var complete = true;
            foreach (var id in (ReadOnlySpan<int>)[skill.OpenCondition01Value, skill.OpenCondition02Value, skill.OpenCondition03Value, skill.OpenCondition04Value, skill.OpenCondition05Value])
            {
                // A condition value of 0 is an empty slot, not a missing partner.
                if (id == 0)
                {
                    continue;
                }

                var partner = characters.Find(c => c.CharID == id);
                if (partner is null)
                {
                    // One partner not owned rules out the whole skill, so the remaining slots need
                    // no look.
                    complete = false;
                    break;
                }

                partners.Add(partner);
            }

            // A skill with no partner named is excluded by the count. Level 0 (a partner below the
            // base) and -1 (no level) both fail the last test.
            if (complete && partners.Count > 0 && getSkillLV(partners, skill) is var level and >= 1)
            {
                ApplySkill(dm, s, skill.ID, level);
            }
        }

        foreach (var skill in skills)
        {
            if (!passiveForm.Exists(r => r.ID == skill.ID))
            {
                continue;
            }

            // Type 3 measures the character's own level; other types measure its reincarnation
            // number.
            var v = skill.OpenConditionType == 3 ? CharIns.LV : CharIns.ReinNum;
            if (v < skill.OpenConditionBaseLV)
            {
                continue;
            }

            // The base value gives level 1 and each full interval one more: base 10, interval 5
            // and value 22 give 12 / 5 + 1 = 3. An interval of 0 means a single level. MaxLV is
            // not applied here, unlike in getSkillLV.
            var level = skill.OpenConditionInterval == 0 ? 1 : ((v - skill.OpenConditionBaseLV) / skill.OpenConditionInterval) + 1;
            if (level >= 1)
            {
                ApplySkill(dm, s, skill.ID, level);
            }
        }

        return s;
    }

    /// <summary>The bonuses of one skill status at level <paramref name="skillLv"/>, by the skill keys; only permanent statuses (form 1, time type 1) add.</summary>
    public static Dictionary<int, int> getSkillStatusAbility(SkillStatusDS skillStatus, int skillLv)
    {
        // Works on a fresh set and, unlike ApplySkill, does not look at whom the skill targets.
        var s = Keys(12);
        AddStatus(s, skillStatus, skillLv);
        return s;
    }

    /// <summary>
    /// The level of a partner skill: the lowest of the partners' levels (whole steps), capped at the skill's maximum;
    /// -1 for the condition types that give no partner a level (5, 6 and 7).
    /// </summary>
    public static int getSkillLV(List<CharacterInstance> charInsTable, SkillListDS skillListDS)
    {
        var type = skillListDS.OpenConditionType;
        if (type is 5 or 6 or 7)
        {
            return -1;
        }

        // Doubles as the marker for an empty partner list, which is answered with -1 below.
        var lowest = int.MaxValue;
        foreach (var x in charInsTable)
        {
            var v = type switch
            {
                3 => x.LV,
                4 => x.PLoveLv,
                _ => x.ReinNum,
            };
            int level;
            if (v < skillListDS.OpenConditionBaseLV)
            {
                // Since the lowest level decides, one partner below the base brings the whole
                // skill to 0.
                level = 0;
            }
            else if (skillListDS.OpenConditionInterval == 0)
            {
                level = 1;
            }
            else
            {
                // With base 10 and interval 10, partners at 35 and 20 reach levels 3 and 2, so the
                // skill gets 2.
                level = ((v - skillListDS.OpenConditionBaseLV) / skillListDS.OpenConditionInterval) + 1;
            }

            lowest = Math.Min(lowest, level);
        }

        if (lowest == int.MaxValue)
        {
            return -1;
        }

        return Math.Min(lowest, skillListDS.MaxLV);
    }

    // A bonus set: every key from 0 present, at 0.
    private static Dictionary<int, int> Keys(int count)
    {
        // The keys are filled in beforehand because the callers use +=, which reads first and
        // would throw on a missing key.
        var set = new Dictionary<int, int>(count);
        for (var k = 0; k < count; k++)
        {
            set[k] = 0;
        }

        return set;
    }

    // ceil((float)((lv - 1) * up) * 0.01 + base), each step in single precision.
    private static int LevelGrowth(int lv, int up, int baseValue)
    {
        // Level 1 gives the plain base. Level 4 with growth 150 on base 20 gives 450 * 0.01 + 20 =
        // 24.5, rounded up to 25.
        float scaled = (float)((lv - 1) * up) * Percent;
        float sum = scaled + baseValue;
        return (int)MathF.Ceiling(sum);
    }

    // ceil((((b + u) + tech) + skill) + equip), each addition in single precision.
    private static int Stacked(float b, int upstage, int tech, int skill, int equip)
    {
        // The fraction of the base survives until the single ceiling at the end: 120.25 + 10 + 5 +
        // 0 + 8 = 143.25 becomes 144. Rounding earlier or regrouping the additions can shift the
        // result by a point.
        float x = b + upstage;
        x += tech;
        x += skill;
        x += equip;
        return (int)MathF.Ceiling(x);
    }

    // ceil((float)(value * percent) / 100), the division in single precision.
    private static int CeilPercent(int value, int percent)
    {
        // A value of 155 at 10 percent gives 15.5, rounded up to 16.
        float share = (float)(value * percent) / 100f;
        return (int)MathF.Ceiling(share);
    }

    private static void AddPrecious(Dictionary<int, int> e, int ratio, int minimum, int type, int lv)
    {
        // Ratio 0 gives the minimum times the level, ratio 100 gives 2.5 times that. Ratio 50,
        // minimum 10 and level 3 give 1.75 * 10 * 3 = 52.5, and the ceiling, taken after the
        // level, makes it 53.
        float factor = (float)ratio * Percent;
        factor *= 1.5f;
        factor += 1.0f;
        float value = factor * minimum;
        value *= lv;
        // Precious types have a numbering of their own: 4 is E_CRI here, while stat code 4 of the
        // bonus tables is troops.
        var key = type switch
        {
            1 => E_STR,
            2 => E_INT,
            3 => E_COM,
            4 => E_CRI,
            5 => E_TOUL,
            6 => E_ATK,
            7 => E_DEF,
            _ => 0,
        };
        if (key != 0)
        {
            e[key] += (int)MathF.Ceiling(value);
        }
    }

    private static void AddEquipCodes(Dictionary<int, int> e, int code1, int amount1, int code2, int amount2, int code3, int amount3)
    {
        AddEquipCode(e, code1, amount1);
        AddEquipCode(e, code2, amount2);
        AddEquipCode(e, code3, amount3);
    }

    private static void AddEquipCode(Dictionary<int, int> e, int code, int amount)
    {
        // The range test must come first, as it guards the array read. Code 12 lands on key 14
        // (E_ATKP); codes 0, 7 and 8 and those out of range add nothing.
        if (code >= 0 && code < CodeToEquipKey.Length && CodeToEquipKey[code] != 0)
        {
            e[CodeToEquipKey[code]] += amount;
        }
    }

    private static void AddUpstage(int[] u, int code, int amount)
    {
        // Breakthrough rows can raise flat stats only; the percentage codes 9 to 13 are ignored
        // here.
        if (code is >= 1 and <= 6)
        {
            u[code] += amount;
        }
    }

    private static void AddCode(int[] codes, int code, int amount)
    {
        // Keeps the index within the 14 slots of UpdateArmyAbility; a code outside them is
        // skipped.
        if (code is >= 0 and <= 13)
        {
            codes[code] += amount;
        }
    }

    private static void ApplySkill(DataManager dm, Dictionary<int, int> s, int skillID, int level)
    {
        if (DataManager.GetSkillDetailDataList().Find(r => r.ID == skillID) is not { } detail)
        {
            return;
        }

        // A status adds to the character only when its target value is 1 and its row exists. The
        // two statuses are tested separately, so one can count without the other.
        if (detail.Status01TargetType == 1 && dm.SkillStatusDSMap.TryGetValue(detail.Status01ID, out var first))
        {
            AddStatus(s, first, level);
        }

        if (detail.Status02Target == 1 && dm.SkillStatusDSMap.TryGetValue(detail.Status02ID, out var second))
        {
            AddStatus(s, second, level);
        }
    }

    private static void AddStatus(Dictionary<int, int> s, SkillStatusDS status, int level)
    {
        if (status.Form != 1 || status.TimeType != 1)
        {
            return;
        }

        // Level 1 gives the plain amounts and each further level adds one step: 20 with a step of
        // 5 gives 30 at level 3.
        var num = status.EffectNum + ((level - 1) * status.EffectNumUp);
        var per = status.EffectPer + ((level - 1) * status.EffectPerUp);
        // Type 4 covers strength, intelligence, command and troops, type 5 attack and defence.
        // Other pairs match no case and leave the set unchanged.
        switch ((status.EffectType, status.EffectValue))
        {
            case (4, 0):
                s[S_STR] += num;
                s[S_STRP] += per;
                break;
            case (4, 1):
                s[S_INT] += num;
                s[S_INTP] += per;
                break;
            case (4, 2):
                s[S_COM] += num;
                s[S_COMP] += per;
                break;
            case (4, 3):
                // Troops have no percentage key, so the percentage part of such a status is not
                // used.
                s[S_ARMY] += num;
                break;
            case (5, 0):
                s[S_ATK] += num;
                s[S_ATKP] += per;
                break;
            case (5, 1):
                s[S_DEF] += num;
                s[S_DEFP] += per;
                break;
        }
    }
}
