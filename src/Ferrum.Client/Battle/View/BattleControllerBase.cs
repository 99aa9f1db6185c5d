using Ferrum.Client.Battle.Flow;

namespace Ferrum.Client.Battle.View;

/// <summary>The base of every battle controller: it holds the battle manager until the battle is finalised.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class BattleControllerBase : IBattleController
{
    /// <summary>The battle scene's root; null once finalised.</summary>
    public BattleManager? battleMain;

    /// <summary>Stores <paramref name="pBattleMain"/>.</summary>
    protected BattleControllerBase(BattleManager? pBattleMain)
    {
        battleMain = pBattleMain;
    }

    void IBattleController.OnBattleFinalize() => OnBattleFinalize();

    /// <summary>Drops the manager; an override runs this first, then releases its own references.</summary>
    public virtual void OnBattleFinalize()
    {
        battleMain = null;
    }
}
