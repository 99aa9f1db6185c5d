namespace Ferrum.Foundation.Collections;

/// <summary>
/// Identity sets lent to cycle-guarded walks that may start every frame, kept per thread for the next walk; a walk
/// started inside a walk borrows another.
/// </summary>
public static class VisitedSetSpares<T>
    where T : class
{
    [ThreadStatic]
    private static Stack<HashSet<T>>? spares;

    /// <summary>An empty identity set: one this thread gave back, else a new one.</summary>
    public static HashSet<T> Borrow()
    {
        var pool = spares;
        return pool is { Count: > 0 } ? pool.Pop() : new HashSet<T>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Empties <paramref name="set"/> and keeps it for this thread's next walk.</summary>
    public static void GiveBack(HashSet<T> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set.Clear();
        (spares ??= new Stack<HashSet<T>>()).Push(set);
    }
}
