using System.Collections;
using Ferrum.Client.Media.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;
using Script.Common.Lua;

namespace Ferrum.Client.Battle.Flow;

// The start of every wave and the change from one wave to the next behind the transition panel.
public abstract partial class BattleLogicController
{
    /// <summary>Real seconds, at speed 1, that the units run forward before the panel covers the field.</summary>
    private const float WaveEndRunSeconds = 1.4f;

    /// <summary>Shortest forward run of the wave end, ms.</summary>
    private const float WaveEndRunMinDuration = 2000f;

    /// <summary>The start of every wave: the opening camera, the units on their start points facing ahead, then the normal camera's timer.</summary>
    public virtual IEnumerator preStartWave()
    {
        foreach (var view in allUnit.Values)
        {
            view.SetDorvaElementSpeed(timeSpeed);
        }

        Log.Info("RunToStartPoint");
        yield return preStartWavePreSetCam();
        Log.Info("setupStartRunCamController");
        yield return TeleportToStartPoint();
        Log.Info("RunToStartPoint2");
        yield return null;
        yield return null;
        foreach (var view in allUnit.Values)
        {
            view.FaceToDef();
        }

        yield return preStartWavePostSetCam();
        Log.Info("setupNormalCamController");
    }

    /// <summary>Installs and starts a new opening camera, then puts the camera on its framing at once.</summary>
    public virtual IEnumerator preStartWavePreSetCam()
    {
        yield return BattleManager.Wait(setupStartRunCamController(1f));
        mainCameraController?.JumpFollowing();
    }

    /// <summary>Starts, without waiting for it, the timer that hands the wave to the normal camera.</summary>
    public virtual IEnumerator preStartWavePostSetCam()
    {
        double startT = mainTime?.Now() ?? 0f;
        var startWave = currentState.Value?.wave ?? 1;
        battleMain?.StartRoutine(delaySetCam(startT, startWave));
        yield break;
    }

    // The opening camera keeps the wave until startZoomInTime of battle time has passed, or the next wave is in place.
    private IEnumerator delaySetCam(double startT, int startWave)
    {
        double startZoomT = Config.startZoomInTime;
        while ((mainTime?.Now() ?? 0f) <= startT + startZoomT && !(isWaveCrossing && (currentState.Value?.wave ?? 1) != startWave))
        {
            yield return null;
        }

        yield return BattleManager.Wait(setupNormalCamController());
    }

    /// <summary>After a wave's loop: one frame.</summary>
    public virtual IEnumerator postStartWave()
    {
        yield return null;
    }

    /// <summary>
    /// Right after the engine moved on: the end-of-wave sound and the units' forward run, a short real-time wait
    /// unless skipping, the panel over the field, then the run stopped and the dead removed.
    /// </summary>
    public virtual IEnumerator postwaveLoad()
    {
        var stop = new LinkCallBack<object>(true);
        StopWaveSound(SoundDefine.SE_TAG.Battle_ah);
        StopWaveSound(SoundDefine.SE_TAG.BattlePinPinPanPan);
        playSELoop(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.EndWave), SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.Battle_edWave);
        var main = battleMain;
        var run = main?.StartRoutine(RunToForwardInf(stop, WaveEndRunMinDuration));
        // Speed 0 would never end the wait; the clock stands then anyway.
        if (!isBattleSkipping && timeSpeed > 0f)
        {
            var end = Clock.RealTime + (WaveEndRunSeconds / timeSpeed);
            while (Clock.RealTime < end)
            {
                yield return null;
            }
        }

        ShowWaveOnPanel(getNowWave());
        yield return BattleManager.Wait(FadeWavePanel(true));
        stop.Trigger(null!);
        main?.StopRoutine(run);
        StopWaveSound(SoundDefine.SE_TAG.Battle_edWave);
        killAllUnitNotBeingCalcAgain(currentState.Value);
    }

    /// <summary>Loads the next wave behind the transition panel.</summary>
    public virtual IEnumerator prewaveLoad()
    {
        yield return prepareWaveLoad(true);
        Log.Info("prewaveLoad RunToStartPoint");
        Log.Info("prewaveLoad wait time delay");
    }

    /// <summary>
    /// Loads the current wave: map, environment, camera effects, units, HP links, the wave's UI and head
    /// displays, then starts it; with <paramref name="showHideFadeout"/> behind the transition panel.
    /// </summary>
    public virtual IEnumerator prepareWaveLoad(bool showHideFadeout)
    {
        var timer = new CodeUseTimeCounter();
        var nWave = getNowWave();
        ShowWaveOnPanel(nWave);
        if (showHideFadeout)
        {
            yield return BattleManager.Wait(FadeWavePanel(true));
            Startup.showOrHideLoadingProgress(false);
        }

        timer.printIfTimeNot0("prepareWaveLoad:FadeInOutEx");
        yield return BattleManager.Wait(LoadMap(nWave));
        timer.printIfTimeNot0("prepareWaveLoad:LoadMap");
        yield return SyncBattleEnv(nWave);
        yield return SetupCameraEffect();
        yield return LoadUnits(nWave, null);
        timer.printIfTimeNot0("prepareWaveLoad:LoadUnits");
        setupDirty();
        timer.printIfTimeNot0("prepareWaveLoad:setupDirty");
        yield return BattleManager.Wait(createUIWave(nWave, getMaxWave()));
        timer.printIfTimeNot0("prepareWaveLoad:createUIWave");
        foreach (var view in allUnit.Values)
        {
            view.ShowHideName(true, false);
            view.ShowHideFull(true, true);
        }

        timer.printIfTimeNot0("prepareWaveLoad:ShowHideName");
        yield return BattleManager.Wait(postLogicUISetup());
        timer.printIfTimeNot0("prepareWaveLoad:postLogicUISetup");
        yield return preStartWave();
        timer.printIfTimeNot0("prepareWaveLoad:preStartWave");
        if (showHideFadeout)
        {
            yield return BattleManager.Wait(FadeWavePanel(false));
            timer.printIfTimeNot0("prepareWaveLoad:FadeInOutEx");
        }
    }

    /// <summary>Destroys every unit view and empties <see cref="allUnit"/>; ends a frame later.</summary>
    public virtual IEnumerator removeAllUnit()
    {
        foreach (var view in allUnit.Values.ToList())
        {
            view.DestroyMe();
        }

        allUnit.Clear();
        yield return null;
    }

    /// <summary>Shows <paramref name="wave"/> on the transition panel.</summary>
    protected virtual void ShowWaveOnPanel(int wave) => waveFadingPanel?.SetWave(wave);

    /// <summary>Covers (true) or uncovers the screen with the transition panel; the chain fires when the fade is over, none without a panel.</summary>
    protected virtual LinkCallBack<bool>? FadeWavePanel(bool cover) => waveFadingPanel?.FadeInOutEx(cover);

    private static void StopWaveSound(SoundDefine.SE_TAG tag) =>
        SoundManager.Instance?.StopSound(tag.ToString(), null, SoundDefine.SE_FADE_DURATION);
}
