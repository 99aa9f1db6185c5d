using System.Collections;
using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Net;

/// <summary>
/// GET and HEAD with a stall time-out, retries and live progress: every HTTP exchange of the client goes through
/// here. A request times out only when its progress stops moving for longer than the time-out; a download that
/// keeps moving, however slowly, runs to its end.
/// </summary>
/// <remarks>
/// Main thread only: the polls, the completions and the callbacks all run there. Failures are values (a time-out
/// flag, none, −1) and one log line per failed attempt; nothing is thrown to the caller.
/// </remarks>
public static class HttpCommon
{
    /// <summary>The real-time pause between two attempts.</summary>
    public const float RetryWaitSeconds = 3.0f;

    private const string TextError = "Error While getTextFromWebReq: ";
    private const string SizeError = "Error While getSizeByLoadHeader: ";
    private const string StalledText = "Request timeout";

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The download-progress display that requests counted in it feed; none until the asset layer installs it.</summary>
    public static ILiveDownloadProgress? LiveProgress
    {
        get => slots.Current?.LiveProgress;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.LiveProgress = value;
            }
        }
    }

    /// <summary>
    /// Sends <paramref name="webreq"/> and answers once: when it finishes (<see cref="WebReqResult.isTimeout"/> false),
    /// or, after aborting it, once its progress has not moved for more than <paramref name="timeout"/> seconds of
    /// real time (<see cref="WebReqResult.isTimeout"/> true). Whichever comes first wins; the other is ignored.
    /// </summary>
    /// <param name="webreq">A request not sent yet; its own overall limit is switched off, the stall test ends it instead.</param>
    /// <param name="timeout">The stall limit in seconds.</param>
    /// <param name="starter">The host of the polling routine; none: the chains' own host.</param>
    /// <param name="DLExecutor">When given, the polling routine is one of its jobs instead.</param>
    /// <param name="progressCB">Called each poll with (progress 0..1, 1).</param>
    /// <param name="dlCount">Non-zero: the request is shown in <see cref="LiveProgress"/>.</param>
    public static LinkCallBack<WebReqResult> DoWebRequestWithTimeout(
        HttpOp webreq,
        float timeout,
        ICorouteStarter? starter = null,
        IScheduler<Func<IEnumerator?>>? DLExecutor = null,
        Action<float, float>? progressCB = null,
        int dlCount = 0)
    {
        ArgumentNullException.ThrowIfNull(webreq);
        var wait = new RequestWait(webreq, timeout, progressCB, dlCount != 0 ? LiveProgress : null);
        webreq.TimeoutSeconds = 0f;
        webreq.Send().Completed += _ => wait.Finished();
        if (DLExecutor is not null)
        {
            DLExecutor.addJob(() => wait);
        }
        else
        {
            // A host that stops running the routine ends the wait too, so the answer always comes.
            LinkCallBack<object>.FromYield(wait, starter).SetCB_End(_ => wait.WaitEnded());
        }

        return wait.Result;
    }

    /// <summary>The stall test of <paramref name="webreq"/>: true once its progress has not moved for more than <paramref name="timeout"/> seconds.</summary>
    /// <remarks>The count starts at the first call that sees no change; any movement resets it. False once the request is done.</remarks>
    public static Func<bool> getTimeoutPredict(HttpOp webreq, float timeout) => new StallTest(webreq, timeout).Stalled;

    /// <summary>
    /// GETs <paramref name="url"/> (judged by <see cref="HttpUrlRules"/> first) and answers <paramref name="getter"/>'s
    /// value of the finished request, or none after <paramref name="retry"/> + 1 failed attempts, 3 s of real time apart.
    /// </summary>
    public static LinkCallBack<T?> getFromWebReq<T>(string url, Func<HttpOp, T?> getter, long retry, float timeout, Action<float, float>? progressCB = null, ICorouteStarter? starter = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        string? target = HttpUrlRules.Resolve(url, out string refusal);
        if (target is null)
        {
            Log.Error(TextError + "refused " + refusal + "|" + url);
            return Retry(retry, starter, () => getFromWebReq(url, getter, retry - 1, timeout, progressCB, starter), (T?)null);
        }

        return DoWebRequestWithTimeout(HttpOp.Get(target), timeout, starter, null, progressCB, 1).SetCB(result =>
        {
            var req = result.req;
            if (Failed(result))
            {
                Log.Error(TextError + ErrorText(result) + "|" + target);
                req.Dispose();
                return Retry(retry, starter, () => getFromWebReq(target, getter, retry - 1, timeout, progressCB, starter), (T?)null);
            }

            try
            {
                return LinkCallBack<T?>.DirectExec(getter(req));
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return LinkCallBack<T?>.DirectExec(null);
            }
            finally
            {
                req.Dispose();
            }
        });
    }

    /// <summary>The body of <paramref name="url"/> as text, or none; see <see cref="getFromWebReq{T}"/>.</summary>
    public static LinkCallBack<string?> getTextFromWebReq(string url, long retry, float timeout, ICorouteStarter? starter = null) =>
        getFromWebReq<string>(url, static req => req.Text, retry, timeout, null, starter);

    /// <summary>The body of <paramref name="url"/> as bytes, or none; see <see cref="getFromWebReq{T}"/>.</summary>
    public static LinkCallBack<byte[]?> getDataFromWebReq(string url, long retry, float timeout, Action<float, float>? progressCB = null, ICorouteStarter? starter = null) =>
        getFromWebReq<byte[]>(url, static req => req.Bytes, retry, timeout, progressCB, starter);

    /// <summary>
    /// The "Content-Length" that a HEAD of <paramref name="url"/> reports, or −1 after <paramref name="retry"/> + 1
    /// failed attempts, 3 s of real time apart; −1 at once for an answer without a usable length.
    /// </summary>
    public static LinkCallBack<long> getSizeByLoadHeader(string url, int timeout, int retry, ICorouteStarter? starter = null)
    {
        string? target = HttpUrlRules.Resolve(url, out string refusal);
        if (target is null)
        {
            Log.Error(SizeError + "refused " + refusal + "|" + url);
            return retry < 1 ? LinkCallBack<long>.DirectExec(-1) : Retry(retry, starter, () => getSizeByLoadHeader(url, timeout, retry - 1, starter), -1L);
        }

        return DoWebRequestWithTimeout(HttpOp.Head(target), timeout, starter, null, null, 1).SetCB(result =>
        {
            var req = result.req;
            if (!Failed(result))
            {
                string? header = req.Header("Content-Length");
                req.Dispose();
                if (long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                {
                    return LinkCallBack<long>.DirectExec(size);
                }

                Log.Error(SizeError + "no Content-Length|" + target);
                return LinkCallBack<long>.DirectExec(-1);
            }

            Log.Error(SizeError + ErrorText(result) + "|" + target);
            req.Dispose();
            return retry < 1 ? LinkCallBack<long>.DirectExec(-1) : Retry(retry, starter, () => getSizeByLoadHeader(target, timeout, retry - 1, starter), -1L);
        });
    }

    private static bool Failed(WebReqResult result) => result.isTimeout || result.req.FailedTransport || result.req.FailedStatus;

    private static string ErrorText(WebReqResult result) => result.req.Error ?? (result.isTimeout ? StalledText : string.Empty);

    /// <summary>After 3 s of real time the next attempt, or <paramref name="none"/> when no attempt is left or the host has gone.</summary>
    private static LinkCallBack<T> Retry<T>(long retry, ICorouteStarter? starter, Func<LinkCallBack<T>> next, T none)
    {
        if (retry <= 0)
        {
            return LinkCallBack<T>.DirectExec(none);
        }

        if (starter is not null && !starter.CanStartRoutine())
        {
            // The owner of the requests is gone: more attempts would run at once, one after the other.
            Log.Warning("HttpCommon: the routine host is gone, no further attempt");
            return LinkCallBack<T>.DirectExec(none);
        }

        return LinkCallBack<object>.FromYield(new HoldRealtime(RetryWaitSeconds), starter).SetCB(_ => next());
    }

    /// <summary>The outcome of one request.</summary>
    public sealed class WebReqResult(bool isTimeout, HttpOp req)
    {
        /// <summary>The request was aborted because its progress stalled.</summary>
        public bool isTimeout { get; } = isTimeout;

        /// <summary>The request: its status, error, headers and body. The caller disposes of it.</summary>
        public HttpOp req { get; } = req;
    }

    /// <summary>The stall detector of one request.</summary>
    private sealed class StallTest(HttpOp req, float timeout)
    {
        private float lastProgress;
        private bool hasProgress;
        private float stallSince;
        private bool hasStallSince;
        private float stalled;

        public bool Stalled()
        {
            if (req.Done)
            {
                return false;
            }

            float progress = req.Progress;
            if (hasProgress && progress == lastProgress)
            {
                float now = Clock.RealTime;
                if (hasStallSince)
                {
                    stalled += now - stallSince;
                    if (stalled > timeout)
                    {
                        return true;
                    }
                }

                stallSince = now;
                hasStallSince = true;
            }
            else
            {
                hasStallSince = false;
                stalled = 0f;
            }

            lastProgress = progress;
            hasProgress = true;
            return false;
        }
    }

    /// <summary>The wait for one request: its per-frame poll (a routine), its stall test and its one answer.</summary>
    private sealed class RequestWait(HttpOp req, float timeout, Action<float, float>? progressCB, ILiveDownloadProgress? live) : IEnumerator
    {
        private readonly StallTest stall = new(req, timeout);
        private ILiveDownloadUnit? unit;
        private bool isResponsed;

        public LinkCallBack<WebReqResult> Result { get; } = new(true);

        public object? Current => null;

        public bool MoveNext()
        {
            if (isResponsed)
            {
                return false;
            }

            ProgressStep();
            if (stall.Stalled())
            {
                WaitEnded();
                return false;
            }

            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Finished()
        {
            if (!isResponsed)
            {
                isResponsed = true;
                Result.Trigger(new WebReqResult(false, req));
            }
        }

        public void WaitEnded()
        {
            if (isResponsed)
            {
                return;
            }

            isResponsed = true;
            // A wait that ended without a stall lost its host: the request is abandoned like a stalled one.
            bool timedOut = stall.Stalled() || !req.Done;
            if (timedOut)
            {
                req.Cancel();
            }

            ProgressStep();
            Result.Trigger(new WebReqResult(timedOut, req));
        }

        private void ProgressStep()
        {
            float progress = Math.Clamp(req.Progress, 0f, 1f);
            try
            {
                if (live is not null && ChainPlatform.Current.IsPlaying)
                {
                    if (unit is not null)
                    {
                        unit.UpdateDataByPercent01(progress);
                    }
                    else if (progress > 0f)
                    {
                        long size = live.getWebReqSize(req);
                        unit = live.AddData((long)(progress * size), size, req.Url);
                    }
                }

                progressCB?.Invoke(progress, 1f);
            }
            catch (Exception e)
            {
                // A failing display or callback must not stop the wait.
                Log.Exception(e);
            }
        }
    }

    private sealed class Slot
    {
        public ILiveDownloadProgress? LiveProgress;
    }
}
