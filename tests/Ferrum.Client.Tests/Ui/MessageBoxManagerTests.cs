/*
 * Exercises the message box queue: one box is current, the others wait, and each request returns a
 * chain that ends with true when the box is answered and false when it is withdrawn. Install puts
 * a FakePanelFactory behind UiPanels, which records layouts and requests and can hold panels back
 * until Deliver. The tests press the fake panel's buttons and read the chains through Answers or
 * Chain. Where time matters, the host is stepped in frames of a sixth of a second, apart from the
 * wall clock.
 */
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Para = MessageBoxManager.MessageBoxPara;

namespace Ferrum.Client.Tests.Ui;

public sealed class MessageBoxManagerTests
{
    [Fact]
    public void BareText_ShowsOnlyTheCancelButton_UnderTheMessageParent_OnLayerTopUI()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;

        var answer = Answers(boxes.ShowMsgbox("hello"));

        var panel = Assert.Single(panels.Boxes);
        // A layout holds the content, whether confirm and cancel are shown, and the title, in that
        // order.
        Assert.Equal([("hello", false, true, "")], panel.Layouts);
        Assert.Equal((0, 0, "", ""), panel.Buttons);
        Assert.Same(UIManager.Instance!.messageParent, panel.Object.Placement.Parent!.Owner);
        Assert.Equal(14, Layers.LayerOf("TopUI"));
        // The layer is checked on the panel and on all its descendants, since a child left on
        // another layer would not follow its parent.
        Assert.All(panel.Object.Placement.Descendants().Prepend(panel.Object.Placement), p => Assert.Equal(14, p.Owner.Layer));
        Assert.Same(boxes, MessageBoxManager.Boxes);

        panel.Cancel();
        Assert.Equal([true], answer);
    }

    [Fact]
    public void Answering_RequestsTheNextPanelBeforeTheActionAndTheChain_AndABoxQueuedByTheActionComesLast()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        // Panels now stay pending until Deliver, which makes visible when each request is made.
        panels.BoxesAtOnce = false;
        var boxes = MessageBoxManager.Instance!;
        var log = panels.Log;
        var c = new Para { contentText = "C" };
        // The action queues C while A is being answered. B has been waiting since before, so C
        // comes after it.
        var a = new Para { contentText = "A", isConfirm = true, confirmAction = () => { log.Add("action A"); Chain(boxes.ShowMsgbox(c), "C", log); } };
        Chain(boxes.ShowMsgbox(a), "A", log);
        Chain(boxes.ShowMsgbox(new Para { contentText = "B" }), "B", log);
        Assert.Single(panels.PendingBoxes);

        panels.Deliver()!.Confirm();
        Assert.Single(panels.PendingBoxes);
        panels.Deliver()!.Cancel();
        Assert.Single(panels.PendingBoxes);
        panels.Deliver()!.Close();

        // After A is confirmed, the request for B is logged first, then the action, then the
        // chain. The queue has thus moved on before any caller's code runs, and that code can
        // safely queue a box of its own.
        Assert.Equal(["request", "init A", "request", "action A", "chain A True", "init B", "request", "chain B True", "init C", "chain C True"], log);
    }

    [Fact]
    public void CloseCurrent_WhileThePanelIsMade_AnswersFalseAtOnce_DestroysTheLatePanel_AndShowsTheNext()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        panels.BoxesAtOnce = false;
        var boxes = MessageBoxManager.Instance!;
        var first = Answers(boxes.ShowMsgbox("first"));
        var second = Answers(boxes.ShowMsgbox("second"));

        // The box has no panel yet, but its chain is answered without waiting for one. The second
        // request goes out at once, so two are pending: the abandoned one and the new one.
        boxes.CloseCurrentMsgbox();
        Assert.Equal([false], first);
        Assert.Equal(2, panels.PendingBoxes.Count);

        // The first delivery belongs to the closed box. It must be destroyed without being
        // initialised, or the player would see a box that has already been answered.
        var late = panels.Deliver()!;
        host.Step();
        Assert.False(late.WasInitialised);
        Assert.False(SceneObject.IsAlive(late.Object));
        var next = panels.Deliver()!;
        Assert.Equal("second", next.Layouts[0].Content);
        Assert.Empty(second);
    }

    [Fact]
    public void RemoveMsgbox_WithdrawsEveryQueuedCopyInOrder_TheCurrentBox_AndNothingUnknown()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;
        var log = new List<string>();
        var current = new Para { contentText = "current" };
        var twice = new Para { contentText = "twice" };
        Chain(boxes.ShowMsgbox(current), "current", log);
        Chain(boxes.ShowMsgbox(twice), "twice 1", log);
        Chain(boxes.ShowMsgbox("other"), "other", log);
        Chain(boxes.ShowMsgbox(twice), "twice 2", log);

        // The same para was queued twice, and one call withdraws both copies in queue order while
        // "other" between them stays. A second call finds nothing left and returns false.
        Assert.True(boxes.RemoveMsgbox(twice));
        Assert.Equal(["chain twice 1 False", "chain twice 2 False"], log);
        Assert.False(boxes.RemoveMsgbox(twice));
        Assert.False(boxes.RemoveMsgbox(new Para()));

        // Removing the current box also makes room for the next one, which is why "other" is laid
        // out below.
        Assert.True(boxes.RemoveMsgbox(current));
        Assert.Equal("chain current False", log[^1]);
        Assert.Equal("other", panels.Boxes[^1].Layouts[0].Content);
    }

    [Theory]
    [InlineData(true, true, "close")]
    [InlineData(false, true, "cancel")]
    [InlineData(false, false, "")]
    public void TheCloseButton_RunsCloseOrElseCancel_AndAlwaysAnswersTrue(bool hasClose, bool hasCancel, string ran)
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var log = new List<string>();
        // With both actions present only the close action runs; the cancel action is a substitute
        // for a missing one. With neither, the box is still answered with true.
        var para = new Para
        {
            closeAction = hasClose ? () => log.Add("close") : null,
            cancelAction = hasCancel ? () => log.Add("cancel") : null,
        };

        var answer = Answers(MessageBoxManager.Instance!.ShowMsgbox(para));
        panels.Boxes[0].Close();

        Assert.Equal(ran.Length > 0 ? [ran] : [], log);
        Assert.Equal([true], answer);
    }

    [Fact]
    public void ANullPara_AnswersAFinishedFalse_AndAFailingActionStillAnswersTrue()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;
        // The chain is already finished when Answers attaches to it, and the value still arrives.
        // The empty log below shows that no panel was requested.
        Assert.Equal([false], Answers(boxes.ShowMsgbox((Para?)null)));
        Assert.Empty(panels.Log);

        using var logs = new LogCapture();
        // The exception goes to the log and does not break the chain, so a caller waiting for the
        // answer is not left hanging.
        var answer = Answers(boxes.ShowMsgbox(new Para { isConfirm = true, confirmAction = () => throw new InvalidOperationException("boom") }));
        panels.Boxes[0].Confirm();
        Assert.Equal([true], answer);
        Assert.True(logs.Contains(LogKind.Exception, "boom"));
    }

    [Fact]
    public void ChangeContent_RelaysTheCurrentBox_AndAQueuedBoxShowsItsNewFields()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;
        var current = new Para { contentText = "old" };
        var queued = new Para { contentText = "queued" };
        boxes.ShowMsgbox(current);
        boxes.ShowMsgbox(queued);

        // The para is changed in place after it was handed over. The current box needs
        // changeContent to be laid out again, while the queued one is read when its turn comes.
        current.contentText = "new";
        current.titleText = "title";
        Assert.True(boxes.changeContent(current));
        queued.contentText = "changed";
        queued.isConfirm = true;
        Assert.True(boxes.changeContent(queued));
        Assert.False(boxes.changeContent(new Para()));

        // Both layouts are on the same panel, so the change does not make a new one.
        Assert.Equal([("old", false, true, ""), ("new", false, true, "title")], panels.Boxes[0].Layouts);
        panels.Boxes[0].Cancel();
        Assert.Equal([("changed", true, true, "")], panels.Boxes[1].Layouts);
    }

    [Fact]
    public void APanelThatIsNotMade_WithdrawsItsBoxAtOnce_AndOneThatNeverComes_After10sOfRealTime()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;
        using var logs = new LogCapture();
        panels.AnswerNothing = true;
        panels.BoxesAtOnce = false;

        var nothing = Answers(boxes.ShowMsgbox("nothing"));
        var never = Answers(boxes.ShowMsgbox("never"));
        var shown = Answers(boxes.ShowMsgbox("shown"));
        // Delivers the first request without a panel: its box is withdrawn, one error is logged
        // and "never" is requested.
        panels.Deliver();
        Assert.Equal([false], nothing);
        Assert.Single(logs.Texts(LogKind.Error), t => t.Contains(UiPanels.MessageBoxPanelPath, StringComparison.Ordinal));

        panels.AnswerNothing = false;
        // The wall clock jumps two hours, yet the box must not time out. Only the stepped frames
        // count: 59 make about 9.83 seconds and 61 about 10.17, which passes the limit of 10.
        host.Clock.SetUtc(host.Clock.UtcNow.AddHours(2));
        host.StepFrames(59, 1f / 6f);
        Assert.Empty(never);
        host.StepFrames(2, 1f / 6f);
        Assert.Equal([false], never);
        Assert.Equal(2, logs.Texts(LogKind.Error).Count(t => t.Contains(UiPanels.MessageBoxPanelPath, StringComparison.Ordinal)));

        // The panel for "never" arrives after its box was given up, so it is destroyed and "shown"
        // gets the next one.
        var late = panels.Deliver()!;
        host.Step();
        Assert.False(SceneObject.IsAlive(late.Object));
        panels.Deliver()!.Cancel();
        Assert.Equal([true], shown);
    }

    [Fact]
    public void TheEarlierCallers_ReachTheRealBoxes_ErrorBoxHttpFailAndDisconnectBoxes()
    {
        using var host = UiHosts.Make();
        var panels = Install();
        // Boxes stays null until Instance is read for the first time, so callers that go through
        // Boxes need the manager to exist.
        Assert.Null(MessageBoxManager.Boxes);
        Assert.NotNull(MessageBoxManager.Instance);

        var error = Answers(Common.ShowErrorBox(7, GameHttpCommon.HttpFailKey));
        Assert.Equal(DataManager.getDescription("SYS_1_Client_Error_CBError", 7, DataManager.getDescription(GameHttpCommon.HttpFailKey)), panels.Boxes[0].Layouts[0].Content);
        panels.Boxes[0].Cancel();
        Assert.Equal([true], error);

        var fail = Answers(GameHttpCommon.httpFailMsg("http://127.0.0.1/x"));
        Assert.Contains("http://127.0.0.1/x", panels.Boxes[1].Layouts[0].Content, StringComparison.Ordinal);
        Assert.Equal((true, false), (panels.Boxes[1].Layouts[0].Confirm, panels.Boxes[1].Layouts[0].Cancel));
        panels.Boxes[1].Confirm();
        Assert.Equal([true], fail);

        var executor = new GameDisconnectHandle();
        var retry = Answers(executor.showDisconnectMsg(-1));
        var queued = Answers(executor.showDisconnectMsg(-2));
        // Confirming the first disconnect box makes the second one current.
        // removeAllShownDisconnectMsg then withdraws that one with false, and a second call has
        // nothing left to remove.
        panels.Boxes[2].Confirm();
        Assert.Equal([true], retry);
        Assert.True(executor.removeAllShownDisconnectMsg());
        Assert.Equal([false], queued);
        Assert.False(executor.removeAllShownDisconnectMsg());
    }

    /// <summary>
    /// The three ways a timed wait can end: the condition comes true before the box opens, it comes
    /// true while the box is shown, or the player closes the box. It is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Ending
    {
        InTime,
        AfterTheBox,
        PlayerClosed,
    }

    [Theory]
    [InlineData(Ending.InTime, 0)]
    [InlineData(Ending.InTime, 1)]
    [InlineData(Ending.InTime, -1)]
    [InlineData(Ending.AfterTheBox, 0)]
    [InlineData(Ending.AfterTheBox, 1)]
    [InlineData(Ending.AfterTheBox, -1)]
    [InlineData(Ending.PlayerClosed, 0)]
    public void TimeOutMsgBox_CountsOnTheMonotonicClock(Ending ending, int wallJumpHours)
    {
        using var host = UiHosts.Make();
        var panels = Install();
        var boxes = MessageBoxManager.Instance!;
        bool ready = false;
        int cancelled = 0;
        var answer = Answers(boxes.TimeOutMsgBox(() => ready, 10f, "wait ", () => cancelled++, boxes));

        // 59 frames come to about 9.83 seconds, just short of the 10 second limit. The wall clock
        // then jumps; if it were used, an hour forward would open the box early and an hour back
        // would hold it off.
        host.StepFrames(59, 1f / 6f);
        host.Clock.SetUtc(host.Clock.UtcNow.AddHours(wallJumpHours));
        if (ending == Ending.InTime)
        {
            ready = true;
            host.Step();
            Assert.Equal([true], answer);
            Assert.Empty(panels.Boxes);
            return;
        }

        // At 61 frames, about 10.17 seconds, the box opens with the whole seconds waited so far.
        // Six more frames reach about 11.17 seconds, and the same panel is laid out again with 11.
        host.StepFrames(2, 1f / 6f);
        var panel = Assert.Single(panels.Boxes);
        Assert.Equal("wait 10s", panel.Layouts[^1].Content);
        host.StepFrames(6, 1f / 6f);
        Assert.Equal("wait 11s", panel.Layouts[^1].Content);
        Assert.Empty(answer);

        if (ending == Ending.AfterTheBox)
        {
            // The condition still counts once the box is open: the box goes away, the cancel
            // callback stays unused and the answer is true.
            ready = true;
            host.Step();
            host.Step();
            Assert.False(SceneObject.IsAlive(panel.Object));
            Assert.Equal(0, cancelled);
            Assert.Equal([true], answer);
        }
        else
        {
            // Closing the box gives up the wait, so the answer is false although the button itself
            // was pressed.
            panel.Close();
            host.Step();
            Assert.Equal(1, cancelled);
            Assert.Equal([false], answer);
        }
    }

    /// <summary>
    /// Replaces the shared factory, so it has to run after the host is made and before the first
    /// box is requested.
    /// </summary>
    internal static FakePanelFactory Install()
    {
        var panels = new FakePanelFactory();
        UiPanels.Factory = panels;
        return panels;
    }

    /// <summary>
    /// The list stays empty while the chain is open. A chain that ended twice would leave two
    /// entries, so comparing with a single value also checks that it ended once.
    /// </summary>
    internal static List<T> Answers<T>(LinkCallBack<T> chain)
    {
        var got = new List<T>();
        chain.SetCB_End(got.Add);
        return got;
    }

    private static void Chain(LinkCallBack<bool> chain, string name, List<string> log) => chain.SetCB_End(v => log.Add("chain " + name + " " + v));
}
