using System.Collections;
using Ferrum.Client.Story;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Timing;

/// <summary>
/// The host of the story scenes: makes the story object on demand, runs a chapter by name (loading it from the
/// bundles when the engine lacks it), holds it at named break points while a battle plays, resumes, replays it
/// silently to its first break point when the battle restarts, skips, ends it, and decides at every change whether
/// the game's sound or the story's is heard.
/// </summary>
/// <remarks>
/// Main thread only. Callbacks run inside the call that fires them: a callback given to <see cref="ResumeAction"/>
/// may run inside a later <see cref="BreakAction"/> or <see cref="EndScriptCallBack"/>.
/// </remarks>
public sealed class NovraCaller : Component, ICoroute
{
    /// <summary>The story template.</summary>
    public const string TemplateName = "Novra/CutScene";

    /// <summary>The description key of the story's skip control.</summary>
    public const string SkipTextKey = "SYS_Story_Skip";

    internal const float GlobalFadeSeconds = 0.8f;
    internal const float SkipKickSeconds = 2f;
    internal const int SkipKickLimit = 30;

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>Told each break point's name, and the empty text when the chapter ends.</summary>
    public Action<string>? endScriptCallBack;

    /// <summary>The story's visible parts: shown while the story shows, hidden at breaks.</summary>
    public List<SceneObject> breakHiddenObj = [];

    /// <summary>Input blocker: active whenever the story is hidden, and while a skip runs.</summary>
    public SceneObject? skipBlock;

    /// <summary>Background blocker switched by <see cref="ShowBg"/>.</summary>
    public SceneObject? bgBlockObj;

    public StoryEngine? engine;

    public CustomNovraAssetBundleLoad? bundleLoader;

    public Routine? curCoroutine;

    /// <summary>A restart run: the chapter replays hidden and skipping until its first break point.</summary>
    public bool restartAfterBegin;

    /// <summary>Told the first break point of a restart run (the empty text when there is none).</summary>
    public Action<string>? restartCallBack;

    public string curChapterName = string.Empty;

    public string pre_breakPoint = string.Empty;

    public bool waitingIsSkip;

    public AdvCommandBreak? breakHandle;

    private bool wired;

    /// <summary>Scenario language names.</summary>
    public enum AvgLang
    {
        CHT = 1,
        CHS = 2,
    }

    /// <summary>The one live host of this runtime host; none when there is none.</summary>
    public static NovraCaller? instance
    {
        get => slots.Current?.Instance is { } live && IsAlive(live) ? live : null;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Instance = value;
            }
        }
    }

    /// <summary>The host's template is being loaded.</summary>
    public static bool novraCreating
    {
        get => slots.Current?.Creating ?? false;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Creating = value;
            }
        }
    }

    /// <summary>The engine: the template's, else the first in the scene.</summary>
    public StoryEngine? Engine => engine ??= SceneObject.FindFirst<StoryEngine>(includeInactive: true);

    /// <summary>The chapter loader: the template's, else the first in the scene.</summary>
    public CustomNovraAssetBundleLoad? BundleLoader => bundleLoader ??= SceneObject.FindFirst<CustomNovraAssetBundleLoad>(includeInactive: true);

    private static NovraServices Services => NovraServices.Current;

    /// <summary>Plays <paramref name="chapterName"/>, making the host first when there is none; <paramref name="callback"/> gets each break point and "" at the end.</summary>
    public static void LuaCallStartScript(string chapterName, Action<string>? callback)
    {
        chapterName ??= string.Empty;
        Log.Info("LuaCallStartScript:" + chapterName);
        if (instance is { } live)
        {
            live.restartAfterBegin = false;
            live.endScriptCallBack = callback;
            live.StartScript(chapterName);
            return;
        }

        // A template that fails to load ends the story at once, so the quest starts as after a chapter without break points.
        Create(() => LuaCallStartScript(chapterName, callback), () => callback?.Invoke(string.Empty));
    }

    /// <summary><see cref="ResumeAction"/> on the live host.</summary>
    public static void LuaCallResumeAction(Action<string>? callback)
    {
        if (instance is { } live)
        {
            live.ResumeAction(callback);
        }
        else
        {
            Log.Error("NovraCaller.instance is null!!!");
        }
    }

    /// <summary>Makes the host from its template, then runs <paramref name="createCB"/>; dropped while one exists or loads.</summary>
    public static void Create(Action? createCB) => Create(createCB, null);

    /// <summary>Replays the current chapter hidden to its first break point, which goes to <see cref="restartCallBack"/>.</summary>
    public static void Restart()
    {
        if (instance is not { } live)
        {
            return;
        }

        live.restartCallBack?.Invoke(string.Empty);
        live.restartAfterBegin = true;
        live.StartScript(live.curChapterName);
        live.pre_breakPoint = string.Empty;
    }

    /// <summary>With a live host, shows or hides its background blocker.</summary>
    public static void ShowBg(bool isShow)
    {
        if (instance?.bgBlockObj is { } block)
        {
            block.SetSelfActive(isShow);
        }
    }

    /// <summary>The scenario language name of game language <paramref name="lang"/>: "CHT", "CHS" or its number.</summary>
    public static string LangName(int lang) => Enum.IsDefined((AvgLang)lang) ? ((AvgLang)lang).ToString() : lang.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs the chapter <paramref name="chapterName"/>, loading it from the bundles when the engine lacks it.</summary>
    public void StartScript(string chapterName)
    {
        chapterName ??= string.Empty;
        InitVolumeSetting();
        ChangeLanguage();
        if (Engine is not { } story)
        {
            Log.Error("Novra engine is null!!!");
            EndScriptCallBack(false);
            return;
        }

        story.Config.Skip = false;
        if (chapterName.Length == 0 || chapterName == "0")
        {
            EndScriptCallBack(false);
            return;
        }

        // One chapter routine at a time, so a chapter's end is reported once.
        StopRoutine(curCoroutine);
        curCoroutine = null;
        if (story.HasScenario(chapterName))
        {
            curCoroutine = StartRoutine(RunningScript(chapterName));
            return;
        }

        if (!IsPlainName(chapterName))
        {
            Log.Error("new Novra chapter not found in bundle storyID: " + chapterName);
            EndScriptCallBack(false);
            return;
        }

        Log.Error("Novra chapter not found storyID: " + chapterName + "\nStart get chapter");
        curCoroutine = StartRoutine(RunningNewScript(chapterName));
    }

    /// <summary>The story reached the Break row <paramref name="breakCommand"/> named <paramref name="breakPoint"/>.</summary>
    public void BreakAction(string breakPoint, AdvCommandBreak breakCommand)
    {
        if (restartAfterBegin)
        {
            restartAfterBegin = false;
            restartCallBack?.Invoke(breakPoint);
        }
        else
        {
            endScriptCallBack?.Invoke(breakPoint);
        }

        Engine?.Sound.StopVoice(0);
        breakHandle = breakCommand;
        pre_breakPoint = breakPoint;
        ShowNovra(false);
        waitingIsSkip = false;
        TurnOnNovraSound(false, true);
    }

    /// <summary>Goes on after a break; <paramref name="callback"/> gets the next break point or "".</summary>
    public void ResumeAction(Action<string>? callback)
    {
        ShowNovra(true);
        breakHandle?.SetIsWaiting(false);
        // Story passages inside a battle keep the battle's music.
        var inBattle = pre_breakPoint.StartsWith("WaveStart", StringComparison.Ordinal) || pre_breakPoint.StartsWith("WaveEnd", StringComparison.Ordinal);
        TurnOnNovraSound(true, !inBattle);
        endScriptCallBack = callback;
    }

    /// <summary>Ends the story: without <paramref name="noNeedCallBack"/> tells the callback ""; destroys the host unless a restart run ends.</summary>
    public void EndScriptCallBack(bool noNeedCallBack)
    {
        ShowNovra(false);
        waitingIsSkip = false;
        TurnOnNovraSound(false, true);
        if (!noNeedCallBack)
        {
            if (restartAfterBegin)
            {
                // The run is over; a later end must destroy the host rather than report to the restart again.
                restartAfterBegin = false;
                restartCallBack?.Invoke(string.Empty);
                return;
            }

            endScriptCallBack?.Invoke(string.Empty);
        }

        if (IsAlive(this))
        {
            // Gone for callers at once: a story started from the end callback makes a new host.
            if (slots.Current is { } slot && slot.Instance == this)
            {
                slot.Instance = null;
            }

            SceneObject.Discard(Owner);
        }

        Engine?.Files.UnloadUnused();
    }

    /// <summary>Skips ahead: waits for the engine's skip flag, then kicks it every 2 s, at most 31 times, until a break or the end.</summary>
    public void OnSkipClick()
    {
        if (waitingIsSkip)
        {
            return;
        }

        waitingIsSkip = true;
        Engine?.Sound.StopVoice(0);
        StartRoutine(WatchSkip());
    }

    /// <summary>Plays an event-skill cut-scene for <paramref name="command"/>, hidden; passes at once while skipping.</summary>
    public void PlayEventSkillAction(AdvCommandEventSkill command, string sceneName, string skillName)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (Engine is not { } story || story.Config.Skip)
        {
            command.SetIsPlaying(false);
            return;
        }

        command.SetIsPlaying(true);
        var routine = Services.EventSkills?.playEventSkill((sceneName ?? string.Empty).Trim(), skillName ?? string.Empty, 1f);
        if (routine is null)
        {
            Log.Error("no event-skill player for " + sceneName);
            command.SetIsPlaying(false);
            return;
        }

        ShowNovra(false);
        if (StartRoutine(PlayEventSkill(routine, command)) is null)
        {
            ShowNovra(true);
            command.SetIsPlaying(false);
        }
    }

    /// <summary>The sound rule: which of the game's sound and the story's is heard.</summary>
    public void TurnOnNovraSound(bool enable, bool turnBGMOn)
    {
        Log.Info("enable:" + (enable ? "True" : "False"));
        // Read before the game's sound starts to fade.
        var (bgm, se, cv) = GameVolumes();
        var storyMusic = enable && turnBGMOn && !Services.IsNewbieStage();
        if (Engine is { } story)
        {
            story.Sound.MasterVolume = enable ? 1 : 0;
        }

        SetNovraSoundVolume(!enable || storyMusic ? bgm : 0, se, cv);
        if (storyMusic)
        {
            MuteGlobalSound();
        }
        else
        {
            UnmuteGlobalSound();
        }
    }

    /// <summary>The story's master level, then its groups at the game's levels (its music only with <paramref name="turnBGMOn"/>).</summary>
    public void SetSoundVolume(float volume, bool turnBGMOn)
    {
        if (Engine is { } story)
        {
            story.Sound.MasterVolume = volume;
        }

        var (bgm, se, cv) = GameVolumes();
        SetNovraSoundVolume(turnBGMOn ? bgm : 0, se, cv);
    }

    /// <summary>Sets the story's "Bgm", "Se" and "Voice" groups at once.</summary>
    public void SetNovraSoundVolume(float bgm, float se, float voice)
    {
        if (Engine is not { } story)
        {
            return;
        }

        story.Sound.SetGroupVolume("Bgm", bgm);
        story.Sound.SetGroupVolume("Se", se);
        story.Sound.SetGroupVolume("Voice", voice);
    }

    /// <summary>The story's groups at the game's current levels.</summary>
    public void InitVolumeSetting()
    {
        var (bgm, se, cv) = GameVolumes();
        SetNovraSoundVolume(bgm, se, cv);
    }

    public void MuteGlobalSound() => Services.Sound.TotalVolumeFade(false, GlobalFadeSeconds);

    public void UnmuteGlobalSound() => Services.Sound.TotalVolumeFade(true, GlobalFadeSeconds);

    /// <summary>The story's language from the game's.</summary>
    public void ChangeLanguage()
    {
        var name = LangName((int)Common.Current_Lang);
        if (Engine?.Languages is { All.Count: > 0 } languages)
        {
            languages.Current = name;
        }
    }

    public void ShowNovra(bool isShow)
    {
        foreach (var part in breakHiddenObj)
        {
            if (IsAlive(part))
            {
                part.SetSelfActive(isShow);
            }
        }

        ShowBlock(!isShow);

        // Hidden at a break, the story must not take the clicks of the battle played under it: its blocker covers
        // the whole screen above every battle canvas.
        if (Owner.Get<Ferrum.Runtime.Ui.UiHitTester>() is { } hits)
        {
            hits.Enabled = isShow;
        }
    }

    public void ShowBlock(bool isShow)
    {
        if (skipBlock is { } block && IsAlive(block))
        {
            block.SetSelfActive(isShow);
        }
    }

    /// <summary>A story file failed to load: a box whose cancel ends the story.</summary>
    public void LoadErrorHandler(string fileName)
    {
        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = "error unable to load: " + fileName,
            cancelAction = () =>
            {
                if (IsAlive(this))
                {
                    StopRoutine(curCoroutine);
                    curCoroutine = null;
                    EndScriptCallBack(false);
                }
            },
        };
        if (Services.Boxes is { } boxes)
        {
            boxes.ShowMsgbox(para);
        }
        else
        {
            Log.Error(para.contentText);
        }
    }

    public void OnErrorDo()
    {
        Log.Info("OnErrorDo");
        EndScriptCallBack(false);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (instance is null)
        {
            instance = this;
        }

        if (Owner.Placement.Parent is null)
        {
            SceneObject.KeepAcrossLoads(Owner);
        }

        Wire();
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (endScriptCallBack is not null)
        {
            Log.Error("Novra Disabled????????");
        }

        Log.Info("Novra Disabled");
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (slots.Current is { } slot && slot.Instance == this)
        {
            slot.Instance = null;
        }

        bundleLoader = null;
        // A gone host must not keep its callers' callbacks (script functions among them) alive.
        endScriptCallBack = null;
        restartCallBack = null;
    }

    private static void Create(Action? createCB, Action? failed)
    {
        Log.Info("Create novra");
        if (instance is not null || novraCreating)
        {
            return;
        }

        novraCreating = true;
        var services = Services;
        var releaser = services.Assets.getMReleaser_Tag("novra");
        services.Assets.UILoadByName(TemplateName, releaser).SetCB_End(template =>
        {
            novraCreating = false;
            NovraCaller? made = null;
            if (template is not null)
            {
                var root = SceneObject.Spawn(template.Root);
                made = root.Get<NovraCaller>();
                if (made is null)
                {
                    SceneObject.Discard(root);
                }
            }

            if (made is null)
            {
                Log.Error("Create novra failed: " + TemplateName);
                releaser.Release();
                failed?.Invoke();
                return;
            }

            instance = made;
            createCB?.Invoke();
            releaser.Release();
        });
    }

    private static (float Bgm, float Se, float Cv) GameVolumes()
    {
        var sound = Services.Sound;
        return (sound.GetVolume((int)SoundDefine.VolumeType.BGM), sound.GetVolume((int)SoundDefine.VolumeType.SE), sound.GetVolume((int)SoundDefine.VolumeType.CV));
    }

    // Chapter names reach us from scripts and chapters: only a plain name may become a catalogue lookup.
    private static bool IsPlainName(string name) =>
        name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    private static bool IsAlive(Component component) => SceneObject.IsAlive(component);

    private static bool IsAlive(SceneObject obj) => SceneObject.IsAlive(obj);

    private void Wire()
    {
        if (wired || Engine is not { } story)
        {
            return;
        }

        wired = true;
        story.Files.InitError += static () => Log.Error("InitError");
        var view = StoryStageView.For(story);
        if (!story.Stage.Layers.Contains("BgFront"))
        {
            story.Stage.Layers.Add("BgFront");
        }

        // A story played before the login reads the description table packed in the application.
        GameMain.LoadPackageDescriptions();
        view.SkipLabel.Text = DataManager.getDescription(SkipTextKey);
        view.SkipControl.Clicked.Add(OnSkipClick);
        // The stage is made after the template's objects: the skip blocker goes back over it.
        if (skipBlock is { } block && block.Placement.Parent == view.Placement.Parent)
        {
            block.Placement.SiblingIndex = int.MaxValue;
        }
        if (!breakHiddenObj.Contains(view.Owner))
        {
            breakHiddenObj.Add(view.Owner);
        }
    }

    private IEnumerator RunningScript(string chapterName)
    {
        var story = Engine!;
        curChapterName = chapterName;
        if (restartAfterBegin)
        {
            // A silent replay must not stop at a page it has not shown yet.
            story.Config.Skip = true;
            story.Config.SkipUnread = true;
            ShowNovra(false);
            TurnOnNovraSound(false, true);
        }
        else
        {
            ShowNovra(true);
        }

        story.StartScenario(chapterName);
        while (!story.ScenarioEnded)
        {
            yield return null;
        }

        curChapterName = string.Empty;
        EndScriptCallBack(false);
    }

    private IEnumerator RunningNewScript(string chapterName)
    {
        var story = Engine!;
        var loading = Services.Loading;
        loading?.showLoading();
        if (BundleLoader is { } loader)
        {
            yield return loader.LoadChaptersAsync(chapterName + ".chapter");
        }
        else
        {
            Log.Error("Novra bundle loader is null!!!");
        }

        while (story.BootLoading)
        {
            yield return null;
        }

        loading?.showOrHideLoading(false, string.Empty);
        if (!story.HasScenario(chapterName))
        {
            Log.Error("new Novra chapter not found in bundle storyID: " + chapterName);
            EndScriptCallBack(false);
            yield break;
        }

        yield return RunningScript(chapterName);
    }

    private IEnumerator WatchSkip()
    {
        while (waitingIsSkip && Engine?.Config.Skip != true)
        {
            yield return null;
        }

        if (!waitingIsSkip || Engine is not { } story)
        {
            yield break;
        }

        ShowBlock(true);
        var noted = Clock.RealTime;
        var retries = 0;
        while (waitingIsSkip)
        {
            if (retries > SkipKickLimit)
            {
                yield break;
            }

            if (Clock.RealTime - noted > SkipKickSeconds)
            {
                story.Config.SkipUnread = false;
                story.Config.SkipUnread = true;
                story.Config.Skip = false;
                story.Config.Skip = true;
                noted = Clock.RealTime;
                retries++;
                Log.Error("waitingIsSkip time out!!!!!" + retries);
            }

            yield return null;
        }
    }

    private IEnumerator PlayEventSkill(IEnumerator cutScene, AdvCommandEventSkill command)
    {
        yield return cutScene;
        ShowNovra(true);
        command.SetIsPlaying(false);
    }

    private sealed class Slot
    {
        public NovraCaller? Instance;
        public bool Creating;
    }
}
