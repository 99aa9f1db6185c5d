using Ferrum.Client.Net;
using Ferrum.Runtime.Logging;

/// <summary>The login kind's sender: connects first, then sends the kind's login or related-account request.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class CommonSDKRequest
{
    /// <summary>What a kind hands to the server login; a value, copied at every hand-over.</summary>
    public readonly record struct LoginParam(string token, string userID, bool isNewAC)
    {
        /// <summary>The token, or empty.</summary>
        public string token { get; init; } = token ?? string.Empty;

        /// <summary>The user id, or empty.</summary>
        public string userID { get; init; } = userID ?? string.Empty;
    }

    /// <summary>Queues the kind's server login record on the open connection.</summary>
    public virtual void RequestSDKServerLogin(LoginParam param)
    {
    }

    /// <summary>Queues the kind's related-account request on the open connection.</summary>
    public virtual void RequestSDKRelatedAcc(LoginParam param)
    {
    }

    /// <summary>Re-initialises the game connection and connects, answering whether it did.</summary>
    protected virtual void Connect(Action<bool> connected) => NetworkManager.StartConnection(connected);

    /// <summary>Connects, then sends the kind's server login. A new account without a name is refused unsent.</summary>
    public void StartRequestSDKServerLogin(LoginParam param)
    {
        var copy = param;
        if (copy.isNewAC && string.IsNullOrWhiteSpace(copy.userID))
        {
            Log.Error("StartRequestSDKServerLogin refused: a new account needs a name");
            LoginManager.instance?.SDKLoginFailHandle();
            return;
        }

        Connect(ok =>
        {
            if (ok)
            {
                RequestSDKServerLogin(copy);
            }
        });
    }

    /// <summary>Connects, then sends the kind's related-account request, listening for its error and disconnection.</summary>
    public void StartRequestSDKRelatedAcc(LoginParam param)
    {
        var copy = param;
        Log.Info("StartRequestSDKRelatedAcc ask server");
        NetworkManager.errorReplyEvent -= OnSDKRelatedAccErrorEvent;
        NetworkManager.errorReplyEvent += OnSDKRelatedAccErrorEvent;
        NetworkManager.DisconnectEvent -= OnSDKRelatedAccDisconnectHandle;
        NetworkManager.DisconnectEvent += OnSDKRelatedAccDisconnectHandle;
        Connect(ok =>
        {
            if (ok)
            {
                RequestSDKRelatedAcc(copy);
            }
        });
    }

    /// <summary>Stops listening for the related-account request's error and disconnection.</summary>
    public void cancelErrorEvent()
    {
        NetworkManager.errorReplyEvent -= OnSDKRelatedAccErrorEvent;
        NetworkManager.DisconnectEvent -= OnSDKRelatedAccDisconnectHandle;
    }

    /// <summary>A server error while the related-account request is out: the error shown, then the failure.</summary>
    public void OnSDKRelatedAccErrorEvent(long code, string msg)
    {
        Log.Info("OnSDKRelatedAccErrorEvent");
        NetworkManager.errorReplyEvent -= OnSDKRelatedAccErrorEvent;
        DisconnectHandler.instance?.updateLastNonSendActionTime();
        MessageBoxManager.Instance?.ShowMsgbox("Err:" + code + "\n" + msg);
        OnSDKRelatedAccFailedEvent();
    }

    /// <summary>A disconnection while the related-account request is out.</summary>
    public void OnSDKRelatedAccDisconnectHandle(DISCONNECTION_TYPE type, long id)
    {
        Log.Info("OnSDKRelatedAccDisconnectHandle");
        NetworkManager.DisconnectEvent -= OnSDKRelatedAccDisconnectHandle;
        OnSDKRelatedAccFailedEvent();
    }

    /// <summary>The waiting screen goes on with the account list it has.</summary>
    public void OnSDKRelatedAccFailedEvent()
    {
        Log.Info("OnSDKRelatedAccFailedEvent");
        LoadingManager.Instance?.hideLoading();
        DataManager.instance?.CallAllServerAccountDataListUpdateEvent();
    }
}
