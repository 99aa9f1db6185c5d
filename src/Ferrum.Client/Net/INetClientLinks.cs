namespace Ferrum.Client.Net;

/// <summary>
/// What the connection calls out to: the network manager's queue, session, send gate, parked requests and
/// disconnect event, and the heartbeat keeper's and disconnect handler's clocks.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal interface INetClientLinks
{
    /// <summary>The manager's login session; a failure of a client holding another value is ignored.</summary>
    long loginSession { get; }

    /// <summary>The requests queued for the next ready update, in order.</summary>
    IReadOnlyList<object> QueuedRequests { get; }

    /// <summary>The type names that may go out before the server has finished its asset synchronisation.</summary>
    IReadOnlyCollection<string> BeforeisFinishSyncAssetPack { get; }

    /// <summary>Empties the request queue.</summary>
    void reset();

    /// <summary>Parks <paramref name="record"/> until the asset synchronisation has ended; a record parked already stays once.</summary>
    void PostSyncAssetRequest(object record);

    /// <summary>Raises the disconnect event; answers whether anybody listened (the report was taken).</summary>
    bool DisconnectHandle(DISCONNECTION_TYPE type, long code);

    /// <summary>The client was disconnected on purpose (logout, refused login): the session's waits and parked requests go.</summary>
    void OnDisconnect();

    /// <summary>Asks the heartbeat keeper for a heartbeat shortly after an ordinary request.</summary>
    void pushNextBeat();

    /// <summary>Tells the disconnect handler that a heartbeat went out now.</summary>
    void updateLastSendHeartBeatTime();

    /// <summary>Tells the disconnect handler that a message arrived now.</summary>
    void updateLastNonSendActionTime();
}
