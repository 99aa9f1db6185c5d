using ProtoBuf.Meta;

namespace Ferrum.Foundation.Storage;

/// <summary>The protobuf model of a fixed set of record types, built and frozen on first use; safe from any thread.</summary>
public sealed class FrozenRecordModel
{
    private readonly Lazy<TypeModel> model;

    /// <summary>A model named <paramref name="name"/> over exactly <paramref name="types"/>, nesting at most <paramref name="maxDepth"/> deep.</summary>
    public FrozenRecordModel(string name, int maxDepth, params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        model = new(() => Build(name, maxDepth, types), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The frozen model.</summary>
    public TypeModel Model => model.Value;

    /// <summary>The encoding of <paramref name="record"/>.</summary>
    public byte[] Encode<T>(T record) => ProtoCodec.Serialize(Model, record);

    /// <summary>A <typeparamref name="T"/> decoded from all of <paramref name="bytes"/>.</summary>
    /// <exception cref="ProtoBuf.ProtoException">The bytes are not an encoding of <typeparamref name="T"/>.</exception>
    public T Decode<T>(byte[] bytes) => ProtoCodec.Deserialize<T>(Model, bytes);

    private static TypeModel Build(string name, int maxDepth, Type[] types)
    {
        var built = RuntimeTypeModel.Create(name);
        built.AutoAddMissingTypes = false;
        foreach (var type in types)
        {
            built.Add(type, applyDefaultBehaviour: true);
        }

        built.MaxDepth = maxDepth;
        built.Freeze();
        return built;
    }
}
