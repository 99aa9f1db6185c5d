using System.Reflection;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>
/// Turns the component type names of scene files into types: names registered with the host first,
/// then the concrete <see cref="Component"/> subclasses of the assemblies already loaded, by full or
/// unique short name.
/// </summary>
/// <remarks>
/// Only component types can come out, and no assembly is ever loaded because of a file's text, so a
/// scene file cannot make the program build objects of any other kind.
/// </remarks>
internal sealed class ComponentTypes
{
    private static readonly LoadedTypes Loaded = new(IsUsable);

    private readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);

    public void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsUsable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor", nameof(type));
        }

        registered[name] = type;
    }

    /// <summary>The component type named <paramref name="name"/>; null with <paramref name="problem"/> set when there is none or more than one.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (registered.TryGetValue(name, out var type))
        {
            return type;
        }

        return Loaded.Find(name, "component", out problem);
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
