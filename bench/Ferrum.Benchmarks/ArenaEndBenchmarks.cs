using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Benchmarks;

/// <summary>
/// The arena's end request of a whole battle of 30 units a side with skills and statuses over 180000 ms: the
/// recording (<c>GetReplayBuffer</c>) of a battle that reaches its limit, its record encoding, the zlib step, and the three together. The sizes before
/// and after compression are printed by the set-up.
/// </summary>
[MemoryDiagnoser]
public class ArenaEndBenchmarks
{
    private TestHost? _host;
    private BattleArenaLogicController? _controller;
    private BattleReplayBuffer _buffer = new();
    private byte[] _encoded = [];

    private const int HpFactor = 8;

    [GlobalSetup]
    public void Setup()
    {
        var (host, manager) = BattleBenchHost.Start(new LuaInterface.BattleConfig { MainCamMinDist = 40, cameraZoomFactor = 1 });
        _host = host;
        var core = new BattleCore();
        var meta = BattleComputationBenchmarks.MetaWithSkillsAndStatuses(30);

        // Sturdier armies, so the battle runs to its 3-minute limit.
        foreach (var army in meta.ArmsDSs!.Values)
        {
            army!.HP *= HpFactor;
        }

        core.setup(meta);
        BattleState init = core.GetInitState();
        BattleEventResult events = core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null);
        _controller = new BattleArenaLogicController(manager, 1) { m_initState = init, executedEvents = events };
        _controller.currentState.Value = events.finalState;
        var logEvents = events.logEvents?.Count ?? 0;
        _buffer = _controller.GetReplayBuffer(null);
        _encoded = ProtoLoader.serializeProtoObject(_buffer);
        var packed = BattlePvpEnd.Compress(_encoded);
        Console.WriteLine($"// battle to {events.finalState!.Time} ms, {logEvents} log events dropped; texts {_buffer.initBattleStateJson!.Length + _buffer.battleEventResultJson!.Length} chars, encoded {_encoded.Length} bytes, zlib {packed.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_controller?.battleMain is { } main)
        {
            SceneObject.Discard(main.Owner);
        }

        _host?.Dispose();
    }

    [Benchmark]
    public int Recording() => _controller!.GetReplayBuffer(null).battleEventResultJson!.Length;

    [Benchmark]
    public int Encoding() => ProtoLoader.serializeProtoObject(_buffer).Length;

    [Benchmark]
    public int Zlib() => BattlePvpEnd.Compress(_encoded).Length;

    [Benchmark(Baseline = true)]
    public int PackedReplay() => BattlePvpEnd.PackReplay(_controller!).Length;

    private Task<byte[]>? _packing;

    /// <summary>What the end routine spends on the main thread to have the replay packed: the worker does the rest.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public bool PackedReplay_MainThreadPart()
    {
        _packing = BattlePvpEnd.PackReplayInBackground(_controller!, BattlePvpEnd.PackReplay);
        return _packing.IsCompleted;
    }

    [IterationCleanup(Target = nameof(PackedReplay_MainThreadPart))]
    public void AwaitPacking() => _packing?.Wait();
}
