using System.Collections;

namespace Ferrum.Runtime.Lua;

/// <summary>The values a chunk or a function returned, in order; tells "no values" from a single nil.</summary>
public sealed class LuaResults : IReadOnlyList<object?>
{
    private readonly object?[] values;
    private readonly string? chunkName;
    private readonly LuaFunctionHandle? function;

    internal LuaResults(object?[] values, string? chunkName = null, LuaFunctionHandle? function = null)
    {
        this.values = values;
        this.chunkName = chunkName;
        this.function = function;
    }

    /// <summary>No values at all.</summary>
    public static LuaResults None { get; } = new([]);

    // Where the values came from, for conversion errors: the chunk's name, or where the function was defined.
    private string Origin => chunkName ?? (function is { IsDisposed: false } f ? f.Vm.WhereDefined(f.Reference) : "?");

    /// <summary>How many values were returned; 0 for none, 1 for a single nil.</summary>
    public int Count => values.Length;

    /// <summary>Whether nothing was returned.</summary>
    public bool IsEmpty => values.Length == 0;

    /// <summary>The value at <paramref name="index"/>, as the VM hands it out (long, double, string, handle, object...).</summary>
    public object? this[int index] => values[index];

    /// <summary>The first value converted to <typeparamref name="T"/>.</summary>
    /// <exception cref="ScriptError">There is no value, or it does not fit.</exception>
    public T First<T>() => (T)FirstAs(typeof(T))!;

    /// <summary>The first value converted to <paramref name="type"/>: tables convert to objects, functions to delegates.</summary>
    internal object? FirstAs(Type type)
    {
        if (values.Length == 0)
        {
            throw new ScriptError("no value returned, expected " + LuaConvert.ExpectedText(type));
        }

        var first = values[0];
        if (first is LuaHandle handle && !type.IsInstanceOfType(first))
        {
            return handle.Vm.ConvertHandle(handle, type, Origin + ": result 1");
        }

        return LuaConvert.TryTo(first, type, out var result)
            ? result
            : throw new ScriptError(Origin + ": result 1: " + LuaConvert.Mismatch(type, first));
    }

    /// <inheritdoc/>
    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => values.GetEnumerator();
}
