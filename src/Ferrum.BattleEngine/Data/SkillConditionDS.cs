namespace Ferrum.BattleEngine.Data;

/// <summary>A skill-condition row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class SkillConditionDS
{
    public int ID;
    public int ConditionType;
    public int ConditionValue;
    public int ConditionNum;
    public int Invert;
    public int ConditionValueup;
}
