namespace Ferrum.Foundation.Collections;

/// <summary>The visited set of a dirty-mark walk, which cuts cycles so each object takes the mark once per walk.</summary>
internal static class DirtyLoopGuard
{
    /// <summary>A new identity set of dependents, visited in the order they were first added.</summary>
    public static HashSet<IDirtyable> NewSet() => new(ReferenceEqualityComparer.Instance);

    /// <summary>The walk's set with <paramref name="obj"/> added, or null when the walk has visited it already.</summary>
    public static HashSet<IDirtyable>? Enter(HashSet<IDirtyable>? loopAvoid, IDirtyable obj)
    {
        loopAvoid ??= NewSet();
        return loopAvoid.Add(obj) ? loopAvoid : null;
    }

    /// <summary>A walk from <paramref name="root"/>: each of <paramref name="subs"/> is marked <paramref name="d"/>, the root counting as visited.</summary>
    public static void MarkFrom(IDirtyable root, HashSet<IDirtyable> subs, bool d)
    {
        if (subs.Count == 0)
        {
            return;
        }

        // Flags are marked every frame (the clocks' mark, the HP totals): the walk borrows its visited set.
        var visited = VisitedSetSpares<IDirtyable>.Borrow();
        visited.Add(root);
        try
        {
            foreach (var sub in subs)
            {
                sub.setDirty(d, visited);
            }
        }
        finally
        {
            VisitedSetSpares<IDirtyable>.GiveBack(visited);
        }
    }
}
