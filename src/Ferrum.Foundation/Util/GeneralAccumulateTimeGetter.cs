namespace Ferrum.Foundation.Util;

/// <summary>A clock that sums the deltas a caller-supplied function answers.</summary>
/// <remarks>
/// Every <see cref="Now"/> calls the delta function once and adds its answer, so the function must
/// answer the time passed since it was last called.
/// </remarks>
public class GeneralAccumulateTimeGetter : ITimeGetter
{
    /// <summary>Answers the time passed since its last call.</summary>
    public Func<float> detelTimeGetter;

    /// <summary>Answers the speed.</summary>
    public Func<float> speedGetter;

    /// <summary>The sum so far.</summary>
    public float nt;

    /// <summary>Makes a clock at 0 over <paramref name="detelTimeGetter"/> and <paramref name="speedGetter"/>.</summary>
    public GeneralAccumulateTimeGetter(Func<float> detelTimeGetter, Func<float> speedGetter)
    {
        ArgumentNullException.ThrowIfNull(detelTimeGetter);
        ArgumentNullException.ThrowIfNull(speedGetter);
        this.detelTimeGetter = detelTimeGetter;
        this.speedGetter = speedGetter;
    }

    /// <summary>The result of <see cref="speedGetter"/>.</summary>
    public float Speed() => speedGetter();

    /// <summary>Adds one delta to <see cref="nt"/> and answers the new sum.</summary>
    public virtual float Now()
    {
        nt += detelTimeGetter();
        return nt;
    }
}
