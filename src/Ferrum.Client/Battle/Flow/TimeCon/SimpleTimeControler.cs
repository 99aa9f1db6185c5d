using System.Collections;

namespace ZorBattle.TimeCon;

/// <summary>A battle clock that runs a tick routine after every advance.</summary>
public class SimpleTimeControler : TimerControlerBase
{
    /// <summary>Makes the tick routine, or null; without it the clock waits one frame after each advance.</summary>
    public Func<IEnumerator?>? onTimeDo;

    /// <summary>A stopped clock with its pause and speed getters.</summary>
    public SimpleTimeControler(Func<bool> pauseGetter, Func<float> timeSpeedGetter, bool nonScale)
        : base(nonScale)
    {
        isPausing = pauseGetter ?? throw new ArgumentNullException(nameof(pauseGetter));
        timeSpeed = timeSpeedGetter ?? throw new ArgumentNullException(nameof(timeSpeedGetter));
    }

    /// <inheritdoc/>
    public override IEnumerator onTimeUpdateDo()
    {
        // A null routine yielded waits one frame, like the clock without a tick.
        yield return onTimeDo?.Invoke();
    }
}
