using Ferrum.Client.Media.Effects;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>On effect objects: starts one camera shake <see cref="startDelay"/> after the effect appears.</summary>
/// <remarks>The effect controller replaces the clock and sets <see cref="onShakeDo"/> when it creates the object.</remarks>
public sealed class BattleShake : Component
{
    /// <summary>Delay from the effect's creation, in the clock's unit.</summary>
    public float startDelay;

    public UICameraShakingEffect2Data data = new();
    public ITimeGetter? timegetter;
    public bool launched;
    public Action<UICameraShakingEffect2Data>? onShakeDo;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        // Seconds of game time from the first frame, until the effect controller gives its own clock.
        timegetter ??= new DorvaTimeGetter(Clock.GameTime);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (launched || timegetter is null || onShakeDo is null || timegetter.Now() < startDelay)
        {
            return;
        }

        onShakeDo(data);
        launched = true;
    }
}
