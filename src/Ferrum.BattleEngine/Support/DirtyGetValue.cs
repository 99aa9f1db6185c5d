using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Support;

/// <summary>Anything that can be marked stale.</summary>
public interface IDirtyGetValue
{
    /// <summary>
    /// Marks this value (and, when <paramref name="flag"/> is true, its dependents) with the flag;
    /// <paramref name="recursiveDef"/> holds the values already visited in one propagation.
    /// </summary>
    void SetDirty(bool flag, OrderedMap<IDirtyGetValue, int>? recursiveDef);
}

/// <summary>
/// A lazily recomputed value: the getter runs on a read only when the value was marked stale,
/// and marking it stale also marks every registered dependent, each at most once per propagation.
/// </summary>
public class DirtyGetValue<T> : IDirtyGetValue
{
    /// <summary>The cached value.</summary>
    public T val = default!;

    /// <summary>True when <see cref="val"/> must be recomputed before it is read.</summary>
    public bool isDirty = true;

    /// <summary>The dependents, in order of registration; every entry's number is 1.</summary>
    /// <remarks>Most values have none: they share one frozen empty map until the first registration.</remarks>
    public OrderedMap<IDirtyGetValue, int> subDirty = NoDependents;

    private static readonly OrderedMap<IDirtyGetValue, int> NoDependents = new OrderedMap<IDirtyGetValue, int>(ReferenceComparer.Instance).Freeze();

    // One propagation's visited set, kept per thread and reused; a propagation started while one
    // runs on the same thread takes a new set.
    [ThreadStatic]
    private static OrderedMap<IDirtyGetValue, int>? _spareVisited;

    /// <summary>The recomputation; none until <see cref="SetGetter"/>.</summary>
    public Func<object?, T>? getterCB;

    /// <summary>The value, recomputed first when stale and a getter is set.</summary>
    public T Value() => Value(null);

    /// <summary>The value, recomputed with <paramref name="arg"/> passed to the getter when stale.</summary>
    public T Value(object? arg)
    {
        if (!isDirty)
            return val;
        if (getterCB is not null)
            val = getterCB(arg);
        else if (ownerGetterCB is not null)
            val = ownerGetterCB(owner!, this);
        else
            return val;
        isDirty = false;
        return val;
    }

    // A getter shared by every owner's cell, given the owner and the cell: one static delegate
    // serves all where a getter each costs a closure and a delegate per cell.
    private object? owner;
    private Func<object, DirtyGetValue<T>, T>? ownerGetterCB;

    /// <summary>Sets a getter that is given <paramref name="owner"/> and this cell, without touching the staleness.</summary>
    internal DirtyGetValue<T> SetGetter(object owner, Func<object, DirtyGetValue<T>, T> getter)
    {
        this.owner = owner;
        ownerGetterCB = getter;
        return this;
    }

    /// <summary>The stored value, never recomputed.</summary>
    public T __in__value() => val;

    // Back to a new cell's value and staleness; the getter and the dependents stay.
    internal void Reset()
    {
        val = default!;
        isDirty = true;
    }

    /// <summary>Sets the getter without touching the staleness.</summary>
    public DirtyGetValue<T> SetGetter(Func<object?, T> getter)
    {
        getterCB = getter;
        return this;
    }

    /// <summary>Stores the value, clears the staleness and marks every dependent stale.</summary>
    public DirtyGetValue<T> SetValue(T value)
    {
        val = value;
        isDirty = false;
        foreach (var sub in subDirty)
            sub.Key.SetDirty(true, null);
        return this;
    }

    /// <summary>Registers dependents; one registered twice keeps one entry.</summary>
    public DirtyGetValue<T> AddSubDirty(params IDirtyGetValue[] subs)
    {
        ArgumentNullException.ThrowIfNull(subs);
        if (ReferenceEquals(subDirty, NoDependents) && subs.Length > 0)
            subDirty = new OrderedMap<IDirtyGetValue, int>(subs.Length, ReferenceComparer.Instance);
        foreach (var sub in subs)
            subDirty[sub] = 1;
        return this;
    }

    // The one- and two-dependent registrations of the engine's own caches, without a params array.
    internal DirtyGetValue<T> AddSubDirty(IDirtyGetValue sub)
    {
        if (ReferenceEquals(subDirty, NoDependents))
            subDirty = new OrderedMap<IDirtyGetValue, int>(1, ReferenceComparer.Instance);
        subDirty[sub] = 1;
        return this;
    }

    internal DirtyGetValue<T> AddSubDirty(IDirtyGetValue first, IDirtyGetValue second)
    {
        if (ReferenceEquals(subDirty, NoDependents))
            subDirty = new OrderedMap<IDirtyGetValue, int>(2, ReferenceComparer.Instance);
        subDirty[first] = 1;
        subDirty[second] = 1;
        return this;
    }

    /// <inheritdoc/>
    public virtual void SetDirty(bool flag, OrderedMap<IDirtyGetValue, int>? recursiveDef)
    {
        if (recursiveDef is not null)
        {
            if (recursiveDef.ContainsKey(this))
                return;
            recursiveDef.Add(this, 1);
            isDirty = flag;
            if (flag)
                notifySubDirty(recursiveDef);
            return;
        }
        isDirty = flag;
        // Without dependents the propagation ends here: no visited set is needed.
        if (!flag || subDirty.Count == 0)
            return;
        var visited = _spareVisited ?? new OrderedMap<IDirtyGetValue, int>(ReferenceComparer.Instance);
        _spareVisited = null;
        visited.Add(this, 1);
        notifySubDirty(visited);
        visited.Clear();
        _spareVisited = visited;
    }

    /// <summary>Passes a stale mark on to every dependent, in registration order.</summary>
    protected void notifySubDirty(OrderedMap<IDirtyGetValue, int> recursiveDef)
    {
        foreach (var sub in subDirty)
            sub.Key.SetDirty(true, recursiveDef);
    }

    /// <summary>Dependents are told apart by identity, whatever their own equality says.</summary>
    private sealed class ReferenceComparer : IEqualityComparer<IDirtyGetValue>
    {
        public static readonly ReferenceComparer Instance = new();

        public bool Equals(IDirtyGetValue? x, IDirtyGetValue? y) => ReferenceEquals(x, y);

        public int GetHashCode(IDirtyGetValue obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }
}
