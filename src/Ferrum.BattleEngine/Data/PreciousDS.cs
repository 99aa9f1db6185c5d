namespace Ferrum.BattleEngine.Data;

/// <summary>A precious-item row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class PreciousDS
{
    public int Value01Type;
    public int Value01Min;
    public int Value02Type;
    public int Value02Min;
    public int Value03Type;
    public int Value03Min;
}
