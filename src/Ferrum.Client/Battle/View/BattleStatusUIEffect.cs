using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View;

/// <summary>Holds the animator of a status UI effect, set where the effect is authored.</summary>
public sealed class BattleStatusUIEffect : Component
{
    /// <summary>The effect's animation graph player.</summary>
    public AnimGraphPlayer? mainAnimator;
}
