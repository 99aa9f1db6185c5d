using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Ferrum.LocalServer.Data;
using Ferrum.LocalServer.Game;
using Ferrum.LocalServer.Http;
using Ferrum.Protocol;

namespace Ferrum.LocalServer;

/// <summary>One request as the server decoded it.</summary>
/// <param name="Connection">The <see cref="GameConnection.Id"/> it came on.</param>
/// <param name="Name">The record name of the frame.</param>
/// <param name="Record">The decoded record, or an <see cref="UnknownRequest"/>.</param>
public sealed record RecordedRequest(int Connection, string Name, object Record);

/// <summary>
/// The loopback game server, running in this process: the game protocol on one port and HTTP on another, both on
/// 127.0.0.1. Start it with <see cref="StartAsync"/>, read the bound ports, and dispose it to stop it, which closes
/// every connection. It never stops by itself.
/// </summary>
/// <remarks>Safe from any thread; connections are served on pool tasks.</remarks>
public sealed class LocalServerHost : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<int, GameConnection> connections = new();
    private readonly List<RecordedRequest> requests = [];
    private readonly List<IReadOnlyDictionary<string, string>> gatewayQueries = [];
    private readonly List<string> gatewayQueryTexts = [];
    private readonly CancellationTokenSource stop = new();
    private HttpEndpoints? http;
    private Task acceptLoop = Task.CompletedTask;
    private int nextId;
    private long lastActivityTicks;
    private event Action<RecordedRequest>? Recorded;

    private LocalServerHost(LocalServerOptions options, SampleData sample)
    {
        Options = options;
        Sample = sample;
        Log = new ServerLog(options.Log, options.WarningLog);
        Hooks = new ServerHooks(options.SessionKey);
        Answers = new GameAnswers(sample, new AccountBook(sample, options.NewAccountNewbieStep, options.AccountsFile, Log), Hooks, options, Log);
        RemoteLog.KeepForms = options.KeepRecordings;
        listener = new TcpListener(IPAddress.Loopback, options.GamePort);
        RealNames = new Http.RealNameBook(options.DataFolder ?? SampleData.DefaultFolder);
        Touch();
    }

    /// <summary>The bound game port.</summary>
    public int GamePort { get; private set; }

    /// <summary>The bound HTTP port.</summary>
    public int HttpPort => http?.Port ?? 0;

    /// <summary>The switches that make the server misbehave for tests.</summary>
    public ServerHooks Hooks { get; }

    /// <summary>The switches that shape the gateway, start-control and announcement answers for tests.</summary>
    public StartupHooks Startup { get; } = new();

    /// <summary>The remote-log endpoints: the forms they received and the level they answer.</summary>
    public RemoteLogDesk RemoteLog { get; } = new();

    /// <summary>The online bundle lists of the server groups.</summary>
    public BundleListDesk BundleLists { get; } = new();

    /// <summary>The groups' script hash documents and patch packages.</summary>
    public ScriptPatchDesk ScriptPatches { get; } = new();

    /// <summary>The open game connections, in the order they were accepted.</summary>
    public IReadOnlyList<GameConnection> Connections => connections.Values.OrderBy(c => c.Id).ToList();

    /// <summary>The number of open game connections.</summary>
    public int OpenConnectionCount => connections.Count;

    /// <summary>Cancelled when the server begins to stop.</summary>
    internal CancellationToken Stopping => stop.Token;

    /// <summary>Every quest end the server took, in order of arrival, with whether it granted the rewards.</summary>
    public IReadOnlyList<QuestOutcome> QuestOutcomes => Answers.QuestOutcomes;

    /// <summary>Every battle replay the server has stored (arena and PVP ends, fights it computed), in order.</summary>
    public IReadOnlyList<StoredReplay> StoredReplays => Answers.StoredReplays;

    /// <summary>Every request decoded so far, in order of arrival; none unless the options keep recordings.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToList();
            }
        }
    }

    /// <summary>The query of every gateway request so far, key to value.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> GatewayQueries
    {
        get
        {
            lock (gatewayQueries)
            {
                return gatewayQueries.ToList();
            }
        }
    }

    /// <summary>The query text of every gateway request so far ("?platform=..."), as sent.</summary>
    public IReadOnlyList<string> GatewayQueryTexts
    {
        get
        {
            lock (gatewayQueries)
            {
                return gatewayQueryTexts.ToList();
            }
        }
    }

    /// <summary>The time of the last HTTP request or connection change, on the options' clock.</summary>
    public DateTimeOffset LastActivity => new(Interlocked.Read(ref lastActivityTicks), TimeSpan.Zero);

    internal LocalServerOptions Options { get; }

    /// <summary>The folder "/Packs/" serves: the options' one, else the content build's served packs when they exist.</summary>
    internal string? PackFolder { get; private set; }

    internal SampleData Sample { get; }

    /// <summary>The verified ages of the real-name API, by account.</summary>
    internal Http.RealNameBook RealNames { get; }

    internal GameAnswers Answers { get; }

    internal ServerLog Log { get; }

    /// <summary>Reads the sample data, binds both listeners on 127.0.0.1 and starts serving.</summary>
    /// <exception cref="InvalidDataException">The sample data cannot be read.</exception>
    /// <exception cref="SocketException">A port is taken.</exception>
    public static async Task<LocalServerHost> StartAsync(LocalServerOptions? options = null)
    {
        options ??= new LocalServerOptions();
        var host = new LocalServerHost(options, SampleData.Load(options.DataFolder ?? SampleData.DefaultFolder));
        try
        {
            string servedRoot = options.ServedFolder ?? Path.Combine(AppContext.BaseDirectory, "SampleContent", "Served");
            string served = Path.Combine(servedRoot, "LUA");
            if (Directory.Exists(served))
            {
                host.ScriptPatches.PublishFolder(served);
            }

            string packs = Path.Combine(servedRoot, "Packs");
            host.PackFolder = options.PackFolder ?? (Directory.Exists(packs) ? packs : null);
            host.listener.Start();
            host.GamePort = ((IPEndPoint)host.listener.LocalEndpoint).Port;
            host.http = await HttpEndpoints.StartAsync(host, options.HttpPort).ConfigureAwait(false);
            if (options.PackFolder is null && host.PackFolder is not null)
            {
                ServedPacks.Publish(host.BundleLists, host.ScriptPatches.Groups, host.PackFolder, host.HttpPort);
            }

            host.acceptLoop = host.AcceptAsync();
            return host;
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Completes with the first connection with an id of at least <paramref name="id"/>.</summary>
    /// <exception cref="TimeoutException">None arrived within <paramref name="timeout"/>.</exception>
    public async Task<GameConnection> WaitForConnectionAsync(int id, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        while (true)
        {
            var found = connections.Values.Where(c => c.Id >= id).OrderBy(c => c.Id).FirstOrDefault();
            if (found is not null)
            {
                return found;
            }

            try
            {
                await Task.Delay(10, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no connection #" + id + " within " + timeout);
            }
        }
    }

    /// <summary>Completes with the first request named <paramref name="name"/> that arrives after <paramref name="after"/> requests.</summary>
    /// <exception cref="TimeoutException">None arrived within <paramref name="timeout"/>.</exception>
    public async Task<RecordedRequest> WaitForRequestAsync(string name, TimeSpan timeout, int after = 0)
    {
        var found = new TaskCompletionSource<RecordedRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Look(RecordedRequest r)
        {
            if (r.Name == name)
            {
                found.TrySetResult(r);
            }
        }

        lock (requests)
        {
            var early = requests.Skip(after).FirstOrDefault(r => r.Name == name);
            if (early is not null)
            {
                return early;
            }

            Recorded += Look;
        }

        try
        {
            return await found.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("no " + name + " request within " + timeout);
        }
        finally
        {
            lock (requests)
            {
                Recorded -= Look;
            }
        }
    }

    /// <summary>Pushes <paramref name="record"/> under <paramref name="name"/> on every open connection.</summary>
    public async Task PushAsync(string name, object record)
    {
        foreach (var connection in Connections)
        {
            await connection.PushAsync(name, record).ConfigureAwait(false);
        }
    }

    /// <summary>Pushes an attack-effect map reply (response type 4) for the cells <paramref name="worldSettingIds"/> on every open connection.</summary>
    public Task PushAttackEffectAsync(params int[] worldSettingIds)
    {
        ArgumentNullException.ThrowIfNull(worldSettingIds);
        var reply = new MapObjectInsList
        {
            responseType = 4,
            objList = worldSettingIds.Select(id => new WorldMapObject { mapObjInstance = new WorldMapObjectInstance { WorldSettingID = id } }).ToList(),
        };
        return PushAsync("CB_WarNotification", reply);
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        listener.Stop();
        await acceptLoop.ConfigureAwait(false);
        foreach (var connection in connections.Values)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }

        if (http is not null)
        {
            await http.DisposeAsync().ConfigureAwait(false);
        }

        stop.Dispose();
    }

    internal void Record(int connection, string name, object record)
    {
        if (!Options.KeepRecordings)
        {
            return;
        }

        var recorded = new RecordedRequest(connection, name, record);
        lock (requests)
        {
            requests.Add(recorded);
            Recorded?.Invoke(recorded);
        }
    }

    internal void RecordGatewayQuery(IReadOnlyDictionary<string, string> query, string text)
    {
        if (!Options.KeepRecordings)
        {
            return;
        }

        lock (gatewayQueries)
        {
            gatewayQueries.Add(query);
            gatewayQueryTexts.Add(text);
        }
    }

    internal void Forget(GameConnection connection)
    {
        connections.TryRemove(connection.Id, out _);
        Touch();
    }

    internal void Touch() => Interlocked.Exchange(ref lastActivityTicks, Options.Clock.UtcNow.UtcTicks);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, or a peer gone before its accept: the listener stays, so wait a moment and go on.
                Log.Warn("accept failed: " + e.Message);
                if (!await PauseAsync(TimeSpan.FromMilliseconds(100)).ConfigureAwait(false))
                {
                    return;
                }

                continue;
            }

            if (connections.Count >= Options.MaxConnections)
            {
                Log.Warn("connection refused: " + Options.MaxConnections + " are open");
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }

            var connection = new GameConnection(Interlocked.Increment(ref nextId), client, this, Log);
            connections[connection.Id] = connection;
            Touch();
            Log.Write("connection #" + connection.Id + " opened");
            _ = Task.Run(connection.RunAsync);
        }
    }

    // False once the host is stopping.
    private async Task<bool> PauseAsync(TimeSpan time)
    {
        try
        {
            await Task.Delay(time, stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
