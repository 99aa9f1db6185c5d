using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>
/// The disconnect policy: the heartbeat reply time-out, and the recovery from every reported failure (a silent
/// re-login after a send failure; otherwise a disconnect box whose retry fails the pending waits and logs in again).
/// There is no cap on retries; the counters are only logged.
/// </summary>
/// <remarks>Main thread only. Times are unscaled seconds of the runtime's clock; "never" is earlier than any stamp.</remarks>
public sealed class DisconnectHandler : Singleton<DisconnectHandler>
{
    /// <summary>Seconds a heartbeat waits for any message before the link counts as lost.</summary>
    public static float HeartBeatTimeoutTime = 20f;

    /// <summary>Seconds from a send failure to its silent re-login (scaled game time).</summary>
    public const float SendFailReloginDelay = 2.0f;

    /// <summary>Seconds from a retry to its re-login (scaled game time).</summary>
    public const float RetryDelay = 0.5f;

    /// <summary>Send failures handled; logged only.</summary>
    public int sendDisconnectCnt;

    /// <summary>A heartbeat has been written at least once.</summary>
    public bool lastSendHeartBeatTimeSeted;

    /// <summary>When the last heartbeat was written.</summary>
    public double lastSendHeartBeatTime = double.NegativeInfinity;

    /// <summary>When a message was last received or a failure last handled.</summary>
    public double lastNonSendActionTime = double.NegativeInfinity;

    /// <summary>The loading panels; set by the start-up steps.</summary>
    public ILoading? loadingManager;

    /// <summary>The UI side of the policy; the start-up steps install the game's one.</summary>
    public IDisconnectionActionExecutor DActExecutor = new DisconnectionActionExecutor_Empty();

    private bool subscribed;

    /// <summary>Raised after every re-login, with whether it followed a send failure.</summary>
    public event Action<bool>? OnPostReconnect;

    /// <summary>Raised after a re-login that also hid the blocking UI.</summary>
    public event Action<bool>? OnPostReconnectHideBlock;

    /// <summary>Raised whenever the blocking UI is hidden.</summary>
    public event Action? OnHideAllBlock;

    /// <summary>The live handler, made on first use.</summary>
    public static DisconnectHandler? instance => Instance;

    /// <summary>Adds a handler of <see cref="OnPostReconnect"/>.</summary>
    public void AddOnPostReconnect(Action<bool> cb) => OnPostReconnect += cb;

    /// <summary>Removes a handler of <see cref="OnPostReconnect"/>.</summary>
    public void RemoveOnPostReconnect(Action<bool> cb) => OnPostReconnect -= cb;

    /// <summary>Adds a handler of <see cref="OnPostReconnectHideBlock"/>.</summary>
    public void AddOnPostReconnectHideBlock(Action<bool> cb) => OnPostReconnectHideBlock += cb;

    /// <summary>Removes a handler of <see cref="OnPostReconnectHideBlock"/>.</summary>
    public void RemoveOnPostReconnectHideBlock(Action<bool> cb) => OnPostReconnectHideBlock -= cb;

    /// <summary>Adds a handler of <see cref="OnHideAllBlock"/>.</summary>
    public void AddOnHideAllBlock(Action cb) => OnHideAllBlock += cb;

    /// <summary>Removes a handler of <see cref="OnHideAllBlock"/>.</summary>
    public void RemoveOnHideAllBlock(Action cb) => OnHideAllBlock -= cb;

    /// <summary>A heartbeat (or a related-account request) went out now: the reply clock starts.</summary>
    public void updateLastSendHeartBeatTime()
    {
        lastSendHeartBeatTimeSeted = true;
        lastSendHeartBeatTime = Clock.RealTime;
    }

    /// <summary>A message arrived or a failure was handled now: the reply clock stops.</summary>
    public void updateLastNonSendActionTime() => lastNonSendActionTime = Clock.RealTime;

    /// <summary>Removes the disconnect boxes; when one was removed, hides the loading panel.</summary>
    public void HideAllDisconnectMsgbox()
    {
        if (DActExecutor.removeAllShownDisconnectMsg())
        {
            loadingManager?.hideLoading();
        }
    }

    /// <summary>Hides the loading panel and its progress, then raises <see cref="OnHideAllBlock"/>.</summary>
    public void HideAllBlock()
    {
        loadingManager?.hideLoading();
        loadingManager?.HideLoadingProgress();
        DataManager.Raise(OnHideAllBlock);
    }

    /// <summary>The handler of <see cref="NetworkManager.DisconnectEvent"/>: starts the recovery of one reported failure.</summary>
    public void DisconnectHandle(DISCONNECTION_TYPE type, long code)
    {
        loadingManager?.showConnecting();
        updateLastNonSendActionTime();
        if (type == DISCONNECTION_TYPE.SEND_FAIL)
        {
            Log.Info("auto reconnection:" + sendDisconnectCnt);
            loadingManager?.showConnecting();
            HelpDelayer.Instance?.DelayDo(SendFailReloginDelay, () =>
            {
                Log.Info("auto reconnect:" + sendDisconnectCnt);
                loadingManager?.hideLoading();
                reLogin(true, false);
            });
            sendDisconnectCnt++;
            return;
        }

        DActExecutor.showDisconnectMsg(code).SetCB_End(retry =>
        {
            if (retry)
            {
                RetryLoginAndKillAllBlocking();
            }
            else if (type != DISCONNECTION_TYPE.SEND_TimeOut_FAIL)
            {
                HideAllBlock();
            }
        });
    }

    /// <summary>The retry: removes the boxes, then 0.5 s later fails the pending waits and logs in again.</summary>
    public void RetryLoginAndKillAllBlocking()
    {
        DActExecutor.removeAllShownDisconnectMsg();
        Log.Info("RetryLoginAndKillAllBlocking");
        loadingManager?.showConnecting();
        HelpDelayer.Instance?.DelayDo(RetryDelay, () =>
        {
            Log.Info("RetryLoginAndKillAllBlocking: re-login");
            loadingManager?.hideLoading();
            preReLogin();
            reLogin(false, true);
        });
    }

    /// <summary>
    /// Closes the send gate until the next asset synchronisation, forgets the requests that failed since the last
    /// connection, and fails the waits registered for network errors.
    /// </summary>
    public void preReLogin()
    {
        var client = NetClient.instance;
        client.isFinishSyncAsset = false;

        // Only a silent re-login resends them; kept here, they would go out at some later send failure, long out of
        // their context. The waits are told instead, and re-sending waits send their own request again.
        client.dropFailedMsg("re-login");
        NetworkManager.instance?.ReplaceResponseWaitMap();
    }

    /// <summary>Logs in again; <paramref name="resent"/> resends the failed requests on success, <paramref name="hideBlock"/> hides the blocking UI after.</summary>
    public LinkCallBack<object> reLogin(bool resent, bool hideBlock)
    {
        var done = new LinkCallBack<object>(true);
        var hooks = NetSessionHooks.Current;
        if (hooks is null)
        {
            Log.Error("DisconnectHandler.reLogin: no session hooks installed");
            return done;
        }

        hooks.reLogin().SetCB_End(code =>
        {
            if (resent)
            {
                reSendAction(code);
            }

            DataManager.Raise(OnPostReconnect, resent);
            if (hideBlock)
            {
                HideAllBlock();
                DataManager.Raise(OnPostReconnectHideBlock, resent);
            }

            done.Trigger(null!);
        });
        return done;
    }

    /// <summary>After a silent re-login: code 0 resends the failed requests, any other code starts the retry.</summary>
    public void reSendAction(long code)
    {
        if (code == 0)
        {
            NetClient.instance.sendFailedMsg();
        }
        else
        {
            RetryLoginAndKillAllBlocking();
        }
    }

    /// <summary>Removes the disconnect boxes and goes back to the title.</summary>
    public void reLogin_titleScene()
    {
        DActExecutor.removeAllShownDisconnectMsg();
        DActExecutor.GotoTitle();
    }

    /// <summary>Shows "SYS_Network_Err_Title" with <paramref name="msg"/>; closing the box goes back to the title.</summary>
    public void showDisconMsg_and_goto_titleScene(string msg)
    {
        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription("SYS_Network_Err_Title", msg),
            isConfirm = false,
            confirmAction = reLogin_titleScene,
            cancelAction = reLogin_titleScene,
        };
        MessageBoxManager.Boxes?.ShowMsgbox(para);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (!subscribed)
        {
            NetworkManager.DisconnectEvent += DisconnectHandle;
            subscribed = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!lastSendHeartBeatTimeSeted || !(lastNonSendActionTime < lastSendHeartBeatTime))
        {
            return;
        }

        if (Clock.RealTime - lastSendHeartBeatTime > (double)HeartBeatTimeoutTime)
        {
            NetworkManager.DisconnectHandle(DISCONNECTION_TYPE.SEND_TimeOut_FAIL, -7310);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            NetworkManager.DisconnectEvent -= DisconnectHandle;
            subscribed = false;
        }

        base.OnDestroyed();
    }
}
