using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_BattleCore
{
    /// <summary>
    /// The duel test of a wave: one draw in [0, 100] per candidate, whether or not its duel
    /// happens; a candidate whose chance is above its draw fights, and its events go into
    /// <paramref name="result"/>. The actions play no part.
    /// </summary>
    public static void BattleCore_GetNowEvents_Duel(BattleCore core, B_StateController controller, List<BattleAction>? actions, long nowTime, AutoIncreaser inTimeOrder, int wave, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(inTimeOrder);
        ArgumentNullException.ThrowIfNull(result);
        _ = (core, actions);
        foreach (var candidate in CLS_B_StateController.B_StateController_CheckDuel(controller, wave))
        {
            var r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(controller, 0f, 100f);
            if (candidate.chance > r)
                result.Merge(CLS_B_StateController.B_StateController_DoDual(controller, candidate.unitA, candidate.unitB, nowTime, inTimeOrder), false);
        }
    }
}
