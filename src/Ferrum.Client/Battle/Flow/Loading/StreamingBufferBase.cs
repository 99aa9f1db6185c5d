using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow.Loading;

/// <summary>The request slot, the versions and the published result that both loaders keep.</summary>
public abstract class StreamingBufferBase<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    : IStreamingBufferLoader<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    where StateClass : class
    where EventClass : class
    where BattlePofilerClass : class
{
    /// <summary>The published result, or null.</summary>
    protected internal EventClass? currentEventsLT;

    /// <summary>The request the published result was computed from.</summary>
    protected internal CalcPara<StateClass, BattleActionClass>? currentEventsCalcPara;

    /// <summary>That request's target time; 0 at first, -1 after the main thread clears the result.</summary>
    protected internal long CurrentEventsTargetTime;

    /// <summary>The engine facade.</summary>
    protected internal IBattleCore<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>? coreObj;

    /// <summary>The request slot: the newest request not taken yet, or null.</summary>
    protected internal CalcPara<StateClass, BattleActionClass>? lastCalcPara;

    /// <summary>A request was taken and no computation has completed since with an empty slot.</summary>
    protected internal bool calcing;

    /// <summary>The loop must end; crosses threads through <see cref="Volatile"/>.</summary>
    protected internal bool shouldStop;

    /// <summary>The version the next request gets.</summary>
    protected internal long nowVersion;

    /// <summary>The oldest request version whose result may still be published.</summary>
    protected internal long vaildReqVersion;

    private long targetCalcTimeValue;
    private Action? onCalcFinishValue;

    /// <inheritdoc/>
    /// <remarks>Read and written without the lock, as one 64-bit value.</remarks>
    public long targetCalcTime
    {
        get => Volatile.Read(ref targetCalcTimeValue);
        set => Volatile.Write(ref targetCalcTimeValue, value);
    }

    /// <inheritdoc/>
    /// <remarks>Set before the first request.</remarks>
    public Action? onCalcFinish
    {
        get => onCalcFinishValue;
        set => onCalcFinishValue = value;
    }

    /// <summary>Called with the message when a computation fails; set before the first request.</summary>
    public Action<string>? onCalcFailed { get; set; }

    /// <summary>Whether <see cref="stop"/> was asked.</summary>
    protected bool StopAsked
    {
        get => Volatile.Read(ref shouldStop);
        set => Volatile.Write(ref shouldStop, value);
    }

    /// <summary>The facade; a request before <see cref="setCore"/> is a caller's fault.</summary>
    protected IBattleCore<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass> Core =>
        coreObj ?? throw new InvalidOperationException("the loader has no battle core: call setCore first");

    /// <inheritdoc/>
    public abstract void stop();

    /// <inheritdoc/>
    public abstract void start();

    /// <inheritdoc/>
    public virtual void setCore(IBattleCore<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass> core) => coreObj = core;

    /// <inheritdoc/>
    public abstract void SetEvent(EventClass? events, long targetTime, CalcPara<StateClass, BattleActionClass>? para);

    /// <inheritdoc/>
    public abstract EventClass? getNowEvent(out long targetTime, out CalcPara<StateClass, BattleActionClass>? para);

    /// <inheritdoc/>
    public abstract bool isCalcing();

    /// <inheritdoc/>
    public abstract void raiseGetBuffEvt(StateClass state, long nowTime, long targetTime, List<BattleActionClass>? actions, bool reCalc, bool isCrossWave);

    /// <summary>
    /// Fills the slot with a new request of the next version, computing from <paramref name="timeBase"/>
    /// or, when it is null, from the copied state's time; the caller holds whatever guards the slot.
    /// </summary>
    protected void PutRequest(StateClass state, long targetTime, List<BattleActionClass>? actions, bool reCalc, bool isCrossWave, long? timeBase)
    {
        var v = nowVersion;
        nowVersion = v + 1;
        if (reCalc)
        {
            currentEventsLT = null;
            vaildReqVersion = v;
        }
        targetCalcTime = targetTime;
        var copy = Core.CopyBattleState(state);
        lastCalcPara = new CalcPara<StateClass, BattleActionClass>
        {
            currentStateLT = copy,
            timepass = targetTime - (timeBase ?? Core.GetTime(copy)),
            targetCalcTime = targetTime,
            isCrossWave = isCrossWave,
            lastCalcActionList = actions is null ? null : [.. actions],
            reqVersion = v,
        };
    }

    /// <summary>Takes the request out of the slot.</summary>
    protected CalcPara<StateClass, BattleActionClass>? TakeRequest()
    {
        var request = lastCalcPara;
        lastCalcPara = null;
        if (request is not null)
            calcing = true;
        return request;
    }

    /// <summary>Computes a request with the facade, without any lock.</summary>
    protected EventClass Compute(CalcPara<StateClass, BattleActionClass> request) => request.isCrossWave
        ? Core.GetEvents_AutoContinue_WaveLT(request.currentStateLT!, request.timepass, request.lastCalcActionList)
        : Core.GetEventsLT(request.currentStateLT!, request.timepass, request.lastCalcActionList);

    /// <summary>Writes the loop's end line.</summary>
    protected static void LogLoopEnd() => Log.Info("GetBufferLoop fin!");
}
