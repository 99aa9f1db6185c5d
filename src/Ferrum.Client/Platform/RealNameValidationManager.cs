using System.Globalization;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Web;
using LuaInterface;

/// <summary>
/// The mainland operator's real-name check: whether an account is verified and how old its owner is, the submission
/// of a name and an ID-card number, and the panel on which the player enters them. The age that comes back selects
/// the play-time bracket.
/// </summary>
/// <remarks>
/// Main thread only. Requests are signed GETs; a failed one shows the "SYS_HttpFail" box and, 3 s of real time
/// after the player closed it, goes again, without limit. No log line carries a query, so neither the ID-card
/// number nor the name reaches the log.
/// </remarks>
public sealed partial class RealNameValidationManager
{
    /// <summary>The check's path.</summary>
    public const string CheckPath = "/api/Checkcard/checkRealName";

    /// <summary>The submission's path.</summary>
    public const string RequestPath = "/api/Checkcard/requestRealName";

    /// <summary>The stall time-out of a request, in seconds.</summary>
    public const float TimeoutSeconds = 30f;

    /// <summary>The real seconds between a closed failure box and the next attempt.</summary>
    public const float RetryWaitSeconds = 3f;

    private static readonly HostScoped<ApiSettings> settings = new(static _ => ApiSettings.FromBuild());

    /// <summary>The API's address, channel word and signing key of the current host; from the build's settings unless a test sets them.</summary>
    public static ApiSettings Api
    {
        get => settings.Current ?? ApiSettings.FromBuild();
        set
        {
            if (settings.Current is { } slot)
            {
                slot.BaseUrl = value.BaseUrl;
                slot.CHANNEL = value.CHANNEL;
                slot.KEY = value.KEY;
            }
        }
    }

    /// <summary>The query text of <paramref name="map"/>: "?" and its escaped key "=" value pairs joined by "&amp;", in its order; empty for none.</summary>
    public static string MakeGETUrlQuery(Dictionary<string, string>? map)
    {
        if (map is null || map.Count == 0)
        {
            return string.Empty;
        }

        var query = new StringBuilder("?");
        foreach (var (key, value) in map)
        {
            if (query.Length > 1)
            {
                query.Append('&');
            }

            query.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        return query.ToString();
    }

    /// <summary>Asks whether account <paramref name="accountId"/> is verified; the answer fires once a response has been read.</summary>
    public static LinkCallBack<CheckRealName.Response> StartCheckName(long accountId) =>
        Send<CheckRealName.Response>("StartCheckName", CheckRealName.MakeRequestURL(accountId), () => StartCheckName(accountId));

    /// <summary>Submits <paramref name="request"/> for verification; the answer fires once a response has been read.</summary>
    public static LinkCallBack<RequestRealName.Response> StartRequestRealName(RequestRealName.Request request) =>
        Send<RequestRealName.Response>("StartRequestRealName", RequestRealName.MakeRequestURL(request), () => StartRequestRealName(request));

    /// <summary>
    /// Makes the entry panel on the UI manager's top layer; the answer fires with its proxy unless <paramref name="go"/>
    /// has been destroyed by then, in which case it never fires.
    /// </summary>
    public static LinkCallBack<NUI_CheckRealNamePanel> CreateCheckRealNamePanel(SceneObject? go)
    {
        var timer = new CodeUseTimeCounter();
        return new NUI_CheckRealNamePanel().AsynCreate(UIManager.Instance?.topLayer, true).SafeSetCB(go, panel =>
        {
            timer.printIfTimeNot0("createUI:NUI_CheckRealNamePanel");
            return LinkCallBack<NUI_CheckRealNamePanel>.DirectExec(panel);
        });
    }

    private static LinkCallBack<T> Send<T>(string label, string url, Func<LinkCallBack<T>> again)
    {
        string bare = WithoutQuery(url);
        Log.Info(label + " url: " + bare);
        string? target = Api.BaseUrl.Length == 0 ? null : HttpUrlRules.Resolve(url, out _);
        if (target is null)
        {
            Log.Error("Error While getTextFromWebReq: no usable real-name API address|" + bare);
            return Retry(again);
        }

        return HttpCommon.DoWebRequestWithTimeout(HttpOp.Get(target), TimeoutSeconds, HelpDelayer.Instance, null, null, 1).SetCB(result =>
        {
            var req = result.req;
            if (result.isTimeout || req.FailedTransport || req.FailedStatus)
            {
                string error = (req.Error ?? (result.isTimeout ? "Request timeout" : string.Empty)).Replace(target, bare, StringComparison.Ordinal);
                Log.Error("Error While getTextFromWebReq: " + error + "|" + bare);
                req.Dispose();
                return Retry(again);
            }

            string text = req.Text;
            Log.Info(label + " response: " + text);
            var record = CJSONConvet.DeserializeObject<T>(text, out _);
            req.Dispose();
            return LinkCallBack<T>.DirectExec(record!);
        });
    }

    private static LinkCallBack<T> Retry<T>(Func<LinkCallBack<T>> again)
    {
        var box = MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription("SYS_HttpFail"),
            isCancel = false,
        }) ?? LinkCallBack<bool>.DirectExec(false);
        return box.SetCB(_ => LinkCallBack<object>.FromYield(new HoldRealtime(RetryWaitSeconds), HelpDelayer.Instance)).SetCB(_ => again());
    }

    private static string WithoutQuery(string url)
    {
        int mark = url.IndexOf('?', StringComparison.Ordinal);
        return mark < 0 ? url : url[..mark];
    }

    private static string Sign(params string[] values) => Common.GetMd5Hash(string.Concat(values) + Api.KEY);

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The real-name API's address, channel word and signing key (a secret, never logged).</summary>
    public sealed class ApiSettings
    {
        /// <summary>The base address, "https://host[:port]"; empty: every request fails.</summary>
        public string BaseUrl { get; set; } = string.Empty;

        /// <summary>The channel word.</summary>
        public string CHANNEL { get; set; } = StartupSettings.DefaultRealNameChannel;

        /// <summary>The signing key.</summary>
        [Secret]
        public string KEY { get; set; } = string.Empty;

        /// <summary>The values of the build's settings.</summary>
        public static ApiSettings FromBuild() => new()
        {
            BaseUrl = StartupSettings.RealNameApiBase is { Length: > 0 } configured ? configured : Common.realNameApiBase,
            CHANNEL = StartupSettings.RealNameChannel,
            KEY = StartupSettings.RealNameSignKey,
        };
    }

    /// <summary>The player's real-name record.</summary>
    public struct RealNameSaveType
    {
        /// <summary>The player's age; below 18 counts as a minor.</summary>
        public int age;

        /// <summary>The account the record belongs to.</summary>
        public long accountId;

        /// <summary>The server the record belongs to.</summary>
        public int serverID;
    }

    /// <summary>The check of an account.</summary>
    public static class CheckRealName
    {
        /// <summary>The check's address for <paramref name="accountId"/>: its id, the channel and the signature.</summary>
        public static string MakeRequestURL(long accountId)
        {
            var api = Api;
            string id = Decimal(accountId);
            var query = new Dictionary<string, string>
            {
                ["accountId"] = id,
                ["channel"] = api.CHANNEL,
                ["sign"] = Sign(id, api.CHANNEL),
            };
            return api.BaseUrl + CheckPath + MakeGETUrlQuery(query);
        }

        /// <summary>The check's response.</summary>
        public struct Response
        {
            /// <summary>The operator's result code.</summary>
            public int result;

            /// <summary>The owner's age.</summary>
            public int age;

            /// <summary>Whether the account is verified.</summary>
            public bool isAuth;
        }
    }

    /// <summary>The submission of a name and an ID-card number.</summary>
    public static class RequestRealName
    {
        /// <summary>The submission's address: the card number, the name, the account, the channel and the signature, escaped.</summary>
        public static string MakeRequestURL(Request request)
        {
            var api = Api;
            string id = Decimal(request.accountId);
            string cardno = request.cardno ?? string.Empty;
            string name = request.name ?? string.Empty;
            var query = new Dictionary<string, string>
            {
                ["cardno"] = cardno,
                ["name"] = name,
                ["accountId"] = id,
                ["channel"] = api.CHANNEL,
                ["sign"] = Sign(id, cardno, api.CHANNEL, name),
            };
            return api.BaseUrl + RequestPath + MakeGETUrlQuery(query);
        }

        /// <summary>What the player entered.</summary>
        public struct Request
        {
            /// <summary>The ID-card number.</summary>
            [Secret]
            public string cardno;

            /// <summary>The real name.</summary>
            [Secret]
            public string name;

            /// <summary>The account.</summary>
            public long accountId;
        }

        /// <summary>The submission's response.</summary>
        public struct Response
        {
            /// <summary>The operator's result code.</summary>
            public int result;

            /// <summary>The operator's message.</summary>
            public string msg;

            /// <summary>The owner's age.</summary>
            public int age;

            /// <summary>Whether the account is now verified.</summary>
            public bool isAuth;
        }
    }
}
