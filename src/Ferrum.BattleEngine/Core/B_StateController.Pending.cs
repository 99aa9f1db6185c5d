using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.Core;

// The attack rules call these skill and status rules; until those are built they produce no events.
public static partial class CLS_B_StateController
{
    /// <summary>Removes the instant statuses of every unit; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_StateController_RemoveInstantStatus(B_StateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (nowTime, inTimeOrder);
        return null;
    }
}
