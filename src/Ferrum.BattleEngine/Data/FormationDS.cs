namespace Ferrum.BattleEngine.Data;

/// <summary>A formation row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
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
}
