namespace Ferrum.Protocol;

/// <summary>
/// Encodes records to protobuf bytes and decodes them back, through <see cref="RecordModel"/>. Every decoding failure
/// reaches the caller as a <see cref="RecordDecodeException"/>; no input can crash or hang the decoder: nesting is
/// bounded by <see cref="MaxDepth"/>, and a declared length that runs past the bytes fails before anything of that
/// size is allocated.
/// </summary>
/// <remarks>Stateless; safe from any thread.</remarks>
public static class RecordCodec
{
    /// <summary>The deepest nesting of records and groups that a decode accepts; no record of the schema nests deeper than 5.</summary>
    public const int MaxDepth = 64;

    /// <summary>The encoding of <paramref name="record"/>, as its run-time type (a record held as object encodes as itself).</summary>
    /// <exception cref="ArgumentException">The record's type is not a record of the model.</exception>
    public static byte[] Encode<T>(T record)
        where T : class => Encode((object)record);

    /// <summary>The encoding of <paramref name="record"/> as its run-time type.</summary>
    /// <exception cref="ArgumentException">The record's type is not a record of the model.</exception>
    public static byte[] Encode(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Encode(RecordModel.Shared, record, record.GetType());
    }

    /// <summary>A new <typeparamref name="T"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(ReadOnlyMemory<byte> bytes)
        where T : class => (T)Decode(RecordModel.Shared, typeof(T), bytes);

    /// <summary>A new <typeparamref name="T"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes)
        where T : class => Decode<T>((ReadOnlyMemory<byte>)(bytes ?? throw new ArgumentNullException(nameof(bytes))));

    /// <summary>A new record of <paramref name="type"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a record of the model.</exception>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of the record.</exception>
    public static object Decode(Type type, ReadOnlyMemory<byte> bytes) => Decode(RecordModel.Shared, type, bytes);

    /// <summary>A new record of <paramref name="type"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a record of the model.</exception>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of the record.</exception>
    public static object Decode(Type type, byte[] bytes) =>
        Decode(RecordModel.Shared, type, (ReadOnlyMemory<byte>)(bytes ?? throw new ArgumentNullException(nameof(bytes))));

    internal static byte[] Encode(WireModel wire, object record, Type type)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!wire.Records.Contains(type))
        {
            throw new ArgumentException(type.FullName + " is not a record", nameof(record));
        }

        using var output = new MemoryStream();
        wire.Model.Serialize(output, record);
        return output.ToArray();
    }

    internal static object Decode(WireModel wire, Type type, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!wire.Records.Contains(type))
        {
            throw new ArgumentException(type.FullName + " is not a record", nameof(type));
        }

        if (WireCheck.Problem(wire, type, bytes.Span) is { } problem)
        {
            throw new RecordDecodeException(type.Name, problem);
        }

        try
        {
            return wire.Model.Deserialize(type, bytes)
                ?? throw new RecordDecodeException(type.Name, "the decoder made no record");
        }
        catch (Exception e) when (e is not RecordDecodeException)
        {
            throw new RecordDecodeException(type.Name, e.Message, e);
        }
    }
}
