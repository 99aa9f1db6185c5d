using System.Collections;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;

namespace ZorBattle;

/// <summary>The event-skill cut-scenes: a scene loaded beside the battle for the skill's moment, full screen or through the banner row.</summary>
public static partial class BattleCommon
{
    /// <summary>The banner row's UI template.</summary>
    public const string EskillRowTemplate = "Battle/3DUI/ESkillRow";

    /// <summary>Real seconds a cut-scene scene may take to show its link before it plays without one.</summary>
    public static float EskillSyncTimeoutSeconds = 10f;

    private const float EskillMusicLevel = 0.4f;
    private const float EskillMusicFade = 0.5f;
    private const float EskillTriggerDelay = 0.6f;

    /// <summary>The story's entry: always the cut-in form.</summary>
    public static IEnumerator playEventSkill(string sceneName, MultiSceneManager? sceneLoader, BattleEventSkillEnvSync? eskillSync,
        Func<IEnumerator>? preLoadAction, Func<BattleEventSkillEnvSync, IEnumerator>? preSceneActiveAction, LinkCallBack<object>? triggerTimeLCB,
        Func<IEnumerator>? postSkillAction, Func<IEnumerator>? postSceneUnLoadAction, float timeSpeed, string skillName)
    {
        Log.Info("playEventSkill st");
        yield return playEventSkill2D(sceneName, skillName, sceneLoader, eskillSync, preLoadAction, preSceneActiveAction, triggerTimeLCB,
            postSkillAction, timeSpeed, postSceneUnLoadAction);
        Log.Info("playEventSkill ed");
    }

    /// <summary>The cut-in form: the banner row over the battle, showing the cut-scene through its render target.</summary>
    /// <remarks>A row template that cannot load ends the routine with nothing shown and no signal fired.</remarks>
    public static IEnumerator playEventSkill2D(string sceneName, string skillName, MultiSceneManager? sceneLoader, BattleEventSkillEnvSync? eskillSync,
        Func<IEnumerator>? preLoadAction, Func<BattleEventSkillEnvSync, IEnumerator>? preSceneActiveAction, LinkCallBack<object>? triggerTimeLCB,
        Func<IEnumerator>? postSkillAction, float timeSpeed, Func<IEnumerator>? postSceneUnLoadAction)
    {
        var content = EventSkillServices.Content;
        var releaser = content.getMReleaser_Tag("playEventSkill2D");
        var loaded = content.UILoadByName(EskillRowTemplate, releaser);
        Ferrum.Runtime.Templates.ObjectTemplate? template = null;
        bool answered = false;
        loaded.SetCB_End(t => (template, answered) = (t, true));
        while (!answered)
        {
            yield return null;
        }

        releaser.Release();
        if (template is null)
        {
            yield break;
        }

        var rowObject = SceneObject.Spawn(template.Root);
        if (rowObject.Get<BattleEskillRow>() is not { } row)
        {
            Log.Error("playEventSkill2D: no BattleEskillRow on " + EskillRowTemplate);
            SceneObject.Discard(rowObject);
            yield break;
        }

        if (row.skillNameText is { } label)
        {
            label.Text = skillName ?? string.Empty;
        }

        var rowOpened = new LinkCallBack<object>(true);
        var skillFinished = new LinkCallBack<object>(true);
        bool finished = false;
        void Finish()
        {
            if (!finished)
            {
                finished = true;
                skillFinished.Trigger(null!);
            }
        }

        var playing = row.StartRoutine(row.Play(() => rowOpened.Trigger(null!), skillFinished));

        yield return playEventSkill3D(sceneName, sceneLoader, timeSpeed, eskillSync,
            () => Then(rowOpened.ToYield(), preLoadAction),
            link => playEventSkill2DSetting(row, link, preSceneActiveAction),
            triggerTimeLCB,
            () => Then(Run(Finish), postSkillAction),
            postSceneUnLoadAction);

        // A scene that never loaded runs no hook; the row must still close.
        Finish();

        while (playing is { Ended: false })
        {
            yield return null;
        }

        SceneObject.Discard(rowObject);
    }

    /// <summary>Points the cut-scene's cameras at the row's render target, then runs <paramref name="postAction"/>.</summary>
    public static IEnumerator playEventSkill2DSetting(BattleEskillRow rowIns, BattleEventSkillEnvSync eskilSync, Func<BattleEventSkillEnvSync, IEnumerator>? postAction)
    {
        var target = rowIns.screenRTT;
        var effect = eskilSync?.eventSkillObj;
        if (effect?.AllCamera is { Count: > 0 } cameras)
        {
            foreach (var camera in cameras)
            {
                if (camera is not null)
                {
                    camera.Target = target;
                }
            }
        }
        else
        {
            foreach (var root in effect?.AllRootElement ?? [])
            {
                foreach (var camera in root?.FindAllInChildren<ViewCamera>(includeInactive: true) ?? [])
                {
                    camera.Target = target;
                }
            }
        }

        yield return postAction?.Invoke(eskilSync!);
    }

    /// <summary>The scene work of both forms: music down, the scene loaded beside the battle, played, unloaded, music back.</summary>
    /// <remarks>
    /// A scene that cannot be loaded, or whose name is not a plain event-skill name of the catalogue, fires
    /// <paramref name="triggerTimeLCB"/>, restores the music and runs no hook.
    /// </remarks>
    public static IEnumerator playEventSkill3D(string sceneName, MultiSceneManager? sceneLoader, float timeSpeed, BattleEventSkillEnvSync? eskillSync,
        Func<IEnumerator>? preLoadAction, Func<BattleEventSkillEnvSync, IEnumerator>? preSceneActiveAction, LinkCallBack<object>? triggerTimeLCB,
        Func<IEnumerator>? postSkillAction, Func<IEnumerator>? postSceneUnLoadAction)
    {
        FadeMusic(EskillMusicLevel);
        var content = EventSkillServices.Content;
        var loader = sceneLoader;
        bool ownLoader = false;
        SceneOp? operation = null;
        if (IsPlainName(sceneName) && content.ListsScene(sceneName))
        {
            if (loader is null)
            {
                loader = content.NewSceneLoader();
                ownLoader = true;
                yield return content.PrepareScene(loader, sceneName).ToYield();
            }

            loader.LoadScene(sceneName, false, out operation);
        }

        if (operation is null)
        {
            Log.Error("no this event skill bundle:" + sceneName);
            triggerTimeLCB?.Trigger(null!);
            FadeMusic(1f);
            if (ownLoader)
            {
                yield return loader!.UnLoadAll().ToYield();
            }

            yield break;
        }

        Log.Info("eskill: FadeInOutEx");
        yield return preLoadAction?.Invoke();

        Log.Info("eskill: LoadScene");
        while (!operation.Done && operation.Progress < 0.9f)
        {
            yield return null;
        }

        operation.MayActivate = true;
        Log.Info("eskill: battleEventSkillEnvSync");
        SceneObject? temporary = null;
        var link = eskillSync;
        if (link is null)
        {
            temporary = new SceneObject("eskill: " + sceneName);
            link = temporary.Add<BattleEventSkillEnvSync>();
        }

        bool synced = false;
        link.syncAs(sceneName).SetCB_End(_ => synced = true);
        float deadline = Clock.RealTime + EskillSyncTimeoutSeconds;
        while (!synced && Clock.RealTime < deadline)
        {
            yield return null;
        }

        if (!synced)
        {
            Log.Error("eskill: no event-skill link in " + sceneName);
        }

        var effect = synced ? link.eventSkillObj : null;
        effect?.updateSoundVol();
        // The scene's own listener takes over once the scene is up, so no sound meets no listener or two; without
        // one the UI's keeps playing.
        if (!HasWorkingListener(operation.Scene))
        {
            Log.Error("event skill has no audio listener??" + sceneName);
        }
        else
        {
            SetUiListener(false);
        }

        SceneObject.Discard(temporary);
        Log.Info("eskill: FadeInOutEx");
        yield return preSceneActiveAction?.Invoke(link);

        float duration = effect?.duration ?? 0f;
        float trigger = effect?.triggerTime ?? 0f;
        if (timeSpeed != 0f)
        {
            trigger = (trigger + (duration * (timeSpeed - 1f))) / timeSpeed;
        }

        if (triggerTimeLCB is not null)
        {
            HelpDelayer.Instance!.DelayDo(trigger + EskillTriggerDelay, () => triggerTimeLCB.Trigger(null!));
        }

        yield return new HoldScaled(duration);

        Log.Info("eskill: FadeInOutEx");
        yield return postSkillAction?.Invoke();

        Log.Info("eskill: UnLoadScene");
        // The scene's listener stops as the UI's comes back, so the sounds while it unloads have exactly one.
        foreach (var root in operation.Scene?.Roots ?? [])
        {
            foreach (var listener in root.FindAllInChildren<SoundListener>(includeInactive: true))
            {
                listener.Enabled = false;
            }
        }

        SetUiListener(true);
        yield return loader!.UnLoadScene(sceneName).ToYield();
        Log.Info("eskill: FadeInOutEx");
        yield return postSceneUnLoadAction?.Invoke();

        FadeMusic(1f);
        if (ownLoader)
        {
            yield return loader.UnLoadAll().ToYield();
        }
    }

    /// <summary>Whether <paramref name="name"/> can stand as a bundle and scene name: not empty, not rooted, no path parts.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !Path.IsPathRooted(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal);

    private static void FadeMusic(float level)
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.bgmVolumeFading(sound.getModifiedVolume(level, (int)SoundDefine.VolumeType.BGM), EskillMusicFade);
        }
    }

    /// <summary>Switches the UI camera's sound listener, when there is one.</summary>
    internal static void SetUiListener(bool on)
    {
        if (UIManager.Instance?.uiCamera is { } camera && SceneObject.IsAlive(camera) && camera.Get<SoundListener>() is { } listener)
        {
            listener.Enabled = on;
        }
    }

    private static bool HasWorkingListener(Scene? scene)
    {
        foreach (var root in scene?.Roots ?? [])
        {
            foreach (var listener in root.FindAllInChildren<SoundListener>(includeInactive: true))
            {
                if (listener.Enabled && listener.Owner.IsActiveInTree)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static IEnumerator Then(IEnumerator first, Func<IEnumerator>? next)
    {
        yield return first;
        yield return next?.Invoke();
    }

    private static IEnumerator Run(Action action)
    {
        action();
        yield break;
    }
}
