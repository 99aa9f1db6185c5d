/*
 * Pins down when a toast appears, gives way to the next and reports its end, using a fake panel
 * that logs its calls. Tests step the host by chosen amounts of time and read the panel's log and
 * each toast's list of answers. An answer of false means that the toast ran its time and the panel
 * was hidden; true means that it was replaced, cancelled, interrupted or had no panel. The fake
 * can also hold back the end of a show or hide, so that a test triggers it by hand.
 */
using Ferrum.Client.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using Script.Common.UI;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;

namespace Ferrum.Client.Tests.Ui;

public sealed class ToastManagerTests
{
    [Fact]
    public void NoDelay_HidesAtTheFirstCheckAfterAnyRealTimeHasPassed_EvenAtTimeScaleZero()
    {
        using var host = UiHosts.Make();
        var panel = InstallPanel();
        var toasts = ToastManager.Instance!;
        // Stops scaled time, so a delay counted in scaled time would never run out and the test
        // would see no hide.
        Clock.Rate = 0f;

        var done = Answers(toasts.makeText("hi", ToastManager.NO_DELAY).Show());
        // A step of zero length shows the toast but must not hide it, as no real time has passed
        // yet.
        host.Step(0f);
        Assert.Equal(["show hi"], panel.Log);
        host.Step();

        Assert.Equal(["show hi", "hide"], panel.Log);
        Assert.Equal([false], done);
        Assert.Null(toasts.currentToast);
    }

    [Fact]
    public void ThreeAtOnce_EndTrueTrueFalse_WithOneHide_AndTheSecondHeldItsFullTime()
    {
        using var host = UiHosts.Make();
        var panel = InstallPanel();
        var toasts = ToastManager.Instance!;
        var first = Answers(toasts.makeText("1", ToastManager.LONG_DELAY).Show());
        var second = Answers(toasts.makeText("2", ToastManager.SHORT_DELAY).Show());
        var third = Answers(toasts.makeText("3", ToastManager.SHORT_DELAY).Show());
        // Queueing others does not end the current toast on the spot; that takes a step.
        Assert.Empty(first);
        host.Step(0f);

        // Ends in a step of no length despite its LONG_DELAY, because others are waiting.
        Assert.Equal([true], first);
        // 11 steps make 1.925 seconds, in which the second toast must stay up although the third
        // is waiting; two more make 2.275, by which it must have ended.
        host.StepFrames(11, 0.175f);
        Assert.Empty(second);
        host.StepFrames(2, 0.175f);
        Assert.Equal([true], second);
        // Another 13 steps, again 2.275 seconds, see the third toast out. Nothing follows it, so
        // this is where the single hide comes from.
        host.StepFrames(13, 0.175f);

        Assert.Equal([false], third);
        Assert.Equal(["show 1", "show 2", "show 3", "hide"], panel.Log);
    }

    [Fact]
    public void Cancelling_AWaitingToastFiresNothing_AndTheCurrentOneEndsTrueWithoutHiding()
    {
        using var host = UiHosts.Make();
        var panel = InstallPanel();
        var toasts = ToastManager.Instance!;
        var current = toasts.makeText("up", ToastManager.LONG_DELAY);
        var upDone = Answers(current.Show());
        var waiting = toasts.makeText("queued", ToastManager.LONG_DELAY);
        var waitingDone = Answers(waiting.Show());

        Assert.Same(waiting, waiting.Cancel());
        Assert.Empty(toasts.allMsgPending);
        host.Step();
        // The current toast still gives way at the next step, although the one queued behind it
        // has been cancelled and the queue is empty.
        Assert.Equal([true], upDone);
        Assert.Null(toasts.currentToast);

        var again = toasts.makeText("again", ToastManager.LONG_DELAY);
        var againDone = Answers(again.Show());
        host.Step();
        // Cancelling the current toast is answered at the next step, not inside the call.
        again.Cancel();
        Assert.Empty(againDone);
        host.Step();

        Assert.Equal([true], againDone);
        Assert.Empty(waitingDone);
        Assert.Equal(["show up", "show again"], panel.Log);
    }

    [Fact]
    public void AfterTheManagersObjectIsDestroyed_NoStepRuns()
    {
        using var host = UiHosts.Make();
        var panel = InstallPanel();
        // Keeps the hide open, so the manager is destroyed while it still waits for the panel.
        panel.HidesAtOnce = false;
        var toasts = ToastManager.Instance!;
        var done = Answers(toasts.makeText("gone", ToastManager.NO_DELAY).Show());
        host.Step();
        Assert.Equal(["show gone", "hide"], panel.Log);

        SceneObject.DiscardNow(toasts.Owner);
        // The late end of the hide reaches a destroyed manager and must not be passed on to the
        // toast's callback.
        panel.Hiding!.Trigger(true);
        host.StepFrames(3);

        Assert.Empty(done);
        Assert.Null(ToastManager.Instance);
    }

    [Fact]
    public void AnInterruptedShow_EndsTrueAndMovesOn_AndAPanelNotMade_EndsTheToastAndTheNextTriesAgain()
    {
        using var host = UiHosts.Make();
        var panels = MessageBoxManagerTests.Install();
        var toasts = ToastManager.Instance!;
        using var logs = new LogCapture();
        panels.AnswerNothing = true;

        var failed = Answers(toasts.makeText("no panel", 1f).Show());
        // Without a panel the toast ends within Show itself, before any step.
        Assert.Equal([true], failed);
        Assert.Single(logs.Texts(LogKind.Error), t => t.Contains(UiPanels.ToastPanelPath, StringComparison.Ordinal));

        panels.AnswerNothing = false;
        panels.Toast = new FakeToastPanel { ShowsAtOnce = false };
        var cut = Answers(toasts.makeText("cut", 1f).Show());
        var next = Answers(toasts.makeText("next", ToastManager.NO_DELAY).Show());
        // One request for the failed toast and one for "cut"; "next" is just waiting and has not
        // asked for a panel.
        Assert.Equal(2, panels.ToastRequests);
        // True reports an interrupted show, which ends "cut" and starts "next" in the same call;
        // the false further down reports a show that finished normally.
        panels.Toast.Showing!.Trigger(true);

        Assert.Equal([true], cut);
        Assert.Equal(["show cut", "show next"], panels.Toast.Log);
        panels.Toast.Showing!.Trigger(false);
        host.StepFrames(2);
        Assert.Equal([false], next);
    }

    private static FakeToastPanel InstallPanel()
    {
        var panels = MessageBoxManagerTests.Install();
        // A new fake for each test, so its log starts empty; it is returned so that the test can
        // read the log and trigger held callbacks.
        panels.Toast = new FakeToastPanel();
        return panels.Toast;
    }
}
