using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

namespace ZorBattle.TimeCon;

/// <summary>
/// A battle clock: whole milliseconds, advanced at most once a frame by the platform's frame time times
/// the speed, held while paused.
/// </summary>
/// <remarks>
/// Main thread only. Arithmetic is single precision and truncates toward zero, and the sample moves to
/// the frame's time on every advance, so the fraction of a millisecond is dropped (16 ms a frame at
/// 60 fps and speed 1); frames worth less than a millisecond add up until one is reached.
/// </remarks>
public abstract class TimerControlerBase : ITimeGetter
{
    /// <summary>Battle time in ms.</summary>
    public long NonpausedTime;

    /// <summary>The platform time in seconds from which the next advance counts; empty until the first sample.</summary>
    public PreCheckValue<float> preNonPausedAdvanceTime = new();

    /// <summary>The pause test.</summary>
    public Func<bool>? isPausing;

    /// <summary>The speed factor.</summary>
    public Func<float>? timeSpeed;

    /// <summary>The counting loop while the clock runs.</summary>
    public Routine? mCoroutine;

    /// <summary>True: the clock samples unscaled real time; false: scaled game time.</summary>
    public bool nonScale;

    /// <summary>A stopped clock at time 0 without a sample.</summary>
    protected TimerControlerBase(bool nonScale)
    {
        this.nonScale = nonScale;
    }

    /// <inheritdoc/>
    public virtual float Speed() => timeSpeed?.Invoke() ?? 0f;

    /// <summary>Battle time in ms, as a float.</summary>
    public virtual float Now() => NonpausedTime;

    /// <summary>Whether the clock is paused.</summary>
    public virtual bool checkIsPausing() => isPausing?.Invoke() ?? false;

    /// <summary>The routine that runs after every advance.</summary>
    public abstract IEnumerator onTimeUpdateDo();

    /// <summary>The counting loop; it never ends by itself.</summary>
    public virtual IEnumerator TimeUpdateLoop()
    {
        while (true)
        {
            var t = nonScale ? Clock.RealTime : Clock.GameTime;
            if (checkIsPausing() || !preNonPausedAdvanceTime.setted)
            {
                preNonPausedAdvanceTime.setValue(t);
                yield return null;
                continue;
            }
            // Each step rounds to single precision, as the battle's timing has always been reckoned.
            var scaled = (float)((float)(t - preNonPausedAdvanceTime.preVal) * Speed());
            var adv = (long)(float)(scaled * 1000f);
            if (adv >= 1)
            {
                NonpausedTime += adv;
                preNonPausedAdvanceTime.setValue(t);
                yield return onTimeUpdateDo();
            }
            else
            {
                // The old sample stays, so short frames add up.
                yield return null;
            }
        }
    }

    /// <summary>Starts the counting loop on <paramref name="host"/>.</summary>
    public void start(ICorouteStarter host)
    {
        ArgumentNullException.ThrowIfNull(host);
        mCoroutine = host.StartRoutine(TimeUpdateLoop());
    }

    /// <summary>Stops the counting loop; time and sample stay.</summary>
    public void stop(ICorouteStoper stoper)
    {
        ArgumentNullException.ThrowIfNull(stoper);
        if (mCoroutine is not null)
            stoper.StopRoutine(mCoroutine);
        mCoroutine = null;
    }

    /// <summary>Sets the battle time; the sample stays, so the next advance counts from it.</summary>
    public void setTime(long nt) => NonpausedTime = nt;

    /// <summary>Battle time in ms.</summary>
    public long NowL() => NonpausedTime;
}
