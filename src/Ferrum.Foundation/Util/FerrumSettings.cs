using System.Globalization;
using System.Text;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The one place that reads the program's settings and environment switches. A setting is looked up,
/// first match wins, in: the environment variable <c>FERRUM_</c> + the key in capitals with every other
/// character than a letter or digit turned into "_" ("save_data_crypt_key" → <c>FERRUM_SAVE_DATA_CRYPT_KEY</c>);
/// the file named by <c>FERRUM_SETTINGS</c>, when set; the file "ferrum.settings.json" shipped beside the program.
/// </summary>
/// <remarks>
/// A settings file is one JSON object whose members are the keys; strings, numbers and booleans are read as their
/// text. A file that is missing or malformed is logged and counts as empty; no log line or error text carries a
/// setting's value. Values are read once, when the settings are made, and never change. Safe from any thread.
/// </remarks>
public sealed class FerrumSettings
{
    /// <summary>The name of the settings file shipped beside the program.</summary>
    public const string FileName = "ferrum.settings.json";

    /// <summary>The environment variable that names a further settings file, read before the shipped one.</summary>
    public const string FileVariable = "FERRUM_SETTINGS";

    /// <summary>The start of every environment variable that overrides one setting.</summary>
    public const string EnvironmentPrefix = "FERRUM_";

    private static readonly Lazy<FerrumSettings> process = new(
        () => Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariable));

    private readonly Func<string, string?> environment;
    private readonly IReadOnlyList<IReadOnlyDictionary<string, string>> files;

    private FerrumSettings(IReadOnlyList<IReadOnlyDictionary<string, string>> files, Func<string, string?> environment)
    {
        this.files = files;
        this.environment = environment;
    }

    /// <summary>The settings of this process: the shipped file beside the program and the process environment.</summary>
    public static FerrumSettings Current => process.Value;

    /// <summary>
    /// Settings from <paramref name="shippedFile"/> and the environment that <paramref name="environment"/> reads
    /// (which also decides whether <see cref="FileVariable"/> names a further file).
    /// </summary>
    public static FerrumSettings Load(string shippedFile, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(shippedFile);
        ArgumentNullException.ThrowIfNull(environment);
        var files = new List<IReadOnlyDictionary<string, string>>(2);
        string? named = environment(FileVariable);
        if (!string.IsNullOrEmpty(named))
        {
            files.Add(ReadFile(named));
        }

        files.Add(ReadFile(shippedFile));
        return new FerrumSettings(files, environment);
    }

    /// <summary>Settings from a JSON text alone, with no environment; for tools and tests.</summary>
    public static FerrumSettings FromJson(string json, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new FerrumSettings([Parse(json, "(text)")], environment ?? (static _ => null));
    }

    /// <summary>The environment variable that overrides <paramref name="key"/>.</summary>
    public static string EnvironmentName(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var name = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length);
        foreach (char c in key)
        {
            name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }

        return name.ToString();
    }

    /// <summary>The text of <paramref name="key"/>, or null when no source sets it.</summary>
    public string? Get(string key)
    {
        string? fromEnvironment = environment(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        foreach (var file in files)
        {
            if (file.TryGetValue(key, out var value))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>The text of <paramref name="key"/>.</summary>
    /// <exception cref="InvalidOperationException">No source sets it; the message names the key and where to set it.</exception>
    public string GetRequired(string key) =>
        Get(key) ?? throw new InvalidOperationException(
            $"the setting '{key}' is missing: set it in {FileName} or in the environment variable {EnvironmentName(key)}");

    /// <summary>The whole number of <paramref name="key"/>; <paramref name="fallback"/> when unset or not a number.</summary>
    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    /// <summary>The switch <paramref name="key"/> ("true"/"false", "1"/"0"); <paramref name="fallback"/> when unset or neither.</summary>
    public bool GetBool(string key, bool fallback) => Get(key)?.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => fallback,
    };

    private static Dictionary<string, string> ReadFile(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"settings: could not read {path}: {e.GetType().Name}");

            return [];
        }
    }

    private static Dictionary<string, string> Parse(string json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // Texts stay as written: no date or float conversion of values.
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            if (JToken.ReadFrom(reader) is not JObject root)
            {
                Log.Error($"settings: {source} does not hold a JSON object");
                return values;
            }

            foreach (var member in root.Properties())
            {
                if (member.Value is JValue { Value: not null } plain)
                {
                    values[member.Name] = Convert.ToString(plain.Value, CultureInfo.InvariantCulture)!;
                }
                else if (member.Value.Type != JTokenType.Null)
                {
                    Log.Error($"settings: {source}: '{member.Name}' is not a text, number or switch");
                }
            }
        }
        catch (JsonReaderException e)
        {
            // The reader's own message quotes the text around the fault, which may be a secret.
            Log.Error($"settings: {source} is not valid JSON (line {e.LineNumber}, position {e.LinePosition})");
            values.Clear();
        }

        return values;
    }
}
