using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Units;

public static partial class CLS_B_UStateController
{
    /// <summary>The duel chance of the unit's two character classes; a missing row or class counts 0.</summary>
    public static float B_UStateController_getDuelChance(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var row = CLS_B_UStateController_FC.B_UStateController_FC_getCharDS(self);
        if (row is null)
            return 0f;
        return B_DuelChanceUp.value.GetValueOrDef(row.Class1, 0f) + B_DuelChanceUp.value.GetValueOrDef(row.Class2, 0f);
    }
}
