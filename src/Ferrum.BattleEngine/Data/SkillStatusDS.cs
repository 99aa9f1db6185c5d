namespace Ferrum.BattleEngine.Data;

/// <summary>A status row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class SkillStatusDS
{
    public int ID;
    public int Form;
    public int Type;
    public int TimeType;
    public int TimeValue;
    public int TimeValueUp;
    public int BasicValue;
    public int EffectType;
    public int EffectValue;
    public int EffectNum;
    public int EffectNumUp;
    public int EffectPer;
    public int EffectPerUp;
    public string? EffectID;
}
