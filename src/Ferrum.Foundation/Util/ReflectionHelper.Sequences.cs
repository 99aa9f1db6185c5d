using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ferrum.Foundation.Util;

public static partial class ReflectionHelper
{
    /// <summary>Calls <paramref name="action"/> on each element of <paramref name="x"/> in order; answers <paramref name="x"/>.</summary>
    public static object? ForEach(object? x, Action<object?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var e in Elements(x))
        {
            action(e);
        }

        return x;
    }

    /// <summary>A new list of the elements of <paramref name="x"/>.</summary>
    public static List<object?> tryToList(object? x) => [.. Elements(x)];

    /// <summary>A new list of everything <paramref name="ie"/> yields.</summary>
    public static List<object?> getAllObjectInIEnumerable(IEnumerable ie)
    {
        ArgumentNullException.ThrowIfNull(ie);
        return ToObjectList(ie);
    }

    /// <summary>A new list of the elements of each element of <paramref name="x"/> (two levels made one).</summary>
    public static List<object?> flatMap(object? x)
    {
        var flat = new List<object?>();
        foreach (var e in Elements(x))
        {
            flat.AddRange(Elements(e));
        }

        return flat;
    }

    /// <summary>A new hash set of the elements of <paramref name="x"/>, by their own equality.</summary>
    public static HashSet<object?> getHashMap(object? x) => [.. Elements(x)];

    /// <summary>A new list: the elements of <paramref name="src"/>, then those of <paramref name="add"/>.</summary>
    public static List<object?> Add(object? src, object? add) => [.. Elements(src), .. Elements(add)];

    /// <summary>
    /// The elements of <paramref name="src"/> (duplicates kept), then each element of <paramref name="add"/> not
    /// yet in <paramref name="hkey"/>, which takes it in as it goes; <paramref name="hkey"/> defaults to the set of <paramref name="src"/>.
    /// </summary>
    public static List<object?> Union(object? src, object? add, HashSet<object?>? hkey = null)
    {
        hkey ??= getHashMap(src);
        var union = tryToList(src);
        foreach (var e in Elements(add))
        {
            if (hkey.Add(e))
            {
                union.Add(e);
            }
        }

        return union;
    }

    /// <summary>The elements of <paramref name="src"/> not in <paramref name="addObjectHash"/> (default: the set of <paramref name="add"/>), in order, duplicates kept.</summary>
    public static List<object?> Diff(object? src, object? add, HashSet<object?>? addObjectHash = null)
    {
        addObjectHash ??= getHashMap(add);
        var diff = new List<object?>();
        foreach (var e in Elements(src))
        {
            if (!addObjectHash.Contains(e))
            {
                diff.Add(e);
            }
        }

        return diff;
    }

    /// <summary>The elements of <paramref name="add"/> that are in <paramref name="hkey"/> (default: the set of <paramref name="src"/>), in order, duplicates kept.</summary>
    public static List<object?> Intersect(object? src, object? add, HashSet<object?>? hkey = null)
    {
        hkey ??= getHashMap(src);
        var common = new List<object?>();
        foreach (var e in Elements(add))
        {
            if (hkey.Contains(e))
            {
                common.Add(e);
            }
        }

        return common;
    }

    /// <summary>A new list of <paramref name="selector"/>'s results over the elements of <paramref name="x"/>, null results left out.</summary>
    public static List<object?> ElementSelect(object? x, Func<object?, object?> selector)
    {
        ArgumentNullException.ThrowIfNull(selector);
        var selected = new List<object?>();
        foreach (var e in Elements(x))
        {
            if (selector(e) is { } result)
            {
                selected.Add(result);
            }
        }

        return selected;
    }

    /// <summary>For an array or sequence of exactly one element, <see cref="flatMap"/> of it; otherwise <paramref name="x"/> itself.</summary>
    public static object? zeroFlat(object? x)
    {
        if (x is null || x is string || !(x is Array || isList(x.GetType())))
        {
            return x;
        }

        int count = 0;
        foreach (var unused in (IEnumerable)x)
        {
            if (++count > 1)
            {
                break;
            }
        }

        return count == 1 ? flatMap(x) : x;
    }

    /// <summary>A text itself; the first item of an array or sequence, or "" when it has none; any other value itself.</summary>
    public static object? getFirstElement(object? x)
    {
        if (x is null || x is string || !(x is Array || isList(x.GetType())))
        {
            return x;
        }

        foreach (var e in (IEnumerable)x)
        {
            return e;
        }

        return string.Empty;
    }

    /// <summary>
    /// A new list of the items of <paramref name="value"/>, each converted to the first type argument of
    /// <paramref name="type"/> (or to <paramref name="type"/> itself when it has none); the list is typed by that type.
    /// </summary>
    public static IList ConvertList(IList value, Type type)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(type);
        var element = type.IsGenericType ? type.GetGenericArguments()[0] : type;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in value)
        {
            list.Add(ConvertValue(item, element));
        }

        return list;
    }

    /// <summary>
    /// The value of the field <paramref name="attrName"/> of <paramref name="sourceObject"/> (its static fields when it
    /// is a type); the source itself for "_"; null for a null source or a missing field. With
    /// <paramref name="returnList"/> and a sequence source, the field of each element, nulls left out.
    /// </summary>
    /// <remarks>
    /// <paramref name="banPrivate"/> (the default) reads public fields only: keep it for names that come from
    /// scripts or data. Clear it only for the program's own fixed names.
    /// </remarks>
    public static object? GetAttrValue(object? sourceObject, string attrName, bool banPrivate = true, bool returnList = false)
    {
        ArgumentNullException.ThrowIfNull(attrName);
        if (sourceObject is null)
        {
            return null;
        }

        if (attrName == "_")
        {
            return sourceObject;
        }

        if (returnList && sourceObject is not string && (sourceObject is Array || isList(sourceObject.GetType())))
        {
            return ElementSelect(sourceObject, e => GetAttrValue(e, attrName, banPrivate, false));
        }

        var visibility = banPrivate ? BindingFlags.Public : BindingFlags.Public | BindingFlags.NonPublic;
        return sourceObject is Type
            ? SubGetAttrValue(sourceObject, attrName, visibility | BindingFlags.Static, true)
            : SubGetAttrValue(sourceObject, attrName, visibility | BindingFlags.Instance | BindingFlags.Static, false);
    }

    /// <summary><see cref="GetAttrValue(object?, string, bool, bool)"/> when the result is a <typeparamref name="T"/>; default otherwise.</summary>
    public static T? GetAttrValue<T>(object? sourceObject, string attrName, bool banPrivate = true, bool returnList = false) =>
        GetAttrValue(sourceObject, attrName, banPrivate, returnList) is T t ? t : default;

    /// <summary>The field <paramref name="attrName"/> of the run-time type of <paramref name="x"/> (of the type <paramref name="x"/> itself when <paramref name="isClass"/>) under <paramref name="flags"/>; null when there is none.</summary>
    public static object? SubGetAttrValue(object x, string attrName, BindingFlags flags, bool isClass)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(attrName);
        var type = isClass ? x as Type ?? x.GetType() : x.GetType();
        var field = type.GetField(attrName, flags);
        if (field is null || (isClass && !field.IsStatic))
        {
            return null;
        }

        return field.GetValue(field.IsStatic ? null : x);
    }

    /// <summary>The public instance fields, then the non-public instance fields not marked as not serialised, each in declaration order.</summary>
    public static List<FieldInfo> getAllSerializableField(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var fields = new List<FieldInfo>(type.GetFields(BindingFlags.Public | BindingFlags.Instance));
        foreach (var f in type.GetFields(BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            {
                fields.Add(f);
            }
        }

        return fields;
    }

    /// <summary><see cref="getAllSerializableField(Type)"/> of the run-time type of <paramref name="x"/>.</summary>
    public static List<FieldInfo> getAllSerializableField(object x)
    {
        ArgumentNullException.ThrowIfNull(x);
        return getAllSerializableField(x.GetType());
    }

    /// <summary>The fields that <paramref name="flags"/> select and that carry an <paramref name="attrType"/> attribute of their own.</summary>
    public static List<FieldInfo> getAllFieldWithAttribute(Type srcType, Type attrType, BindingFlags flags)
    {
        ArgumentNullException.ThrowIfNull(srcType);
        ArgumentNullException.ThrowIfNull(attrType);
        var fields = new List<FieldInfo>();
        foreach (var f in srcType.GetFields(flags))
        {
            if (f.GetCustomAttributes(attrType, inherit: false).Length > 0)
            {
                fields.Add(f);
            }
        }

        return fields;
    }

    /// <summary>
    /// Sets the field <paramref name="info"/> of <paramref name="obj"/> from <paramref name="setval"/>: an array field
    /// gets a new array of the values, a generic list field a new list of them, any other field the first value
    /// (nothing for an empty list; a failed set is ignored).
    /// </summary>
    public static void ElementSet(FieldInfo info, object? obj, IList setval)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(setval);
        var fieldType = info.FieldType;
        if (fieldType.IsArray)
        {
            var element = fieldType.GetElementType()!;
            var array = Array.CreateInstance(element, setval.Count);
            for (int i = 0; i < setval.Count; i++)
            {
                array.SetValue(ConvertValue(setval[i], element), i);
            }

            info.SetValue(obj, array);
            return;
        }

        if (fieldType.IsGenericType && typeof(IList).IsAssignableFrom(fieldType) && fieldType.IsAssignableFrom(typeof(List<>).MakeGenericType(fieldType.GetGenericArguments()[0])))
        {
            info.SetValue(obj, ConvertList(setval, fieldType));
            return;
        }

        if (setval.Count == 0)
        {
            return;
        }

        try
        {
            info.SetValue(obj, ConvertValue(setval[0], fieldType));
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException or FieldAccessException)
        {
            // A value that does not fit leaves the field as it was.
        }
    }

    private static object? ConvertValue(object? value, Type target)
    {
        if (value is null || target.IsInstanceOfType(value))
        {
            return value;
        }

        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        return underlying.IsEnum
            ? Enum.ToObject(underlying, value)
            : Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
    }

    // The elements of a value: an array's items, a generic sequence's items, or the value alone (texts are never split).
    private static IEnumerable<object?> Elements(object? x)
    {
        if (x is not null && x is not string && (x is Array || isList(x.GetType())))
        {
            foreach (var e in (IEnumerable)x)
            {
                yield return e;
            }
        }
        else
        {
            yield return x;
        }
    }
}
