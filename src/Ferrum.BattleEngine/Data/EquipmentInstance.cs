namespace Ferrum.BattleEngine.Data;

/// <summary>One piece of a unit's equipment.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class EquipmentInstance
{
    public int EquipmentID;
    public int LV;
}
