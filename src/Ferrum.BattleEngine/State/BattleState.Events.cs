using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.State;

public sealed partial class BattleState
{
    /// <summary>Records a battle-wide change in the result and applies it.</summary>
    public B_StateChgEvt AddAndApplyB_StateChgEvt(BattleEventResult result, B_StateChgEvt evt) =>
        BattleState_FC_B_StateChgEvt.AddAndApplyB_StateChgEvt(this, result, evt);

    /// <summary>Records a unit joining in the result and applies it.</summary>
    public B_AddUEvt AddAndApplyAddUEvt(BattleEventResult result, B_AddUEvt evt) =>
        BattleState_FC_AddUEvt.AddAndApplyAddUEvt(this, result, evt);

    /// <summary>Records a statistic in the result and applies it; a missing event is ignored.</summary>
    public B_LogEvt? AddAndApplyLogEvent(BattleEventResult result, B_LogEvt? evt) =>
        BattleState_FC_LogEvent.AddAndApplyLogEvent(this, result, evt);

    /// <summary>Records a duel event in the result.</summary>
    public B_DuelEvt AddAndApplyDuelEvent(BattleEventResult result, B_DuelEvt evt) =>
        BattleState_FC_DuelEvent.AddAndApplyDuelEvent(this, result, evt);

    /// <summary>Drops the statistics; the next statistic applied makes them anew.</summary>
    public void KillStatisticInfo() => statistics = null!;
}
