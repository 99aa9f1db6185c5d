using Ferrum.Client.Battle.View;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The flow's view of one unit's presentation controller.</summary>
public interface IBattleUnitView : IBattleController
{
    /// <summary>The unit's army array; null before it is set.</summary>
    IBattleArmyState? arrayCon { get; }

    /// <summary>The unit's maximum HP.</summary>
    double maxHP { get; }

    /// <summary>Sets the animation and effect speed of the unit's models.</summary>
    void SetDorvaElementSpeed(float speed);
}
