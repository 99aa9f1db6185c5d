using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Helpers for values whose type is known only at run time: a general three-way comparison, field access by
/// name, field listings, and sequence helpers that treat an array or a generic sequence as its elements and
/// any other value (a text included) as a sequence of one.
/// </summary>
/// <remarks>Stateless and safe from any thread. Errors of an element's enumeration, an action or a selector reach the caller.</remarks>
public static partial class ReflectionHelper
{
    /// <summary>
    /// Orders two values: nulls first; values of different run-time types tie; numbers, characters and booleans
    /// by value (NaN first, false first); texts by the current culture; arrays and sequences by length, then
    /// item by item; comparable types by their own comparison; everything else ties.
    /// </summary>
    public static int Compare(object? t1, object? t2)
    {
        if (t1 is null)
        {
            return t2 is null ? 0 : -1;
        }

        if (t2 is null)
        {
            return 1;
        }

        var type = t1.GetType();
        if (type != t2.GetType())
        {
            return 0;
        }

        if (type.IsPrimitive)
        {
            return PrimitiveCompare(type, t1, t2);
        }

        switch (t1)
        {
            case string a:
                return string.Compare(a, (string)t2, StringComparison.CurrentCulture);
            case Array { Rank: 1 } a:
                return CompareSequences(a, (Array)t2);
            case IEnumerable a:
                // Multi-dimensional arrays land here too: their items in storage order.
                return CompareSequences(ToObjectList(a), ToObjectList((IEnumerable)t2));
            case IComparable a:
                return a.CompareTo(t2);
            default:
                return CompareByGenericComparable(type, t1, t2);
        }
    }

    /// <summary>
    /// Compares two boxed values of the primitive type <paramref name="sourceType"/>: -1, 0 or 1, except byte,
    /// character and 16-bit integers, which answer the difference; 0 for a kind it does not know.
    /// </summary>
    public static int PrimitiveCompare(Type sourceType, object? x, object? y)
    {
        ArgumentNullException.ThrowIfNull(sourceType);
        if (x is null || y is null || x.GetType() != sourceType || y.GetType() != sourceType)
        {
            return 0;
        }

        switch (Type.GetTypeCode(sourceType))
        {
            case TypeCode.Int32: return Sign(((int)x).CompareTo((int)y));
            case TypeCode.Int64: return Sign(((long)x).CompareTo((long)y));
            case TypeCode.Single: return Sign(((float)x).CompareTo((float)y));
            case TypeCode.Double: return Sign(((double)x).CompareTo((double)y));
            case TypeCode.Boolean: return Sign(((bool)x).CompareTo((bool)y));
            case TypeCode.Byte: return (byte)x - (byte)y;
            case TypeCode.Char: return (char)x - (char)y;
            case TypeCode.Int16: return (short)x - (short)y;
            case TypeCode.SByte: return Sign(((sbyte)x).CompareTo((sbyte)y));
            case TypeCode.UInt16: return Sign(((ushort)x).CompareTo((ushort)y));
            case TypeCode.UInt32: return Sign(((uint)x).CompareTo((uint)y));
            case TypeCode.UInt64: return Sign(((ulong)x).CompareTo((ulong)y));
        }

        if (sourceType == typeof(nint))
        {
            return Sign(((nint)x).CompareTo((nint)y));
        }

        return sourceType == typeof(nuint) ? Sign(((nuint)x).CompareTo((nuint)y)) : 0;
    }

    /// <summary>The boxed zero (false for booleans) of a primitive kind that <see cref="PrimitiveCompare"/> knows; null for others.</summary>
    public static object? PrimitiveDefault(Type sourceType)
    {
        ArgumentNullException.ThrowIfNull(sourceType);
        return sourceType.IsPrimitive ? Activator.CreateInstance(sourceType) : null;
    }

    /// <summary>For a primitive value, whether it is its kind's zero; for any other value, whether it is null.</summary>
    public static bool isDefault(object? x)
    {
        if (x is null)
        {
            return true;
        }

        var type = x.GetType();
        return type.IsPrimitive && PrimitiveCompare(type, x, PrimitiveDefault(type)) == 0;
    }

    /// <summary>Null, the empty text, an array whose first dimension is empty, or a sequence that yields nothing.</summary>
    public static bool isEmpty(object? x)
    {
        switch (x)
        {
            case null:
                return true;
            case string s:
                return s.Length == 0;
            case Array a:
                return a.GetLength(0) == 0;
        }

        if (!isList(x.GetType()))
        {
            return false;
        }

        var e = ((IEnumerable)x).GetEnumerator();
        try
        {
            return !e.MoveNext();
        }
        finally
        {
            (e as IDisposable)?.Dispose();
        }
    }

    /// <summary>Whether <paramref name="type"/> is an array type.</summary>
    public static bool isArray(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsArray;
    }

    /// <summary>Whether <paramref name="type"/> is a generic sequence (arrays included) other than text.</summary>
    public static bool isList(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type != typeof(string) && GenericSequenceInterface(type) is not null;
    }

    /// <summary>Whether <paramref name="type"/> is a constructed generic dictionary.</summary>
    public static bool isDict(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>);
    }

    /// <summary>Whether <paramref name="type"/> is the delegate type or derives from it.</summary>
    public static bool IsDelegate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return typeof(Delegate).IsAssignableFrom(type);
    }

    /// <summary>The element type of an array or generic sequence type; the type itself otherwise.</summary>
    public static Type getElementType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsArray)
        {
            return type.GetElementType()!;
        }

        return type != typeof(string) && GenericSequenceInterface(type) is { } sequence ? sequence.GetGenericArguments()[0] : type;
    }

    /// <summary>The key and value types of a dictionary type; a one-item array of the type itself otherwise.</summary>
    public static Type[] getDictElementType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return isDict(type) ? type.GetGenericArguments() : [type];
    }

    /// <summary>The generic method <paramref name="methodName"/> of <paramref name="objType"/> made with <paramref name="genType"/>; null when there is none.</summary>
    public static MethodInfo? getGenricMethod(Type objType, string methodName, Type[] genType)
    {
        ArgumentNullException.ThrowIfNull(objType);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(genType);
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var method in objType.GetMethods(Flags))
        {
            if (method.Name == methodName && method.IsGenericMethodDefinition && method.GetGenericArguments().Length == genType.Length)
            {
                return method.MakeGenericMethod(genType);
            }
        }

        return null;
    }

    private static Type? GenericSequenceInterface(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>))
        {
            return type;
        }

        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return i;
            }
        }

        return null;
    }

    private static int Sign(int c) => c < 0 ? -1 : c > 0 ? 1 : 0;

    private static List<object?> ToObjectList(IEnumerable sequence)
    {
        var list = new List<object?>();
        foreach (var item in sequence)
        {
            list.Add(item);
        }

        return list;
    }

    private static int CompareSequences(IList a, IList b)
    {
        if (a.Count != b.Count)
        {
            return a.Count < b.Count ? -1 : 1;
        }

        for (int i = 0; i < a.Count; i++)
        {
            int c = Compare(a[i], b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return 0;
    }

    private static int CompareByGenericComparable(Type type, object t1, object t2)
    {
        if (!typeof(IComparable<>).MakeGenericType(type).IsAssignableFrom(type))
        {
            return 0;
        }

        var method = type.GetMethod("CompareTo", BindingFlags.Public | BindingFlags.Instance, [type]);

        // The type's own failure reaches the caller as itself, not wrapped.
        return method?.Invoke(t1, BindingFlags.DoNotWrapExceptions, null, [t2], CultureInfo.InvariantCulture) is int answer ? answer : 0;
    }
}
