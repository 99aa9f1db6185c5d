/*
 * Builds, once per type, the name tables through which scripts reach its public members. The
 * constructor sorts properties, fields, events, methods and nested types into Instance and Static,
 * and keeps indexers and constructors apart as method groups. Getter and Setter compile the access
 * to each value member at that point, while calls of methods are compiled through ClrInvoker,
 * which Prepare can trigger early. Instances come from Of, which caches them, and the tables are
 * filled only during construction, so later readers share them without locking.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ferrum.Runtime.Lua;

/// <summary>The public members of one type as scripts see them, found by reflection once and compiled into delegates.</summary>
internal sealed class ClrMembers
{
    private static readonly ConcurrentDictionary<Type, ClrMembers> cache = new();

    /// <summary>
    /// Both dictionaries exist before this body runs, since property initializers come first.
    /// TryAdd keeps the first entry for a name, so the order of the sections matters: a property is
    /// preferred to a field, event, method or nested type of the same name in the same table.
    /// </summary>
    private ClrMembers(Type type)
    {
        Type = type;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // The most derived declaration of a name wins, as in C#.
        foreach (var property in type.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            // Indexers have no plain value to read by name; they are gathered into IndexGet and
            // IndexSet below.
            if (property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            // Either accessor can tell whether the property is static, and a write-only property
            // has no getter to ask. Accessors may also be non-public, hence the IsPublic checks: {
            // get; private set; } gives a member with Get and a null Set.
            var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
            TryAdd(isStatic ? Static : Instance, new ClrValueMember(property.Name, property.PropertyType,
                property.GetMethod is { IsPublic: true } ? Getter(property, isStatic) : null,
                property.SetMethod is { IsPublic: true } ? Setter(property, isStatic) : null));
        }

        // The special-name filter drops an enum's internal value__ field, which is not one of its
        // named values.
        foreach (var field in type.GetFields(flags).Where(f => !f.IsSpecialName).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (type.IsEnum && field.IsStatic)
            {
                // The value is stored boxed as the enum type itself, not as its underlying number,
                // and needs no compiled getter.
                TryAdd(Static, new ClrConstant(field.Name, field.GetValue(null)!));
                continue;
            }

            // Readonly and const fields get a null Set, which marks them as not writable.
            var writable = !field.IsInitOnly && !field.IsLiteral;
            TryAdd(field.IsStatic ? Static : Instance, new ClrValueMember(field.Name, field.FieldType, Getter(field), writable ? Setter(field) : null));
        }

        foreach (var info in type.GetEvents(flags))
        {
            TryAdd(info.AddMethod!.IsStatic ? Static : Instance, new ClrEventMember(info.Name, info));
        }

        // Property and event accessors and operators carry special names and are left out here.
        var methods = type.GetMethods(flags).Where(m => !m.IsSpecialName).ToArray();
        // Overloads of one name share a group, but static and instance ones are split because they
        // go into different tables.
        foreach (var group in methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            TryAdd(group.Key.IsStatic ? Static : Instance, new MethodGroup(type, group.Key.Name, group.Key.IsStatic, WithoutHidden(group)));
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            TryAdd(Static, new ClrNestedType(nested.Name, nested));
        }

        // Indexers are recognised by having index parameters, not by name, so one renamed with
        // IndexerName still lands in the get_Item or set_Item group.
        var getters = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length > 0 && p.GetMethod is { IsPublic: true, IsStatic: false }).Select(p => p.GetMethod!).ToArray();
        var setters = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length > 0 && p.SetMethod is { IsPublic: true, IsStatic: false }).Select(p => p.SetMethod!).ToArray();
        IndexGet = getters.Length > 0 ? new MethodGroup(type, "get_Item", false, getters) : null;
        IndexSet = setters.Length > 0 ? new MethodGroup(type, "set_Item", false, setters) : null;
        var constructors = type.GetConstructors();
        // Passed as static because a constructor needs no target; null when the type has no public
        // constructor, as with a static class.
        Constructors = constructors.Length > 0 ? new MethodGroup(type, ".ctor", true, constructors) : null;
    }

    // A method declared again further down (`new`) hides the base's one with the same parameters, as in C#.
    private static MethodInfo[] WithoutHidden(IEnumerable<MethodInfo> group)
    {
        // If a derived class declares new F(int) over a base with F(int) and F(string), the base's
        // F(int) is dropped and F(string) stays as an overload.
        var all = group.ToArray();
        return all.Length < 2
            ? all
            : [.. all.Where(m => !all.Any(n => n != m && n.DeclaringType!.IsSubclassOf(m.DeclaringType!) && SameParameters(n, m)))];
    }

    /// <summary>
    /// Compares parameter types in order; return types are ignored, so a redeclaration with another
    /// return type still hides the base method.
    /// </summary>
    private static bool SameParameters(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    public Type Type { get; }

    public Dictionary<string, ClrMember> Instance { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ClrMember> Static { get; } = new(StringComparer.Ordinal);

    public MethodGroup? IndexGet { get; }

    public MethodGroup? IndexSet { get; }

    public MethodGroup? Constructors { get; }

    /// <summary>
    /// Two threads may both build the members of a new type, but only one result is stored and both
    /// receive it.
    /// </summary>
    public static ClrMembers Of(Type type) => cache.GetOrAdd(type, static t => new ClrMembers(t));

    /// <summary>
    /// Makes a type's members and the calls of all its methods now, off the thread that will meet them first:
    /// a script's first touch of the type then finds them compiled. Safe from any thread.
    /// </summary>
    public static void Prepare(Type type)
    {
        // Of already compiles the getters and setters, so only the method groups are left to
        // prepare.
        var members = Of(type);
        foreach (var group in members.Instance.Values.Concat(members.Static.Values).OfType<MethodGroup>())
        {
            group.PrepareInvokers();
        }

        members.IndexGet?.PrepareInvokers();
        members.IndexSet?.PrepareInvokers();
        members.Constructors?.PrepareInvokers();
    }

    /// <summary>
    /// Counts the type and its base classes: object gives 1, a class directly below it 2, and null
    /// 0. Sorting by this in descending order puts derived declarations first, where TryAdd keeps
    /// them.
    /// </summary>
    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static void TryAdd(Dictionary<string, ClrMember> members, ClrMember member) => members.TryAdd(member.Name, member);

    /// <summary>
    /// Compiles a read that boxes its result. A static member ignores the target; isStatic is
    /// needed for properties only, as a field reports it itself. A const has no storage to read, so
    /// its value is built into the expression.
    /// </summary>
    private static Func<object?, object?> Getter(MemberInfo member, bool isStatic = false)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var instance = isStatic || member is FieldInfo { IsStatic: true } ? null : Expression.Convert(target, member.DeclaringType!);
        var access = member switch
        {
            FieldInfo { IsLiteral: true } literal => (Expression)Expression.Constant(literal.GetValue(null), literal.FieldType),
            FieldInfo field => Expression.Field(instance, field),
            PropertyInfo property => Expression.Property(instance, property),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object?, object?> Setter(MemberInfo member, bool isStatic = false)
    {
        // A value type is changed in its box, which only reflection reaches.
        if (member.DeclaringType!.IsValueType)
        {
            // A compiled cast would unbox a copy and the assignment would be lost with it;
            // SetValue writes into the boxed object that was passed.
            return member switch
            {
                FieldInfo field => field.SetValue,
                PropertyInfo property => property.SetValue,
                _ => throw new ArgumentException("not a field or property", nameof(member)),
            };
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var instance = isStatic || member is FieldInfo { IsStatic: true } ? null : Expression.Convert(target, member.DeclaringType!);
        var (access, type) = member switch
        {
            FieldInfo field => ((Expression)Expression.Field(instance, field), field.FieldType),
            PropertyInfo property => (Expression.Property(instance, property), property.PropertyType),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        // The value is only cast, not converted: it must already have the member's type, so a
        // boxed long assigned to an int member throws.
        return Expression.Lambda<Action<object?, object?>>(Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }
}

/// <summary>A member found by name.</summary>
internal abstract class ClrMember(string name)
{
    public string Name { get; } = name;
}

/// <summary>A field or a property without index parameters.</summary>
internal sealed class ClrValueMember(string name, Type valueType, Func<object?, object?>? get, Action<object?, object?>? set) : ClrMember(name)
{
    public Type ValueType { get; } = valueType;

    public Func<object?, object?>? Get { get; } = get;

    public Action<object?, object?>? Set { get; } = set;
}

/// <summary>An event, reached as an object with Add and Remove.</summary>
internal sealed class ClrEventMember(string name, EventInfo info) : ClrMember(name)
{
    public EventInfo Info { get; } = info;
}

/// <summary>A public nested type.</summary>
internal sealed class ClrNestedType(string name, Type nested) : ClrMember(name)
{
    public Type Nested { get; } = nested;
}

/// <summary>An enum's named value.</summary>
internal sealed class ClrConstant(string name, object value) : ClrMember(name)
{
    public object Value { get; } = value;
}
