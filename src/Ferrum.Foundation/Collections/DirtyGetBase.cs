namespace Ferrum.Foundation.Collections;

/// <summary>
/// The base of the lazily recomputed values: a cached result, a dirty mark, and the dependents
/// that a mark is passed on to. Clearing the mark is never passed on.
/// </summary>
/// <remarks>Main thread only; nothing is locked.</remarks>
/// <typeparam name="T">The value type.</typeparam>
public abstract class DirtyGetBase<T> : IDirtyable, IDirtyParent
{
    /// <summary>The cached result and whether it was ever set.</summary>
    protected readonly PreCheckValue<T> value = new();

    /// <summary>The dependents, in the order they were first added; nothing is ever removed.</summary>
    protected readonly HashSet<IDirtyable> subIDirtyable = DirtyLoopGuard.NewSet();

    /// <summary>Makes a value that is dirty and holds nothing.</summary>
    protected DirtyGetBase()
    {
    }

    /// <summary>Whether the next read must recompute the value.</summary>
    public bool isDirty { get; protected set; } = true;

    /// <summary>Stores the mark; a set mark is passed on to every dependent, even when this value was dirty already.</summary>
    public virtual void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null)
    {
        if (loopAvoid is null)
        {
            isDirty = d;
            if (d)
            {
                DirtyLoopGuard.MarkFrom(this, subIDirtyable, true);
            }

            return;
        }

        var visited = DirtyLoopGuard.Enter(loopAvoid, this);
        if (visited is null)
        {
            return;
        }

        isDirty = d;
        if (!d)
        {
            return;
        }

        foreach (var sub in subIDirtyable)
        {
            sub.setDirty(true, visited);
        }
    }

    /// <summary>Registers a dependent that is marked whenever this value is.</summary>
    public virtual void addSubDirty(IDirtyable dtb)
    {
        ArgumentNullException.ThrowIfNull(dtb);
        subIDirtyable.Add(dtb);
    }
}
