using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_BattleCore
{
    /// <summary>
    /// After an instant whose decisions produced events: every alive unit checks whether its
    /// target is lost, and one left without a target decides again 1 ms later. None when nothing changed.
    /// </summary>
    public static BattleEventResult? BattleCore_AfterEventResolve(BattleCore core, B_StateController controller, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(controller);
        BattleEventResult? answer = null;
        foreach (var (_, con) in controller.allUnitCons)
        {
            if (con.model.state != (int)B_UStateStateType.Alive)
                continue;
            var lost = con.resetTargetIfLost(nowTime, inTimeOrder);
            if (lost is null)
                continue;
            answer = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer, lost.Key);
            if (lost.Value)
                answer = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer, CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(con, nowTime + 1, nowTime, inTimeOrder));
        }
        return answer;
    }
}

