namespace Ferrum.Foundation.Collections;

/// <summary>A value slot with a flag telling whether a value was ever put in it.</summary>
/// <typeparam name="T">The held value.</typeparam>
public sealed class PreCheckValue<T>
{
    /// <summary>A value has been put in the slot; users clear it to forget the value.</summary>
    public bool setted;

    /// <summary>The value; the default of <typeparamref name="T"/> while nothing was set.</summary>
    public T preVal { get; private set; } = default!;

    /// <summary>Puts <paramref name="val"/> in the slot.</summary>
    public void setValue(T val)
    {
        preVal = val;
        setted = true;
    }

    /// <summary>Puts <paramref name="val"/> in the slot only when it is empty.</summary>
    public void setValueIfNotSet(T val)
    {
        if (!setted)
        {
            setValue(val);
        }
    }

    /// <summary>
    /// Puts <paramref name="setVal"/> in the slot when it is empty, or when
    /// <paramref name="condition"/> (current value, new value) answers true; the condition is not
    /// called while the slot is empty.
    /// </summary>
    public void ConditionSetValue(Func<T, T, bool> condition, T setVal)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!setted || condition(preVal, setVal))
        {
            setValue(setVal);
        }
    }
}
