using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// A debug scene's component: hides the debug UI root, runs the base start-up (resetting the bundle
/// manager when the start-up had already run before), then shows the root.
/// </summary>
/// <remarks>When the start-up never answers the root stays hidden.</remarks>
public sealed class DebugUIManagerTest : Component
{
    /// <summary>Root of the debug UI.</summary>
    public SceneObject? rootUI;

    /// <inheritdoc/>
    protected override void OnCreated() => rootUI?.SetSelfActive(false);

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        StartRoutine(Init());
        _ = MainThreadRunner.Instance;
    }

    private IEnumerator Init()
    {
        // False: the base start-up had finished before this scene asked, so the catalogue starts over.
        yield return GameMain.baseGameStartStep(false).Select(started =>
        {
            if (!started)
            {
                GameAssetBundleManager.Instance?.reset(false);
            }

            return started;
        }).ToYield();
        rootUI?.SetSelfActive(true);
    }
}
