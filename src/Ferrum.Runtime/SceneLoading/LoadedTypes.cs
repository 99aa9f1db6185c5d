using System.Reflection;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>
/// The types of the assemblies already loaded that pass a test, by full and by short name. No assembly is
/// ever loaded for a name, so a file's text can only pick among types the program already holds.
/// </summary>
internal sealed class LoadedTypes(Func<Type, bool> usable)
{
    private readonly object gate = new();
    private readonly HashSet<Assembly> indexed = [];
    private Dictionary<string, List<Type>>? index;
    private int indexedAssemblies;

    /// <summary>The usable types whose full or short name is <paramref name="name"/>.</summary>
    public List<Type> Named(string name)
    {
        lock (gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (index is null || assemblies.Length < indexedAssemblies)
            {
                index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
                indexed.Clear();
                AddAssemblies(index, assemblies);
                indexedAssemblies = assemblies.Length;
            }
            else if (assemblies.Length != indexedAssemblies)
            {
                // Only the assemblies loaded since: a fight's first frames load one or two, and reading every
                // assembly's types again took milliseconds there.
                AddAssemblies(index, assemblies);
                indexedAssemblies = assemblies.Length;
            }

            return index.TryGetValue(name, out var found) ? found : [];
        }
    }

    /// <summary>The one type named <paramref name="name"/>; null with <paramref name="problem"/> set when there is none or more than one.</summary>
    public Type? Find(string name, string what, out string? problem)
    {
        var candidates = Named(name);
        problem = candidates.Count switch
        {
            1 => null,
            0 => $"no {what} type named '{name}'",
            _ => $"'{name}' names {candidates.Count} {what} types ({string.Join(", ", candidates.Select(t => t.FullName))}); use the full name",
        };
        return candidates.Count == 1 ? candidates[0] : null;
    }

    private void AddAssemblies(Dictionary<string, List<Type>> byName, Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic || !indexed.Add(assembly))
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
                if (t is null || !usable(t))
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
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list))
        {
            byName[key] = list = [];
        }

        list.Add(type);
    }
}
