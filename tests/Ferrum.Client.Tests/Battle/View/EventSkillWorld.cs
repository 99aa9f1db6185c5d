using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>
/// A headless host for the cut-scenes: music playing on the sound front end into the capture, the UI camera's
/// listener, code-built cut-scene scenes and a code-built banner row, served by a stand-in content.
/// </summary>
internal sealed class EventSkillWorld : IDisposable
{
    public const double MusicHz = 440;

    public EventSkillWorld()
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        Host = new TestHost(static o => o with { PackagePath = AppContext.BaseDirectory });
        Sound = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        Sound.Assets = assets;
        Sound.KeyMap = new StubKeyMap();
        Sound.UpdateVolume();
        assets.Clips["music"] = SoundFixture.Tone(MusicHz, 60);
        Content = new FakeEventSkillContent();
        EventSkillServices.Content = Content;
        var ui = UIManager.Instance!;
        ui.uiCamera ??= new SceneObject("UICamera");
        UiListener = ui.uiCamera.Get<SoundListener>() ?? ui.uiCamera.Add<SoundListener>();
        Log = new LogCapture();
    }

    public TestHost Host { get; }

    public SoundManager Sound { get; }

    public FakeEventSkillContent Content { get; }

    public SoundListener UiListener { get; }

    public LogCapture Log { get; }

    /// <summary>Seconds of mix captured so far.</summary>
    public double Now => Host.Audio!.Frames / (double)AudioOut.SampleRate;

    public double Music(double from, double to) => AudioProbe.ToneLevel(Host.Audio!, MusicHz, from, to);

    /// <summary>Starts the music and lets its fade-in end.</summary>
    public void StartMusic()
    {
        Sound.ChangeBGM("music");
        Host.StepFrames(150);
    }

    /// <summary>
    /// Registers the cut-scene <paramref name="name"/>: a root with a camera (with a listener when
    /// <paramref name="listener"/>), its effect component and its link of that name.
    /// </summary>
    public CutScene Scene(string name, bool listener = true, float duration = 3f, float triggerTime = 1f, bool listCameras = true) =>
        RegisterScene(Content, name, listener, duration, triggerTime, listCameras);

    /// <summary>Registers a cut-scene as <see cref="Scene"/> does, listed in <paramref name="content"/>.</summary>
    public static CutScene RegisterScene(FakeEventSkillContent content, string name, bool listener = true, float duration = 3f, float triggerTime = 1f,
        bool listCameras = true)
    {
        content.Listed.Add(name);
        var made = new CutScene();
        Scenes.Register(name, _ =>
        {
            var root = new SceneObject("CutScene");
            var camera = new SceneObject("Camera");
            camera.Placement.Reparent(root.Placement, keepWorld: false);
            made.Camera = camera.Add<ViewCamera>();
            if (listener)
            {
                camera.Add<SoundListener>();
            }

            var effect = root.Add<B_EventSkillEffect>();
            effect.duration = duration;
            effect.triggerTime = triggerTime;
            effect.AllCamera = listCameras ? [made.Camera] : [];
            effect.AllRootElement = [root];
            var linkObject = new SceneObject("Link");
            linkObject.SetSelfActive(false);
            var link = linkObject.Add<BattleEventSkillEnvSync>();
            link.name = name;
            link.eventSkillObj = effect;
            linkObject.SetSelfActive(true);
            made.Effect = effect;
        });
        return made;
    }

    /// <summary>A banner row template: three steps of <paramref name="stepSeconds"/> each, a frozen-picture panel under step 1.</summary>
    public ObjectTemplate Row(float stepSeconds = 0.5f, float screenStepSeconds = 0.2f) => RegisterRow(Content, stepSeconds, screenStepSeconds);

    /// <summary>Makes the banner row template of <see cref="Row"/> and serves it from <paramref name="content"/>.</summary>
    public static ObjectTemplate RegisterRow(FakeEventSkillContent content, float stepSeconds = 0.5f, float screenStepSeconds = 0.2f)
    {
        var root = new SceneObject("ESkillRow", o => new UiRect(o));
        root.SetSelfActive(false);
        var row = root.Add<BattleEskillRow>();
        row.screenWidth = 32;
        row.screenHeight = 16;
        var steps = new List<SceneObject?>();
        var directors = new List<Sequencer?>();
        for (int i = 0; i < 3; i++)
        {
            var step = new SceneObject("Step" + i, o => new UiRect(o));
            step.Placement.Reparent(root.Placement, keepWorld: false);
            var director = step.Add<Sequencer>();
            director.Asset = new Sequence("step" + i, i == 1 ? screenStepSeconds : stepSeconds, SequenceWrap.None, []);
            steps.Add(step);
            directors.Add(director);
        }

        var panel = new SceneObject("Frozen", o => new UiRect(o));
        panel.Placement.Reparent(steps[1]!.Placement, keepWorld: false);
        panel.Add<UiTextureView>();
        panel.Add<UiGroup>();
        row.screenTween = panel.Add<UGUIAlphaTween>();
        var name = new SceneObject("SkillName", o => new UiRect(o));
        name.Placement.Reparent(steps[1]!.Placement, keepWorld: false);
        row.skillNameText = name.Add<UiLabel>();
        row.screenView = steps[1]!.Add<UiTextureView>();
        row.stepGos = [.. steps];
        row.allDirectors = [.. directors];
        var template = ObjectTemplate.From(root);
        SceneObject.DiscardNow(root);
        template.Root.SetSelfActive(true);
        content.Row = template;
        return template;
    }

    /// <summary>Runs <paramref name="routine"/> on a runner object until it ends; answers the game time it took.</summary>
    public float Run(IEnumerator routine, double seconds = 30)
    {
        var runner = new SceneObject("runner").Add<RoutineOwner>();
        float start = Clock.GameTime;
        var running = runner.StartRoutine(routine)!;
        Host.StepUntil(() => running.Ended, TimeSpan.FromSeconds(seconds));
        return Clock.GameTime - start;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }

    public sealed class CutScene
    {
        public ViewCamera? Camera { get; set; }

        public B_EventSkillEffect? Effect { get; set; }
    }

    private sealed class RoutineOwner : Component;
}

/// <summary>The cut-scenes' content in memory: the listed names, a row template, and what was asked of it.</summary>
internal sealed class FakeEventSkillContent : IEventSkillContent
{
    public HashSet<string> Listed { get; } = new(StringComparer.Ordinal);

    public ObjectTemplate? Row { get; set; }

    public List<string> Asked { get; } = [];

    public List<MultiSceneManager> Loaders { get; } = [];

    public List<IResourceReleaser> Releasers { get; } = [];

    public bool ListsScene(string sceneName)
    {
        Asked.Add(sceneName);
        return Listed.Contains(sceneName);
    }

    public MultiSceneManager NewSceneLoader()
    {
        var loader = new MultiSceneManager();
        Loaders.Add(loader);
        return loader;
    }

    public LinkCallBack<object> PrepareScene(MultiSceneManager loader, string sceneName) => LinkCallBack<object>.DirectExec(null!);

    public IResourceReleaser getMReleaser_Tag(string prefix)
    {
        var releaser = new ResourceReleaserBase { sysTag = prefix };
        Releasers.Add(releaser);
        return releaser;
    }

    public LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser) =>
        LinkCallBack<ObjectTemplate?>.DirectExec(name == ZorBattle.BattleCommon.EskillRowTemplate ? Row : null);
}
