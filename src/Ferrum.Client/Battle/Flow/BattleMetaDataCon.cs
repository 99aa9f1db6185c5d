using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using ScriptMeta = LuaInterface.BattleMetaData;
using ScriptUnit = LuaInterface.BattleUnit;

namespace Ferrum.Client.Battle.Flow;

/// <summary>Look-ups over the scripts' twin of the battle input that log what they miss.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class BattleMetaDataCon
{
    /// <summary>The scripts' battle input.</summary>
    public ScriptMeta? m_luaInterface;

    /// <summary>Wraps <paramref name="meta"/>.</summary>
    public BattleMetaDataCon(ScriptMeta? meta) => m_luaInterface = meta;

    /// <summary>The unit of <paramref name="uid"/>, or null with an error line.</summary>
    public ScriptUnit? getBattleUnit(long uid)
    {
        if (m_luaInterface?.Units is { } units && units.TryGetValue(uid, out var unit) && unit is not null)
        {
            return unit;
        }

        Log.Error("no unit with UID" + uid);
        return null;
    }

    /// <summary>The character row of <paramref name="id"/>, or null.</summary>
    public Ferrum.BattleEngine.Data.CharacterDS? getCharacterDS(long id) =>
        m_luaInterface?.CharDSs is { } map && map.TryGetValue(id, out var row) ? row : null;

    /// <summary>The army row of <paramref name="id"/>, or null with an error line holding the map.</summary>
    public Ferrum.BattleEngine.Data.ArmyDS? getArmsDS(long id) => Find(m_luaInterface?.ArmsDSs, id, "getArmsDS is null:");

    /// <summary>The army row of the unit of <paramref name="uid"/>.</summary>
    public Ferrum.BattleEngine.Data.ArmyDS? getArmsDSByUID(long uid) => getBattleUnit(uid) is { } unit ? getArmsDS(unit) : null;

    /// <summary>The army row of <paramref name="unit"/>'s character.</summary>
    public Ferrum.BattleEngine.Data.ArmyDS? getArmsDS(ScriptUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (unit.charIns is not { } character)
        {
            Log.Error(" char instance is null:");
            return null;
        }

        return getArmsDS(character.ArmyID);
    }

    /// <summary>The skill row of <paramref name="id"/>, or null with an error line holding the map.</summary>
    public Ferrum.BattleEngine.Data.SkillDetailDS? getSkillDetailDS(long id) =>
        Find(m_luaInterface?.SkillDetailDSs, id, "getSkillDetailDS is null:");

    /// <summary>The status row of <paramref name="id"/>, or null with an error line holding the map.</summary>
    public Ferrum.BattleEngine.Data.SkillStatusDS? getSkillStatusDS(long id) =>
        Find(m_luaInterface?.SkillStatusDSs, id, "getSkillStatusDS is null:");

    private static T? Find<T>(Dictionary<long, T>? map, long id, string missing)
        where T : class
    {
        if (map is not null && map.TryGetValue(id, out var row) && row is not null)
        {
            return row;
        }

        Log.Error(missing + id + "|" + CJSONConvet.SerializeObject(map));
        return null;
    }
}
