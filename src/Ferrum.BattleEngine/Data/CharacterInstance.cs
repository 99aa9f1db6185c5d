namespace Ferrum.BattleEngine.Data;

/// <summary>A character owned by a player or an enemy; the character of a battle unit. The engine raises a level below 1 to 1 here.</summary>
/// <remarks>Holds the fields the battle engine reads; the data layer shares this type.</remarks>
public sealed class CharacterInstance
{
    public long UID;
    public int CharID;
    public int LV;
    public int ArmyID;
}
