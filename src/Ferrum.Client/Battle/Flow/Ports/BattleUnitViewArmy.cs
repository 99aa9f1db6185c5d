using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>How the flow reaches a unit view's army.</summary>
public static class BattleUnitViewArmy
{
    /// <summary>The view's army as a character army; null without one, and an error for an army of another kind.</summary>
    public static ICharBattleArrayModelController? CharArmy(this IBattleUnitView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        switch (view.arrayCon)
        {
            case null:
                return null;
            case ICharBattleArrayModelController army:
                return army;
            case var other:
                Log.Error("unit army is not a character army: " + other.GetType().Name);
                return null;
        }
    }
}
