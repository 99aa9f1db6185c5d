using System.Globalization;
using System.Text;

namespace Ferrum.Runtime.Lua;

/// <summary>
/// Converts script values (as the VM hands them out: null, bool, long for Lua integers, double for
/// Lua floats, string, byte[] for strings that are not UTF-8, handles, objects) to declared types.
/// </summary>
/// <remarks>
/// A Lua integer fits any integer type whose range holds it, and float and double; a Lua float fits
/// float and double, and an integer type only when it holds an exact integer in range.
/// </remarks>
public static class LuaConvert
{
    /// <summary>Converts <paramref name="value"/> to <typeparamref name="T"/>.</summary>
    /// <exception cref="ScriptError">The value does not fit; the message names the expected and the actual type.</exception>
    public static T To<T>(object? value) => (T)To(value, typeof(T))!;

    /// <summary>Converts <paramref name="value"/> to <paramref name="target"/>.</summary>
    /// <exception cref="ScriptError">The value does not fit.</exception>
    public static object? To(object? value, Type target) =>
        TryTo(value, target, out var result) ? result : throw new ScriptError(Mismatch(target, value));

    /// <summary>Converts <paramref name="value"/> to <paramref name="target"/>, answering false when it does not fit.</summary>
    public static bool TryTo(object? value, Type target, out object? result)
    {
        result = value;
        if (target == typeof(object) || (value is not null && value.GetType() == target))
        {
            return true;
        }

        if (value is null)
        {
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        }

        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (underlying.IsEnum)
        {
            if (!TryTo(value, Enum.GetUnderlyingType(underlying), out var raw))
            {
                return false;
            }

            result = Enum.ToObject(underlying, raw!);
            return true;
        }

        switch (Type.GetTypeCode(underlying))
        {
            case TypeCode.Double:
                return TryFloat(value, out result, asSingle: false);
            case TypeCode.Single:
                return TryFloat(value, out result, asSingle: true);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return TryInteger(value, underlying, out result);
            case TypeCode.String:
                if (value is byte[])
                {
                    return false;
                }

                break;
        }

        if (underlying == typeof(byte[]) && value is string text)
        {
            result = Encoding.UTF8.GetBytes(text);
            return true;
        }

        if (underlying.IsInstanceOfType(value))
        {
            return true;
        }

        // A type reached through CS serves where a type descriptor is expected.
        if (value is LuaTypeRef typeRef && underlying.IsAssignableFrom(typeof(Type)))
        {
            result = typeRef.Type;
            return true;
        }

        result = null;
        return false;
    }

    /// <summary>"expected integer, got string": the words a script author reads.</summary>
    public static string Mismatch(Type expected, object? actual)
    {
        var got = KindOf(actual);
        if (actual is double d && IsIntegerType(Nullable.GetUnderlyingType(expected) ?? expected))
        {
            got = double.IsInteger(d) ? "number " + d.ToString("R", CultureInfo.InvariantCulture) + " (out of range)" : "number " + d.ToString("R", CultureInfo.InvariantCulture);
        }
        else if (actual is long l && IsIntegerType(Nullable.GetUnderlyingType(expected) ?? expected))
        {
            got = "integer " + l.ToString(CultureInfo.InvariantCulture) + " (out of range)";
        }

        return "expected " + ExpectedText(expected) + ", got " + got;
    }

    /// <summary>The Lua word for the kind of a converted value.</summary>
    public static string KindOf(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        long => "integer",
        double => "number",
        string or byte[] => "string",
        LuaTableHandle => "table",
        LuaFunctionHandle => "function",
        _ => value.GetType().Name,
    };

    /// <summary>How an expected type is named in conversion errors.</summary>
    public static string ExpectedText(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum || IsIntegerType(underlying))
        {
            return "integer";
        }

        return Type.GetTypeCode(underlying) switch
        {
            TypeCode.Double or TypeCode.Single => "number",
            TypeCode.String => "string",
            TypeCode.Boolean => "boolean",
            _ when underlying == typeof(byte[]) => "string",
            _ when underlying == typeof(LuaTableHandle) => "table",
            _ when underlying == typeof(LuaFunctionHandle) || typeof(Delegate).IsAssignableFrom(underlying) => "function",
            _ => underlying.Name,
        };
    }

    internal static bool IsIntegerType(Type type) => Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    private static bool TryFloat(object value, out object? result, bool asSingle)
    {
        double number;
        switch (value)
        {
            case long l:
                number = l;
                break;
            case double d:
                number = d;
                break;
            case float f:
                number = f;
                break;
            case int i:
                number = i;
                break;
            default:
                result = null;
                return false;
        }

        result = asSingle ? (object)(float)number : number;
        return true;
    }

    private static bool TryInteger(object value, Type target, out object? result)
    {
        result = null;
        long whole;
        switch (value)
        {
            case long l:
                whole = l;
                break;
            case int i:
                whole = i;
                break;
            case double d:
                // Exact integers only; the bounds test keeps the cast defined.
                if (!double.IsInteger(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
                {
                    return false;
                }

                whole = (long)d;
                break;
            default:
                return false;
        }

        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Int64:
                result = whole;
                return true;
            case TypeCode.Int32 when whole is >= int.MinValue and <= int.MaxValue:
                result = (int)whole;
                return true;
            case TypeCode.UInt32 when whole is >= 0 and <= uint.MaxValue:
                result = (uint)whole;
                return true;
            case TypeCode.Int16 when whole is >= short.MinValue and <= short.MaxValue:
                result = (short)whole;
                return true;
            case TypeCode.UInt16 when whole is >= 0 and <= ushort.MaxValue:
                result = (ushort)whole;
                return true;
            case TypeCode.SByte when whole is >= sbyte.MinValue and <= sbyte.MaxValue:
                result = (sbyte)whole;
                return true;
            case TypeCode.Byte when whole is >= 0 and <= byte.MaxValue:
                result = (byte)whole;
                return true;
            case TypeCode.UInt64 when whole >= 0:
                result = (ulong)whole;
                return true;
            default:
                return false;
        }
    }
}
