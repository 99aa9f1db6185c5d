using System.Net;
using Ferrum.Runtime.Web;

namespace Ferrum.Benchmarks;

/// <summary>Answers every request with the bytes stored under its URL path.</summary>
internal sealed class MapTransport(Dictionary<string, byte[]> bytes) : IHttpTransport
{
    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes[request.RequestUri!.AbsolutePath]) });
}
