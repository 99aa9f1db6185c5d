using System.Collections;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>Glides to a skill's launchers, then follows them, and on request frames all its targets.</summary>
public sealed class BattleSkillCameraController : BattleNormalCameraController
{
    private const float GlideSeconds = 0.4f;

    /// <summary>The launcher's position when the flow made the controller; the camera does not read it.</summary>
    public Vector3 launcherPosition;

    public HashSet<ICenterGettable> launchers = [];
    public HashSet<ICenterGettable> allTargets = [];

    /// <summary>Stores the battle manager.</summary>
    public BattleSkillCameraController(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Stores both sets.</summary>
    public void Setup(HashSet<ICenterGettable> p_launchers, HashSet<ICenterGettable> p_allTargets)
    {
        launchers = p_launchers;
        allTargets = p_allTargets;
    }

    /// <summary>Frames all targets from now on, with wide margins.</summary>
    public void setToAllTarget()
    {
        setTargets(allTargets);
        followOffset = new Rect(5f, 5f, 5f, 5f);
    }

    /// <summary>Glides to the launchers' framing in 0.4 s of real time divided by the battle speed.</summary>
    public override IEnumerator startFollowing()
    {
        setTargets(launchers);
        var target = newCamPos();
        var source = CameraPosition;
        var start = Clock.RealTime;
        var duration = GlideSeconds;
        var speed = battleMain?.mainlogicController?.timeSpeed ?? 0f;
        if (speed > 0f)
        {
            duration /= speed;
        }

        while (Clock.RealTime - start < duration && !needStop)
        {
            var camera = CameraTransform;
            if (camera is not null)
            {
                camera.Position = source + ((target - source) * ((Clock.RealTime - start) / duration));
                camera.Rotation = LookRotation();
            }

            yield return null;
        }

        // Not snapped onto the target: the follow loop carries on from here.
        yield return null;
    }

    /// <inheritdoc/>
    public override IEnumerator Following() => StepWithoutThreshold(5f);
}
