using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;
using Script.Common.Lua;
using ZorBattle.TimeCon;

namespace Ferrum.Client.Battle.Flow;

// The game loop: start-up, waves, wave changes, the skip to the end and the end of the battle.
public abstract partial class BattleLogicController
{
    private const int WaveContinue = 3;
    private const int Timeout = 4;

    /// <summary>The clock time of the last wave-loop pass; unset before the first.</summary>
    public PreCheckValue<long> preProcessTime = new();

    /// <summary>The wave's game-end flag, which time advance sets.</summary>
    public bool waveGameEnd;

    /// <summary>Whether the last wave-loop pass waited a frame; a pass that did not makes the loop wait one.</summary>
    private bool passWaited;

    /// <summary>The loader's thread-safe way back to the main thread, taken on the main thread when the loader is made.</summary>
    private MainThreadRunner? runner;

    /// <summary>Makes the battle clock and the look-ahead loader with its completion and failure hand-offs.</summary>
    protected virtual void MakeClockAndLoader()
    {
        DropMainClock();
        var clock = new UpperCapTimeCon(() => isPausing || isSystemPausing, () => timeSpeed, false)
        {
            enableCap = () => !isBattleSkipping,
            onTimeDo = TimePassDo,
        };
        clock.maxNt = m_meta?.timeLimit ?? 0;
        mainTime = clock;
        if (battleMain?.shaker is { } shaker)
        {
            shaker.timeGetter = this;
        }

        sBufferLoader?.stop();
        runner = MainThreadRunner.Instance;
        var loader = MakeLoader();
        sBufferLoader = loader;
        loader.onCalcFinish = () => OnLoaderFinished(loader);
        if (loader is StreamingBufferBase<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> based)
        {
            based.onCalcFailed = message => runner?.AddTask(() =>
            {
                if (ReferenceEquals(sBufferLoader, loader))
                {
                    battleMain?.handleFatalError("look-ahead failed: " + message, null);
                }
            });
        }
    }

    /// <summary>The look-ahead loader; the threaded one unless a mode or a test says otherwise.</summary>
    protected virtual IStreamingBufferLoader<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> MakeLoader() =>
        new StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>();

    // Runs on the worker: the cap moves on the main thread, only with a result, and only for this battle's loader.
    private void OnLoaderFinished(IStreamingBufferLoader<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> loader)
    {
        var result = loader.getNowEvent(out var target, out _);
        if (result is null)
        {
            return;
        }

        runner?.AddTask(() =>
        {
            if (ReferenceEquals(sBufferLoader, loader) && mainTime is not null)
            {
                updateMaxNT(result, target);
            }
        });
    }

    /// <summary>The game loop: start-up, the waves and their changes, then the end chain.</summary>
    public virtual IEnumerator mainGameLoop()
    {
        var watch = new CodeUseTimeCounter();
        watch.printIfTimeNot0("mainGameLoop:Start");
        Log.Info("mainGameLoop:1");
        charDetailMap?.setDirty(true);
        skillStatusDSMap?.setDirty(true);
        watch.printIfTimeNot0("mainGameLoop:Start:2");
        MakeClockAndLoader();
        if (m_meta is null)
        {
            battleMain?.handleFatalError("no m_meta!!!", null);
            yield break;
        }

        Log.Info("mainGameLoop:InitByMetaData");
        yield return InitByMetaDataRoutine();
        Log.Info("InitByMetaData");
        watch.printIfTimeNot0("mainGameLoop:Start:InitByMetaData");
        var loader = sBufferLoader!;
        if (!isReplay)
        {
            initBattleCore();
            m_initState = currentState.Value is { } init ? m_battleCore!.CopyBattleState(init) : null;

            // A recording holds the whole battle: a mode that turns replay on in its set-up needs no worker.
            if (!isReplay)
            {
                loader.start();
            }
        }

        watch.printIfTimeNot0("mainGameLoop:Start:initBattleCore");
        if (ShouldDump && m_postmeta is not null)
        {
            File.WriteAllText(DumpPath("postmeta.json"), System.Text.Json.JsonSerializer.Serialize(m_postmeta, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
            watch.printIfTimeNot0("mainGameLoop:Start:saveBattleLog");
        }

        loader.setCore(m_battleCore!);
        watch.printIfTimeNot0("mainGameLoop:Start:sBufferLoader");
        executedEvents = new BattleEventResult();
        currentState.Value = currentState.Value;
        currentState.setDirty(true);
        currentFinalState = currentState.Value;
        updateMaxNT(currentEvents.Value, -1);
        performAsStateBasic(currentState.Value);
        watch.printIfTimeNot0("mainGameLoop:Start:performAsStateBasic");
        UpdateHp();
        watch.printIfTimeNot0("mainGameLoop:Start:UpdateHp");
        // Before the opening camera, whose zoom runs on while the loading waits.
        yield return PrepareEffects();
        yield return AwaitWarmUp();
        Log.Info("mainGameLoop:postLogicUISetup");
        yield return BattleManager.Wait(postLogicUISetup());
        watch.printIfTimeNot0("mainGameLoop:Start:postLogicUISetup");
        Log.Info("mainGameLoop:setupStartRunCamController");
        yield return BattleManager.Wait(setupStartRunCamController(1f));
        watch.printIfTimeNot0("mainGameLoop:Start:setupStartRunCamController");
        mainCameraController?.JumpFollowing();
        var clock = mainTime!;
        if (!isReplay && needGetBuffer(clock.NowL(), currentEvents_IsBufferEnd?.Value == true))
        {
            getMoreEvent(true);
            Log.Info("start buffer currentEvents.Value:" + clock.NowL() + "|" + (currentState.Value?.Time ?? 0));
        }

        while (!isReplay && loader.isCalcing())
        {
            yield return null;
        }

        watch.printIfTimeNot0("mainGameLoop:Start:isCalcing");
        importNewEventIfAvailable(-1);
        Log.Info("start Calcing fin");
        watch.printIfTimeNot0("mainGameLoop:Start:importNewEventIfAvailable");
        yield return preInBattleLoadingHide();
        watch.printIfTimeNot0("mainGameLoop:Start:preInBattleLoadingHide");
        BattleLauncher.closeBattleOpenLoadingPanel(false);
        Startup.showOrHideLoadingProgress(false);
        Log.Info("preStartWave" + EngineSeconds());
        changeToBattleBGM();
        watch.printIfTimeNot0("mainGameLoop:Start:closeBattleOpenLoadingPanel");
        yield return preStartWave();
        var host = battleMain;
        HelpDelayer.Instance?.SafeDelayDo(host, 0.2f, () =>
        {
            if (battleMain is not null)
            {
                centerEffectPanel?.showBattleStartEvent();
            }
        }, true);
        foreach (var view in allUnit.Values)
        {
            view.ShowHideName(true, false);
            view.ShowHideFull(true, true);
        }

        mainUI?.SetBlockInput(false);
        Log.Info("RunToStartPoint" + EngineSeconds());
        Log.Info("GameStart" + EngineSeconds());
        setupDirty();
        preProcessTime = new PreCheckValue<long>();
        if (battleMain is { } main)
        {
            clock.start(main);
        }

        while (true)
        {
            if (isBattleSkipping)
            {
                break;
            }

            StartWave();
            while (!waveGameEnd && !isBattleSkipping)
            {
                passWaited = false;
                yield return mainWaveLoop(preProcessTime.setted ? preProcessTime.preVal : -1, () => waveGameEnd);
                isSafeForBattleRestarting = true;
                if (!passWaited)
                {
                    yield return null;
                }
            }

            Log.Info("wave end");
            if (isBattleSkipping || currentState.Value is null)
            {
                break;
            }

            yield return checkPause();
            yield return postStartWave();
            if (isBattleSkipping)
            {
                break;
            }

            mainUI?.SetBlockInput(true);
            if (getNowBattleResultNumber() != WaveContinue)
            {
                break;
            }

            var crossed = new bool[1];
            yield return CrossWave(crossed);
            if (!crossed[0])
            {
                break;
            }
        }

        yield return Finish();
    }

    /// <summary>Whether the loading screen stays up until the fight's code is compiled (see <see cref="Ferrum.Client.Battle.View.BattleWarmUp"/>).</summary>
    protected virtual bool AwaitsWarmUp => true;

    /// <summary>The longest the loading waits for the compiling, in real seconds.</summary>
    public static double WarmUpWaitLimit { get; set; } = 10;

    // The compiling started with the unit loading and has mostly run by now; the first frames of the fight would
    // otherwise compile on the main thread, and the code compiled late leaves the hot code unoptimised for longer.
    private IEnumerator AwaitWarmUp()
    {
        var warmUp = Ferrum.Client.Battle.View.BattleWarmUp.Start();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (AwaitsWarmUp && !warmUp.IsCompleted && waited.Elapsed.TotalSeconds < WarmUpWaitLimit)
        {
            yield return null;
        }
    }

    private static string EngineSeconds() => Clock.GameTime.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private IEnumerator InitByMetaDataRoutine()
    {
        InitByMetaData();
        yield return null;
    }

    private void StartWave()
    {
        waveGameEnd = false;
        mainUI?.SetBlockInput(false);
        Log.Info("wave start time:" + (mainTime?.NowL() ?? 0) + "|" + (preProcessTime.setted ? preProcessTime.preVal : 0));
        playSELoop(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.BattleAhhhhhhhh), SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.Battle_ah);
        var views = allUnit.Values.ToList();
        foreach (var view in views)
        {
            view.setRunEndReaction(() =>
            {
                playSELoop(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.BattlePinPinPanPan), SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.BattlePinPinPanPan);
                foreach (var v in views)
                {
                    v.setRunEndReaction(null);
                    v.ShowHideName(false, false);
                }
            });
        }

        pendingLaunchSkill?.Clear();
        if (currentState.Value is { } state)
        {
            foreach (var (uid, view) in allUnit)
            {
                if (state.UnitStates.ContainsKey(uid))
                {
                    view.updateStatusEffects();
                }
            }
        }
    }

    // The wave change; crossed[0] tells the loop to start the next wave rather than finish.
    private IEnumerator CrossWave(bool[] crossed)
    {
        var core = m_battleCore!;
        var clock = mainTime!;
        isSystemPausing = true;
        isWaveCrossing = true;
        var shown = currentState.Value!;
        if (shown.waveFinishTime is { Count: > 0 } finishes && finishes.Max() < shown.Time)
        {
            Log.Error("time over run...:" + shown.Time + "|" + finishes.Max());
        }

        clock.setTime(shown.Time);
        Log.Info("wave change time:" + shown.Time);
        while (sBufferLoader?.isCalcing() == true)
        {
            yield return null;
        }

        var watch = new CodeUseTimeCounter();
        B_StateChgEvt? npwEvt = null;
        if (currentEvents.Value is { } held && getNowWave() != 0)
        {
            npwEvt = core.getWaveCont<B_StateChgEvt>(held, getNowWave());
        }

        BattleEventResult waveEvents;
        if (npwEvt is not null)
        {
            var t = npwEvt.b_data.time;
            waveEvents = core.getEventLessOrEqTime(currentEvents.Value!, t);
            currentEvents.Value = core.removeEventLessOrEqTime(currentEvents.Value!, t, -1);
        }
        else
        {
            if (isReplay)
            {
                Log.Error("getting buffer in replay mode w:" + clock.NowL());
                while (!isBattleSkipping)
                {
                    yield return null;
                }
            }

            waveEvents = core.GetProcessNextWaveLT(currentState.Value!);
            currentEvents.Value = waveEvents;
        }

        watch.printIfTimeNot0("GetProcessNextWaveEx");
        var next = core.ProcessStateWithEventLT(currentState.Value!, 1, waveEvents, null);
        currentState.Value = next;
        currentState.setDirty(true);
        updateMaxNT(currentEvents.Value, -1);
        clock.setTime(next.Time);
        watch.printIfTimeNot0("ProcessStateWithEventEx");
        executedEvents = core.MergeBattleEventResult(executedEvents ??= new BattleEventResult(), waveEvents);
        currentEvents.Value = npwEvt is not null && currentEvents.Value is { } rest ? core.removeEventLessOrEqTime(rest, next.Time, -1) : null;
        currentEvents.setDirty(true);
        currentFinalState = currentEvents.Value?.finalState ?? next;
        if (sBufferLoader is { } loader)
        {
            loader.targetCalcTime = 0;
            loader.SetEvent(null, -1, null);
        }

        nowTeamHp?.setDirty(true);
        nowTeamMaxHp?.setDirty(true);
        performAsStateBasic(next);
        watch.printIfTimeNot0("performAsStateBasic");
        yield return checkPause();
        yield return postwaveLoad();
        if (isBattleSkipping)
        {
            yield break;
        }

        yield return checkPause();
        yield return prewaveLoad();
        performAsStateBasic(currentState.Value);
        if (isBattleSkipping)
        {
            yield break;
        }

        isSystemPausing = false;
        isWaveCrossing = false;
        crossed[0] = true;
    }

    private IEnumerator Finish()
    {
        var core = m_battleCore!;
        var clock = mainTime!;
        while (sBufferLoader?.isCalcing() == true)
        {
            yield return null;
        }

        var result = getNowBattleResultNumber();
        if (isBattleSkipping && !isReplay && (result == 0 || result == WaveContinue) && sBufferLoader is { } loader && currentState.Value is { } from)
        {
            // A battle without a time limit (0) is computed to 1000000 ms; setting the clock to 0 would compute nothing.
            var limit = m_meta?.timeLimit ?? 0;
            clock.setTime(limit <= 0 ? 1000000 : limit);
            clock.setTime(clock.NowL() + 1);
            core.setTeamAuto(1);
            loader.raiseGetBuffEvt(from, from.Time, clock.NowL(), lastCalcActionList, true, true);
            while (loader.isCalcing())
            {
                yield return null;
            }

            var rest = loader.getNowEvent(out _, out _);
            if (rest is not null)
            {
                currentState.Value = core.ProcessStateWithEventLT(from, clock.NowL() - from.Time, rest, null);
                executedEvents = core.MergeBattleEventResult(executedEvents ??= new BattleEventResult(), rest);
            }

            loader.SetEvent(null, -1, null);
            currentEvents.Value = null;
        }

        sBufferLoader?.stop();
        isPausing = false;
        isSafeForBattleRestarting = true;
        isBattleEnd = true;
        isSystemPausing = false;
        if (getNowBattleResultNumber() == Timeout)
        {
            isSystemPausing = true;
            SetDorvaElementSpeed(0f, true);
        }
        else
        {
            foreach (var view in allUnit.Values)
            {
                if (!view.isDead)
                {
                    view.StopAnimation();
                }
            }
        }

        clock.maxNt = clock.NowL();

        // The cap is off while skipping: a skipped battle's clock would run on past its end behind the result.
        if (isBattleSkipping && battleMain is { } host)
        {
            clock.stop(host);
        }

        Log.Info("all buffer fin");
        if (ShouldDump && executedEvents is { } all)
        {
            printEventAndStateStr(all, m_initState, "Full.json", allLaunchedActions);
        }

        if (timeSpeed != 0f)
        {
            var wait = Config.battleEndWait / timeSpeed;
            var end = Clock.GameTime + wait;
            while (Clock.GameTime < end)
            {
                yield return null;
            }
        }

        TagedSoundManager.Instance?.StopSE(BattleSETag, SoundDefine.SE_FADE_DURATION);
        foreach (var view in allUnit.Values)
        {
            view.ShowHideFull(false, true);
        }

        changeToNoBGM();
        yield return OnGameEndDo();
        foreach (var view in allUnit.Values)
        {
            view.HideAll();
        }

        yield return BattleManager.Wait(Startup.showOrHideLoadingProgress(true));
        gameEndLCB?.Trigger(null);
        Log.Info("GameEnd");
        GameAssetBundleManager.Instance?.ReqGC();
        HelpDelayer.Instance?.DelayDo(0.1f, () => Startup.showOrHideLoadingProgress(false));
    }

    /// <summary>One pass of the wave loop: import, request behind the clock, wait for events, time advance, the pass-end request.</summary>
    public virtual IEnumerator mainWaveLoop(long preProcessTime, Func<bool>? l_isGameEnd)
    {
        if (isBattleRestarting || mainTime is not { } clock)
        {
            yield break;
        }

        var nt = clock.NowL();
        var hasPre = this.preProcessTime.setted;
        if (hasPre && nt - preProcessTime < 1)
        {
            yield break;
        }

        if (hasPre)
        {
            importNewEventIfAvailable(preProcessTime);
        }

        if (isBattleSkipping || m_battleCore is not { } core)
        {
            yield break;
        }

        RequestBehindTheClock(nt);
        var held = currentEvents.Value;
        var bufferEnd = currentEvents_IsBufferEnd?.Value == true;
        var stateEnd = currentEvents_IsBStateEnd?.Value == true;
        if ((held is null && !stateEnd) || (held is not null && !bufferEnd && !stateEnd && core.IsBufferOverTime(held, nt)))
        {
            Log.Info("buffer approched:" + nt + " waiting buffer..." + clock.NowL());
            while (!importNewEventIfAvailable(hasPre ? preProcessTime : 0) && currentEvents_IsBufferEnd?.Value != true)
            {
                passWaited = true;
                yield return null;
                if (isBattleRestarting)
                {
                    yield break;
                }
            }

            if (clock.NowL() < nt)
            {
                Log.Info("nt too fast:" + nt + " -> " + clock.NowL());
                nt = clock.NowL();
            }
        }

        this.preProcessTime.setValue(nt);
        HashSet<(long Unit, long Skill)>? launched = null;
        passWaited = true;
        yield return TimeAdvance(nt, ended => waveGameEnd = ended, l => launched = l);
        if (launched is not null && pendingLaunchSkill is { } pending)
        {
            long key = getEventSkillLauncher(1);
            var pendingId = pending.TryGetValue(key, out var p) ? p.skillID : -1;
            var drop = false;
            foreach (var (unit, skill) in launched)
            {
                pending.Remove(unit);
                drop |= skill == pendingId;
            }

            if (drop)
            {
                pending.Remove(key);
            }
        }

        dropPassedActions(nt);
        if (isBattleSkipping)
        {
            yield break;
        }

        RequestAtPassEnd(clock.NowL());
    }
}
