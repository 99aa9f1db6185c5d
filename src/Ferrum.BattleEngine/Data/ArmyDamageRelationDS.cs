namespace Ferrum.BattleEngine.Data;

/// <summary>The damage rate of one attacking and defending army group.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class ArmyDamageRelationDS
{
    public int ID;
    public int AGroupID;
    public int DGroupID;
    public int DamageRate;
}
