using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Duels;

/// <summary>A duel candidate: the strongest units of two sides and the chance that they fight.</summary>
public sealed class DuelCheckRes
{
    /// <summary>The strongest unit of the side with the smaller number.</summary>
    public B_UStateController unitA;

    /// <summary>The strongest unit of the other side.</summary>
    public B_UStateController unitB;

    /// <summary>The chance, in percent, that the duel happens.</summary>
    public float chance;

    /// <summary>A candidate of the two units and their chance.</summary>
    public DuelCheckRes(B_UStateController unitA, B_UStateController unitB, float chance)
    {
        ArgumentNullException.ThrowIfNull(unitA);
        ArgumentNullException.ThrowIfNull(unitB);
        this.unitA = unitA;
        this.unitB = unitB;
        this.chance = chance;
    }
}
