using ProtoBuf;
using ProtoBuf.Meta;
using Ferrum.Foundation.Storage;

namespace Ferrum.Client.Lua;

/// <summary>The modules of a patch package, in the order in which they are applied.</summary>
[ProtoContract]
public sealed class PCommonLuaFunctionList
{
    /// <summary>The modules.</summary>
    [ProtoMember(1)]
    public List<PCommonLuaFunction>? CLFList;
}

/// <summary>One module of a patch package.</summary>
[ProtoContract]
public sealed class PCommonLuaFunction
{
    /// <summary>The module's path with "/" separators; the cache key is its lower-case form.</summary>
    [ProtoMember(1)]
    public string? LuaID;

    /// <summary>The signed module file: the signature, then the chunk.</summary>
    [ProtoMember(2)]
    public byte[]? LuaContentBinary;
}

/// <summary>The protobuf model of the script host's own records: the patch package and the saved patch.</summary>
/// <remarks>Frozen on first use; safe from any thread.</remarks>
public static class LuaRecords
{
    private static readonly FrozenRecordModel records = new(
        nameof(LuaRecords), 8, typeof(PCommonLuaFunctionList), typeof(PCommonLuaFunction), typeof(LuaSaveStruct), typeof(LuaSavePair));

    /// <summary>The frozen model.</summary>
    public static TypeModel Model => records.Model;

    /// <summary>The encoding of <paramref name="record"/>.</summary>
    public static byte[] Encode<T>(T record) => records.Encode(record);

    /// <summary>A <typeparamref name="T"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="ProtoException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) => records.Decode<T>(bytes);
}
