using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Util;

/// <summary>
/// An accumulating clock that also keeps a cached reading, <see cref="storedNow"/>, taken again only
/// after a dirty mark (its own or its dirty parent's).
/// </summary>
public sealed class GeneralDirtyAccumulateTimeGetter : GeneralAccumulateTimeGetter
{
    /// <summary>The cached reading; a read while dirty calls <see cref="GeneralAccumulateTimeGetter.Now"/> once.</summary>
    public readonly DirtyCheckGetValue<float> storedNow;

    /// <summary>Makes the clock; when <paramref name="dirtyParent"/> is given, marking it marks <see cref="storedNow"/>.</summary>
    public GeneralDirtyAccumulateTimeGetter(Func<float> detelTimeGetter, Func<float> speedGetter, IDirtyParent? dirtyParent)
        : base(detelTimeGetter, speedGetter)
    {
        storedNow = new DirtyCheckGetValue<float>(Now);
        dirtyParent?.addSubDirty(storedNow);
    }

    /// <summary>Marks <see cref="storedNow"/> dirty, so its next read takes a new reading.</summary>
    public void setDirty() => storedNow.setDirty(true);
}
