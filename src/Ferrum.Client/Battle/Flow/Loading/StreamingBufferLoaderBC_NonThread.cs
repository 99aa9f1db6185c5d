using System.Collections;
using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Battle.Flow.Loading;

/// <summary>
/// The look-ahead loader computed on the main thread by a routine, one request per frame; a drop-in
/// alternative to <see cref="StreamingBufferLoaderBC{S,E,A,M,P}"/> with the same protocol.
/// </summary>
/// <remarks>Main thread only. It leaves <see cref="StreamingBufferBase{S,E,A,M,P}.targetCalcTime"/> at the request's target.</remarks>
public sealed class StreamingBufferLoaderBC_NonThread<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>(ICorouteStarter coStarter, ICorouteStoper coStoper)
    : StreamingBufferBase<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    where StateClass : class
    where EventClass : class
    where BattlePofilerClass : class
{
    private readonly ICorouteStarter coStarter = coStarter ?? throw new ArgumentNullException(nameof(coStarter));
    private Routine? bufferGetCo;

    /// <summary>The stopper given with the host.</summary>
    public ICorouteStoper coStoper { get; } = coStoper ?? throw new ArgumentNullException(nameof(coStoper));

    /// <inheritdoc/>
    public override void start()
    {
        nowVersion = 0;
        stop();
        StopAsked = false;
        bufferGetCo = coStarter.StartRoutine(GetBufferLoop());
    }

    /// <inheritdoc/>
    /// <remarks>The routine ends at its next step.</remarks>
    public override void stop()
    {
        StopAsked = true;
        bufferGetCo = null;
    }

    /// <inheritdoc/>
    public override void SetEvent(EventClass? events, long targetTime, CalcPara<StateClass, BattleActionClass>? para)
    {
        currentEventsLT = events;
        CurrentEventsTargetTime = targetTime;
        currentEventsCalcPara = para;
    }

    /// <inheritdoc/>
    public override EventClass? getNowEvent(out long targetTime, out CalcPara<StateClass, BattleActionClass>? para)
    {
        targetTime = CurrentEventsTargetTime;
        para = currentEventsCalcPara;
        return currentEventsLT;
    }

    /// <inheritdoc/>
    public override bool isCalcing() => lastCalcPara is not null || calcing;

    /// <inheritdoc/>
    /// <remarks>The request computes from <paramref name="nowTime"/> to <paramref name="targetTime"/>.</remarks>
    public override void raiseGetBuffEvt(StateClass state, long nowTime, long targetTime, List<BattleActionClass>? actions, bool reCalc, bool isCrossWave)
    {
        Log.Info("raiseGetBuffEvt:" + nowTime.ToString(CultureInfo.InvariantCulture) + "->" + targetTime.ToString(CultureInfo.InvariantCulture));
        PutRequest(state, targetTime, actions, reCalc, isCrossWave, nowTime);
    }

    private IEnumerator GetBufferLoop()
    {
        while (true)
        {
            if (StopAsked)
            {
                LogLoopEnd();
                yield break;
            }
            var request = TakeRequest();
            if (request is not null)
            {
                if (request.reqVersion >= vaildReqVersion)
                {
                    var result = Compute(request);
                    if (request.reqVersion >= vaildReqVersion)
                    {
                        currentEventsLT = result;
                        currentEventsCalcPara = request;
                        CurrentEventsTargetTime = request.targetCalcTime;
                        onCalcFinish?.Invoke();
                    }
                }
                calcing = false;
            }
            yield return null;
        }
    }
}
