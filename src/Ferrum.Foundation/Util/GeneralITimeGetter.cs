namespace Ferrum.Foundation.Util;

/// <summary>A clock whose reading and speed come from caller-supplied functions.</summary>
public sealed class GeneralITimeGetter : ITimeGetter
{
    /// <summary>Answers the reading.</summary>
    public Func<float> timeGetter;

    /// <summary>Answers the speed.</summary>
    public Func<float> speedGetter;

    /// <summary>Makes a clock over <paramref name="timeGetter"/> and <paramref name="speedGetter"/>.</summary>
    public GeneralITimeGetter(Func<float> timeGetter, Func<float> speedGetter)
    {
        ArgumentNullException.ThrowIfNull(timeGetter);
        ArgumentNullException.ThrowIfNull(speedGetter);
        this.timeGetter = timeGetter;
        this.speedGetter = speedGetter;
    }

    /// <summary>The result of <see cref="speedGetter"/>.</summary>
    public float Speed() => speedGetter();

    /// <summary>The result of <see cref="timeGetter"/>.</summary>
    public float Now() => timeGetter();
}
