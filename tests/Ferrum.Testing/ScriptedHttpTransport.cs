using System.Collections.Concurrent;
using Ferrum.Runtime.Web;

namespace Ferrum.Testing;

/// <summary>A web transport that answers from a script instead of the network, and remembers what was asked.</summary>
/// <remarks>Thread-safe: requests arrive on pool threads.</remarks>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    private readonly Func<HttpRequestMessage, HttpResponseMessage> answer;
    private readonly ConcurrentQueue<string> asked = new();

    /// <summary>Answers each request with what <paramref name="answer"/> gives; an exception it throws fails the transport.</summary>
    public ScriptedHttpTransport(Func<HttpRequestMessage, HttpResponseMessage> answer)
    {
        this.answer = answer ?? throw new ArgumentNullException(nameof(answer));
    }

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static ScriptedHttpTransport Always(int status, string body) =>
        new(_ => new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(body) });

    /// <summary>Fails every request as an unreachable host would.</summary>
    public static ScriptedHttpTransport Unreachable() => new(_ => throw new HttpRequestException("no route to host"));

    /// <summary>The requests so far, as "METHOD url", in arrival order.</summary>
    public IReadOnlyList<string> Asked => asked.ToArray();

    /// <inheritdoc/>
    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        asked.Enqueue(request.Method + " " + request.RequestUri);
        try
        {
            return Task.FromResult(answer(request));
        }
        catch (Exception e)
        {
            return Task.FromException<HttpResponseMessage>(e);
        }
    }
}
