using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

/// <summary>
/// The client's one connection to the game server: the connect and the hello, the session key, one encrypted,
/// length-prefixed frame per request, and the server's frames read back one per engine frame. It also keeps the
/// failure bookkeeping that the disconnect policy relies on: which failures were reported, which requests may be
/// sent again, and which login session a failure belongs to.
/// </summary>
/// <remarks>
/// Main thread only, except the asynchronous connect, whose completion runs on a pool thread and hands its report and
/// the caller's callback to the main-thread runner. There is one client per runtime host (<see cref="instance"/>).
/// The frames are enciphered with a key that travels in clear: they hide nothing from the network.
/// </remarks>
public sealed partial class NetClient
{
    /// <summary>The socket's receive buffer size, in bytes.</summary>
    public const int MAX_BUFFER = 51200;

    private const string HeartbeatName = "RequestHeartbeat";

    private static readonly HostScoped<NetClient> instances = new(static _ => new NetClient());

    private INetSocketFactory sockets;
    private readonly NetLimits limits;
    private INetClientLinks? linksOverride;

    // The asynchronous connect whose outcome this client still waits for; an older one is stale.
    private AsynConectC? pendingConnect;

    // One client per host: only the host slot makes it.
    private NetClient()
        : this(null, null, NetLimits.FromSettings(FerrumSettings.Current))
    {
    }

    internal NetClient(INetSocketFactory? sockets, INetClientLinks? links, NetLimits limits)
    {
        this.limits = limits;
        this.sockets = sockets ?? new TcpNetSocketFactory(disconnectTimeout, MAX_BUFFER);
        linksOverride = links;
    }

    /// <summary>The client of this runtime host, made on first use.</summary>
    public static NetClient instance =>
        instances.Current ?? throw new InvalidOperationException("NetClient needs a runtime host for this flow");

    /// <summary>Counts the hello frames of this host's client for the log; wraps at 256.</summary>
    public static byte debugSID => instance.helloCount;

    private byte helloCount;

    /// <summary>The current connection; none while idle or connecting.</summary>
    internal INetSocket? client;

    /// <summary>A monotonic clock in seconds, unaffected by the game's time scale; tests replace it.</summary>
    internal Func<double> realSeconds = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    // When the hello of the current connection was written: the session key is due within disconnectTimeout.
    private double helloWritten = double.PositiveInfinity;

    /// <summary>True while no frame is being unpacked.</summary>
    public bool isHead = true;

    /// <summary>The cipher bytes of a frame are partly received.</summary>
    public bool isContinue;

    /// <summary>The body length of the frame being unpacked.</summary>
    public int len;

    /// <summary>The compression flag of the frame being unpacked.</summary>
    public byte compressed;

    /// <summary>The plaintext of the frame being unpacked; made on demand, dropped after each frame.</summary>
    public byte[]? stream;

    /// <summary>The cipher bytes received so far of a partly received frame.</summary>
    public int readingIndex;

    /// <summary>The cipher length of the frame being received.</summary>
    public int sizeOfPacketLen;

    /// <summary>The record name of the frame being unpacked.</summary>
    public string? headerNo;

    /// <summary>The cipher bytes of the frame being received; grown as they arrive.</summary>
    public byte[]? encryData;

    /// <summary>The type of the last send or receive failure.</summary>
    public DISCONNECTION_TYPE lastDisconnectType = DISCONNECTION_TYPE.RECV_FAIL;

    /// <summary>Requests kept for sending again after a failure: (body, record name).</summary>
    public List<Pair<byte[], string>> failSentPacket = [];

    /// <summary>A failure was reported and taken; later failures are not reported until it is cleared.</summary>
    public bool disconnectHandled;

    /// <summary>The write, connect and stream time-out, in seconds.</summary>
    public int disconnectTimeout = 10;

    /// <summary>The write time-out has been applied to the connected stream.</summary>
    public bool haveSetDisconnectTimeout;

    /// <summary>The last request written successfully, other than a heartbeat: (body, record name).</summary>
    public Pair<byte[], string>? lastSentPacket;

    /// <summary><see cref="lastSentPacket"/> is valid: written, and no message has arrived since.</summary>
    public bool lastSentPacketFlag;

    /// <summary>The server has ended its asset synchronisation: the send gate is open.</summary>
    public bool isFinishSyncAsset;

    /// <summary>The network manager's login session, copied at <see cref="Init"/> and <see cref="Disconnect"/>.</summary>
    public long loginSession;

    /// <summary>The session key; empty until the server has sent it.</summary>
    public string encryKey = string.Empty;

    /// <summary>Receives each message: its plain body and its record name.</summary>
    public Action<byte[], string>? onRecMsg;

    /// <summary>The key has arrived: requests may be written.</summary>
    public bool isReady => !string.IsNullOrEmpty(encryKey);

    /// <summary>Where to connect instead of <see cref="Common"/>'s address (tests run several servers at once).</summary>
    internal Func<(string Host, int Port)>? endpoint;

    internal INetClientLinks links =>
        linksOverride ?? (NetworkManager.StaticsOrNone is null ? null : NetworkManager.instance) ?? (INetClientLinks)NetClientLinks.Default;

    /// <summary>Connects through <paramref name="factory"/> from now on (tests).</summary>
    internal void UseSockets(INetSocketFactory factory) => sockets = factory;

    /// <summary>Puts other links in place of the network manager's (tests); none restores the manager's.</summary>
    internal void UseLinks(INetClientLinks? links) => linksOverride = links;

    /// <summary>
    /// Resets the client and connects to <see cref="Common.serverIP"/>:<see cref="Common.serverPort"/>. Asynchronous:
    /// answers true at once; later, on the main thread, the hello is written when the connect succeeded and then
    /// <paramref name="cb"/> gets the outcome. Synchronous (blocking): answers whether the connect succeeded, having
    /// written the hello; <paramref name="cb"/> is not called.
    /// </summary>
    public bool Init(bool asyn, Action<bool>? cb)
    {
        Log.Info("NetClient Init");
        MoveQueuedRequests();
        links.reset();
        loginSession = links.loginSession;

        disconnectHandled = false;
        haveSetDisconnectTimeout = false;
        lastSentPacketFlag = false;
        ResetReader();
        readerStopped = false;
        encryKey = string.Empty;
        closeConnection();
        pendingConnect = null;
        isFinishSyncAsset = false;

        var (host, port) = endpoint?.Invoke() ?? (Common.serverIP, Common.serverPort);
        return asyn ? StartConnect(host, port, cb) : Connect(host, port);
    }

    /// <summary>
    /// Disconnects on purpose (logout, refused login): the queue, the kept failed requests and the key go, the session
    /// is copied again and the connection closes. No failure is reported.
    /// </summary>
    public void Disconnect()
    {
        links.reset();
        loginSession = links.loginSession;
        disconnectHandled = false;
        haveSetDisconnectTimeout = false;
        readingIndex = 0;
        sizeOfPacketLen = 0;
        lastSentPacketFlag = false;

        // The next account's session must not receive this one's requests.
        failSentPacket.Clear();
        encryKey = string.Empty;
        pendingConnect = null;
        closeConnection();
        links.OnDisconnect();
    }

    /// <summary>Closes and drops the connection; nothing else.</summary>
    public void closeConnection()
    {
        var old = client;
        client = null;
        old?.Close();
    }

    /// <summary>Once the key is there and the connection up, applies the write time-out to the stream (once per connection).</summary>
    public void setStreamTimeout()
    {
        if (haveSetDisconnectTimeout || !isReady || client is not { Connected: true } connection)
        {
            return;
        }

        connection.SetWriteTimeout(disconnectTimeout * 1000);
        haveSetDisconnectTimeout = true;
    }

    private void MoveQueuedRequests()
    {
        var gate = links.BeforeisFinishSyncAssetPack;
        foreach (var record in links.QueuedRequests.ToList())
        {
            string name = record.GetType().Name;
            if (gate.Contains(name))
            {
                // The login flow sends fresh logins, heartbeats and patches on the new connection.
                Log.Info("NetClient Init: dropped the queued " + name);
            }
            else
            {
                Log.Info("NetClient Init: the queued " + name + " waits for the asset synchronisation");
                links.PostSyncAssetRequest(record);
            }
        }
    }

    private bool Connect(string host, int port)
    {
        Log.Info("Connecting to:" + host + ":" + port);
        try
        {
            client = sockets.Connect(host, port);
        }
        catch (Exception e)
        {
            onConnectFail(NetFailureCodes.Connect(e));
            return false;
        }

        SendEmpty();
        return true;
    }

    private bool StartConnect(string host, int port, Action<bool>? cb)
    {
        var runner = MainThreadRunner.Instance;
        var state = new AsynConectC();
        state.cb = ok =>
        {
            if (ok)
            {
                SendEmpty();
            }

            cb?.Invoke(ok);
        };
        pendingConnect = state;
        Log.Info("Connecting asyn to:" + host + ":" + port);
        Task<INetSocket> connecting;
        try
        {
            connecting = sockets.ConnectAsync(host, port);
        }
        catch (Exception e)
        {
            onConnectFail(NetFailureCodes.Connect(e));
            state.called = true;
            pendingConnect = null;

            // Told like a failed completion, so the caller's chain goes on.
            Post(runner, () =>
            {
                Log.Info("Connecting asyn res:False");
                cb?.Invoke(false);
            });
            return true;
        }

        connecting.ContinueWith(t => AsynConnected(t, state, runner), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return true;
    }

    // On a pool thread: only the state's own connection is touched here; everything else goes to the main thread.
    private void AsynConnected(Task<INetSocket> connecting, AsynConectC state, MainThreadRunner? runner)
    {
        bool ok = connecting.Status == TaskStatus.RanToCompletion;
        if (ok)
        {
            state.client = connecting.Result;
        }
        else
        {
            var failure = connecting.Exception?.GetBaseException();
            Post(runner, () =>
            {
                if (ReferenceEquals(pendingConnect, state))
                {
                    onConnectFail(NetFailureCodes.ConnectCompletion(failure));
                }
            });
        }

        if (state.called)
        {
            return;
        }

        state.called = true;
        Post(runner, () =>
        {
            bool current = ReferenceEquals(pendingConnect, state);
            if (current)
            {
                pendingConnect = null;
            }

            bool adopted = ok && current;
            if (adopted)
            {
                client = state.client;
            }
            else
            {
                // A later Init or Disconnect took over: this connection is not used.
                state.client?.Close();
            }

            Log.Info("Connecting asyn res:" + (adopted ? "True" : "False"));
            state.cb?.Invoke(adopted);
        });
    }

    private static void Post(MainThreadRunner? runner, Action action)
    {
        if (runner is null)
        {
            Log.Error("NetClient: no main-thread runner; the connect outcome is lost");
            return;
        }

        runner.AddTask(action);
    }

    /// <summary>The state of one asynchronous connect.</summary>
    public sealed class AsynConectC
    {
        /// <summary>Receives the outcome on the main thread.</summary>
        public Action<bool>? cb;

        /// <summary>The connection being made; none until it is up.</summary>
        internal INetSocket? client;

        /// <summary>The outcome has been handed to <see cref="cb"/>, or never will be.</summary>
        public volatile bool called;
    }
}
