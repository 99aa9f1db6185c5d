/*
 * Sends pack requests to a loopback HTTP server instead of a scripted transport, so declared
 * lengths, stalls and aborts go through a real connection. Send only starts a request; the host
 * must be stepped until Done before the result is read. One test follows a download into the cache
 * and back out, the other covers requests that end without an answer.
 */
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Packs;

public sealed class PackRequestTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_IsStored_AndTheNextRequestIsServedFromTheCache(bool sized)
    {
        using var server = new LoopbackHttpServer();
        using var test = new TestHost();
        var (version, bytes) = PackCacheTests.Pack("pk", 3, text: new string('z', 100_000));
        if (sized)
        {
            server.Map("/pk", 200, bytes);
        }
        else
        {
            server.MapUnsized("/pk", bytes);
        }

        var progress = new List<float>();
        using var first = HttpOp.Pack(server.Url("/pk"), "pk", version);
        first.Send();
        // The condition also records the progress at each poll, so the list covers the download
        // and its final value.
        test.StepUntil(() => { progress.Add(first.Progress); return first.Done; }, Limit);

        Assert.Null(first.Error);
        Assert.Equal(1f, first.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(sized ? bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : null, first.Header("Content-Length"));
        Assert.True(PackCache.IsCached("pk", version));

        using var second = HttpOp.Pack(server.Url("/pk"), "pk", version);
        second.Send();
        test.StepUntil(() => second.Done, Limit);
        // The count has not moved since the first download, so the second request never reached
        // the server.
        Assert.Equal(1, server.RequestCount);
        Assert.Equal("pk", AssetPack.Open(second.TakePack()).Name);
    }

    [Fact]
    public void AStalledServer_TimesOut_AndCancelFailsToo_WithTheErrorFlags()
    {
        using var server = new LoopbackHttpServer();
        using var test = new TestHost();
        using var stalled = HttpOp.Pack(server.Url("/stall"), "pk", UInt128.One);
        using var cancelled = HttpOp.Pack(server.Url("/stall"), "pk", UInt128.One);
        // Far below the 10 seconds of Limit, so the request's own timeout ends it and not the
        // test's. The other request keeps its default and is ended by Cancel.
        stalled.TimeoutSeconds = 0.3f;

        stalled.Send();
        cancelled.Send();
        cancelled.Cancel();
        test.StepUntil(() => stalled.Done && cancelled.Done, Limit);

        Assert.Equal((true, "Request timeout"), (stalled.FailedTransport, stalled.Error));
        Assert.Equal((true, "Request aborted"), (cancelled.FailedTransport, cancelled.Error));
        Assert.Throws<InvalidOperationException>(stalled.TakePack);
        // Neither failure may leave an entry behind, or a later request would be served a pack
        // that never arrived.
        Assert.False(PackCache.IsCached("pk", UInt128.One));
    }
}
