using Ferrum.BattleEngine.Events;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>Wakes an automatic event-skill launcher early; changes nothing until the launcher rules are built.</summary>
    public static BattleEventResult? B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(B_UStateController launcher, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        _ = (nowTime, inTimeOrder);
        return null;
    }
}
