namespace Ferrum.BattleEngine.Data;

/// <summary>The damage rate of one attacking and defending army group.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class ArmyDamageRelationDS
{
    public int ID;
    public int AGroupID;
    public int DGroupID;
    public int DamageRate;
}
