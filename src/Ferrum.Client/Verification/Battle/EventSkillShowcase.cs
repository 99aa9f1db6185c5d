using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using ZorBattle;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The development scene's player: once the asset manager is ready, plays the cut-in form of a cut-scene over the still battle.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class EventSkillShowcase : Component
{
    /// <summary>The cut-scene's scene name.</summary>
    public string sceneName = "eskill_sample_3d";

    /// <summary>The skill's name shown on the row.</summary>
    public string skillName = string.Empty;

    /// <summary>Seconds of game time the armies stand alone before the cut-in.</summary>
    public float startDelay = 1f;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (GameAssetBundleManager.Instance is not { } manager)
        {
            return;
        }

        manager.onSetupFinishCB.GetCB(true).SetCB_End(_ => StartRoutine(Play()));
    }

    private IEnumerator Play()
    {
        yield return new HoldScaled(startDelay);
        yield return BattleCommon.playEventSkill2D(sceneName, skillName, null, null, null, null, null, null, 1f, null);
    }
}
