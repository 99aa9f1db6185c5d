using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>The projectiles of an object that fly together.</summary>
public sealed class BattleProjectileGroup : Component
{
    public List<BattleProjectile>? BattleProjectiles = [];

    /// <inheritdoc/>
    protected override void OnDestroyed() => BattleProjectiles = null;
}
