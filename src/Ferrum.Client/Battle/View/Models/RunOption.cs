using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>How a model runs: where to, in which space, how fast, by what means, on which clock and when to stop early.</summary>
public sealed class RunOption
{
    public bool localSpace;
    public bool useRigidBody;

    /// <summary>Distance per clock unit: fixed, or a function of these options and the seconds since the start.</summary>
    public ValueOrFuncP1<float, (RunOption, float)> speed_vof = new();

    /// <summary>The destination: a fixed point or a getter asked whenever needed.</summary>
    public ValueOrFuncP0<Vector3> destPos_vof = new();

    public bool StopIfCollide;
    public CollisionShape? targetCollide;

    /// <summary>This run's clock; the model's when null.</summary>
    public ITimeGetter? overridedTime;

    /// <summary>The unit the run aims at; stored only.</summary>
    public long targetUnitID;

    /// <summary>When set, replaces the arrival test: given whether the destination is reached, answers whether to stop.</summary>
    public Func<bool, bool>? StopPredict;

    /// <summary>Bounds of the two random slot offsets an army adds; shared by copies.</summary>
    public List<float>? tpVariance;

    public Vector2 offsetDeduction = Vector2.One;
    public float delayStartByRowRate;

    /// <summary>Options with nothing set.</summary>
    public RunOption()
    {
    }

    /// <summary>Options running to <paramref name="destPos"/> at <paramref name="speed"/>.</summary>
    public RunOption(ValueOrFuncP0<Vector3> destPos, bool p_localSpace, bool p_useRigidBody, ValueOrFuncP1<float, (RunOption, float)> speed)
    {
        destPos_vof = destPos;
        localSpace = p_localSpace;
        useRigidBody = p_useRigidBody;
        speed_vof = speed;
    }

    /// <summary>A copy with its own destination and speed holders; <see cref="tpVariance"/> is shared and <see cref="targetUnitID"/> is not taken over.</summary>
    public RunOption(RunOption other)
    {
        localSpace = other.localSpace;
        useRigidBody = other.useRigidBody;
        speed_vof = other.speed_vof.clone();
        destPos_vof = other.destPos_vof.clone();
        StopIfCollide = other.StopIfCollide;
        targetCollide = other.targetCollide;
        overridedTime = other.overridedTime;
        StopPredict = other.StopPredict;
        tpVariance = other.tpVariance;
        delayStartByRowRate = other.delayStartByRowRate;
        offsetDeduction = other.offsetDeduction;
    }

    /// <summary>A copy by the copy constructor.</summary>
    public RunOption clone() => new(this);

    /// <summary>The speed <paramref name="elapsed"/> seconds after the start.</summary>
    public float speed(float elapsed) => speed_vof.get((this, elapsed));

    public RunOption SetStopPredict(Func<bool, bool>? predict)
    {
        StopPredict = predict;
        return this;
    }

    public RunOption SetOverridedTime(ITimeGetter? time)
    {
        overridedTime = time;
        return this;
    }

    public RunOption SetTargetUnitID(long id)
    {
        targetUnitID = id;
        return this;
    }

    /// <summary>The destination now, in world space when the options are local to <paramref name="transform"/>.</summary>
    public Vector3 getWorldPos(Placement? transform)
    {
        var dest = destPos_vof.get();
        return localSpace && transform is not null ? transform.LocalToWorld(dest) : dest;
    }

    /// <summary>The destination now, local to <paramref name="transform"/> when the options are in world space.</summary>
    public Vector3 getLocalPos(Placement? transform)
    {
        var dest = destPos_vof.get();
        return !localSpace && transform is not null ? transform.WorldToLocal(dest) : dest;
    }
}

/// <summary>A run in progress: its options, its target and the stopper that ends it.</summary>
public sealed class RuntimeMove
{
    /// <summary>Triggering it stops the run.</summary>
    public LinkCallBack<object> runningStoper = new(true);

    public ValueOrFuncP0<Vector3> targetGetter;
    public RunOption options;

    /// <summary>A run with default options and no target.</summary>
    public RuntimeMove()
        : this(new RunOption(), new ValueOrFuncP0<Vector3>())
    {
    }

    /// <summary>A run of <paramref name="options"/> towards <paramref name="targetGetter"/>; a model starts one each time it re-targets.</summary>
    public RuntimeMove(RunOption options, ValueOrFuncP0<Vector3> targetGetter)
    {
        this.options = options;
        this.targetGetter = targetGetter;
    }

    /// <summary>The model's parent when the run started.</summary>
    public Placement? local_tran_parent;

    /// <summary>The running model.</summary>
    public ICenterGettable? parent;

    /// <summary>The destination now, in world space.</summary>
    public Vector3 getTargetWorldPos()
    {
        var dest = targetGetter.get();
        return options.localSpace && local_tran_parent is not null ? local_tran_parent.LocalToWorld(dest) : dest;
    }

    /// <summary>Seconds until arrival at the current speed along the straight line; the largest float when standing still.</summary>
    public float estimatedArrivalDuration(float timePassed)
    {
        float s = options.speed(timePassed);
        if (s == 0f)
        {
            return float.MaxValue;
        }

        var place = parent?.transform;
        Vector3 from = place is null ? Vector3.Zero : options.localSpace ? place.LocalPosition : place.Position;
        return Vector3.Distance(from, targetGetter.get()) / s;
    }

    /// <summary>The velocity towards the target now.</summary>
    public Vector3 nowWorldMoveVector(float timePassed)
    {
        Vector3 from = parent?.transform.Position ?? Vector3.Zero;
        Vector3 dir = getTargetWorldPos() - from;
        return (dir == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(dir)) * options.speed(timePassed);
    }
}
