using System.Globalization;
using System.Text.Json;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Verification.Library;

/// <summary>The text form the script scenarios compare a value coming back from a script with.</summary>
public static class ScriptValueText
{
    /// <summary>
    /// A string as it is, a boolean "True" or "False", a number in invariant digits (an integral one without a
    /// fraction), a table as compact JSON with member names in ordinal order (a sequence as an array), nil as null.
    /// </summary>
    public static string? Of(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        LuaTableHandle table => JsonSerializer.Serialize(Plain(table)),
        _ => Number(value) ?? Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    private static string? Number(object value) => value switch
    {
        long or int or short or byte or sbyte or ulong or uint or ushort => Convert.ToString(value, CultureInfo.InvariantCulture),
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        float f when f == MathF.Floor(f) && MathF.Abs(f) < 1e7f => ((long)f).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => null,
    };

    // The bridge converts a table with a first element as a list and any other as a map of its member names.
    private static object? Plain(object? value) => value switch
    {
        LuaTableHandle t when t[1L] is not null => t.ToObject<List<object?>>().Select(Plain).ToList(),
        LuaTableHandle t => new SortedDictionary<string, object?>(
            t.ToObject<Dictionary<string, object?>>().ToDictionary(p => p.Key, p => Plain(p.Value)),
            StringComparer.Ordinal),
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        _ => value,
    };
}
