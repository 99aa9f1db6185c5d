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
}
