using System.Collections;
using System.Globalization;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Net;

/// <summary>The severities of the remote log, as bits of the level the server answers.</summary>
[Flags]
public enum ReportLevel
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>Ordinary log lines.</summary>
    Debug = 1,

    /// <summary>Warnings.</summary>
    Warning = 2,

    /// <summary>Errors and failed assertions.</summary>
    Error = 4,

    /// <summary>Exceptions.</summary>
    Exception = 8,
}

/// <summary>
/// Copies the client's log lines to the remote log endpoint by form posts. The server chooses how much it wants
/// ("GetTrackingLevel.php"); that level picks the severities posted ("AddLog.php", one line per post) and also how
/// much the device's own log keeps.
/// </summary>
/// <remarks>
/// Main thread only: the fetch and the posts are routines of the manager's object, and the log delivers its lines
/// on the main thread. The host must be https, or plain http to this machine, since every form carries the
/// password, the device and the account; the form itself is never logged.
/// </remarks>
public sealed class RemoteLogManager : Singleton<RemoteLogManager>
{
    /// <summary>The real-time pause before a failed level fetch is tried again.</summary>
    public const float RetryWaitSeconds = 5.0f;

    private static readonly HostScoped<Statics> slots = new(static _ => new Statics());

    private bool hostWarned;

    /// <summary>The settings and the player's identity; the start-up installs a <see cref="RemoteLogManagerConfig"/>.</summary>
    public IRemoteLogManagerDataGetter? dataGetter;

    /// <summary>The bits that are posted; 0 until the server's first answer.</summary>
    public static int reportLevel
    {
        get => slots.Current?.reportLevel ?? 0;
        set
        {
            if (slots.Current is { } s)
            {
                s.reportLevel = value;
            }
        }
    }

    /// <summary>The sequence number of the next posted line; counts every line that passes the level, for the whole run.</summary>
    public static long logSequID
    {
        get => slots.Current?.logSequID ?? 0;
        set
        {
            if (slots.Current is { } s)
            {
                s.logSequID = value;
            }
        }
    }

    /// <summary>Whether <paramref name="lv"/> and <see cref="reportLevel"/> share a bit.</summary>
    public static bool needToLog(ReportLevel lv) => ((int)lv & reportLevel) != 0;

    /// <summary>Installs <paramref name="lv"/>: the posted bits, and the device log's filter by the lowest bit set (none: off).</summary>
    /// <remarks>The device log's switches are process-wide.</remarks>
    public static void setReportLv(int lv)
    {
        reportLevel = lv;
        Log.Info("remote log level:" + lv.ToString(CultureInfo.InvariantCulture));
        switch (lv & -lv)
        {
            case (int)ReportLevel.Debug:
                Log.Keep = LogKeep.All;
                Log.Enabled = true;
                break;
            case (int)ReportLevel.Warning:
                Log.Keep = LogKeep.WarningAndUp;
                Log.Enabled = true;
                break;
            case (int)ReportLevel.Error:
                Log.Keep = LogKeep.ErrorsOnly;
                Log.Enabled = true;
                break;
            case (int)ReportLevel.Exception:
                Log.Keep = LogKeep.ExceptionsOnly;
                Log.Enabled = true;
                break;
            default:
                Log.Enabled = false;
                break;
        }
    }

    /// <summary>The level of a log kind: ordinary 1, warning 2, error and assertion 4, exception 8.</summary>
    public static ReportLevel getLevelOf(LogKind kind) => kind switch
    {
        LogKind.Log => ReportLevel.Debug,
        LogKind.Warning => ReportLevel.Warning,
        LogKind.Error or LogKind.Assert => ReportLevel.Error,
        LogKind.Exception => ReportLevel.Exception,
        _ => ReportLevel.None,
    };

    /// <summary>The log's handler while the manager is enabled.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type) => log(getLevelOf(type), logString, stackTrace);

    /// <summary>Posts the line when <paramref name="lv"/> passes the level; an empty <paramref name="stack"/> is replaced by the trace of this call.</summary>
    /// <remarks>Fire and forget: the answer is not read and a failed post is not tried again.</remarks>
    public void log(ReportLevel lv, string message, string stack)
    {
        if (!needToLog(lv))
        {
            return;
        }

        long sequence = logSequID;
        logSequID = sequence + 1;
        string? host = UsableHost();
        if (host is null || !CanStartRoutine())
        {
            return;
        }

        if (string.IsNullOrEmpty(stack))
        {
            stack = Log.StackTrace();
        }

        List<KeyValuePair<string, string>> form =
        [
            new("pw", dataGetter!.SECRECTWORD ?? string.Empty),
            new("DeviceID", PlatformInfo.DeviceId),
            new("type", lv.ToString()),
            new("msg", message + "|" + stack),
            new("logSequID", sequence.ToString(CultureInfo.InvariantCulture)),
        ];
        StartRoutine(Post(HttpOp.PostForm(host + "AddLog.php", form)));
    }

    /// <summary>Fetches the level for <paramref name="serverName"/> until a reply parses; each call runs its own loop.</summary>
    public void getLv(string serverName)
    {
        if (CanStartRoutine())
        {
            StartRoutine(FetchLevel(serverName ?? string.Empty));
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Log.Received += HandleLog;

    /// <inheritdoc/>
    protected override void OnDisabled() => Log.Received -= HandleLog;

    private static IEnumerator Post(HttpOp req)
    {
        using (req)
        {
            req.Send();
            while (!req.Done)
            {
                yield return null;
            }
        }
    }

    private IEnumerator FetchLevel(string serverName)
    {
        while (true)
        {
            string? host = UsableHost();
            if (host is null)
            {
                yield break;
            }

            var getter = dataGetter!;
            List<KeyValuePair<string, string>> form =
            [
                new("pw", getter.SECRECTWORD ?? string.Empty),
                new("DeviceID", PlatformInfo.DeviceId),
                new("AcctID", getter.AcctID ?? string.Empty),
                new("AcctName", getter.AcctName ?? string.Empty),
                new("LastServer", serverName),
                new("Platform", BaseCommon.GetRuntimePlatform()),
                new("Info", string.Empty),
            ];
            using (var req = HttpOp.PostForm(host + "GetTrackingLevel.php", form))
            {
                req.Send();
                while (!req.Done)
                {
                    yield return null;
                }

                if (req.FailedTransport || req.FailedStatus)
                {
                    Log.Error(req.Error ?? string.Empty);
                }
                else if (CJSONConvet.DeserializeObject<TrackingLevelReply>(req.Text) is { } reply)
                {
                    if (reply.content is { } content)
                    {
                        setReportLv(content.trackingLevel);
                        yield break;
                    }

                    // Otherwise the level would stay as it is without a word.
                    Log.Error("remote log level reply without content: " + req.Text);
                }
                else
                {
                    Log.Error(req.Text);
                }
            }

            yield return new HoldRealtime(RetryWaitSeconds);
        }
    }

    /// <summary>The endpoint base, or null (said once in the log) when none is set or it would carry the form in the clear.</summary>
    private string? UsableHost()
    {
        string? host = dataGetter?.Host;
        string? problem = null;
        if (string.IsNullOrEmpty(host))
        {
            problem = "remote log: no host is set; nothing is fetched or posted";
        }
        else if (!Uri.TryCreate(host, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            problem = "remote log: refused the host " + host + ": it must be https, or plain http to this machine";
        }

        if (problem is null)
        {
            return host;
        }

        if (!hostWarned)
        {
            hostWarned = true;

            // Without a host the remote log is simply off, as in local play; a host refused is a fault of the settings.
            if (host is null or { Length: 0 })
            {
                Log.Info(problem);
            }
            else
            {
                Log.Warning(problem);
            }
        }

        return null;
    }

    private sealed class Statics
    {
        public int reportLevel;
        public long logSequID;
    }

    /// <summary>The reply of "GetTrackingLevel.php"; only <c>content.trackingLevel</c> is read.</summary>
    private sealed class TrackingLevelReply
    {
        public string? result { get; set; }

        public string? msg { get; set; }

        public TrackingLevelContent? content { get; set; }
    }

    private sealed class TrackingLevelContent
    {
        public int trackingLevel { get; set; }
    }
}
