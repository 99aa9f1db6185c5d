/*
 * Checks the HTTP size request that reports failure in a message box. A local server supplies
 * either a 503 status or a length, and fake boxes keep each answer open until the test triggers
 * it. The caller gets an answer only when a size is obtained; closing a failure box starts another
 * series of attempts.
 */
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>
/// The texts and the box manager are process-wide statics, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(nameof(ProcessLogCollection))]
public sealed class GameHttpCommonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the earlier lookup for
    /// Dispose to put back.
    /// </summary>
    private readonly ITextLookup texts = TimeCommon.Texts;

    public GameHttpCommonTests()
    {
        TimeCommon.Texts = new FakeTexts();
    }

    public void Dispose() => TimeCommon.Texts = texts;

    [Fact]
    public async Task SizeWithBox_ShowsTheFailureBoxAfterEachFailedSeries_AndStartsAgainWhenItCloses()
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        string url = server.HttpBase + "/Test/Status?code=503";

        var answer = HttpCommonTests.Answers(GameHttpCommon.getSizeByLoadHeaderWithMsgbox(url, 5, 1));
        test.StepUntil(() => boxes.Shown.Count == 1, TimeSpan.FromSeconds(20), 0.1f);
        Assert.True(test.Clock.MonotonicSeconds >= 3.0, "the series had one retry, 3 s later");
        // Five more seconds with the box open must not produce a second one.
        test.StepFrames(50, 0.1f);

        var box = Assert.Single(boxes.Shown);
        Assert.Equal("連線失敗:\n<size=12>" + url + "</size>", box.Para.contentText);
        Assert.True(box.Para.isConfirm);
        Assert.False(box.Para.isCancel);

        // Even a false answer restarts the series, since closing the box is what counts.
        box.Answer.Trigger(false);
        test.StepUntil(() => boxes.Shown.Count == 2, TimeSpan.FromSeconds(20), 0.1f);
        Assert.Empty(answer);
    }

    [Fact]
    public async Task SizeWithBox_AnswersASizeWithoutABox()
    {
        await using var server = await LocalServerFixture.StartAsync();
        using var test = new TestHost();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;

        var answer = HttpCommonTests.Answers(GameHttpCommon.getSizeByLoadHeaderWithMsgbox(server.HttpBase + "/Test/Head?length=0", 5, 10));
        test.StepUntil(() => answer.Count > 0, TimeSpan.FromSeconds(20));

        // A length of 0 is a valid size and must not be taken for a failure.
        Assert.Equal(0, answer[0]);
        Assert.Empty(boxes.Shown);
    }

    private sealed class FakeTexts : ITextLookup
    {
        /// <summary>
        /// Other keys come back unchanged, so an unexpected text would show up as its key.
        /// </summary>
        public string Get(string key) => key == GameHttpCommon.HttpFailKey ? "連線失敗" : key;

        public string Get(string key, params object[] args) => Get(key);
    }

    private sealed class FakeBoxes : IMessageBoxManager
    {
        public List<(MessageBoxManager.MessageBoxPara Para, LinkCallBack<bool> Answer)> Shown { get; } = [];

        public LinkCallBack<bool> ShowMsgbox(MessageBoxManager.MessageBoxPara? para)
        {
            var answer = new LinkCallBack<bool>(true);
            Shown.Add((para!, answer));
            return answer;
        }

        public LinkCallBack<bool> ShowMsgbox(string contentText) => ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = contentText });

        public bool RemoveMsgbox(MessageBoxManager.MessageBoxPara para) => Shown.RemoveAll(s => s.Para == para) > 0;
    }
}
