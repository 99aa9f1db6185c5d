namespace Ferrum.Client.Net;

/// <summary>The links of a client before the network manager exists: no queue, no listener, the seven gate names.</summary>
internal sealed class NetClientLinks : INetClientLinks
{
    /// <summary>The type names of the records that may go out before the asset synchronisation has ended, in order.</summary>
    public static readonly IReadOnlyList<string> GateNames =
    [
        "RequestHeartbeat", "LoginRequest", "UpdateDSDataRequest", "RequestVTSDKLogin", "RequestQuobitLogin",
        "RequestCHSNOSDKLogin", "RequestVTSDKRelatedAcc",
    ];

    public static NetClientLinks Default { get; } = new();

    public long loginSession => 0;

    public IReadOnlyList<object> QueuedRequests => [];

    public IReadOnlyCollection<string> BeforeisFinishSyncAssetPack => GateNames;

    public void reset()
    {
    }

    public void PostSyncAssetRequest(object record)
    {
        Ferrum.Runtime.Logging.Log.Warning("NetClient: no network manager to park " + record.GetType().Name);
    }

    public bool DisconnectHandle(DISCONNECTION_TYPE type, long code) => false;

    public void OnDisconnect()
    {
    }

    public void pushNextBeat()
    {
    }

    public void updateLastSendHeartBeatTime()
    {
    }

    public void updateLastNonSendActionTime()
    {
    }
}
