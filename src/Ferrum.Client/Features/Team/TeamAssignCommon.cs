using Ferrum.BattleEngine.Data;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

/// <summary>The team screen's look-ups into the data model, in shapes scripts read easily (lists, plain values).</summary>
/// <remarks>Main thread only.</remarks>
public static class TeamAssignCommon
{
    /// <summary>The UID of the team of <paramref name="teamType"/> and <paramref name="teamOrder"/>, or 0 when the account has none.</summary>
    public static long FindTeam(int teamType, int teamOrder) =>
        DataManager.GetTeamInsList().Find(t => t.TeamType == teamType && t.TeamOrder == teamOrder)?.UID ?? 0;

    /// <summary>The team's slots in position order (copies).</summary>
    public static List<TeamSlot> Slots(long teamUID) => TeamSlotRequest.Current(teamUID);

    /// <summary>The account's character of <paramref name="charUID"/>, or none.</summary>
    public static CharacterInstance? Character(long charUID) => DataManager.GetCharInsList().Find(c => c.UID == charUID);

    /// <summary>The player text of the character's name; empty for no character or no row.</summary>
    public static string CharName(long charUID)
    {
        if (Character(charUID) is not { } character
            || DataManager.instance?.CharacterDSMap is not { } rows
            || !rows.TryGetValue(character.CharID, out var row)
            || string.IsNullOrEmpty(row.NameID))
        {
            return string.Empty;
        }

        return DataManager.getDescription(row.NameID);
    }

    /// <summary>The picture name of the character's row; empty for no character or no row.</summary>
    public static string PinName(long charUID) =>
        Character(charUID) is { } character && DataManager.instance?.CharacterDSMap is { } rows && rows.TryGetValue(character.CharID, out var row)
            ? row.PinName ?? string.Empty
            : string.Empty;

    /// <summary>Makes the panel of <paramref name="luaPath"/> under <paramref name="parent"/>; <paramref name="made"/> gets its Lua object, or nil when it could not be made.</summary>
    public static void CreatePanel(SceneObject parent, string luaPath, Action<LuaTableHandle?> made) =>
        GeneralLuaCreatable.AsyncCreateLua(parent, luaPath, true).SetCB_End(made);
}
