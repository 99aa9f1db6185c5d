namespace Ferrum.Foundation.Util;

/// <summary>
/// Temporary changes of one value where the newest active change wins: the value in force is the
/// newest change's value, or the base value when no change is active.
/// </summary>
/// <remarks>
/// Safe from any thread: one private lock guards the changes and the ids, and the applier runs under
/// it on the calling thread, so applied values come in the order the changes were made. Removing the
/// newest change hands its id (and any above the greatest remaining one) out again.
/// </remarks>
/// <typeparam name="T">The value type.</typeparam>
public sealed class TempChangeManage<T>
{
    private readonly Lock changeLock = new();
    private readonly SortedDictionary<long, Change> AllChanges = [];
    private readonly Action<T> ValueApplyer;
    private long autoIncId;
    private long maxId = -1;
    private T baseValueHeld;

    /// <summary>Stores the applier and the base value; nothing is applied.</summary>
    public TempChangeManage(Action<T> valueApplyer, T p_baseValue)
    {
        ArgumentNullException.ThrowIfNull(valueApplyer);
        lock (changeLock)
        {
            ValueApplyer = valueApplyer;
            baseValueHeld = p_baseValue;
        }
    }

    /// <summary>The id of the newest active change, -1 when none is active.</summary>
    public long nowMaxID
    {
        get
        {
            lock (changeLock)
            {
                return maxId;
            }
        }
    }

    /// <summary>The value in force while no change is active.</summary>
    public T baseValue
    {
        get
        {
            lock (changeLock)
            {
                return baseValueHeld;
            }
        }
    }

    /// <summary>The number of active changes.</summary>
    public int Count
    {
        get
        {
            lock (changeLock)
            {
                return AllChanges.Count;
            }
        }
    }

    /// <summary>Makes <paramref name="changeTo"/> the newest change, applies it, and answers its id.</summary>
    public long addTempChange(T changeTo)
    {
        lock (changeLock)
        {
            long id = autoIncId++;
            AllChanges[id] = new Change(id, changeTo);
            maxId = id;
            ValueApplyer(changeTo);
            return id;
        }
    }

    /// <summary>
    /// Removes the change <paramref name="id"/>; unknown ids do nothing. Removing the newest change
    /// applies the next newest one's value, or the base value when none is left.
    /// </summary>
    public void removeTempChange(long id)
    {
        lock (changeLock)
        {
            if (!AllChanges.Remove(id) || id != maxId)
            {
                return;
            }

            if (AllChanges.Count == 0)
            {
                maxId = -1;
                autoIncId = 0;
                ValueApplyer(baseValueHeld);
                return;
            }

            var newest = AllChanges.Last().Value;
            maxId = newest.id;
            autoIncId = maxId + 1;
            ValueApplyer(newest.changedTo);
        }
    }

    /// <summary>Stores <paramref name="bv"/> as the base value and applies it when no change is active.</summary>
    /// <remarks>
    /// Takes the lock like the other operations, so a change added at the same time on another thread
    /// is never overwritten by the base value.
    /// </remarks>
    public void setBaseValue(T bv)
    {
        lock (changeLock)
        {
            baseValueHeld = bv;
            if (AllChanges.Count == 0)
            {
                ValueApplyer(bv);
            }
        }
    }

    /// <summary>One temporary change: its id and the value it sets.</summary>
    public sealed record Change(long id, T changedTo);
}
