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
    private readonly Func<object, object?, string?>? _entryCheck;

    /// <summary>A factory whose maps take every entry.</summary>
    public OrderedMapJsonConverterFactory()
    {
    }

    /// <summary>
    /// A factory whose maps pass each entry read to <paramref name="entryCheck"/> (key, value),
    /// which answers the problem with the entry, or null when the entry is sound.
    /// </summary>
    internal OrderedMapJsonConverterFactory(Func<object, object?, string?> entryCheck)
    {
        _entryCheck = entryCheck ?? throw new ArgumentNullException(nameof(entryCheck));
    }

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
        var converter = (JsonConverter)Activator.CreateInstance(typeof(OrderedMapJsonConverter<,>).MakeGenericType(args))!;
        ((IEntryChecked)converter).EntryCheck = _entryCheck;
        return converter;
    }
}

/// <summary>The converter of one closed map type; see <see cref="OrderedMapJsonConverterFactory"/>.</summary>
public sealed class OrderedMapJsonConverter<TKey, TValue> : JsonConverter<OrderedMap<TKey, TValue>>, IEntryChecked
    where TKey : notnull
{
    // Text forms of the keys that a JSON object can hold; null for keys written as pairs.
    private static readonly Func<TKey, string>? KeyToText = MakeKeyToText();
    private static readonly bool TextKeys = KeyToText is not null;

    // Values are read on the caller's reader rather than through a nested deserialisation, which
    // reads a copy of the value and would place its errors at the copy's own lines.
    private JsonConverter<TValue>? _values;

    private Func<object, object?, string?>? _entryCheck;

    Func<object, object?, string?>? IEntryChecked.EntryCheck
    {
        get => _entryCheck;
        set => _entryCheck = value;
    }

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
                var value = ReadValue(ref reader, options);
                Check(key, value);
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
                var value = ReadValue(ref reader, options);
                Check(key, value);
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                    throw new JsonException("a map entry must be a [key, value] array");
                if (!map.TryAdd(key, value!))
                    throw new JsonException($"map key {key} appears twice");
            }
            return map;
        }
        throw new JsonException(!TextKeys ? "a map must be an array of [key, value] entries" : "a map must be an object");
    }

    private TValue? ReadValue(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        _values ??= (JsonConverter<TValue>)options.GetConverter(typeof(TValue));
        if (reader.TokenType == JsonTokenType.Null && !_values.HandleNull)
            return default;
        try
        {
            return _values.Read(ref reader, typeof(TValue), options);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The reader's own failures (a text where a number belongs, a number too wide) name the
            // field's type better than the serializer would, which names the map's.
            throw new JsonException(e.Message, e);
        }
    }

    private void Check(TKey key, TValue? value)
    {
        if (_entryCheck?.Invoke(key, value) is { } problem)
            throw new JsonException(problem);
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

/// <summary>A map converter that may check the entries it reads.</summary>
internal interface IEntryChecked
{
    /// <summary>The check of each entry read (key, value): the problem, or null; none checks nothing.</summary>
    Func<object, object?, string?>? EntryCheck { get; set; }
}
