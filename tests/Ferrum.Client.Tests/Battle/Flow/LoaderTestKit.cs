using System.Collections.Concurrent;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>One computation the test core was asked for.</summary>
internal sealed record CoreCall(long From, long Timepass, bool CrossWave, List<BattleAction>? Actions);

/// <summary>
/// A facade whose computations are instant and recorded: the result's final state lies at the asked
/// end (or at <see cref="EndAt"/>, ended), and while <see cref="Blocking"/> each computation waits on
/// a gate that the test opens, after telling the test it has begun.
/// </summary>
internal sealed class GateCore : CSLocalBattleCore
{
    private readonly SemaphoreSlim gate = new(0);
    private readonly SemaphoreSlim entered = new(0);

    public ConcurrentQueue<CoreCall> Calls { get; } = new();

    public volatile bool Blocking;

    public volatile bool ThrowNext;

    /// <summary>When set, a computation ends there with a wave end.</summary>
    public long? EndAt;

    public override BattleEventResult GetEventsLT(BattleState state, long timepass, List<BattleAction>? actions) => Make(state, timepass, false, actions);

    public override BattleEventResult GetEvents_AutoContinue_WaveLT(BattleState state, long timepass, List<BattleAction>? actions) => Make(state, timepass, true, actions);

    /// <summary>Waits until a computation has begun.</summary>
    public void WaitEntered() => Assert.True(entered.Wait(Fixtures.Bound), "no computation began");

    /// <summary>Lets one waiting computation go on.</summary>
    public void Open(int count = 1) => gate.Release(count);

    private BattleEventResult Make(BattleState state, long timepass, bool cross, List<BattleAction>? actions)
    {
        Calls.Enqueue(new CoreCall(state.Time, timepass, cross, actions));
        entered.Release();
        if (Blocking && !gate.Wait(Fixtures.Bound))
            throw new TimeoutException("the test never opened the gate");
        if (ThrowNext)
        {
            ThrowNext = false;
            throw new InvalidOperationException("engine fault");
        }
        var end = EndAt ?? state.Time + timepass;
        var result = new BattleEventResult { finalState = new BattleState { Time = end, battleResultNumber = EndAt is null ? 0 : 3 } };
        result.add_B_UDHEvt(new B_UDHEvt { damHealVal = timepass, b_data = new B_EvtBase(end, 1, 1, "") });
        return result;
    }
}

/// <summary>A loader over a <see cref="GateCore"/>, with a way to let it finish its work.</summary>
internal abstract class LoaderRig : IDisposable
{
    public GateCore Core { get; } = new();

    public LogCapture Log { get; } = new();

    public int Finished;

    public abstract StreamingBufferBase<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Loader { get; }

    /// <summary>Lets the loader run until nothing is computing.</summary>
    public abstract void Settle();

    /// <summary>Lets the loader run until the condition holds.</summary>
    public abstract void RunUntil(Func<bool> condition);

    /// <summary>Keeps the next computations from finishing until <see cref="Release"/>; a frame loader computes only in frames anyway.</summary>
    public virtual void Hold()
    {
    }

    /// <summary>Lets held computations finish.</summary>
    public virtual void Release()
    {
    }

    /// <summary>Waits for the handler's count, which the worker raises just after its publish section.</summary>
    public void WaitFinished(int count)
    {
        RunUntil(() => Volatile.Read(ref Finished) >= count);
        Assert.Equal(count, Volatile.Read(ref Finished));
    }

    public void Start()
    {
        Loader.onCalcFinish = () => Interlocked.Increment(ref Finished);
        Loader.setCore(Core);
        Loader.start();
    }

    public virtual void Dispose() => Log.Dispose();
}

internal sealed class WorkerRig : LoaderRig
{
    public WorkerRig() => Start();

    public StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Worker { get; } = new();

    public override StreamingBufferBase<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Loader => Worker;

    public override void Hold() => Core.Blocking = true;

    public override void Release()
    {
        Core.Blocking = false;
        Core.Open(16);
    }

    public override void Settle() => RunUntil(() => !Loader.isCalcing());

    public override void RunUntil(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, Fixtures.Bound), "the worker did not get there in time");

    public override void Dispose()
    {
        Release();
        Assert.True(Worker.StopAndJoin(Fixtures.Bound));
        base.Dispose();
    }
}

internal sealed class FrameRig : LoaderRig
{
    private readonly TestHost host = new();

    public FrameRig()
    {
        var routines = new SceneObject("battle").Add<FlowRoutineHost>();
        Frame = new(routines, routines);
        Start();
    }

    public StreamingBufferLoaderBC_NonThread<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Frame { get; }

    public override StreamingBufferBase<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> Loader => Frame;

    public void Step() => host.Step();

    public override void Settle() => RunUntil(() => !Loader.isCalcing());

    public override void RunUntil(Func<bool> condition) => host.StepUntil(condition, Fixtures.Bound);

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }
}
