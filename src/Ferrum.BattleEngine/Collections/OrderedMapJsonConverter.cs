using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferrum.BattleEngine.Collections;

/// <summary>
/// Reads and writes every <see cref="OrderedMap{TKey, TValue}"/> in the map's own order: as a JSON
/// object when the keys are text or integers (integer keys as their decimal text), otherwise as an
/// array of [key, value] pairs.
/// </summary>
public sealed class OrderedMapJsonConverterFactory : JsonConverterFactory
{
    /// <inheritdoc/>
    public override bool CanConvert(Type typeToConvert)
    {
        ArgumentNullException.ThrowIfNull(typeToConvert);
        return typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(OrderedMap<,>);
    }

    /// <inheritdoc/>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(typeToConvert);
        var args = typeToConvert.GetGenericArguments();
        return (JsonConverter)Activator.CreateInstance(typeof(OrderedMapJsonConverter<,>).MakeGenericType(args))!;
    }
}

/// <summary>The converter of one closed map type; see <see cref="OrderedMapJsonConverterFactory"/>.</summary>
public sealed class OrderedMapJsonConverter<TKey, TValue> : JsonConverter<OrderedMap<TKey, TValue>>
    where TKey : notnull
{
    // Text forms of the keys that a JSON object can hold; null for keys written as pairs.
    private static readonly Func<TKey, string>? KeyToText = MakeKeyToText();
    private static readonly bool TextKeys = KeyToText is not null;

    /// <inheritdoc/>
    public override OrderedMap<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        var map = new OrderedMap<TKey, TValue>();
        if (reader.TokenType == JsonTokenType.StartObject && TextKeys)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var text = reader.GetString()!;
                if (!TryKeyFromText(text, out var key))
                    throw new JsonException($"map key \"{text}\" is not a {typeof(TKey).Name}");
                reader.Read();
                var value = JsonSerializer.Deserialize<TValue>(ref reader, options);
                if (!map.TryAdd(key, value!))
                    throw new JsonException($"map key \"{text}\" appears twice");
            }
            return map;
        }
        if (reader.TokenType == JsonTokenType.StartArray && !TextKeys)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                    throw new JsonException("a map entry must be a [key, value] array");
                reader.Read();
                var key = JsonSerializer.Deserialize<TKey>(ref reader, options) ?? throw new JsonException("a map key is null");
                reader.Read();
                var value = JsonSerializer.Deserialize<TValue>(ref reader, options);
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                    throw new JsonException("a map entry must be a [key, value] array");
                if (!map.TryAdd(key, value!))
                    throw new JsonException($"map key {key} appears twice");
            }
            return map;
        }
        throw new JsonException(!TextKeys ? "a map must be an array of [key, value] entries" : "a map must be an object");
    }

    /// <inheritdoc/>
    public override void Write(Utf8JsonWriter writer, OrderedMap<TKey, TValue> value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        if (KeyToText is not null)
        {
            writer.WriteStartObject();
            foreach (var (key, item) in value)
            {
                writer.WritePropertyName(KeyToText(key));
                JsonSerializer.Serialize(writer, item, options);
            }
            writer.WriteEndObject();
            return;
        }
        writer.WriteStartArray();
        foreach (var (key, item) in value)
        {
            writer.WriteStartArray();
            JsonSerializer.Serialize(writer, key, options);
            JsonSerializer.Serialize(writer, item, options);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }

    private static Func<TKey, string>? MakeKeyToText()
    {
        var t = typeof(TKey);
        if (t == typeof(string))
            return k => (string)(object)k;
        if (IsIntegral(t))
            return k => ((IFormattable)k).ToString(null, CultureInfo.InvariantCulture);
        return null;
    }

    private static bool TryKeyFromText(string text, out TKey key)
    {
        key = default!;
        if (typeof(TKey) == typeof(string))
        {
            key = (TKey)(object)text;
            return true;
        }
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return false;
        try
        {
            key = (TKey)Convert.ChangeType(n, typeof(TKey), CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(byte);
}
