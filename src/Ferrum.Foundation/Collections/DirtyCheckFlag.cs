namespace Ferrum.Foundation.Collections;

/// <summary>A polled flag that collects marks from its sources and passes them on; readers clear it with <c>setDirty(false)</c>.</summary>
public sealed class DirtyCheckFlag : IDirtyable, IDirtyParent
{
    /// <summary>The mark.</summary>
    public bool isIDirty;

    /// <summary>The dependents, in the order they were first added.</summary>
    public readonly HashSet<IDirtyable> subDirtyTrigger = DirtyLoopGuard.NewSet();

    /// <summary>Makes a flag with the mark <paramref name="initDirty"/>.</summary>
    public DirtyCheckFlag(bool initDirty)
    {
        isIDirty = initDirty;
    }

    /// <summary>Stores the mark; a set mark is passed on to every dependent.</summary>
    public void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null)
    {
        if (loopAvoid is null)
        {
            isIDirty = d;
            if (d)
            {
                DirtyLoopGuard.MarkFrom(this, subDirtyTrigger, true);
            }

            return;
        }

        var visited = DirtyLoopGuard.Enter(loopAvoid, this);
        if (visited is null)
        {
            return;
        }

        isIDirty = d;
        if (!d)
        {
            return;
        }

        foreach (var sub in subDirtyTrigger)
        {
            sub.setDirty(true, visited);
        }
    }

    /// <summary>Registers a dependent that is marked whenever this flag is.</summary>
    public void addSubDirty(IDirtyable dtb)
    {
        ArgumentNullException.ThrowIfNull(dtb);
        subDirtyTrigger.Add(dtb);
    }
}
