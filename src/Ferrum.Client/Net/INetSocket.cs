using System.Net.Sockets;

namespace Ferrum.Client.Net;

/// <summary>One connection to the game server as the client uses it; tests put their own in its place.</summary>
internal interface INetSocket
{
    /// <summary>The connection is up.</summary>
    bool Connected { get; }

    /// <summary>The bytes that have arrived and not been read.</summary>
    int Available { get; }

    /// <summary>
    /// The peer has closed the connection and every byte before the close has been read; a reset throws the
    /// <see cref="IOException"/> that a read would.
    /// </summary>
    bool Ended { get; }

    /// <summary>Reads at most <paramref name="buffer"/>'s length of the bytes that have arrived; answers the count.</summary>
    int Read(Span<byte> buffer);

    /// <summary>Writes <paramref name="bytes"/> in one write.</summary>
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Applies the write time-out to the connected stream.</summary>
    void SetWriteTimeout(int milliseconds);

    /// <summary>Closes the connection; closing again does nothing.</summary>
    void Close();
}

/// <summary>Makes and connects <see cref="INetSocket"/>s.</summary>
internal interface INetSocketFactory
{
    /// <summary>Resolves <paramref name="host"/>, connects, and answers the connection; blocks the caller.</summary>
    /// <exception cref="Exception">The connect failed; the kind decides the code.</exception>
    INetSocket Connect(string host, int port);

    /// <summary>
    /// Starts connecting: the arguments are checked at once (a failure to start throws here), the name is resolved and
    /// the connection made on a pool thread.
    /// </summary>
    Task<INetSocket> ConnectAsync(string host, int port);
}

/// <summary>The production connection: a TCP socket under a network stream.</summary>
internal sealed class TcpNetSocket : INetSocket
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly byte[] peek = new byte[1];

    private TcpNetSocket(Socket socket)
    {
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: true);
    }

    public bool Connected => socket.Connected;

    public int Available => socket.Available;

    // A closed or reset socket reports no bytes available (Linux answers 0, not an error), so the reader would never
    // read and never learn of the close: a readable socket whose peek finds nothing has ended.
    public bool Ended
    {
        get
        {
            if (!socket.Poll(0, SelectMode.SelectRead))
            {
                return false;
            }

            try
            {
                return socket.Receive(peek, SocketFlags.Peek) == 0;
            }
            catch (SocketException e)
            {
                throw new IOException("the connection was reset: " + e.Message, e);
            }
        }
    }

    public int Read(Span<byte> buffer) => stream.Read(buffer);

    public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public void SetWriteTimeout(int milliseconds) => stream.WriteTimeout = milliseconds;

    public void Close() => stream.Dispose();

    /// <summary>A socket of <paramref name="family"/> with no-delay and both time-outs.</summary>
    public static Socket NewSocket(AddressFamily family, int timeoutMilliseconds) =>
        new(family, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendTimeout = timeoutMilliseconds,
            ReceiveTimeout = timeoutMilliseconds,
        };

    /// <summary>Wraps a connected socket, with the receive buffer set.</summary>
    public static TcpNetSocket Adopt(Socket socket, int receiveBuffer)
    {
        socket.ReceiveBufferSize = receiveBuffer;
        return new TcpNetSocket(socket);
    }
}

/// <summary>The production factory: the address-family rule, then a blocking or a pool-thread connect.</summary>
internal sealed partial class TcpNetSocketFactory(int timeoutSeconds, int receiveBuffer) : INetSocketFactory
{
    public INetSocket Connect(string host, int port)
    {
        CheckArguments(host, port);
        var socket = TcpNetSocket.NewSocket(ChooseFamily(host), timeoutSeconds * 1000);
        try
        {
            socket.Connect(host, port);
            return TcpNetSocket.Adopt(socket, receiveBuffer);
        }
        catch
        {
            socket.Close();
            throw;
        }
    }

    public Task<INetSocket> ConnectAsync(string host, int port)
    {
        CheckArguments(host, port);
        return Task.Run(async () =>
        {
            var socket = TcpNetSocket.NewSocket(ChooseFamily(host), timeoutSeconds * 1000);
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
                try
                {
                    await socket.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (limit.IsCancellationRequested)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }

                return (INetSocket)TcpNetSocket.Adopt(socket, receiveBuffer);
            }
            catch
            {
                socket.Close();
                throw;
            }
        });
    }

    /// <summary>
    /// IPv6 only when the host is a name (no dotted IPv4 literal in it) whose first resolved address is IPv6; IPv4
    /// otherwise, and when the look-up fails.
    /// </summary>
    internal static AddressFamily ChooseFamily(string host)
    {
        System.Net.IPAddress[]? found;
        try
        {
            found = System.Net.Dns.GetHostAddresses(host);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Ferrum.Runtime.Logging.Log.Info("resolveTCPClient:" + e.Message);
            found = null;
        }

        if (found is null || found.Length == 0 || DottedIpv4().IsMatch(host))
        {
            return AddressFamily.InterNetwork;
        }

        var family = found[0].AddressFamily;
        Ferrum.Runtime.Logging.Log.Info("AddressFamily:" + family);
        return family == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }

    private static void CheckArguments(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (port is < System.Net.IPEndPoint.MinPort or > System.Net.IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "the port is outside 0 to 65535");
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\d+\.\d+\.\d+\.\d+")]
    private static partial System.Text.RegularExpressions.Regex DottedIpv4();
}
