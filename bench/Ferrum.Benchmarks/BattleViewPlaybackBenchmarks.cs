using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Engines;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using Script.Battle.LuaMonoInterface;
using NUI_HurtNumberManager = LuaInterface.NUI_HurtNumberManager;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of a playing battle with 60 units (30 against 30 over the rows of the sample battle "showcase"), on the
/// quest battle's own road: the battle clock advances with the frames, the game loop imports the look-ahead worker's
/// events and plays them on the real unit views (runs, traces, attacks, arrows, hurt numbers, statuses, deaths), the
/// delayed actions run, then the rest of the headless host's frame (models, armies, effects, numbers, animation,
/// physics), without drawing. The set-up is the battle's loading, up to the clock's start. Before each frame the
/// bench waits for the worker (outside the frame's own figure), so every run sees each result at the same frame. The
/// frames of all iterations play one battle on; mean, 95th percentile, worst, the main thread's allocation per frame
/// and what the first frames loaded are printed at the end.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PlaybackJobs))]
public class BattleViewPlaybackBenchmarks
{
    internal const int FramesPerIteration = 600;
    internal const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";
    private static readonly string SampleData = Path.Combine(SelectionListBenchmarks.FindRoot(), "server", "Ferrum.LocalServer", "SampleData");

    private readonly Stopwatch watch = new();
    private readonly List<double> frames = [];
    private readonly List<(double Compiling, int Methods, int Gen0, int Gen1, int Gen2, double Paused, long Allocated, int Loads)> costs = [];
    private TestHost? host;
    private BattleHarness? harness;
    private PlayingViewController? controller;
    private CountingAssets? assets;
    private bool numbers;
    private object? watchedLoader;
    private object? finishedFor;
    private long clockAtStart;
    private int playingFrames;
    private int loadsAtStart;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        // The mix goes nowhere, as to a device: the tests' capture would keep two minutes of it.
        host = new TestHost(o => o with { PackagePath = Package(), ThreadChecks = false, AudioSink = new Ferrum.Runtime.Audio.NullAudioSink() });
        LoadScripts();
        LoadPackList(host);
        var meta = Meta(30);
        foreach (var (id, row) in meta.SkillStatusDSs!)
        {
            DataManager.instance!.SkillStatusDSMap[id] = row!;
        }

        assets = new CountingAssets(new SampleBattleAssets());
        harness = new BattleHarness(meta, (m, k) => new PlayingViewController(m, k) { Assets = assets, WaitsForWarmUp = true, GathersDependencies = true, OnCoreMade = static core => core.Records = false }, host, BattleViewKit.Instance);
        controller = (PlayingViewController)harness.Controller;
        // The hashes around the view passes are the tests' check, not playback work.
        controller.HashRecords = false;
        var canvas = new SceneObject("BattleUI", owner => new UiRect(owner)).Add<UiCanvas>();
        harness.Manager.HurtNumberUIParent = canvas.Owner;
        numbers = MakeNumbers(harness, canvas.Owner);

        // The loading: up to the battle clock's start.
        harness.StepUntil(() => controller.mainTime?.mCoroutine is not null || harness.Ended, 60 * 600);
        clockAtStart = controller.mainTime?.NowL() ?? -1;
        loadsAtStart = assets.Loads;
        Console.WriteLine($"// {BattleWarmUp.Prepared} methods prepared while loading; {assets.Loads} asset loads while loading; call counting delay {Environment.GetEnvironmentVariable(CallCountingDelay) ?? "default"}");
        Console.WriteLine($"// {controller.UnitViews.Count} unit views, clock {clockAtStart} ms at the start, hurt numbers {(numbers ? "on" : "off")}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = frames.Order().ToList();
        if (sorted.Count > 0)
        {
            // The slowest frames, with what the main thread spent compiling in them, whether a full collection ran and what loaded.
            foreach (int i in Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i]).Take(6))
            {
                Console.WriteLine($"// frame {i}: {frames[i]:F1} ms, compiling {costs[i].Compiling:F1} ms ({costs[i].Methods} methods), collections {costs[i].Gen0}/{costs[i].Gen1}/{costs[i].Gen2} pausing {costs[i].Paused:F1} ms, {costs[i].Allocated / 1024.0:F1} KB, {costs[i].Loads} asset loads");
            }

            // Iteration by iteration: whether the tail sits in the fight's first seconds or stays.
            var blocks = frames.Chunk(FramesPerIteration).Select(b => b.Order().ToArray()).Select(b => $"{b.Average():F2}/{b[(int)(0.95 * (b.Length - 1))]:F2}");
            Console.WriteLine($"// mean/p95 per {FramesPerIteration} frames: {string.Join(" ", blocks)}");
            var allocated = costs.Take(playingFrames).Select(c => (double)c.Allocated).DefaultIfEmpty().Average();
            Console.WriteLine($"// {sorted.Count} frames: mean {sorted.Average():F3} ms, p95 {sorted[(int)(0.95 * (sorted.Count - 1))]:F3} ms, worst {sorted[^1]:F3} ms, first {frames[0]:F3} ms, over 16.7 ms after the first {frames.Skip(1).Count(f => f > 16.7)}");
            Console.WriteLine($"// playing {playingFrames} frames (clock {clockAtStart} -> {controller?.mainTime?.NowL()} ms, ended {harness?.Ended}): main thread allocated {allocated / 1024.0:F2} KB a frame; asset loads in the first 10 frames {costs.Take(10).Sum(c => c.Loads)}, in all {costs.Sum(c => c.Loads)}; delayed actions queued {controller?.delayDo?.Count}");
            Console.WriteLine($"// loaded while playing: {string.Join(", ", assets?.Names.Skip(loadsAtStart).Distinct() ?? [])}");
        }

        harness?.Dispose();
        host?.Dispose();
        var package = Path.Combine(Path.GetTempPath(), "ferrum-bench-package-" + Environment.ProcessId);
        if (Directory.Exists(package))
        {
            // The links only: what they point at stays.
            foreach (var link in Directory.EnumerateFileSystemEntries(package))
            {
                File.Delete(link);
            }

            Directory.Delete(package);
        }
    }

    [Benchmark]
    public void Frame()
    {
        // Outside the frame's figure: the worker's results then land at the same frame in every run.
        if (controller!.sBufferLoader is { } loader)
        {
            if (loader.isCalcing())
            {
                SpinWait.SpinUntil(() => !loader.isCalcing(), BattleHarness.WorkerBound);
            }

            // The worker hands a result to the main thread from its finish call, just after it stops calculating.
            SpinWait.SpinUntil(() => HandedOver(loader), BattleHarness.WorkerBound);
        }

        var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int gen0 = GC.CollectionCount(0);
        int gen1 = GC.CollectionCount(1);
        int gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        int loads = assets!.Loads;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        host!.Step();
        frames.Add(watch.Elapsed.TotalMilliseconds);
        costs.Add(((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiling).TotalMilliseconds,
            (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods),
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - allocated, assets.Loads - loads));
        if (!harness!.Ended && controller.currentState.Value is { } shown && controller.m_battleCore?.isGameEnd(shown) != true)
        {
            playingFrames = frames.Count;
        }
    }

    // Whether the last published result's finish call has run, so that its hand-over is queued for this frame.
    private bool HandedOver(IStreamingBufferLoader<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> loader)
    {
        if (!ReferenceEquals(loader, watchedLoader))
        {
            watchedLoader = loader;
            var inner = loader.onCalcFinish;
            loader.getNowEvent(out _, out var now);
            Volatile.Write(ref finishedFor, now);
            loader.onCalcFinish = () =>
            {
                inner?.Invoke();
                loader.getNowEvent(out _, out var done);
                Volatile.Write(ref finishedFor, done);
            };
        }

        loader.getNowEvent(out _, out var published);
        return published is null || ReferenceEquals(published, Volatile.Read(ref finishedFor));
    }

    /// <summary>30 a side over the showcase's rows: each side's three units repeated in a grid, with long-lived armies.</summary>
    private static BattleMetaData Meta(int perSide)
    {
        var meta = BattleCaseFile.Load(Path.Combine(SampleData, "BattleTestCase", "showcase.json")).Meta;
        var text = BattleCaseFile.WriteMetaData(meta);
        var templates = meta.Units!.Values.ToList();
        meta.Units.Clear();
        meta.timeLimit = 180000;
        var uid = 1;
        foreach (var side in new[] { 1, 2 })
        {
            var rows = templates.Where(u => u!.side == side).ToList();
            for (var i = 0; i < perSide; i++)
            {
                // A copy of the row's unit, read again from the case's text.
                var unit = BattleCaseFile.ReadMetaData(text).Units![rows[i % rows.Count]!.UID]!;
                unit.UID = uid;
                unit.charIns!.UID = 3000 + uid;
                unit.positionX = (side == 1 ? 100 : 560) + (i % 3 * 60);
                unit.positionY = 100 + (i / 3 * 80);
                unit.armyCount *= 8;
                meta.Units[uid++] = unit;
            }
        }

        return meta;
    }

    // The program's package with the built sample packs and their categories beside it, as the desktop's output
    // holds them: the battle's sounds then load as in the game instead of failing and writing an error each time.
    private static string Package()
    {
        var root = SelectionListBenchmarks.FindRoot();
        var client = Path.Combine(root, "src", "Ferrum.Client", "Package");
        var content = Path.GetDirectoryName(Path.GetDirectoryName(SampleBattleAssets.Bundles)!)!;
        var package = Path.Combine(Path.GetTempPath(), "ferrum-bench-package-" + Environment.ProcessId);
        Directory.CreateDirectory(package);
        foreach (var (from, name) in Directory.EnumerateFileSystemEntries(client).Select(e => (e, Path.GetFileName(e)))
            .Concat(new[] { "asset_bundle", "BundleConfig" }.Select(n => (Path.Combine(content, n), n))))
        {
            var link = Path.Combine(package, name);
            if (Directory.Exists(from))
            {
                Directory.CreateSymbolicLink(link, from);
            }
            else
            {
                File.CreateSymbolicLink(link, from);
            }
        }

        return package;
    }

    // The asset manager reads the pack list and categories before the battle, as the game's start does.
    private static void LoadPackList(TestHost host)
    {
        var manager = Ferrum.Client.Assets.GameAssetBundleManager.Instance!;
        bool? ready = null;
        manager.onSetupFinishCB.GetCB(true).SetCB_End(ok => ready = ok);
        for (int i = 0; ready is null && i < 600; i++)
        {
            host.Step();
        }

        Console.WriteLine($"// pack list {(ready == true ? "read" : "not read")}");
    }

    // The configuration, the game common module and the floating numbers' scripts, given to the VM directly: the
    // bench has no signing key.
    private static void LoadScripts()
    {
        var lua = LuaExecuter.Instance!;
        lua.Options = LuaHostOptions.FromSettings(FerrumSettings.Current) with { ThreadChecks = false };
        foreach (var (folder, module) in new[]
        {
            ("Package", "lib/class"), ("Package", "lib/CS/LuaUICreateHelper"), ("Package", "GameCommon/Common"), ("Online", "Battle/CS/BattleConfig"),
            ("Online", "NUIV2/UI/Battle/3DUI/NUI_HurtNumberManager"), ("Online", "NUIV2/UI/Battle/3DUI/NUI_HurtNumber"),
        })
        {
            lua.mainluaEnv.SetGlobal("__text", File.ReadAllText(Path.Combine(SampleData, "Lua", folder, module + ".lua")));
            lua.mainluaEnv.DoString("package.loaded['" + module + "'] = load(__text, '" + module + "')() or true", "bench");
        }
    }

    // The sample manager template under the battle canvas, bound as the scripts' UI creation binds it.
    private static bool MakeNumbers(BattleHarness harness, SceneObject parent)
    {
        var template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(SampleData, "Ui", "Online", "NUI_HurtNumberManager.tree.json")), "NUI_HurtNumberManager");
        var made = SceneObject.Spawn(template.Root, parent.Placement);
        made.Get<GeneralLuaBehaviour>()?.CreateLua();
        if (made.Get<GeneralLuaCreatable>()?.getMainLuaObj() is not { } table)
        {
            return false;
        }

        harness.Manager.hurtNumManager = new NUI_HurtNumberManager().Setup(table, string.Empty);
        return made.Get<HurtNumberManagerM>()?.hurtNumberHolder is not null;
    }

    /// <summary>The view controller with the real views on the quest battle's loops; the floating numbers are the bench's own.</summary>
    private sealed class PlayingViewController(Ferrum.Client.Battle.Flow.BattleManager main, RecordingViewKit kit) : ViewHarnessController(main, kit)
    {
        // The floating numbers' manager is made by the bench; the head info needs the UI asset manager.
        public override System.Collections.IEnumerator createUI()
        {
            yield break;
        }

        // The common module's sound names, as in the game, so each sound the battle asks for is one the packs hold.
        protected override Dictionary<string, string>? BattleSoundTable() =>
            Script.Common.Lua.LuaGameCommon.BattleSoundDef.Value ?? base.BattleSoundTable();
    }

    /// <summary>The sample content, counting the loads asked of it.</summary>
    private sealed class CountingAssets(SampleBattleAssets inner) : Ferrum.Client.Battle.View.Effects.IBattleAssetSource
    {
        public int Loads { get; private set; }

        /// <summary>What was asked for, in order.</summary>
        public List<string> Names { get; } = [];

        public Ferrum.Client.Assets.CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => inner.getCommonABAutoMReleaser(owner);

        public LinkCallBack<Ferrum.Client.Assets.ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<Ferrum.Client.Assets.LoadMethod> methods, Ferrum.Foundation.Collections.IResourceReleaser? releaser)
            where T : class
        {
            Loads++;
            Names.Add(cat + "/" + name);
            return inner.loadResource<T>(cat, name, methods, releaser);
        }
    }
}

/// <summary>
/// The playback twice: on the runtime's default tiering, and on the desktop program's own setting (calls counted
/// for the optimising recompile from the start, see Ferrum.Desktop.csproj), so one run compares the two.
/// </summary>
public sealed class PlaybackJobs : ManualConfig
{
    public PlaybackJobs()
    {
        var job = Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(10)
            .WithInvocationCount(BattleViewPlaybackBenchmarks.FramesPerIteration).WithUnrollFactor(1);
        AddJob(job.WithId("DefaultTiering"));
        AddJob(job.WithEnvironmentVariables(new EnvironmentVariable(BattleViewPlaybackBenchmarks.CallCountingDelay, "0")).WithId("DesktopTiering"));
    }
}
