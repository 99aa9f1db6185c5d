using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;

namespace Ferrum.Benchmarks;

/// <summary>
/// The canonical event-stream text and its hash, taken once per whole-battle case: a result of
/// <see cref="Events"/> hit-point changes, as many unit changes and random updates, and a final
/// state of twenty units.
/// </summary>
[MemoryDiagnoser]
public class BattleEventStreamBenchmarks
{
    private BattleEventResult _result = new();
    private string _text = "";

    [Params(1000, 10000)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var state = new BattleState { Time = Events * 10L, wave = 1 };
        for (var uid = 1; uid <= 20; uid++)
            state.AddUnitState(new B_UState { UID = uid, hp = 1000f - uid, mp = uid / 3.0, position = new Vector2(uid * 1.5f, -uid) });
        _result = new BattleEventResult { finalState = state };
        for (var i = 0; i < Events; i++)
        {
            var at = new B_EvtBase(i * 10L, 1 + (i % 5), 1 + (i % 20), "");
            _result.add_B_UDHEvt(new B_UDHEvt { hp = 1000 - i, damHealVal = -i, mp = i * 0.1, chgTag = ["4"], b_data = at });
            _result.add_UnitChangeEvent(new B_UStateChgEvt(3, 0, new Vector2(i * 0.25f, i / 7f), new B_EvtBase(at.time, at.TIdx + 1, at.tar, "")));
            _result.add_B_RndUpdEvt(new B_RndUpdEvt(i * 31L, i * 17L, new B_EvtBase(at.time, at.TIdx + 2, 0, "")));
        }
        _text = BattleEventStreamJson.Write(_result);
    }

    [Benchmark]
    public int Write() => BattleEventStreamJson.WriteUtf8(_result).Length;

    [Benchmark]
    public string Sha256() => BattleEventStreamJson.Sha256(_result);

    [Benchmark]
    public int Read() => BattleEventStreamJson.Read(_text).UDHvents!.Count;
}
