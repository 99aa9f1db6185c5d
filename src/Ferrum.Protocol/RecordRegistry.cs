using System.Diagnostics.CodeAnalysis;

namespace Ferrum.Protocol;

/// <summary>
/// Record name ↔ record type. A record's name is its type's short name, the name that travels in a frame.
/// </summary>
/// <remarks>Immutable once made; safe from any thread.</remarks>
public sealed class RecordRegistry
{
    private static readonly Lazy<RecordRegistry> shared = new(
        () => new RecordRegistry(RecordCatalogue.Generated.Concat(RecordCatalogue.Engine.Select(e => e.Type))),
        LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>A registry of <paramref name="types"/>.</summary>
    /// <exception cref="ArgumentException">Two types share one short name.</exception>
    public RecordRegistry(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            if (!byName.TryAdd(NameOf(type), type))
            {
                throw new ArgumentException("two records are named " + type.Name + ": " + byName[type.Name].FullName + " and " + type.FullName, nameof(types));
            }
        }
    }

    /// <summary>Every wire record: the generated ones and those the battle engine owns.</summary>
    public static RecordRegistry Shared => shared.Value;

    /// <summary>The number of records.</summary>
    public int Count => byName.Count;

    /// <summary>Every record type.</summary>
    public IEnumerable<Type> Types => byName.Values;

    /// <summary>The record name of <paramref name="type"/>: its short name, without a namespace.</summary>
    public static string NameOf(Type type) => (type ?? throw new ArgumentNullException(nameof(type))).Name;

    /// <summary>The record type named <paramref name="name"/>; none when no record has that name.</summary>
    public Type? TypeOf(string name) => byName.GetValueOrDefault(name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>Looks up the record type named <paramref name="name"/>.</summary>
    public bool TryGetType(string name, [NotNullWhen(true)] out Type? type) =>
        byName.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out type);
}
