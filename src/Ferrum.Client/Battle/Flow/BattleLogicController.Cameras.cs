using System.Numerics;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow;

// The battle's camera: one controller steers at a time; the opening camera frames each wave's start, the normal one the rest.
public abstract partial class BattleLogicController
{
    /// <summary>A switch of the camera controller is under way.</summary>
    private bool cameraSwitching;

    /// <summary>Switches asked for while another was under way, in order.</summary>
    private readonly Queue<Action> waitingCameraSwitches = new();

    /// <summary>
    /// Makes <paramref name="con"/> the main camera controller: a present one runs its stop to the end first and
    /// stays the main controller until then; the new one then starts. A switch asked for while another is under
    /// way waits for it, so no two controllers ever steer the camera.
    /// </summary>
    /// <returns>A chain that fires with null once <paramref name="con"/> has started, at once when there is neither an old nor a new one.</returns>
    public virtual LinkCallBack<object?> switchCameraController(IBattleCameraController? con)
    {
        var result = new LinkCallBack<object?>(true);
        if (cameraSwitching)
        {
            waitingCameraSwitches.Enqueue(() => Switch(con, result));
        }
        else
        {
            Switch(con, result);
        }

        return result;
    }

    private void Switch(IBattleCameraController? con, LinkCallBack<object?> result)
    {
        cameraSwitching = true;
        if (mainCameraController is not { } old)
        {
            Install(con, result);
            return;
        }

        var main = battleMain;
        LinkCallBack<object?>.FromYield(old.stopFollow(), main).SafeSetCBEnd(main, _ => Install(con, result));
    }

    private void Install(IBattleCameraController? con, LinkCallBack<object?> result)
    {
        mainCameraController = con;
        if (con is null)
        {
            Switched(result);
            return;
        }

        con.startFollow().SetCB_End(_ => Switched(result));
    }

    // The next waiting switch begins before the caller hears of this one, so a switch the caller asks for queues behind it.
    private void Switched(LinkCallBack<object?> result)
    {
        cameraSwitching = false;
        if (waitingCameraSwitches.TryDequeue(out var next))
        {
            next();
        }

        result.Trigger(null);
    }

    /// <summary>Installs a new opening camera zooming over <paramref name="runDuration"/> seconds, placed on its framing at once.</summary>
    /// <returns>The chain of the switch to it.</returns>
    private LinkCallBack<object?> setupStartRunCamController(float runDuration)
    {
        var main = battleMain;
        var cam = CreateOpeningCamera(main);
        cam.SetZoomDuration(runDuration);
        Configure(cam, main, Config.MainCamMaxDist, true);
        cam.JumpFollowing();
        return switchCameraController(cam);
    }

    /// <summary>Installs a new normal camera.</summary>
    /// <returns>The chain of the switch to it.</returns>
    public LinkCallBack<object?> setupNormalCamController()
    {
        var main = battleMain;
        var cam = CreateNormalCamera(main);
        Configure(cam, main, main?.mainCamMinDist ?? 0f, false);
        return switchCameraController(cam);
    }

    /// <summary>The opening camera of the battle of <paramref name="main"/>, from its view kit.</summary>
    protected virtual BattleStartCameraController CreateOpeningCamera(BattleManager? main) =>
        main is null ? new BattleStartCameraController(null) : main.ViewKit.CreateOpeningCamera(main);

    /// <summary>The normal camera of the battle of <paramref name="main"/>, from its view kit.</summary>
    protected virtual BattleNormalCameraController CreateNormalCamera(BattleManager? main) =>
        main is null ? new BattleNormalCameraController(null) : main.ViewKit.CreateNormalCamera(main);

    // What both cameras share: the player's armies as targets, the manager's view direction, offsets and zoom.
    private void Configure(BattleNormalCameraController cam, BattleManager? main, float minDistance, bool hardJump)
    {
        cam.setTargets(PlayerFocusObjects());
        var direction = main?.mainCamDirPara is { } para ? Vector3.Transform(Vector3.UnitZ, para.Rotation) : Vector3.UnitZ;
        cam.setViewDirection(direction);
        cam.setMinCamDistance(minDistance);
        if (main is not null)
        {
            cam.followOffset3D = main.followOffset3D;
            cam.followOffset = main.followOffset;
            cam.zoomFactor = main.mainZoomFactor;
        }

        cam.hardjumpOnstart = hardJump;
    }

    // The camera focus objects of every side-1 unit's army, in one set.
    private HashSet<ICenterGettable> PlayerFocusObjects()
    {
        var targets = new HashSet<ICenterGettable>();
        foreach (var view in allUnit.Values)
        {
            if (view.meta?.side == 1 && view.CharArmy() is { } army)
            {
                targets.UnionWith(army.getCameraFocusObjects());
            }
        }

        return targets;
    }

    /// <summary>
    /// The facing of team <paramref name="teamID"/>: from the battle anchor towards the player anchor for side 1,
    /// towards the enemy anchor for any other side; no turn without the anchors.
    /// </summary>
    public virtual Quaternion GetTeamRot(int teamID)
    {
        var env = battleMain?.battleAnchor;
        if (!SceneObject.IsAlive(env) || env!.battleAnchor is not { } from || (teamID == 1 ? env.playerAnchor : env.enemyAnchor) is not { } to)
        {
            return Quaternion.Identity;
        }

        return Rotations.Facing(to.Placement.Position - from.Placement.Position, Vector3.UnitY);
    }
}
