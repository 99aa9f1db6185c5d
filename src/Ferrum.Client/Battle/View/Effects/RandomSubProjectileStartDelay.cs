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
            // Children learn that they are active after this call, so their own flags decide.
            subprojects = [.. Owner.FindAllInChildren<BattleProjectile>(includeInactive: true).Where(p => SelfActiveUpTo(p.Placement))];
        }

        foreach (var projectile in subprojects)
        {
            projectile.startDelay_Normalized = mindelay + ((maxdelay - mindelay) * SharedRandom.Unit());
        }
    }

    private bool SelfActiveUpTo(Placement placement)
    {
        for (var at = placement; at is not null && !ReferenceEquals(at, Placement); at = at.Parent)
        {
            if (!at.Owner.IsSelfActive)
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => subprojects = null;
}
