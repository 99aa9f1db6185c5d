/*
 * Checks how the battle controller hands the view from one camera controller to the next, how the
 * opening and normal cameras frame the player's armies, and which way a team faces. The handover
 * tests use a fake camera that writes its starts and stops into the rig's recorder, together with
 * the main controller at that moment, so one list of strings shows both the order and the
 * ownership. A test asks for a switch, steps the rig until the expected event is recorded, then
 * compares the whole list. The framing tests instead run the controller's own camera setup over
 * fake armies and read the resulting camera's fields.
 */
using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class CameraTests
{
    /// <summary>A camera whose start and stop each take two frames and record who the main controller is.</summary>
    private sealed class RecordingCamera(Recorder calls, string name, BattleLogicController flow, BattleManager main) : IBattleCameraController
    {
        public string Name => name;

        /// <summary>
        /// Returns the link before it has fired; a routine on the manager fires it two frames
        /// later. A controller that did not wait for the link would therefore record its next step
        /// ahead of ".started".
        /// </summary>
        public LinkCallBack<object?> startFollow()
        {
            calls.Add(name + ".start, main " + MainName());
            var started = new LinkCallBack<object?>(true);
            // The record is added before the trigger, because whatever hangs on the link runs from
            // the trigger and must appear after ".started" in the list.
            main.StartRoutine(TwoFrames(() =>
            {
                calls.Add(name + ".started");
                started.Trigger(null);
            }));
            return started;
        }

        /// <summary>
        /// An iterator, so even the first record is made when the routine is first advanced, not
        /// when the method is called. The main controller is recorded at both ends to show that the
        /// old camera stays installed until its stop has finished.
        /// </summary>
        public IEnumerator stopFollow()
        {
            calls.Add(name + ".stop, main " + MainName());
            yield return null;
            yield return null;
            calls.Add(name + ".stopped, main " + MainName());
        }

        public void JumpFollowing() => calls.Add(name + ".jump");

        public void OnBattleFinalize() => calls.Add(name + ".finalize");

        /// <summary>
        /// Reads the controller at the moment of the call. "none" stands for no camera as well as
        /// for a camera of another type.
        /// </summary>
        private string MainName() => (flow.mainCameraController as RecordingCamera)?.Name ?? "none";

        private static IEnumerator TwoFrames(Action then)
        {
            yield return null;
            yield return null;
            then();
        }
    }

    /// <summary>
    /// The cameras made by the returned function share the rig's recorder, so events of several
    /// cameras fall into one ordered list.
    /// </summary>
    private static (WaveRig Rig, Func<string, RecordingCamera> Camera) Rig()
    {
        var rig = new WaveRig();
        return (rig, name => new RecordingCamera(rig.Calls, name, rig.Controller, rig.Manager));
    }

    /// <summary>
    /// Returns whether the link had already fired when the call came back. A later firing can no
    /// longer change that result, so tests look for "switched" in the recorder instead.
    /// </summary>
    private static bool Switch(WaveRig rig, IBattleCameraController? con)
    {
        var fired = false;
        rig.Controller.switchCameraController(con).SetCB_End(_ =>
        {
            rig.Calls.Add("switched");
            fired = true;
        });
        return fired;
    }

    [Fact]
    public void SwitchToNull_WithoutACamera_HasFiredWhenTheCallReturns()
    {
        var (rig, _) = Rig();
        using var _ = rig;

        // With neither an old camera to stop nor a new one to start there is nothing to wait for,
        // so no frame is stepped here.
        Assert.True(Switch(rig, null));
        Assert.Null(rig.Controller.mainCameraController);
    }

    [Fact]
    public void Switch_StopsTheOldCameraToItsEnd_ThenInstallsAndStartsTheNew_AndFiresAfterThatStart()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var opening = camera("opening");
        var normal = camera("normal");

        // Without a camera the new one is the main controller at once, and the link waits for its start.
        Assert.False(Switch(rig, opening));
        Assert.Same(opening, rig.Controller.mainCameraController);
        rig.Step(() => rig.Calls.Events.Contains("switched"));
        Assert.Equal(["opening.start, main opening", "opening.started", "switched"], rig.Calls.Events);

        // Without clearing, the "switched" left from the first handover would end the next wait at
        // once.
        rig.Calls.Clear();
        Assert.False(Switch(rig, normal));
        rig.Step(() => rig.Calls.Events.Contains("switched"));
        Assert.Equal(["opening.stop, main opening", "opening.stopped, main opening", "normal.start, main normal", "normal.started", "switched"], rig.Calls.Events);

        // To none: the stop runs, then nothing steers the camera.
        rig.Calls.Clear();
        Switch(rig, null);
        rig.Step(() => rig.Calls.Events.Contains("switched"));
        Assert.Equal(["normal.stop, main normal", "normal.stopped, main normal", "switched"], rig.Calls.Events);
        Assert.Null(rig.Controller.mainCameraController);
    }

    [Fact]
    public void Switch_AskedWhileAnotherIsUnderWay_WaitsForIt_SoEveryStartedCameraIsStoppedBeforeTheNext()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        Switch(rig, camera("opening"));
        rig.Step(() => rig.Calls.Events.Contains("switched"));
        rig.Calls.Clear();

        // Two handovers in one frame, as when a restart's old timer and the new wave's own both hand over to a normal camera.
        Switch(rig, camera("first"));
        Switch(rig, camera("second"));
        // Waits for two firings, since the first "switched" comes while the second handover is
        // still running.
        rig.Step(() => rig.Calls.Events.Count(e => e == "switched") == 2);

        // "first.stop" stands before the first "switched": the waiting handover goes on as soon as
        // the first camera has started, ahead of the test's own callback on that link. What
        // matters is that "first" is started and stopped in full before "second" starts.
        Assert.Equal(
            ["opening.stop, main opening", "opening.stopped, main opening", "first.start, main first", "first.started",
             "first.stop, main first", "switched", "first.stopped, main first", "second.start, main second", "second.started", "switched"],
            rig.Calls.Events);
    }

    // Units 1 and 2 are the player's, 3 the opponent's; only unit 1's army may have focus objects.
    private static (WaveRig Rig, List<IBattleModelController> PlayerFocus) CameraRig(bool playerFocus)
    {
        var units = new OrderedMap<int, BattleUnit>();
        foreach (var (uid, side) in new[] { (1, 1), (2, 1), (3, 2) })
        {
            units[uid] = new BattleUnit { UID = uid, side = side, wave = 1 };
        }

        // The rig gets the same unit map that the loop below walks, so a view's meta and the
        // battle's unit are one object.
        var rig = new WaveRig(new BattleMetaData { Units = units });
        var playerFocusList = new List<IBattleModelController>();
        foreach (var uid in units.Keys)
        {
            var (army, fake) = FocusArmy.Make();
            // Unit 3 has focus objects in both cases, so a camera that also took the opponent's
            // armies would show extra targets. Unit 2 has none, which covers a player's army with
            // nothing to frame.
            if (uid == 3 || (uid == 1 && playerFocus))
            {
                fake.Focus.AddRange([FocusModel.At(new Vector3(uid, 0, 10)), FocusModel.At(new Vector3(uid, 0, 14))]);
            }

            // Collects what the cameras are expected to target. Without player focus unit 1's list
            // is empty, and so is the expected set.
            if (uid == 1)
            {
                playerFocusList.AddRange(fake.Focus);
            }

            var view = new RecordingUnitView(rig.Calls, "u" + uid) { meta = units[uid] };
            view.SetArray(army);
            rig.Controller.allUnit[uid] = view;
        }

        return (rig, playerFocusList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpeningAndNormalCamera_FrameThePlayersArmies_WithTheirOwnDistanceAndStartMode(bool playerFocus)
    {
        var (rig, focus) = CameraRig(playerFocus);
        using var _ = rig;
        var c = rig.Controller;
        var main = rig.Manager;
        // Differs from the opening camera's 60, so the 33 checked on the normal camera can be
        // traced to this setting.
        main.mainCamMinDist = 33;

        var running = rig.Start(c.preStartWavePreSetCam());
        var opening = Assert.IsType<BattleStartCameraController>(Assert.Single(c.Cameras));

        // It jumped before its first frame: the main camera looks along the view direction, at the framing of the
        // player's army when there is one.
        var placed = main.mainCamTrans!;
        // Turning the unit z vector by the rotation gives the direction the camera looks in; the
        // tolerance allows for float rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, placed.Rotation)) < 1e-5f);
        // With nothing to frame the camera is turned but not moved, so it is still at the origin.
        Assert.Equal(playerFocus ? opening.newCamPos() : Vector3.Zero, placed.Position);
        rig.Step(() => running.Ended);
        Assert.Same(opening, c.mainCameraController);
        Assert.Equal((60f, true, 1f), (opening.m_minCamDistance, opening.hardjumpOnstart, opening.zoomDuration));

        var normal = CameraFrom(rig, () => c.setupNormalCamController());
        Assert.IsNotType<BattleStartCameraController>(normal);
        Assert.Same(normal, c.mainCameraController);
        Assert.Equal((33f, false), (normal.m_minCamDistance, normal.hardjumpOnstart));

        foreach (var cam in new[] { opening, normal })
        {
            Assert.Equal(focus.ToHashSet<ICenterGettable>(), cam.m_allTarget);
            Assert.Equal((new Vector3(1, 2, 3), new Rect(0.1f, 0.2f, 0.3f, 0.4f), 1.5f), (cam.followOffset3D, cam.followOffset, cam.zoomFactor));
            // The manager's direction object is turned 90 degrees about the vertical: the camera looks along +x.
            Assert.True(Vector3.Distance(Vector3.UnitX, cam.m_viewDirection) < 1e-5f, cam.m_viewDirection.ToString());
        }

    }

    /// <summary>
    /// Takes the camera count before the setup runs, so the index it returns is that of the first
    /// camera the setup adds. With the opening camera already in the list the count is 1, and the
    /// normal camera is read from index 1.
    /// </summary>
    private static BattleNormalCameraController CameraFrom(WaveRig rig, Func<LinkCallBack<object?>> setup)
    {
        var count = rig.Controller.Cameras.Count;
        var fired = false;
        setup().SetCB_End(_ => fired = true);
        rig.Step(() => fired);
        // Fails with a clear message if the stepping ended without the link firing, before the
        // index below is used.
        Assert.True(fired, "the camera did not start");
        return rig.Controller.Cameras[count];
    }

    [Fact]
    public void GetTeamRot_FacesThePlayerAnchorForSideOne_AndTheEnemyAnchorForAnyOtherSide()
    {
        using var rig = new WaveRig();
        var env = new SceneObject("env").Add<BattleEnvSync>();
        SceneObject At(string name, Vector3 position)
        {
            var o = new SceneObject(name);
            o.Placement.Position = position;
            return o;
        }

        // The anchors give directions that are easy to check. From battle to player is (0, 0, -5),
        // which is -z; from battle to enemy is (3, 0, 4) with length 5, which is (0.6, 0, 0.8).
        env.battleAnchor = At("battle", new Vector3(1, 0, 1));
        env.playerAnchor = At("player", new Vector3(1, 0, -4));
        env.enemyAnchor = At("enemy", new Vector3(4, 0, 5));
        var c = rig.Controller;
        // Asked before the manager has its anchors: the answer is then no rotation rather than a
        // failure.
        Assert.Equal(Quaternion.Identity, c.GetTeamRot(2));
        rig.Manager.battleAnchor = env;

        static Vector3 Facing(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Facing(c.GetTeamRot(1))) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), Facing(c.GetTeamRot(2))) < 1e-5f);
        // Sides 7 and 0 are neither of the two usual sides and get the enemy's facing, so side 1
        // is the special case and not side 2.
        Assert.Equal(c.GetTeamRot(2), c.GetTeamRot(7));
        Assert.Equal(c.GetTeamRot(2), c.GetTeamRot(0));
    }
}
