namespace Ferrum.Foundation.Collections;

/// <summary>
/// A source value: every assignment marks its dependents, also when the value does not change.
/// It has no mark of its own and passes any mark it is given on as it came, false included.
/// </summary>
/// <typeparam name="T">The value type.</typeparam>
public sealed class DirtyCheckSetValue<T> : IDirtyable
{
    /// <summary>The dependents, in the order they were first added.</summary>
    public readonly HashSet<IDirtyable> subDirtyTrigger = DirtyLoopGuard.NewSet();

    private T _value = default!;

    /// <summary>The value; assigning it stores it first and then marks every dependent, each in a walk of its own.</summary>
    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            foreach (var sub in subDirtyTrigger)
            {
                sub.setDirty(true, null);
            }
        }
    }

    /// <summary>Registers a dependent that is marked on every assignment.</summary>
    public void addSubDirty(IDirtyable dtb)
    {
        ArgumentNullException.ThrowIfNull(dtb);
        subDirtyTrigger.Add(dtb);
    }

    /// <summary>Passes <paramref name="d"/> on to every dependent.</summary>
    public void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null)
    {
        if (loopAvoid is null)
        {
            DirtyLoopGuard.MarkFrom(this, subDirtyTrigger, d);
            return;
        }

        var visited = DirtyLoopGuard.Enter(loopAvoid, this);
        if (visited is null)
        {
            return;
        }

        foreach (var sub in subDirtyTrigger)
        {
            sub.setDirty(d, visited);
        }
    }
}
