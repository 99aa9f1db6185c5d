using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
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

        manager.onSetupFinishCB.GetCB(true).SetCB_End(_ => PreparePackageScripts(manager, () => StartRoutine(Play())));
    }

    /// <summary>
    /// The scene runs without the game's start-up, so it puts the package's scripts into the script cache itself: the
    /// sound front end reads its preference keys from the game common module.
    /// </summary>
    private static void PreparePackageScripts(GameAssetBundleManager manager, Action then)
    {
        if (LuaExecuter.Instance is not { } lua)
        {
            then();
            return;
        }

        var consts = AssetBundleConst.Instance;
        lua.SetConst(consts);
        lua.ScriptResources ??= new GameMain.ScriptResourceAdapter();
        var releaser = manager.mainABMan.getMReleaser(nameof(EventSkillShowcase));
        lua.prepareScripts([.. manager.DNS.getAllBundleNameByCat(consts.LuaBundleCatName)], null, releaser).SetCB_End(_ =>
        {
            releaser.Release();
            if (SoundManager.Instance is { } sound)
            {
                sound.KeyMap ??= new LuaSoundKeyMap();
            }

            then();
        });
    }

    private IEnumerator Play()
    {
        yield return new HoldScaled(startDelay);
        yield return BattleCommon.playEventSkill2D(sceneName, skillName, null, null, null, null, null, null, 1f, null);
    }
}
