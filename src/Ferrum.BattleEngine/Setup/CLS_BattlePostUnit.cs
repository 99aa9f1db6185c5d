/*
 * Turns a unit's raw instance data and table rows into the figures, skill lists and bonuses that a
 * battle starts from, all stored on the BattlePostUnit passed as self. Setup stores the
 * references, PreCalc fills the P_ values from the rows, and the passive skill map files skills by
 * launch timing. CalcPreBattleSkill comes last, because it reads the PreBattle list of that map
 * and raises the P_ArmyHp and P_startMP left by PreCalc. It overwrites both, so PreCalc has to run
 * again before it is repeated. GetMetaVal answers condition checks from the same P_ values and
 * rows.
 */
using System.Globalization;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Setup;

/// <summary>Operations of <see cref="BattlePostUnit"/>: base values, passive skills, pre-battle bonuses.</summary>
public static partial class CLS_BattlePostUnit
{
    /// <summary>Stores the three references; a unit without outside bonuses gets an empty record.</summary>
    public static void BattlePostUnit_setup(BattlePostUnit self, BattleMetaData meta, BattleUnit unit, BattlePostMetaData pmeta)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(unit);
        // Only self and unit must be present; meta and pmeta are stored as given, and the later
        // steps test meta for null before reading its tables.
        self.meta = meta;
        self.myMeta = unit;
        self.pmeta = pmeta;
        // The record is created on the unit itself, so whoever else holds that unit sees it.
        // CalcPreBattleSkill later reads it as the outside part of the army HP bonus.
        unit.attriBonus ??= new BattleStatusBonus();
    }

    /// <summary>Character strength, intelligence and command, army HP, maximum HP, start MP, army attack and defence.</summary>
    public static void BattlePostUnit_PreCalc(BattlePostUnit self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var unit = self.myMeta;
        // Without a unit nothing is calculated and the P_ values keep what they held.
        if (unit is null)
            return;
        // A level below 1 counts as 1, so the growth factor lv - 1 starts at 0 and a row's base
        // value is never reduced by the level.
        var lv = Math.Max(1, unit.armyLV);
        var ins = unit.charIns;
        var charRow = self.getCharDS();
        // Both the row and the character instance are needed. If either is missing the case is
        // logged, the three attributes keep their earlier values, and the army part below still
        // runs.
        if (charRow is not null && ins is not null)
        {
            self.P_CharStr = CLS_BC_Formula.BC_Formula_GetCharacterStrBase(charRow, ins);
            self.P_CharInt = CLS_BC_Formula.BC_Formula_GetCharacterIntBase(charRow, ins);
            self.P_CharCom = CLS_BC_Formula.BC_Formula_GetCharacterComBase(charRow, ins);
        }
        else
        {
            BattleCommon.LogError("BattlePostUnit.PreCalc: CharDS ! found." + unit.UID);
        }
        var army = self.getArmsDS();
        // A missing army row leaves army HP, attack and defence as they were; the maximum HP
        // further down is still computed, from whatever P_ArmyHp holds.
        if (army is null)
        {
            BattleCommon.LogError("BattlePostUnit.PreCalc: ArmsDS ! found." + unit.UID);
        }
        else
        {
            self.P_ArmyHp = CLS_BC_Formula.BC_Formula_GetArmyHP(army, lv);
            // Growth is stored in hundredths per level above the first: ATKUP 50, ATK 100 and
            // level 11 give 50 × 0.01 × 10 + 100 = 105.
            self.P_ArmyAtk = ((float)army.ATKUP * 0.01f * (float)(lv - 1)) + (float)army.ATK;
            self.P_ArmyDef = ((float)army.DEFUP * 0.01f * (float)(lv - 1)) + (float)army.DEF;
        }
        self.P_hpMax = CLS_BC_Formula.BC_Formula_GetUnitHP(self.P_ArmyHp, unit.armyCount);
        // Start MP is stored in hundredths, so 2500 becomes 25, and a negative value becomes 0.
        // The MP from pre-battle skills is added to this figure later.
        self.P_startMP = Math.Max(0f, (float)unit.startMp * 0.01f);
    }

    /// <summary>Files the passive skills under their launch timings; active and event skills are refused.</summary>
    public static void BattlePostUnit_MakePassiveSkillMapByLaunchTiming(BattlePostUnit self, List<BattleSkillDefine> skills)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(skills);
        // Starting from a new map keeps a repeated call from filing each skill twice. It also
        // drops anything filed before through addPassiveSkillWithLaunchTiming.
        self.passiveSkillMapByLaunchTiming = new OrderedMap<int, List<BattleSkillDefine>>();
        var rows = self.meta?.SkillDetailDSs;
        foreach (var skill in skills)
        {
            if (skill is null)
                continue;
            // The row decides where a skill is filed, so a skill without one is logged and left
            // out. When the table itself is missing, that happens to each non-null skill.
            if (rows is null || !rows.TryGetValue(skill.id, out var row) || row is null)
            {
                BattleCommon.LogError("skill not found." + skill.id);
                continue;
            }
            // The time type picks the timing directly for the two passive kinds, while a trigger
            // skill takes its timings from the row's text. A type without a case here files
            // nothing.
            switch ((B_SkillTimeType)row.TimeType)
            {
                case B_SkillTimeType.Passive_OutBattle:
                    // CalcPreBattleSkill launches this list. The delay is 0 here and for in-battle
                    // passives; only trigger skills carry the row's TimeDelay.
                    CLS_BattlePostUnit_FC_Skill.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, (int)B_SkillLaunchTiming.PreBattle, skill.id, skill.lv, 0);
                    break;
                case B_SkillTimeType.Passive_InBattle:
                    CLS_BattlePostUnit_FC_Skill.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, (int)B_SkillLaunchTiming.StartBattle, skill.id, skill.lv, 0);
                    break;
                case B_SkillTimeType.ActiveSkill:
                case B_SkillTimeType.EventSkill:
                    BattleCommon.LogError("someActive Skill hacked in PassiveSkill list." + skill.id);
                    break;
                case B_SkillTimeType.TriggerSkill:
                    // The row is shared with the game's data model: a missing text is read as empty, never written back.
                    foreach (var piece in (row.ActiveMoment ?? "").Split('|'))
                    {
                        // The text is a list of numbers separated by bars, and one skill can be
                        // filed under several timings. In "3| 5|x" the pieces 3 and 5 are read and
                        // x is skipped; an empty text gives one empty piece, which is skipped too.
                        // The invariant culture keeps the result independent of the machine's
                        // settings.
                        if (!int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var moment))
                            continue;
                        var timing = LaunchTimingOfMoment(moment);
                        // A moment without a launch timing comes back as -1 and is passed over;
                        // the remaining pieces are still read.
                        if (timing >= 0)
                            CLS_BattlePostUnit_FC_Skill.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, timing, skill.id, skill.lv, row.TimeDelay);
                    }
                    break;
            }
        }
    }

    // A post-active-skill moment is filed with the pre-active-skill launches.
    private static int LaunchTimingOfMoment(int moment) => (B_Skill_ActiveMoment)moment switch
    {
        B_Skill_ActiveMoment.PreAttack => (int)B_SkillLaunchTiming.PreAttack,
        B_Skill_ActiveMoment.PostAttack => (int)B_SkillLaunchTiming.PostAttack,
        B_Skill_ActiveMoment.PreDefence => (int)B_SkillLaunchTiming.PreDefence,
        B_Skill_ActiveMoment.PostDefence => (int)B_SkillLaunchTiming.PostDefence,
        B_Skill_ActiveMoment.PreActiveSkill => (int)B_SkillLaunchTiming.PreActiveSkill,
        B_Skill_ActiveMoment.PostActiveSkill => (int)B_SkillLaunchTiming.PreActiveSkill,
        B_Skill_ActiveMoment.PreBeingActiveSkill => (int)B_SkillLaunchTiming.PreBeingActiveSkill,
        B_Skill_ActiveMoment.PostBeingActiveSkill => (int)B_SkillLaunchTiming.PostBeingActiveSkill,
        B_Skill_ActiveMoment.BattleStarted => (int)B_SkillLaunchTiming.StartBattle,
        B_Skill_ActiveMoment.WaveStarted => (int)B_SkillLaunchTiming.StartWave,
        _ => -1,
    };

    /// <summary>
    /// Works out the unit's pre-battle skills, then adds equipment and precious item, and
    /// recomputes HP per soldier, maximum HP and start MP with the bonuses.
    /// </summary>
    public static void BattlePostUnit_CalcPreBattleSkill(BattlePostUnit self, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        // A missing map or an empty timing becomes an empty list rather than an early return,
        // because equipment, precious item and HP still have to be worked out for a unit without
        // pre-battle skills.
        var preBattle = self.passiveSkillMapByLaunchTiming?.GetValueOrDef((int)B_SkillLaunchTiming.PreBattle, null!) ?? [];
        var statuses = BattlePostUnit_LaunchPreBattleSkills(self, preBattle, profiler);
        // The two lists run in parallel: the level at an index belongs to the status ID at the
        // same index. They are filled in one pass to keep that pairing.
        var ids = new List<int>(statuses.Count);
        var lvs = new List<int>(statuses.Count);
        foreach (var status in statuses)
        {
            ids.Add(status.Key);
            lvs.Add(status.Value);
        }
        self.PreBattleStatus = ids;
        self.PreBattleStatusLv = lvs;
        // The result is a pair: Key is the bonus record, Value is the start MP to add at the end
        // of this method.
        var effect = BattlePostUnit_GetPreBattleStatusEffect(self, ids, lvs, self.getAttrMap());
        // This replaces the bonus record, so it has to come before the equipment and precious item
        // steps, which add into it. In the reverse order their additions would be lost.
        self.PreBattleBonus = effect.Key ?? new BattleStatusBonus();
        BattlePostUnit_CalcPreBattleSkill_Weapon(self, profiler);
        BattlePostUnit_CalcPreBattleSkill_precious(self, profiler);
        // The outside bonus is read from the unit but not merged into PreBattleBonus; the two are
        // only summed for army HP below.
        var outside = self.myMeta?.attriBonus ?? new BattleStatusBonus();
        var bonus = self.PreBattleBonus;
        // Both slots are read below, so a list with fewer than two entries is replaced by zeros.
        // For a unit with a bonus record, the new list stays on that record.
        if (outside.ArmyHp is not { Count: > 1 })
            outside.ArmyHp = [0f, 0f];
        if (bonus.ArmyHp is not { Count: > 1 })
            bonus.ArmyHp = [0f, 0f];
        // The slots are summed separately and passed as two arguments: outside [100, 5] and
        // pre-battle [20, 3] hand over 120 and 8.
        var modded = CLS_BC_Formula.BC_Formula_GetSkillMod(self.P_ArmyHp, outside.ArmyHp[0] + bonus.ArmyHp[0], outside.ArmyHp[1] + bonus.ArmyHp[1]);
        // The floor of 0.1 keeps a large reduction from taking HP per soldier to zero or below.
        // The result replaces the base value from PreCalc, so a second run would apply the bonus
        // on top of itself.
        self.P_ArmyHp = (float)Math.Max(0.1, (double)modded);
        // The maximum from PreCalc was based on HP without bonuses, so it is computed again from
        // the new value. This must follow the assignment above.
        self.P_hpMax = CLS_BC_Formula.BC_Formula_GetUnitHP(self.P_ArmyHp, self.myMeta?.armyCount ?? 0);
        // The clamp applies after the addition: a start MP of 25 with an effect of -40 ends at 0,
        // not -15.
        self.P_startMP = Math.Max(0f, self.P_startMP + effect.Value);
    }

    /// <summary>Adds the equipment's strength, intelligence, command, attack and defence to the pre-battle bonus.</summary>
    public static void BattlePostUnit_CalcPreBattleSkill_Weapon(BattlePostUnit self, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = profiler;
        // The record is made on demand, so this step also works when it is called without
        // CalcPreBattleSkill.
        var bonus = self.PreBattleBonus ??= new BattleStatusBonus();
        // Only slot 0 is written below, so one entry is enough to keep a list. A missing or empty
        // list is made with two slots, the shape the other bonus lists here get.
        if (bonus.Str is not { Count: > 0 })
            bonus.Str = [0f, 0f];
        if (bonus.Intelligent is not { Count: > 0 })
            bonus.Intelligent = [0f, 0f];
        if (bonus.Com is not { Count: > 0 })
            bonus.Com = [0f, 0f];
        if (bonus.Atk is not { Count: > 0 })
            bonus.Atk = [0f, 0f];
        if (bonus.Def is not { Count: > 0 })
            bonus.Def = [0f, 0f];
        // Each call walks the whole equipment list once with its own formula. A piece without a
        // row is therefore logged five times per run, once for each of the five sums.
        var str = BattlePostUnit_PreCalcWeaponBase(self, CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponStrBase);
        var intel = BattlePostUnit_PreCalcWeaponBase(self, CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponIntBase);
        var com = BattlePostUnit_PreCalcWeaponBase(self, CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponComBase);
        var atk = BattlePostUnit_PreCalcWeaponBase(self, CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponAtkBase);
        var def = BattlePostUnit_PreCalcWeaponBase(self, CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponDefBase);
        // Equipment goes into slot 0 only; slot 1 keeps what the pre-battle effects put there.
        bonus.Str[0] += str;
        bonus.Intelligent[0] += intel;
        bonus.Com[0] += com;
        bonus.Atk[0] += atk;
        bonus.Def[0] += def;
    }

    /// <summary>The sum of the formula over the unit's equipment; a piece without a row is logged and skipped.</summary>
    public static float BattlePostUnit_PreCalcWeaponBase(BattlePostUnit self, Func<EquipmentDS, EquipmentInstance, float> formula)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(formula);
        var sum = 0f;
        var pieces = self.myMeta?.EquipmentInsList;
        // A unit without an equipment list, or no unit at all, sums to 0 without a log entry.
        if (pieces is null)
            return sum;
        var rows = self.meta?.EquipmentDSs;
        foreach (var piece in pieces)
        {
            if (piece is null)
                continue;
            // An EquipmentID of 0 counts as a missing row and is logged, unlike a null entry,
            // which is skipped silently. A missing table sends each non-null piece to the log.
            if (piece.EquipmentID != 0 && rows is not null && rows.TryGetValue(piece.EquipmentID, out var row) && row is not null)
                sum += formula(row, piece);
            else
                BattleCommon.LogError("EquipmentDS ! found." + piece.EquipmentID);
        }
        return sum;
    }

    /// <summary>Adds the precious item's three values to the matching bonus lists.</summary>
    public static void BattlePostUnit_CalcPreBattleSkill_precious(BattlePostUnit self, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = profiler;
        var ins = self.myMeta?.preciousInstance;
        // A PreciousID of 0 means that no item is carried, so it ends quietly; a nonzero ID
        // without a row is logged below.
        if (ins is null || ins.PreciousID == 0)
            return;
        if (self.meta?.preciousDSs is not { } rows || !rows.TryGetValue(ins.PreciousID, out var row) || row is null)
        {
            BattleCommon.LogError("no preciousDS." + ins.PreciousID);
            return;
        }
        // Each pair holds the amount in Key and the value type in Value, so the type is looked up
        // through pair.Value further down.
        var values = new List<JCSPair<float, int>>(3);
        // The row supplies type and minimum, the instance supplies ratio and level. The minimum is
        // first adjusted for its type and then turned into the final amount. A type of 0 marks an
        // empty slot and adds nothing.
        void Slot(int type, int min, int ratio)
        {
            if (type != 0)
                values.Add(new(CLS_BattlePostMetaData.SC_GetPreciousValue(CLS_BattlePostMetaData.SC_GetPreciousModedValueMin(type, min), ratio, ins.LV), type));
        }
        Slot(row.Value01Type, row.Value01Min, ins.Value01Ratio);
        Slot(row.Value02Type, row.Value02Min, ins.Value02Ratio);
        Slot(row.Value03Type, row.Value03Min, ins.Value03Ratio);
        var bonus = self.PreBattleBonus ??= new BattleStatusBonus();
        foreach (var pair in values)
        {
            var v = pair.Key;
            // A value type without an affect key has no bonus list to go to and is passed over.
            if (!B_PreciousValueType2AffectKey.value.TryGetValue(pair.Value, out var key))
                continue;
            var list = Attributes.CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, key, true);
            // A newly made list has to be stored back on the record before the addition, or the
            // amount would be lost with the local variable. Two slots of the same type share one
            // list, so 5 and 3 add up to 8 in slot 0.
            if (list is not { Count: > 0 })
            {
                list = [0f, 0f];
                Attributes.CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, key, list, true);
            }
            list[0] += v;
        }
    }

    /// <summary>
    /// The unit's value before the battle for a condition type and value; an unknown pair is
    /// logged and answers 0.
    /// </summary>
    public static float BattlePostUnit_GetMetaVal(BattlePostUnit self, int conditionType, int conditionValue)
    {
        ArgumentNullException.ThrowIfNull(self);
        // Answers come from the P_ values and the rows alone, so PreCalc should have run first. An
        // inner switch without a match breaks out to the log at the end.
        switch ((B_SkillCondition_ConditionType)conditionType)
        {
            case B_SkillCondition_ConditionType.Base1:
                switch ((B_SkillCondition_ConditionType_Base1_ConditionValue)conditionValue)
                {
                    // Strength, intelligence and command read as at least 1, so a unit whose
                    // attributes are still 0 answers 1.
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Str: return Math.Max(1f, self.P_CharStr);
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Int: return Math.Max(1f, self.P_CharInt);
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Com: return Math.Max(1f, self.P_CharCom);
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Army: return self.myMeta?.armyCount ?? 0;
                    // Hit, miss and critical values are fixed answers here; no bonus or row enters
                    // into them.
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Hit: return 100f;
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Miss:
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.Cri:
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.AntiCri: return 0f;
                    // A missing army row reads as 0 and is then raised to 1, so attack speed is
                    // never below 1.
                    case B_SkillCondition_ConditionType_Base1_ConditionValue.AtkSpeed: return Math.Max(1f, self.getArmsDS()?.AttackSpeed ?? 0);
                }
                break;
            case B_SkillCondition_ConditionType.Base2:
                switch ((B_SkillCondition_ConditionType_Base2_ConditionValue)conditionValue)
                {
                    case B_SkillCondition_ConditionType_Base2_ConditionValue.Atk:
                        // Attack is built on strength, fetched by calling this method again with
                        // (1, 0), the pair that the attribute map uses for strength. It therefore
                        // starts from the floored value of at least 1, not from raw P_CharStr.
                        return self.getCharDS() is { } atkRow ? CLS_BC_Formula.BC_Formula_GetCharacterAtkBase(atkRow, BattlePostUnit_GetMetaVal(self, 1, 0)) : 0f;
                    case B_SkillCondition_ConditionType_Base2_ConditionValue.Def:
                        // Defence is built on command in the same way, through the pair (1, 2). A
                        // missing character row gives 0 for both.
                        return self.getCharDS() is { } defRow ? CLS_BC_Formula.BC_Formula_GetCharacterDefBase(defRow, BattlePostUnit_GetMetaVal(self, 1, 2)) : 0f;
                    case B_SkillCondition_ConditionType_Base2_ConditionValue.hpPercentage: return 100f;
                }
                break;
            // IDs are returned as float, which holds whole numbers exactly up to 16,777,216. A
            // missing row or unit reads as 0 in this case and the four below it.
            case B_SkillCondition_ConditionType.ArmyID: return self.getArmsDS()?.ID ?? 0;
            case B_SkillCondition_ConditionType.ArmyGroupID: return self.getArmsDS()?.GroupID ?? 0;
            case B_SkillCondition_ConditionType.TeamSlotPosition: return BC_Pos_Related.GetTSPositionType(self.myMeta?.TSPosition ?? 0);
            case B_SkillCondition_ConditionType.CharacterNation: return self.getCharDS()?.Country ?? 0;
            case B_SkillCondition_ConditionType.CharacterClass1: return self.getCharDS()?.Class1 ?? 0;
            case B_SkillCondition_ConditionType.BattleMapAttr:
                // The condition value is tested before the battle detail, so an unknown value is
                // reported as unknown even when the detail is missing too.
                if (conditionValue is not ((int)B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue.Terrain or (int)B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue.Weather))
                    break;
                // Replay and case files may leave the detail out; a missing row reads as terrain and weather 0.
                if (self.meta?.battleDetailDS is not { } detail)
                {
                    BattleCommon.LogError("BattlePostUnit.GetMetaVal.no battleDetailDS." + conditionValue);
                    return 0f;
                }
                // Only terrain and weather pass the test above, so whatever is not terrain is
                // weather.
                return conditionValue == (int)B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue.Terrain ? detail.TerrianID : detail.WeatherID;
        }
        // Reached for an unknown condition type as well as for a known type with an unknown value.
        // The log shows both numbers, separated by a bar.
        BattleCommon.LogError("BattlePostUnit.GetMetaVal.Unknown ConditionValue." + conditionType + "|" + conditionValue);
        return 0f;
    }

    /// <summary>A new map of strength (1), intelligence (2) and command (3) before the battle.</summary>
    public static OrderedMap<int, float> BattlePostUnit_getAttrMap(BattlePostUnit self) => new()
    {
        { (int)B_SkillCalc_AttrMap_Key.Str, BattlePostUnit_GetMetaVal(self, 1, 0) },
        { (int)B_SkillCalc_AttrMap_Key.Int, BattlePostUnit_GetMetaVal(self, 1, 1) },
        { (int)B_SkillCalc_AttrMap_Key.Com, BattlePostUnit_GetMetaVal(self, 1, 2) },
    };
}

/// <summary>Filing passive skills.</summary>
public static class BattlePostUnit_FC_Skill
{
    /// <summary>Appends a skill to the timing's list, making the list when the timing has none.</summary>
    public static void addPassiveSkillWithLaunchTiming(BattlePostUnit unit, int timing, int skillID, int skillLv, int launchDelay) =>
        CLS_BattlePostUnit_FC_Skill.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(unit, timing, skillID, skillLv, launchDelay);
}

/// <summary>Operations of <see cref="BattlePostUnit_FC_Skill"/>.</summary>
public static class CLS_BattlePostUnit_FC_Skill
{
    /// <summary>Appends a new skill record to the timing's list, making the list when the timing has none.</summary>
    public static void BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(BattlePostUnit unit, int timing, int skillID, int skillLv, int launchDelay)
    {
        ArgumentNullException.ThrowIfNull(unit);
        // The map is made on first use, so skills can be filed on a unit that has none yet.
        var map = unit.passiveSkillMapByLaunchTiming ??= new OrderedMap<int, List<BattleSkillDefine>>();
        // A timing whose stored list is null is treated like an absent one, and the new list is
        // put into the map before anything is appended.
        if (!map.TryGetValue(timing, out var list) || list is null)
        {
            list = [];
            map[timing] = list;
        }
        // Skills stay in the order they were filed and repeats are kept: the same skill filed
        // twice gives two records. Each record is new, so changing it leaves the skill list it was
        // read from untouched.
        list.Add(new BattleSkillDefine { id = skillID, lv = skillLv, launchDelay = launchDelay });
    }
}

/// <summary>The equipment formulas, each with its own order of operations.</summary>
public static class BC_Formula_Weapon
{
    /// <summary>The piece's strength at its level.</summary>
    public static float GetWeaponStrBase(EquipmentDS row, EquipmentInstance ins) => CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponStrBase(row, ins);

    /// <summary>The piece's intelligence at its level.</summary>
    public static float GetWeaponIntBase(EquipmentDS row, EquipmentInstance ins) => CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponIntBase(row, ins);

    /// <summary>The piece's command at its level.</summary>
    public static float GetWeaponComBase(EquipmentDS row, EquipmentInstance ins) => CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponComBase(row, ins);

    /// <summary>The piece's attack at its level.</summary>
    public static float GetWeaponAtkBase(EquipmentDS row, EquipmentInstance ins) => CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponAtkBase(row, ins);

    /// <summary>The piece's defence at its level.</summary>
    public static float GetWeaponDefBase(EquipmentDS row, EquipmentInstance ins) => CLS_BC_Formula_Weapon.BC_Formula_Weapon_GetWeaponDefBase(row, ins);
}

/// <summary>
/// Operations of <see cref="BC_Formula_Weapon"/>: a level below 1 counts as 1; the attribute
/// growths multiply in integers, the attack and defence growths are scaled first.
/// </summary>
public static class CLS_BC_Formula_Weapon
{
    /// <summary>float(STRUP × (L − 1)) × 0.01 + STR.</summary>
    public static float BC_Formula_Weapon_GetWeaponStrBase(EquipmentDS row, EquipmentInstance ins) => IntGrowth(row.STRUP, row.STR, ins);

    /// <summary>float(INTUP × (L − 1)) × 0.01 + Intelligent.</summary>
    public static float BC_Formula_Weapon_GetWeaponIntBase(EquipmentDS row, EquipmentInstance ins) => IntGrowth(row.INTUP, row.Intelligent, ins);

    /// <summary>float(COMUP × (L − 1)) × 0.01 + COM.</summary>
    public static float BC_Formula_Weapon_GetWeaponComBase(EquipmentDS row, EquipmentInstance ins) => IntGrowth(row.COMUP, row.COM, ins);

    /// <summary>float(AttackUP) × 0.01 × float(L − 1) + Attack.</summary>
    public static float BC_Formula_Weapon_GetWeaponAtkBase(EquipmentDS row, EquipmentInstance ins) => ScaledGrowth(row.AttackUP, row.Attack, ins);

    /// <summary>float(DEFUP) × 0.01 × float(L − 1) + DEF.</summary>
    public static float BC_Formula_Weapon_GetWeaponDefBase(EquipmentDS row, EquipmentInstance ins) => ScaledGrowth(row.DEFUP, row.DEF, ins);

    /// <summary>
    /// Multiplies growth and level steps as integers and scales once at the end: growth 33, level 4
    /// and base 10 give 99 × 0.01 + 10 = 10.99. The product has to fit in an int. Kept apart from
    /// ScaledGrowth because the order of operations can change the last digits of a float.
    /// </summary>
    private static float IntGrowth(int up, int baseValue, EquipmentInstance ins)
    {
        ArgumentNullException.ThrowIfNull(ins);
        // Level 0 or below counts as 1, which leaves just the base value.
        var lv = Math.Max(1, ins.LV);
        return ((float)(up * (lv - 1)) * 0.01f) + (float)baseValue;
    }

    /// <summary>
    /// Scales the growth to float first and then multiplies by the level steps, the same order
    /// PreCalc uses for army attack and defence. With growth 33, level 4 and base 10 it rounds at
    /// 0.33 before the × 3, so the result can differ from IntGrowth in its last digits.
    /// </summary>
    private static float ScaledGrowth(int up, int baseValue, EquipmentInstance ins)
    {
        ArgumentNullException.ThrowIfNull(ins);
        var lv = Math.Max(1, ins.LV);
        return ((float)up * 0.01f * (float)(lv - 1)) + (float)baseValue;
    }
}
