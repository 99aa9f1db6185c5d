#pragma warning disable CA1050 // scripts and templates name these holders without a namespace

/// <summary>A fixed value or a getter without argument; setting one clears the other.</summary>
/// <typeparam name="T">The value type.</typeparam>
public sealed class ValueOrFuncP0<T>
{
    /// <summary>The fixed value; the default of <typeparamref name="T"/> while a getter is set.</summary>
    public T? val;

    /// <summary>The getter; null while a fixed value is set.</summary>
    public Func<T>? fnVal;

    /// <summary>Holds <paramref name="value"/> and drops the getter.</summary>
    public ValueOrFuncP0<T> set(T value)
    {
        val = value;
        fnVal = null;
        return this;
    }

    /// <summary>Holds <paramref name="getter"/> and resets the fixed value.</summary>
    public ValueOrFuncP0<T> set(Func<T> getter)
    {
        val = default;
        fnVal = getter;
        return this;
    }

    /// <summary>The getter's current result when one is set, else the fixed value.</summary>
    public T? get() => fnVal is null ? val : fnVal();

    /// <summary>The fixed value as stored.</summary>
    public T? getVal() => val;

    /// <summary>The getter as stored.</summary>
    public Func<T>? getFn() => fnVal;

    /// <summary>A new holder with the same value and the same getter object.</summary>
    public ValueOrFuncP0<T> clone() => new() { val = val, fnVal = fnVal };
}

/// <summary>A fixed value or a getter of one argument; setting one clears the other.</summary>
/// <typeparam name="T">The value type.</typeparam>
/// <typeparam name="P">The getter's argument type.</typeparam>
public sealed class ValueOrFuncP1<T, P>
{
    /// <summary>The fixed value; the default of <typeparamref name="T"/> while a getter is set.</summary>
    public T? val;

    /// <summary>The getter; null while a fixed value is set.</summary>
    public Func<P, T>? fnVal;

    /// <summary>Holds <paramref name="value"/> and drops the getter.</summary>
    public ValueOrFuncP1<T, P> set(T value)
    {
        val = value;
        fnVal = null;
        return this;
    }

    /// <summary>Holds <paramref name="getter"/> and resets the fixed value.</summary>
    public ValueOrFuncP1<T, P> set(Func<P, T> getter)
    {
        val = default;
        fnVal = getter;
        return this;
    }

    /// <summary>The getter's result for <paramref name="arg"/> when one is set, else the fixed value.</summary>
    public T? get(P arg) => fnVal is null ? val : fnVal(arg);

    /// <summary>The fixed value as stored.</summary>
    public T? getVal() => val;

    /// <summary>The getter as stored.</summary>
    public Func<P, T>? getFn() => fnVal;

    /// <summary>A new holder with the same value and the same getter object.</summary>
    public ValueOrFuncP1<T, P> clone() => new() { val = val, fnVal = fnVal };
}
