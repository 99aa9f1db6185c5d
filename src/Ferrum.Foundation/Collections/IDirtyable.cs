namespace Ferrum.Foundation.Collections;

/// <summary>Something that takes a dirty mark and may pass it on to its dependents.</summary>
public interface IDirtyable
{
    /// <summary>
    /// Sets (<paramref name="d"/> true) or clears the mark. <paramref name="loopAvoid"/> holds the
    /// objects already visited by the current walk; null starts a new walk.
    /// </summary>
    void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null);
}
