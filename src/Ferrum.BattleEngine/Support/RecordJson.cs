using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Support;

/// <summary>
/// The JSON settings of the engine's records (input, state, events): every public field and every
/// public property with a setter, by its exact name; members a record lacks are skipped; maps in
/// their own order; floats written in their shortest round-trip form (the writer's own number
/// form, the same as "R" for every float) and parsed straight from the text, never through a
/// double, which misrounds a few floats (7.038531E-26); numbers never depend on the culture.
/// </summary>
internal static class RecordJson
{
    /// <summary>
    /// Files written and read by people: indented, declaration order, comments and trailing commas
    /// allowed. A battle input never needs a non-finite number, so reading refuses NaN, the
    /// infinities and floats beyond their range, and map entries that are null or, for units,
    /// keyed apart from their own id.
    /// </summary>
    public static readonly JsonSerializerOptions Files = Make(canonical: false);

    /// <summary>The canonical form: no whitespace, members by ordinal name, ASCII only, strict reading.</summary>
    public static readonly JsonSerializerOptions Canonical = Make(canonical: true);

    private static JsonSerializerOptions Make(bool canonical)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { canonical ? SettableMembersByName : SettableMembers } },
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = !canonical,
            NewLine = "\n",
            // The default encoder escapes everything outside ASCII, which keeps the canonical text
            // the same bytes everywhere; files keep their text readable.
            Encoder = canonical ? JavaScriptEncoder.Default : JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            ReadCommentHandling = canonical ? JsonCommentHandling.Disallow : JsonCommentHandling.Skip,
            AllowTrailingCommas = !canonical,
            MaxDepth = 128,
        };
        options.Converters.Add(canonical ? new OrderedMapJsonConverterFactory() : new OrderedMapJsonConverterFactory(FileEntryProblem));
        options.Converters.Add(new SingleConverter(finiteOnly: !canonical));
        options.Converters.Add(new DoubleConverter(finiteOnly: !canonical));
        options.MakeReadOnly();
        return options;
    }

    // Maps of records are keyed by the id; set-up reads a unit by its key and by its UID alike.
    private static string? FileEntryProblem(object key, object? value) => value switch
    {
        null => $"map entry \"{key}\" is null",
        BattleUnit unit when key is int uid && unit.UID != uid => $"map entry \"{key}\" holds the unit of UID {unit.UID}",
        _ => null,
    };

    // Derived read-only properties (a vector's length) are not part of a record.
    private static void SettableMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].Set is null)
                info.Properties.RemoveAt(i);
        }
    }

    private static void SettableMembersByName(JsonTypeInfo info)
    {
        SettableMembers(info);
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var members = new List<JsonPropertyInfo>(info.Properties);
        ListSort.Sort(members, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (var i = 0; i < members.Count; i++)
            members[i].Order = i;
    }

    private sealed class SingleConverter(bool finiteOnly) : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                if (finiteOnly)
                    throw new JsonException($"\"{reader.GetString()}\" is not a finite number");
                return reader.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    var s => throw new JsonException($"\"{s}\" is not a number"),
                };
            }
            var value = reader.GetSingle();
            // The reader answers an infinity for a literal beyond the type's range.
            if (finiteOnly && !float.IsFinite(value))
                throw new JsonException($"{Encoding.UTF8.GetString(reader.ValueSpan)} is beyond the range of a float");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value))
                writer.WriteNumberValue(value);
            else
                writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private sealed class DoubleConverter(bool finiteOnly) : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                if (finiteOnly)
                    throw new JsonException($"\"{reader.GetString()}\" is not a finite number");
                return reader.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    var s => throw new JsonException($"\"{s}\" is not a number"),
                };
            }
            var value = reader.GetDouble();
            // The reader answers an infinity for a literal beyond the type's range.
            if (finiteOnly && !double.IsFinite(value))
                throw new JsonException($"{Encoding.UTF8.GetString(reader.ValueSpan)} is beyond the range of a double");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value))
                writer.WriteNumberValue(value);
            else
                writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
