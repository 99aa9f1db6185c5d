using System.Collections;
using System.Reflection;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Orders two values of any type by their run-time types, as the pair ordering and the untyped
/// comparer expect: nulls first, values of different types tie, numbers and booleans by value,
/// texts by the current culture, sequences by length and then element by element, other
/// comparable types by their own public <c>CompareTo</c>, everything else ties.
/// </summary>
internal static class RuntimeComparison
{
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

        switch (t1)
        {
            case int a: return Sign(a.CompareTo((int)t2));
            case long a: return Sign(a.CompareTo((long)t2));
            case float a: return Sign(a.CompareTo((float)t2));
            case double a: return Sign(a.CompareTo((double)t2));
            case bool a: return Sign(a.CompareTo((bool)t2));
            case byte a: return a - (byte)t2;
            case short a: return a - (short)t2;
            case char a: return a - (char)t2;
            case sbyte a: return Sign(a.CompareTo((sbyte)t2));
            case ushort a: return Sign(a.CompareTo((ushort)t2));
            case uint a: return Sign(a.CompareTo((uint)t2));
            case ulong a: return Sign(a.CompareTo((ulong)t2));
            case nint a: return Sign(a.CompareTo((nint)t2));
            case nuint a: return Sign(a.CompareTo((nuint)t2));
            case string a: return string.Compare(a, (string)t2, StringComparison.CurrentCulture);
            case Array { Rank: 1 } a: return CompareSequences(a, (Array)t2);
            case IEnumerable a: return CompareSequences(ToList(a), ToList((IEnumerable)t2));
            default: return IsComparable(t1, type) ? CompareByOwnOperation(type, t1, t2) : 0;
        }
    }

    private static int Sign(int c) => c < 0 ? -1 : c > 0 ? 1 : 0;

    private static List<object?> ToList(IEnumerable sequence)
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

        for (var i = 0; i < a.Count; i++)
        {
            var c = Compare(a[i], b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return 0;
    }

    private static bool IsComparable(object value, Type type) =>
        value is IComparable || typeof(IComparable<>).MakeGenericType(type).IsAssignableFrom(type);

    private static int CompareByOwnOperation(Type type, object t1, object t2)
    {
        var method = type.GetMethod("CompareTo", BindingFlags.Public | BindingFlags.Instance, [type])
            ?? type.GetMethod("CompareTo", BindingFlags.Public | BindingFlags.Instance, [typeof(object)]);
        if (method is null)
        {
            return 0;
        }

        // The type's own failure reaches the caller as itself, not wrapped.
        return method.Invoke(t1, BindingFlags.DoNotWrapExceptions, null, [t2], null) is int answer ? answer : 0;
    }
}
