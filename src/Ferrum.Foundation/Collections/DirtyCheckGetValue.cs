namespace Ferrum.Foundation.Collections;

/// <summary>
/// A derived value that keeps its getter's result and calls the getter again only after a mark.
/// A getter that fails leaves the value dirty, so the next read calls it again.
/// </summary>
/// <typeparam name="T">The value type.</typeparam>
/// <typeparam name="P">The getter's argument; callers pass the empty object.</typeparam>
public class DirtyCheckGetValue<T, P> : DirtyGetBase<T>
{
    private readonly Func<P, T> getUpdatedDataCB;

    /// <summary>Makes a dirty value computed by <paramref name="getter"/>.</summary>
    public DirtyCheckGetValue(Func<P, T> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        getUpdatedDataCB = getter;
    }

    /// <summary>The value, read with the empty argument.</summary>
    public T Value => getValue(default!);

    /// <summary>The cached value when clean and set; otherwise the getter's new result, which is cached.</summary>
    public T getValue(P para)
    {
        if (!isDirty && value.setted)
        {
            return value.preVal;
        }

        // The mark is cleared only after the getter answered, which also absorbs marks set while it ran.
        value.setValue(getUpdatedDataCB(para));
        isDirty = false;
        return value.preVal;
    }

    /// <summary>Stores <paramref name="val"/> as the clean value; dependents are not marked.</summary>
    public void setValue(T val)
    {
        value.setValue(val);
        isDirty = false;
    }
}

/// <summary>A derived value whose getter takes no argument.</summary>
/// <typeparam name="T">The value type.</typeparam>
public class DirtyCheckGetValue<T> : DirtyCheckGetValue<T, object?>
{
    /// <summary>Makes a dirty value computed by <paramref name="getter"/>.</summary>
    public DirtyCheckGetValue(Func<T> getter)
        : base(IgnoreArgument(getter))
    {
    }

    private static Func<object?, T> IgnoreArgument(Func<T> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return _ => getter();
    }
}
