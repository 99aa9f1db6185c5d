using System.Collections;
using Ferrum.Client.Battle.Flow;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>A controller that leaves the camera alone.</summary>
public sealed class BattleEmptyCamController : BattleCameraControllerBase
{
    /// <summary>Stores the battle manager.</summary>
    public BattleEmptyCamController(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <inheritdoc/>
    public override IEnumerator startFollowing()
    {
        yield break;
    }

    /// <inheritdoc/>
    public override IEnumerator Following()
    {
        // The follow loop repeats this until a stop; without a frame's wait it would never yield.
        yield return null;
    }

    /// <inheritdoc/>
    public override IEnumerator endFollowing()
    {
        yield break;
    }

    /// <inheritdoc/>
    public override void JumpFollowing()
    {
    }
}
