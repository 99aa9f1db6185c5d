/*
 * Holds the fixed tables that tell skill conditions which types to leave out, how to scale their
 * numbers and what to read from a unit. SkillCalc_CheckSkillConidtion uses the first to drop
 * conditions before an AND or OR evaluation. The other two are keyed by condition type and then by
 * condition value, with the single key 0 for a type that has no further split. Each reader turns a
 * unit into one float, so attributes, IDs and map properties can be compared in the same way. The
 * tables are built once, when their class is initialised, and both levels are frozen.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Skills;

/// <summary>The condition types that always hold (used as a set; every value 1).</summary>
public static class B_SkillCondition_IgnoreConditionType
{
    /// <summary>Condition type → 1.</summary>
    public static readonly OrderedMap<int, int> value = new OrderedMap<int, int>
    {
        { (int)B_SkillCondition_ConditionType.None, 1 },
    }.Freeze();
}

/// <summary>By condition type and condition value, the factor applied to a condition's number and growth.</summary>
public static class B_ConditionNumReadMod
{
    /// <summary>Condition type → condition value → factor.</summary>
    public static readonly OrderedMap<int, OrderedMap<int, float>> value = new OrderedMap<int, OrderedMap<int, float>>
    {
        {
            (int)B_SkillCondition_ConditionType.Base1, new OrderedMap<int, float>
            {
                { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.AntiCri, 0.01f },
                { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Cri, 0.01f },
                { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Hit, 0.01f },
                { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Miss, 0.01f },
            }.Freeze()
        },
        {
            (int)B_SkillCondition_ConditionType.Possibility, new OrderedMap<int, float> { { 0, 0.01f } }.Freeze()
        },
    }.Freeze();
}

/// <summary>By condition type and condition value, what a condition reads of a unit.</summary>
public static class B_SkillCondition_ValueGetter
{
    /// <summary>Condition type → condition value → reader.</summary>
    public static readonly OrderedMap<int, OrderedMap<int, Func<B_UStateController, float>>> value = Build();

    /// <summary>
    /// Builds the reader table for the static field. Its scales belong together with
    /// B_ConditionNumReadMod: Miss, Hit, Cri and AntiCri of Base1, and Possibility, have a factor
    /// of 0.01 there, so a condition number of 25 becomes 0.25. Changing the scale of one of these
    /// readers means changing its factor too. The Base2 value hpPercentage has no factor, so its
    /// number is used as written.
    /// </summary>
    private static OrderedMap<int, OrderedMap<int, Func<B_UStateController, float>>> Build()
    {
        // Wraps a lone reader in a map under key 0, which gives types without condition values the
        // same two-level shape as the rest. A row of such a type needs condition value 0, since
        // any other value finds no reader.
        static OrderedMap<int, Func<B_UStateController, float>> One(Func<B_UStateController, float> read) =>
            new OrderedMap<int, Func<B_UStateController, float>> { { 0, read } }.Freeze();
        // May be null, and the readers below then answer 0. A unit without a character row
        // therefore reads the same as one whose Country, Class1, ID or KeyID is 0.
        static Data.CharacterDS? Char(B_UStateController u) => CLS_B_UStateController_FC.B_UStateController_FC_getCharDS(u);
        // Terrain and weather come from the battle's row, reached through the unit's parent, and
        // not from the unit itself. The parent must be set before a reader runs; missing metadata
        // or a missing row reads as 0.
        static Data.BattleDetailDS? Map(B_UStateController u) => u.parent.meta?.battleDetailDS;

        // Only the readers are stored, not values, so each call sees the unit as it is at that
        // moment. Whole-number IDs become floats, which are exact up to 16,777,216; above that,
        // neighbouring IDs can compare as equal. TeamSlotPosition gives the result of
        // GetTSPositionType, not the slot number, and a unit without metadata goes into that
        // conversion as position 0. Army in Base1 reads through B_UStateController_AttrGet_GetHp.
        return new OrderedMap<int, OrderedMap<int, Func<B_UStateController, float>>>
        {
            {
                (int)B_SkillCondition_ConditionType.Base1, new OrderedMap<int, Func<B_UStateController, float>>
                {
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Com, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetCom },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Str, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetStr },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Int, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetInt },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Miss, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetMiss },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Hit, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetHit },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Cri, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetCri },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.AtkSpeed, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetAtkSpeed },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.Army, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetHp },
                    { (int)B_SkillCondition_ConditionType_Base1_ConditionValue.AntiCri, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetAntiCri },
                }.Freeze()
            },
            {
                (int)B_SkillCondition_ConditionType.Base2, new OrderedMap<int, Func<B_UStateController, float>>
                {
                    { (int)B_SkillCondition_ConditionType_Base2_ConditionValue.hpPercentage, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetHPPercentage },
                    { (int)B_SkillCondition_ConditionType_Base2_ConditionValue.Def, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetDef },
                    { (int)B_SkillCondition_ConditionType_Base2_ConditionValue.Atk, CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetAtk },
                }.Freeze()
            },
            { (int)B_SkillCondition_ConditionType.Possibility, One(CLS_B_UStateController_AttrGet.B_UStateController_AttrGet_GetRandomNum) },
            { (int)B_SkillCondition_ConditionType.ArmyID, One(u => u.getArmsDS()?.ID ?? 0) },
            { (int)B_SkillCondition_ConditionType.ArmyGroupID, One(u => u.getArmsDS()?.GroupID ?? 0) },
            { (int)B_SkillCondition_ConditionType.CharacterNation, One(u => Char(u)?.Country ?? 0) },
            { (int)B_SkillCondition_ConditionType.CharacterClass1, One(u => Char(u)?.Class1 ?? 0) },
            {
                (int)B_SkillCondition_ConditionType.BattleMapAttr, new OrderedMap<int, Func<B_UStateController, float>>
                {
                    { (int)B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue.Terrain, u => Map(u)?.TerrianID ?? 0 },
                    { (int)B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue.Weather, u => Map(u)?.WeatherID ?? 0 },
                }.Freeze()
            },
            {
                (int)B_SkillCondition_ConditionType.TeamSlotPosition,
                One(u => BC_Pos_Related.GetTSPositionType(CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(u)?.TSPosition ?? 0))
            },
            {
                (int)B_SkillCondition_ConditionType.SpecialChar, new OrderedMap<int, Func<B_UStateController, float>>
                {
                    { (int)B_SkillCondition_ConditionType_SpecialChar_ConditionValue.CharID, u => Char(u)?.ID ?? 0 },
                    { (int)B_SkillCondition_ConditionType_SpecialChar_ConditionValue.KeyID, u => Char(u)?.KeyID ?? 0 },
                }.Freeze()
            },
            { (int)B_SkillCondition_ConditionType.AtkCountInterval, One(u => u.model.atkCount) },
        }.Freeze();
    }
}
