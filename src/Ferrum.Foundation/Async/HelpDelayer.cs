using System.Collections;
using System.Globalization;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The timer service: next-frame and delayed actions and nodes, and guarded one-shot and repeating
/// timers with 64-bit ids that can be named and stopped. Every timer is a routine on this manager's
/// object, which is kept across loads; as an executor it runs a step on the next frame.
/// </summary>
/// <remarks>
/// Main thread only; other threads reach it through the main-thread hand-off. Timed waits count
/// scaled game time unless <c>ignoreTimeScale</c> asks for unscaled real time. An action that throws is
/// logged at error level and the timer goes on.
/// </remarks>
public sealed class HelpDelayer : Component, ICorouteStarter, ILinkCallBackTriggerExecutor
{
    internal const string StopMissingText = "StopTimeInterval: stopping not exist Interval:";

    private static readonly float instantTime = 0.0001f;

    /// <summary>How many ids are running, copied once a frame.</summary>
    public long nowRuningInterval;

    /// <summary>How many ids are asked to stop, copied once a frame.</summary>
    public long stopDictCnt;

    /// <summary>How many names are linked, copied once a frame.</summary>
    public long namedDictCnt;

    /// <summary>Not maintained; stays 0.</summary>
    public long debugActiveDictCnt;

    private readonly Dictionary<long, int> stopDict = [];
    private readonly Dictionary<long, int> runningDict = [];
    private readonly Dictionary<string, long> namedDict = [];
    private long timeID;

    // How many names link to each id, so that forgetting an id scans the names only when one does.
    private readonly Dictionary<long, int> namesPerID = [];

    /// <summary>The one delayer of the current host, made on first use; null (with a warning) once destroyed.</summary>
    public static HelpDelayer? Instance => HostSingleton<HelpDelayer>.Instance;

    /// <summary>Runs <paramref name="actCB"/> on the next frame.</summary>
    public void InstantCoroutine(Action actCB) => StartRoutine(InstantDos(actCB));

    /// <summary>Runs <paramref name="act"/> on the next frame: a chain step that names the delayer as executor runs then.</summary>
    public void run(Action act) => InstantCoroutine(act);

    /// <summary>A once-only node that fires with the empty value on the next frame.</summary>
    public LinkCallBack<object> InstantCoroutineLCB()
    {
        var lcb = new LinkCallBack<object>(true);
        StartRoutine(InstantDos(() => lcb.Trigger(null!)));
        return lcb;
    }

    /// <summary>Runs <paramref name="actCB"/> after <paramref name="times"/> seconds; it has no id and cannot be stopped.</summary>
    public void DelayDo(float times, Action actCB, bool ignoreTimeScale = false) =>
        StartRoutine(DelayDos(times, actCB, ignoreTimeScale));

    /// <summary>A once-only node that fires with the empty value after <paramref name="times"/> seconds.</summary>
    public LinkCallBack<object> DelayDoLCB(float times, bool ignoreTimeScale = false)
    {
        var lcb = new LinkCallBack<object>(true);
        StartRoutine(DelayDos(times, () => lcb.Trigger(null!), ignoreTimeScale));
        return lcb;
    }

    /// <summary>Runs <paramref name="actCB"/> after <paramref name="times"/> seconds unless <paramref name="go"/> is gone or the id was stopped first.</summary>
    /// <returns>The timer's id, never 0.</returns>
    public long SafeDelayDo(object? go, float times, Action actCB, bool ignoreTimeScale = false)
    {
        var tempid = Allocate();
        StartRoutine(SafeDelayDos(tempid, go, times, actCB, ignoreTimeScale));
        return tempid;
    }

    /// <summary>Runs <paramref name="actCB"/> on the next frame unless <paramref name="go"/> is gone by then.</summary>
    public void SafeInstantCoroutine(object? go, Action actCB, bool ignoreTimeScale = false) =>
        SafeDelayDo(go, instantTime, actCB, ignoreTimeScale);

    /// <summary>
    /// Runs <paramref name="actCB"/> at once and then every <paramref name="times"/> seconds (every frame
    /// for 0 or less) until <paramref name="go"/> is gone or the id is stopped.
    /// </summary>
    /// <returns>This interval's id, even when the first run started other timers.</returns>
    public long SetTimeInterval_Safe(float times, object? go, Action actCB, bool ignoreTimeScale = false)
    {
        var tempid = Allocate();
        StartRoutine(SafeIntervalDos(tempid, times, go, actCB, ignoreTimeScale));
        return tempid;
    }

    /// <summary>
    /// Calls <paramref name="actCB"/> at once and then again after each interval it returns (the next
    /// frame for 0 or less), until <paramref name="go"/> is gone or the id is stopped. A call that throws
    /// keeps the interval returned before.
    /// </summary>
    /// <returns>This timer's id.</returns>
    public long SetTimeVariantInterval_Safe(object? go, Func<float> actCB, bool ignoreTimeScale = false)
    {
        var tempid = Allocate();
        StartRoutine(SafeVariantIntervalDos(tempid, go, actCB, ignoreTimeScale));
        return tempid;
    }

    /// <summary>Asks a running guarded timer to stop at its next pass; silent for ids that are not running.</summary>
    public void StopDelayDo(long id)
    {
        if (runningDict.ContainsKey(id))
        {
            stopDict[id] = 1;
        }
    }

    /// <summary>Asks a running guarded timer to stop at its next pass; logs ids that are not running.</summary>
    public void StopTimeInterval(long id)
    {
        if (runningDict.ContainsKey(id))
        {
            stopDict[id] = 1;
            return;
        }

        Log.Info(StopMissingText + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Forgets an id: it leaves the running and stop sets, and every name linked to it is removed.</summary>
    public void removeFromRunningDict(long id)
    {
        runningDict.Remove(id);
        stopDict.Remove(id);
        if (!namesPerID.Remove(id))
        {
            return;
        }

        foreach (var name in namedDict.Where(pair => pair.Value == id).Select(pair => pair.Key).ToArray())
        {
            namedDict.Remove(name);
        }
    }

    /// <summary>Links <paramref name="name"/> to <paramref name="id"/>, replacing its earlier link.</summary>
    public void LinkName2ID(string name, int id)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (namedDict.TryGetValue(name, out var before))
        {
            Unlink(before);
        }

        namedDict[name] = id;
        namesPerID[id] = namesPerID.GetValueOrDefault(id) + 1;
    }

    /// <summary>The id linked to <paramref name="name"/>; 0, no timer's id, when there is none.</summary>
    public long NameToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return namedDict.GetValueOrDefault(name);
    }

    /// <summary>The routine of <see cref="DelayDo"/>: waits <paramref name="times"/> seconds, then runs the action.</summary>
    /// <remarks>For callers that start it on a host of their own.</remarks>
    public IEnumerator DelayDos(float times, Action actCB, bool ignoreTimeScale)
    {
        yield return Wait(times, ignoreTimeScale);
        RunAction(actCB);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        nowRuningInterval = runningDict.Count;
        stopDictCnt = stopDict.Count;
        namedDictCnt = namedDict.Count;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => HostSingleton<HelpDelayer>.Destroyed(this);

    private static object Wait(float seconds, bool ignoreTimeScale) =>
        ignoreTimeScale ? new HoldRealtime(seconds) : new HoldScaled(seconds);

    private static void RunAction(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Error(exception.ToString());
        }
    }

    private static bool IsGone(object? go) => !ChainPlatform.Current.IsAlive(go);

    private long Allocate()
    {
        var id = ++timeID;
        runningDict[id] = 1;
        return id;
    }

    private void Unlink(long id)
    {
        var left = namesPerID.GetValueOrDefault(id) - 1;
        if (left > 0)
        {
            namesPerID[id] = left;
        }
        else
        {
            namesPerID.Remove(id);
        }
    }

    private IEnumerator InstantDos(Action actCB)
    {
        yield return null;
        RunAction(actCB);
        yield return null;
    }

    private IEnumerator SafeDelayDos(long tempid, object? go, float times, Action actCB, bool ignoreTimeScale)
    {
        yield return Wait(times, ignoreTimeScale);
        if (!stopDict.Remove(tempid) && !IsGone(go))
        {
            RunAction(actCB);
        }

        removeFromRunningDict(tempid);
    }

    private IEnumerator SafeIntervalDos(long tempid, float times, object? go, Action actCB, bool ignoreTimeScale)
    {
        while (!IsGone(go) && !stopDict.ContainsKey(tempid))
        {
            RunAction(actCB);
            yield return times <= 0 ? null : Wait(times, ignoreTimeScale);
        }

        removeFromRunningDict(tempid);
    }

    private IEnumerator SafeVariantIntervalDos(long tempid, object? go, Func<float> actCB, bool ignoreTimeScale)
    {
        var interval = 0f;
        while (!IsGone(go) && !stopDict.ContainsKey(tempid))
        {
            try
            {
                interval = actCB();
            }
            catch (Exception exception)
            {
                Log.Error(exception.ToString());
            }

            yield return interval <= 0 ? null : Wait(interval, ignoreTimeScale);
        }

        removeFromRunningDict(tempid);
    }
}
