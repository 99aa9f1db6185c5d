using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>Removes every stack that ends with the wave, status by status; none when nothing was removed.</summary>
    public static BattleEventResult? B_UStateController_RemoveStatusCrossWave(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        // Taken before any removal: removing changes the map.
        var ids = new List<int>(self.model.statusState.Count);
        foreach (var (id, _) in self.model.statusState)
            ids.Add(id);
        BattleEventResult? result = null;
        foreach (var id in ids)
        {
            var removed = B_UStateController_removeStatusAllPredict(self, id,
                static stack => B_StatusState.CompareEndTime(stack.endTime, BattleCommon.EndAtWaveEndTime) == 0f, nowTime, inTimeOrder, true, "AllIns");
            result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, removed);
        }
        return result;
    }
}
