/*
 * Checks the logic controller shared by the battle modes, from its settings through pause and
 * speed to giving up, restarting and final clean-up. Tests build their own `BattleFixture`, which
 * supplies the host, the manager and a controller. Order is checked through recorders: units,
 * effects, the core and the controller's steps write their calls into lists that are compared
 * whole. The give-up and restart steps are routines, so their tests request the step first and
 * then step the host's frames until it has run.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Tests.Battle;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleLogicControllerTests
{
    /// <summary>
    /// The base lengths are 5000, 1000 and 2000, multiplied by the speed but never by less than 1.
    /// Speed 2 gives 10000, 2000 and 4000, while 0.5 still gives the base lengths.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5000, 1000, 2000)]
    [InlineData(1f, 5000, 1000, 2000)]
    [InlineData(2f, 10000, 2000, 4000)]
    [InlineData(3f, 15000, 3000, 6000)]
    public void BufferLengths_FollowTheSpeed_NeverBelowTheConstants(float speed, long buffer, long min, long fast)
    {
        using var f = new BattleFixture();
        var (_, controller) = f.Battle();
        controller.timeSpeed = speed;

        Assert.Equal((buffer, min, fast), controller.BufferLengths);
    }

    /// <summary>
    /// The threshold is a damage rate of 1. Rate 2 stores the pair as 3 to 4, attacker first; rate
    /// 0 stores it turned round, as 6 to 5; rate 1 stores nothing. Two pairs come out of the three
    /// rows.
    /// </summary>
    [Fact]
    public void ArmyGroupRestriction_AddsTheAttackerFirstAboveTheThreshold_TheDefenderFirstBelow_AndNothingAtIt()
    {
        using var f = new BattleFixture();
        var rows = new List<ArmyDamageRelationDS>
        {
            new() { AGroupID = 1, DGroupID = 2, DamageRate = 1 },
            new() { AGroupID = 3, DGroupID = 4, DamageRate = 2 },
            new() { AGroupID = 5, DGroupID = 6, DamageRate = 0 },
        };
        // The table sits in a private field, so it is set by reflection. This has to happen before
        // the controller is made and its restriction pairs are read.
        typeof(DataManager).GetField("_stuffData", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(DataManager.instance!, new DSStuff { armyDamageRelationDSList = rows });
        var (_, controller) = f.Battle();
        var pairs = controller.armyGroupRestriction!.Value;

        Assert.Equal(2L, pairs.Count);
        Assert.Equal([4], pairs.forwardKeyDictionaryGet(3));
        Assert.Equal([5], pairs.forwardKeyDictionaryGet(6));
        Assert.Empty(pairs.forwardKeyDictionaryGet(1));
        Assert.Empty(pairs.forwardKeyDictionaryGet(2));
    }

    [Fact]
    public void LoadConfig_PutsTheCameraSettingsIntoTheManager()
    {
        using var f = new BattleFixture();
        var manager = f.Manager();
        // The direction object must be in place before the controller is built, because building
        // the controller is what copies the camera settings into the manager.
        manager.mainCamDirPara = new SceneObject("dir").Placement;
        _ = new TestBattleController(manager);

        Assert.Equal((40f, 1.5f), (manager.mainCamMinDist, manager.mainZoomFactor));
        Assert.Equal(new Rect(0.1f, 0.2f, 0.3f, 0.4f), manager.followOffset);
        Assert.Equal(new Vector3(1, 2, 3), manager.followOffset3D);
        var euler = manager.mainCamDirPara.LocalEulerDegrees;
        Assert.Equal(30f, euler.X, 3);
        Assert.Equal(45f, euler.Y, 3);
    }

    [Fact]
    public void SetupMetaData_MakesTheDumpFolder_AndWritesTheInputOnlyWhenSwitchedOn()
    {
        using var f = new BattleFixture();
        var (_, controller) = f.Battle();
        var meta = Fixtures.LoadCase("skills_statuses_two_waves").Meta;
        var path = BattleLogicController.DumpPath("meta.json");
        // A dump left by an earlier run would make the check for a missing file fail.
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        controller.SetupMetaData(meta);
        Assert.True(Directory.Exists(BaseCommon.GetSaveDataPath(BattleLogicController.DumpFolder)));
        Assert.False(File.Exists(path));
        Assert.Same(meta, controller.m_meta);

        // The switch is static and would stay on for later tests, so it is put back even when the
        // call throws.
        BattleLogicController.saveLog = true;
        try
        {
            controller.SetupMetaData(meta);
        }
        finally
        {
            BattleLogicController.saveLog = false;
        }

        Assert.Equal(BattleCaseFile.WriteMetaData(meta), BattleCaseFile.WriteMetaData(BattleCaseFile.ReadMetaData(File.ReadAllText(path))));
    }

    /// <summary>
    /// Pausing sends speed 0 to the units, effects, numbers and panel, and resuming sends back the
    /// 2 that `timeSpeed` still holds. Setting 2 again without force sends nothing, and with force
    /// sends it once more, so three rounds are expected and not four.
    /// </summary>
    [Fact]
    public void PauseAndResume_SetEverySpeed_AndSetSpeedWithForceReappliesAnEqualOne()
    {
        using var f = new BattleFixture();
        f.Scope.Module("NUIV2/UI/Battle/NUI_BattleMainPanel", """
            require_once(nil, 'lib/class')
            local C = class('NUI_BattleMainPanel')
            SPEEDS = {}
            function C:SetSpeed(speed) SPEEDS[#SPEEDS + 1] = 'panel ' .. speed end
            return C
            """);
        f.Scope.Module("NUIV2/UI/Battle/3DUI/NUI_HurtNumberManager", """
            require_once(nil, 'lib/class')
            local C = class('NUI_HurtNumberManager')
            function C:setSpeed(speed) SPEEDS[#SPEEDS + 1] = 'numbers ' .. speed end
            return C
            """);
        var (manager, controller) = f.Battle();
        controller.mainUI = LuaInterface.NUI_BattleMainPanel.NewLuaInstance(null);
        manager.hurtNumManager = LuaInterface.NUI_HurtNumberManager.NewLuaInstance(null);
        controller.allUnit[1] = f.Kit.Unit("unit1");
        controller.timeSpeed = 2f;

        controller.StartPause();
        Assert.True(controller.isPausing);
        controller.DoResume();
        Assert.False(controller.isPausing);
        controller.setSpeed(2f, false);
        controller.setSpeed(2f, true);

        Assert.Equal(["unit1.speed 0", "effect.speed 0", "unit1.speed 2", "effect.speed 2", "unit1.speed 2", "effect.speed 2"], f.Kit.Calls.Events);
        // Lua writes the speeds as floats, hence `2.0` here and `2` in the list above.
        Assert.Equal("numbers 0.0,panel 0.0,numbers 2.0,panel 2.0,numbers 2.0,panel 2.0", f.Scope.Run<string>("return table.concat(SPEEDS, ',')"));
    }

    /// <summary>
    /// Ending the game clears the ordinary pause but sets the system pause, and also marks the
    /// battle as ended and skipping. The queries must answer with empty collections or zeros here,
    /// so callers need no null check.
    /// </summary>
    [Fact]
    public void DoEndGame_SetsItsFlags_AndTheQueriesNeverAnswerNull()
    {
        using var f = new BattleFixture();
        var (_, controller) = f.Battle();
        controller.isPausing = true;
        controller.DoEndGame();

        Assert.Equal((false, true, true, true), (controller.isPausing, controller.isBattleEnd, controller.isSystemPausing, controller.isBattleSkipping));
        Assert.Empty(controller.getNowWinSide());
        Assert.Empty(controller.getNowStatistics());
        Assert.Equal((0, 0, 0f), (controller.getNowWave(), controller.getNowBattleResultNumber(), controller.Now()));
    }

    /// <summary>
    /// Effects are removed first, then units are finalized, and the core is disposed last. The
    /// second call logs its line again but adds nothing to the call list, because the first one
    /// emptied the units and dropped the core. The manager keeps its effect controller.
    /// </summary>
    [Fact]
    public void OnBattleFinalize_StopsFinalizesAndDisposesInOrder_AndASecondCallDoesNoHarm()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (manager, controller) = f.Battle();
        controller.allUnit[1] = f.Kit.Unit("unit1");
        var core = new RecordingCore(f.Kit.Calls);
        controller.m_battleCore = core;

        controller.OnBattleFinalize();
        controller.OnBattleFinalize();

        Assert.Equal(["effect.removeAll", "unit1.finalize", "core.dispose"], f.Kit.Calls.Events);
        Assert.Equal(2, log.Texts(LogKind.Log).Count(t => t == "BLC OnBattleFinalize"));
        Assert.Equal((null, null, null), (controller.battleMain, controller.m_battleCore, controller.delayDo));
        Assert.Empty(controller.allUnit);
        Assert.NotNull(manager.mainEffectController);
    }

    [Fact]
    public void GetReplayBuffer_DropsTheLogEvents_AndItsTextsReadBackToTheSameStateAndStream()
    {
        using var f = new BattleFixture();
        var (_, controller) = f.Battle();
        var facade = new CSLocalBattleCore();
        facade.Init(false);
        try
        {
            facade.setupEx(Fixtures.LoadCase("skills_statuses_two_waves").Meta);
            controller.m_initState = facade.GetInitState();
            // The battle runs on a copy, so the start state compared at the end is not the object
            // handed to the core.
            controller.executedEvents = facade.GetEventsLT(facade.CopyBattleState(controller.m_initState), 8000, null);
            controller.executedEvents.add_B_LogEvt(new B_LogEvt { key = "k", value = 1 });

            var buffer = controller.GetReplayBuffer(new ServerBattleMetaData());
            var events = BattleEventStreamJson.Read(buffer.battleEventResultJson!);

            Assert.Null(buffer.metaData);
            Assert.Empty(events.logEvents ?? []);
            // The hashes have to agree even though a log event was added to the executed events
            // and the buffer carries none.
            Assert.Equal(BattleEventStreamJson.Sha256(controller.executedEvents), BattleEventStreamJson.Sha256(events));
            Assert.Equal(BattleCaseFile.WriteState(controller.m_initState), BattleCaseFile.WriteState(BattleCaseFile.ReadState(buffer.initBattleStateJson!)));
        }
        finally
        {
            facade.Dispose();
        }
    }

    /// <summary>
    /// The quit routine fails after its first yield, so the error comes up while the host is
    /// stepping and not in `DoGiveUp`. The end chain must fire all the same, exactly once, or
    /// whoever waits for the battle's end would be left behind a loading panel.
    /// </summary>
    [Fact]
    public void GiveUp_WhenTheQuitStepThrows_StillFiresTheEndChain_AndHidesTheLoadingPanel()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (_, controller) = f.Battle();
        var end = controller.StartBattle();
        var ended = 0;
        end.SetCB_End(_ => ended++);
        controller.Quit = static () => Throwing("the mode cannot quit");

        controller.DoGiveUp();
        f.Host.StepFrames(2);

        Assert.Equal(1, ended);
        Assert.Contains("quit step failed: the mode cannot quit", log.Texts(LogKind.Error));
        Assert.Equal(["progress loading True", "progress loading False"], f.Startup.Calls.Events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Contains("GameEnd", log.Texts(LogKind.Log));
    }

    /// <summary>
    /// A null routine is handled like a failing one: it is logged as an error, and the end chain
    /// still fires once.
    /// </summary>
    [Fact]
    public void GiveUp_WithoutAQuitRoutine_FiresTheEndChainOnce()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (_, controller) = f.Battle();
        var ended = 0;
        controller.StartBattle().SetCB_End(_ => ended++);
        controller.Quit = static () => null;

        controller.DoGiveUp();
        f.Host.StepFrames(2);

        Assert.Equal(1, ended);
        Assert.Contains("quit step failed: no routine", log.Texts(LogKind.Error));
    }

    /// <summary>
    /// A failed restart leaves the running battle in place. The call list holds a single
    /// `mainGameLoop`, so the loop was not started a second time, and its routine is still set. The
    /// restart and pause flags must be cleared, or the battle would stay frozen.
    /// </summary>
    [Fact]
    public void Restart_WhenTheRestartStepThrows_IsAbandoned_TheFlagsClear_AndTheBattleGoesOn()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (_, controller) = f.Battle();
        controller.StartBattle();
        controller.Restart = static () => Throwing("no restart here");
        controller.DoRestart();
        controller.isSafeForBattleRestarting = true;
        f.Host.StepFrames(3);

        Assert.Contains("restart step failed: no restart here", log.Texts(LogKind.Error));
        Assert.Equal((false, false), (controller.isBattleRestarting, controller.isPausing));
        Assert.Equal(["progress loading True", "progress loading False"], f.Startup.Calls.Events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Equal(["mainGameLoop"], controller.Calls.Events);
        Assert.NotNull(controller.mainGameCoroutie);
    }

    /// <summary>
    /// The request alone changes nothing: two frames pass with only the first loop in the list.
    /// Once the safe flag is set, the old units are removed before a new core is set up, and the
    /// main loop starts last, after the wave has been prepared.
    /// </summary>
    [Fact]
    public void Restart_WaitsForASafePoint_ThenRebuildsAndStartsTheLoopAgain()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (_, controller) = f.Battle();
        controller.StartBattle();

        controller.DoRestart();
        f.Host.StepFrames(2);
        Assert.Equal(["mainGameLoop"], controller.Calls.Events);
        controller.isSafeForBattleRestarting = true;
        f.Host.StepFrames(3);

        Assert.Equal(["mainGameLoop", "switchCamera", "removeAllUnit", "initBattleCore", "prepareWaveLoad False", "mainGameLoop"], controller.Calls.Events);
        Assert.False(controller.isBattleRestarting);
        Assert.Contains("DoRestart:ReStartBattle", log.Texts(LogKind.Log));
    }

    /// <summary>
    /// Clean-up waits for the look-ahead worker before it disposes the core the worker uses. If the
    /// worker does not stop in time, a warning is logged and the core object is kept alive, since
    /// the worker may still be inside it. The controller lets go of its reference in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnBattleFinalize_JoinsTheWorkerFirst_AndKeepsTheFacadeOfAWorkerThatDoesNotStop(bool stuck)
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (_, controller) = f.Battle();
        using var rig = new WorkerRig();
        rig.Core.Init(false);
        controller.m_battleCore = rig.Core;
        controller.sBufferLoader = rig.Worker;
        if (stuck)
        {
            rig.Hold();
            rig.Worker.raiseGetBuffEvt(new Ferrum.BattleEngine.State.BattleState(), 0, 1000, null, false, false);
            // Waits until the worker is really inside the core, so that the clean-up meets a busy
            // worker and not one that has yet to begin.
            rig.Core.WaitEntered();
        }

        controller.OnBattleFinalize();

        Assert.Equal(stuck, rig.Core.coreObj is not null);
        Assert.Equal(stuck, log.Contains(LogKind.Warning, "look-ahead worker did not stop in "));
        Assert.Null(controller.m_battleCore);
    }

    /// <summary>
    /// Yields once before throwing, so the failure happens in a running routine. An iterator's body
    /// does not run when the method is called, only when the routine is advanced.
    /// </summary>
    private static IEnumerator Throwing(string message)
    {
        yield return null;
        throw new InvalidOperationException(message);
    }

    /// <summary>
    /// Notes its disposal in the shared call list, which places it in order with the unit and
    /// effect calls, and then disposes as usual.
    /// </summary>
    private sealed class RecordingCore(Recorder calls) : CSLocalBattleCore
    {
        public override void Dispose()
        {
            calls.Add("core.dispose");
            base.Dispose();
        }
    }
}
