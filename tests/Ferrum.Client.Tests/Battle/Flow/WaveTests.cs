/*
 * Tests how a battle passes from one wave to the next, on a WaveRig whose controller, unit views
 * and camera kit write their calls into one shared event list, Calls.Events. TwoWaves builds a
 * small two-wave battle, then each test runs controller routines to their end with rig.Run and
 * compares the recorded events with the expected order. postwaveLoad ends a wave, and
 * prepareWaveLoad or prewaveLoad brings in the next one. The camera tests step the host further,
 * because the switch to the normal camera comes after the routine has returned.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing.Battle;
using ZorBattle.TimeCon;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class WaveTests
{
    /// <summary>
    /// Seconds per frame at 60 frames a second, used only as the tolerance for waits that end on a
    /// frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    // Wave 1 has units 1 (side 1) and 2 (side 2), wave 2 has unit 3; the state of wave 2 no longer lists unit 2.
    private static WaveRig TwoWaves(int shownWave = 2)
    {
        var units = new OrderedMap<int, BattleUnit>();
        foreach (var (uid, side, wave) in new[] { (1, 1, 1), (2, 2, 1), (3, 2, 2) })
        {
            units[uid] = new BattleUnit { UID = uid, side = side, wave = wave };
        }

        var rig = new WaveRig(new BattleMetaData { Units = units });
        var c = rig.Controller;
        foreach (var (uid, unit) in units)
        {
            var view = new RecordingUnitView(rig.Calls, "u" + uid) { meta = unit, armyDS = new ArmyDS { MoveSpeed = 1 } };
            if (!c.WaveViews.TryGetValue(unit.wave, out var wave))
            {
                c.WaveViews[unit.wave] = wave = [];
            }

            wave[uid] = view;
            // Only the views of wave 1 start on the field. Unit 3 is known through WaveViews
            // alone, so it enters allUnit only when its wave is loaded.
            if (unit.wave == 1)
            {
                c.allUnit[uid] = view;
            }
        }

        var state = new BattleState { wave = shownWave };
        // With wave 2 shown, unit 2 is missing from the state although its view is still on the
        // field, which is what makes it count as dead.
        foreach (var uid in shownWave == 2 ? new[] { 1, 3 } : [1, 2])
        {
            state.UnitStates[uid] = new B_UState { UID = uid };
        }

        c.currentState.Value = state;
        return rig;
    }

    /// <summary>
    /// The forward run lasts 1.4 seconds of real time divided by the speed, so speed 2 gives 0.7.
    /// Skipping drops the wait whatever the speed.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1.4f)]
    [InlineData(2f, false, 0.7f)]
    [InlineData(2f, true, 0f)]
    public void PostwaveLoad_RunsForwardForRealTimeOverSpeed_ThenCoversTheField_StopsTheRunAndRemovesTheDead(float speed, bool skipping, float wait)
    {
        using var rig = TwoWaves();
        var c = rig.Controller;
        (c.timeSpeed, c.isBattleSkipping) = (speed, skipping);
        c.playSELoop(WaveController.EndWaveClip, SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.Battle_ah);
        var run = (RecordingUnitView)c.allUnit[1];
        var start = Clock.RealTime;

        rig.Run(c.postwaveLoad());

        // The cover may come up to two and a half frames late, about 0.042 s, since routines
        // advance by whole frames. The small margin below only absorbs float rounding.
        Assert.InRange(Assert.Single(c.CoveredAt) - start, wait - 1e-4f, wait + (2.5f * Frame));
        // The wave's own loop is off before the run; the end-of-wave loop plays until the panel has covered the field.
        Assert.Equal(["u1.run", "panel wave 2", "cover, end-of-wave sound on", "u2.destroy"], rig.Calls.Events);
        // The duration handed to the run is the same in each case; speed and skipping change only
        // how long the routine waits.
        Assert.Equal(2000f, Assert.Single(run.Runs).Duration);
        Assert.Equal([1], c.allUnit.Keys);
        // The sound needs one more frame to go quiet after the routine has ended.
        rig.F.Host.Step();
        Assert.False(WaveController.Playing(WaveController.EndWaveTag));
    }

    /// <summary>
    /// Events of loading wave 2 once unit 2 is gone. Panel and cover events are left out because
    /// they depend on the caller, so the tests add them around this list.
    /// </summary>
    private static readonly string[] LoadOrder =
    [
        "map 2", "env 2", "camera effect", "units 2", "ui wave 2/2", "u1.show", "u3.show", "ui setup",
        "u1.speed 1", "u3.speed 1", "kit.openingCamera",
        "u1.teleport", "u1.stop", "u1.face", "u3.teleport", "u3.stop", "u3.face", "u1.face", "u3.face",
        "u1.face", "u3.face",
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PrepareWaveLoad_LoadsTheWaveInOrder_BehindThePanelOnlyWhenAsked(bool showHideFadeout)
    {
        using var rig = TwoWaves();
        var c = rig.Controller;
        // Takes unit 2 off the field first, as LoadOrder has no events for it, and then forgets
        // the events of that removal.
        c.killAllUnitNotBeingCalcAgain(c.currentState.Value);
        rig.Calls.Clear();

        rig.Run(c.prepareWaveLoad(showHideFadeout));

        string[] expected = showHideFadeout
            ? ["panel wave 2", "cover", .. LoadOrder, "uncover"]
            : ["panel wave 2", .. LoadOrder];
        Assert.Equal(expected, rig.Calls.Events);
        Assert.Equal(showHideFadeout ? ["progress loading False"] : [], rig.F.Startup.Calls.Events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.IsType<BattleStartCameraController>(c.mainCameraController);
    }

    [Fact]
    public void WaveChange_RunsTheEndOfTheWave_ThenLoadsTheNextBehindThePanel_WithoutTheDead()
    {
        using var rig = TwoWaves();
        var c = rig.Controller;
        // Skipping removes the 1.4 s forward run wait, which this test does not measure.
        c.isBattleSkipping = true;

        rig.Run(c.postwaveLoad());
        rig.Run(c.prewaveLoad());

        // The wave panel and the cover appear twice, once from each routine, and unit 2 must be
        // destroyed between them.
        Assert.Equal(["u1.run", "panel wave 2", "cover, end-of-wave sound on", "u2.destroy", "panel wave 2", "cover", .. LoadOrder, "uncover"], rig.Calls.Events);
        Assert.Equal([1, 3], c.allUnit.Keys.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DelaySetCam_GivesTheWaveToTheNormalCamera_AfterStartZoomInTime_OrOnceTheNextWaveIsShownDuringTheChange(bool byWaveChange)
    {
        using var rig = TwoWaves(shownWave: 1);
        var c = rig.Controller;
        var clock = new UpperCapTimeCon(() => false, () => 1f, false);
        // The zoom is timed on this hand-set clock, so frames alone never move it. Starting from
        // 1000, a time of 1500 is still too early and 1501 is enough.
        clock.setTime(1000);
        c.mainTime = clock;
        rig.Run(c.preStartWavePostSetCam());
        // Steps three frames, then searches the whole record. An event once recorded stays there,
        // so each check for false has to come before the one for true.
        bool Normal()
        {
            rig.F.Host.StepFrames(3);
            return rig.Calls.Events.Contains("kit.normalCamera");
        }

        Assert.False(Normal());
        if (byWaveChange)
        {
            // Either half alone is not enough: the next wave's state outside a change, a change with this wave's state.
            c.currentState.Value = new BattleState { wave = 2 };
            Assert.False(Normal());
            c.currentState.Value = new BattleState { wave = 1 };
            c.isWaveCrossing = true;
            Assert.False(Normal());
            c.currentState.Value = new BattleState { wave = 2 };
        }
        else
        {
            clock.setTime(1500);
            Assert.False(Normal());
            clock.setTime(1501);
        }

        Assert.True(Normal());
        Assert.Equal(typeof(BattleNormalCameraController), c.mainCameraController?.GetType());
    }

    [Fact]
    public void PreStartWave_OfTheFirstWave_OpensTheCameraAndPlacesTheUnits_WithoutAFade()
    {
        using var rig = TwoWaves(shownWave: 1);
        var c = rig.Controller;
        c.timeSpeed = 2;

        rig.Run(c.preStartWave());

        Assert.Equal(["u1.speed 2", "u2.speed 2", "kit.openingCamera"], rig.Calls.Events.Take(3));
        Assert.DoesNotContain(rig.Calls.Events, e => e.StartsWith("cover", StringComparison.Ordinal) || e.StartsWith("uncover", StringComparison.Ordinal));
        Assert.Equal(["u1.face", "u2.face"], rig.Calls.Events.TakeLast(2));
        Assert.Same(Assert.Single(c.Cameras), c.mainCameraController);
    }

    [Fact]
    public void RemoveAllUnit_DestroysEveryView_AndEmptiesTheUnits()
    {
        using var rig = TwoWaves();
        var c = rig.Controller;

        // Unit 3 gets no destroy event because its view was never put into allUnit.
        rig.Run(c.removeAllUnit());

        Assert.Equal(["u1.destroy", "u2.destroy"], rig.Calls.Events);
        Assert.Empty(c.allUnit);
    }
}
