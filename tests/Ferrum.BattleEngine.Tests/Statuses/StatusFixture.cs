using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Statuses;

/// <summary>Two units (1 on side 1 casting, 2 on side 2 holding) and helpers to define and apply statuses.</summary>
internal sealed class StatusFixture
{
    public const string Source = "1/Skill/3001/StatusID/1";

    public BattleFixture F { get; } = new();

    public B_StateController Con { get; private set; }

    public StatusFixture()
    {
        F.AddUnit(1, 1);
        F.AddUnit(2, 2);
        Con = F.Controller();
    }

    public B_UStateController Caster => Con.allUnitCons[1];

    public B_UStateController Holder => Con.allUnitCons[2];

    public B_UState HolderState => F.State.UnitStates[2];

    /// <summary>A new controller over the state, as a new computation would make.</summary>
    public void Rebuild() => Con = F.Controller();

    public SkillStatusDS Define(int id, B_StatusEffectType effect, int value = 0, B_StatusType type = B_StatusType.Buff,
        B_StatusTimeType time = B_StatusTimeType.Permanence, B_StatusForm form = B_StatusForm.NoStack_NoRefreshTime_Removable,
        int timeValue = 0, int num = 0, int per = 0)
    {
        var row = new SkillStatusDS
        {
            ID = id,
            EffectType = (int)effect,
            EffectValue = value,
            Type = (int)type,
            TimeType = (int)time,
            Form = (int)form,
            TimeValue = timeValue,
            EffectNum = num,
            EffectPer = per,
        };
        F.Core.metaData!.SkillStatusDSs![id] = row;
        return row;
    }

    public BattleEventResult? Apply(int id, long now, string source = Source, AutoIncreaser? order = null) =>
        CLS_B_UStateController.B_UStateController_SingleApplyStatus(Caster, Holder, id, 1, source, now, order ?? new AutoIncreaser(), null);

    /// <summary>The status changes of a result as (kind, status ID).</summary>
    public static List<(BattleStausChangeType, int)> Changes(BattleEventResult? result) =>
        result?.statusChangeChangeEvents?.Select(e => ((BattleStausChangeType)e.type, e.statusID)).ToList() ?? [];

    /// <summary>Every stack of a held status as (source, index).</summary>
    public List<(string, int)> Stacks(int id) =>
        [.. HolderState.statusState[id].stackInfo.SelectMany(g => g.Value.Keys.Select(k => (g.Key, k)))];
}
