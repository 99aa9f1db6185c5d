using System.Net.Sockets;
using System.Reflection;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>A logged-in client with the policy's fakes and a re-login that reconnects and sends the saved login.</summary>
internal sealed class RecoverySession
{
    public const string Account = "pilot-recovery";
    public const string Password = "1357";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private RecoverySession()
    {
    }

    public WatchedSockets Sockets { get; } = new();

    public PolicyFakes.Executor Executor { get; } = new();

    public ReconnectingHooks Hooks { get; private set; } = null!;

    /// <summary>
    /// Logs in through the re-login hooks; <paramref name="blockingConnect"/> connects as the start-up's re-login does,
    /// on the main thread. With <paramref name="tables"/> the description tables are brought up to date as the first
    /// login left them: a battle converted without them has units without rows, which fight without end.
    /// </summary>
    public static RecoverySession LogIn(TestHost host, LocalServerFixture fixture, bool blockingConnect = false, bool tables = false)
    {
        var session = new RecoverySession();
        _ = NetworkManager.instance;
        _ = DataManager.instance;
        var handler = DisconnectHandler.instance!;
        handler.DActExecutor = session.Executor;
        host.Step();
        var client = NetClient.instance;
        client.UseSockets(session.Sockets);
        client.endpoint = () => fixture.Game;
        session.Hooks = new ReconnectingHooks(blockingConnect);
        NetSessionHooks.Current = session.Hooks;

        var done = session.Hooks.reLogin();
        long? code = null;
        done.SetCB_End(c => code = c);
        host.StepUntil(() => code is not null, Limit);
        Assert.Equal(0L, code);
        if (tables)
        {
            var patched = new List<object?>();
            DataManager.instance!.PatchStuffData().SetCB_End(patched.Add);
            host.StepUntil(() => patched.Count > 0, Limit);
        }

        session.Hooks.Forget();
        return session;
    }
}

/// <summary>Session hooks whose re-login reconnects and sends the saved login, answering the login reply's code after the sync.</summary>
internal sealed class ReconnectingHooks(bool blockingConnect, string account = RecoverySession.Account, string password = RecoverySession.Password) : INetSessionHooks
{
    public List<LinkCallBack<long>> ReLogins { get; } = [];

    /// <summary>How many re-logins have answered.</summary>
    public int Answered { get; private set; }

    /// <summary>Forgets the re-logins so far.</summary>
    public void Forget()
    {
        ReLogins.Clear();
        Answered = 0;
    }

    public void DelayLogout()
    {
    }

    public void Logout()
    {
    }

    public LinkCallBack<long> reLogin()
    {
        var answer = new LinkCallBack<long>(true);
        ReLogins.Add(answer);
        long login = -1;
        Action<long>? onLogin = null;
        Action<long>? onSync = null;
        onLogin = c => login = c;
        onSync = _ =>
        {
            NetworkManager.loginReplyEvent -= onLogin;
            NetworkManager.syncFinishedEvent -= onSync;
            Answered++;
            answer.Trigger(login);
        };
        NetworkManager.loginReplyEvent += onLogin;
        NetworkManager.syncFinishedEvent += onSync;
        if (blockingConnect)
        {
            // A refused connect is reported by the client; the policy schedules the next attempt.
            if (NetClient.instance.Init(false, null))
            {
                NetworkManager.Login(account, password);
            }
        }
        else
        {
            NetworkManager.StartConnection(ok =>
            {
                if (ok)
                {
                    NetworkManager.Login(account, password);
                }
            });
        }

        return answer;
    }

    public void cancelErrorEvent()
    {
    }
}

/// <summary>
/// The real sockets, each kept so that a test can wait until the client's side has taken a reset in or something
/// to read has arrived, and can make the newest one's writes fail.
/// </summary>
internal sealed class WatchedSockets : INetSocketFactory
{
    private static readonly FieldInfo SocketField = typeof(TcpNetSocket).GetField("socket", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly TcpNetSocketFactory inner = new(10, NetClient.MAX_BUFFER);
    private Breakable? last;

    public INetSocket Connect(string host, int port) => Keep(inner.Connect(host, port));

    public async Task<INetSocket> ConnectAsync(string host, int port) => Keep(await inner.ConnectAsync(host, port).ConfigureAwait(false));

    /// <summary>Waits until the kernel has the reset of the newest connection, so that the next write fails.</summary>
    public void WaitUntilTheLastSeesTheReset(TimeSpan timeout) => Assert.True(WaitReadable(timeout), "the reset did not arrive");

    /// <summary>
    /// Blocks until the newest connection has bytes, an end or a reset to read, for at most <paramref name="timeout"/>;
    /// false when nothing came.
    /// </summary>
    public bool WaitReadable(TimeSpan timeout)
    {
        var socket = (Socket)SocketField.GetValue(Volatile.Read(ref last)!.Inner)!;
        try
        {
            return socket.Poll((int)timeout.TotalMicroseconds, SelectMode.SelectRead);
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>The newest connection writes <paramref name="writes"/> more times; every write after those fails as a reset one does.</summary>
    public void BreakAfter(int writes) => Volatile.Read(ref last)!.WritesLeft = writes;

    private Breakable Keep(INetSocket socket)
    {
        var kept = new Breakable(socket);
        Volatile.Write(ref last, kept);
        return kept;
    }

    private sealed class Breakable(INetSocket inner) : INetSocket
    {
        public INetSocket Inner => inner;

        public int? WritesLeft { get; set; }

        public bool Connected => inner.Connected;

        public int Available => inner.Available;

        public bool Ended => inner.Ended;

        public int Read(Span<byte> buffer) => inner.Read(buffer);

        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (WritesLeft is { } left)
            {
                if (left <= 0)
                {
                    throw new IOException("broken by the test", new SocketException((int)SocketError.ConnectionReset));
                }

                WritesLeft = left - 1;
            }

            inner.Write(bytes);
        }

        public void SetWriteTimeout(int milliseconds) => inner.SetWriteTimeout(milliseconds);

        public void Close() => inner.Close();
    }
}
