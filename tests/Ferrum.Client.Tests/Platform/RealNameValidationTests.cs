/*
 * Checks the real-name requests from URL building and signing through sending, retrying and
 * parsing to the answer, and the creation of the panel. Use replaces the static API settings and
 * has to run before a URL is built or a request is started. Network behaviour comes from
 * StallingTransport, which holds back a set number of requests, or from a loopback server with a
 * mapped reply. Game time moves only as the host steps frames, so the retry test can place each
 * attempt between two known moments. Log checks make sure personal data and the key stay out of
 * the lines.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Web;
using Ferrum.Testing;
using LuaInterface;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;
using Api = RealNameValidationManager.ApiSettings;

namespace Ferrum.Client.Tests.Platform;

public sealed class RealNameValidationTests
{
    private const string Channel = "testchan";
    private const string Key = "k3y-T3st-0042";

    [Fact]
    public void TheCheckQuery_HoldsTheAccountTheChannelAndTheSign_InThatOrder()
    {
        using var host = new TestHost();
        Use("https://rn.example");

        // The signed text is account id, channel and key joined without separators; the key itself
        // is not a query parameter.
        string sign = Common.GetMd5Hash("42" + Channel + Key);
        Assert.Equal("https://rn.example/api/Checkcard/checkRealName?accountId=42&channel=testchan&sign=" + sign, RealNameValidationManager.CheckRealName.MakeRequestURL(42));
    }

    [Fact]
    public void TheQueryText_IsEmptyForNoEntries_AndHasNoTrailingAmpersand()
    {
        // Null and an empty dictionary both give an empty string, without even a question mark, so
        // the result can be appended to an address as it is.
        Assert.Equal(string.Empty, RealNameValidationManager.MakeGETUrlQuery(null));
        Assert.Equal(string.Empty, RealNameValidationManager.MakeGETUrlQuery([]));
        Assert.Equal("?k=v", RealNameValidationManager.MakeGETUrlQuery(new() { ["k"] = "v" }));
    }

    [Fact]
    public void ANameWithSpacesAndChineseCharacters_IsEscapedInTheQuery_AndSignedUnescaped()
    {
        using var host = new TestHost();
        Use("https://rn.example");
        var request = new RealNameValidationManager.RequestRealName.Request { cardno = "A1234567", name = "王 小明", accountId = 7 };

        string url = RealNameValidationManager.RequestRealName.MakeRequestURL(request);

        // The signing order differs from the query order: account id, card number, channel, name,
        // key. The name is signed as typed, so hashing the escaped form would give another sign.
        string sign = Common.GetMd5Hash("7" + "A1234567" + Channel + "王 小明" + Key);
        Assert.Equal("https://rn.example/api/Checkcard/requestRealName?cardno=A1234567&name=%E7%8E%8B%20%E5%B0%8F%E6%98%8E&accountId=7&channel=testchan&sign=" + sign, url);
    }

    [Fact]
    public void AServerThatStallsTwice_GivesTwoBoxesAndTwoWaits_ThenOneAnswer()
    {
        var web = new StallingTransport(stalls: 2, """{"result":1,"age":16,"isAuth":true}""");
        using var host = new TestHost(transport: web);
        Use("https://rn.example");
        var boxes = BoxCapture.Install();

        // StartCheckName is called once; the retries below come from that one call, and its list
        // stays empty until the third attempt is answered.
        var answer = Answers(RealNameValidationManager.StartCheckName(42));
        for (int box = 0; box < 2; box++)
        {
            // The clock stands until a pool thread has handed the request to the server: on a busy pool that can
            // take longer than the compressed 30 s stall, which would then abort a request never asked.
            host.StepUntil(() => web.Asked.Count == box + 1, TimeSpan.FromSeconds(20), 0f);
            // The box comes after the client's stall time-out of game time: the bound covers it, as frames of 1 s on a
            // loaded machine can take longer than that in real time.
            host.StepUntil(() => boxes.Boxes.Count == box + 1, TimeSpan.FromSeconds(RealNameValidationManager.TimeoutSeconds + 20), 1f);
            var para = boxes.Boxes[box].Para;
            // The box offers neither cancel nor confirm, so closing it leads only to the next
            // attempt.
            Assert.Equal((DataManager.getDescription("SYS_HttpFail"), false, false), (para.contentText, para.isCancel, para.isConfirm));
            boxes.Confirm(box);
            // 2.5 s after the close the request count must be unchanged, which shows that the
            // retry waits instead of firing at once.
            host.StepFrames(5, 0.5f);
            Assert.Equal(box + 1, web.Asked.Count);
            // 3.5 s after the close: the next attempt has been sent.
            host.StepFrames(2, 0.5f);
        }

        // Frames of 0 s let pool threads finish without moving game time, so the third request
        // cannot run into the stall time-out.
        host.StepUntil(() => web.Asked.Count == 3, TimeSpan.FromSeconds(20), 0f);
        host.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20), 0f);
        Assert.Equal((1, 16, true), (answer[0].result, answer[0].age, answer[0].isAuth));
        // Two stalls make two boxes and three requests; the successful attempt adds no box.
        Assert.Equal(2, boxes.Boxes.Count);
        Assert.Equal(3, web.Asked.Count);
    }

    [Fact]
    public void ABodyThatIsNotJson_GivesTheDefaults_AndNoLineHoldsTheCardNumberOrTheName()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        Use(server.Url(string.Empty));
        using var log = new LogCapture();
        var request = new RealNameValidationManager.RequestRealName.Request { cardno = "110101199003074477", name = "陳大文", accountId = 9 };
        string url = RealNameValidationManager.RequestRealName.MakeRequestURL(request);
        // The server maps a path, so the base address is cut from the front of the full URL. The
        // query stays in, as the mapping must match the exact request.
        server.Map(url[server.Url(string.Empty).Length..], 200, "<html>busy</html>");

        var answer = Answers(RealNameValidationManager.StartRequestRealName(request));
        host.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));

        // An unreadable body still completes the link with an object whose fields have their
        // default values, so callers get an answer and not a hang.
        Assert.Equal((0, 0, false, null), (answer[0].result, answer[0].age, answer[0].isAuth, answer[0].msg));
        // This compares the whole line, so the logged address has to end before the query, which
        // carries the card number and name.
        Assert.Contains("StartRequestRealName url: " + server.Url("/api/Checkcard/requestRealName"), log.Texts(LogKind.Log));
        // The name is searched for in both raw and percent-encoded form, since a logged URL would
        // hold only the second.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("110101199003074477", StringComparison.Ordinal) || l.Text.Contains("陳大文", StringComparison.Ordinal)
            || l.Text.Contains(Uri.EscapeDataString("陳大文"), StringComparison.Ordinal) || l.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnAddress_ARequestFails_WithItsLineAndItsBox()
    {
        using var host = new TestHost();
        Use(string.Empty);
        var boxes = BoxCapture.Install();
        using var log = new LogCapture();

        var answer = Answers(RealNameValidationManager.StartCheckName(5));

        // The link stays unanswered on this failure; the box and the error line are the only signs
        // of it, and both appear without a frame being stepped.
        Assert.Empty(answer);
        Assert.Single(boxes.Boxes);
        // The absence of a question mark shows that no query text got into the error line.
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("Error While getTextFromWebReq: ", StringComparison.Ordinal) && !t.Contains('?', StringComparison.Ordinal));
    }

    [Fact]
    public void ThePanel_WhoseGuardIsDestroyedDuringItsCreation_DropsTheContinuation()
    {
        using var host = new TestHost();
        ChainPlatform.Current = new RuntimeChainPlatform();
        var made = new LinkCallBack<LuaTableHandle?>(true);
        string? asked = null;
        // The hook returns a link that the test completes itself, which holds the panel's creation
        // open while the guard is destroyed.
        LuaProxyCreation.Hook = (parent, path, safe) =>
        {
            asked = path + (safe ? " safe" : string.Empty);
            return made;
        };
        var guard = new SceneObject("Login");

        var panel = Answers(RealNameValidationManager.CreateCheckRealNamePanel(guard));
        // The order matters: the guard has to be gone before the creation completes, otherwise the
        // continuation would be allowed to run.
        SceneObject.DiscardNow(guard);
        made.Trigger(null);

        Assert.Equal("NUIV2/UI/CheckRealName/NUI_CheckRealNamePanel safe", asked);
        Assert.Empty(panel);
    }

    /// <summary>
    /// Sets static state that outlasts the test, so a test relying on the address, channel or key
    /// calls this itself.
    /// </summary>
    private static void Use(string baseUrl) => RealNameValidationManager.Api = new Api { BaseUrl = baseUrl, CHANNEL = Channel, KEY = Key };

    /// <summary>Never answers the first requests (until cancelled), then answers every request with the body.</summary>
    private sealed class StallingTransport(int stalls, string body) : IHttpTransport
    {
        /// <summary>
        /// Requests still to be stalled. With 2, the decrements give 1 and 0, which stall, then -1,
        /// which is answered.
        /// </summary>
        private int left = stalls;

        /// <summary>
        /// Filled from pool threads while the test thread reads the count, hence a concurrent
        /// queue.
        /// </summary>
        public ConcurrentQueue<string> Asked { get; } = new();

        public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Recorded before the stall, so the test can tell that a request was sent even though
            // it gets no response.
            Asked.Enqueue(request.RequestUri!.ToString());
            if (Interlocked.Decrement(ref left) >= 0)
            {
                // The endless delay ends only through the token; the continuation then throws, so
                // the caller sees a cancelled request and not a response.
                return Task.Delay(Timeout.Infinite, cancel).ContinueWith<HttpResponseMessage>(_ => throw new OperationCanceledException(cancel), TaskScheduler.Default);
            }

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8) });
        }
    }
}
