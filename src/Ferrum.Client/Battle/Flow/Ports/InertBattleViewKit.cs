using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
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

    // Every member says what it leaves out: nothing is shown, so nothing is done.
    private sealed class InertUnit(BattleUnit unit) : IBattleUnitView
    {
        public IBattleArmyState? arrayCon => null;

        public double maxHP => 0;

        public BattleUnit? meta => unit;

        public ArmyDS? armyDS => null;

        public bool isMoving => false;

        public bool isDead => false;

        public object? myUnitHead => null;

        public void OnBattleFinalize()
        {
        }

        public void SetDorvaElementSpeed(float speed)
        {
        }

        public void SetArray(ICharBattleArrayModelController array)
        {
        }

        public void startTeleport(Vector3 targetPos)
        {
        }

        public void FaceToDef()
        {
        }

        // No army runs, so the run has ended at once.
        public LinkCallBack<object> startRun(B_UState muState, Vector3 targetPos, float duration, ITimeGetter? timegetter, long tarUID, bool modAsArraySpeed,
            LinkCallBack<object>? stopper, bool attackForm, long CCEffID) => LinkCallBack<object>.DirectExec(null!);

        public void DestroyMe()
        {
        }

        public void MakeNowUState(B_UState unitState)
        {
        }

        public void updateHp(bool isInUpdate, bool instant)
        {
        }

        public void updateMp(bool instant)
        {
        }

        public void UpdatePreUState()
        {
        }

        public void ActLikeState(BattleState state, B_UState unitState, ITimeGetter clock, BattleEventResult? assistEvent, bool animate)
        {
        }

        public void EveryFrameAct(BattleState state, ITimeGetter clock)
        {
        }

        // No HP is shown, so none changes.
        public void watchHp(Action maxHpChanged, Action hpChanged)
        {
        }

        public void ShowHideName(bool isShow, bool isInstant)
        {
        }

        public void ShowHideFull(bool isShow, bool isInstant)
        {
        }

        public void HideAll()
        {
        }

        public void StopAnimation()
        {
        }

        public void updateStatusEffects()
        {
        }

        // No head display: nothing to wait for.
        public LinkCallBack<object?>? createUI() => null;

        public void setUI(LuaInterface.NUI_MSkillButton button)
        {
        }

        // No run ever ends, so the reaction is never kept.
        public void setRunEndReaction(Action? reaction)
        {
        }
    }
}
