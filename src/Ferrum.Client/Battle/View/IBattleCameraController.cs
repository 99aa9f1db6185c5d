using System.Collections;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Battle.View;

/// <summary>A battle camera controller as the battle flow switches between them.</summary>
public interface IBattleCameraController : IBattleController
{
    /// <summary>Starts following; the chain fires when the start phase is over.</summary>
    LinkCallBack<object?> startFollow();

    /// <summary>A routine that stops following.</summary>
    IEnumerator stopFollow();

    /// <summary>Places the camera at its computed position at once.</summary>
    void JumpFollowing();
}
