namespace Ferrum.BattleEngine.Data;

/// <summary>One item of a reward or drop: kind, ID and count. Quest rows carry their rewards in it.</summary>
/// <remarks>The data layer shares the whole record; the engine reads none of it.</remarks>
public sealed class DropItem
{
    public int dropItemID;
    public short dropItemType;
    public int dropCount;
    public bool newFound;
    public int testFlag;
}
