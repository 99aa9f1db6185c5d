using System.Collections.Concurrent;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Threading;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;

namespace Ferrum.Runtime.Hosting;

/// <summary>
/// One running instance of the runtime: its scenes, objects, routines, clocks and services, driven
/// frame by frame through <see cref="Step"/>. Headless by default; the desktop drives the same step
/// from its window loop.
/// </summary>
/// <remarks>
/// The thread that creates the host is its main thread. The host becomes <see cref="Current"/> for the
/// creating asynchronous flow (and the threads and tasks started from it), which is how the static
/// facades (<see cref="Clock"/>, <see cref="SceneLoading.Scenes"/>, <see cref="MainThread"/>...) find it;
/// two hosts in two parallel tests therefore never see each other.
/// </remarks>
public sealed class RuntimeHost : IMainThreadQueue, IDisposable
{
    private static readonly AsyncLocal<RuntimeHost?> CurrentHost = new();
    private static volatile RuntimeHost? processHost;

    [ThreadStatic]
    private static bool deliveringLogLine;

    private readonly ConcurrentQueue<Action> posts = new();
    private readonly ConcurrentQueue<Action> completions = new();
    private readonly SemaphoreSlim workArrived = new(0, int.MaxValue);
    private readonly Dictionary<FramePhase, Action?> hooks = [];
    private readonly ConcurrentDictionary<Type, object> services = new();
    private readonly double startSeconds;
    private readonly RuntimeHost? previous;
    private Action<string, string, LogKind>? logReceived;
    private bool inStep;
    private bool disposed;

    /// <summary>Creates a host on the calling thread and makes it current for the calling flow.</summary>
    public RuntimeHost(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        ThreadChecks = Options.ThreadChecks;
        Time = new FrameClock(Options.TimeSource);
        startSeconds = Options.TimeSource.MonotonicSeconds;
        previous = CurrentHost.Value;
        CurrentHost.Value = this;
        if (Options.IsProcessHost)
        {
            processHost = this;
        }

        Objects = new ObjectWorld(this);
        Routines = new RoutineRunner(this);
        SceneSet = new SceneSet(this);
        Paths = new PathSet(Options);
        Random = new RandomSource(Options.RandomSeed);
        // The store is made on first use, so hosts that never touch preferences make no folder.
        Preferences = new PreferenceSet(() => Options.PreferenceStore ?? new JsonFilePreferenceStore(Path.Combine(Paths.PersistentData, "preferences.json")));
        Secrets = Options.SecretStore ?? new MemorySecretStore();
        Http = Options.HttpTransport ?? new HttpClientTransport();
        Device = new DeviceState(this);
        // The mix runs from the first frame, so the sinks hear the host's whole real time.
        Audio.AudioMixer.For(this);
    }

    /// <summary>The host of the calling flow, or null.</summary>
    public static RuntimeHost? Current => CurrentHost.Value is { disposed: false } host ? host : null;

    /// <summary>The options the host was made with.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The managed id of the main thread.</summary>
    public int MainThreadId { get; }

    /// <summary>Whether the caller is on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The phase the current frame is in; <see cref="FramePhase.Idle"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Whether <see cref="AppHost.Quit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Whether the host has shut down; further steps do nothing.</summary>
    public bool HasStopped { get; private set; }

    /// <summary>Seconds since the host was made, read live.</summary>
    public float LiveSeconds => (float)(Options.TimeSource.MonotonicSeconds - startSeconds);

    internal static RuntimeHost Required =>
        Current ?? processHost ?? throw new InvalidOperationException("no runtime host for this flow: create a RuntimeHost first");

    internal static RuntimeHost? CurrentOrProcess => Current ?? processHost;

    internal bool ThreadChecks { get; }

    internal FrameClock Time { get; }

    internal ObjectWorld Objects { get; }

    /// <summary>How many components are alive now, for watching a long session.</summary>
    public int LiveComponentCount => Objects.LiveComponentCount;

    /// <summary>How many routines are running now.</summary>
    public int RunningRoutineCount => Routines.Count;

    /// <summary>The running routines grouped by their host object's name and routine name, most first.</summary>
    public IEnumerable<(string Where, int Count)> RunningRoutineGroups() => Routines.Groups();

    internal RoutineRunner Routines { get; }

    internal SceneSet SceneSet { get; }

    internal PathSet Paths { get; }

    internal RandomSource Random { get; }

    internal PreferenceSet Preferences { get; }

    internal ISecretStore Secrets { get; }

    internal IHttpTransport Http { get; }

    internal DeviceState Device { get; }

    internal event Action<string, string, LogKind>? LogReceived
    {
        add => logReceived += value;
        remove => logReceived -= value;
    }

    /// <summary>The host's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use (for the layers above the core).</summary>
    internal T Service<T>(Func<RuntimeHost, T> make)
        where T : class => (T)services.GetOrAdd(typeof(T), static (_, state) => state.make(state.host), (make, host: this));

    /// <summary>Makes this host current for the calling flow until the result is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var before = CurrentHost.Value;
        CurrentHost.Value = this;
        return new Restore(before);
    }

    /// <summary>Adds work that runs in <paramref name="phase"/> of every frame, after the runtime's own work there.</summary>
    /// <remarks>For the later layers (input snapshot, physics, animation). Main thread only.</remarks>
    public void Hook(FramePhase phase, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckThread();
        hooks[phase] = hooks.GetValueOrDefault(phase) + action;
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        CheckThread(force: true);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (HasStopped)
        {
            return;
        }

        if (inStep)
        {
            throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        }

        inStep = true;
        // Only switch flows when needed: setting the flow's host costs an allocation per frame.
        var scope = ReferenceEquals(CurrentHost.Value, this) ? null : MakeCurrent();
        try
        {
            Phase = FramePhase.Begin;
            int fixedSteps = Time.Advance(realSeconds);
            RunHooks(FramePhase.Begin);
            Drain(posts);

            Phase = FramePhase.Completions;
            SceneSet.Advance();
            Drain(completions);
            RunHooks(FramePhase.Completions);

            Phase = FramePhase.Fixed;
            for (int i = 0; i < fixedSteps; i++)
            {
                RunHooks(FramePhase.Fixed);
                Objects.RunFixedSteps(1);
            }

            Phase = FramePhase.FirstFrame;
            Objects.RunFirstFrames();

            Phase = FramePhase.Frame;
            Objects.RunFrames();
            RunHooks(FramePhase.Frame);

            Phase = FramePhase.Routines;
            Routines.RunFrame();

            Phase = FramePhase.Animation;
            RunHooks(FramePhase.Animation);

            Phase = FramePhase.Late;
            Objects.RunLateFrames();
            RunHooks(FramePhase.Late);

            Phase = FramePhase.Destruction;
            Objects.DestructionPass();

            Phase = FramePhase.Render;
            RunHooks(FramePhase.Render);

            Phase = FramePhase.FrameEnd;
            Routines.RunFrameEnd();

            Phase = FramePhase.FinalDestruction;
            Objects.DestructionPass();
            Objects.Compact();
        }
        finally
        {
            Phase = FramePhase.Idle;
            inStep = false;
            scope?.Dispose();
        }

        if (IsQuitRequested)
        {
            Shutdown();
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="realSeconds"/> each.</summary>
    public void StepFrames(int count, float realSeconds)
    {
        for (int i = 0; i < count && !HasStopped; i++)
        {
            Step(realSeconds);
        }
    }

    /// <summary>Queues <paramref name="action"/> for the first phase of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posts.Enqueue(action);
        workArrived.Release();
    }

    /// <summary>Asks the host to quit after the current frame (see <see cref="AppHost.Quit"/>).</summary>
    public void RequestQuit() => IsQuitRequested = true;

    /// <summary>Raises <see cref="AppHost.LowMemory"/> on the main thread.</summary>
    public void RaiseLowMemory()
    {
        CheckThread();
        Handlers.Raise(Device.LowMemory);
    }

    /// <summary>Raises <see cref="AppHost.FocusChanged"/> on the main thread.</summary>
    public void RaiseFocusChanged(bool focused)
    {
        CheckThread();
        Handlers.Raise(Device.FocusChanged, focused);
    }

    /// <summary>Raises <see cref="AppHost.PauseChanged"/> on the main thread.</summary>
    public void RaisePauseChanged(bool paused)
    {
        CheckThread();
        Handlers.Raise(Device.PauseChanged, paused);
    }

    /// <summary>Shuts down (as a quit would, when not done yet) and releases the host.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (!HasStopped && IsMainThread)
        {
            using var scope = MakeCurrent();
            Shutdown();
        }

        disposed = true;
        if (ReferenceEquals(processHost, this))
        {
            processHost = null;
        }

        if (ReferenceEquals(CurrentHost.Value, this))
        {
            // A host made inside another's flow hands the flow back when it goes.
            CurrentHost.Value = previous;
        }

        Paths.DeleteOwnFolders();
        workArrived.Dispose();
    }

    /// <summary>Blocks until another thread posts work or <paramref name="timeout"/> passes; true when work is waiting.</summary>
    internal bool WaitForWork(TimeSpan timeout)
    {
        if (!posts.IsEmpty || !completions.IsEmpty)
        {
            return true;
        }

        return workArrived.Wait(timeout);
    }

    /// <summary>Queues work for the completion phase. Safe from any thread.</summary>
    internal void QueueCompletion(Action action)
    {
        completions.Enqueue(action);
        workArrived.Release();
    }

    internal void CheckThread(bool force = false)
    {
        if ((ThreadChecks || force) && Environment.CurrentManagedThreadId != MainThreadId)
        {
            throw new WrongThreadException($"this host's objects belong to thread {MainThreadId}, not {Environment.CurrentManagedThreadId}");
        }
    }

    /// <summary>Hands a log line to the Received handlers of the line's host: at once on its main thread, next frame otherwise.</summary>
    internal static void DeliverLogLine(LogKind kind, string text, string trace)
    {
        var host = CurrentOrProcess;
        if (host?.logReceived is null || deliveringLogLine)
        {
            return;
        }

        if (host.IsMainThread)
        {
            host.RaiseLogReceived(text, trace, kind);
        }
        else
        {
            host.Post(() => host.RaiseLogReceived(text, trace, kind));
        }
    }

    private void RaiseLogReceived(string text, string trace, LogKind kind)
    {
        // A handler that logs must not feed itself.
        deliveringLogLine = true;
        try
        {
            Handlers.Raise(logReceived, text, trace, kind);
        }
        finally
        {
            deliveringLogLine = false;
        }
    }

    private void Shutdown()
    {
        if (HasStopped)
        {
            return;
        }

        HasStopped = true;
        Handlers.Raise(Device.Quitting);
        SceneSet.DestroyAll();
        try
        {
            Preferences.Save();
        }
        catch (IOException e)
        {
            Log.Error("could not save the preferences at quit: " + e.Message);
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (hooks.Count > 0 && hooks.TryGetValue(phase, out var action) && action is not null)
        {
            Handlers.Raise(action);
        }
    }

    private static void Drain(ConcurrentQueue<Action> queue)
    {
        // Only what was queued before the drain runs now; what the work queues runs next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            Handlers.Run(action);
        }
    }

    private sealed class Restore(RuntimeHost? before) : IDisposable
    {
        public void Dispose() => CurrentHost.Value = before;
    }
}
