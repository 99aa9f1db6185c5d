namespace Ferrum.Runtime.Web;

/// <summary>How web requests travel: a real HTTP client, a scripted fake, or anything that answers messages.</summary>
/// <remarks>Called on pool threads; implementations must be thread-safe.</remarks>
public interface IHttpTransport
{
    /// <summary>Sends <paramref name="request"/>; the answer's body may still be streaming when the task completes.</summary>
    Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel);
}

/// <summary>The real transport, over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Each operation applies its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <inheritdoc/>
    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
        Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
}
