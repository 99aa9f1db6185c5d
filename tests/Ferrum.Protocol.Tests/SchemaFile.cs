/*
 * Loads records.json from the repository and offers it as SchemaRecord and SchemaField objects for
 * comparison with the compiled types. The file is read on first use and then kept for the whole
 * test run. SchemaRecord finds the CLR type that holds a record, and SchemaField turns the type
 * text of a field into a CLR type or into the record names it mentions. For a field that refers to
 * a record, the lookup goes back through SchemaFile.Get.
 */
using System.Text.Json;
using Ferrum.Testing;

namespace Ferrum.Protocol.Tests;

/// <summary>The committed record schema, read as the tests need it.</summary>
internal static class SchemaFile
{
    /// <summary>
    /// Lazy lets one thread load while others wait. An exception from Load is kept too, so later
    /// tests fail with the same error.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SchemaRecord>> records = new(Load);

    public static IReadOnlyList<SchemaRecord> Records => records.Value;

    /// <summary>
    /// Single throws both when the name is missing and when it occurs twice.
    /// </summary>
    public static SchemaRecord Get(string name) => Records.Single(r => r.Name == name);

    /// <summary>
    /// name, group, owner and fields must be present, or GetProperty throws. engineType and flags
    /// may be missing. The ToList calls matter: a lazy query would read the document after it has
    /// been disposed.
    /// </summary>
    private static IReadOnlyList<SchemaRecord> Load()
    {
        string path = Path.Combine(RepoPaths.Root, "src", "Ferrum.Protocol", "Schema", "records.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("records").EnumerateArray().Select(r => new SchemaRecord(
            r.GetProperty("name").GetString()!,
            r.GetProperty("group").GetString()!,
            r.GetProperty("owner").GetString()!,
            r.TryGetProperty("engineType", out var e) ? e.GetString() : null,
            Flags(r),
            r.GetProperty("fields").EnumerateArray().Select(f => new SchemaField(
                f.GetProperty("tag").GetInt32(),
                f.GetProperty("name").GetString()!,
                f.GetProperty("type").GetString()!,
                Flags(f))).ToList())).ToList();
    }

    private static IReadOnlyList<string> Flags(JsonElement e) =>
        e.TryGetProperty("flags", out var flags) ? flags.EnumerateArray().Select(x => x.GetString()!).ToList() : [];
}

/// <summary>
/// EngineType is the full type name inside the engine assembly and must be set when Owner is
/// "engine", because ClrType relies on it there.
/// </summary>
internal sealed record SchemaRecord(string Name, string Group, string Owner, string? EngineType, IReadOnlyList<string> Flags, IReadOnlyList<SchemaField> Fields)
{
    public bool IsEngine => Owner == "engine";

    /// <summary>
    /// A plain record has a class but is not part of the wire model.
    /// </summary>
    public bool IsPlain => Flags.Contains("plain");

    /// <summary>The type that holds the record: the generated class, or the engine's own.</summary>
    public Type ClrType => IsEngine
        ? typeof(Ferrum.BattleEngine.Data.DropItem).Assembly.GetType(EngineType!, throwOnError: true)!
        : typeof(RecordModel).Assembly.GetType("Ferrum.Protocol." + Name, throwOnError: true)!;
}

internal sealed record SchemaField(int Tag, string Name, string Type, IReadOnlyList<string> Flags)
{
    /// <summary>The record names the type refers to.</summary>
    public IEnumerable<string> Nested()
    {
        // Strips the wrappers and splits what is left: "map<int32,WorldSettingDS>" becomes
        // "int32,WorldSettingDS", and only WorldSettingDS is returned because int32 is a scalar.
        // Type texts must have no blank after the comma, or the name would carry it.
        foreach (string part in Type.Replace("list<", "", StringComparison.Ordinal).Replace("map<", "", StringComparison.Ordinal).TrimEnd('>').Split(','))
        {
            if (!Scalars.ContainsKey(part))
            {
                yield return part;
            }
        }
    }

    /// <summary>
    /// The names that end the recursion in Map. A name that is not here and has no list or map
    /// wrapper is taken for a record.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> Scalars = new Dictionary<string, Type>
    {
        ["int32"] = typeof(int),
        ["int64"] = typeof(long),
        ["int16"] = typeof(short),
        ["uint8"] = typeof(byte),
        ["bool"] = typeof(bool),
        ["float"] = typeof(float),
        ["string"] = typeof(string),
        ["bytes"] = typeof(byte[]),
    };

    /// <summary>The C# type the schema type maps to.</summary>
    public Type ClrType() => Map(Type);

    private static Type Map(string type)
    {
        if (Scalars.TryGetValue(type, out var scalar))
        {
            return scalar;
        }

        if (type.StartsWith("list<", StringComparison.Ordinal))
        {
            // Cuts off "list<" and the closing bracket, so "list<int32>" maps to List<int>.
            return typeof(List<>).MakeGenericType(Map(type[5..^1]));
        }

        if (type.StartsWith("map<", StringComparison.Ordinal))
        {
            // Splits at the first comma only, so a value type may contain commas of its own.
            string[] kv = type[4..^1].Split(',', 2);
            return typeof(Dictionary<,>).MakeGenericType(Map(kv[0]), Map(kv[1]));
        }

        return SchemaFile.Get(type).ClrType;
    }
}
