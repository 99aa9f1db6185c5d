/*
 * Drives HTTP requests from sending to completion against a loopback server, jar and file
 * addresses, and a scripted transport. Each test sends its requests and then steps the host's
 * frames until they report Done, because results are settled by then and not when Send returns. A
 * result can be a body, a failure flag or a checked pack, and the flags keep two kinds of failure
 * apart: no usable exchange took place, or the server answered with an error status. Servers,
 * hosts and requests are made inside each test and disposed at its end, requests before the host
 * they ran on.
 */
using System.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Web;

public sealed class HttpOpTests
{
    /// <summary>
    /// Bounds the StepUntil waits. It is far above the 0.2 s request time-out used below, so that
    /// test ends by the request's own limit and not by this one.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void LoopbackGetAndHead_Complete_OnTheMainThread()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        using var get = HttpOp.Get(server.Url("/hello"));
        using var head = HttpOp.Head(server.Url("/hello"));
        // Nullable so that a completion handler that never runs leaves null, which fails the
        // thread check below.
        int? completedOn = null;

        var op = get.Send();
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        head.Send();
        host.StepUntil(() => get.Done && head.Done, Limit);

        Assert.Equal((200, "hello world", false, false), (get.Status, get.Text, get.FailedTransport, get.FailedStatus));
        // The two lookups use different letter case from each other and from the HEAD lookup
        // below, which pins header names as case-insensitive. The value 11 is the byte length of
        // "hello world".
        Assert.Equal("11", get.Header("content-length"));
        Assert.Equal("loopback", get.Header("X-TEST"));
        Assert.Equal(1f, op.Progress);
        Assert.Equal(Ferrum.Runtime.Threading.MainThread.Id, completedOn);
        // HEAD reports the length the body would have, 11, while carrying zero bytes.
        Assert.Equal((200, 0, "11"), (head.Status, head.Bytes.Length, head.Header("Content-Length")));
    }

    [Fact]
    public void StatusAbove400_SetsFailedStatus_FormPostIsEncodedInOrder()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        using var missing = HttpOp.Get(server.Url("/missing"));
        using var post = HttpOp.PostForm(server.Url("/form"), [new("b", "2 & 3"), new("a", "é")]);

        missing.Send();
        post.Send();
        host.StepUntil(() => missing.Done && post.Done, Limit);

        // A 404 is still a completed exchange, so only the status flag is set.
        Assert.Equal((404, true, false), (missing.Status, missing.FailedStatus, missing.FailedTransport));
        // Fields keep the order given, b before a, and are not sorted. Spaces become +, the
        // ampersand becomes %26 so it cannot split the field, and é becomes its two UTF-8 bytes,
        // C3 A9.
        Assert.Equal("b=2+%26+3&a=%C3%A9", post.Text);
    }

    [Fact]
    public void Abort_SetsTheTransportErrorFlags()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        using var stall = HttpOp.Get(server.Url("/stall"));

        stall.Send();
        // Waits for some progress so that the cancel hits a request already under way.
        host.StepUntil(() => stall.Progress > 0f, Limit);
        stall.Cancel();
        host.StepUntil(() => stall.Done, Limit);

        Assert.True(stall.FailedTransport);
        Assert.False(stall.FailedStatus);
        Assert.Equal("Request aborted", stall.Error);
        // Progress reaches 1 on an abort too, so it signals the end of a request and not its
        // success.
        Assert.Equal(1f, stall.Progress);
    }

    [Fact]
    public void RoutineWaitingOnSend_ResumesInTheCompletionFrame()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        var owner = new SceneObject("a").Add<RoutineHost>();
        using var get = HttpOp.Get(server.Url("/hello"));
        string? seen = null;

        owner.StartRoutine(Fetch());
        host.StepUntil(() => get.Done, Limit);

        // No frame is stepped between Done and this check, so a routine that resumed one frame
        // late would leave seen null.
        Assert.Equal("hello world", seen);

        IEnumerator Fetch()
        {
            yield return get.Send();
            seen = get.Text;
        }
    }

    [Fact]
    public void JarAddress_ReadsFromStreamingFolder_AndRefusesEscapes()
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(Ferrum.Runtime.Platform.AppPaths.Streaming, "catalogue.txt"), "local");
        using var good = HttpOp.Get("jar:file:///data/app/base.apk!/assets/catalogue.txt");
        // The parent segments climb out of the assets folder, whereas the next address names an
        // entry that was never under assets.
        using var escape = HttpOp.Get("jar:file:///data/app/base.apk!/assets/../../etc/passwd");
        using var other = HttpOp.Get("jar:file:///data/app/base.apk!/lib/x.so");

        good.Send();
        escape.Send();
        other.Send();
        host.StepUntil(() => good.Done && escape.Done && other.Done, Limit);

        Assert.Equal("local", good.Text);
        Assert.True(escape.FailedTransport);
        Assert.True(other.FailedTransport);
    }

    [Fact]
    public void Timeout_FailsTheTransport()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        using var stall = HttpOp.Get(server.Url("/stall"));
        stall.TimeoutSeconds = 0.2f;

        stall.Send();
        host.StepUntil(() => stall.Done, Limit);

        Assert.Equal((true, "Request timeout"), (stall.FailedTransport, stall.Error));
    }

    [Theory]
    [InlineData(503, false, true)]
    [InlineData(-1, true, false)]
    public void ScriptedTransport_ReportsStatusAndTransportFailures(int status, bool failedTransport, bool failedStatus)
    {
        // The -1 is this test's own marker for an unreachable transport; it is never sent as a
        // status.
        var transport = status < 0 ? ScriptedHttpTransport.Unreachable() : ScriptedHttpTransport.Always(status, "busy");
        using var host = new TestHost(transport: transport);
        using var get = HttpOp.Get("https://gateway.invalid/servers");

        get.Send();
        host.StepUntil(() => get.Done, Limit);

        Assert.Equal((failedTransport, failedStatus), (get.FailedTransport, get.FailedStatus));
        Assert.NotNull(get.Error);
        // Exactly one entry means a failed request is not repeated.
        Assert.Equal(["GET https://gateway.invalid/servers"], transport.Asked);
    }

    [Fact]
    public void Pack_OverFileJarAndLoopback_HandsOutTheCheckedPackWithNameAndVersion()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        string streaming = Ferrum.Runtime.Platform.AppPaths.Streaming;
        var (version, bytes) = Packs.PackCacheTests.Pack("ui", 0x0a);
        File.WriteAllBytes(Path.Combine(streaming, "ui_0a.pack"), bytes);
        server.Map("/ui", 200, bytes);
        using var file = HttpOp.Pack(new Uri(Path.Combine(streaming, "ui_0a.pack")).AbsoluteUri, "ui", version);
        using var jar = HttpOp.Pack("jar:file:///data/app/base.apk!/assets/ui_0a.pack", "ui", version);
        using var web = HttpOp.Pack(server.Url("/ui"), "ui", version);
        web.Chunked = true;

        file.Send();
        jar.Send();
        web.Send();
        host.StepUntil(() => file.Done && jar.Done && web.Done, Limit);

        var fromFile = file.TakePack();
        // The version 0x0a is written as 32 hex digits, padded with zeros on the left.
        Assert.Equal(("ui", "0000000000000000000000000000000a"), (fromFile.Name, fromFile.VersionText));
        Assert.Equal(bytes, fromFile.Bytes.ToArray());
        // Taking a pack does not use it up: a second call hands out the same instance.
        Assert.Same(fromFile, file.TakePack());
        // Local packs are read in place; only the download goes into the cache.
        Assert.Equal(Path.Combine(streaming, "ui_0a.pack"), jar.TakePack().FilePath);
        var fromWeb = web.TakePack();
        Assert.Equal(("ui_0000000000000000000000000000000a", bytes.Length), (fromWeb.ToString(), fromWeb.Length));
        Assert.Equal(Ferrum.Runtime.Packs.PackCache.For(host.Host).EntryPath("ui", version), fromWeb.FilePath);
    }

    [Fact]
    public void TakePack_Throws_BeforeTheEnd_OnFailure_AndForOtherRequests()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        using var missing = HttpOp.Pack(server.Url("/missing"), "gone", UInt128.Zero);
        using var absent = HttpOp.Pack(new Uri(Path.Combine(Ferrum.Runtime.Platform.AppPaths.Streaming, "absent.pack")).AbsoluteUri, "absent", UInt128.One);
        using var plain = HttpOp.Get(server.Url("/hello"));

        missing.Send();
        absent.Send();
        plain.Send();
        // Called before any frame has been stepped, so the request has not finished. The same call
        // after completion gives the 404 message instead.
        var early = Assert.Throws<InvalidOperationException>(missing.TakePack);
        host.StepUntil(() => missing.Done && absent.Done && plain.Done, Limit);

        Assert.Contains("has not arrived yet", early.Message, StringComparison.Ordinal);
        Assert.EndsWith("failed: HTTP status 404", Assert.Throws<InvalidOperationException>(missing.TakePack).Message, StringComparison.Ordinal);
        Assert.True(absent.FailedTransport);
        Assert.Throws<InvalidOperationException>(absent.TakePack);
        // This request succeeded, so the refusal comes from how it was made and not from a
        // failure.
        Assert.Contains("was not asked for as a pack", Assert.Throws<InvalidOperationException>(plain.TakePack).Message, StringComparison.Ordinal);
    }
}
