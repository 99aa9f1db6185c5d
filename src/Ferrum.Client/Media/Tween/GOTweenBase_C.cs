using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Media.Tween;

/// <summary>
/// The run state of a tween and its frame-stepped routine. The value is written in the frame of the
/// start and then every second frame; waits are measured by the clock, not counted in frames.
/// </summary>
/// <remarks>Main thread only. Links fire synchronously inside the step that ends a run, or inside <see cref="stop"/>.</remarks>
public abstract class GOTweenBase_C
{
    private const double InversePrecision = 0.000001;

    /// <summary>Length of one run at speed 1.</summary>
    public float duration = 1f;

    /// <summary>Delay before the value moves at speed 1.</summary>
    public float startDelay;

    /// <summary>Speed factor.</summary>
    public float speed = 1f;

    /// <summary>Normalised time to normalised value.</summary>
    public Curve curve = Curve.Default;

    /// <summary>The clock the routine reads.</summary>
    public ITimeGetter? iITimeGetter;

    /// <summary>The running routine; null when not tweening.</summary>
    public Routine? tweenCo;

    /// <summary>The host that runs the routine: the owning component.</summary>
    public ICoroute? CoStartStoped;

    /// <summary>The completion link of the current run; null once fired.</summary>
    public LinkCallBack<bool>? playRetLCB;

    /// <summary>The routine was stopped because the object was deactivated.</summary>
    public bool paused;

    // The run belongs to a Loop or PingPong; kept while paused so a resume goes on cycling.
    private bool cycling;
    private bool cycleFlips;

    private OneFrameWait? oneFrame;

    /// <summary>Elapsed clock time of the current run, negative in the delay.</summary>
    public double last_timePassed;

    /// <summary>Normalised end time of the current run.</summary>
    public double last_toTime;

    /// <summary>Direction of the current run.</summary>
    public bool last_forward = true;

    /// <summary>Start trace text; stays empty.</summary>
    public string tweenStartedBy = string.Empty;

    /// <summary>The delay divided by the speed; 0 at speed 0.</summary>
    public float speedFixedStartDelay => speed == 0f ? 0f : startDelay / speed;

    /// <summary>The duration divided by the speed; 0 at speed 0.</summary>
    public float speedFixedDuration => speed == 0f ? 0f : duration / speed;

    /// <summary>Copies the four settings and the host.</summary>
    public void Setup(float startDelay, float duration, float speed, Curve curve, ICoroute host)
    {
        this.startDelay = startDelay;
        this.duration = duration;
        this.speed = speed;
        this.curve = curve ?? Curve.Default;
        CoStartStoped = host;
    }

    /// <summary>The clock the next runs read.</summary>
    public void SetTimeGetter(ITimeGetter? timeGetter) => iITimeGetter = timeGetter;

    /// <summary>Empties the clock, handle, host and link; a pending link is not fired.</summary>
    public virtual void Release()
    {
        iITimeGetter = null;
        tweenCo = null;
        CoStartStoped = null;
        playRetLCB = null;
        cycling = false;
    }

    /// <summary>Loops until stopped; the returned link fires only then, with true.</summary>
    public virtual LinkCallBack<bool> Loop(bool forward, float from, float to) => Cycle(forward, from, to, flip: false);

    /// <summary>Loops, flipping direction every cycle, until stopped.</summary>
    public virtual LinkCallBack<bool> PingPong(bool forward, float from, float to) => Cycle(forward, from, to, flip: true);

    private LinkCallBack<bool> Cycle(bool forward, float from, float to, bool flip) => Begin(forward, from, to, cycle: true, flip);

    /// <summary>Starts one run; a run under way, or a paused one, has its link fired with true first.</summary>
    public virtual LinkCallBack<bool> Play(bool forward, float from, float to) => Begin(forward, from, to, cycle: false, flip: false);

    // A loop runs its cycles in one routine, so a restart costs no new link, routine or closure; the cycles keep
    // the timing of one Play after another.
    private LinkCallBack<bool> Begin(bool forward, float from, float to, bool cycle, bool flip)
    {
        if (tweenCo is not null || (paused && playRetLCB is not null))
        {
            stop(true);
        }

        var link = new LinkCallBack<bool>(!cycle);
        playRetLCB = link;
        var host = CoStartStoped;
        if (host is null || !host.CanStartRoutine() || !CanRun())
        {
            stop(false);
            return link;
        }

        cycling = cycle;
        cycleFlips = flip;
        StartRun(host, forward, from, to);
        return link;
    }

    private bool CanRun()
    {
        if (iITimeGetter is null)
        {
            Log.Error($"{DescribeHost()} has a custom clock that was never given; the run ends at once");
            return false;
        }

        return speed != 0f && speedFixedDuration != 0f;
    }

    private void StartRun(ICoroute host, bool forward, double fromTime, double toTime)
    {
        var handle = host.StartRoutine(tween(forward, fromTime, toTime));
        tweenCo = handle is null || handle.Ended ? null : handle;
    }

    /// <summary>Writes the value at the curve's value of normalised time <paramref name="pValue"/>.</summary>
    public virtual void SetTo(float pValue) => SetValueTo(curve.Evaluate(pValue));

    /// <summary>Stops the run; <paramref name="isInterupt"/> is the value the pending link fires with.</summary>
    public virtual void stop(bool isInterupt)
    {
        paused = false;
        cycling = false;
        if (tweenCo is not null)
        {
            CoStartStoped?.StopRoutine(tweenCo);
            tweenCo = null;
        }

        var link = playRetLCB;
        if (link is not null)
        {
            playRetLCB = null;
            link.Trigger(isInterupt);
        }
    }

    /// <summary>Whether a routine handle is held.</summary>
    public virtual bool isTweening() => tweenCo is not null;

    /// <summary>Whether the run was paused by a deactivation.</summary>
    public bool isPaused() => paused;

    /// <summary>Goes on with a paused run from where it was, skipping the inactive time.</summary>
    public void resumeTween()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        float d = speedFixedDuration;
        if (speed == 0f || d == 0f || CoStartStoped is null)
        {
            return;
        }

        StartRun(CoStartStoped, last_forward, (last_timePassed + speedFixedStartDelay) / d, last_toTime);
    }

    /// <summary>Stops the routine on deactivation, keeping the link pending.</summary>
    public void PauseTween()
    {
        if (tweenCo is null)
        {
            return;
        }

        CoStartStoped?.StopRoutine(tweenCo);
        tweenCo = null;
        paused = true;
    }

    /// <summary>Locates the target.</summary>
    public abstract void preTween(bool forward, double fromTime, double toTime);

    /// <summary>Writes the value at curve value <paramref name="c"/>.</summary>
    public abstract void SetValueTo(float c);

    /// <summary>The routine run after the last value.</summary>
    public abstract IEnumerator postTween(bool forward, double fromTime, double toTime);

    /// <summary>The current value, normalised between the start and end of a run in that direction.</summary>
    public abstract float getNowNormValue(bool forward);

    /// <summary>The curve's value at elapsed time <paramref name="timepassed"/>, in the given direction.</summary>
    public float getCurveValue(double timepassed, bool forward)
    {
        double p = Math.Max(0.0, timepassed) / speedFixedDuration;
        return curve.Evaluate((float)(forward ? p : 1.0 - p));
    }

    /// <summary>Bisects the curve's time range for the time whose value is <paramref name="value"/> (the curve taken monotonic).</summary>
    public static float TimeFromValue(Curve curve, float value, double precision)
    {
        ArgumentNullException.ThrowIfNull(curve);
        double lo = curve.FirstTime;
        double hi = curve.LastTime;
        var keys = curve.Keys;
        float rise = keys.Count == 0 ? 0f : keys[^1].Value - keys[0].Value;
        int direction = rise < 0f ? -1 : 1;
        double mid = (lo + hi) / 2;
        float a = curve.Evaluate((float)mid);
        for (int i = 0; Math.Abs(lo - hi) > precision && i < 1000; i++)
        {
            if (direction * (a - value) > 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }

            mid = (lo + hi) / 2;
            a = curve.Evaluate((float)mid);
        }

        return (float)mid;
    }

    /// <summary>A wait of one frame; the same object every run, so a loop's cycle allocates nothing.</summary>
    protected IEnumerator OneFrame() => (oneFrame ??= new OneFrameWait()).Restart();

    /// <summary>The value step: writes and waits one frame.</summary>
    protected IEnumerator TweenLoop(float c)
    {
        SetValueTo(c);
        yield return null;
    }

    /// <summary>The routine of one run, or of every cycle of a loop.</summary>
    protected virtual IEnumerator tween(bool forward, double fromTime, double toTime)
    {
        while (true)
        {
            double d = speedFixedDuration;
            double s = speedFixedStartDelay;
            preTween(forward, fromTime, toTime);
            if (fromTime < 0)
            {
                fromTime = TimeFromValue(curve, Math.Clamp(getNowNormValue(forward), 0f, 1f), InversePrecision);
            }

            double elapsed = (fromTime * d) - s;
            last_timePassed = elapsed;
            last_forward = forward;
            last_toTime = toTime;
            bool hasPrevious = false;
            float previous = 0f;
            double end = toTime * d;
            var clock = iITimeGetter!;
            while (elapsed < end)
            {
                float now = clock.Now();
                if (hasPrevious)
                {
                    elapsed += now - previous;
                    last_timePassed = elapsed;
                }

                previous = now;
                hasPrevious = true;
                if (elapsed < 0)
                {
                    yield return null;
                    continue;
                }

                if (elapsed >= end)
                {
                    break;
                }

                double p = Math.Max(0.0, elapsed) / d;
                SetValueTo(curve.Evaluate((float)(forward ? p : 1.0 - p)));
                yield return null;
                yield return null;
            }

            double pe = Math.Max(0.0, elapsed) / d;
            SetValueTo(curve.Evaluate((float)(forward ? pe : 1.0 - pe)));
            var post = postTween(forward, fromTime, end);
            while (post.MoveNext())
            {
                yield return post.Current;
            }

            // The next cycle starts in this frame, as a new Play from the end of the last would.
            if (cycling && CoStartStoped is { } host && host.CanStartRoutine() && CanRun())
            {
                forward = cycleFlips ? !forward : forward;
                (fromTime, toTime) = (0.0, 1.0);
                continue;
            }

            cycling = false;
            tweenCo = null;
            var link = playRetLCB;
            if (link is not null)
            {
                playRetLCB = null;
                link.Trigger(false);
            }

            yield break;
        }
    }

    private string DescribeHost() => CoStartStoped is GOTweenBase b && b.Owner is { } o ? $"{b.TypeName} on '{o.Name}'" : GetType().Name;

    private sealed class OneFrameWait : IEnumerator
    {
        private bool waited;

        public object? Current => null;

        public IEnumerator Restart()
        {
            waited = false;
            return this;
        }

        public bool MoveNext()
        {
            if (waited)
            {
                return false;
            }

            waited = true;
            return true;
        }

        public void Reset() => waited = false;
    }
}
