/*
 * Drives the sample script panels through the compiled message box queue, toast manager and HTTP
 * failure loop, with ScriptPanelFactory installed as the panel source. A single test builds the
 * server, factory and host, then runs four scenarios in turn on that shared state. The scenarios
 * look at the result from outside: DrawnTexts reads the texts in the top layer's draw list, and
 * Click presses a button at the place where it is drawn. Callback results are gathered in lists
 * through Answers, so a test can also see that nothing has arrived yet.
 */
using System.Numerics;
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.Common.UI;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;
using Para = MessageBoxManager.MessageBoxPara;

namespace Ferrum.Client.Tests.Ui;

/// <summary>The sample script panels on the compiled box queue and toasts, made by a stand-in for the script UI creation.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class ScriptPanelTests
{
    private const string BoxPath = "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)";

    // One host and one VM serve every case, in order.
    [Fact]
    public void TheSamplePanels_OnTheBoxQueueAndTheToasts()
    {
        // These are disposed in reverse order: the host goes down first, then the factory drops
        // its listeners and closes the VM, and the server stops last.
        using var server = new LoopbackHttpServer();
        using var panels = new ScriptPanelFactory();
        using var host = UiHosts.Make();
        UiPanels.Factory = panels;
        CSVManager.Instance!.loadLocalCsv();
        var ui = UIManager.Instance!;

        AQueuedBox_DrawsItsContentAndOnlyItsButtons_WithTheTextsOfTheKeys_AndConfirmEndsIt(host, ui);
        TheCloseButton_RunsCancelWithoutACloseAction_AndABareBoxDrawsOnlyItsCancelButton(host, ui);
        ThreeToasts_EndTrueTrueFalse_AndThePanelStaysHidden(host, ui);
        // Runs last because it ends with a box still open and its request unanswered, while the
        // earlier box scenarios look for their own box under the same path.
        TheHttpFailLoop_ShowsTheBoxWithTheUrl_AndStartsAgainWhenAClickClosesIt(host, ui, server);
    }

    private static void AQueuedBox_DrawsItsContentAndOnlyItsButtons_WithTheTextsOfTheKeys_AndConfirmEndsIt(TestHost host, UIManager ui)
    {
        var ran = new List<string>();
        var answer = Answers(MessageBoxManager.Instance!.ShowMsgbox(new Para
        {
            contentText = "Body",
            isConfirm = true,
            confirmAction = () => ran.Add("confirm"),
            cancelAction = () => ran.Add("cancel"),
        }));
        var box = SceneObject.FindByPath(BoxPath)!;
        host.Step();

        Assert.Equal(14, box.Layer);
        // Guards the next check: if the look-up merely gave the key back, comparing drawn texts
        // with looked-up texts would prove nothing about the loaded descriptions.
        Assert.NotEqual("SYS_MsgBox_Confirm", DataManager.getDescription("SYS_MsgBox_Confirm"));
        // The close button is marked with a cross.
        Assert.Equal(new[] { "Body", "×", DataManager.getDescription("SYS_MsgBox_Confirm"), DataManager.getDescription("SYS_MsgBox_Cancel") }.Order(), DrawnTexts(ui));
        Click(host, ui, box, "Panel/ButtonConfirm");

        Assert.Equal(["confirm"], ran);
        Assert.Equal([true], answer);
        Assert.Null(SceneObject.FindByPath(BoxPath));
    }

    private static void TheCloseButton_RunsCancelWithoutACloseAction_AndABareBoxDrawsOnlyItsCancelButton(TestHost host, UIManager ui)
    {
        var ran = new List<string>();
        // With isConfirm left unset no confirm button is drawn, and with no closeAction given the
        // close button falls back to cancelAction.
        var answer = Answers(MessageBoxManager.Instance!.ShowMsgbox(new Para { contentText = "Bare", cancelBtnText = "Later", cancelAction = () => ran.Add("cancel") }));
        host.Step();

        Assert.Equal(["Bare", "Later", "×"], DrawnTexts(ui));
        Click(host, ui, SceneObject.FindByPath(BoxPath)!, "Panel/ButtonClose");

        Assert.Equal(["cancel"], ran);
        Assert.Equal([true], answer);
        Assert.Null(SceneObject.FindByPath(BoxPath));
    }

    private static void ThreeToasts_EndTrueTrueFalse_AndThePanelStaysHidden(TestHost host, UIManager ui)
    {
        var toasts = ToastManager.Instance!;
        var ends = new List<bool>();
        foreach (var text in new[] { "1", "2", "3" })
        {
            toasts.makeText(text, ToastManager.SHORT_DELAY).Show().SetCB_End(ends.Add);
        }

        // Enough frames for the whole queue to run out. The first two toasts end with true because
        // another one follows; the last ends with false after hiding.
        host.StepFrames(300);

        Assert.Equal([true, true, false], ends);
        var panel = ui.topLayer!.Placement.FindChild("NUI_ToastPanel(Clone)")!.Owner;
        Assert.False(panel.IsSelfActive);
        // The panel is hidden rather than destroyed, so its label still holds the text of the last
        // toast.
        Assert.Equal("3", panel.Placement.FindChild("TextMessage")!.Owner.Get<UiLabel>()!.Text);
    }

    private static void TheHttpFailLoop_ShowsTheBoxWithTheUrl_AndStartsAgainWhenAClickClosesIt(TestHost host, UIManager ui, LoopbackHttpServer server)
    {
        server.Map("/size", 404, "none");
        string url = server.Url("/size");

        var size = Answers(GameHttpCommon.getSizeByLoadHeaderWithMsgbox(url, 2, 0));
        // The answer comes over a real loopback connection, so the wait is bounded by time and not
        // by a number of frames.
        host.StepUntil(() => SceneObject.FindByPath(BoxPath) is not null, TimeSpan.FromSeconds(20));
        Assert.Contains(DrawnTexts(ui), t => t.Contains(url, StringComparison.Ordinal));
        // Taken while the box is up, so a higher count later means that the click led to a new
        // request.
        int asked = server.RequestCount;
        var first = SceneObject.FindByPath(BoxPath)!;

        Click(host, ui, first, "Panel/ButtonConfirm");
        host.StepUntil(() => SceneObject.FindByPath(BoxPath) is { } again && !ReferenceEquals(again, first), TimeSpan.FromSeconds(20));

        Assert.True(server.RequestCount > asked);
        // The 404 does not end the call: after the click it asks again and shows a different box
        // object, and the caller still has no answer.
        Assert.Empty(size);
    }

    /// <summary>
    /// Quads without a label are dropped and repeated texts count once. The result is sorted, so
    /// expected lists must be in sorted order too.
    /// </summary>
    internal static List<string> DrawnTexts(UIManager ui) =>
        [.. ui.topLayer!.Get<UiCanvas>()!.BuildDrawList().Quads.Select(q => q.Label?.Text).OfType<string>().Distinct().Order()];

    internal static void Click(TestHost host, UIManager ui, SceneObject box, string path)
    {
        var image = box.Placement.FindChild(path)!.Owner.Get<UiImage>()!;
        // First throws when no quad comes from this image, so a click also proves that the button
        // is drawn.
        var quad = ui.topLayer!.Get<UiCanvas>()!.BuildDrawList().Quads.First(q => ReferenceEquals(q.Source, image));
        UiHosts.Click(host, (quad.LowerLeft + quad.UpperRight) / 2f);

        // The panel's object goes in the destruction pass after the click.
        host.Step();
    }
}
