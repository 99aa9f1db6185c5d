using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>
/// A kit whose effects, object factory and unit views show nothing: the battle runs without a presentation
/// (debug and verification runs). Armies, models and cameras are the battle view's own, which show nothing
/// until a model is loaded.
/// </summary>
public sealed class InertBattleViewKit : IBattleViewKit
{
    /// <summary>The shared kit.</summary>
    public static readonly InertBattleViewKit Instance = new();

    private InertBattleViewKit()
    {
    }

    private static IBattleViewKit Real => BattleViewKit.Instance;

    /// <inheritdoc/>
    public IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker) => new Inert();

    /// <inheritdoc/>
    public IBattleObjectFactoryView CreateObjectFactory(BattleManager manager) => new Inert();

    /// <inheritdoc/>
    public IBattleUnitView CreateUnitView(BattleManager manager, int uid, BattleUnit unit) => new InertUnit(unit);

    /// <inheritdoc/>
    public ICharBattleArrayModelController CreateCharArmy(BattleManager manager, BattleArrayModel array, ITimeGetter? clock, BattleModel mover, IBattleShake? shaker) =>
        Real.CreateCharArmy(manager, array, clock, mover, shaker);

    /// <inheritdoc/>
    public BattleAutoModelCon CreateSmallModel(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent) =>
        Real.CreateSmallModel(manager, clock, model, uid, shaker, effectParent);

    /// <inheritdoc/>
    public BattleCharModelController CreateLeader(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent) =>
        Real.CreateLeader(manager, clock, model, uid, shaker, effectParent);

    /// <inheritdoc/>
    public BattleStartCameraController CreateOpeningCamera(BattleManager manager) => Real.CreateOpeningCamera(manager);

    /// <inheritdoc/>
    public BattleNormalCameraController CreateNormalCamera(BattleManager manager) => Real.CreateNormalCamera(manager);

    private sealed class Inert : IBattleEffectView, IBattleObjectFactoryView
    {
        public void OnBattleFinalize()
        {
        }

        public void removeAllEffect()
        {
        }

        public void invalidate()
        {
        }

        public void SetDorvaElementSpeed(float speed)
        {
        }
    }

    private sealed class InertUnit(BattleUnit unit) : IBattleUnitView
    {
        public IBattleArmyState? arrayCon => null;

        public double maxHP => 0;

        public BattleUnit? meta => unit;

        public void OnBattleFinalize()
        {
        }

        public void SetDorvaElementSpeed(float speed)
        {
        }
    }
}
