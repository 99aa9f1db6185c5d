namespace Ferrum.BattleEngine.Data;

/// <summary>A character owned by a player or an enemy; the character of a battle unit. The engine raises a level below 1 to 1 here.</summary>
/// <remarks>The data layer shares the whole record, every field of its table; the battle engine reads only some of them.</remarks>
public sealed class CharacterInstance
{
    public long UID;
    public int CharID;
    public int LV;
    public int ArmyID;
    public long ownerUID;
    public int lockCard;
    public int ReinNum;
    public int EXP;
    public long Equipment01UID;
    public long Equipment02UID;
    public long Equipment03UID;
    public long Equipment04UID;
    public long PreciousUID;
    public long HorseUID;
    public int Grade;
    public int Properties;
    public int PLoveLv;
    public int PLoveExp;
    public string? PLoveSkillLv;
    public int charPower;
}
