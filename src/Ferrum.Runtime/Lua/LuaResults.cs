using System.Collections;

namespace Ferrum.Runtime.Lua;

/// <summary>The values a chunk or a function returned, in order; tells "no values" from a single nil.</summary>
public sealed class LuaResults : IReadOnlyList<object?>
{
    private readonly object?[] values;

    internal LuaResults(object?[] values)
    {
        this.values = values;
    }

    /// <summary>No values at all.</summary>
    public static LuaResults None { get; } = new([]);

    /// <summary>How many values were returned; 0 for none, 1 for a single nil.</summary>
    public int Count => values.Length;

    /// <summary>Whether nothing was returned.</summary>
    public bool IsEmpty => values.Length == 0;

    /// <summary>The value at <paramref name="index"/>, as the VM hands it out (long, double, string, handle, object...).</summary>
    public object? this[int index] => values[index];

    /// <summary>The first value converted to <typeparamref name="T"/>.</summary>
    /// <exception cref="ScriptError">There is no value, or it does not fit.</exception>
    public T First<T>()
    {
        if (values.Length == 0)
        {
            throw new ScriptError("no value returned, expected " + LuaConvert.ExpectedText(typeof(T)));
        }

        return LuaConvert.TryTo(values[0], typeof(T), out var result)
            ? (T)result!
            : throw new ScriptError("result 1: " + LuaConvert.Mismatch(typeof(T), values[0]));
    }

    /// <inheritdoc/>
    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => values.GetEnumerator();
}
