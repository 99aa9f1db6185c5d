using System.Collections;
using System.Diagnostics;
using System.Text;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Assets;

/// <summary>
/// Decides when failed loads of one loader are tried again: never while any load of that loader runs,
/// then all failed ones in one batch, at most 50 started per frame.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AssetErrorCollector : Component
{
    /// <summary>Jobs per frame when a batch starts again.</summary>
    public const int JobsPerFrame = 50;

    /// <summary>Jobs that reported a failure and wait for the next batch.</summary>
    public readonly List<LoadingJob> erroredJobs = [];

    /// <summary>Every job registered since the loader was last idle (diagnostics).</summary>
    public readonly List<LoadingJob> SessionedJob = [];

    /// <summary>Jobs registered and not yet ended.</summary>
    public int loadingCnt;

    /// <summary>Jobs registered since creation (diagnostics).</summary>
    public long registeredTotal;

    /// <summary>Registers a loading job for <paramref name="path"/>.</summary>
    public LoadingJob registerCount(string path, Action<int> retry)
    {
        var job = new LoadingJob(path, retry, this);
        loadingCnt++;
        registeredTotal++;
        SessionedJob.Add(job);
        return job;
    }

    /// <summary>The jobs of this session, one a line (diagnostics).</summary>
    public string PrintNowSessionJobs()
    {
        var text = new StringBuilder();
        foreach (var job in SessionedJob)
        {
            text.Append(job).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The once-a-second check.</summary>
    public void onInterval()
    {
        if (loadingCnt > 0)
        {
            return;
        }

        if (erroredJobs.Count > 0)
        {
            var batch = erroredJobs.ToList();
            erroredJobs.Clear();
            if (batch.TrueForAll(HandledAutomatically))
            {
                Log.Error("Error assetDownload Timeout \n");
                HelpDelayer.Instance?.DelayDo(3f, () =>
                {
                    Log.Error("Error assetDownload AutoRetry \n");
                    ReDownLoad(batch);
                }, ignoreTimeScale: true);
            }
            else
            {
                ReDownLoad(batch);
                var text = new StringBuilder("Error Jobs:\n");
                foreach (var job in batch)
                {
                    text.Append(job.path).Append('|').Append(job.errorMsg).Append('\n');
                }

                Log.Error(text.ToString());
            }
        }

        if (loadingCnt < 1)
        {
            SessionedJob.Clear();
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated() => StartRoutine(Checks());

    private static bool HandledAutomatically(LoadingJob job)
    {
        job.errorMsg ??= string.Empty;
        return job.errorMsg.Contains("Request timeout", StringComparison.Ordinal) || job.errorMsg.Contains("SerializationFail", StringComparison.Ordinal);
    }

    private IEnumerator Checks()
    {
        while (true)
        {
            onInterval();
            yield return new HoldRealtime(1f);
        }
    }

    private void ReDownLoad(List<LoadingJob> batch) => StartRoutine(ReDownLoads(batch));

    private static IEnumerator ReDownLoads(List<LoadingJob> batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            var job = batch[i];
            job.retryCnt++;
            job.RetryDo(job.retryCnt);
            if ((i + 1) % JobsPerFrame == 0 && i + 1 < batch.Count)
            {
                yield return null;
            }
        }
    }

    /// <summary>One attempt series registered with the collector.</summary>
    public sealed class LoadingJob(string path, Action<int> retry, AssetErrorCollector owner)
    {
        /// <summary>What the job loads.</summary>
        public readonly string path = path;

        /// <summary>How often the collector started this job again.</summary>
        public int retryCnt;

        /// <summary>Starts the load again with the new retry count.</summary>
        public readonly Action<int> RetryDo = retry;

        /// <summary>The reported failure text.</summary>
        public string? errorMsg;

        /// <summary>The job has ended.</summary>
        public bool unReged;

        private readonly AssetErrorCollector _mainIns = owner;

        /// <summary>Ends the job once.</summary>
        public void unRegister()
        {
            if (unReged)
            {
                return;
            }

            unReged = true;
            _mainIns.loadingCnt--;
            if (_mainIns.loadingCnt < 0)
            {
                Log.Error("AEC unloadCnt<0" + _mainIns.loadingCnt + "|" + new StackTrace());
            }
        }

        /// <summary>Ends the job with a failure to retry.</summary>
        public void registerError(string? error)
        {
            errorMsg = error;
            unRegister();
            _mainIns.erroredJobs.Add(this);
        }

        /// <inheritdoc/>
        public override string ToString() => path + "|" + retryCnt + "|" + errorMsg + "|" + unReged;
    }
}

/// <summary>Empties the pack cache on request, trying again each frame until it succeeds.</summary>
public sealed class CacheCleaner : Component
{
    /// <summary>Set to ask for a clear.</summary>
    public bool clearCache;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!clearCache)
        {
            return;
        }

        if (Ferrum.Runtime.Packs.PackCache.ClearAll())
        {
            clearCache = false;
            Log.Info("cache cleaned");
        }
        else
        {
            Log.Error("cache cleaned fail");
        }
    }
}
