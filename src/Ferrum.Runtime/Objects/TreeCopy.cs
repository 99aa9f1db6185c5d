using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Ferrum.Runtime.Templates;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// Completes the copy of an object tree: the lists, arrays and records held by the copied components are
/// copied at every depth, and what in them pointed into the tree points at the copy.
/// </summary>
/// <remarks>
/// One identity map serves the tree and the containers, so a record reached twice is copied once and
/// cycles come out as they went in. Types marked <see cref="OwnedByEachCopyAttribute"/> (a widget's events)
/// are copied like records, so a listener added to one copy is that copy's alone. A delegate bound to
/// something of the tree (a handler a constructor made, <c>fill = FillRow</c>) is bound to its copy, as a
/// constructor run for the copy would have made it.
/// Everything else (assets, objects outside the tree, dictionaries, closures) is kept as it is.
/// </remarks>
internal static class TreeCopy
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    private static readonly ConcurrentDictionary<Type, Kind> Kinds = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Overwriters = new();

    // The component's life in the runtime, not its content.
    private static readonly HashSet<string> ComponentBookkeeping =
    [
        nameof(Component.owner), nameof(Component.created), nameof(Component.isOn), nameof(Component.started), nameof(Component.discarding),
        nameof(Component.destroyed), nameof(Component.registration), nameof(Component.epoch), nameof(Component.isCollisionShape),
        nameof(Component.moments), nameof(Component.routines), nameof(Component.laterCalls),
    ];
    private static readonly Func<object, object> ShallowClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private enum Kind
    {
        Kept,
        Array,
        List,
        Record,
        Delegate,
    }

    /// <summary>Rewrites the fields of the copied components in <paramref name="map"/> (source → copy).</summary>
    public static void Complete(Dictionary<object, object> map)
    {
        var components = new List<Component>();
        foreach (var copy in map.Values)
        {
            if (copy is Component component)
            {
                components.Add(component);
            }
        }

        foreach (var component in components)
        {
            foreach (var field in ComponentFieldsOf(component.GetType()))
            {
                object? value = field.GetValue(component);
                if (value is not null)
                {
                    object? copied = Copy(value, map);
                    if (!ReferenceEquals(copied, value))
                    {
                        field.SetValue(component, copied);
                    }
                }
            }
        }
    }

    private static object? Copy(object? value, Dictionary<object, object> map)
    {
        if (value is null)
        {
            return null;
        }

        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        var type = value.GetType();
        switch (KindOf(type))
        {
            case Kind.Array:
                return CopyArray((Array)value, map);
            case Kind.List:
                return CopyList((IList)value, type, map);
            case Kind.Record:
                var record = ShallowClone(value);
                map[value] = record;
                foreach (var field in RecordFieldsOf(type))
                {
                    object? inner = field.GetValue(record);
                    object? copied = Copy(inner, map);
                    if (!ReferenceEquals(copied, inner))
                    {
                        field.SetValue(record, copied);
                    }
                }

                return record;
            case Kind.Delegate:
                // Kept in the map, so that a pool's reset points the copy at the same bound handler again.
                var rebound = Rebind((Delegate)value, map);
                map[value] = rebound;
                return rebound;
            default:
                return value;
        }
    }

    /// <summary>
    /// Writes the template's state over a pool's copy again: every component's and container's fields and items
    /// from its source in the map, references into the tree mapped as <see cref="Complete"/> maps them.
    /// </summary>
    /// <remarks>Nothing is allocated once the copy has been reset once, unless the template now holds a container the copy never had.</remarks>
    public static void Reset(PooledCopy record)
    {
        var map = record.Map;
        var owned = record.Owned;
        if (record.OwnedFrom != map.Count)
        {
            owned.Clear();
            record.OwnedFrom = map.Count;
            foreach (var pair in map)
            {
                if (!ReferenceEquals(pair.Key, pair.Value) && pair.Key is not (SceneObject or Placement or Delegate) && !pair.Key.GetType().IsValueType)
                {
                    owned.Add(pair);
                }
            }
        }

        for (int i = 0; i < owned.Count; i++)
        {
            var (source, copy) = owned[i];
            switch (source)
            {
                case Array array:
                    ResetArray(array, (Array)copy, map);
                    break;
                default:
                    OverwriterOf(source.GetType())(source, copy, map);
                    break;
            }
        }

        // A container met for the first time was copied anew, which grew the map: the next reset takes it in.
    }

    private static void ResetArray(Array source, Array copy, Dictionary<object, object> map)
    {
        if (copy is object?[] items)
        {
            var from = (object?[])source;
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = Copy(from[i], map);
            }
        }
        else
        {
            Array.Copy(source, copy, source.Length);
        }
    }

    private static Action<object, object, Dictionary<object, object>> OverwriterOf(Type type) => Overwriters.GetOrAdd(type, static t =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
            ? (Action<object, object, Dictionary<object, object>>)typeof(TreeCopy).GetMethod(t.GetGenericArguments()[0].IsValueType ? nameof(ResetPlainList) : nameof(ResetList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate(typeof(Action<object, object, Dictionary<object, object>>))
            : CompileOverwriter(t));

    private static void ResetPlainList<T>(object source, object copy, Dictionary<object, object> map)
    {
        var to = (List<T>)copy;
        to.Clear();
        to.AddRange((List<T>)source);
    }

    private static void ResetList<T>(object source, object copy, Dictionary<object, object> map)
        where T : class?
    {
        var from = (List<T>)source;
        var to = (List<T>)copy;
        to.Clear();
        for (int i = 0; i < from.Count; i++)
        {
            to.Add((T)Copy(from[i], map)!);
        }
    }

    // One method per type, made once: field by field from the source, references through the map; a component's
    // own bookkeeping (its object, moments, registration, routines) is left alone.
    private static Action<object, object, Dictionary<object, object>> CompileOverwriter(Type type)
    {
        var method = new System.Reflection.Emit.DynamicMethod("Overwrite" + type.Name, null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(TreeCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var over = typeof(TreeCopy).GetMethod(nameof(Copy), BindingFlags.Static | BindingFlags.NonPublic)!;
        for (var at = type; at is not null && at != typeof(object); at = at.BaseType)
        {
            foreach (var f in at.GetFields(FieldFlags))
            {
                if (at == typeof(Component) && ComponentBookkeeping.Contains(f.Name))
                {
                    continue;
                }

                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
                il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.FieldType.IsPointer)
                {
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
                    il.Emit(System.Reflection.Emit.OpCodes.Call, over);
                    il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.FieldType);
                }

                il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
            }
        }

        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, Dictionary<object, object>>>();
    }

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var copy = (Array)array.Clone();
        map[array] = copy;
        // Arrays of plain values are done by the clone; arrays of references copy their items.
        if (copy is object?[] items)
        {
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = Copy(items[i], map);
            }
        }

        return copy;
    }

    private static IList CopyList(IList list, Type type, Dictionary<object, object> map)
    {
        var item = type.GetGenericArguments()[0];
        if (item.IsValueType)
        {
            var plain = (IList)Activator.CreateInstance(type, list)!;
            map[list] = plain;
            return plain;
        }

        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        map[list] = copy;
        foreach (object? entry in list)
        {
            copy.Add(Copy(entry, map));
        }

        return copy;
    }

    private static Delegate Rebind(Delegate value, Dictionary<object, object> map)
    {
        var calls = value.GetInvocationList();
        var bound = new Delegate?[calls.Length];
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            var call = calls[i];
            bound[i] = call.Target is { } target && map.TryGetValue(target, out var copy)
                ? Delegate.CreateDelegate(call.GetType(), copy, call.Method)
                : call;
            changed |= !ReferenceEquals(bound[i], call);
        }

        return changed ? Delegate.Combine(bound)! : value;
    }

    private static Kind KindOf(Type type) => Kinds.GetOrAdd(type, static t =>
        t.IsArray ? Kind.Array
        : typeof(Delegate).IsAssignableFrom(t) ? Kind.Delegate
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? Kind.List
        : t.IsDefined(typeof(TemplateRecordAttribute), inherit: true) || t.IsDefined(typeof(OwnedByEachCopyAttribute), inherit: false) ? Kind.Record
        : Kind.Kept);

    private static FieldInfo[] ComponentFieldsOf(Type type) => ComponentFields.GetOrAdd(type, static t => ReferenceFields(t, typeof(Component)));

    private static FieldInfo[] RecordFieldsOf(Type type) => RecordFields.GetOrAdd(type, static t => ReferenceFields(t, typeof(object)));

    private static FieldInfo[] ReferenceFields(Type type, Type stop)
    {
        var fields = new List<FieldInfo>();
        for (var at = type; at is not null && at != stop; at = at.BaseType)
        {
            foreach (var f in at.GetFields(FieldFlags))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.FieldType.IsPointer)
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}

/// <summary>A class held by components that every copy of a tree gets anew, its fields copied as a record's.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class OwnedByEachCopyAttribute : Attribute
{
}
