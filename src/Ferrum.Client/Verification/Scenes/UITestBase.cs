using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A UI test scene's component: runs the base start-up, then activates the UI objects under test.</summary>
public class UITestBase : Component
{
    /// <summary>The error logged when a target is already active.</summary>
    public const string ActiveTargetText = "UITestBase: All targetGOs should not be active before testing!";

    /// <summary>The UI objects to show once the start-up is done.</summary>
    public List<SceneObject?> targetGOs = [];

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        targetGOs.RemoveAll(target => !SceneObject.IsAlive(target));
        if (targetGOs.Exists(target => target!.IsActiveInTree))
        {
            Log.Error(ActiveTargetText);
        }

        GameMain.baseGameStartStep(false).SafeSetCBEnd(Owner, _ =>
        {
            foreach (var target in targetGOs)
            {
                target?.SetSelfActive(true);
            }
        });
    }
}
