namespace Ferrum.BattleEngine.Data;

/// <summary>A unit's precious item.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class PreciousInstance
{
    public int PreciousID;
    public int LV;
    public int Value01Ratio;
    public int Value02Ratio;
    public int Value03Ratio;
    public long UID;
    public long OwnerUID;
    public long ChaUid;
    public int lockCard;
    public long CreateFinishTime;
}
