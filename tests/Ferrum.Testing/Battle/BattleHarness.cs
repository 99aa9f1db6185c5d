using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using ZorBattle.Controller;

namespace Ferrum.Testing.Battle;

/// <summary>
/// A whole battle headless: a <see cref="TestHost"/> with its manual clock, a battle scene built in code
/// (a <see cref="BattleManager"/> with the recording view kit and start-up), a harness controller on the
/// real loops, the real look-ahead worker and the real engine. No script VM, no server, no window.
/// </summary>
/// <remarks>
/// Make it inside the test method and dispose it at the end. The manager's set-up routine starts at the
/// first frame and runs to the controller's <c>StartBattle</c>; <see cref="RunToEnd"/> steps frames until
/// the end chain fires.
/// </remarks>
public sealed class BattleHarness : IDisposable
{
    /// <summary>How long the runner waits in real time for the worker before a frame.</summary>
    public static readonly TimeSpan WorkerBound = TimeSpan.FromSeconds(20);

    private readonly bool ownsHost;

    /// <summary>
    /// Builds the battle of <paramref name="meta"/>; <paramref name="controller"/> may supply a derived controller,
    /// <paramref name="host"/> a host the caller made (and disposes), and <paramref name="viewKit"/> the kit the flow
    /// makes its effect controller and object factory with in place of the recording one. With
    /// <paramref name="sceneFile"/> the battle scene is that scene file, loaded beside the host's scenes, in place of
    /// a manager on an empty object.
    /// </summary>
    public BattleHarness(BattleMetaData meta, Func<BattleManager, RecordingViewKit, HarnessBattleController>? controller = null, TestHost? host = null, IBattleViewKit? viewKit = null, string? sceneFile = null)
    {
        ArgumentNullException.ThrowIfNull(meta);
        ChainPlatform.Current = new RuntimeChainPlatform();
        Log = new LogCapture();
        ownsHost = host is null;
        Host = host ?? new TestHost();
        BattleManager.battleOnBlock = true;
        Startup = new RecordingStartup { Login = LinkCallBack<object?>.DirectExec(null) };
        HarnessBattleController? made = null;

        // Set up as the manager comes into being, before its first frame starts the battle.
        void Install(BattleManager manager)
        {
            manager.ViewKit = viewKit ?? Kit;
            manager.Startup = Startup;
            made = controller?.Invoke(manager, Kit) ?? new HarnessBattleController(manager, Kit);
            manager.mainlogicController = made;
            made.SetupMetaData(meta);
            var fatal = new LinkCallBack<BattleError>(false);
            fatal.SetCB_End(e => FatalErrors.Add(e.msg ?? ""));
            manager.OnFatalError?.AddCB(fatal);
        }

        if (sceneFile is null)
        {
            Scene = new SceneObject("BattleScene");
            Manager = Scene.Add<BattleManager>();
            Install(Manager);
        }
        else
        {
            Manager = LoadSceneFile(sceneFile, Install);
            Scene = Manager.Owner;
        }

        Controller = made!;
    }

    // Loads the scene file additively and answers the battle manager it made, installed by `install` at its creation.
    private BattleManager LoadSceneFile(string sceneFile, Action<BattleManager> install)
    {
        BattleManager? made = null;
        void Take(BattleManager manager)
        {
            if (made is null)
            {
                made = manager;
                install(manager);
            }
        }

        const string name = "HarnessBattleSceneFile";
        string text = File.ReadAllText(sceneFile);
        Scenes.Register(name, scene => SceneFile.Parse(text, Path.GetFileName(sceneFile)).Build(scene));
        BattleManager.onInstanceCreate += Take;
        try
        {
            Scenes.LoadAsync(name, LoadMode.Additive);
            for (var i = 0; made is null && i < 10; i++)
            {
                Host.Step();
            }
        }
        finally
        {
            BattleManager.onInstanceCreate -= Take;
        }

        return made ?? throw new InvalidOperationException("the scene file made no battle manager: " + sceneFile);
    }

    /// <summary>The battle's log lines, from its start to the harness's disposal.</summary>
    public LogCapture Log { get; }

    /// <summary>The headless host; its clock moves only with the frames.</summary>
    public TestHost Host { get; }

    /// <summary>The battle scene's root object.</summary>
    public SceneObject Scene { get; }

    /// <summary>The battle scene manager.</summary>
    public BattleManager Manager { get; }

    /// <summary>The battle's controller.</summary>
    public HarnessBattleController Controller { get; }

    /// <summary>The recording view kit.</summary>
    public RecordingViewKit Kit { get; } = new();

    /// <summary>The recording start-up; its login step has already fired.</summary>
    public RecordingStartup Startup { get; }

    /// <summary>The fatal errors the manager raised, in order.</summary>
    public List<string> FatalErrors { get; } = [];

    /// <summary>Whether the end chain has fired.</summary>
    public bool Ended => Controller.EndChainFired > 0;

    /// <summary>The input of the named authored case of the battle engine's tests.</summary>
    public static BattleMetaData CaseMeta(string caseName) => BattleCaseFile.Load(CasePath(caseName)).Meta;

    /// <summary>The path of the named authored case.</summary>
    public static string CasePath(string caseName) =>
        Path.Combine(RepoPaths.Root, "tests", "Ferrum.BattleEngine.Tests", "Cases", caseName + ".json");

    /// <summary>The harness of the named authored case.</summary>
    public static BattleHarness ForCase(string caseName, Func<BattleManager, RecordingViewKit, HarnessBattleController>? controller = null) =>
        new(CaseMeta(caseName), controller);

    /// <summary>
    /// Runs one 1/60 s frame. With <paramref name="waitForWorker"/> it first waits until the look-ahead worker
    /// computes nothing, so the battle sees every result at the same frame in every run.
    /// </summary>
    public void Step(bool waitForWorker = true)
    {
        if (waitForWorker && Controller.sBufferLoader is { } loader && loader.isCalcing()
            && !SpinWait.SpinUntil(() => !loader.isCalcing(), WorkerBound))
        {
            throw new TimeoutException("the look-ahead worker computed for over " + WorkerBound.TotalSeconds + " s");
        }

        Host.Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>. With
    /// <paramref name="realPace"/> the frames keep to the real clock (<see cref="FramePace"/>): for a start whose packs
    /// load on other threads, which the host's clock would otherwise outrun into the loaders' stall time-outs.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 60 * 60, bool waitForWorker = true, bool realPace = false)
    {
        ArgumentNullException.ThrowIfNull(done);
        var pace = realPace ? new FramePace(Host.Host) : null;
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }

            pace?.WaitBeforeFrame(WorkerBound);
            Step(waitForWorker);
            pace?.Stepped(TestHost.FrameSeconds);
        }

        if (!done())
        {
            throw new TimeoutException("not done after " + maxFrames + " frames: " + Describe());
        }
    }

    /// <summary>
    /// Runs frames until the end chain fires, bounded by <paramref name="battleTimeLimit"/> ms of battle time
    /// (the input's time limit plus a minute by default) and by the frames that time allows twice over.
    /// </summary>
    public void RunToEnd(long? battleTimeLimit = null, bool waitForWorker = true)
    {
        var limit = battleTimeLimit ?? (Controller.m_meta?.timeLimit ?? 0) + 60000;
        var maxFrames = (int)Math.Min(int.MaxValue, 2 * (limit * 60 / 1000) + 60 * 60);
        for (var i = 0; i < maxFrames && !Ended; i++)
        {
            // A skip moves the clock to the end at once; only played time counts against the bound.
            if (Controller.mainTime?.NowL() > limit && !Controller.isBattleSkipping)
            {
                break;
            }

            Step(waitForWorker);
        }

        if (!Ended)
        {
            throw new TimeoutException("the battle did not end: " + Describe());
        }
    }

    /// <summary>Where the battle stands, for failure texts.</summary>
    public string Describe()
    {
        var c = Controller;
        return "clock " + c.mainTime?.NowL() + " cap " + c.mainTime?.maxNt + " wave " + c.getNowWave() + " result "
            + c.getNowBattleResultNumber() + " held " + (c.currentEvents.Value is not null) + " fatal [" + string.Join("; ", FatalErrors) + "] errors [" + string.Join("; ", Log.Lines.Where(l => l.Kind != LogKind.Log).Select(l => l.Kind + ":" + l.Text).Take(12)) + "] last [" + string.Join("; ", Log.Lines.TakeLast(8).Select(l => l.Text)) + "]";
    }

    /// <summary>Destroys the battle scene (its teardown joins the worker) and the host when the harness made it.</summary>
    public void Dispose()
    {
        if (SceneObject.IsAlive(Scene))
        {
            SceneObject.Discard(Scene);
            Host.Step();
        }

        BattleManager.instance = null;
        if (ownsHost)
        {
            Host.Dispose();
        }

        Log.Dispose();
    }
}
