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
        BattleEventResult? answer = null;
        AfterEventResolveInto(controller, nowTime, inTimeOrder, ref answer);
        return answer;
    }

    // BattleCore_AfterEventResolve appending to answer, made on the first event when none is given;
    // an ordinary unit's check writes its events straight in.
    internal static void AfterEventResolveInto(B_StateController controller, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? answer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var cons = controller.allUnitCons;
        for (var i = 0; i < cons.SlotCount; i++)
        {
            if (!cons.ValueAt(i, out var con) || con.model.state != (int)B_UStateStateType.Alive)
                continue;
            if (con.GetType() == typeof(B_UStateController))
            {
                if (CLS_B_UStateController.TargetLostInto(con, nowTime, inTimeOrder, ref answer, out _))
                    CLS_B_UStateController.BusyTimeInto(ref answer, con, nowTime + 1, nowTime, inTimeOrder);
                continue;
            }
            var lost = con.resetTargetIfLost(nowTime, inTimeOrder);
            if (lost is null)
                continue;
            answer = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer, lost.Key);
            if (lost.Value)
                answer = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer, CLS_B_UStateController.B_UStateController_changenxt_ActDTimeIfNeed(con, nowTime + 1, nowTime, inTimeOrder));
        }
    }
}

