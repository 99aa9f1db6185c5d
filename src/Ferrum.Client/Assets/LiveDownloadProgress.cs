using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Assets;

/// <summary>
/// One running total of every download, for the loading screen: bytes done against bytes expected.
/// Entries are forgotten two to three seconds after the last of them has completed.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LiveDownloadProgress : Singleton<LiveDownloadProgress>, ILiveDownloadProgress
{
    private static long UUID;

    private readonly Dictionary<long, Pair<long, long>> downloadingTotalBytes = [];
    private readonly Dictionary<long, string> whatDownloading = [];
    private readonly PreCheckValue<float> downloadingStatNextClearTime = new();

    /// <summary>Seconds between the moment all entries have completed and forgetting them.</summary>
    public float downloadingStatClearInterval = 2f;

    private long? _nowDownloaded;
    private long? _nowDownloadTotal;
    private long on1secInvID = -1;

    /// <summary>Sum of bytes done over all entries.</summary>
    public long nowDownloaded => _nowDownloaded ??= downloadingTotalBytes.Values.Sum(p => p.Key);

    /// <summary>Sum of bytes expected over all entries.</summary>
    public long nowDownloadTotal => _nowDownloadTotal ??= downloadingTotalBytes.Values.Sum(p => p.Value);

    /// <summary>Registered entries (diagnostics).</summary>
    public int EntryCount => downloadingTotalBytes.Count;

    /// <inheritdoc/>
    public ILiveDownloadUnit AddData(long done, long total, string label)
    {
        long id = Interlocked.Increment(ref UUID) - 1;
        downloadingTotalBytes[id] = new Pair<long, long>(done, total);
        whatDownloading[id] = label;
        MarkBoth();
        return new UpdateProgressUnit(id, this, total);
    }

    /// <summary>Sets the bytes done of entry <paramref name="uid"/>; a forgotten entry is ignored.</summary>
    public void UpdateData(long uid, long done)
    {
        if (downloadingTotalBytes.TryGetValue(uid, out var entry))
        {
            entry.Key = done;
            _nowDownloaded = null;
        }
    }

    /// <summary>(sum of bytes done, sum of bytes expected).</summary>
    public Pair<long, long> getNowProgress() => new(nowDownloaded, nowDownloadTotal);

    /// <inheritdoc/>
    public long getWebReqSize(HttpOp webreq)
    {
        if (webreq is null)
        {
            return 0;
        }

        string? text = null;
        try
        {
            text = webreq.Header("Content-Length");
            return text is null ? 0 : long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            if (!BaseCommon.isTesting)
            {
                Log.Info("getWebReqSize fail:" + webreq.Url + " " + e);
            }

            return 0;
        }
    }

    /// <summary>Forgets every entry and label.</summary>
    public void ClearAll()
    {
        downloadingTotalBytes.Clear();
        whatDownloading.Clear();
        MarkBoth();
    }

    /// <summary>Forgets the entries that have completed.</summary>
    public void ClearAllFinished()
    {
        foreach (var id in downloadingTotalBytes.Where(e => e.Value.Key >= e.Value.Value).Select(e => e.Key).ToList())
        {
            downloadingTotalBytes.Remove(id);
            whatDownloading.Remove(id);
        }

        MarkBoth();
    }

    /// <summary>The once-a-second check: forget everything two to three seconds after all has completed.</summary>
    internal void Tick()
    {
        if (downloadingTotalBytes.Count == 0)
        {
            return;
        }

        long remaining = downloadingTotalBytes.Values.Sum(p => p.Value - p.Key);
        float now = Clock.RealTime;
        if (remaining != 0)
        {
            downloadingStatNextClearTime.setted = false;
            return;
        }

        if (!downloadingStatNextClearTime.setted)
        {
            downloadingStatNextClearTime.setValue(now + downloadingStatClearInterval);
        }
        else if (now >= downloadingStatNextClearTime.preVal)
        {
            ClearAll();
            downloadingStatNextClearTime.setted = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        HttpCommon.LiveProgress = this;
        on1secInvID = HelpDelayer.Instance?.SetTimeInterval_Safe(1f, Owner, Tick, ignoreTimeScale: true) ?? -1;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (on1secInvID >= 0)
        {
            HelpDelayer.Instance?.StopTimeInterval(on1secInvID);
            on1secInvID = -1;
        }

        if (ReferenceEquals(HttpCommon.LiveProgress, this))
        {
            HttpCommon.LiveProgress = null;
        }

        base.OnDestroyed();
    }

    private void MarkBoth()
    {
        _nowDownloaded = null;
        _nowDownloadTotal = null;
    }

    /// <summary>The handle a download keeps for its entry.</summary>
    public sealed class UpdateProgressUnit(long uid, LiveDownloadProgress parent, long totalByte) : ILiveDownloadUnit
    {
        /// <summary>The entry id.</summary>
        public readonly long uid = uid;

        /// <summary>The owner.</summary>
        public readonly LiveDownloadProgress parent = parent;

        /// <summary>The entry's expected bytes.</summary>
        public readonly long m_totalByte = totalByte;

        /// <summary>Sets the entry's bytes done.</summary>
        public void updateData(long done) => parent.UpdateData(uid, done);

        /// <inheritdoc/>
        public void UpdateDataByPercent01(float fraction) => updateData((long)(Math.Clamp(fraction, 0f, 1f) * m_totalByte));
    }
}
