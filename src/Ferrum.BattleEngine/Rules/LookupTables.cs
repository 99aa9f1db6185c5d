/*
 * Holds the fixed rule tables of the battle engine as static maps, filled when their types are
 * initialised and frozen before they are published. Enum members are cast to int to serve as keys,
 * so renumbering an enum changes the keys along with it. Only the army-count table is computed: a
 * sparse list is expanded to one entry per 100 soldiers, and GetMod rounds a count down to such an
 * entry. The last two tables share one two-level key, effect type then effect value, so one status
 * row can be looked up in both. The affect keys that function effects map to also appear in
 * B_NonAffectBonusKey, which keeps them apart from attribute bonuses.
 */
using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Rules;

/// <summary>The attack modifier by army count, in steps of 100 soldiers, 0 to 15000.</summary>
public static class B_AtkHpPModMap
{
    /// <summary>Army count (a multiple of 100) → modifier; 151 entries.</summary>
    public static readonly OrderedMap<int, float> value = getADDict();

    /// <summary>The modifier of 15000 soldiers, used for counts beyond the table.</summary>
    public static readonly float AtkHpPModMapMax = value[15000];

    /// <summary>
    /// The modifier for an army count: the entry of floor(max(0, count) / 100) × 100, the
    /// division in single precision, or <see cref="AtkHpPModMapMax"/> beyond the table.
    /// </summary>
    public static float GetMod(float armyCount)
    {
        // Clamping first sends negative counts to key 0, which gives 4. The cast applies to the
        // floored quotient before the multiplication, so the key is an exact int multiple of 100,
        // as the table requires. For example, 8350 / 100 is 83.5, floored to 83, giving key 8300,
        // whose filled entry is the 8200 value, 6.8425813. A count of 2999 gives key 2900 and
        // still yields 4. Keep the division in float: double precision could put a count at the
        // edge of a step into a different one.
        var key = (int)MathF.Floor(Math.Max(0f, armyCount) / 100f) * 100;
        // Negative counts are already clamped and the table has no gaps from 0 to 15000, so a miss
        // here means the key lies past the end, not that a step was forgotten. Counts from 15000
        // up to just under 15100 still hit the last entry; 15100 is the first to miss. Both routes
        // give 7.5484924, so the modifier stays level at the top. Nothing is interpolated between
        // steps.
        return value.TryGetValue(key, out var mod) ? mod : AtkHpPModMapMax;
    }

    /// <summary>
    /// Runs once, from the initialiser of value. Static fields initialise in the order they are
    /// written, so value must stay declared above AtkHpPModMapMax, which reads entry 15000 from the
    /// finished map; swapped, it would read a null reference and the type would fail to initialise.
    /// </summary>
    private static OrderedMap<int, float> getADDict()
    {
        // Lists only the 72 counts at which the modifier changes: 0, then every 100 from 3000 to
        // 8000, every 200 up to 10000 and every 500 up to 15000. Two entries must remain: 0 seeds
        // the fill below, and 15000 supplies the maximum, since the loop does not create it. A new
        // key must be a multiple of 100, or GetMod could never reach it.
        var d = new OrderedMap<int, float>
        {
            { 0, 4f }, { 3000, 4.0179763f }, { 3100, 4.097814f }, { 3200, 4.1759915f },
            { 3300, 4.2525854f }, { 3400, 4.327666f }, { 3500, 4.4012985f }, { 3600, 4.473545f },
            { 3700, 4.5444627f }, { 3800, 4.614105f }, { 3900, 4.682523f }, { 4000, 4.7497625f },
            { 4100, 4.8158693f }, { 4200, 4.880885f }, { 4300, 4.9448495f }, { 4400, 5.007799f },
            { 4500, 5.06977f }, { 4600, 5.130795f }, { 4700, 5.190906f }, { 4800, 5.250133f },
            { 4900, 5.308504f }, { 5000, 5.366047f }, { 5100, 5.422787f }, { 5200, 5.478749f },
            { 5300, 5.5339556f }, { 5400, 5.5884295f }, { 5500, 5.6421924f }, { 5600, 5.695264f },
            { 5700, 5.747664f }, { 5800, 5.799411f }, { 5900, 5.850522f }, { 6000, 5.9010153f },
            { 6100, 5.9509063f }, { 6200, 6.0002112f }, { 6300, 6.048945f }, { 6400, 6.0971217f },
            { 6500, 6.1447554f }, { 6600, 6.1918592f }, { 6700, 6.2384467f }, { 6800, 6.2845297f },
            { 6900, 6.3301196f }, { 7000, 6.375229f }, { 7100, 6.419868f }, { 7200, 6.464048f },
            { 7300, 6.5077786f }, { 7400, 6.55107f }, { 7500, 6.593932f }, { 7600, 6.636374f },
            { 7700, 6.6784043f }, { 7800, 6.7200317f }, { 7900, 6.7612653f }, { 8000, 6.8021126f },
            { 8200, 6.8425813f }, { 8400, 6.8826795f }, { 8600, 6.9224143f }, { 8800, 6.961793f },
            { 9000, 7.0008225f }, { 9200, 7.0395093f }, { 9400, 7.0778604f }, { 9600, 7.1158814f },
            { 9800, 7.1535788f }, { 10000, 7.190959f }, { 10500, 7.2280273f }, { 11000, 7.2647896f },
            { 11500, 7.301251f }, { 12000, 7.337417f }, { 12500, 7.373293f }, { 13000, 7.408884f },
            { 13500, 7.444195f }, { 14000, 7.47923f }, { 14500, 7.513994f }, { 15000, 7.5484924f },
        };
        // Fill the gaps from below: each missing step carries the last value present.
        var carried = d[0];
        // Goes upwards so that each gap takes the nearest lower entry, and stops at 14900 because
        // 15000 is already listed. It counts through keys rather than enumerating the map, so
        // adding entries on the way disturbs no enumeration. The fill adds 79 entries to the 72
        // listed, making 151.
        for (var key = 0; key < 15000; key += 100)
        {
            // A listed step replaces the carried value; a missing one is stored with it. Thus 100
            // to 2900 receive 4 from key 0, 8100 receives 6.8021126 from 8000, and 10100 to 10400
            // receive 7.190959 from 10000, until 10500 brings in 7.2280273.
            if (d.TryGetValue(key, out var v))
                carried = v;
            else
                d.Add(key, carried);
        }
        // Freezing comes last because the loop still has to add entries. The readonly modifier on
        // value fixes only the reference, not the contents of the map.
        return d.Freeze();
    }
}

/// <summary>The x of a rider's rushing line by rushing phase; side 2 negates it.</summary>
public static class B_BattleInitPosX
{
    /// <summary>Rushing phase → x.</summary>
    public static readonly OrderedMap<int, float> value = new OrderedMap<int, float>
    {
        { (int)B_UStateController_Rider_RushingPhrase.None, 50f },
        { (int)B_UStateController_Rider_RushingPhrase.StartFromStartPoint, 50f },
        { (int)B_UStateController_Rider_RushingPhrase.StartFromLine1, 150f },
        { (int)B_UStateController_Rider_RushingPhrase.StartFromLine2, 250f },
    }.Freeze();
}

/// <summary>The affect keys that are not attribute bonuses (used as a set; every value 0).</summary>
public static class B_NonAffectBonusKey
{
    /// <summary>Affect key → 0.</summary>
    public static readonly OrderedMap<int, int> value = new OrderedMap<int, int>
    {
        { (int)B_AffectKey._noSkill, 0 },
        { (int)B_AffectKey._noATKSkill, 0 },
        { (int)B_AffectKey._inFight, 0 },
        { (int)B_AffectKey._noATK, 0 },
        { (int)B_AffectKey._noHeal, 0 },
        { (int)B_AffectKey.ContinuousValue_NormalDamage, 0 },
        { (int)B_AffectKey.ContinuousValue_MagicDamage, 0 },
        { (int)B_AffectKey.ContinuousValue_RealDamage, 0 },
        { (int)B_AffectKey.ContinuousValue_ReallyRealDamage, 0 },
        { (int)B_AffectKey.ContinuousValue_Heal, 0 },
        { (int)B_AffectKey.ContinuousValue_RealHeal, 0 },
        { (int)B_AffectKey.ContinuousValue_Mp, 0 },
    }.Freeze();
}

/// <summary>A precious item's value type → the affect key it raises.</summary>
public static class B_PreciousValueType2AffectKey
{
    /// <summary>Value type → affect key.</summary>
    public static readonly OrderedMap<int, int> value = new OrderedMap<int, int>
    {
        { (int)SC_PreciousValType.TOUL, (int)B_AffectKey.AntiCri },
        { (int)SC_PreciousValType.CRI, (int)B_AffectKey.Cri },
        { (int)SC_PreciousValType.DEF, (int)B_AffectKey.Def },
        { (int)SC_PreciousValType.COM, (int)B_AffectKey.Com },
        { (int)SC_PreciousValType.STR, (int)B_AffectKey.Str },
        { (int)SC_PreciousValType.ATK, (int)B_AffectKey.Atk },
        { (int)SC_PreciousValType.INT, (int)B_AffectKey.Intelligent },
    }.Freeze();
}

/// <summary>
/// By a status's effect type and effect value, the factor applied to the row's effect number
/// before use; pairs not listed use 1.
/// </summary>
public static class B_StatusEffectNumReadMod
{
    /// <summary>Effect type → effect value → factor.</summary>
    public static readonly OrderedMap<int, OrderedMap<int, float>> value = new OrderedMap<int, OrderedMap<int, float>>
    {
        {
            (int)B_StatusEffectType.Mp, new OrderedMap<int, float> { { 0, 0.01f } }.Freeze()
        },
        {
            (int)B_StatusEffectType.Base1, new OrderedMap<int, float>
            {
                { (int)B_Status_Type_Base1_EffectValue.AntiCri, 0.01f },
                { (int)B_Status_Type_Base1_EffectValue.Cri, 0.01f },
                { (int)B_Status_Type_Base1_EffectValue.Hit, 0.01f },
                { (int)B_Status_Type_Base1_EffectValue.Miss, 0.01f },
                { (int)B_Status_Type_Base1_EffectValue.AtkSpeed, 0.01f },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.Base2, new OrderedMap<int, float>
            {
                { (int)B_Status_Type_Base2_EffectValue.MpUp, 0.01f },
                { (int)B_Status_Type_Base2_EffectValue.CriDam, 0.01f },
            }.Freeze()
        },
    }.Freeze();
}

/// <summary>By a status's effect type and effect value, the affect key the status changes.</summary>
public static class B_StatusEffectTypeEffectValue2AffectKey
{
    /// <summary>Effect type → effect value → affect key.</summary>
    public static readonly OrderedMap<int, OrderedMap<int, int>> value = new OrderedMap<int, OrderedMap<int, int>>
    {
        {
            (int)B_StatusEffectType.Base1, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_Base1_EffectValue.Com, (int)B_AffectKey.Com },
                { (int)B_Status_Type_Base1_EffectValue.Str, (int)B_AffectKey.Str },
                { (int)B_Status_Type_Base1_EffectValue.Int, (int)B_AffectKey.Intelligent },
                { (int)B_Status_Type_Base1_EffectValue.AntiCri, (int)B_AffectKey.AntiCri },
                { (int)B_Status_Type_Base1_EffectValue.AtkSpeed, (int)B_AffectKey.AttackSpeed },
                { (int)B_Status_Type_Base1_EffectValue.Cri, (int)B_AffectKey.Cri },
                { (int)B_Status_Type_Base1_EffectValue.Hit, (int)B_AffectKey.Hit },
                { (int)B_Status_Type_Base1_EffectValue.Miss, (int)B_AffectKey.Miss },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.Base2, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_Base2_EffectValue.MagicDamage, (int)B_AffectKey.SkillMagicDamage },
                { (int)B_Status_Type_Base2_EffectValue.NormalDamage, (int)B_AffectKey.NormalDamage },
                { (int)B_Status_Type_Base2_EffectValue.Atk, (int)B_AffectKey.Atk },
                { (int)B_Status_Type_Base2_EffectValue.CriDam, (int)B_AffectKey.CriDamage },
                { (int)B_Status_Type_Base2_EffectValue.Def, (int)B_AffectKey.Def },
                { (int)B_Status_Type_Base2_EffectValue.MpUp, (int)B_AffectKey.MpUp },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.DamageReduce, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_DamageReduce_EffectValue.NormalDamage, (int)B_AffectKey.DamageReduce },
                { (int)B_Status_Type_DamageReduce_EffectValue.MagicDamage, (int)B_AffectKey.MagicDamageReduce },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.BattleVar, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_BattleVar_EffectValue.AdditionalHp, (int)B_AffectKey.AdditionalHp },
                { (int)B_Status_Type_BattleVar_EffectValue.DamageShield, (int)B_AffectKey.ShieldHp },
                { (int)B_Status_Type_BattleVar_EffectValue.MagicDamageShield, (int)B_AffectKey.MagicShieldHp },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.HealChange, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_HealChange_EffectValue.Active, (int)B_AffectKey.SkillHeal },
                { (int)B_Status_Type_HealChange_EffectValue.Passive, (int)B_AffectKey.SkillHealDef },
            }.Freeze()
        },
        {
            (int)B_StatusEffectType.FunctionEffect, new OrderedMap<int, int>
            {
                { (int)B_Status_Type_FunctionEffect_EffectValue.BanSkill_CannotUseSkill, (int)B_AffectKey._noSkill },
                { (int)B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill, (int)B_AffectKey._noATKSkill },
                { (int)B_Status_Type_FunctionEffect_EffectValue.Infighting_AttackTargetBeMyTeam, (int)B_AffectKey._inFight },
                { (int)B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack, (int)B_AffectKey._noATK },
                { (int)B_Status_Type_FunctionEffect_EffectValue.BanHeal, (int)B_AffectKey._noHeal },
            }.Freeze()
        },
    }.Freeze();
}
