using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.State;

public sealed partial class B_UState
{
    /// <summary>Records an activity event in the result and applies it.</summary>
    public B_ActionEvt AddAndApplyActionEvent(BattleEventResult result, B_ActionEvt evt) =>
        B_UState_FC_ActionEvent.AddAndApplyActionEvent(this, result, evt);

    /// <summary>Records a field change in the result and applies it; a missing event is ignored.</summary>
    public B_UStateChgEvt? AddAndApplyUnitChangeEvent(BattleEventResult result, B_UStateChgEvt? evt) =>
        B_UState_FC_UnitChangeEvent.AddAndApplyUnitChangeEvent(this, result, evt);

    /// <summary>Records a status change in the result and applies it; a missing event is ignored.</summary>
    public B_StatusChgEvt? AddAndApplyStatusChangeEvent(BattleEventResult result, B_StatusChgEvt? evt) =>
        B_UState_FC_StatusChangeEvent.AddAndApplyStatusChangeEvent(this, result, evt);

    /// <summary>Records a hit-point change in the result and applies it.</summary>
    public B_UDHEvt AddAndApplyB_UDHEvt(BattleEventResult result, B_UDHEvt evt) =>
        B_UState_FC_B_UDHEvt.AddAndApplyB_UDHEvt(this, result, evt);

    /// <summary>Records a skill event in the result.</summary>
    public B_SkillEvt AddAndApplySkillChangeEvent(BattleEventResult result, B_SkillEvt evt) =>
        B_UState_FC_SkillChangeEvent.AddAndApplySkillChangeEvent(this, result, evt);
}
