using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;

namespace Ferrum.Client.Net;

/// <summary>
/// The one place where the client turns a record into protobuf bytes and back, over <see cref="RecordCodec"/>:
/// messages, records in files, and the protobuf payload of the save envelope.
/// </summary>
/// <remarks>Stateless; safe from any thread (the game calls it on the main thread).</remarks>
public static class ProtoLoader
{
    /// <summary>The protobuf encoding of <paramref name="obj"/>.</summary>
    public static byte[] serializeProtoObject<T>(T obj)
        where T : class => RecordCodec.Encode(obj);

    /// <summary>A new record decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T deserializeProtoObject<T>(byte[] bytes)
        where T : class => RecordCodec.Decode<T>(bytes);

    /// <summary>A new record of <paramref name="type"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="RecordDecodeException">The bytes are not an encoding of the record.</exception>
    public static object deserializeProtoObject(byte[] bytes, Type type) => RecordCodec.Decode(type, bytes);

    /// <summary>The record decoded from the whole file at <paramref name="path"/>; none when there is no such file.</summary>
    /// <exception cref="RecordDecodeException">The file does not hold an encoding of <typeparamref name="T"/>.</exception>
    public static T? loadObjectFromPath<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        return RecordCodec.Decode<T>(bytes);
    }

    /// <summary>The record decoded from the built-in text asset at <paramref name="path"/>; none when there is no such asset.</summary>
    /// <remarks>Main thread: built-in resources belong to the running host.</remarks>
    /// <exception cref="RecordDecodeException">The asset does not hold an encoding of <typeparamref name="T"/>.</exception>
    public static T? loadObjectFromResources<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var asset = BuiltIn.Load<TextContent>(path);
        return asset is null ? null : RecordCodec.Decode<T>(asset.ToArray());
    }

    /// <summary>
    /// Writes the encoding of <paramref name="obj"/> to the directory path followed directly by the file name (no
    /// separator is added), creating the directory. The file is replaced whole, so an interrupted save keeps the
    /// previous file.
    /// </summary>
    public static void saveObjectToPath<T>(string dirPath, string fileName, T obj)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(dirPath);
        ArgumentNullException.ThrowIfNull(fileName);
        byte[] bytes = RecordCodec.Encode(obj);
        if (dirPath.Length > 0)
        {
            Directory.CreateDirectory(dirPath);
        }

        AtomicFile.Write(dirPath + fileName, bytes);
    }
}
