/*
 * Pins how a status row, a level and the caster's attributes become an end time, a stack, a
 * stored-or-immediate decision and a pre-battle summary. Row builds a permanent row of type 1 with
 * zero amounts, so each test names only the columns it depends on. The summary test brings the
 * other rules together: rows that act at once add to plain totals, and stored ones feed the bonus.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Statuses;

public sealed class SkillCalcStatusTests
{
    /// <summary>
    /// The three values differ, so a result shows which attribute was read; BasicValue 3 selects
    /// the 40.
    /// </summary>
    private static readonly OrderedMap<int, float> Attrs = new() { { 1, 50f }, { 2, 30f }, { 3, 40f } };

    private static SkillStatusDS Row(B_StatusEffectType effect, int value = 0, B_StatusTimeType time = B_StatusTimeType.Permanence,
        int type = 1, int num = 0, int numUp = 0, int per = 0, int perUp = 0, int basic = 0, int timeValue = 0, int timeUp = 0, int form = 0, int id = 1) => new()
    {
        ID = id, EffectType = (int)effect, EffectValue = value, TimeType = (int)time, Type = type, EffectNum = num, EffectNumUp = numUp,
        EffectPer = per, EffectPerUp = perUp, BasicValue = basic, TimeValue = timeValue, TimeValueUp = timeUp, Form = form,
    };

    /// <summary>
    /// Only a timed row adds its duration to now; the other kinds ignore the 3000 and return a
    /// marker. A timed row with zero or negative duration would end at or before now, so it gets
    /// the instant marker -777.
    /// </summary>
    [Theory]
    [InlineData(B_StatusTimeType.Instant, 3000, 1000L, -777L)]
    [InlineData(B_StatusTimeType.Permanence, 3000, 1000L, -1L)]
    [InlineData(B_StatusTimeType.Wave, 3000, 1000L, -2L)]
    [InlineData(B_StatusTimeType.TimeLimited, 3000, 1000L, 4000L)]
    [InlineData(B_StatusTimeType.TimeLimited, 0, 1000L, -777L)]
    [InlineData(B_StatusTimeType.TimeLimited, -50, 1000L, -777L)]
    public void EndTime_ByTimeType_AnEndNotAfterNowIsInstant(B_StatusTimeType time, int duration, long now, long end) =>
        Assert.Equal(end, CLS_SkillCalc.SkillCalc_getStatusEndTime(Row(B_StatusEffectType.Base2, time: time, timeValue: duration), 1, now));

    /// <summary>
    /// The duration is 1000 + 250 * (level - 1), giving 1500 at level 3. Level 0 counts as level 1
    /// here, so the duration never shrinks below its base.
    /// </summary>
    [Fact]
    public void EndTime_GrowsWithLevel_AndSumsInSinglePrecision()
    {
        var row = Row(B_StatusEffectType.Base2, time: B_StatusTimeType.TimeLimited, timeValue: 1000, timeUp: 250);
        Assert.Equal(1500f, CLS_SkillCalc.SkillCalc_getStatusTimeValue(row, 3));
        Assert.Equal(1000f, CLS_SkillCalc.SkillCalc_getStatusTimeValue(row, 0));
        // 16777217 is not a float: the sum rounds before truncation.
        Assert.Equal(16778216L, CLS_SkillCalc.SkillCalc_getStatusEndTime(row, 1, 16777217));
    }

    /// <summary>
    /// Unlike the duration, the percentage has no level floor: level 0 gives 0.10 + 0.05 * -1 =
    /// 0.05.
    /// </summary>
    [Fact]
    public void Stack_PlainAmount_KeepsPercentAsFraction_WithoutLevelFloor()
    {
        var stack = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Atk, num: 20, per: 10, perUp: 5), 0, 700, Attrs, "s");
        Assert.Equal((int)B_AffectKey.Atk, stack.affectKey);
        Assert.Equal(20f, stack.affectValue);
        // The expected value repeats the float arithmetic step by step because the comparison is
        // exact; a shortened literal could differ in the last bit.
        Assert.Equal((10 * 0.01f) + (5 * 0.01f * -1f), stack.affectPercentValue);
        Assert.Equal((700L, -1L, -1L, 0L, "s", false), (stack.startTime, stack.endTime, stack.durability, stack.execInterval, stack.source, stack.notBonusAff));
    }

    /// <summary>
    /// With a BasicValue the amount comes from the caster and EffectNum is ignored, hence the 999.
    /// At level 2 the factor is 2 + 1 = 3, so 40 * 3 * 0.01 gives 1.2, and the percentage is left
    /// at 0 so it isn't applied a second time.
    /// </summary>
    [Fact]
    public void Stack_OfACasterAttribute_TurnsThePercentIntoAFactor()
    {
        var stack = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.Base1, (int)B_Status_Type_Base1_EffectValue.Str, basic: 3, num: 999, per: 200, perUp: 100), 2, 0, Attrs, "");
        Assert.Equal(40f * ((200 * 0.01f) + (100 * 0.01f * 1f)) * 0.01f, stack.affectValue);
        Assert.Equal(0f, stack.affectPercentValue);
    }

    /// <summary>
    /// Durability is the amount a shield can absorb. An amount of 0 yields -1, the same value that
    /// stacks without a capacity carry.
    /// </summary>
    [Theory]
    [InlineData(150, 150L)]
    [InlineData(0, -1L)]
    public void Stack_OfAShield_HasTheTruncatedAmountAsCapacity(int num, long capacity)
    {
        var stack = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield, num: num), 1, 0, Attrs, "");
        Assert.Equal(((int)B_AffectKey.ShieldHp, capacity), (stack.affectKey, stack.durability));
    }

    /// <summary>
    /// The interval of 1000 needs both a timed row and type 0; the timed row of type 1 keeps 0 and
    /// so never ticks. The end is 10 + 3000 = 3010.
    /// </summary>
    [Fact]
    public void Stack_ContinuousAndFunctionKeys_StayOutOfTheBonus_TimedType0Ticks()
    {
        var fun = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.FunctionEffect, 4), 1, 0, Attrs, "");
        Assert.Equal(((int)B_AffectKey._noHeal, true), (fun.affectKey, fun.notBonusAff));
        var dot = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.Damage, type: 0, time: B_StatusTimeType.TimeLimited, timeValue: 3000), 1, 10, Attrs, "");
        Assert.Equal((1000L, 3010L), (dot.execInterval, dot.endTime));
        var timedBuff = CLS_SkillCalc.SkillCalc_getStatusBuffValue(Row(B_StatusEffectType.Base2, time: B_StatusTimeType.TimeLimited, timeValue: 3000), 1, 10, Attrs, "");
        Assert.Equal(0L, timedBuff.execInterval);
    }

    /// <summary>
    /// A time limit forces storage, even for removals. Without one, type 0 damage, heal and mp act
    /// at once while type 2 damage is stored, and removals act at once whatever their type. The
    /// None effect is stored even with type 0 and an instant time.
    /// </summary>
    [Theory]
    [InlineData(B_StatusEffectType.Damage, 0, B_StatusTimeType.Permanence, false)]
    [InlineData(B_StatusEffectType.Heal, 0, B_StatusTimeType.Instant, false)]
    [InlineData(B_StatusEffectType.Mp, 0, B_StatusTimeType.Wave, false)]
    [InlineData(B_StatusEffectType.Damage, 0, B_StatusTimeType.TimeLimited, true)]
    [InlineData(B_StatusEffectType.Damage, 2, B_StatusTimeType.Permanence, true)]
    [InlineData(B_StatusEffectType.RemoveBuff, 1, B_StatusTimeType.Permanence, false)]
    [InlineData(B_StatusEffectType.RemoveFunStatus, 0, B_StatusTimeType.Instant, false)]
    [InlineData(B_StatusEffectType.RemoveControl, 3, B_StatusTimeType.TimeLimited, true)]
    [InlineData(B_StatusEffectType.ImmunizeBuff, 1, B_StatusTimeType.Permanence, true)]
    [InlineData(B_StatusEffectType.None, 0, B_StatusTimeType.Instant, true)]
    public void GenerateBuff_TimedAlwaysStored_Type0HitsAndRemovalsActAtOnce(B_StatusEffectType effect, int type, B_StatusTimeType time, bool stored) =>
        Assert.Equal(stored, CLS_SkillCalc.SkillCalc_isStatusGenerateBuff(Row(effect, time: time, type: type)));

    [Fact]
    public void PreBattleSummary_AddsAtOnceAmounts_AndBonusOfStoredOnes()
    {
        var rows = new OrderedMap<int, SkillStatusDS>
        {
            { 1, Row(B_StatusEffectType.Damage, (int)B_Status_Type_None_EffectValue.ReallyRealDamage, type: 0, num: 10, numUp: 50, id: 1) },
            { 2, Row(B_StatusEffectType.Mp, type: 0, num: 2000, id: 2) },
            { 3, Row(B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Atk, num: 7, form: 3, id: 3) },
            { 4, Row(B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Def, num: 5, form: 0, id: 4) },
            { 5, Row(B_StatusEffectType.Heal, type: 2, num: 99, id: 5) },
        };
        // Ids and levels pair up by position. Damage at level 3 gives 10 + 0.5 * 2 = 11, and mp
        // gives 2000 * 0.01 = 20. Id 99 has no row and is skipped, and the heal of type 2 is
        // stored, so it adds nothing to the heal total.
        var effect = CLS_SkillCalc.SkillCalc_getBuffByStatus(rows, [1, 2, 3, 3, 4, 4, 99], [3, 1, 1, 1, 1, 1, 1], Attrs);

        Assert.Equal(10f + (50f * 0.01f * 2f), effect.reallyRealDam);
        Assert.Equal(11f, effect.reallyRealDam);
        Assert.Equal(20f, effect.mp);
        Assert.Equal((0f, 0f, 0f, 0f), (effect.normalDam, effect.magicDam, effect.realDam, effect.heal));
        // The stackable status counts twice, the other once.
        Assert.Equal([14f, 0f], effect.bonus.Atk!);
        Assert.Equal([5f, 0f], effect.bonus.Def!);
    }
}
