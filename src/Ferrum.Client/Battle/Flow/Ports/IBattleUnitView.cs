using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>What the battle flow needs of a unit view.</summary>
/// <remarks>No member has a default body: a view that shows nothing says so member by member.</remarks>
public interface IBattleUnitView : IBattleController
{
    /// <summary>The unit's army array; null before it is set.</summary>
    IBattleArmyState? arrayCon { get; }

    /// <summary>The unit's battle input record; null when the view has none.</summary>
    BattleUnit? meta { get; }

    /// <summary>The unit's army row; null when the input lacks it.</summary>
    ArmyDS? armyDS { get; }

    /// <summary>Attaches the unit's army.</summary>
    void SetArray(ICharBattleArrayModelController array);

    /// <summary>Teleports the army to <paramref name="targetPos"/> and ends its runs and traces.</summary>
    void startTeleport(Vector3 targetPos);

    /// <summary>Turns the army to its side's default facing.</summary>
    void FaceToDef();

    /// <summary>Runs the army to <paramref name="targetPos"/> within <paramref name="duration"/> ms of <paramref name="timegetter"/>; the chain fires when the run ends.</summary>
    LinkCallBack<object> startRun(B_UState muState, Vector3 targetPos, float duration, ITimeGetter? timegetter, long tarUID, bool modAsArraySpeed,
        LinkCallBack<object>? stopper, bool attackForm, long CCEffID);

    /// <summary>Removes everything of the unit: its effects, its head display and its army.</summary>
    void DestroyMe();

    /// <summary>The unit's maximum HP.</summary>
    double maxHP { get; }

    /// <summary>Sets the animation and effect speed of the unit's models.</summary>
    void SetDorvaElementSpeed(float speed);

    /// <summary>Takes <paramref name="unitState"/> as the unit's current state.</summary>
    void MakeNowUState(B_UState unitState);

    /// <summary>Shows the current HP.</summary>
    void updateHp(bool isInUpdate, bool instant);

    /// <summary>Shows the current MP.</summary>
    void updateMp(bool instant);

    /// <summary>Records the current state as the previous one.</summary>
    void UpdatePreUState();

    /// <summary>Acts out the change from the previous state to <paramref name="unitState"/>.</summary>
    void ActLikeState(BattleState state, B_UState unitState, ITimeGetter clock, BattleEventResult? assistEvent, bool animate);

    /// <summary>The per-pass action of the unit, also when nothing was played.</summary>
    void EveryFrameAct(BattleState state, ITimeGetter clock);

    /// <summary>Whether the unit's formation moves now (its movers are active and it is alive).</summary>
    bool isMoving { get; }

    /// <summary>Calls the actions when the maximum HP or the current HP changes.</summary>
    void watchHp(Action maxHpChanged, Action hpChanged);

    /// <summary>Shows or hides the unit's name.</summary>
    void ShowHideName(bool isShow, bool isInstant);

    /// <summary>Shows or hides the whole unit.</summary>
    void ShowHideFull(bool isShow, bool isInstant);

    /// <summary>Hides every part of the unit.</summary>
    void HideAll();

    /// <summary>Stops the unit's animation where it is.</summary>
    void StopAnimation();

    /// <summary>Whether the unit's model is dead.</summary>
    bool isDead { get; }

    /// <summary>Refreshes the unit's status effects, the MP ban among them.</summary>
    void updateStatusEffects();

    /// <summary>The unit's head display; null until <see cref="createUI"/> has made it.</summary>
    object? myUnitHead { get; }

    /// <summary>Makes the unit's head display; the chain fires once it exists (null: nothing to wait for).</summary>
    LinkCallBack<object?>? createUI();

    /// <summary>Takes <paramref name="button"/> as the unit's skill button.</summary>
    void setUI(LuaInterface.NUI_MSkillButton button);

    /// <summary>Sets the one reaction to the end of the unit's opening run; null removes it.</summary>
    void setRunEndReaction(Action? reaction);
}
