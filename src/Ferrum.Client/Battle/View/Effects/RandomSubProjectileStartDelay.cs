using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>Gives each projectile of the object a random start delay when the object first becomes active.</summary>
public sealed class RandomSubProjectileStartDelay : Component
{
    public float mindelay;
    public float maxdelay;

    /// <summary>The projectiles delayed; when unset, those of the object and its active descendants.</summary>
    public BattleProjectile[]? subprojects;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (subprojects is null || subprojects.Length == 0)
        {
            subprojects = [.. Owner.FindAllInChildren<BattleProjectile>()];
        }

        foreach (var projectile in subprojects)
        {
            projectile.startDelay_Normalized = mindelay + ((maxdelay - mindelay) * SharedRandom.Unit());
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => subprojects = null;
}
