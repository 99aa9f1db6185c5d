using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Destroys its object <see cref="selfdestruct_in"/> seconds of game time after its first frame; never when 0.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SelfDestruct : Component
{
    /// <summary>The delay in seconds of scaled time; 0 keeps the object.</summary>
    public float selfdestruct_in = 4f;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (selfdestruct_in != 0f)
        {
            SceneObject.Discard(Owner, selfdestruct_in);
        }
    }
}
