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
    public static bool IsRecord(Type type) => shared.Value.Shapes.ContainsKey(type);

    internal static WireModel Shared => shared.Value;
}

/// <summary>A frozen type model with, per record type, the nesting of its record fields for the decoder's guard.</summary>
internal sealed class WireModel
{
    private WireModel(RuntimeTypeModel model, Dictionary<Type, WireShape> shapes)
    {
        Model = model;
        Shapes = shapes;
    }

    public RuntimeTypeModel Model { get; }

    public IReadOnlyDictionary<Type, WireShape> Shapes { get; }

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

        var shapes = new Dictionary<Type, WireShape>();
        foreach (MetaType meta in model.GetTypes())
        {
            shapes[meta.Type] = new WireShape();
        }

        foreach (MetaType meta in model.GetTypes())
        {
            var shape = shapes[meta.Type];
            foreach (ValueMember member in meta.GetFields())
            {
                var child = ChildShape(member, shapes);
                if (child is not null)
                {
                    shape.Children[member.FieldNumber] = child;
                }
            }
        }

        model.Freeze();
        return new WireModel(model, shapes);
    }

    private static WireShape? ChildShape(ValueMember member, Dictionary<Type, WireShape> shapes)
    {
        Type memberType = member.MemberType;
        if (memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // A map entry is a message of its own: key 1, value 2.
            var entry = new WireShape();
            if (shapes.TryGetValue(memberType.GetGenericArguments()[1], out var value))
            {
                entry.Children[2] = value;
            }

            return entry;
        }

        Type element = member.ItemType ?? memberType;
        return shapes.GetValueOrDefault(element);
    }
}

/// <summary>Which tags of a record hold a nested record, and that record's own shape.</summary>
internal sealed class WireShape
{
    public Dictionary<int, WireShape> Children { get; } = [];

    public WireShape? Child(int tag) => Children.GetValueOrDefault(tag);
}
