using System.Collections;

namespace ZorBattle.TimeCon;

/// <summary>A battle clock that is pulled back to an upper cap before each tick, so it never runs past computed events.</summary>
/// <remarks>
/// <see cref="maxNt"/> is a plain field: the flow writes it on the main thread and it is read once per advance.
/// </remarks>
public sealed class UpperCapTimeCon : SimpleTimeControler
{
    /// <summary>The cap in ms.</summary>
    public long maxNt;

    /// <summary>Whether the cap applies now; without it the cap always applies.</summary>
    public Func<bool>? enableCap;

    /// <summary>A stopped clock with its pause and speed getters.</summary>
    public UpperCapTimeCon(Func<bool> pauseGetter, Func<float> timeSpeedGetter, bool nonScale)
        : base(pauseGetter, timeSpeedGetter, nonScale)
    {
    }

    /// <inheritdoc/>
    public override IEnumerator onTimeUpdateDo()
    {
        doMaxTimeCap();
        return base.onTimeUpdateDo();
    }

    /// <summary>Pulls the time back to the cap when it is beyond it and the cap applies; never moves it forward.</summary>
    public void doMaxTimeCap()
    {
        if (Now() > (float)maxNt && (enableCap is null || enableCap()))
            NonpausedTime = maxNt;
    }
}
