using System.Globalization;
using System.Reflection;
using System.Text;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The program's one entry to JSON: fixed settings, and every failure turned into an error line and a
/// default answer, so no JSON error reaches the caller (except from <see cref="SerializeObject_unsafe"/>).
/// </summary>
/// <remarks>
/// Writing: every public field and property under its declared name, indented, reference loops left out,
/// nulls written, enumerations as numbers, byte arrays as Base64, date-times as ISO 8601. Reading: members
/// without a field are ignored, fields without a member keep their constructor value. Type names are never
/// read or written and nesting is limited to <see cref="MaxDepth"/>, since server texts pass through here.
/// Safe from any thread.
/// </remarks>
public static class CJSONConvet
{
    private const int DefaultMaxDepth = 64;

    private static volatile Serializers current = new(DefaultMaxDepth);
    private static volatile LogMask? logMask;

    /// <summary>The deepest nesting a text may have to be read; deeper texts fail. A setting, 64 by default.</summary>
    public static int MaxDepth
    {
        get => current.MaxDepth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            current = new Serializers(value);
        }
    }

    /// <summary>Indented JSON text of <paramref name="val"/>; "" with an error logged on failure.</summary>
    public static string SerializeObject(object? val) => SerializeSafe(val, current.Indented);

    /// <summary>
    /// Indented JSON text of <paramref name="val"/> for a log line: as <see cref="SerializeObject"/>, with the value of
    /// every member that the installed predicate marks replaced by the mask text, in nested objects and lists too.
    /// "" with an error logged on failure.
    /// </summary>
    /// <remarks>Before <see cref="InstallLogMask"/> nothing is masked. Data-carrying writers never mask.</remarks>
    public static string SerializeForLog(object? val)
    {
        var mask = logMask;
        if (mask is null)
        {
            return SerializeObject(val);
        }

        if (!ReferenceEquals(mask.Depth, current))
        {
            // The depth limit changed since the masked writer was made: make it again on the new limit.
            mask = new LogMask(mask.IsSecret, mask.MaskText, current);
            logMask = mask;
        }

        return SerializeSafe(val, mask.Writer);
    }

    /// <summary>
    /// Installs the members whose values <see cref="SerializeForLog"/> masks, and the text written in their place;
    /// a later call replaces both.
    /// </summary>
    public static void InstallLogMask(Func<MemberInfo, bool> isSecret, string maskText)
    {
        ArgumentNullException.ThrowIfNull(isSecret);
        ArgumentNullException.ThrowIfNull(maskText);
        logMask = new LogMask(isSecret, maskText, current);
    }

    /// <summary>JSON text of <paramref name="val"/> on one line; "" with an error logged on failure.</summary>
    public static string SerializeObject_Row(object? val) => SerializeSafe(val, current.Row);

    /// <summary>Indented JSON text of <paramref name="val"/>; a failure reaches the caller.</summary>
    public static string SerializeObject_unsafe(object? val) => Write(val, current.Indented);

    /// <summary>The <typeparamref name="T"/> read from <paramref name="jsonstr"/>; default with an error logged on failure.</summary>
    public static T? DeserializeObject<T>(string? jsonstr) => DeserializeObjectTP<T>(jsonstr).Key;

    /// <summary>The <typeparamref name="T"/> read from <paramref name="jsonstr"/>, with whether reading succeeded.</summary>
    public static T? DeserializeObject<T>(string? jsonstr, out bool success)
    {
        var value = DeserializeObject(jsonstr, typeof(T), out success);
        return success && value is T t ? t : default;
    }

    /// <summary>The <typeparamref name="T"/> read from <paramref name="jsonstr"/> (key) and whether reading succeeded (value).</summary>
    public static Pair<T?, bool> DeserializeObjectTP<T>(string? jsonstr)
    {
        var value = DeserializeObject<T>(jsonstr, out bool success);
        return new Pair<T?, bool>(value, success);
    }

    /// <summary>An object of type <paramref name="tp"/> read from <paramref name="jsonstr"/>; null with an error logged on failure.</summary>
    public static object? DeserializeObject(string? jsonstr, Type tp)
    {
        ArgumentNullException.ThrowIfNull(tp);
        return DeserializeObject(jsonstr, tp, out _);
    }

    /// <summary>The generic value tree of a JSON object; null with an error logged on failure.</summary>
    public static JObject? ObjectParse(string? jsonstr) => ParseSafe<JObject>(jsonstr, "JSON ObjectParse ERR:");

    /// <summary>The generic value tree of a JSON array; null with an error logged on failure.</summary>
    public static JArray? ArrayParse(string? jsonstr) => ParseSafe<JArray>(jsonstr, "JSON Parse ERR:");

    /// <summary>A deep copy through JSON: only what is written survives; other fields get their constructor values.</summary>
    public static T? CloneByJson<T>(T src) => DeserializeObject<T>(SerializeObject(src));

    /// <summary><paramref name="src"/> written as JSON and read back as a <typeparamref name="T"/>.</summary>
    public static T? JsonTypeCast<T>(object? src) => DeserializeObject<T>(SerializeObject(src));

    private static object? DeserializeObject(string? jsonstr, Type tp, out bool success)
    {
        try
        {
            using var reader = OpenReader(jsonstr, current);
            var serializer = current.Reader;
            object? value = serializer.Deserialize(reader, tp);
            if (value is null && tp.IsValueType && Nullable.GetUnderlyingType(tp) is null)
            {
                throw new JsonSerializationException($"the text holds no value of type {tp}");
            }

            success = true;
            return value;
        }
        catch (Exception e)
        {
            Log.Error("JSON DeserializeObject ERR:" + e.Message);
            success = false;
            return null;
        }
    }

    private static T? ParseSafe<T>(string? jsonstr, string errorHead)
        where T : JToken
    {
        try
        {
            using var reader = OpenReader(jsonstr, current);
            var token = JToken.ReadFrom(reader);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonReaderException("additional text found after the parsed content");
                }
            }

            return token as T ?? throw new JsonReaderException($"the text holds a {token.Type}, not a {typeof(T).Name[1..]}");
        }
        catch (Exception e)
        {
            Log.Error(errorHead + e.Message);
            return null;
        }
    }

    private static JsonTextReader OpenReader(string? jsonstr, Serializers serializers)
    {
        ArgumentNullException.ThrowIfNull(jsonstr);
        if (string.IsNullOrWhiteSpace(jsonstr))
        {
            // The reader would answer null for an empty text; for callers that is a failed read.
            throw new JsonReaderException("the text is empty");
        }

        return new JsonTextReader(new StringReader(jsonstr)) { MaxDepth = serializers.MaxDepth };
    }

    private static string SerializeSafe(object? val, JsonSerializer serializer)
    {
        try
        {
            return Write(val, serializer);
        }
        catch (Exception e)
        {
            Log.Error("JSON SerializeObjectSafe ERR:" + e.Message);
            return string.Empty;
        }
    }

    private static string Write(object? val, JsonSerializer serializer)
    {
        var text = new StringBuilder(256);
        using (var writer = new JsonTextWriter(new StringWriter(text, CultureInfo.InvariantCulture)) { Formatting = serializer.Formatting })
        {
            serializer.Serialize(writer, val);
        }

        return text.ToString();
    }

    /// <summary>The masked log writer, made for one predicate, one mask text and one depth limit.</summary>
    private sealed class LogMask
    {
        public LogMask(Func<MemberInfo, bool> isSecret, string maskText, Serializers depth)
        {
            IsSecret = isSecret;
            MaskText = maskText;
            Depth = depth;
            var settings = Serializers.WriterSettings(Formatting.Indented, depth.MaxDepth);
            settings.ContractResolver = new MaskingResolver(isSecret, maskText);
            Writer = JsonSerializer.Create(settings);
        }

        public Func<MemberInfo, bool> IsSecret { get; }

        public string MaskText { get; }

        public Serializers Depth { get; }

        public JsonSerializer Writer { get; }
    }

    /// <summary>Writes the mask text in place of every marked member's value, whatever that value is.</summary>
    private sealed class MaskingResolver(Func<MemberInfo, bool> isSecret, string maskText) : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (isSecret(member))
            {
                property.PropertyType = typeof(string);
                property.ValueProvider = new MaskValue(maskText);
                property.Converter = null;
                property.ShouldSerialize = null;
            }

            return property;
        }

        private sealed class MaskValue(string text) : IValueProvider
        {
            public object? GetValue(object target) => text;

            public void SetValue(object target, object? value) => throw new NotSupportedException("a masked member is write-only in logs");
        }
    }

    /// <summary>One immutable set of serializers for one depth limit, swapped as a whole when the limit changes.</summary>
    private sealed class Serializers
    {
        public Serializers(int maxDepth)
        {
            MaxDepth = maxDepth;
            Indented = JsonSerializer.Create(WriterSettings(Formatting.Indented, maxDepth));
            Row = JsonSerializer.Create(WriterSettings(Formatting.None, maxDepth));
            Reader = JsonSerializer.Create(new JsonSerializerSettings
            {
                TypeNameHandling = TypeNameHandling.None,
                MaxDepth = maxDepth,
                CheckAdditionalContent = true,
            });
        }

        public int MaxDepth { get; }

        public JsonSerializer Indented { get; }

        public JsonSerializer Row { get; }

        public JsonSerializer Reader { get; }

        public static JsonSerializerSettings WriterSettings(Formatting formatting, int maxDepth) => new()
        {
            Formatting = formatting,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            TypeNameHandling = TypeNameHandling.None,
            MaxDepth = maxDepth,
        };
    }
}
