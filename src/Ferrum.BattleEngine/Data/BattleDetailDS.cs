namespace Ferrum.BattleEngine.Data;

/// <summary>The battle's detail row.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class BattleDetailDS
{
    public byte WeatherID;
    public byte TerrianID;
}
