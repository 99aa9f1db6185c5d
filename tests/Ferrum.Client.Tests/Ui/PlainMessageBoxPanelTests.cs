/*
 * Covers the box that is drawn natively while the script panels are not ready. The real
 * LuaUiPanelFactory is installed, boxes are requested through the usual calls, and the test then
 * reads the drawn texts and clicks at the drawn buttons. It shows one box with a lone confirm
 * button, then one with a lone cancel button, and ends by checking that no main script environment
 * was created on the way.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Objects;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;
using static Ferrum.Client.Tests.Ui.ScriptPanelTests;
using Para = MessageBoxManager.MessageBoxPara;

namespace Ferrum.Client.Tests.Ui;

/// <summary>The boxes that come before the scripts are prepared (the first start's unreachable server).</summary>
public sealed class PlainMessageBoxPanelTests
{
    private const string BoxPath = "UI/TopLayer/MessageParent/" + PlainMessageBoxPanel.ObjectName;

    [Fact]
    public void BeforeTheScripts_TheScriptFactoryDrawsThePlainBox_WithoutTouchingTheVm_AndItsButtonsAnswer()
    {
        using var host = UiHosts.Make();
        UiPanels.Factory = new LuaUiPanelFactory();
        // The expected texts come from the description tables, so these are loaded before any box
        // is shown.
        CSVManager.Instance!.loadLocalCsv();
        var ui = UIManager.Instance!;
        // Reading Instance creates the manager, which must exist before httpFailMsg asks for a
        // box.
        _ = MessageBoxManager.Instance;
        Assert.False(LuaUiPanelFactory.ScriptPanelsReady);

        var retry = Answers(GameHttpCommon.httpFailMsg("http://127.0.0.1:1/stc"));
        // The box is looked up and its texts are read only after a step.
        host.Step();
        var box = SceneObject.FindByPath(BoxPath)!;
        Assert.NotNull(box);
        Assert.Equal(14, box.Layer);
        var texts = DrawnTexts(ui);
        Assert.Contains(texts, t => t.StartsWith(DataManager.getDescription(GameHttpCommon.HttpFailKey), StringComparison.Ordinal) && t.Contains("http://127.0.0.1:1/stc", StringComparison.Ordinal));
        Assert.Contains("重試", texts);
        Assert.DoesNotContain(DataManager.getDescription("SYS_MsgBox_Cancel"), texts);
        // A lone button sits in the middle of the panel; half a unit of rounding is allowed.
        Assert.Equal(CentreX(ui, box, "Panel"), CentreX(ui, box, "Panel/ButtonConfirm"), 0.5f);
        Click(host, ui, box, "Panel/ButtonConfirm");
        Assert.Equal([true], retry);
        Assert.Null(SceneObject.FindByPath(BoxPath));

        var ran = new List<string>();
        var bare = Answers(MessageBoxManager.Instance!.ShowMsgbox(new Para { contentText = "Bare", cancelAction = () => ran.Add("cancel") }));
        host.Step();
        // The × is left out of the comparison, so that the content and the single button label
        // remain.
        Assert.Equal(["Bare", DataManager.getDescription("SYS_MsgBox_Cancel")], DrawnTexts(ui).Where(t => t != "×"));
        var bareBox = SceneObject.FindByPath(BoxPath)!;
        Assert.Equal(CentreX(ui, bareBox, "Panel"), CentreX(ui, bareBox, "Panel/ButtonCancel"), 0.5f);
        // No close action is given, so the close button runs the cancel action, and the answer is
        // still true.
        Click(host, ui, bareBox, "Panel/ButtonClose");
        Assert.Equal(["cancel"], ran);
        Assert.Equal([true], bare);

        // A script panel made now would have built the VM without its class library, for good.
        Assert.False(LuaExecuter.Instance!.HasMainEnv);
    }

    // The drawn centre of a part of the box, across the window.
    private static float CentreX(UIManager ui, SceneObject box, string path)
    {
        var image = box.Placement.FindChild(path)!.Owner.Get<Ferrum.Runtime.Ui.UiImage>()!;
        // The position is taken from the draw list and so includes the layout. First throws when
        // the image is not drawn, which makes a hidden button fail here.
        var quad = ui.topLayer!.Get<Ferrum.Runtime.Ui.UiCanvas>()!.BuildDrawList().Quads.First(q => ReferenceEquals(q.Source, image));
        return (quad.LowerLeft.X + quad.UpperRight.X) / 2f;
    }
}
