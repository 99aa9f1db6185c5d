using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

// The automatic actions and attacks call these rules of statuses and skills. Until those rules are
// built they produce no events; their call sites, arguments and merges are final.
public static partial class CLS_B_UStateController
{
    /// <summary>One tick of a continuous status stack; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_ExecStatusDamage(B_UStateController self, int statusID, B_StatusStack stack, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (statusID, stack, nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Removes a status's expired stacks; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_removeStatusAllExpired(B_UStateController self, int statusID, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (statusID, nowTime, inTimeOrder);
        return null;
    }
}

public static partial class CLS_B_UStateController
{
    /// <summary>Uses up status capacity of an affect key (shields, additional hit points); produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_ReduceStatusEffectWithDurability(B_UStateController self, int affectKey, float value, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        _ = (affectKey, value, nowTime, inTimeOrder);
        return null;
    }

    /// <summary>Applies one status of a skill to one target; produces no events until the status rules are built.</summary>
    public static BattleEventResult? B_UStateController_SingleApplyStatus(B_UStateController self, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        _ = (statusID, skillLv, source, nowTime, inTimeOrder, damTagTB);
        return null;
    }
}
