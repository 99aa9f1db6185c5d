/*
 * Keeps key-value preferences in memory and stores them as indented JSON with one section per
 * value type. PreferenceSet asks its store for the values on first access, then answers reads and
 * takes changes on that one dictionary; nothing reaches the store until Save hands the whole set
 * back. JsonFilePreferenceStore signals unreadable data with InvalidDataException, which
 * PreferenceSet logs and turns into an empty set.
 */
using System.Globalization;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Storage;

/// <summary>Where preference values live between runs. Values are <see cref="int"/>, <see cref="float"/> or <see cref="string"/>.</summary>
public interface IPreferenceStore
{
    /// <summary>The stored values; an empty set when nothing is stored yet.</summary>
    /// <exception cref="InvalidDataException">The stored data cannot be read.</exception>
    Dictionary<string, object> Load();

    /// <summary>Replaces the stored values.</summary>
    /// <exception cref="IOException">The values could not be written.</exception>
    void Save(IReadOnlyDictionary<string, object> values);
}

/// <summary>Preferences kept in one JSON file, replaced atomically on every save.</summary>
public sealed class JsonFilePreferenceStore(string path) : IPreferenceStore
{
    /// <summary>The file's path.</summary>
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    /// <inheritdoc/>
    public Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // File.Exists is false for a folder, so without this test a folder at the path would pass
        // for "nothing stored yet".
        if (Directory.Exists(Path))
        {
            // Left in place, the folder would fail every save for good.
            throw new InvalidDataException($"the preferences file {Path} is a folder; it is kept as {KeptAside.Move(Path)}");
        }

        if (!File.Exists(Path))
        {
            return values;
        }

        try
        {
            // Parse also throws a JsonException for an empty file or a root that is not an object,
            // so both end as InvalidDataException below.
            var root = JObject.Parse(File.ReadAllText(Path));
            // A whole number beyond the int range throws OverflowException and fails the entire
            // load, while a token of the wrong type is only skipped. The sections share one
            // dictionary, so a key present in several keeps the last one read: strings over floats
            // over ints.
            Read(root["ints"], values, t => t.Type == JTokenType.Integer ? (object)t.Value<int>() : null);
            // Whole numbers are accepted too: a 1 in this section loads as 1f, and the section,
            // not the way the number is written, decides the type.
            Read(root["floats"], values, t => t.Type is JTokenType.Float or JTokenType.Integer ? (object)t.Value<float>() : null);
            Read(root["strings"], values, t => t.Type == JTokenType.String ? t.Value<string>() : null);
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or OverflowException or FormatException)
        {
            throw new InvalidDataException($"the preferences file {Path} is damaged: {e.Message}", e);
        }
    }

    /// <inheritdoc/>
    public void Save(IReadOnlyDictionary<string, object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var ints = new JObject();
        var floats = new JObject();
        var strings = new JObject();
        // Ordinal key order makes the output independent of the dictionary's own order, so equal
        // values give equal text.
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i:
                    ints[key] = i;
                    break;
                case float f:
                    floats[key] = f;
                    break;
                case string s:
                    strings[key] = s;
                    break;
            }
        }

        var root = new JObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        // Write beside the file and move it over, so a crash never leaves half a file.
        string temp = Path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            File.WriteAllText(temp, root.ToString(Formatting.Indented));
            File.Move(temp, Path, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException does not derive from IOException, so it is wrapped to
            // keep the interface's promise to callers.
            throw new IOException($"could not write {Path}: {e.Message}", e);
        }
        finally
        {
            // After a successful move the temporary file is gone; this removes one left by a
            // failed write or move.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static void Read(JToken? section, Dictionary<string, object> values, Func<JToken, object?> convert)
    {
        // A missing section, or one that is not an object, adds nothing and is no error.
        if (section is not JObject obj)
        {
            return;
        }

        foreach (var (key, token) in obj)
        {
            if (token is not null && convert(token) is { } value)
            {
                values[key] = value;
            }
        }
    }
}

/// <summary>One host's preference values, loaded on first use.</summary>
internal sealed class PreferenceSet(Func<IPreferenceStore> makeStore)
{
    private readonly Lazy<IPreferenceStore> store = new(makeStore);
    /// <summary>
    /// Null means not loaded yet, which Save tells apart from a loaded but empty set.
    /// </summary>
    private Dictionary<string, object>? values;

    private Dictionary<string, object> Values => values ??= LoadValues();

    public bool Has(string key) => Values.ContainsKey(key);

    /// <summary>
    /// The type must match exactly, with no conversion: after 3 is stored as an int, GetFloat
    /// answers its fallback.
    /// </summary>
    public int GetInt(string key, int fallback) => Values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback) => Values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback) => Values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
    }

    public void Delete(string key) => Values.Remove(key);

    /// <summary>
    /// Leaves an empty, non-null set, so the next Save writes empty sections over the old values.
    /// </summary>
    public void DeleteAll() => Values.Clear();

    public void Save()
    {
        // Every change goes through Values and so loads first; with nothing loaded there is
        // nothing to write, and the store is not even created.
        if (values is not null)
        {
            store.Value.Save(values);
        }
    }

    /// <summary>
    /// The caller keeps whatever this returns, so after a failure the empty set stays in use and
    /// loading is not tried again.
    /// </summary>
    private Dictionary<string, object> LoadValues()
    {
        try
        {
            return store.Value.Load();
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message + "; starting with no preferences");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
        catch (IOException e)
        {
            Log.Error("could not read the preferences: " + e.Message + "; starting with no preferences");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}
