using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ferrum.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for web tests: "/hello" answers "hello world", "/form" echoes the
/// body, "/stall" sends part of a body and then waits until the client goes away, paths given to
/// <see cref="Map"/> answer what was mapped, and every other path answers 404. It stops by itself after
/// 30 s, so a forgotten server never hangs a run.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> unsized = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int Length, SemaphoreSlim Gate)> gated = new(StringComparer.Ordinal);
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
    private readonly Task loop;
    private int requestCount;

    /// <summary>Starts listening on a free port.</summary>
    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptAsync);
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>How many requests have arrived.</summary>
    public int RequestCount => requestCount;

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Makes <paramref name="path"/> answer <paramref name="status"/> with <paramref name="body"/>.</summary>
    public void Map(string path, int status, byte[] body) => routes[path] = (status, body);

    /// <summary>Makes <paramref name="path"/> answer 200 with <paramref name="body"/> and no Content-Length, ending the body by closing.</summary>
    public void MapUnsized(string path, byte[] body) => unsized[path] = body;

    /// <summary>
    /// Makes <paramref name="path"/> declare <paramref name="length"/> bytes and send one each time the answered gate is
    /// released, so a test sets the pace of the body instead of racing the server's clock.
    /// </summary>
    public SemaphoreSlim MapGated(string path, int length)
    {
        var gate = new SemaphoreSlim(0);
        gated[path] = (length, gate);
        return gate;
    }

    /// <summary>Makes <paramref name="path"/> answer <paramref name="status"/> with <paramref name="body"/> as UTF-8 text.</summary>
    public void Map(string path, int status, string body) => Map(path, status, Encoding.UTF8.GetBytes(body));

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation.
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (requestLine, body) = await ReadRequestAsync(stream);
                Interlocked.Increment(ref requestCount);
                string[] parts = requestLine.Split(' ');
                string verb = parts[0], path = parts[1];
                if (unsized.TryGetValue(path, out var open))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop.Token);
                    await stream.WriteAsync(open, stop.Token);
                    await stream.FlushAsync(stop.Token);
                    return;
                }

                if (gated.TryGetValue(path, out var drip))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {drip.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    for (int i = 0; i < drip.Length; i++)
                    {
                        await drip.Gate.WaitAsync(stop.Token);
                        await stream.WriteAsync(new[] { (byte)'x' }, stop.Token);
                        await stream.FlushAsync(stop.Token);
                    }

                    return;
                }

                if (routes.TryGetValue(path, out var route))
                {
                    await RespondAsync(stream, route.Status, route.Body, verb == "HEAD");
                    return;
                }

                switch (path)
                {
                    case "/hello":
                        await RespondAsync(stream, 200, "hello world", verb == "HEAD");
                        break;
                    case "/form":
                        await RespondAsync(stream, 200, body, false);
                        break;
                    case "/stall":
                        byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n0123456789");
                        await stream.WriteAsync(head, stop.Token);
                        await stream.FlushAsync(stop.Token);
                        // Wait for the client to hang up (read answers 0) or for the server to stop.
                        await stream.ReadAtLeastAsync(new byte[16], 1, throwOnEndOfStream: false, stop.Token);
                        break;
                    default:
                        await RespondAsync(stream, 404, "nope", verb == "HEAD");
                        break;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private async Task<(string RequestLine, string Body)> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                throw new IOException("the client closed the connection early");
            }

            buffer.Add(one[0]);
        }

        string headers = Encoding.ASCII.GetString([.. buffer]);
        string[] lines = headers.Split("\r\n");
        int length = 0;
        foreach (string line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), stop.Token);
            if (n == 0)
            {
                break;
            }

            got += n;
        }

        return (lines[0], Encoding.UTF8.GetString(body, 0, got));
    }

    private Task RespondAsync(NetworkStream stream, int status, string body, bool headOnly) =>
        RespondAsync(stream, status, Encoding.UTF8.GetBytes(body), headOnly);

    private async Task RespondAsync(NetworkStream stream, int status, byte[] content, bool headOnly)
    {
        string reason = status switch
        {
            < 300 => "OK",
            404 => "Not Found",
            < 500 => "Client Error",
            _ => "Server Error",
        };
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {content.Length}\r\nX-Test: loopback\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        if (!headOnly)
        {
            await stream.WriteAsync(content, stop.Token);
        }

        await stream.FlushAsync(stop.Token);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
