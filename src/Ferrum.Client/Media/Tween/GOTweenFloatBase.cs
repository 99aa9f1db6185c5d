using System.Collections;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Tween;

/// <summary>The view of a number tween's ends.</summary>
public interface IGOTweenFloat
{
    /// <summary>The value at normalised time 0.</summary>
    float gs_From { get; set; }

    /// <summary>The value at normalised time 1.</summary>
    float gs_To { get; set; }
}

/// <summary>A tween of one number of a target of type <typeparamref name="T"/> found under its object.</summary>
public abstract class GOTweenFloatBase<T> : GOTweenBase, IGOTweenFloat
    where T : class
{
    /// <summary>The value at normalised time 0.</summary>
    public float from;

    /// <summary>The value at normalised time 1.</summary>
    public float to = 1f;

    /// <inheritdoc/>
    public float gs_From { get => from; set => from = value; }

    /// <inheritdoc/>
    public float gs_To { get => to; set => to = value; }

    /// <summary>The typed controller.</summary>
    public abstract GOTweenFloatBase_C<T> _FloatCon { get; set; }

    /// <inheritdoc/>
    public override GOTweenBase_C _con
    {
        get => _FloatCon;
        set => _FloatCon = value as GOTweenFloatBase_C<T> ?? throw new InvalidCastException($"{TypeName} takes a {typeof(GOTweenFloatBase_C<T>).Name} controller");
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
            c.prepareChild(Owner);
            c.SetValueTo(c.getCurveValue(0, startWhenEnablePlayMode is PlayType.Play or PlayType.Loop or PlayType.PingPong));
        }
    }
}

/// <summary>The controller of a number tween.</summary>
public abstract class GOTweenFloatBase_C<T> : GOTweenBase_C
    where T : class
{
    /// <summary>The driven target.</summary>
    public T? ChangeMat;

    /// <summary>The value at normalised time 0.</summary>
    public float from;

    /// <summary>The value at normalised time 1.</summary>
    public float to = 1f;

    /// <summary>The object searched for the target.</summary>
    public SceneObject? gameObj;

    private int warnedRun = -1;
    private int runs;

    /// <summary>The target's value.</summary>
    public abstract float NowValue { get; set; }

    /// <summary>Takes the ends and the object.</summary>
    public virtual void Setup(float from, float to, SceneObject go)
    {
        this.from = from;
        this.to = to;
        gameObj = go;
    }

    /// <summary>Makes the first <typeparamref name="T"/> on <paramref name="go"/> or its active descendants the target.</summary>
    public virtual void prepareChild(SceneObject? go) => ChangeMat = go is null ? null : TweenTargets.First<T>(go);

    /// <inheritdoc/>
    public override void Release()
    {
        base.Release();
        ChangeMat = null;
        gameObj = null;
    }

    /// <inheritdoc/>
    public override void preTween(bool forward, double fromTime, double toTime)
    {
        runs++;
        prepareChild(gameObj);
    }

    /// <inheritdoc/>
    public override void SetValueTo(float c) => NowValue = from + ((to - from) * c);

    /// <inheritdoc/>
    public override IEnumerator postTween(bool forward, double fromTime, double toTime) => OneFrame();

    /// <inheritdoc/>
    public override float getNowNormValue(bool forward)
    {
        float start = forward ? from : to;
        float end = forward ? to : from;
        return start == end ? 1f : (NowValue - start) / (end - start);
    }

    /// <summary>Warns once per run that the target is missing.</summary>
    protected void WarnMissing()
    {
        if (warnedRun != runs && CoStartStoped is GOTweenBase host)
        {
            warnedRun = runs;
            host.WarnMissingTarget();
        }
    }
}
