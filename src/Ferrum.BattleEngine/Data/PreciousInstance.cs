namespace Ferrum.BattleEngine.Data;

/// <summary>A unit's precious item.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class PreciousInstance
{
    public int PreciousID;
    public int LV;
    public int Value01Ratio;
    public int Value02Ratio;
    public int Value03Ratio;
}
