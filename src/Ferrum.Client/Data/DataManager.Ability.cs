using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Routines;

/// <summary>The ability results of the calculator: per army group and per character, for the scripts to read.</summary>
public sealed partial class DataManager
{
    /// <summary>The loaded table bundle, for the calculator's set and group bonus rows; none before the tables load.</summary>
    internal DSStuff? TableStuff => _stuffData;

    /// <summary>Stores the technology totals of an army group, replacing older ones.</summary>
    public static void UpdateArmyAbility(int armyGroupID, ArmyAbility ability) => Live._armyAblity[armyGroupID] = ability;

    /// <summary>Stores the abilities of a character, replacing older ones.</summary>
    public static void UpdateCharAbility(long CharUID, CharAbility ability) => Live._charAblity[CharUID] = ability;

    /// <summary>The technology totals by army group (the live map).</summary>
    public static Dictionary<int, ArmyAbility> GetArmyAbilityList() => Live._armyAblity;

    /// <summary>The abilities by character UID (the live map).</summary>
    public static Dictionary<long, CharAbility> GetCharAbilityList() => Live._charAblity;

    /// <summary>Recomputes the characters of <paramref name="charList"/>, the first at once, then one per frame.</summary>
    private IEnumerator AsynUpdateCharAbility(List<CharacterInstance>? charList)
    {
        if (charList is null)
        {
            yield break;
        }

        for (int i = 0; i < charList.Count; i++)
        {
            if (i > 0)
            {
                yield return HoldToFrameEnd.Instance;
            }

            CalCharAbility.UpdateCharIns(charList[i]);
        }
    }

    internal sealed partial class ClassState
    {
        public bool calCharAbilityInit;
    }
}
