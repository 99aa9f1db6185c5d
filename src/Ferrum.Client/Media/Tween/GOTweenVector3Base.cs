using System.Collections;
using System.Numerics;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Tween;

/// <summary>A tween of a 3-component vector of a target of type <typeparamref name="T"/> found under its object.</summary>
public abstract class GOTweenVector3Base<T> : GOTweenBase
    where T : class
{
    /// <summary>The value at normalised time 0.</summary>
    public Vector3 from;

    /// <summary>The value at normalised time 1.</summary>
    public Vector3 to;

    /// <summary>The typed controller.</summary>
    public abstract GOTweenVector3Base_C<T> _FloatCon { get; set; }

    /// <inheritdoc/>
    public override GOTweenBase_C _con
    {
        get => _FloatCon;
        set => _FloatCon = value as GOTweenVector3Base_C<T> ?? throw new InvalidCastException($"{TypeName} takes a {typeof(GOTweenVector3Base_C<T>).Name} controller");
    }

    /// <inheritdoc/>
    public override void passValueToController()
    {
        _FloatCon.Setup(from, to, Owner);
        base.passValueToController();
    }

    /// <inheritdoc/>
    protected override void Created()
    {
        base.Created();
        if (startWhenEnable && startWhenEnableFrom0)
        {
            passValueToController();
            var c = _FloatCon;
            c.preTween(true, 0, 1);
            c.SetValueTo(c.getCurveValue(0, startWhenEnablePlayMode is PlayType.Play or PlayType.Loop or PlayType.PingPong));
        }
    }
}

/// <summary>The controller of a vector tween.</summary>
public abstract class GOTweenVector3Base_C<T> : GOTweenBase_C
    where T : class
{
    /// <summary>The driven target.</summary>
    public T? ChangeMat;

    /// <summary>The value at normalised time 0.</summary>
    public Vector3 from;

    /// <summary>The value at normalised time 1.</summary>
    public Vector3 to;

    /// <summary>The object searched for the target.</summary>
    public SceneObject? gameObj;

    /// <summary>The target's value.</summary>
    public abstract Vector3 NowValue { get; set; }

    /// <summary>Takes the ends and the object.</summary>
    public virtual void Setup(Vector3 from, Vector3 to, SceneObject go)
    {
        this.from = from;
        this.to = to;
        gameObj = go;
    }

    /// <inheritdoc/>
    public override void Release()
    {
        base.Release();
        ChangeMat = null;
        gameObj = null;
    }

    /// <inheritdoc/>
    public override void preTween(bool forward, double fromTime, double toTime) =>
        ChangeMat = gameObj is null ? null : TweenTargets.First<T>(gameObj);

    /// <inheritdoc/>
    public override void SetValueTo(float c) => NowValue = from + ((to - from) * c);

    /// <inheritdoc/>
    public override IEnumerator postTween(bool forward, double fromTime, double toTime) => OneFrame();

    /// <inheritdoc/>
    public override float getNowNormValue(bool forward)
    {
        var start = forward ? from : to;
        var end = forward ? to : from;
        float whole = Vector3.Distance(end, start);
        return whole == 0f ? 1f : Vector3.Distance(NowValue, start) / whole;
    }
}
