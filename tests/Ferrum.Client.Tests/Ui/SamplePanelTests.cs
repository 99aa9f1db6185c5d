/*
 * Checks the sample panels from three sides: their scripts, their templates and the access scripts
 * have to the client. Scripts run in a LuaVm, two of them against plain Lua tables that stand in
 * for controls and log what is done to them. Templates are parsed from the package folder and
 * spawned under the layers of a UI host, where clicks and hit tests show which graphic is on top.
 * The VM tests return their results as a list of values, which is compared in C#.
 */
using System.Numerics;
using System.Text.Json;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

public sealed class SamplePanelTests
{
    private static readonly string LuaRoot = ScriptPanelFactory.LuaRoot;
    private static readonly string UiRoot = ScriptPanelFactory.UiRoot;

    [Fact]
    public void EverySampleModule_Compiles_AndEveryPanelClassHasATemplateInTheMap()
    {
        using var vm = new LuaVm();
        var modules = Directory.GetFiles(LuaRoot, "*.lua", SearchOption.AllDirectories);
        // Guards the loop below, which would pass without checking anything if the folder held no
        // scripts.
        Assert.True(modules.Length >= 5, "modules: " + modules.Length);
        foreach (var file in modules)
        {
            // Each module is loaded but not called, so a syntax error fails here while code that
            // needs a running game is not executed.
            vm.Load(File.ReadAllBytes(file), Path.GetRelativePath(LuaRoot, file)).Dispose();
        }

        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(UiRoot, "UIToPrefab.json")))!;
        foreach (var path in new[] { UiPanels.MessageBoxPanelPath, UiPanels.ToastPanelPath, UiPanels.FadingPanelPath, "NUIV2/UI/Video/NUI_MediaPlayerPanel" })
        {
            // The map is keyed by "ui/" and the last segment of the path, so the media player's
            // key is ui/NUI_MediaPlayerPanel.
            string cls = path[(path.LastIndexOf('/') + 1)..];
            Assert.True(File.Exists(Path.Combine(LuaRoot, path + ".lua")), path);
            Assert.True(File.Exists(Path.Combine(UiRoot, map["ui/" + cls])), cls);
        }
    }

    [Fact]
    public void TheBoxTemplate_HoldsItsControls_AndItsBackdropTakesTheClickMeantForAButtonBeneath()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var beneath = new SceneObject("Beneath", o => new UiRect(o));
        // The button goes on the normal layer and the box under the message parent, so the two
        // overlap across layers as they would in play.
        beneath.Placement.Reparent(ui.normalLayer!.Placement, false);
        ((UiRect)beneath.Placement).SizeBeyondAnchors = new Vector2(100f, 100f);
        beneath.Add<UiImage>();
        int beneathClicks = 0;
        beneath.Add<UiButton>().Clicked.Add(() => beneathClicks++);

        var template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(UiRoot, "NUI_MessageBoxPanel.tree.json")), "box");
        foreach (var path in new[] { "Backdrop", "Panel/TextTitle", "Panel/TextContent", "Panel/ButtonConfirm", "Panel/ButtonCancel", "Panel/ButtonClose" })
        {
            Assert.NotNull(template.Root.Placement.FindChild(path));
        }

        Assert.All(new[] { "ButtonConfirm", "ButtonCancel", "ButtonClose" }, b => Assert.NotNull(template.Root.Placement.FindChild("Panel/" + b)!.Owner.Get<UiButton>()));
        var box = SceneObject.Spawn(template.Root, ui.messageParent!.Placement);
        Assert.Equal("NUI_MessageBoxPanel(Clone)", box.Name);

        // A point on the backdrop, left of the box's own panel, over the button beneath.
        var at = new Vector2(240f, 360f);
        ((UiRect)beneath.Placement).OffsetFromAnchors = new Vector2(-400f, 0f);
        UiHosts.Click(host, at);
        Assert.Equal(0, beneathClicks);
        Assert.Equal("Backdrop", UiEventHub.Current!.HitAll(at)[0].Graphic.Owner.Name);

        // The same click is repeated without the box. That it now reaches the button proves the
        // point lies over it, so the earlier zero was the backdrop's doing.
        SceneObject.DiscardNow(box);
        UiHosts.Click(host, at);
        Assert.Equal(1, beneathClicks);
    }

    [Fact]
    public void TheReplayList_EveryRowTakesAClickAtItsCentre_ThoughTheEmptyListLineLiesAcrossThem()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(UiRoot, "NUI_ReplayListPanel.tree.json")), "replays");
        var panel = SceneObject.Spawn(template.Root, ui.normalLayer!.Placement);
        // A step runs before the draw list is built and hit tests are made.
        host.Step();

        var quads = ui.normalLayer.Get<UiCanvas>()!.BuildDrawList().Quads;
        for (int row = 1; row <= 5; row++)
        {
            var image = panel.Placement.FindChild("Row" + row)!.Owner.Get<UiImage>()!;
            var quad = quads.First(q => ReferenceEquals(q.Source, image));
            // The top graphic there is the row's or one of its own (its label), so the row's button has the click.
            var top = UiEventHub.Current!.HitAll((quad.LowerLeft + quad.UpperRight) / 2f)[0].Graphic.Owner.Placement;
            // Climbs from the hit graphic to the row that holds it. If no parent is a match, the
            // climb ends at the topmost object and the name check below fails.
            while (top.Parent is { } parent && top.Owner.Name != "Row" + row)
            {
                top = parent;
            }

            Assert.Equal("Row" + row, top.Owner.Name);
        }
    }

    [Fact]
    public void TheBoxPanelScript_RunsOneActionPerAnswer_RemovesItself_AndShowsTheDefaultButtonKeys()
    {
        using var vm = SampleVm();
        // The controls are Lua tables whose Clicked.Add keeps the handler, so the script can press
        // them itself. Close and then cancel are pressed, but only "remove,close" is logged: the
        // panel removes itself before the action, and the second press does nothing. Empty label
        // arguments fall back to the default keys. With confirm hidden, the cancel button moves
        // from X -120 to 0 and keeps Y at -130.
        var run = vm.DoString(
            """
            local log = {}
            local function control(name)
              local c = { Text = "", Owner = { active = true, Placement = { OffsetFromAnchors = { X = -120, Y = -130 } } } }
              function c.Owner:SetSelfActive(b) self.active = b end
              c.Clicked = { Add = function(_, fn) c.click = fn end }
              return c
            end
            local ui = {}
            for _, n in ipairs({ "TextTitle", "TextContent", "ButtonConfirm", "ButtonCancel", "ButtonClose", "ButtonConfirmLabel", "ButtonCancelLabel" }) do ui[n] = control(n) end
            local mainVM = { Remove = function() log[#log + 1] = "remove" end }
            local panel = LuaUICreateHelper.LoadUI("NUIV2/UI/MessageBox/NUI_MessageBoxPanel", "NUI_MessageBoxPanel", mainVM, ui, {}, nil)
            panel:Init("body", false, true, function() log[#log + 1] = "confirm" end, function() log[#log + 1] = "cancel" end,
              function() log[#log + 1] = "close" end, 0, 0, "", "", "")
            ui.ButtonClose.click()
            ui.ButtonCancel.click()
            return table.concat(log, ","), ui.ButtonConfirmLabel.Text, ui.ButtonCancelLabel.Text, ui.ButtonConfirm.Owner.active,
              ui.ButtonCancel.Owner.active, ui.TextContent.Text, LuaUICreateHelper.getResPathByLuaClass("NUIV2/UI/Toast/NUI_ToastPanel", "NUI_ToastPanel"),
              ui.ButtonCancel.Owner.Placement.OffsetFromAnchors.X, ui.ButtonCancel.Owner.Placement.OffsetFromAnchors.Y
            """,
            "box test");

        // The lone cancel button moves to the middle of the box, at its own height.
        Assert.Equal(["remove,close", "[SYS_MsgBox_Confirm]", "[SYS_MsgBox_Cancel]", false, true, "body", "ui/NUI_ToastPanel", 0L, -130L], run);
    }

    [Fact]
    public void TheToastScript_ReportsAShowCutByANewerOneAsInterrupted()
    {
        using var vm = SampleVm();
        // An earlier callback is planted in pendingShown before Show is called, as if a previous
        // toast were still appearing.
        var run = vm.DoString(
            """
            local log = {}
            local item = { SetSelfActive = function(self, b) log[#log + 1] = "active " .. tostring(b) end }
            local ui = { TextMessage = { Text = "" }, Group = { Alpha = 0 } }
            local panel = LuaUICreateHelper.LoadUI("NUIV2/UI/Toast/NUI_ToastPanel", "NUI_ToastPanel", { Owner = item }, ui, {}, nil)
            panel.pendingShown = function(cut) log[#log + 1] = "earlier " .. tostring(cut) end
            panel:Show("hello", function(cut) log[#log + 1] = "shown " .. tostring(cut) end)
            panel:Hide(function() log[#log + 1] = "hidden" end)
            return table.concat(log, ","), ui.TextMessage.Text
            """,
            "toast test");

        // The earlier callback gets true, meaning it was cut, before the item is activated for the
        // new message. The new one gets false, as it was not cut, and "hidden" is reported only
        // after the item has been deactivated.
        Assert.Equal(["earlier true,active true,shown false,active false,hidden", "hello"], run);
    }

    [Fact]
    public void WithTheAllowListInForce_ScriptsReachTheBoxesAndTheToasts_ButNotTheDeviceStores()
    {
        using var host = UiHosts.Make();
        // The fake factory receives the box that the script asks for, so no panel script has to
        // run.
        var panels = MessageBoxManagerTests.Install();
        // The allow list is read from the current settings, so the test covers the list that is
        // really configured and fails if an entry the scripts need is taken out.
        using var vm = new LuaVm(new LuaVmOptions
        {
            Assemblies = [typeof(MessageBoxManager).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });

        // The forbidden type is reached inside pcall, so the refusal comes back as a value and the
        // rest of the script's results can still be returned.
        var run = vm.DoString(
            """
            local para = CS.MessageBoxManager.MessageBoxPara()
            para.contentText = "from a script"
            CS.MessageBoxManager.Instance:ShowMsgbox(para)
            local toast = CS.Script.Common.UI.ToastManager.Instance:makeText("t", 2)
            local ok, err = pcall(function() return CS.Ferrum.Foundation.Storage.SaveDataManager end)
            return CS.UIManager.UIInstance ~= nil, toast.delay, ok, err
            """,
            "allow test");

        Assert.True((bool)run[0]!);
        Assert.Equal("from a script", panels.Boxes[0].Layouts[0].Content);
        // A Lua number may come back as an integer or a floating value, so it is converted before
        // the comparison.
        Assert.Equal(2d, Convert.ToDouble(run[1]));
        Assert.False((bool)run[2]!);
        Assert.Contains("CS: not allowed: Ferrum.Foundation", (string)run[3]!, StringComparison.Ordinal);
    }

    // The description look-up answers the key in brackets, so the tests see which key was asked.
    private static LuaVm SampleVm() => ScriptPanelFactory.SampleVm(key => "[" + key + "]");
}
