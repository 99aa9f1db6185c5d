using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferrum.RecordGen;

/// <summary>
/// What the Markdown does not give in tables: the group of each section, records given only in prose, further secret
/// fields, and the records the battle engine owns with their engine type names.
/// </summary>
public sealed class Supplement
{
    /// <summary>Section title → group.</summary>
    [JsonPropertyName("sections")]
    public Dictionary<string, string> Sections { get; set; } = [];

    /// <summary>Records declared here whole.</summary>
    [JsonPropertyName("records")]
    public List<RecordDef> Records { get; set; } = [];

    /// <summary>Further secret fields, as "Record.field".</summary>
    [JsonPropertyName("secrets")]
    public List<string> Secrets { get; set; } = [];

    /// <summary>Engine-owned record name → the engine's full type name.</summary>
    [JsonPropertyName("engine")]
    public Dictionary<string, string> Engine { get; set; } = [];

    /// <summary>Reads a supplement file.</summary>
    public static Supplement Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a supplement text.</summary>
    public static Supplement Parse(string json) =>
        JsonSerializer.Deserialize<Supplement>(json) ?? throw new RecordGenException("the supplement is empty");
}
