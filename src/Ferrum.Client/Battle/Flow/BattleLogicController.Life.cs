/*
 * Runs the battle's life cycle: start, pause, speed, end, give-up, restart, replay and teardown,
 * plus the replay and debug dumps taken from a played battle. StartBattle launches the guarded
 * game loop and hands out gameEndLCB, which the give-up path triggers when its quit step is over.
 * Restart and replay both stop the loop, clear units and per-battle state, load the first wave
 * again and meet in ReStartBattle, which starts a new loop under the same chain. The paths steer
 * the loop and each other through shared flags such as isPausing, isBattleEnd and
 * isBattleRestarting. OnBattleFinalize comes last, because it nulls the fields the other methods
 * work on.
 */
using System.Collections;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Script.Battle;
using Ferrum.Client.Battle.Flow.Loading;
using ZorBattle.TimeCon;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Client.Battle.Flow;

public abstract partial class BattleLogicController
{
    /// <inheritdoc/>
    public virtual LinkCallBack<object?> StartBattle()
    {
        // A new chain per StartBattle. ReStartBattle does not create one, so whoever holds this
        // result still hears the end after any number of restarts.
        gameEndLCB = new LinkCallBack<object?>(false);
        if (battleMain is { } host)
        {
            // The old timer has to be stopped while the field still points to it; after the
            // assignment below nothing here could reach it.
            nonPauseTimer?.stop(host);
        }

        // Pause and speed are passed as delegates, so the timer can read the current values and
        // need not be rebuilt when StartPause or setSpeed changes them.
        nonPauseTimer = new SimpleTimeControler(() => isPausing, () => timeSpeed, true);
        isBattleEnd = false;
        if (battleMain is { } main)
        {
            main.mainCamMinDist = Config.MainCamMinDist;
            mainGameCoroutie = main.StartRoutine(GuardedGameLoop());
            nonPauseTimer.start(main);
        }

        return gameEndLCB;
    }

    // The loop's own failure leaves a battle that cannot go on: it takes the fatal-error road, which gives it up.
    private IEnumerator GuardedGameLoop() => GuardedRoutine.Run(mainGameLoop, e => battleMain?.handleFatalError("battle loop failed: " + e, e));

    /// <summary>Stops the loop, the clock and the loader; removes the effects; stops the looped battle sounds.</summary>
    public virtual void StopBattle()
    {
        // Clearing the handle makes a second call harmless, which matters because a give-up
        // followed by OnBattleFinalize runs StopBattle twice.
        if (mainGameCoroutie is not null)
        {
            battleMain?.StopRoutine(mainGameCoroutie);
            mainGameCoroutie = null;
        }

        DropMainClock();
        sBufferLoader?.stop();
        // DisposeCore needs the loader after it was stopped, to join its worker. The fallback
        // keeps the earlier one: on a second StopBattle sBufferLoader is already null, and without
        // it lastLoader would be lost and the core disposed without a join.
        lastLoader = sBufferLoader ?? lastLoader;
        sBufferLoader = null;
        battleMain?.mainEffectController?.removeAllEffect();
        SoundManager.Instance?.StopSound(nameof(SoundDefine.SE_TAG.BattleSE), null, SoundDefine.SE_FADE_DURATION);
    }

    private void DropMainClock()
    {
        // Stopping needs the host, but both references are dropped even without one, so no later
        // step picks up a clock of the previous run.
        if (mainTime is not null && battleMain is { } host)
        {
            mainTime.stop(host);
        }

        mainTime = null;
        viewTimer = null;
    }

    /// <inheritdoc/>
    public virtual LinkCallBack<object?> StartPause()
    {
        isPausing = true;
        // Only the views get speed 0; timeSpeed keeps the chosen value. At double speed, timeSpeed
        // stays 2 through the pause and DoResume pushes that 2 back to the views.
        SetDorvaElementSpeed(0f, true);
        fadeOutAllBattleSE();
        return LinkCallBack<object?>.DirectExec(null);
    }

    /// <inheritdoc/>
    public virtual void DoResume()
    {
        isPausing = false;
        fadeInAllBattleSE();
        SetDorvaElementSpeed(timeSpeed, true);
    }

    /// <inheritdoc/>
    public void setSpeed(float speed, bool force)
    {
        // An unchanged speed is skipped unless forced: with timeSpeed at 2, a call with 2 does
        // nothing, while a forced one sends 2 to all views again.
        if (speed != timeSpeed || force)
        {
            timeSpeed = speed;
            SetDorvaElementSpeed(speed, true);
        }
    }

    /// <summary>Sets the playback speed of everything shown: units, effects, optionally the numbers, the panel.</summary>
    public void SetDorvaElementSpeed(float speed, bool withHurtNumber)
    {
        foreach (var unit in allUnit.Values)
        {
            unit.SetDorvaElementSpeed(speed);
        }

        battleMain?.mainEffectController?.SetDorvaElementSpeed(speed);
        if (withHurtNumber)
        {
            battleMain?.hurtNumManager?.setSpeed(speed);
        }

        mainUI?.SetSpeed(speed);
    }

    /// <inheritdoc/>
    public virtual void DoEndGame()
    {
        // A pause is lifted as the end flags go up. Setting isBattleEnd also releases a
        // RestartRoutine that is still waiting for its safe point.
        isPausing = false;
        isBattleEnd = true;
        isSystemPausing = true;
        isBattleSkipping = true;
    }

    /// <inheritdoc/>
    public virtual void DoGiveUp()
    {
        StopBattle();
        var main = battleMain;
        // Without a progress chain an already completed one stands in, so the quit routine below
        // starts in either case.
        var shown = Startup.showOrHideLoadingProgress(true) ?? LinkCallBack<bool>.DirectExec(true);
        shown.SetCB<object?>(_ =>
        {
            // The callback may run much later than this call, so the captured host is checked
            // again before a routine is started on it.
            if (main is not null && SceneObject.IsAlive(main))
            {
                main.StartRoutine(GiveUpRoutine());
            }

            return null;
        });
    }

    /// <summary>
    /// Looked up at each use, so the default startup answers whenever there is no battleMain.
    /// </summary>
    private IBattleStartup Startup => battleMain?.Startup ?? BattleStartup.Default;

    private IEnumerator GiveUpRoutine()
    {
        var outcome = new StepOutcome();
        yield return ModeStep(() => OnGameQuitDo(true), "quit step failed: ", outcome);
        // On success the loading display is left up for what follows; only a failed quit step
        // takes it down here. The end chain fires either way, so its holder is not left waiting.
        if (outcome.Failed)
        {
            Startup.showOrHideLoadingProgress(false);
        }

        gameEndLCB?.Trigger(null);
        Log.Info("GameEnd");
    }

    // A mode whose step cannot run must not strand the player: the failure is logged and the caller goes on.
    private static IEnumerator ModeStep(Func<IEnumerator?> step, string failure, StepOutcome outcome)
    {
        IEnumerator body;
        try
        {
            // Calling an iterator method does not run its body yet. This block therefore catches a
            // step that throws before returning a routine, or returns null; errors in the body
            // surface at MoveNext below.
            body = step() ?? throw new InvalidOperationException("no routine");
        }
        catch (Exception e)
        {
            Log.Error(failure + e.Message);
            outcome.Failed = true;
            yield break;
        }

        while (true)
        {
            // C# forbids yield return inside a try with a catch, so the body is advanced by hand
            // here and its current value is yielded outside. A nested routine it yields is passed
            // to the runner, not stepped here, so this catch covers the body's own code.
            try
            {
                if (!body.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception e)
            {
                Log.Error(failure + e.Message);
                outcome.Failed = true;
                yield break;
            }

            yield return body.Current;
        }
    }

    /// <summary>
    /// Iterators cannot have ref or out parameters, so the result travels in an object the caller
    /// creates and reads after the step has ended.
    /// </summary>
    private sealed class StepOutcome
    {
        public bool Failed;
    }

    /// <inheritdoc/>
    public virtual void DoRestart()
    {
        // Raised before the routine starts, while the old loop is still running; the loop is
        // stopped only once RestartRoutine has passed its safe point and the mode's restart step.
        isBattleRestarting = true;
        battleMain?.StartRoutine(RestartRoutine());
    }

    private IEnumerator RestartRoutine()
    {
        Startup.showOrHideLoadingProgress(true);
        isPausing = false;
        // Cleared first so that a value left from an earlier moment cannot end the wait; the
        // routine goes on only when the flag is raised anew or the battle ends.
        isSafeForBattleRestarting = false;
        while (!isSafeForBattleRestarting && !isBattleEnd)
        {
            yield return null;
        }

        DimScreen(false);
        var outcome = new StepOutcome();
        yield return ModeStep(OnGameRestartDo, "restart step failed: ", outcome);
        // StopBattle has not run yet at this point, so a failed step leaves the old loop and its
        // units in place, and taking back the flags and the loading display is enough.
        if (outcome.Failed)
        {
            Startup.showOrHideLoadingProgress(false);
            isBattleRestarting = false;
            isPausing = false;
            yield break;
        }

        // From here there is no way back: the loop must be stopped before units and state are
        // removed, or it would go on working with them.
        StopBattle();
        yield return BattleManager.Wait(switchCameraController(null));
        yield return removeAllUnit();

        currentEvents.Value = null;
        currentState.Value = null;
        executedEvents = null;
        DropMainClock();
        pendingLaunchSkill?.Clear();
        lastCalcActionList?.Clear();
        allLaunchedActions?.Clear();
        battleMain?.mainEffectController?.invalidate();
        // The core is set up only after the old events, state and action lists are gone, so
        // nothing of the previous run is left to mix with the new one.
        initBattleCore();
        isBattleRestarting = false;
        waveFadingPanel?.SetWave(1);
        // The wave panel covers the screen before the loading display goes, and is lifted after
        // the new loop has started, so units and camera are swapped out of sight.
        yield return BattleManager.Wait(waveFadingPanel?.FadeInOutEx(true));

        Startup.showOrHideLoadingProgress(false);
        yield return prepareWaveLoad(false);
        Log.Info("DoRestart:ReStartBattle");
        yield return ReStartBattle();
        yield return BattleManager.Wait(waveFadingPanel?.FadeInOutEx(false));
    }

    /// <summary>Starts the game loop again after a restart or replay; the end chain is kept.</summary>
    public virtual IEnumerator ReStartBattle()
    {
        Log.Info("ReStartBattle:1");
        InitUI();
        Log.Info("ReStartBattle:2");
        // The flags are reset in the same step as the loop starts, with no yield between; they
        // undo what DoEndGame or a pause has set.
        mainGameCoroutie = battleMain?.StartRoutine(GuardedGameLoop());
        isPausing = false;
        isBattleEnd = false;
        isSystemPausing = false;
        isBattleSkipping = false;
        yield return null;
    }

    /// <summary>Replays the battle from its first event.</summary>
    public virtual void DoReplay()
    {
        isReplay = true;
        isBattleRestarting = true;
        waveFadingPanel?.SetWave(1);
        waveFadingPanel?.FadeInOutEx(true);
        // Unlike DoRestart, a replay does not wait for a safe point but stops the loop at once.
        StopBattle();
        // Must come before ReplayRoutine, which clears executedEvents; at this call the played
        // events are still there.
        initBattleCoreReplay();
        var main = battleMain;
        main?.StartRoutine(ReplayRoutine(main));
    }

    private IEnumerator ReplayRoutine(BattleManager main)
    {
        yield return BattleManager.Wait(switchCameraController(null));
        yield return removeAllUnit();
        // The waits above span frames in which the battle scene may have gone, so the host is
        // checked before it is used again.
        if (!SceneObject.IsAlive(main))
        {
            yield break;
        }

        executedEvents = null;
        DropMainClock();
        pendingLaunchSkill?.Clear();
        lastCalcActionList?.Clear();
        isBattleRestarting = false;
        main.mainEffectController?.invalidate();
        yield return prepareWaveLoad(true);
        main.StartRoutine(ReStartBattle());
    }

    /// <inheritdoc/>
    public override void OnBattleFinalize()
    {
        Log.Info("BLC OnBattleFinalize");
        // First, so that neither the loop nor the clock touches the units and panels taken apart
        // below, and so that lastLoader is set for DisposeCore.
        StopBattle();
        foreach (var unit in allUnit.Values)
        {
            unit.OnBattleFinalize();
        }

        mainCameraController?.OnBattleFinalize();
        // Read while the panel is still bound; the bindings are released further down.
        if (fadingPanel?.DirectGet<SceneObject>("gameObject") is { } fading)
        {
            SceneObject.Discard(fading);
        }

        if (battleMain is { } main)
        {
            main.hurtNumManager = null;
        }

        allUnit.Clear();
        m_meta = null;
        m_postmeta = null;
        base.OnBattleFinalize();
        DisposeCore();

        m_initState = null;
        currentState.Value = null;
        currentEvents.Value = null;
        currentFinalState = null;
        delayDo?.Clear();
        delayDo = null;
        replayUseEvents = null;
        executedEvents = null;

        // Taken before the release below, which drops the panel's script object and so its object's field.
        var wave = waveFadingPanel?.DirectGet<SceneObject>("gameObject");
        mainUI?.releaseAllBinding();
        fadingPanel?.releaseAllBinding();
        fadingPanelSkill?.releaseAllBinding();
        centerEffectPanel?.releaseAllBinding();
        waveFadingPanel?.releaseAllBinding();
        foreach (var button in eSkillButtons?.Values ?? Enumerable.Empty<LuaInterface.NUI_ESkillButton>())
        {
            button.releaseAllBinding();
        }

        if (wave is not null)
        {
            SceneObject.Discard(wave);
        }

        // References are dropped only after the release calls above, which would otherwise be
        // skipped by their null checks and leave the bindings in place. The end chain is dropped
        // here without being triggered.
        mainUI = null;
        eSkillButtons = null;
        fadingPanel = null;
        fadingPanelSkill = null;
        centerEffectPanel = null;
        duelPanel = null;
        waveFadingPanel = null;
        m_battleCore = null;
        mainCameraController = null;
        MSceneMan = null;
        bpobj = null;
        sBufferLoader = null;
        nowTeamHp = null;
        nowTeamMaxHp = null;
        armyGroupRestriction = null;
        nowMap = null;
        pendingLaunchSkill = null;
        lastCalcActionList = null;
        allLaunchedActions = null;
        gameEndLCB = null;
        mainGameCoroutie = null;
        charDetailMap = null;
        skillStatusDSMap = null;
    }

    // No computation may run on a disposed facade: the worker is joined first, and one that does not stop keeps its facade.
    private IStreamingBufferLoader<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>? lastLoader;

    private void DisposeCore()
    {
        var core = m_battleCore;
        if (core is null)
        {
            return;
        }

        // Only this loader type is joined; with any other, or none, the core is disposed directly.
        if (lastLoader is StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> loader)
        {
            var started = Environment.TickCount64;
            if (!loader.StopAndJoin())
            {
                Log.Warning("look-ahead worker did not stop in " + (long)loader.JoinWait.TotalMilliseconds + " ms");
                // The worker may still be computing on the core, so the reference is given up
                // without Dispose.
                m_battleCore = null;
                lastLoader = null;
                return;
            }
        }

        lastLoader = null;
        core.Dispose();
        m_battleCore = null;
    }

    /// <summary>The replay of the played battle: the initial state and the played events without their log events.</summary>
    public BattleReplayBuffer GetReplayBuffer(ServerBattleMetaData? serverMeta)
    {
        // This changes executedEvents itself, so the log entries are gone for later readers such
        // as a debug dump too.
        DropLogEvents();
        return ReplayBufferOf(m_initState, executedEvents);
    }

    /// <summary>Empties the executed events' log list, which a recording never carries.</summary>
    public void DropLogEvents()
    {
        if (executedEvents is { } events)
        {
            // A new empty list replaces the old one instead of clearing it, so code that already
            // holds the old list keeps its entries.
            events.logEvents = [];
        }
    }

    /// <summary>The recording of this start state and these events, as they are; reads them only, so any thread may call it.</summary>
    public static BattleReplayBuffer ReplayBufferOf(BattleState? init, BattleEventResult? events) => new()
    {
        initBattleStateJson = init is null ? null : BattleCaseFile.WriteState(init),
        battleEventResultJson = events is null ? null : BattleEventStreamJson.Write(events),
    };

    /// <summary>Unloads the battle's additive scenes, then the active scene unless it is the only one left (the next load replaces it).</summary>
    public IEnumerator unloadAllScene()
    {
        if (MSceneMan is { } scenes)
        {
            yield return BattleManager.Wait(scenes.UnLoadAll());
        }

        // Counted after the additive scenes have been waited for: with two scenes left the active
        // one is unloaded, with one it stays.
        if (Scenes.LoadedScenes.Count > 1 && Scenes.UnloadAsync(Scenes.Active.Name) is { } unload)
        {
            yield return unload;
        }
    }

    /// <summary>The debug dump text of <paramref name="evtRes"/> with the states, the input and the actions.</summary>
    public string getEventAndStateStr(BattleEventResult evtRes, BattleState? initState, List<BattleAction>? bAction) =>
        BattleCommon_BC.BattleEventResult_PrintByTime(evtRes)
        + "\nFINALSTATE=" + Json(evtRes.finalState)
        + ";\nInitState=" + Json(initState)
        + ";\nMeta=" + Json(m_meta)
        + ";\nBattleAction=" + Json(bAction) + ";";

    /// <summary>Writes <see cref="getEventAndStateStr"/> to <paramref name="fileName"/> in the dump folder.</summary>
    public void printEventAndStateStr(BattleEventResult evtRes, BattleState? initState, string fileName, List<BattleAction>? bAction)
    {
        // WriteAllText does not create folders and would throw without this one; an existing file
        // of the same name is overwritten.
        FileHelper.createDirIfNotExist(BaseCommon.GetSaveDataPath(DumpFolder));
        File.WriteAllText(DumpPath(fileName), getEventAndStateStr(evtRes, initState, bAction));
    }

    /// <summary>
    /// The writer is picked by runtime type: states, input and action lists go through the case
    /// file's own format, and anything else through the general serializer.
    /// </summary>
    private static string Json(object? value) => value switch
    {
        null => "null",
        BattleState state => BattleCaseFile.WriteState(state),
        BattleMetaData meta => BattleCaseFile.WriteMetaData(meta),
        List<BattleAction> actions => BattleCaseFile.WriteActions(actions),
        _ => System.Text.Json.JsonSerializer.Serialize(value),
    };
}
