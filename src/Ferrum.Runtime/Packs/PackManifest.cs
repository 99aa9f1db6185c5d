using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Packs;

/// <summary>One asset a pack lists: its lower-case name, its kind and the entry that holds it.</summary>
public sealed record PackAssetEntry(string Name, string Kind, string File);

/// <summary>
/// A pack's "manifest.json": {"format": 1, "name", "version", "dependencies": [pack names],
/// "streamedScenes": [scene names], "assets": [{"name", "kind", "file"}]}.
/// </summary>
public sealed class PackManifest
{
    /// <summary>The name of the manifest entry.</summary>
    public const string EntryName = "manifest.json";

    private static readonly string[] TopKeys = ["format", "name", "version", "dependencies", "streamedScenes", "assets"];
    private static readonly string[] AssetKeys = ["name", "kind", "file"];

    /// <summary>Makes a manifest.</summary>
    public PackManifest(string name, UInt128 version, IReadOnlyList<string> dependencies, IReadOnlyList<string> streamedScenes, IReadOnlyList<PackAssetEntry> assets)
    {
        Name = name;
        Version = version;
        Dependencies = dependencies;
        StreamedScenes = streamedScenes;
        Assets = assets;
    }

    /// <summary>The pack's name.</summary>
    public string Name { get; }

    /// <summary>The pack's version.</summary>
    public UInt128 Version { get; }

    /// <summary>The packs this one needs (opening them is the caller's job).</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The scenes the pack holds, by scene name.</summary>
    public IReadOnlyList<string> StreamedScenes { get; }

    /// <summary>The assets, in manifest order.</summary>
    public IReadOnlyList<PackAssetEntry> Assets { get; }

    /// <summary>Reads a manifest; throws <see cref="FormatException"/> with the problem.</summary>
    public static PackManifest Parse(string text)
    {
        JObject top;
        try
        {
            top = JObject.Parse(text, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            throw new FormatException("manifest.json does not parse: " + e.Message, e);
        }

        foreach (var p in top.Properties())
        {
            if (!TopKeys.Contains(p.Name))
            {
                throw new FormatException($"manifest.json has an unknown key '{p.Name}'");
            }
        }

        if (top["format"] is not JValue { Type: JTokenType.Integer } format || format.Value<long>() != 1)
        {
            throw new FormatException("manifest.json is not of format 1");
        }

        string name = Text(top["name"], "name");
        string versionText = Text(top["version"], "version");
        if (versionText.Length != 32 || !PackVersion.TryParse(versionText, out var version))
        {
            throw new FormatException($"manifest.json has the version '{versionText}', not 32 hexadecimal digits");
        }

        var assets = new List<PackAssetEntry>();
        foreach (var item in Items(top, "assets"))
        {
            if (item is not JObject asset || asset.Properties().Any(p => !AssetKeys.Contains(p.Name)))
            {
                throw new FormatException("manifest.json lists an asset that is not {\"name\", \"kind\", \"file\"}");
            }

            assets.Add(new PackAssetEntry(Text(asset["name"], "an asset's name"), Text(asset["kind"], "an asset's kind"), Text(asset["file"], "an asset's file")));
        }

        return new PackManifest(name, version, Names(top, "dependencies"), Names(top, "streamedScenes"), assets);
    }

    /// <summary>The manifest's JSON text, with a fixed layout so that the same manifest gives the same bytes.</summary>
    public string ToJson()
    {
        var assets = new JArray(Assets.Select(a => new JObject { ["name"] = a.Name, ["kind"] = a.Kind, ["file"] = a.File }));
        var top = new JObject
        {
            ["format"] = 1,
            ["name"] = Name,
            ["version"] = PackVersion.ToText(Version),
            ["dependencies"] = new JArray(Dependencies),
            ["streamedScenes"] = new JArray(StreamedScenes),
            ["assets"] = assets,
        };
        return top.ToString(Formatting.Indented).Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static string Text(JToken? token, string what) =>
        token is JValue { Type: JTokenType.String } v ? v.Value<string>()! : throw new FormatException($"manifest.json needs {what} as a text");

    private static JArray Items(JObject top, string key) =>
        top[key] switch
        {
            null => [],
            JArray a => a,
            _ => throw new FormatException($"manifest.json's \"{key}\" is not an array"),
        };

    private static List<string> Names(JObject top, string key) => [.. Items(top, key).Select(t => Text(t, "a name in \"" + key + "\""))];
}
