using Ferrum.Foundation.Util;

namespace Ferrum.Client.Battle.Flow;

// The view clock follows the battle clock without the skipped time; effect clocks follow the view clock
// or, inside a skill's playback, the non-pause clock.
public abstract partial class BattleLogicController
{
    /// <summary>The view clock in battle ms; made on first use, dropped with the battle clock.</summary>
    public GeneralAccumulateTimeGetter ViewClock => viewTimer ??= GetViewUseTimmer(1000f);

    /// <summary>A clock that follows the battle clock, standing while the battle is skipped; <paramref name="multiply"/> 1 gives seconds.</summary>
    public GeneralDirtyAccumulateTimeGetter GetViewUseTimmer(float multiply)
    {
        float previous = 0f;
        var taken = false;
        return new GeneralDirtyAccumulateTimeGetter(
            () =>
            {
                float delta = 0f;
                var clock = mainTime;
                float now = clock?.NowL() ?? 0;
                if (clock is not null && !isBattleSkipping && taken)
                {
                    delta = now - previous;
                }

                previous = now;
                taken = true;
                return delta * multiply / 1000f;
            },
            () => timeSpeed,
            isTimeUpdated);
    }

    /// <summary>An effect clock with a fixed in-skill answer.</summary>
    public virtual ITimeGetter? GetEffectUseTimmer(bool isInLocalPauseTiming, float multiply) =>
        GetEffectUseTimmer(() => isInLocalPauseTiming, multiply);

    /// <summary>
    /// An effect clock: in a skill's playback, a wave change or after the end it follows the non-pause clock;
    /// otherwise the view clock. Readings are kept while nothing passed, so reads within one ms lose no time.
    /// </summary>
    public virtual GeneralDirtyAccumulateTimeGetter GetEffectUseTimmer(Func<bool> isInLocalPauseTiming, float multiply)
    {
        ArgumentNullException.ThrowIfNull(isInLocalPauseTiming);
        long prevNonPause = 0;
        float prevView = 0f;
        var nonPauseTaken = false;
        var viewTaken = false;
        return new GeneralDirtyAccumulateTimeGetter(
            () =>
            {
                var inSkill = isInLocalPauseTiming();
                float delta = 0f;
                if ((inSkill || isWaveCrossing || isBattleEnd) && !isBattleSkipping && nonPauseTaken)
                {
                    delta = (nonPauseTimer?.NowL() ?? 0) - prevNonPause;
                }
                else if (!inSkill && viewTaken)
                {
                    delta = (long)ViewClock.Now() - prevView;
                }

                var result = delta * multiply / 1000f;
                if (result > 0f || !nonPauseTaken || !viewTaken)
                {
                    prevNonPause = nonPauseTimer?.NowL() ?? 0;
                    prevView = (long)ViewClock.Now();
                    nonPauseTaken = true;
                    viewTaken = true;
                }

                return result;
            },
            () => timeSpeed,
            isTimeUpdated);
    }
}
