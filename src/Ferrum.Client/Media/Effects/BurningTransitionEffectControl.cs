using System.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>
/// Runs a burning transition on <see cref="burningEffect"/>: a screenshot, 1 s later the after-screenshot action
/// (the caller swaps what is behind it), a wait for <see cref="continueEffect"/>, the burn over 2 s of scaled time
/// (at most 1000 frames), then the end action.
/// </summary>
/// <remarks>Main thread only. A second start while one runs starts a second routine on the same effect; a go-ahead never given waits for ever.</remarks>
public sealed class BurningTransitionEffectControl : Component
{
    private const float BurnSeconds = 2f;
    private const int BurnFrameLimit = 1000;

    /// <summary>The go-ahead, false at the start of every transition.</summary>
    public bool continueEffect;

    /// <summary>The dissolve effect driven.</summary>
    public DissolveBurningImageEffect? burningEffect;

    /// <summary>Clears <see cref="continueEffect"/> and starts the transition routine; either action may be null.</summary>
    public void StartBurningTransition(Action? afterScreenshot, Action? end)
    {
        continueEffect = false;
        StartRoutine(Transition(afterScreenshot, end));
    }

    private IEnumerator Transition(Action? afterScreenshot, Action? end)
    {
        var effect = burningEffect;
        effect?.RenderScreenshot();
        Log.Info("RenderScreenshot");
        if (effect is not null)
        {
            effect.progress2 = 0f;
        }

        yield return new HoldScaled(1f);
        afterScreenshot?.Invoke();
        yield return new HoldUntil(() => continueEffect);
        Log.Info("Instance.continueEffect:" + continueEffect);
        float timer = 0f;
        for (int counter = 0; counter < BurnFrameLimit; counter++)
        {
            // Without an effect the burn still takes its time, so callers see the same timing.
            float now = effect?.progress2 ?? Scalar.Saturate(timer);
            if (Math.Abs(now - 1f) <= 0.001f)
            {
                break;
            }

            timer += Clock.GameStep / BurnSeconds;
            if (effect is not null)
            {
                effect.progress2 = Scalar.Saturate(timer);
            }

            yield return HoldToFrameEnd.Instance;
        }

        end?.Invoke();
    }
}
