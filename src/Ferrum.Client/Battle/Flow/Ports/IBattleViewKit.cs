using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>Makes the battle view's objects that the flow drives.</summary>
/// <remarks>Hangs off the battle manager (<see cref="BattleManager.ViewKit"/>); main thread only.</remarks>
public interface IBattleViewKit
{
    /// <summary>The effect controller of the battle of <paramref name="manager"/>; shakes go to <paramref name="shaker"/>.</summary>
    IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker);

    /// <summary>The object factory of the battle of <paramref name="manager"/>.</summary>
    IBattleObjectFactoryView CreateObjectFactory(BattleManager manager);

    /// <summary>The view of unit <paramref name="uid"/> described by <paramref name="unit"/>.</summary>
    IBattleUnitView CreateUnitView(BattleManager manager, int uid, BattleUnit unit);

    /// <summary>A character army over the array components <paramref name="array"/> and <paramref name="mover"/> of one object.</summary>
    ICharBattleArrayModelController CreateCharArmy(BattleManager manager, BattleArrayModel array, ITimeGetter? clock, BattleModel mover, IBattleShake? shaker);

    /// <summary>The controller of one small model of an army.</summary>
    BattleAutoModelCon CreateSmallModel(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent);

    /// <summary>The controller of an army's leader model.</summary>
    BattleCharModelController CreateLeader(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent);

    /// <summary>The opening camera.</summary>
    BattleStartCameraController CreateOpeningCamera(BattleManager manager);

    /// <summary>The camera of normal play.</summary>
    BattleNormalCameraController CreateNormalCamera(BattleManager manager);

    /// <summary>The camera of skill scenes.</summary>
    BattleSkillCameraController CreateSkillCamera(BattleManager manager) => new(manager);
}
