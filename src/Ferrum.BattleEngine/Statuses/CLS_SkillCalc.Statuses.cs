using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Statuses;

namespace Ferrum.BattleEngine.Attributes;

public static partial class CLS_SkillCalc
{
    /// <summary>TimeValue + TimeValueUp × level steps, in integers, as a float.</summary>
    public static float SkillCalc_getStatusTimeValue(SkillStatusDS row, int skillLv)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.TimeValue + (row.TimeValueUp * LevelSteps(skillLv));
    }

    /// <summary>
    /// -2 for a wave status, the truncated float sum (duration + now) for a timed one, -1 for a
    /// permanent one; an instant status, and an end not after now, give the instant mark.
    /// </summary>
    public static long SkillCalc_getStatusEndTime(SkillStatusDS row, int skillLv, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(row);
        long end;
        switch ((B_StatusTimeType)row.TimeType)
        {
            case B_StatusTimeType.Instant:
                return BattleCommon.InstantStatusEndTime;
            case B_StatusTimeType.Wave:
                end = BattleCommon.EndAtWaveEndTime;
                break;
            case B_StatusTimeType.TimeLimited:
                end = (long)(SkillCalc_getStatusTimeValue(row, skillLv) + (float)nowTime);
                break;
            default:
                end = BattleCommon.EndlessEndTime;
                break;
        }
        return end >= 0 && end <= nowTime ? BattleCommon.InstantStatusEndTime : end;
    }

    /// <summary>
    /// A new stack of the row at the level: its affect key, amounts, end, tick interval and
    /// capacity. Rows that read a caster attribute turn their percentage into a factor on it.
    /// </summary>
    public static B_StatusStack SkillCalc_getStatusBuffValue(SkillStatusDS row, int skillLv, long nowTime, OrderedMap<int, float> attrMap, string? source)
    {
        ArgumentNullException.ThrowIfNull(row);
        return StatusStack(row, skillLv, nowTime, SkillCalc_GetStatusBaseValOnly(row, skillLv, attrMap), source);
    }

    // The same from the caster's three attributes, read beforehand, without a map.
    internal static B_StatusStack SkillCalc_getStatusBuffValue(SkillStatusDS row, int skillLv, long nowTime, in CasterAttrs attrs, string? source)
    {
        ArgumentNullException.ThrowIfNull(row);
        return StatusStack(row, skillLv, nowTime, SkillCalc_GetStatusBaseValOnly(row, skillLv, attrs), source);
    }

    private static B_StatusStack StatusStack(SkillStatusDS row, int skillLv, long nowTime, float baseValue, string? source)
    {
        var key = B_StatusEffectTypeEffectValue2AffectKey.value.TryGetValue(row.EffectType, out var byValue) && byValue.TryGetValue(row.EffectValue, out var k) ? k : 0;
        // The level term here has no floor at level 1.
        var percent = ((float)row.EffectPer * 0.01f) + ((float)row.EffectPerUp * 0.01f * (float)(skillLv - 1));
        var stack = new B_StatusStack
        {
            affectKey = key,
            affectValue = row.BasicValue != 0 ? baseValue * percent * 0.01f : baseValue,
            affectPercentValue = row.BasicValue != 0 ? 0f : percent,
            notBonusAff = B_NonAffectBonusKey.value.ContainsKey(key),
            endTime = SkillCalc_getStatusEndTime(row, skillLv, nowTime),
            execInterval = row.Type == (int)B_StatusType.Damage_Heal_None && row.TimeType == (int)B_StatusTimeType.TimeLimited ? 1000 : 0,
            startTime = nowTime,
            durability = -1,
            source = source,
        };
        if (row.EffectType == (int)B_StatusEffectType.BattleVar)
        {
            var capacity = (long)stack.affectValue;
            stack.durability = capacity == 0 ? -1 : capacity;
        }
        return stack;
    }

    /// <summary>True when applying the status stores it; false when it acts at once.</summary>
    public static bool SkillCalc_isStatusGenerateBuff(SkillStatusDS row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.TimeType == (int)B_StatusTimeType.TimeLimited)
            return true;
        var effect = (B_StatusEffectType)row.EffectType;
        if (row.Type == (int)B_StatusType.Damage_Heal_None && effect is B_StatusEffectType.Damage or B_StatusEffectType.Heal or B_StatusEffectType.Mp)
            return false;
        return effect is not (B_StatusEffectType.RemoveFunStatus or B_StatusEffectType.RemoveBuff or B_StatusEffectType.RemoveDebuff or B_StatusEffectType.RemoveControl);
    }

    /// <summary>
    /// The summary of statuses given before a battle: the bonus of the stored ones and the totals
    /// of those that act at once. IDs without a row are skipped; a missing level counts as 1.
    /// </summary>
    public static B_F_StatusEffect SkillCalc_getBuffByStatus(OrderedMap<int, SkillStatusDS>? statusRows, List<int> statusIDs, List<int> levels, OrderedMap<int, float> attrMap)
    {
        ArgumentNullException.ThrowIfNull(statusIDs);
        ArgumentNullException.ThrowIfNull(levels);
        var effect = new B_F_StatusEffect();
        var stored = new OrderedMap<int, B_StatusState>();
        for (var i = 0; i < statusIDs.Count; i++)
        {
            var id = statusIDs[i];
            if (statusRows is null || !statusRows.TryGetValue(id, out var row) || row is null)
                continue;
            var lv = i < levels.Count ? levels[i] : 1;
            if (SkillCalc_isStatusGenerateBuff(row))
            {
                if (!stored.TryGetValue(id, out var status))
                {
                    status = new B_StatusState { ID = id };
                    status.stackInfo.Add("", new OrderedMap<int, B_StatusStack>());
                    stored.Add(id, status);
                }
                else if (row.Form is not ((int)B_StatusForm.Stack_NoRefreshTime_NonRemovable or (int)B_StatusForm.Stack_NoRefreshTime_Removable))
                {
                    continue;
                }
                var stacks = status.stackInfo[""];
                stacks.Add(stacks.Count, SkillCalc_getStatusBuffValue(row, lv, 0, attrMap, ""));
                continue;
            }
            if (row.Type != (int)B_StatusType.Damage_Heal_None)
                continue;
            var amount = SkillCalc_GetStatusBaseValOnly(row, lv, attrMap);
            switch ((B_StatusEffectType)row.EffectType)
            {
                case B_StatusEffectType.Mp:
                    effect.mp += amount;
                    break;
                case B_StatusEffectType.Heal:
                    effect.heal += amount;
                    break;
                case B_StatusEffectType.Damage:
                    switch ((B_Status_Type_None_EffectValue)row.EffectValue)
                    {
                        case B_Status_Type_None_EffectValue.NormalDamage:
                            effect.normalDam += amount;
                            break;
                        case B_Status_Type_None_EffectValue.MagicDamage:
                            effect.magicDam += amount;
                            break;
                        case B_Status_Type_None_EffectValue.RealDamage:
                            effect.realDam += amount;
                            break;
                        case B_Status_Type_None_EffectValue.ReallyRealDamage:
                            effect.reallyRealDam += amount;
                            break;
                    }
                    break;
            }
        }
        effect.bonus = SkillCalc_GetBattleStatusBonus(stored);
        return effect;
    }
}
