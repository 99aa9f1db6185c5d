using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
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
/// One frame of battle playback with 60 units (30 against 30 over the rows of the sample battle "showcase"): the
/// shown state advanced by the frame's events, every unit view acting it out (runs, traces, attacks, arrows, hurt
/// numbers, statuses, deaths), then the headless host's frame (models, armies, effects, numbers, animation, physics),
/// without drawing. The events are computed before the measured frames; no worker runs. The frames of all iterations
/// play one battle on; the mean and 95th percentile of the single frames are printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: FramesPerIteration)]
public class BattleViewPlaybackBenchmarks
{
    private const int FramesPerIteration = 600;
    private const long FrameMs = 1000 / 60;
    private static readonly string SampleData = Path.Combine(SelectionListBenchmarks.FindRoot(), "server", "Ferrum.LocalServer", "SampleData");

    private readonly Stopwatch watch = new();
    private readonly List<double> frames = [];
    private readonly List<(double Compiling, int Methods, int Gen2)> costs = [];
    private double viewMs;
    private readonly List<BattleEventResult?> slices = [];
    private TestHost? host;
    private BattleHarness? harness;
    private ViewHarnessController? controller;
    private BattleState? state;
    private int frame;
    private bool numbers;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new TestHost(o => o with { PackagePath = Path.Combine(SelectionListBenchmarks.FindRoot(), "src", "Ferrum.Client", "Package"), ThreadChecks = false });
        LoadScripts();
        var meta = Meta(30);
        foreach (var (id, row) in meta.SkillStatusDSs!)
        {
            DataManager.instance!.SkillStatusDSMap[id] = row!;
        }

        harness = new BattleHarness(meta, (m, k) => new StillViewController(m, k) { Assets = new SampleBattleAssets() }, host, BattleViewKit.Instance);
        controller = (ViewHarnessController)harness.Controller;
        // The hashes around the view passes are the tests' check, not playback work.
        controller.HashRecords = false;
        var canvas = new SceneObject("BattleUI", owner => new UiRect(owner)).Add<UiCanvas>();
        harness.Manager.HurtNumberUIParent = canvas.Owner;
        numbers = MakeNumbers(harness, canvas.Owner);
        harness.StepUntil(() => controller.UnitViews.Count == 60 && controller.m_battleCore is not null && controller.currentState.Value is not null, 600, waitForWorker: false);
        // The game's loading screen lasts while the fight's code compiles; the bench waits for it too.
        BattleWarmUp.Start().Wait();

        // The whole battle, then its events cut into frames.
        var core = new BattleCore();
        core.setup(meta);
        var start = core.GetInitState();
        var all = core.GetEvents_AutoContinue_Wave(start, meta.timeLimit, null, null);
        Slice(all, start.Time);
        state = controller.currentState.Value;
        controller.performAsStateBasic(state);
        Console.WriteLine($"// {BattleWarmUp.Prepared} methods prepared while loading");
        Console.WriteLine($"// {controller.UnitViews.Count} unit views, {all.UDHvents?.Count} HP events over {all.finalState?.Time} ms, hurt numbers {(numbers ? "on" : "off")}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = frames.Order().ToList();
        if (sorted.Count > 0)
        {
            // The slowest frames, with what the main thread spent compiling in them and whether a full collection ran.
            foreach (int i in Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i]).Take(5))
            {
                Console.WriteLine($"// frame {i}: {frames[i]:F1} ms, compiling {costs[i].Compiling:F1} ms ({costs[i].Methods} methods), gen2 {costs[i].Gen2}");
            }

            Console.WriteLine($"// {sorted.Count} frames: mean {sorted.Average():F3} ms, p95 {sorted[(int)(0.95 * (sorted.Count - 1))]:F3} ms, worst {sorted[^1]:F3} ms, of which the views' step playback {viewMs / sorted.Count:F3} ms; last frame {frame} of {slices.Count}");
        }

        harness?.Dispose();
        host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int gen2 = GC.CollectionCount(2);
        watch.Restart();
        var c = controller!;
        var events = frame < slices.Count ? slices[frame] : null;
        frame++;
        state = c.m_battleCore!.ProcessStateWithEventLT(state!, FrameMs, events ?? new BattleEventResult(), null);
        c.currentState.Value = state;
        if (events is not null)
        {
            var run = c.performAsState(state, events);
            run.MoveNext();
        }
        else
        {
            c.performAsStateNoEvent(state);
        }

        viewMs += watch.Elapsed.TotalMilliseconds;
        host!.Step();
        frames.Add(watch.Elapsed.TotalMilliseconds);
        costs.Add(((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiling).TotalMilliseconds,
            (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods), GC.CollectionCount(2) - gen2));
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

    private void Slice(BattleEventResult all, long from)
    {
        var last = all.finalState?.Time ?? from;
        for (var start = from; start < last; start += FrameMs)
        {
            var end = start + FrameMs;
            var slice = CLS_BattleEventResult.BattleEventResult_Filter_BaseEvent(all, e => e.time > start && e.time <= end);
            slices.Add(CLS_BattleEventResult.BattleEventResult_IsEmpty(slice) ? null : slice);
        }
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

    /// <summary>The view controller with the real views, whose battle never starts: the bench plays it frame by frame.</summary>
    private sealed class StillViewController(Ferrum.Client.Battle.Flow.BattleManager main, RecordingViewKit kit) : ViewHarnessController(main, kit)
    {
        public override LinkCallBack<object?> StartBattle()
        {
            initBattleCore();
            return new LinkCallBack<object?>(true);
        }

        // The floating numbers' manager is made by the bench; the head info needs the UI asset manager.
        public override System.Collections.IEnumerator createUI()
        {
            yield break;
        }
    }
}
