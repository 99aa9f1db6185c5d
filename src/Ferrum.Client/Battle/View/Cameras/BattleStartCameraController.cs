using System.Collections;
using Ferrum.Client.Battle.Flow;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>Frames the opening run of a wave: placed at once, then following at a tenth of the way a frame.</summary>
public sealed class BattleStartCameraController : BattleNormalCameraController
{
    /// <summary>Zoom-factor change per second.</summary>
    public float zFD;

    /// <summary>Duration of the opening run.</summary>
    public float zoomDuration = 1f;

    /// <summary>The zoom factor at the start.</summary>
    public float orgzoomFactor;

    /// <summary>Stores the battle manager.</summary>
    public BattleStartCameraController(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Sets <see cref="zoomDuration"/>.</summary>
    public BattleStartCameraController SetZoomDuration(float duration)
    {
        zoomDuration = duration;
        return this;
    }

    /// <inheritdoc/>
    public override IEnumerator startFollowing()
    {
        orgzoomFactor = zoomFactor;
        // Zero by construction: the zoom factor stays as the flow set it.
        zFD = (zoomFactor - orgzoomFactor) / zoomDuration;
        var camera = CameraTransform;
        if (camera is not null)
        {
            camera.Position = newCamPos();
        }

        yield return null;
    }

    /// <inheritdoc/>
    public override IEnumerator Following()
    {
        if (zoomFactor > orgzoomFactor)
        {
            zoomFactor += zFD * Clock.GameStep;
        }

        return StepWithoutThreshold(10f);
    }
}
