using System.Globalization;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;

/// <summary>The gateway, the server choice and the announcements.</summary>
public static partial class GameMain
{
    /// <summary>The seconds a gateway or announcement request may stand still.</summary>
    public const float GatewayTimeoutSeconds = 30f;

    /// <summary>Silent announcement rounds before the failure box shows.</summary>
    public const int AnnouncementSilentRounds = 5;

    private const string WebError = "Error While getTextFromWebReq: ";
    private const string SelectedIdKey = "lastSelectedServerID";
    private const string SelectedGroupKey = "lastSelectedServerGroupID";
    private const string SelectedGuidKey = "lastSelectedServerGUID";

    /// <summary>
    /// The remembered selection (server id, server group id, server GUID), −1 each when nothing is stored. Read from
    /// the preferences once per process; setting it stores and saves the three keys.
    /// </summary>
    public static (int, int, int) lastSelectedServerID
    {
        get
        {
            var slot = State;
            slot.lastSelected ??= (Preferences.GetInt(SelectedIdKey, -1), Preferences.GetInt(SelectedGroupKey, -1), Preferences.GetInt(SelectedGuidKey, -1));
            return slot.lastSelected.Value;
        }

        set
        {
            State.lastSelected = value;
            Preferences.SetInt(SelectedIdKey, value.Item1);
            Preferences.SetInt(SelectedGroupKey, value.Item2);
            Preferences.SetInt(SelectedGuidKey, value.Item3);
            Preferences.Save();
        }
    }

    /// <summary>
    /// The gateway's list from <paramref name="url"/> (with the query "platform", "location" and "ver"). A failed
    /// request, or a reply that gives no server, logs its reason, shows the "SYS_HttpFail" box and asks again 3 s of
    /// real time after the box closes, without limit: the chain answers the first usable reply.
    /// </summary>
    public static LinkCallBack<GameGateway> loadGateway(string url)
    {
        // The head rule first, so a bare path keeps its file name and the query rides on the resolved URL.
        string? resolved = HttpUrlRules.Resolve(url, out string refusal);
        if (resolved is null)
        {
            return FailRound("refused " + refusal, url, () => loadGateway(url));
        }

        string target = string.Format(CultureInfo.InvariantCulture, "{0}?platform={1}&location={2}&ver={3}", resolved, "And", Common.location, Common.buildVersion);

        return HttpCommon.DoWebRequestWithTimeout(HttpOp.Get(target), GatewayTimeoutSeconds).SetCB(result =>
        {
            var req = result.req;
            string? reason = RequestFailure(result);
            GameGateway? gateway = null;
            if (reason is null)
            {
                gateway = CJSONConvet.DeserializeObject<GameGateway>(req.Text);
                reason = gateway is null ? "not a gateway record" : gateway.serverList is not { Count: > 0 } ? "no server listed" : null;
            }

            req.Dispose();
            return reason is null ? LinkCallBack<GameGateway>.DirectExec(gateway!) : FailRound(reason, target, () => loadGateway(url));
        });
    }

    /// <summary>
    /// Reads the gateway, chooses a server (the remembered one when <paramref name="setAsLastSelectedServerInstance"/>
    /// and it is still listed, else the one chosen before, else the recommended one), makes it the chosen one, sets
    /// the Lua host up again and answers true once the bundle manager has finished its set-up.
    /// </summary>
    public static LinkCallBack<bool> loadGatewayAndSetDef(bool setAsLastSelectedServerInstance)
    {
        var counter = new CodeUseTimeCounter();
        var remembered = lastSelectedServerID;
        return loadGateway(Common.gatewayLink).SetCB(gateway =>
        {
            counter.printIfTime("baseGameStartStep:loadGateway");
            Common.lastGatewayData = gateway;
            var list = gateway.serverList!;
            if (setAsLastSelectedServerInstance)
            {
                Common.lastSelectedServerInstance = list.FirstOrDefault(s => s is not null && s.GUID == remembered.Item3);
            }

            var chosen = Common.lastSelectedServerInstance ?? Recommend(list, WallClock.UtcNow);
            if (chosen is null || ParsePort(chosen.server_port) is null)
            {
                return FailRound("no usable server_port " + chosen?.server_port, Common.gatewayLink, () => loadGatewayAndSetDef(setAsLastSelectedServerInstance));
            }

            SetLastSelectedServerInstance(chosen);
            SetUpLuaHost();
            Log.Info("LS:" + CJSONConvet.SerializeObject(chosen));
            return SetupFinished();
        });
    }

    /// <summary>
    /// The recommended server: of the servers sorted by opening time, latest first, the first with status 1,
    /// manual status other than 1 and an opening time after <paramref name="utcNow"/>; without one, the latest opened.
    /// </summary>
    /// <remarks>The opening time is compared as an instant, so the device's zone does not move it.</remarks>
    public static GameGatewayServerInstance? Recommend(IReadOnlyList<GameGatewayServerInstance?> servers, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(servers);
        var sorted = servers.Where(s => s is not null).Select(s => s!).OrderByDescending(s => s.server_ServerOpenTime).ToList();
        if (sorted.Count == 0)
        {
            return null;
        }

        var now = new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc));
        foreach (var server in sorted)
        {
            if (server.server_ServerStatus == 1 && server.server_ManualStatus != 1 && OpensAt(server) > now)
            {
                return server;
            }
        }

        return sorted[0];
    }

    /// <summary>
    /// Makes <paramref name="s"/> the chosen server: <c>Common</c>'s server, ids, port and (for a non-blank
    /// <c>bannerPath</c>) banner URL, and the remembered selection. An entry whose port is not a decimal from 1 to
    /// 65535 changes nothing, with one error line.
    /// </summary>
    public static void SetLastSelectedServerInstance(GameGatewayServerInstance s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (ParsePort(s.server_port) is not { } port)
        {
            Log.Error("SetLastSelectedServerInstance: refused the server " + s.GUID + " with the port '" + s.server_port + "'");
            return;
        }

        Common.lastSelectedServerInstance = s;
        Common.serverID = s.server_ID;
        Common.serverGroupID = s.server_Group_ID;
        if (!string.IsNullOrWhiteSpace(s.bannerPath))
        {
            Common.bannerURL = s.bannerPath;

            // The banners took their root at the hand-over, before any server was chosen.
            StartupHandOver.ApplyBannerUrl();
        }

        lastSelectedServerID = (Common.serverID, Common.serverGroupID, s.GUID);
        Common.serverPort = port;
    }

    /// <summary>
    /// The text at <paramref name="link"/> (one try and up to 10 retries 3 s apart, 10 s each); when none came, the
    /// "SYS_HttpFail" box and, once it closes, a new series, without limit. Answers the first non-empty text.
    /// </summary>
    public static LinkCallBack<string> getTextFromHttpWithErrorMsgbox(string link) =>
        HttpCommon.getTextFromWebReq(link, 10, 10).SetCB(text =>
            !string.IsNullOrEmpty(text)
                ? LinkCallBack<string>.DirectExec(text)
                : GameHttpCommon.httpFailMsg(link).SetCB(_ => getTextFromHttpWithErrorMsgbox(link)));

    /// <summary>
    /// The login announcements: merged into the data manager by id and logged, then true once the bundle manager has
    /// finished its set-up.
    /// </summary>
    public static LinkCallBack<bool> loadLoginAnnouncement()
    {
        var counter = new CodeUseTimeCounter();
        return loadAnnouncement(Common.loginAnnLink).SetCB(list =>
        {
            counter.printIfTime("baseGameStartStep:loadLoginAnnouncement");
            DataManager.instance?.UpdateAnnouncementDSList(list);
            Log.Info("loginAnnDSList: " + CJSONConvet.SerializeObject(DataManager.GetAnnouncementDSList()));
            return SetupFinished();
        });
    }

    /// <summary>
    /// The announcement rows at <paramref name="url"/>. A failure logs its line and tries again 3 s of real time
    /// later; after <see cref="AnnouncementSilentRounds"/> silent rounds the "SYS_HttpFail" box shows (no cancel
    /// button), and a new series starts when it closes.
    /// </summary>
    public static LinkCallBack<List<AnnouncementDS>> loadAnnouncement(string url) => loadAnnouncement(url, AnnouncementSilentRounds);

    private static LinkCallBack<List<AnnouncementDS>> loadAnnouncement(string url, int roundsLeft)
    {
        string? target = HttpUrlRules.Resolve(url, out string refusal);
        LinkCallBack<List<AnnouncementDS>> Again(string reason)
        {
            Log.Error(WebError + reason + "|" + url);
            return roundsLeft > 1
                ? LinkCallBack<object>.FromYield(new HoldRealtime(HttpCommon.RetryWaitSeconds), null).SetCB(_ => loadAnnouncement(url, roundsLeft - 1))
                : GameHttpCommon.httpFailMsg(url).SetCB(_ => loadAnnouncement(url, AnnouncementSilentRounds));
        }

        if (target is null)
        {
            return Again("refused " + refusal);
        }

        return HttpCommon.DoWebRequestWithTimeout(HttpOp.Get(target), GatewayTimeoutSeconds).SetCB(result =>
        {
            string? reason = RequestFailure(result);
            List<AnnouncementDS>? rows = reason is null ? CJSONConvet.DeserializeObject<List<AnnouncementDS>>(result.req.Text) : null;
            result.req.Dispose();
            return reason is null ? LinkCallBack<List<AnnouncementDS>>.DirectExec(rows ?? []) : Again(reason);
        });
    }

    private static DateTimeOffset OpensAt(GameGatewayServerInstance server)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(server.server_ServerOpenTime);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A time outside the calendar is never ahead.
            return DateTimeOffset.MinValue;
        }
    }

    private static int? ParsePort(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535 ? port : null;

    private static string? RequestFailure(HttpCommon.WebReqResult result) =>
        result.isTimeout ? "Request timeout"
        : result.req.FailedTransport || result.req.FailedStatus ? result.req.Error ?? "HTTP " + result.req.Status
        : null;

    // One failed gateway round: the line, the box without cancel, and the next request 3 s after it closes.
    private static LinkCallBack<T> FailRound<T>(string reason, string url, Func<LinkCallBack<T>> again)
    {
        Log.Error(WebError + reason + "|" + url);
        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription(GameHttpCommon.HttpFailKey),
            isConfirm = true,
            isCancel = false,
            confirmBtnText = DataManager.getDescription(GameHttpCommon.HttpFailRetryKey),
        };
        var closed = MessageBoxManager.Boxes?.ShowMsgbox(para) ?? LinkCallBack<bool>.DirectExec(false);
        return closed.SetCB(_ => LinkCallBack<object>.FromYield(new HoldRealtime(HttpCommon.RetryWaitSeconds), null)).SetCB(_ => again());
    }

    // The bundle manager's set-up-finished event; a late subscriber gets the last value.
    private static LinkCallBack<bool> SetupFinished()
    {
        var manager = GameAssetBundleManager.Instance;
        return manager?.onSetupFinishCB is { } finished ? finished.GetCB(true).Select(_ => true) : LinkCallBack<bool>.DirectExec(true);
    }

    private static void SetUpLuaHost()
    {
        BaseUIEnvSetting.g_UIResGeter = GameAssetBundleManager.Instance;
        if (LuaExecuter.Instance is { } lua)
        {
            lua.Setup(Common.useOnlineScript, onLuaLoadError);
            lua.SetConst(AssetBundleConst.Instance);
        }
    }
}
