using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Script.CommonLib.Animation.PPTextureSheetAnimation;

/// <summary>
/// Shows the particle source that belongs to the controller's current base-layer state and hides the others;
/// each source's object is named after its state.
/// </summary>
/// <remarks>
/// Works in the late calls, after this frame's animation step. The old state's particles stay one frame with
/// the new ones, then go off. Main thread only.
/// </remarks>
public sealed class MMC_PPTextureSheetAnimation : Component
{
    /// <summary>The controller whose base-layer state chooses the particles.</summary>
    public AnimGraphPlayer? animator;

    /// <summary>One particle source per state, its object named after the state.</summary>
    public List<ParticleSource?> ppAnimator = [];

    /// <summary>The full-path hash of "Base Layer." and each source's object name, to the source.</summary>
    public Dictionary<int, ParticleSource> animHashes = [];

    /// <summary>The source shown now.</summary>
    public ParticleSource? cAnim;

    /// <summary>Objects switched off at the start of each late step.</summary>
    public HashSet<SceneObject> delayOff = new(ReferenceEqualityComparer.Instance);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        animHashes = [];
        cAnim = null;
        foreach (var source in ppAnimator)
        {
            if (!SceneObject.IsAlive(source))
            {
                continue;
            }

            // The first of two sources named alike wins.
            if (!animHashes.TryAdd(AnimHash.Of(AnimGraph.BaseLayerName + "." + source!.Owner.Name), source))
            {
                Log.Warning($"{TypeName} on '{Owner.Name}': a second particle object is named '{source.Owner.Name}'; the first is used");
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        foreach (var obj in delayOff)
        {
            if (SceneObject.IsAlive(obj))
            {
                obj.SetSelfActive(false);
            }
        }

        if (!SceneObject.IsAlive(animator) || !animHashes.TryGetValue(animator!.CurrentState(0).FullPathHash, out var next) || ReferenceEquals(next, cAnim))
        {
            return;
        }

        cAnim = next;
        delayOff.Remove(next.Owner);
        foreach (var source in ppAnimator)
        {
            if (!SceneObject.IsAlive(source))
            {
                continue;
            }

            var obj = source!.Owner;
            if (!ReferenceEquals(source, cAnim) && obj.IsSelfActive)
            {
                delayOff.Add(obj);
            }
            else
            {
                obj.SetSelfActive(ReferenceEquals(source, cAnim));
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        animator = null;
        ppAnimator = [];
        animHashes = [];
        cAnim = null;
        delayOff.Clear();
    }
}
