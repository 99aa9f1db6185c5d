using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>
/// Flies its object along a parabola from its start point to <see cref="dest"/> in its
/// <see cref="duration"/> on its own clock, turning it along the path, and fires
/// <see cref="onEndOfProject"/> at the set moment. One flight per copy.
/// </summary>
/// <remarks>Main thread only; the flight advances in the per-frame update.</remarks>
public sealed class BattleProjectile : Component
{
    /// <summary>Whether a shot rescales the duration by distance.</summary>
    public enum ProjectType { TimeLimited = 0, ScaleDurationByDistance = 1 }

    /// <summary>Flight states, passed once in order.</summary>
    public enum State { None = 0, BeforeStart = 1, Start = 2, End = 3, AfterEnd = 4 }

    public ProjectType moveType = ProjectType.TimeLimited;
    public bool noRotation;

    /// <summary>Start point, in the parent's local space.</summary>
    public Vector3 stp;

    /// <summary>Destination, in the parent's local space.</summary>
    public Vector3 dest;

    /// <summary>The transform turned along the path; the object itself when none.</summary>
    public Placement? rotateTarget;

    public bool hideBeforeStart = true;

    /// <summary>Start delay as a fraction of <see cref="duration"/>.</summary>
    public float startDelay_Normalized;

    /// <summary>Launch to nominal arrival, start delay included, in the clock's unit.</summary>
    public float duration;

    /// <summary>Distance at which a distance-scaled projectile takes its authored duration.</summary>
    public float idealDistance;

    public float ascale = -10f;
    public Vector3 aDirection = Vector3.UnitY;

    /// <summary>The flight's clock, counting from launch.</summary>
    public ITimeGetter? timeGetter;

    /// <summary>Time after the nominal arrival at which <see cref="onEndOfProject"/> fires.</summary>
    public float triggerTimmingOffset;

    /// <summary>Time the object flies on after the nominal arrival.</summary>
    public float extendDestoryTime;

    public bool playing;

    /// <summary>Debug switch: the next frame gives the projectile an engine-time clock from then.</summary>
    public bool DB_DorvaTime;

    public PreCheckValue<Vector3> prePosition = new();
    public LinkCallBack<object>? onEndOfProject = new(true);
    public LinkCallBack<object>? onDestroyOfProject = new(true);
    public double DB_nowTime;
    public PreCheckValue<Vector3> savedScale = new();
    public bool played;
    public State nState = State.None;
    public bool needStop;

    /// <summary>The flight time after the start delay.</summary>
    public float realDuration => duration - (duration * startDelay_Normalized);

    /// <summary>The acceleration, <see cref="ascale"/> times <see cref="aDirection"/>.</summary>
    public Vector3 acceleration => ascale * aDirection;

    /// <summary>The launch velocity of this flight.</summary>
    public Vector3 initV => getInitV(stp, dest, realDuration, acceleration);

    /// <summary>The launch velocity that reaches <paramref name="destination"/> in <paramref name="T"/>; zero for T of 0.</summary>
    public static Vector3 getInitV(Vector3 start, Vector3 destination, float T, Vector3 a) =>
        T == 0f ? Vector3.Zero : ((destination - start) / T) - (a * T / 2f);

    /// <summary>The duration scaled by distance over the ideal distance; 0 for an ideal distance of 0.</summary>
    public static float GetRealDurationByScale(Vector3 start, Vector3 destination, float duration, float idealDistance) =>
        idealDistance == 0f ? 0f : (destination - start).Length() / idealDistance * duration;

    /// <summary>The whole duration, start delay included, for the scaled flight time; 0 for a delay fraction of exactly 1.</summary>
    public static float GetDurationByScale(Vector3 start, Vector3 destination, float duration, float idealDistance, float startDelayNormalized) =>
        startDelayNormalized == 1f ? 0f : GetRealDurationByScale(start, destination, duration, idealDistance) / (1f - startDelayNormalized);

    /// <summary>The velocity after <paramref name="T"/>.</summary>
    public static Vector3 getEndV(float T, Vector3 initV, Vector3 a) => initV + (a * T);

    /// <summary>A fresh flight: the start point is taken again, with events of its own.</summary>
    /// <remarks>A copy shares its template's event links and value slots, so each flight makes its own.</remarks>
    public void doReset()
    {
        played = false;
        onEndOfProject = new LinkCallBack<object>(true);
        onDestroyOfProject = new LinkCallBack<object>(true);
        prePosition = new PreCheckValue<Vector3>();
        var scale = savedScale;
        savedScale = new PreCheckValue<Vector3>();
        if (scale.setted)
        {
            savedScale.setValue(scale.preVal);
        }
    }

    /// <summary>The stopper's end sets <see cref="needStop"/>.</summary>
    public void setStoper(LinkCallBack<object>? stopper) => stopper?.SetCB_End(_ => needStop = true);

    /// <summary>Keeps the authored scale once, then hides the object.</summary>
    public void hideFirst()
    {
        savedScale.setValueIfNotSet(Placement.LocalScale);
        Placement.LocalScale = Vector3.Zero;
    }

    /// <summary>The local position at clock value <paramref name="t"/>.</summary>
    public Vector3 getPositionByTimePassed(float t)
    {
        var e = Math.Clamp(t - (duration * startDelay_Normalized), 0f, MathF.Max(0f, extendDestoryTime + realDuration));
        return stp + (initV * e) + (acceleration * (e * e) / 2f);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        savedScale.setValueIfNotSet(Placement.LocalScale);
        nState = State.None;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (DB_DorvaTime)
        {
            DB_DorvaTime = false;
            timeGetter = new DorvaTimeGetter(Clock.GameTime);
        }

        if (!playing)
        {
            played = false;
            return;
        }

        while (Advance())
        {
        }
    }

    private float Elapsed() => (timeGetter?.Now() ?? 0f) - (duration * startDelay_Normalized);

    // One state step; true when the next state runs in this same frame.
    private bool Advance()
    {
        switch (nState)
        {
            case State.None:
                if (!played)
                {
                    stp = Placement.LocalPosition;
                    played = true;
                }

                onEndOfProject ??= new LinkCallBack<object>(true);
                var e0 = Elapsed();
                DB_nowTime = e0;
                if (hideBeforeStart && e0 < 0f)
                {
                    Placement.LocalScale = Vector3.Zero;
                }

                nState = State.BeforeStart;
                return true;
            case State.BeforeStart:
                var e1 = Elapsed();
                DB_nowTime = e1;
                if (e1 < 0f)
                {
                    return false;
                }

                if (savedScale.setted)
                {
                    Placement.LocalScale = savedScale.preVal;
                }

                nState = State.Start;
                return true;
            case State.Start:
                return Fly();
            case State.End:
                playing = false;
                Fire(ref onEndOfProject);
                Fire(ref onDestroyOfProject);
                nState = State.AfterEnd;
                return true;
            default:
                return false;
        }
    }

    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Fly()
    {
        var t = timeGetter?.Now() ?? 0f;
        var e = t - (duration * startDelay_Normalized);
        DB_nowTime = e;
        Placement.LocalPosition = getPositionByTimePassed(t);
        var world = Placement.Position;
        if (!noRotation && prePosition.setted)
        {
            var moved = world - prePosition.preVal;
            if (moved.Length() > 0.0001f)
            {
                (rotateTarget ?? Placement).Rotation = Rotations.Facing(-moved, Vector3.UnitY);
            }
        }

        prePosition.setValue(world);
        var ending = e > extendDestoryTime + realDuration || needStop;
        if (onEndOfProject is not null && e > triggerTimmingOffset + realDuration)
        {
            Fire(ref onEndOfProject);
        }

        if (ending)
        {
            nState = State.End;
        }

        return ending;
    }

    private static void Fire(ref LinkCallBack<object>? link)
    {
        var fired = link;
        link = null;
        fired?.Trigger(null!);
    }
}
