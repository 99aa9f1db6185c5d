namespace Ferrum.BattleEngine.Data;

/// <summary>A formation row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class FormationDS
{
    public int UID;
    public int ID;
    public int LV;
    public int TeamSkill;
    public string? RestraintStrongCondition;
    public int RestraintStrongSkillID;
    public string? RestraintWeakCondition;
    public int RestraintWeakSkillID;
    public string? Name;
    public string? Position;
    public int ShieldSkill;
    public int LancerSkill;
    public int RiderSkill;
    public int ArcherSkill;
    public int AnotherSkill;
    public int SynchSkill;
    public int ConditionExpendID;
    public string? EffectName;
    public string? Remark;
}
