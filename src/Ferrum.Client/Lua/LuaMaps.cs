namespace Script.Common.Lua.LuaCS;

/// <summary>Map walks for scripts, whose <c>pairs</c> walks compiled lists only.</summary>
public static class LuaMaps
{
    /// <summary>A new list of the map's keys, in the map's order.</summary>
    public static List<object> Keys(System.Collections.IDictionary map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return [.. map.Keys.Cast<object>()];
    }
}
