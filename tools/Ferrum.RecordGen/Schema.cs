using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferrum.RecordGen;

/// <summary>The record schema: every record of the protocol with its fields, in declaration order.</summary>
public sealed class RecordSchema
{
    /// <summary>The groups, in file order; each becomes one C# file.</summary>
    public static readonly IReadOnlyList<string> Groups =
        ["Session", "TableRows", "OtherRows", "Player", "Social", "World", "Requests", "Replies", "BattleFlow"];

    /// <summary>The schema format; raised when the file's shape changes.</summary>
    [JsonPropertyName("format")]
    public int Format { get; set; } = 1;

    /// <summary>The records, grouped in <see cref="Groups"/> order, each group in declaration order.</summary>
    [JsonPropertyName("records")]
    public List<RecordDef> Records { get; set; } = [];

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The schema as JSON text with LF line ends and a final line end.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions).ReplaceLineEndings("\n") + "\n";

    /// <summary>Reads a schema written by <see cref="ToJson"/>.</summary>
    public static RecordSchema FromJson(string json) =>
        JsonSerializer.Deserialize<RecordSchema>(json, JsonOptions) ?? throw new RecordGenException("the schema file is empty");

    /// <summary>The record named <paramref name="name"/>, or none.</summary>
    public RecordDef? Find(string name) => Records.FirstOrDefault(r => r.Name == name);
}

/// <summary>One record of the schema.</summary>
public sealed class RecordDef
{
    /// <summary>The owner of records written by hand in the battle engine.</summary>
    public const string EngineOwner = "engine";

    /// <summary>The owner of generated records.</summary>
    public const string ProtocolOwner = "protocol";

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("group")]
    public string Group { get; set; } = "";

    [JsonPropertyName("owner")]
    public string Owner { get; set; } = ProtocolOwner;

    /// <summary>The full type name of an engine-owned record.</summary>
    [JsonPropertyName("engineType")]
    public string? EngineType { get; set; }

    /// <summary>Record flags: "plain" (held in memory only, no wire form), "keepsUnknown" (unknown fields are kept).</summary>
    [JsonPropertyName("flags")]
    public List<string>? Flags { get; set; }

    /// <summary>Tags that are not used and so do not count as gaps.</summary>
    [JsonPropertyName("unusedTags")]
    public List<int>? UnusedTags { get; set; }

    [JsonPropertyName("fields")]
    public List<FieldDef> Fields { get; set; } = [];

    [JsonIgnore]
    public bool IsEngine => Owner == EngineOwner;

    [JsonIgnore]
    public bool IsPlain => Flags?.Contains(RecordFlags.Plain) == true;

    [JsonIgnore]
    public bool KeepsUnknown => Flags?.Contains(RecordFlags.KeepsUnknown) == true;
}

/// <summary>The names of record flags.</summary>
public static class RecordFlags
{
    public const string Plain = "plain";
    public const string KeepsUnknown = "keepsUnknown";
}

/// <summary>One field of a record.</summary>
public sealed class FieldDef
{
    /// <summary>The protobuf tag; 0 for the fields of a plain record.</summary>
    [JsonPropertyName("tag")]
    [JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public int Tag { get; set; }

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>The type: a scalar name, a record name, "list&lt;T&gt;" or "map&lt;K,V&gt;".</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    /// <summary>The name in the wire schema when it differs from <see cref="Name"/>.</summary>
    [JsonPropertyName("wireName")]
    public string? WireName { get; set; }

    /// <summary>Field flags: "empty" (created empty with the record), "secret", "readOnly".</summary>
    [JsonPropertyName("flags")]
    public List<string>? Flags { get; set; }

    [JsonIgnore]
    public bool IsSecret => Flags?.Contains(FieldFlags.Secret) == true;

    [JsonIgnore]
    public bool StartsEmpty => Flags?.Contains(FieldFlags.Empty) == true;

    [JsonIgnore]
    public bool IsReadOnly => Flags?.Contains(FieldFlags.ReadOnly) == true;

    /// <summary>Adds <paramref name="flag"/> once.</summary>
    public void AddFlag(string flag)
    {
        Flags ??= [];
        if (!Flags.Contains(flag))
        {
            Flags.Add(flag);
            Flags.Sort(StringComparer.Ordinal);
        }
    }
}

/// <summary>The names of field flags.</summary>
public static class FieldFlags
{
    public const string Empty = "empty";
    public const string Secret = "secret";
    public const string ReadOnly = "readOnly";
}

/// <summary>A failure of the generator; the message names the record at fault.</summary>
public sealed class RecordGenException(string message) : Exception(message);
