using System.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Web;

public sealed class HttpOpTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void LoopbackGetAndHead_Complete_OnTheMainThread()
    {
        using var server = new LoopbackServer();
        using var host = new TestHost();
        using var get = HttpOp.Get(server.Url("/hello"));
        using var head = HttpOp.Head(server.Url("/hello"));
        int? completedOn = null;

        var op = get.Send();
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        head.Send();
        host.StepUntil(() => get.Done && head.Done, Limit);

        Assert.Equal((200, "hello world", false, false), (get.Status, get.Text, get.FailedTransport, get.FailedStatus));
        Assert.Equal("11", get.Header("content-length"));
        Assert.Equal("loopback", get.Header("X-TEST"));
        Assert.Equal(1f, op.Progress);
        Assert.Equal(Ferrum.Runtime.Threading.MainThread.Id, completedOn);
        Assert.Equal((200, 0, "11"), (head.Status, head.Bytes.Length, head.Header("Content-Length")));
    }

    [Fact]
    public void StatusAbove400_SetsFailedStatus_FormPostIsEncodedInOrder()
    {
        using var server = new LoopbackServer();
        using var host = new TestHost();
        using var missing = HttpOp.Get(server.Url("/missing"));
        using var post = HttpOp.PostForm(server.Url("/form"), [new("b", "2 & 3"), new("a", "é")]);

        missing.Send();
        post.Send();
        host.StepUntil(() => missing.Done && post.Done, Limit);

        Assert.Equal((404, true, false), (missing.Status, missing.FailedStatus, missing.FailedTransport));
        Assert.Equal("b=2+%26+3&a=%C3%A9", post.Text);
    }

    [Fact]
    public void Abort_SetsTheTransportErrorFlags()
    {
        using var server = new LoopbackServer();
        using var host = new TestHost();
        using var stall = HttpOp.Get(server.Url("/stall"));

        stall.Send();
        host.StepUntil(() => stall.Progress > 0f, Limit);
        stall.Cancel();
        host.StepUntil(() => stall.Done, Limit);

        Assert.True(stall.FailedTransport);
        Assert.False(stall.FailedStatus);
        Assert.Equal("Request aborted", stall.Error);
        Assert.Equal(1f, stall.Progress);
    }

    [Fact]
    public void RoutineWaitingOnSend_ResumesInTheCompletionFrame()
    {
        using var server = new LoopbackServer();
        using var host = new TestHost();
        var owner = new SceneObject("a").Add<RoutineHost>();
        using var get = HttpOp.Get(server.Url("/hello"));
        string? seen = null;

        owner.StartRoutine(Fetch());
        host.StepUntil(() => get.Done, Limit);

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
}
