namespace Ferrum.BattleEngine.Data;

/// <summary>A skill row. The engine stores a missing ActiveMoment back as empty text.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class SkillDetailDS
{
    public int ID;
    public int TimeType;
    public int ConditionRelation;
    public int Condition01Target;
    public int Condition01ID;
    public int Condition01RequireNum;
    public int Condition02Target;
    public int Condition02ID;
    public int Condition02RequireNum;
    public int Condition03Target;
    public int Condition03ID;
    public int Condition03RequireNum;
    public int Status01TargetType;
    public int Status01TargetValue;
    public int Status01TargetNum;
    public int Status01ID;
    public int Status02Target;
    public int Status02ID;
    public int FollowUpSkillID;
    public string? ActiveMoment;
    public int TimeDelay;
    public int Status01TargetValue2;
    public int Status01TargetValue2ID;
    public string? NameID;
    public int Form;
    public string? DescriptionID;
    public string? IconID;
    public int EffectActionID;
}
