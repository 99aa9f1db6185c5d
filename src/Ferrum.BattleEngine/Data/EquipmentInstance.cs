namespace Ferrum.BattleEngine.Data;

/// <summary>One piece of a unit's equipment.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class EquipmentInstance
{
    public int EquipmentID;
    public int LV;
    public long UID;
    public long ownerUID;
    public long ChaUid;
    public int locking;
}
