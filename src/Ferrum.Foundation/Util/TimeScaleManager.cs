using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Temporary and permanent changes of the engine's global time scale; the newest temporary change
/// wins, and the permanent value holds while none is active.
/// </summary>
/// <remarks>
/// Nothing is applied until the first change. Temporary changes may be made from any thread of the
/// host's flow; <see cref="setPermentantChange"/> belongs to the main thread.
/// </remarks>
public sealed class TimeScaleManager : Singleton<TimeScaleManager>
{
    /// <summary>The changes; its applier sets the global time scale, its base value starts at 1.</summary>
    public readonly TempChangeManage<float> changeMan = new(ApplyTimeScale, 1f);

    /// <summary>Makes <paramref name="changeTo"/> the time scale until the change is removed; answers its id, or -1 for a scale that is negative or not finite.</summary>
    public long addTempChange(float changeTo) => IsValid(changeTo) ? changeMan.addTempChange(changeTo) : -1;

    /// <summary>Removes the temporary change <paramref name="id"/>; unknown ids do nothing.</summary>
    public void removeTempChange(long id) => changeMan.removeTempChange(id);

    /// <summary>Sets the time scale that holds while no temporary change is active; a scale that is negative or not finite is refused.</summary>
    public void setPermentantChange(float changeTo)
    {
        if (IsValid(changeTo))
        {
            changeMan.setBaseValue(changeTo);
        }
    }

    private static void ApplyTimeScale(float value) => Clock.Rate = value;

    private static bool IsValid(float value)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return true;
        }

        Log.Error($"TimeScaleManager: time scale {value} refused, it must be finite and not negative");
        return false;
    }
}
