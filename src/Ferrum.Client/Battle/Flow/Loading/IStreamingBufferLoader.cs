using Ferrum.Client.Battle.Flow.Core;

namespace Ferrum.Client.Battle.Flow.Loading;

/// <summary>
/// The look-ahead loader: the main thread asks for the events from a state up to a target time, the
/// loader computes them from a copy of the state and publishes the result for the main thread to take.
/// </summary>
/// <remarks>
/// Requests carry versions: a recalculation makes every older request stale, and a stale result is
/// never published. The main thread makes every call.
/// </remarks>
public interface IStreamingBufferLoader<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    where StateClass : class
    where EventClass : class
    where BattlePofilerClass : class
{
    /// <summary>The time up to which events are computed or being computed.</summary>
    long targetCalcTime { get; set; }

    /// <summary>Called after a computation has published its result.</summary>
    Action? onCalcFinish { get; set; }

    /// <summary>Asks the loader to end; a running computation finishes first.</summary>
    void stop();

    /// <summary>Makes the loader wait for requests.</summary>
    void start();

    /// <summary>Gives the loader the engine facade it computes with.</summary>
    void setCore(IBattleCore<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass> core);

    /// <summary>Writes the published result, its target time and its request together.</summary>
    void SetEvent(EventClass? events, long targetTime, CalcPara<StateClass, BattleActionClass>? para);

    /// <summary>Reads the published result, its target time and its request together.</summary>
    EventClass? getNowEvent(out long targetTime, out CalcPara<StateClass, BattleActionClass>? para);

    /// <summary>A request waits or is being computed.</summary>
    bool isCalcing();

    /// <summary>Puts a request into the slot, replacing one that waits there.</summary>
    void raiseGetBuffEvt(StateClass state, long nowTime, long targetTime, List<BattleActionClass>? actions, bool reCalc, bool isCrossWave);
}
