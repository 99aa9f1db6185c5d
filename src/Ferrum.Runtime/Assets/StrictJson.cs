using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Assets;

/// <summary>
/// The strict reading shared by the runtime's own JSON asset files: bounded depth, no type names, no
/// duplicate keys, nothing after the top object, unknown keys refused and format 1 only.
/// </summary>
/// <remarks>Each file kind turns a fault into its own exception through the <c>fail</c> functions.</remarks>
internal static class StrictJson
{
    /// <summary>The top object of <paramref name="text"/>, holding only <paramref name="allowed"/> keys.</summary>
    public static JObject Top(
        string text, int maxDepth, string[] allowed, Func<string, Exception> failFile, Func<JToken, string, Exception> fail)
    {
        ArgumentNullException.ThrowIfNull(text);
        JToken top;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                MaxDepth = maxDepth,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            top = JToken.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
            {
                throw failFile("text after the top object");
            }
        }
        catch (JsonException e)
        {
            throw failFile(e.Message);
        }

        var o = Object(top, allowed, fail);
        if (o["format"] is { } f && (f.Type != JTokenType.Integer || f.Value<long>() != 1))
        {
            throw fail(f, "the format must be 1");
        }

        return o;
    }

    /// <summary><paramref name="token"/> as an object holding only <paramref name="allowed"/> keys.</summary>
    public static JObject Object(JToken token, string[] allowed, Func<JToken, string, Exception> fail)
    {
        if (token is not JObject o)
        {
            throw fail(token, "an object is expected");
        }

        foreach (var p in o.Properties())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw fail(p, $"unknown key '{p.Name}'");
            }
        }

        return o;
    }
}
