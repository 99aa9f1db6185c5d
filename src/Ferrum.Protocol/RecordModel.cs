using ProtoBuf.Meta;

namespace Ferrum.Protocol;

/// <summary>
/// The one protobuf type model of every record: the generated records by their attributes, and the records the
/// battle engine owns by field name with the schema's tags, so the engine stays free of the protobuf library.
/// </summary>
/// <remarks>
/// Built and frozen on first use; safe from any thread. Every encode and decode of a record goes through it, never
/// through the library's default model.
/// </remarks>
public static class RecordModel
{
    private static readonly Lazy<WireModel> shared = new(
        () => WireModel.Build(RecordCatalogue.Generated, RecordCatalogue.Engine),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The frozen model of every record.</summary>
    public static TypeModel Model => shared.Value.Model;

    /// <summary>True when <paramref name="type"/> is a record of the model.</summary>
    public static bool IsRecord(Type type) => shared.Value.Records.Contains(type);

    internal static WireModel Shared => shared.Value;
}

/// <summary>A frozen type model and the record types it holds.</summary>
internal sealed class WireModel
{
    private WireModel(RuntimeTypeModel model, HashSet<Type> records)
    {
        Model = model;
        Records = records;
        NestedFields = WireCheck.NestedFields(model, records);
    }

    public RuntimeTypeModel Model { get; }

    public IReadOnlySet<Type> Records { get; }

    /// <summary>Per record type, its fields that hold records, by field number (for <see cref="WireCheck"/>).</summary>
    public IReadOnlyDictionary<Type, IReadOnlyDictionary<int, Type>> NestedFields { get; }

    /// <summary>A model of <paramref name="contracts"/> (by their attributes) and <paramref name="engine"/> (by field name).</summary>
    public static WireModel Build(IEnumerable<Type> contracts, IEnumerable<EngineRecord> engine)
    {
        var model = RuntimeTypeModel.Create(nameof(RecordModel));
        model.AutoAddMissingTypes = false;
        foreach (var record in engine)
        {
            var meta = model.Add(record.Type, applyDefaultBehaviour: false);
            foreach (var (tag, name) in record.Fields)
            {
                var member = meta.AddField(tag, name);

                // As for attributed records: a number or bool at zero is not written.
                if (member.MemberType.IsPrimitive)
                {
                    member.DefaultValue = Activator.CreateInstance(member.MemberType);
                }
            }
        }

        foreach (var type in contracts)
        {
            model.Add(type, applyDefaultBehaviour: true);
        }

        // Nested records and groups (unknown ones included) deeper than this fail the decode instead of the stack.
        model.MaxDepth = RecordCodec.MaxDepth;
        var wire = new WireModel(model, model.GetTypes().Cast<MetaType>().Select(m => m.Type).ToHashSet());
        model.Freeze();
        return wire;
    }
}
