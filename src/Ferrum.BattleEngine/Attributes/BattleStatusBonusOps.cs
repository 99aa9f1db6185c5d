using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Attributes;

/// <summary>Operations of <see cref="BattleStatusBonus"/>: its fields by affect key.</summary>
public static class CLS_BattleStatusBonus
{
    /// <summary>The list of the key's field; none (and, with <paramref name="errorPop"/>, an error) for a non-bonus key.</summary>
    public static List<float>? BattleStatusBonus_AttrGet(BattleStatusBonus bonus, int key, bool errorPop)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        switch ((B_AffectKey)key)
        {
            case B_AffectKey.Com: return bonus.Com;
            case B_AffectKey.Str: return bonus.Str;
            case B_AffectKey.Intelligent: return bonus.Intelligent;
            case B_AffectKey.AntiCri: return bonus.AntiCri;
            case B_AffectKey.AttackSpeed: return bonus.AttackSpeed;
            case B_AffectKey.Cri: return bonus.Cri;
            case B_AffectKey.Hit: return bonus.Hit;
            case B_AffectKey.Miss: return bonus.Miss;
            case B_AffectKey.SkillMagicDamage: return bonus.SkillMagicDamage;
            case B_AffectKey.NormalDamage: return bonus.NormalDamage;
            case B_AffectKey.Atk: return bonus.Atk;
            case B_AffectKey.CriDamage: return bonus.CriDamage;
            case B_AffectKey.Def: return bonus.Def;
            case B_AffectKey.MpUp: return bonus.MpUp;
            case B_AffectKey.DamageReduce: return bonus.DamageReduce;
            case B_AffectKey.MagicDamageReduce: return bonus.MagicDamageReduce;
            case B_AffectKey.AdditionalHp: return bonus.AdditionHp;
            case B_AffectKey.ShieldHp: return bonus.ShieldHp;
            case B_AffectKey.MagicShieldHp: return bonus.MagicShieldHp;
            case B_AffectKey.SkillHeal: return bonus.SkillHeal;
            case B_AffectKey.SkillHealDef: return bonus.SkillHealDef;
            case B_AffectKey.ArmyCount: return bonus.ArmyCount;
            case B_AffectKey.SkillDef: return bonus.SkillDef;
            case B_AffectKey.ArmyAtk: return bonus.ArmyAtk;
            case B_AffectKey.ArmyDef: return bonus.ArmyDef;
            case B_AffectKey.ArmyHp: return bonus.ArmyHp;
            default:
                if (errorPop)
                    BattleCommon.LogError("get B_AffectKey not found:" + key);
                return null;
        }
    }

    /// <summary>Stores the list into the key's field; nothing (and, with <paramref name="errorPop"/>, an error) for a non-bonus key.</summary>
    public static void BattleStatusBonus_AttrSet(BattleStatusBonus bonus, int key, List<float>? list, bool errorPop)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        switch ((B_AffectKey)key)
        {
            case B_AffectKey.Com: bonus.Com = list; break;
            case B_AffectKey.Str: bonus.Str = list; break;
            case B_AffectKey.Intelligent: bonus.Intelligent = list; break;
            case B_AffectKey.AntiCri: bonus.AntiCri = list; break;
            case B_AffectKey.AttackSpeed: bonus.AttackSpeed = list; break;
            case B_AffectKey.Cri: bonus.Cri = list; break;
            case B_AffectKey.Hit: bonus.Hit = list; break;
            case B_AffectKey.Miss: bonus.Miss = list; break;
            case B_AffectKey.SkillMagicDamage: bonus.SkillMagicDamage = list; break;
            case B_AffectKey.NormalDamage: bonus.NormalDamage = list; break;
            case B_AffectKey.Atk: bonus.Atk = list; break;
            case B_AffectKey.CriDamage: bonus.CriDamage = list; break;
            case B_AffectKey.Def: bonus.Def = list; break;
            case B_AffectKey.MpUp: bonus.MpUp = list; break;
            case B_AffectKey.DamageReduce: bonus.DamageReduce = list; break;
            case B_AffectKey.MagicDamageReduce: bonus.MagicDamageReduce = list; break;
            case B_AffectKey.AdditionalHp: bonus.AdditionHp = list; break;
            case B_AffectKey.ShieldHp: bonus.ShieldHp = list; break;
            case B_AffectKey.MagicShieldHp: bonus.MagicShieldHp = list; break;
            case B_AffectKey.SkillHeal: bonus.SkillHeal = list; break;
            case B_AffectKey.SkillHealDef: bonus.SkillHealDef = list; break;
            case B_AffectKey.ArmyCount: bonus.ArmyCount = list; break;
            case B_AffectKey.SkillDef: bonus.SkillDef = list; break;
            case B_AffectKey.ArmyAtk: bonus.ArmyAtk = list; break;
            case B_AffectKey.ArmyDef: bonus.ArmyDef = list; break;
            case B_AffectKey.ArmyHp: bonus.ArmyHp = list; break;
            default:
                if (errorPop)
                    BattleCommon.LogError("B_AffectKey not found:" + key);
                break;
        }
    }
}

/// <summary>A caster's strength (1), intelligence (2) and command (3), the values of its attribute map.</summary>
internal readonly record struct CasterAttrs(float Str, float Intelligent, float Com)
{
    public float Get(int key) => key switch { 1 => Str, 2 => Intelligent, 3 => Com, _ => 0f };
}

/// <summary>The skill calculations over a unit's statuses and the amounts of status rows.</summary>
public static partial class CLS_SkillCalc
{
    private static int LevelSteps(int skillLv) => Math.Max(skillLv, 1) - 1;

    /// <summary>
    /// The row's base amount: an attribute of the caster when the row names one (1 Str, 2 Int,
    /// 3 Com), else its effect number (scaled by the read table) plus its growth per level.
    /// </summary>
    public static float SkillCalc_GetStatusBaseValOnly(Data.SkillStatusDS row, int skillLv, OrderedMap<int, float> attrMap)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(attrMap);
        return row.BasicValue is >= 1 and <= 3 ? attrMap.GetValueOrDef(row.BasicValue, 0f) : NumberBaseVal(row, skillLv);
    }

    // The same from the caster's three attributes, read beforehand, without a map.
    internal static float SkillCalc_GetStatusBaseValOnly(Data.SkillStatusDS row, int skillLv, in CasterAttrs attrs) =>
        row.BasicValue is >= 1 and <= 3 ? attrs.Get(row.BasicValue) : NumberBaseVal(row, skillLv);

    private static float NumberBaseVal(Data.SkillStatusDS row, int skillLv)
    {
        var x = (float)row.EffectNum;
        if (B_StatusEffectNumReadMod.value.TryGetValue(row.EffectType, out var byValue) && byValue.TryGetValue(row.EffectValue, out var factor))
            x *= factor;
        return x + ((float)row.EffectNumUp * 0.01f * (float)LevelSteps(skillLv));
    }

    /// <summary>EffectPer + EffectPerUp × level steps, in integers, as a float.</summary>
    public static float SkillCalc_GetStatusPerVal(Data.SkillStatusDS row, int skillLv)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.EffectPer + (row.EffectPerUp * LevelSteps(skillLv));
    }

    /// <summary>The base amount, scaled by per × 0.01 / 100 when the row has a percentage.</summary>
    public static float SkillCalc_GetStatusVal(Data.SkillStatusDS row, int skillLv, OrderedMap<int, float> attrMap)
    {
        var baseValue = SkillCalc_GetStatusBaseValOnly(row, skillLv, attrMap);
        var per = SkillCalc_GetStatusPerVal(row, skillLv);
        return per == 0f ? baseValue : baseValue * (per * 0.01f / 100f);
    }

    /// <summary>
    /// A new bonus record with the summed (flat, percent) of every stack with a bonus key, in
    /// status, group and stack order; keys no stack names stay none.
    /// </summary>
    public static BattleStatusBonus SkillCalc_GetBattleStatusBonus(OrderedMap<int, B_StatusState> statusStates)
    {
        ArgumentNullException.ThrowIfNull(statusStates);
        var bonus = new BattleStatusBonus();
        foreach (var (_, status) in statusStates)
        {
            if (status?.stackInfo is null)
                continue;
            foreach (var (_, group) in status.stackInfo)
            {
                if (group is null)
                    continue;
                foreach (var (_, stack) in group)
                {
                    if (stack is null || stack.affectKey == 0 || stack.notBonusAff)
                        continue;
                    var list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, stack.affectKey, true) ?? [];
                    while (list.Count < 2)
                        list.Add(0f);
                    list[0] += stack.affectValue;
                    list[1] += stack.affectPercentValue;
                    CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, stack.affectKey, list, true);
                }
            }
        }
        return bonus;
    }
}
