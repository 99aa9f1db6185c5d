using Ferrum.Runtime.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Sequencing;

/// <summary>A sequence or skeleton file that was refused: the file and the reason.</summary>
public sealed class MediaFileException : FormatException
{
    /// <summary>Makes the error for <paramref name="file"/>.</summary>
    public MediaFileException(string file, string problem)
        : base($"{file}: {problem}")
    {
        Problem = problem;
    }

    /// <summary>The reason alone.</summary>
    public string Problem { get; }
}

/// <summary>
/// Reads one plain JSON file (no type names, bounded depth, no duplicate keys, unknown keys refused) and
/// turns every fault into a <see cref="MediaFileException"/> that names the file and the place.
/// </summary>
internal sealed class MediaFileReader(string file)
{
    private const int MaxDepth = 16;

    public string File => file;

    public MediaFileException Fail(JToken at, string problem) =>
        new(file, at.Path.Length == 0 ? problem : $"{at.Path}: {problem}");

    public JObject Top(string text, string[] allowed) =>
        StrictJson.Top(text, MaxDepth, allowed, problem => new MediaFileException(file, problem), Fail);

    public JObject Object(JToken token, string[] allowed) => StrictJson.Object(token, allowed, Fail);

    public JArray Items(JObject o, string key, int cap)
    {
        if (o[key] is not { } token || token.Type == JTokenType.Null)
        {
            return [];
        }

        if (token is not JArray a)
        {
            throw Fail(token, "a list is expected");
        }

        return a.Count > cap ? throw Fail(a, $"more than {cap} entries ({a.Count})") : a;
    }

    public string? Text(JObject o, string key) => o[key] switch
    {
        null or { Type: JTokenType.Null } => null,
        { Type: JTokenType.String } t => t.Value<string>(),
        var t => throw Fail(t, "a text is expected"),
    };

    public string Required(JObject o, string key, string what) =>
        Text(o, key) is { Length: > 0 } s ? s : throw Fail(o, $"{what} needs its \"{key}\"");

    public float? Number(JObject o, string key) => o[key] switch
    {
        null or { Type: JTokenType.Null } => null,
        var t => Finite(t, key),
    };

    public float Finite(JToken t, string what)
    {
        if (t.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            throw Fail(t, $"the {what} must be a number");
        }

        float f = t.Value<float>();
        return float.IsFinite(f) ? f : throw Fail(t, $"the {what} must be finite");
    }

    /// <summary>A key time: finite, not negative, and not before <paramref name="previous"/>.</summary>
    public float KeyTime(JToken t, float? previous)
    {
        float time = Finite(t, "key time");
        if (time < 0f)
        {
            throw Fail(t, "a key time must not be negative");
        }

        return previous is { } p && time < p ? throw Fail(t, $"key times must not fall ({time} after {p})") : time;
    }

    /// <summary>The key arrays of <paramref name="key"/>: each [time, values...] with <paramref name="width"/> numbers after the time.</summary>
    public T[] Keys<T>(JObject o, string key, int width, ref int budget, int cap, Func<float, JArray, T> make, Func<T, float> timeOf)
    {
        var list = Items(o, key, cap);
        budget -= list.Count;
        if (budget < 0)
        {
            throw Fail(list, $"more than {cap} keys in the file");
        }

        var keys = new T[list.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            if (list[i] is not JArray k || k.Count != width + 1)
            {
                throw Fail(list[i], $"a key is [time and {width} value(s)]");
            }

            keys[i] = make(KeyTime(k[0], i > 0 ? timeOf(keys[i - 1]) : null), k);
        }

        return keys;
    }

    public T? Enum<T>(JObject o, string key)
        where T : struct, Enum
    {
        if (Text(o, key) is not { } text)
        {
            return null;
        }

        foreach (var value in System.Enum.GetValues<T>())
        {
            if (value.ToString().Equals(text, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        throw Fail(o[key]!, $"'{text}' is not one of {string.Join(", ", System.Enum.GetNames<T>().Select(static n => n.ToLowerInvariant()))}");
    }

    /// <summary>An asset reference: relative beside the file or "scheme:rest", never with a ".." segment.</summary>
    public string Reference(JObject o, string key, string what)
    {
        string r = Required(o, key, what);
        // Pack and atlas references nest names after colons; none may climb.
        string path = r.Contains(':', StringComparison.Ordinal) ? r[(r.IndexOf(':', StringComparison.Ordinal) + 1)..] : r;
        if (path.StartsWith('/') || r.Split('/', '\\', ':').Any(static p => p == ".."))
        {
            throw Fail(o[key]!, $"the asset path '{r}' leaves its folder");
        }

        return r;
    }

    /// <summary>The asset <paramref name="reference"/> names, through <paramref name="load"/>; a miss or a failure refuses the file.</summary>
    public T Load<T>(Func<string, T?> load, string reference, JToken at, string what)
        where T : class
    {
        try
        {
            return load(reference) ?? throw Fail(at, $"the {what} '{reference}' cannot be loaded");
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw Fail(at, $"the {what} '{reference}' cannot be loaded: {e.Message}");
        }
    }
}
