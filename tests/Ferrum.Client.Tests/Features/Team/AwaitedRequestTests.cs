/*
 * Checks that an awaited request settles exactly once, on whichever comes first: the success
 * signal, an error reply, the loss of the connection's waiting replies, or the time limit. Each
 * case sends one request, plays its events in order, then steps past the limit. Both ways of
 * hearing the answer, the callback and the returned object, must have fired once with the same
 * value.
 */
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Team;

public sealed class AwaitedRequestTests
{
    /// <summary>
    /// Each row holds the story, the expected answer and the message box text, where an empty text
    /// means that no box may appear.
    /// </summary>
    public static TheoryData<string, bool, string> Outcomes => new()
    {
        { "answered, then refused", true, "" },
        { "refused, then answered", false, "SYS_Equip_Refused" },
        { "lost, then answered", false, "" },
        { "silent", false, AwaitedRequest.NoAnswerKey },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ARequest_SettlesOnceOnWhatComesFirst_AndUnhooksItsSignal(string story, bool expected, string box)
    {
        using var host = new TestHost();
        var (manager, _) = NetworkManagerTests.Connected(host);
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        using var log = new LogCapture();
        Action? signal = null;
        var answers = new List<bool>();
        var done = new List<bool>();

        // Send gets a function that hooks the success signal and returns the way to unhook it. A
        // null signal at the end therefore proves the unhooking.
        var answer = AwaitedRequest.Send(new RequestCharAction { action = 1 }, ok =>
        {
            signal = ok;
            return () => signal = null;
        }, 10f, "no answer for character 7", done.Add);
        answer.SetCB_End(answers.Add);

        void Answered() => signal?.Invoke();
        void Refused() => manager.OnRecMsg_Real(RecordCodec.Encode(new ErrorCodeData { code = 12, description = "SYS_Equip_Refused" }), nameof(ErrorCodeData));
        switch (story)
        {
            case "answered, then refused":
                Answered();
                Refused();
                break;
            case "refused, then answered":
                Refused();
                Answered();
                break;
            case "lost, then answered":
                manager.ReplaceResponseWaitMap();
                Answered();
                break;
        }

        // Twelve one-second frames pass the 10 s limit, so the silent case times out and a second
        // settling in the others would show.
        host.StepFrames(12, 1f);
        Assert.Equal([expected], answers);
        Assert.Equal([expected], done);
        Assert.Null(signal);
        Assert.Equal(box == "" ? [] : [box], boxes.Shown);
        Assert.Equal(story == "silent", log.Contains(LogKind.Warning, "no answer for character 7 in 10 s"));
    }
}
