using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_B_StateController
{
    /// <summary>
    /// The instant-status sweep: every normal unit, in unit order, loses its instant stacks; none
    /// when no unit had one.
    /// </summary>
    public static BattleEventResult? B_StateController_RemoveInstantStatus(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        BattleEventResult? result = null;
        foreach (var (_, con) in self.allUnitCons)
        {
            if (con.model.utype == (int)B_UState_UType.Normal)
                result = CLS_BattleEventResult.LazyMergeTaking(result, CLS_B_UStateController.B_UStateController_removeAllInstantStatus(con, nowTime, inTimeOrder));
        }
        return result;
    }
}
