using ProtoBuf;
using ProtoBuf.Meta;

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
    private static readonly Lazy<TypeModel> model = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The frozen model.</summary>
    public static TypeModel Model => model.Value;

    /// <summary>The encoding of <paramref name="record"/>.</summary>
    public static byte[] Encode<T>(T record)
    {
        using var output = new MemoryStream();
        Model.Serialize(output, record);
        return output.ToArray();
    }

    /// <summary>A <typeparamref name="T"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="ProtoException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) => Model.Deserialize<T>((ReadOnlySpan<byte>)bytes);

    private static TypeModel Build()
    {
        var built = RuntimeTypeModel.Create(nameof(LuaRecords));
        built.AutoAddMissingTypes = false;
        built.Add(typeof(PCommonLuaFunctionList), applyDefaultBehaviour: true);
        built.Add(typeof(PCommonLuaFunction), applyDefaultBehaviour: true);
        built.Add(typeof(LuaSaveStruct), applyDefaultBehaviour: true);
        built.Add(typeof(LuaSavePair), applyDefaultBehaviour: true);
        built.MaxDepth = 8;
        built.Freeze();
        return built;
    }
}
