using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

/// <summary>
/// The per-frame driver and public face of the game connection: the request queue, the send gate's parked
/// requests, the dispatch of every message to the reply-handler table, the periodic heartbeat, the login session,
/// the network events and the one-time reply waits. It lives as a component of a kept object "NetworkManager";
/// scripts, the battle flow and the login flow reach the server only through it.
/// </summary>
/// <remarks>
/// Main thread only. Class-level state (the live manager, the quit flag, the class-level events, the handler table
/// and the gate set) is kept per runtime host behind the static members.
/// </remarks>
public sealed partial class NetworkManager : Component, INetClientLinks
{
    /// <summary>Seconds of ready time between periodic heartbeats.</summary>
    public const float PING_INTERVAL = 300.0f;

    private static readonly HostScoped<ClassState> classStates = new(static host => new ClassState(host));

    private bool _awake;
    private ClassState? registeredIn;

    /// <summary>Seconds of ready time gathered towards the next periodic heartbeat; kept across connections.</summary>
    public float timer;

    /// <summary>Shows an error when the table patch cannot be handled; set by the start-up step.</summary>
    public ILoading? loadingManager;

    /// <summary>Requests queued for the next ready update, in order.</summary>
    public List<object> requests = [];

    /// <summary>Requests parked by the send gate until the asset synchronisation has ended, in order.</summary>
    public List<object> PostSyncAssetRequests = [];

    /// <summary>The login session; only grows (<see cref="fullReset"/>). A client holding an older one is ignored.</summary>
    public long loginSession;

    /// <summary>
    /// The live manager. When there is none it makes one on a new object "NetworkManager"; once the live one has been
    /// destroyed (<see cref="applicationIsQuitting"/>) it answers none.
    /// </summary>
    public static NetworkManager? instance
    {
        get
        {
            var state = Statics;
            var live = state._instance;
            if (live is not null && SceneObject.IsAlive(live))
            {
                return live;
            }

            return state.applicationIsQuitting ? null : Create(state);
        }
    }

    /// <summary>Set once the live manager has been destroyed; from then on <see cref="instance"/> makes nothing.</summary>
    public static bool applicationIsQuitting
    {
        get => Statics.applicationIsQuitting;
        set => Statics.applicationIsQuitting = value;
    }

    /// <summary>The type names of the records that may go out before the asset synchronisation has ended, in order.</summary>
    public static List<string> BeforeisFinishSyncAssetPack => Statics.BeforeisFinishSyncAssetPack;

    /// <summary>The reply-handler table: record name to handler.</summary>
    internal static Dictionary<string, CBHandleBase> packetCallBackMap => Statics.packetCallBackMap;

    internal static ClassState? StaticsOrNone => classStates.Current;

    internal static ClassState Statics =>
        classStates.Current ?? throw new InvalidOperationException("NetworkManager needs a runtime host for this flow");

    private static NetworkManager Live =>
        instance ?? throw new InvalidOperationException("NetworkManager has been destroyed");

    /// <summary>Connects the client asynchronously; <paramref name="cb"/> gets the outcome on the main thread.</summary>
    public static void StartConnection(Action<bool>? cb) => Live.RequestConnection(cb);

    /// <summary>The same as <see cref="StartConnection"/>.</summary>
    public static void StartConnectionAsyn(Action<bool>? cb) => Live.RequestConnectionAsyn(cb);

    /// <summary>Connects the client asynchronously; <paramref name="cb"/> gets the outcome on the main thread.</summary>
    public void RequestConnection(Action<bool>? cb) => NetClient.instance.Init(true, cb);

    /// <summary>The same as <see cref="RequestConnection"/>.</summary>
    public void RequestConnectionAsyn(Action<bool>? cb) => NetClient.instance.Init(true, cb);

    /// <summary>Empties the request queue.</summary>
    public void reset() => requests.Clear();

    /// <summary>
    /// Empties the queue and starts a new login session: failures of the connection open before are ignored from now
    /// on, and the old session's waits and parked requests are dropped.
    /// </summary>
    public void fullReset()
    {
        reset();
        loginSession++;
        DropSession("fullReset");
    }

    /// <summary>Raises <see cref="DisconnectEvent"/> when it has listeners; answers whether it had.</summary>
    public static bool DisconnectHandle(DISCONNECTION_TYPE type, long code)
    {
        var handlers = Statics.DisconnectEvent;
        if (handlers is null)
        {
            return false;
        }

        DataManager.Raise(handlers, type, code);
        return true;
    }

    /// <summary>Raises <see cref="PreLoginEvent"/>; run before every login request is queued.</summary>
    public void preLoginAction() => DataManager.Raise(Statics.PreLoginEvent);

    /// <summary>Queues <paramref name="record"/> for the next update in which the connection is ready.</summary>
    public void addRequest(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        requests.Add(record);
    }

    /// <summary>Sends <paramref name="record"/> through the gated send when the asset synchronisation has ended, else parks it.</summary>
    public void SendAfterSyncAsset(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (NetClient.instance.isFinishSyncAsset)
        {
            NetClient.instance.SendMsg(record);
        }
        else
        {
            Park(record);
        }
    }

    /// <summary>The receive callback installed in the client: the dispatch.</summary>
    public void OnRecMsg(byte[] msg, string name) => OnRecMsg_Real(msg, name);

    /// <summary>
    /// Hands one message to its table entry; a name without an entry is dropped without a log. A failing entry is
    /// logged (and, for "DSStuff", shown on the loading screen); the next message is dispatched normally.
    /// </summary>
    public void OnRecMsg_Real(byte[] msg, string name)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(name);
        if (name == nameof(NetworkErrorData))
        {
            // Only the client makes that record: a frame of its name would end waits as if the link were lost.
            Log.Warning("NetworkManager dropped a frame named " + name + ", which only the client makes");
            return;
        }

        DisconnectHandler.instance?.HideAllDisconnectMsgbox();
        if (!packetCallBackMap.TryGetValue(name, out var handler))
        {
            return;
        }

        if (name is not ("ResponseBattleList" or "ResponseHeartbeat"))
        {
            Log.Info("OnRecMsg:" + name);
        }

        try
        {
            handler.ReadPacket(msg);
        }
        catch (Exception e)
        {
            if (name == "DSStuff")
            {
                loadingManager?.ShowError("error in " + name, ErrorShortText(e.Message));
                DataManager.instance?.FailPendingPatches();
            }

            Log.Exception(e);
        }
    }

    /// <summary>The loading screen's text of a failure: the message in 20 characters, trimmed, and "...".</summary>
    internal static string ErrorShortText(string message) => message.PadRight(20)[..20].Trim() + "...";

    /// <summary>The creation step: set-up once; a second manager destroys its own object.</summary>
    protected override void OnCreated() => Awake();

    /// <summary>The per-frame update: heartbeat timer, stream time-out, the queue and the parked requests while ready, then one read.</summary>
    protected override void OnFrame() => Update();

    internal void Update()
    {
        var client = NetClient.instance;
        if (client.isReady)
        {
            // The unscaled step, so the heartbeat goes on while the game is paused.
            timer += Clock.RealStep;
            if (timer >= PING_INTERVAL)
            {
                requests.Add(new RequestHeartbeat());
                timer = 0;
            }

            client.setStreamTimeout();
            for (int i = 0; i < requests.Count; i++)
            {
                client.SendMsg(requests[i]);
            }

            requests.Clear();
            if (client.isFinishSyncAsset && PostSyncAssetRequests.Count > 0)
            {
                var parked = PostSyncAssetRequests;
                PostSyncAssetRequests = [];
                foreach (var record in parked)
                {
                    client.SendMsg(record);
                }
            }
        }

        client.ReceiveMsg();
        DebugDisconnectSwitch();
    }

    /// <summary>The destroy step of the live manager: no manager is made again.</summary>
    protected override void OnDestroyed()
    {
        var state = registeredIn;
        if (state is null || !ReferenceEquals(state._instance, this))
        {
            return;
        }

        state._instance = null;
        state.applicationIsQuitting = true;
        _awake = false;
        classStates.Forget(state);
    }

    partial void DebugDisconnectSwitch();

    private static NetworkManager? Create(ClassState state)
    {
        var host = state.Host;
        if (host.HasStopped || !host.IsMainThread)
        {
            Log.Error("NetworkManager must first be asked for on the main thread of a running host");
            return null;
        }

        var obj = new SceneObject("NetworkManager");
        var created = obj.Add<NetworkManager>();
        created.Awake();
        return ReferenceEquals(state._instance, created) ? created : null;
    }

    private void Awake()
    {
        if (_awake)
        {
            return;
        }

        _awake = true;
        var state = Statics;
        if (state._instance is { } other && !ReferenceEquals(other, this) && SceneObject.IsAlive(other))
        {
            SceneObject.Discard(Owner);
            return;
        }

        Init(state);
        state._instance = this;
        registeredIn = state;
        SceneObject.KeepAcrossLoads(Owner);
    }

    private void Init(ClassState state)
    {
        NetClient.instance.onRecMsg = OnRecMsg;
        state.packetCallBackMap = new Dictionary<string, CBHandleBase>(StringComparer.Ordinal);
        FillHandlerTable(state.packetCallBackMap);
        _ = DisconnectHandler.instance;
        _ = HeartBeatHeart.Instance;
        _ = MainThreadRunner.Instance;
    }

    private void Park(object record)
    {
        // One record object is parked once, however often it is sent before the gate opens.
        if (!PostSyncAssetRequests.Exists(r => ReferenceEquals(r, record)))
        {
            PostSyncAssetRequests.Add(record);
        }
    }

    // The old session's waits and parked requests must not reach the next account.
    private void DropSession(string why)
    {
        var old = gResponseCallBackMap;
        gResponseCallBackMap = new BiMultiKeyDictionary<string, ILinkCallBack>();
        LogDropped(old, why);
        if (PostSyncAssetRequests.Count > 0)
        {
            Log.Info("NetworkManager " + why + ": dropped " + PostSyncAssetRequests.Count + " parked requests");
            PostSyncAssetRequests = [];
        }
    }

    long INetClientLinks.loginSession => loginSession;

    IReadOnlyList<object> INetClientLinks.QueuedRequests => requests;

    IReadOnlyCollection<string> INetClientLinks.BeforeisFinishSyncAssetPack => Statics.BeforeisFinishSyncAssetPack;

    void INetClientLinks.PostSyncAssetRequest(object record) => Park(record);

    bool INetClientLinks.DisconnectHandle(DISCONNECTION_TYPE type, long code) => DisconnectHandle(type, code);

    void INetClientLinks.OnDisconnect() => DropSession("Disconnect");

    void INetClientLinks.pushNextBeat() => HeartBeatHeart.Instance?.pushNextBeat();

    void INetClientLinks.updateLastSendHeartBeatTime() => DisconnectHandler.instance?.updateLastSendHeartBeatTime();

    void INetClientLinks.updateLastNonSendActionTime() => DisconnectHandler.instance?.updateLastNonSendActionTime();

    /// <summary>The class-level state of one runtime host.</summary>
    internal sealed partial class ClassState(RuntimeHost host)
    {
        public readonly RuntimeHost Host = host;
        public NetworkManager? _instance;
        public bool applicationIsQuitting;
        public Dictionary<string, CBHandleBase> packetCallBackMap = new(StringComparer.Ordinal);
        public readonly List<string> BeforeisFinishSyncAssetPack = [.. NetClientLinks.GateNames];
    }
}
