using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Tween;

/// <summary>The untyped view of a tween, for callers that add and configure one at run time.</summary>
public interface IGOTween
{
    /// <summary>Stops the current run; its link fires with true.</summary>
    void stop();

    /// <summary>Whether the tween starts by itself whenever its object becomes active.</summary>
    bool gs_startWhenEnable { get; set; }

    /// <summary>Whether creation writes the value at normalised time 0.</summary>
    bool gs_SetToFromWhenAwake { get; set; }

    /// <summary>Whether every activation writes the value at normalised time 0.</summary>
    bool gs_SetToFromWhenEnable { get; set; }

    /// <summary>Runs once from <paramref name="from"/> to <paramref name="to"/> (normalised times; from below 0 starts at the current value).</summary>
    LinkCallBack<bool> Play(bool forward, float from, float to);
}

/// <summary>
/// A component that drives one value of its object along an easing curve. The settings live here; the
/// run state and the frame-stepped routine live in the controller, which runs on this component.
/// </summary>
/// <remarks>Main thread only. A speed change reaches a running tween only at its next start.</remarks>
public abstract class GOTweenBase : Component, IGOTween, ICoroute, ITimeScaleElement
{
    /// <summary>The automatic start mode.</summary>
    public enum PlayType
    {
        /// <summary>Play forward.</summary>
        Play = 0,

        /// <summary>Play in reverse.</summary>
        PlayReverse = 1,

        /// <summary>Loop forward.</summary>
        Loop = 2,

        /// <summary>Loop in reverse.</summary>
        LoopReverse = 3,

        /// <summary>Ping-pong, forward first.</summary>
        PingPong = 4,

        /// <summary>Ping-pong, reverse first.</summary>
        PingPongReverse = 5,
    }

    /// <summary>Delay before the value moves, in clock units at speed 1.</summary>
    public float startDelay;

    /// <summary>Length of one run, in clock units at speed 1.</summary>
    public float duration = 1f;

    /// <summary>Maps normalised time to a normalised value.</summary>
    public Curve curve = Curve.Default;

    /// <summary>Start automatically whenever the object becomes active.</summary>
    public bool startWhenEnable = true;

    /// <summary>The automatic start begins at normalised time 0, else at the current value.</summary>
    public bool startWhenEnableFrom0 = true;

    /// <summary>Which automatic start.</summary>
    public PlayType startWhenEnablePlayMode = PlayType.Play;

    /// <summary>Write the value at normalised time 0 on creation.</summary>
    public bool SetToFromWhenAwake;

    /// <summary>Write the value at normalised time 0 on every activation.</summary>
    public bool SetToFromWhenEnable;

    /// <summary>The clock of the runs.</summary>
    public TimeScaleCommon.TimeType timeType = TimeScaleCommon.TimeType.Time;

    /// <summary>Speed factor; delay and duration are divided by it.</summary>
    public float speed = 1f;

    /// <inheritdoc/>
    public bool gs_startWhenEnable { get => startWhenEnable; set => startWhenEnable = value; }

    /// <inheritdoc/>
    public bool gs_SetToFromWhenAwake { get => SetToFromWhenAwake; set => SetToFromWhenAwake = value; }

    /// <inheritdoc/>
    public bool gs_SetToFromWhenEnable { get => SetToFromWhenEnable; set => SetToFromWhenEnable = value; }

    /// <summary>The controller that keeps the run state.</summary>
    public abstract GOTweenBase_C _con { get; set; }

    /// <inheritdoc/>
    public TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.Tween;

    /// <inheritdoc/>
    public float TimeScaleSpeed { get => speed; set => speed = value; }

    /// <summary>Whether a run is under way.</summary>
    public bool isTweening() => _con.isTweening();

    /// <summary>Whether the run was paused by a deactivation.</summary>
    public bool isPaused() => _con.isPaused();

    /// <summary>The start trace text; stays empty.</summary>
    public string tweenStartedBy() => _con.tweenStartedBy;

    /// <summary>Gives the controller a clock; it survives the next start only with <see cref="TimeScaleCommon.TimeType.CustomTime"/>.</summary>
    public virtual void SetTimeGetter(ITimeGetter timeGetter) => _con.SetTimeGetter(timeGetter);

    /// <summary>Loops until stopped; the link fires once, with true, when stopped.</summary>
    public virtual LinkCallBack<bool> Loop(bool forward, float from, float to)
    {
        passValueToController();
        return _con.Loop(forward, from, to);
    }

    /// <summary>Loops, flipping direction each cycle, until stopped.</summary>
    public virtual LinkCallBack<bool> PingPong(bool forward, float from, float to)
    {
        passValueToController();
        return _con.PingPong(forward, from, to);
    }

    /// <inheritdoc/>
    public virtual LinkCallBack<bool> Play(bool forward, float from, float to)
    {
        passValueToController();
        return _con.Play(forward, from, to);
    }

    /// <summary>Writes the value at normalised time <paramref name="pValue"/>; a running routine goes on.</summary>
    public virtual void SetTo(float pValue)
    {
        passValueToController();
        _con.preTween(true, 0f, 1f);
        _con.SetTo(pValue);
    }

    /// <inheritdoc/>
    public virtual void stop() => _con.stop(true);

    /// <summary>Copies the settings, the host and a clock renewed by <see cref="timeType"/> to the controller.</summary>
    public virtual void passValueToController()
    {
        var c = _con;
        c.Setup(startDelay, duration, speed, curve, this);
        switch (timeType)
        {
            case TimeScaleCommon.TimeType.Time:
                c.SetTimeGetter(new DorvaTimeGetter(Clock.GameTime));
                break;
            case TimeScaleCommon.TimeType.UnscaledTime:
                c.SetTimeGetter(new DorvaUnscaledTimeGetter(Clock.RealTime));
                break;
        }
    }

    /// <summary>The creation step; the value layers write the start value here.</summary>
    protected virtual void Created()
    {
        if (SetToFromWhenAwake)
        {
            SetTo(0f);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Created();

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (SetToFromWhenEnable)
        {
            SetTo(0f);
        }

        if (startWhenEnable)
        {
            float from = startWhenEnableFrom0 ? 0f : -1f;
            switch (startWhenEnablePlayMode)
            {
                case PlayType.Play: Play(true, from, 1f); break;
                case PlayType.PlayReverse: Play(false, from, 1f); break;
                case PlayType.Loop: Loop(true, from, 1f); break;
                case PlayType.LoopReverse: Loop(false, from, 1f); break;
                case PlayType.PingPong: PingPong(true, from, 1f); break;
                case PlayType.PingPongReverse: PingPong(false, from, 1f); break;
            }
        }
        else if (Owner.IsActiveInTree)
        {
            _con.resumeTween();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => _con.PauseTween();

    /// <inheritdoc/>
    protected override void OnDestroyed() => _con.Release();

    /// <summary>Logs one warning per run for a target that is missing.</summary>
    internal void WarnMissingTarget() => Log.Warning($"{TypeName} on '{Owner.Name}' has no target; nothing is written");
}
