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
    private static readonly object IndexGate = new();
    private static Dictionary<string, List<Type>>? index;
    private static int indexedAssemblies;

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

        var candidates = Candidates(name);
        if (candidates.Count == 1)
        {
            return candidates[0];
        }

        problem = candidates.Count == 0
            ? $"no component type named '{name}'"
            : $"'{name}' names {candidates.Count} component types ({string.Join(", ", candidates.Select(t => t.FullName))}); use the full name";
        return null;
    }

    private static List<Type> Candidates(string name)
    {
        lock (IndexGate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (index is null || assemblies.Length != indexedAssemblies)
            {
                index = BuildIndex(assemblies);
                indexedAssemblies = assemblies.Length;
            }

            return index.TryGetValue(name, out var found) ? found : [];
        }
    }

    private static Dictionary<string, List<Type>> BuildIndex(Assembly[] assemblies)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var t in types)
            {
                if (t is null || !IsUsable(t))
                {
                    continue;
                }

                Add(byName, t.Name, t);
                if (t.FullName is { } full && full != t.Name)
                {
                    Add(byName, full, t);
                }
            }
        }

        return byName;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list))
        {
            byName[key] = list = [];
        }

        list.Add(type);
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
