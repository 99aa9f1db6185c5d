using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Audio;

/// <summary>Hears the mix: while none is enabled on an object active in the hierarchy the output is silent.</summary>
/// <remarks>Sounds are not placed in space, so where the listener stands does not matter. Main thread only.</remarks>
public sealed class SoundListener : Component
{
    private bool live;

    /// <summary>Every listener on an object of a loaded scene, active or not, in scene order, then hierarchy order.</summary>
    public static IReadOnlyList<SoundListener> All => SceneObject.FindAll<SoundListener>(includeInactive: true);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (!live)
        {
            live = true;
            AudioMixer.For(Owner.Host).LiveListeners++;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (live)
        {
            live = false;
            AudioMixer.For(Owner.Host).LiveListeners--;
        }
    }
}
