using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using BattleCharArrayModelController = ZorBattle.BattleCharArrayModelController;

namespace Ferrum.Client.Battle.View;

/// <summary>Makes the battle view's real objects: effects, the object factory, unit views, armies, models and cameras.</summary>
/// <remarks>Main thread only; holds no state, so one kit serves every battle.</remarks>
public sealed class BattleViewKit : IBattleViewKit
{
    /// <summary>The shared kit.</summary>
    public static readonly BattleViewKit Instance = new();

    /// <inheritdoc/>
    public IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker) => new BattleEffectController(manager, shaker);

    /// <inheritdoc/>
    public IBattleObjectFactoryView CreateObjectFactory(BattleManager manager) => new BattleGOFactory(manager);

    /// <summary>The view of unit <paramref name="uid"/> described by <paramref name="meta"/>.</summary>
    public BattleUnitController CreateUnitView(BattleManager manager, int uid, BattleUnit meta) => new(manager, uid, meta);

    /// <inheritdoc/>
    IBattleUnitView IBattleViewKit.CreateUnitView(BattleManager manager, int uid, BattleUnit unit) => CreateUnitView(manager, uid, unit);

    /// <inheritdoc/>
    ICharBattleArrayModelController IBattleViewKit.CreateCharArmy(BattleManager manager, BattleArrayModel array, ITimeGetter? clock, BattleModel mover, IBattleShake? shaker) =>
        CreateCharArmy(manager, array, clock, mover, shaker);

    /// <summary>A character army over <paramref name="array"/>, moved by <paramref name="mover"/>.</summary>
    public BattleCharArrayModelController CreateCharArmy(BattleManager manager, BattleArrayModel array, ITimeGetter? clock, BattleModel mover, IBattleShake? shaker) =>
        new(manager, array, clock, mover, shaker);

    /// <summary>The controller of one small model of an army.</summary>
    public BattleAutoModelCon CreateSmallModel(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent) =>
        new(manager, clock, model, uid, shaker, effectParent);

    /// <summary>The controller of an army's leader model.</summary>
    public BattleCharModelController CreateLeader(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent) =>
        new(manager, clock, model, uid, shaker, effectParent);

    /// <summary>The opening camera.</summary>
    public BattleStartCameraController CreateOpeningCamera(BattleManager manager) => new(manager);

    /// <summary>The camera of normal play.</summary>
    public BattleNormalCameraController CreateNormalCamera(BattleManager manager) => new(manager);

    /// <summary>The camera of skill scenes.</summary>
    public BattleSkillCameraController CreateSkillCamera(BattleManager manager) => new(manager);
}
