using System.Collections;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using EngineVector2 = Ferrum.BattleEngine.Support.Vector2;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>The effect test scene's logic controller: it places the units of the case and shows them, and plays no battle.</summary>
public sealed class BattleEffectTestLogicController : DebugSceneLogicController
{
    /// <summary>Constructs the controller over <paramref name="pBattleMain"/>; the constructor runs <see cref="Init"/>.</summary>
    public BattleEffectTestLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>The base set-up, then an effect controller shaking through this controller and a fresh object factory.</summary>
    public override void Init(BattleManager pBattleMain)
    {
        base.Init(pBattleMain);

        // The base set-up's view pieces are replaced; finalise them so their timers and caches go with them.
        pBattleMain.mainEffectController?.OnBattleFinalize();
        pBattleMain.mainEffectController = new BattleEffectController(pBattleMain, this);
        pBattleMain.mainBattleGOFactory?.OnBattleFinalize();
        pBattleMain.mainBattleGOFactory = new BattleGOFactory(pBattleMain);
        LoadConfig();
    }

    /// <summary>
    /// Takes the engine's initial state, puts every shown unit at half its x, moves the units to their start points,
    /// sets up the normal camera and, a frame later, shows wave 1 of 1.
    /// </summary>
    public IEnumerator startGame()
    {
        initBattleCore();
        if (currentState.Value is { } state)
        {
            foreach (var (uid, unit) in state.UnitStates)
            {
                if (allUnit.ContainsKey(uid) && unit.position is { } at)
                {
                    unit.position = new EngineVector2(at.x * 0.5f, at.y);
                }
            }
        }

        yield return TeleportToStartPoint();
        yield return BattleManager.Wait(setupNormalCamController());
        yield return null;
        yield return BattleManager.Wait(createUIWave(1, 1));
    }
}
