namespace Ferrum.BattleEngine.Data;

/// <summary>The battle's detail row.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class BattleDetailDS
{
    public byte WeatherID;
    public byte TerrianID;
    public int ID;
    public string? EnemyTeamSlotGroup;
    public int SkillID;
    public string? BGM;
    public string? BG3DID;
    public string? NameID;
    public string? CastleDoor;
}
