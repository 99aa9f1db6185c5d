using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Rules;

/// <summary>The duel chance, in percent, that a character class brings; other classes bring nothing.</summary>
public static class B_DuelChanceUp
{
    /// <summary>Class → chance.</summary>
    public static readonly OrderedMap<int, float> value = new OrderedMap<int, float>
    {
        { (int)B_Character_Class.DISABLE, 20f },
        { (int)B_Character_Class.KILLER, 10f },
        { (int)B_Character_Class.WARGOD, 30f },
        { (int)B_Character_Class.FIGHTER, 15f },
    }.Freeze();
}
