using System.Globalization;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow.Loading;

/// <summary>
/// The look-ahead loader that computes on its own background thread; every battle uses it.
/// </summary>
/// <remarks>
/// The main thread makes every call; the worker takes a request, computes it without the lock,
/// publishes it under the lock and then calls <see cref="StreamingBufferBase{S,E,A,M,P}.onCalcFinish"/>
/// on the worker thread, only after a pass that published. A failed computation is logged, publishes
/// nothing, raises <see cref="StreamingBufferBase{S,E,A,M,P}.onCalcFailed"/> on the worker thread, and
/// the worker goes on waiting for requests. The lock is never held while the engine computes or a
/// handler runs.
/// </remarks>
public sealed class StreamingBufferLoaderBC<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    : StreamingBufferBase<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    where StateClass : class
    where EventClass : class
    where BattlePofilerClass : class
{
    /// <summary>The setting naming how long <see cref="StopAndJoin()"/> waits for the worker, in ms.</summary>
    public const string JoinSetting = "battle_worker_join_ms";

    private const int DefaultJoinMs = 2000;

    private readonly AutoResetEvent waitM = new(false);
    private readonly object aLock = new();
    private Thread? bufferGetThread;

    // Kept past stop, which forgets bufferGetThread, so StopAndJoin can still wait for it.
    private Thread? joinableThread;
    private TimeSpan? joinWait;

    /// <summary>How long <see cref="StopAndJoin()"/> waits, from the settings.</summary>
    public static TimeSpan JoinTimeout => TimeSpan.FromMilliseconds(Math.Max(0, FerrumSettings.Current.GetInt(JoinSetting, DefaultJoinMs)));

    /// <inheritdoc/>
    /// <remarks>The worker starts in the caller's asynchronous flow, so its log lines reach that flow's host and sinks.</remarks>
    public override void start()
    {
        lock (aLock)
        {
            nowVersion = 0;
        }
        stop();
        StopAsked = false;
        var thread = new Thread(GetBufferLoop) { Name = "battle look-ahead", IsBackground = true };
        bufferGetThread = thread;
        joinableThread = thread;
        thread.Start();
    }

    /// <inheritdoc/>
    /// <remarks>Does not wait: a computing worker finishes and publishes without calling the handler, then ends.</remarks>
    public override void stop()
    {
        StopAsked = true;
        waitM.Set();
        bufferGetThread = null;
    }

    /// <summary>How long <see cref="StopAndJoin()"/> waits for this worker: <see cref="JoinTimeout"/> unless set.</summary>
    public TimeSpan JoinWait
    {
        get => joinWait ?? JoinTimeout;
        set => joinWait = value;
    }

    /// <summary><see cref="stop"/>, then waits up to <see cref="JoinWait"/> for the worker to end.</summary>
    public bool StopAndJoin() => StopAndJoin(JoinWait);

    /// <summary><see cref="stop"/>, then waits up to <paramref name="timeout"/> for the worker to end; answers whether it ended.</summary>
    public bool StopAndJoin(TimeSpan timeout)
    {
        stop();
        return joinableThread is not { } thread || thread.Join(timeout);
    }

    /// <inheritdoc/>
    public override void SetEvent(EventClass? events, long targetTime, CalcPara<StateClass, BattleActionClass>? para)
    {
        lock (aLock)
        {
            currentEventsLT = events;
            CurrentEventsTargetTime = targetTime;
            currentEventsCalcPara = para;
        }
    }

    /// <inheritdoc/>
    public override EventClass? getNowEvent(out long targetTime, out CalcPara<StateClass, BattleActionClass>? para)
    {
        lock (aLock)
        {
            targetTime = CurrentEventsTargetTime;
            para = currentEventsCalcPara;
            return currentEventsLT;
        }
    }

    /// <inheritdoc/>
    public override bool isCalcing()
    {
        lock (aLock)
        {
            return lastCalcPara is not null || calcing;
        }
    }

    /// <inheritdoc/>
    /// <remarks><paramref name="nowTime"/> serves only the log line; the request computes from the copied state's time.</remarks>
    public override void raiseGetBuffEvt(StateClass state, long nowTime, long targetTime, List<BattleActionClass>? actions, bool reCalc, bool isCrossWave)
    {
        Log.Info("raiseGetBuffEvt:" + Text(nowTime) + "->" + Text(targetTime) + "|preTargetTime:" + Text(targetCalcTime));
        lock (aLock)
        {
            PutRequest(state, targetTime, actions, reCalc, isCrossWave, null);
        }
        waitM.Set();
    }

    private void GetBufferLoop()
    {
        while (true)
        {
            if (StopAsked)
            {
                LogLoopEnd();
                return;
            }
            RunOnePass();
            waitM.WaitOne();
        }
    }

    private void RunOnePass()
    {
        CalcPara<StateClass, BattleActionClass>? request;
        lock (aLock)
        {
            request = TakeRequest();
        }
        if (request is null)
            return;
        try
        {
            var result = Compute(request);
            if (Publish(request, result) && !StopAsked)
                onCalcFinish?.Invoke();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private bool Publish(CalcPara<StateClass, BattleActionClass> request, EventClass result)
    {
        var published = false;
        long? newerTarget = null;
        lock (aLock)
        {
            if (request.reqVersion >= vaildReqVersion)
            {
                // Read before any field changes, so a failure here publishes nothing.
                var finalTime = lastCalcPara is null ? Core.GetTime(Core.GetFinalStateLT(result)!) : 0;
                currentEventsCalcPara = request;
                CurrentEventsTargetTime = request.targetCalcTime;
                if (lastCalcPara is null)
                    targetCalcTime = finalTime;
                else
                    newerTarget = targetCalcTime;
                currentEventsLT = result;
                published = true;
            }
            if (lastCalcPara is null)
                calcing = false;
        }
        // Logged after the lock, which guards nothing but the loader's own fields.
        if (newerTarget is { } target)
            Log.Info("new req is coming:" + Text(target));
        return published;
    }

    private void Fail(Exception e)
    {
        lock (aLock)
        {
            calcing = false;
        }
        Log.Write(LogKind.Exception, "look-ahead request failed: " + e.Message, e.StackTrace ?? string.Empty);
        try
        {
            onCalcFailed?.Invoke(e.Message);
        }
        catch (Exception handlerFault)
        {
            Log.Exception(handlerFault);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
