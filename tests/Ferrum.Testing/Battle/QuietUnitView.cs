using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;

namespace Ferrum.Testing.Battle;

/// <summary>A unit view for tests that look at a few members: every member does nothing until a test double overrides it.</summary>
public abstract class QuietUnitView : IBattleUnitView
{
    /// <inheritdoc/>
    public virtual IBattleArmyState? arrayCon => null;

    /// <inheritdoc/>
    public virtual BattleUnit? meta => null;

    /// <inheritdoc/>
    public virtual ArmyDS? armyDS => null;

    /// <inheritdoc/>
    public virtual double maxHP => 0;

    /// <inheritdoc/>
    public virtual bool isMoving => false;

    /// <inheritdoc/>
    public virtual bool isDead => false;

    /// <inheritdoc/>
    public virtual object? myUnitHead => null;

    /// <inheritdoc/>
    public virtual void OnBattleFinalize()
    {
    }

    /// <inheritdoc/>
    public virtual void SetDorvaElementSpeed(float speed)
    {
    }

    /// <inheritdoc/>
    public virtual void SetArray(ICharBattleArrayModelController array)
    {
    }

    /// <inheritdoc/>
    public virtual void startTeleport(Vector3 targetPos)
    {
    }

    /// <inheritdoc/>
    public virtual void FaceToDef()
    {
    }

    /// <inheritdoc/>
    public virtual LinkCallBack<object> startRun(B_UState muState, Vector3 targetPos, float duration, ITimeGetter? timegetter, long tarUID, bool modAsArraySpeed,
        LinkCallBack<object>? stopper, bool attackForm, long CCEffID) => LinkCallBack<object>.DirectExec(null!);

    /// <inheritdoc/>
    public virtual void DestroyMe()
    {
    }

    /// <inheritdoc/>
    public virtual void MakeNowUState(B_UState unitState)
    {
    }

    /// <inheritdoc/>
    public virtual void updateHp(bool isInUpdate, bool instant)
    {
    }

    /// <inheritdoc/>
    public virtual void updateMp(bool instant)
    {
    }

    /// <inheritdoc/>
    public virtual void UpdatePreUState()
    {
    }

    /// <inheritdoc/>
    public virtual void ActLikeState(BattleState state, B_UState unitState, ITimeGetter clock, BattleEventResult? assistEvent, bool animate)
    {
    }

    /// <inheritdoc/>
    public virtual void EveryFrameAct(BattleState state, ITimeGetter clock)
    {
    }

    /// <inheritdoc/>
    public virtual void watchHp(Action maxHpChanged, Action hpChanged)
    {
    }

    /// <inheritdoc/>
    public virtual void ShowHideName(bool isShow, bool isInstant)
    {
    }

    /// <inheritdoc/>
    public virtual void ShowHideFull(bool isShow, bool isInstant)
    {
    }

    /// <inheritdoc/>
    public virtual void HideAll()
    {
    }

    /// <inheritdoc/>
    public virtual void StopAnimation()
    {
    }

    /// <inheritdoc/>
    public virtual void updateStatusEffects()
    {
    }

    /// <inheritdoc/>
    public virtual LinkCallBack<object?>? createUI() => null;

    /// <inheritdoc/>
    public virtual void setUI(LuaInterface.NUI_MSkillButton button)
    {
    }

    /// <inheritdoc/>
    public virtual void setRunEndReaction(Action? reaction)
    {
    }
}
