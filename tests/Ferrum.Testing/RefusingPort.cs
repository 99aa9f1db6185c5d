using System.Net;
using System.Net.Sockets;

namespace Ferrum.Testing;

/// <summary>
/// A loopback port that refuses every connection while this lives: a socket bound to it that does not listen.
/// </summary>
/// <remarks>
/// A port taken with port 0 and closed again is free, and the system may hand it to the next listener made on the
/// machine, another test's server among them, which then answers where the test wanted a refusal. While the port is
/// held bound the system hands it to no one else.
/// </remarks>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The port's number.</summary>
    public int Port { get; }

    /// <summary>Frees the port, for a listener of the test's own made right after.</summary>
    public void Dispose() => socket.Dispose();
}
