namespace Ferrum.BattleEngine.Data;

/// <summary>A skill-condition row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class SkillConditionDS
{
    public int ID;
    public int ConditionType;
    public int ConditionValue;
    public int ConditionNum;
    public int Invert;
    public int ConditionValueup;
}
