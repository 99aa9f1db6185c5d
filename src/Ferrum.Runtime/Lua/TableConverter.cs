/*
 * Works out, per CLR type, how a Lua table is turned into an object of that type. A lookup through
 * For tests the type with Convertible; if it passes, the constructor picks a shape and prepares
 * the factory, element types or setters that shape needs. The resulting plan stays in a static
 * cache, and overload scoring uses just the yes or no of CanConvert. Entries that do not fit are
 * described by TablePathException, which collects path segments from the innermost outward and
 * joins them in reverse.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Ferrum.Runtime.Lua;

/// <summary>
/// How a Lua table becomes an object of one type: a record by its public field and property names,
/// a list or an array by its sequence, a dictionary by its keys. Made once per type, with compiled
/// setters, so a conversion costs no reflection per field.
/// </summary>
internal sealed class TableConverter
{
    /// <summary>
    /// A null value records a type that was refused, so the refusal is also decided from the cache
    /// next time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TableConverter?> cache = new();

    private TableConverter(Type type)
    {
        Type = type;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Shape = TableShape.Array;
            Element = type.GetElementType()!;
            return;
        }

        // Tested before lists because an IDictionary interface is also an IEnumerable of key-value
        // pairs and would otherwise be taken for a list.
        if (GenericOf(type, typeof(IDictionary<,>)) is { } dictionary)
        {
            Shape = TableShape.Dictionary;
            Key = dictionary[0];
            Element = dictionary[1];
            var made = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(dictionary) : type;
            Create = Factory(made);
            return;
        }

        // A class must implement IList to count as a list, while for an interface IEnumerable is
        // enough: IReadOnlyList<int> has element int and is built as List<int>.
        var list = GenericOf(type, typeof(IList<>)) ?? (type.IsInterface ? GenericOf(type, typeof(IEnumerable<>)) : null);
        if (list is not null)
        {
            Shape = TableShape.List;
            Element = list[0];
            var made = type.IsInterface ? typeof(List<>).MakeGenericType(list) : type;
            Create = Factory(made);
            return;
        }

        Shape = TableShape.Record;
        Create = Factory(type);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var fields = new List<TableField>();
        foreach (var field in type.GetFields(flags).Where(f => !f.IsInitOnly))
        {
            fields.Add(new TableField(field.Name, field.FieldType, Setter(field)));
        }

        foreach (var property in type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
        {
            // A derived type can hide an inherited member under the same name; the first one found
            // keeps the name, and fields come before properties.
            if (fields.All(f => f.Name != property.Name))
            {
                fields.Add(new TableField(property.Name, property.PropertyType, Setter(property)));
            }
        }

        Fields = [.. fields];
    }

    public Type Type { get; }

    public TableShape Shape { get; }

    public Type Element { get; } = typeof(object);

    public Type Key { get; } = typeof(object);

    /// <summary>
    /// The array shape keeps this throwing default, so check Shape before calling Create.
    /// </summary>
    public Func<object> Create { get; } = () => throw new InvalidOperationException("no factory");

    public TableField[] Fields { get; } = [];

    /// <summary>Whether a table can become a <paramref name="type"/>.</summary>
    public static bool CanConvert(Type type) => For(type) is not null;

    /// <summary>
    /// Threads racing on a new type may each build a converter, but GetOrAdd stores one and hands
    /// that one to all of them.
    /// </summary>
    public static TableConverter? For(Type type) => cache.GetOrAdd(type, static t => Convertible(t) ? new TableConverter(t) : null);

    private static bool Convertible(Type type)
    {
        // Primitives, enums, decimal and nullables are value types, so they would pass the last
        // test below as records if not refused here.
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRef || type == typeof(string) || type == typeof(decimal)
            || type == typeof(object) || type == typeof(LuaTableHandle) || type == typeof(LuaFunctionHandle) || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) is not null)
        {
            return false;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1;
        }

        if (type.IsInterface)
        {
            return GenericOf(type, typeof(IDictionary<,>)) is not null || GenericOf(type, typeof(IEnumerable<>)) is not null;
        }

        // A struct needs no declared constructor, since Expression.New gives its default value; a
        // class needs a public parameterless one or Factory would throw.
        return !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
    }

    /// <summary>
    /// Looks at the type itself first because GetInterfaces leaves it out; Dictionary&lt;string,
    /// int&gt; against IDictionary&lt;,&gt; gives [string, int], and no match gives null.
    /// </summary>
    private static Type[]? GenericOf(Type type, Type definition)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == definition)
        {
            return type.GetGenericArguments();
        }

        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition)?.GetGenericArguments();
    }

    private static Func<object> Factory(Type type) =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();

    private static Action<object, object?> Setter(MemberInfo member)
    {
        // Unboxing a struct in a compiled expression would assign to a copy, so reflection is used
        // to write into the boxed object itself.
        if (member.DeclaringType!.IsValueType)
        {
            return member is FieldInfo field ? field.SetValue : ((PropertyInfo)member).SetValue;
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var instance = Expression.Convert(target, member.DeclaringType);
        var (access, type) = member is FieldInfo f
            ? ((Expression)Expression.Field(instance, f), f.FieldType)
            : (Expression.Property(instance, (PropertyInfo)member), ((PropertyInfo)member).PropertyType);
        // The conversion unboxes value types exactly: a boxed long given to an int member throws
        // InvalidCastException, so values must already have the member's type.
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }
}

internal enum TableShape
{
    Record,
    List,
    Array,
    Dictionary,
}

/// <summary>One settable member of a record and its name as Lua text.</summary>
internal sealed class TableField(string name, Type type, Action<object, object?> set)
{
    public string Name { get; } = name;

    public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(name);

    public Type Type { get; } = type;

    public Action<object, object?> Set { get; } = set;
}

/// <summary>A table entry that does not fit; the path is built while the conversion unwinds.</summary>
internal sealed class TablePathException : Exception
{
    private readonly List<string> segments = [];

    public TablePathException(string problem)
        : base(problem)
    {
    }

    public TablePathException()
        : base("does not fit")
    {
    }

    public TablePathException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// Returns the same exception, so each enclosing level can add its own segment as the error
    /// passes outward.
    /// </summary>
    public TablePathException Under(string field)
    {
        segments.Add(field);
        return this;
    }

    public TablePathException UnderIndex(long index)
    {
        segments.Add("[" + index.ToString(CultureInfo.InvariantCulture) + "]");
        return this;
    }

    public TablePathException UnderKey(object? key)
    {
        // A null key converts to empty text and shows as "[]".
        segments.Add("[" + (key is string s ? s : Convert.ToString(key, CultureInfo.InvariantCulture)) + "]");
        return this;
    }

    /// <summary>"events[3].b_data.time: expected integer, got string".</summary>
    public string PathText
    {
        get
        {
            var text = new StringBuilder();
            // Walks backwards because the innermost segment was added first: "time", "b_data",
            // "[3]", "events" reads as events[3].b_data.time, with no dot before a bracket.
            for (var i = segments.Count - 1; i >= 0; i--)
            {
                var segment = segments[i];
                if (text.Length > 0 && !segment.StartsWith('['))
                {
                    text.Append('.');
                }

                text.Append(segment);
            }

            return text.Length == 0 ? Message : text + ": " + Message;
        }
    }
}
