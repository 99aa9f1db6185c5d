/*
 * Drives the UI manager singleton through its public calls and checks the scene objects it
 * controls: its root and layers, hit testers, full-screen tween, burning transition, fading panel
 * and banner download. Each test makes a host through UiHosts.Make before it touches
 * UIManager.Instance, because that first read finds or spawns the root. Time passes only when the
 * test steps the host, so frame counts stand for durations. The nested subclasses at the end write
 * calls into a list, which lets a test check their order as well as their effect.
 */
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

public sealed class UIManagerTests
{
    /// <summary>
    /// The order matters: the spawn test slices this list, taking the first four names as drawn by
    /// the UI camera and the last two as overlays.
    /// </summary>
    private static readonly string[] LayerNames = ["BottomLayer", "BGLayer", "NormalLayer", "ViewLayer", "TopLayer", "FrameLayer"];

    [Fact]
    public void ASceneObjectNamedUI_IsTheRoot_AndNoTemplateIsLoaded()
    {
        using var host = UiHosts.Make();
        // The tree is built before the first read of Instance, which adopts it. It holds only a
        // top layer and a message parent, so the asserts can tell adopted parts from absent ones.
        var root = new SceneObject("UI");
        var top = new SceneObject("TopLayer");
        top.Placement.Reparent(root.Placement, false);
        new SceneObject("MessageParent").Placement.Reparent(top.Placement, false);

        var ui = UIManager.Instance!;

        Assert.Same(root, UIManager.UIInstance);
        Assert.Same(top, ui.topLayer);
        Assert.Equal("MessageParent", ui.messageParent!.Name);
        // Layers the scene does not hold stay null instead of raising an error. The empty event
        // hub shows that no template came in, since the spawned root brings an EventSystem child
        // with it.
        Assert.Null(ui.bottomLayer);
        Assert.Null(ui.frameLayerTween);
        Assert.Null(UiEventHub.Current);
    }

    [Fact]
    public void WithoutOne_TheTemplateIsSpawnedAsUI_AndTheRootCamerasAndEventSystemSurviveASceneLoad()
    {
        using var host = UiHosts.Make();
        // The scene builder does nothing, so whatever is alive after the load must have survived
        // from before it.
        Scenes.Register("Elsewhere", _ => { });
        var ui = UIManager.Instance!;
        var root = UIManager.UIInstance!;
        Assert.Equal("UI", root.Name);
        Assert.All(LayerNames, n => Assert.NotNull(root.Placement.FindChild(n)));
        // The lower layers are drawn by the UI camera; the top and frame layers are laid over the screen above the
        // scenes' own canvases (the battle's plates and HUD), so their boxes and fades cover them.
        Assert.All(LayerNames[..4], n =>
        {
            var canvas = root.Placement.FindChild(n)!.Owner.Get<UiCanvas>()!;
            Assert.Equal(CanvasMode.Camera, canvas.Mode);
            Assert.Same(ui.uiCamera!.Get<ViewCamera>(), canvas.Camera);
        });
        Assert.All(LayerNames[4..], n =>
        {
            var canvas = root.Placement.FindChild(n)!.Owner.Get<UiCanvas>()!;
            Assert.Equal(CanvasMode.Overlay, canvas.Mode);
            Assert.True(canvas.SortOrder >= 10, $"{n} sorts at {canvas.SortOrder}, among the scenes' canvases");
        });
        Assert.NotNull(ui.loadingParent);
        Assert.NotNull(ui.frameLayerTween);
        Assert.NotNull(ui.uiCamera!.Get<ViewCamera>());
        // The UI camera hears the game's sound for as long as the root lives.
        Assert.NotNull(ui.uiCamera!.Get<SoundListener>());
        Assert.NotNull(ui.topUICamera!.Get<IBurningImageEffect>());

        Scenes.Load("Elsewhere");
        host.StepFrames(3);

        Assert.Equal("Elsewhere", Scenes.Active.Name);
        Assert.True(SceneObject.IsAlive(root));
        // Looking the object up by path as well as through the root shows that the surviving event
        // system is the root's own child.
        Assert.Same(root.Placement.FindChild("EventSystem")!.Owner, SceneObject.FindByPath("UI/EventSystem"));
        Assert.True(SceneObject.IsAlive(ui.uiCamera) && SceneObject.IsAlive(ui.topUICamera));
        Assert.NotNull(UiEventHub.Current);
    }

    [Fact]
    public void SetUIActive_False_HidesTheFourLowerLayersInOrder_AndLeavesTheRest()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var log = new List<string>();
        // All six layers share one list, so it records the order in which they are disabled across
        // layers, and a layer that stays active leaves no entry.
        foreach (var layer in new[] { ui.bottomLayer, ui.bgLayer, ui.normalLayer, ui.viewLayer, ui.topLayer, ui.frameLayer })
        {
            layer!.Add<DisableRecorder>().Log = log;
        }

        UIManager.LuaCallSetUIActive(false);

        Assert.Equal(["BottomLayer", "BGLayer", "NormalLayer", "ViewLayer"], log);
        Assert.True(ui.topLayer!.IsActiveInTree && ui.frameLayer!.IsActiveInTree);
        Assert.True(ui.loadingParent!.IsActiveInTree && ui.messageParent!.IsActiveInTree);
        // Hiding went through the static entry point and showing goes through the instance method;
        // both act on the same layers.
        ui.SetUIActive(true);
        Assert.True(ui.normalLayer!.IsActiveInTree);
    }

    [Fact]
    public void ResetRaycaster_RemovesFiveThenAddsFiveInLayerOrder_TheFrameLayerKeepsItsOwn_AndClicksStillArrive()
    {
        using var host = UiHosts.Make();
        // The recording subclass is added before anything reads Instance, so it becomes the
        // singleton itself and its overrides see the calls made by resetRaycaster.
        var ui = new SceneObject("manager").Add<RecordingUIManager>();
        Assert.Same(ui, UIManager.Instance);
        // Both testers are fetched before the reset so that identity can be compared afterwards:
        // the frame layer must keep this object, the normal layer must get a new one.
        var frameTester = ui.frameLayer!.Get<UiHitTester>();
        var oldNormal = ui.normalLayer!.Get<UiHitTester>();
        var button = new SceneObject("Button", o => new UiRect(o));
        button.Placement.Reparent(ui.normalLayer.Placement, false);
        ((UiRect)button.Placement).SizeBeyondAnchors = new Vector2(200f, 100f);
        button.Add<UiImage>();
        int clicks = 0;
        button.Add<UiButton>().Clicked.Add(() => clicks++);

        ui.resetRaycaster();

        string[] five = ["BottomLayer", "BGLayer", "NormalLayer", "ViewLayer", "TopLayer"];
        // The five removals come before the first add, rather than remove and add in pairs, and
        // the frame layer appears in neither half.
        Assert.Equal([.. five.Select(n => "remove " + n), .. five.Select(n => "add " + n)], ui.Log);
        Assert.Same(frameTester, ui.frameLayer.Get<UiHitTester>());
        Assert.NotSame(oldNormal, ui.normalLayer.Get<UiHitTester>());
        // Exactly one tester per layer means the old one is really gone by the time the new one is
        // there; a removal still waiting for the end of the frame would show up as two.
        Assert.All(five, n => Assert.Single(UIManager.UIInstance!.Placement.FindChild(n)!.Owner.GetAll<UiHitTester>()));

        // The click lands inside the 200 by 100 button, which was left at its default place, and
        // has to pass through the normal layer's new tester to be counted.
        UiHosts.Click(host, new Vector2(640f, 360f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FullScreenPanels_PlayTheFrameTweenForwardOnceAndBackWhenTheLastCloses_AndCoverTheirParent()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        // The recorder replaces the real tween before any panel opens, because opening the first
        // panel is what plays it.
        var tween = ui.frameLayerTween!.Owner.Add<RecordingTweenGroup>();
        ui.frameLayerTween = tween;

        var first = Panel(ui.normalLayer!, fullOnLoad: true);
        var second = Panel(ui.normalLayer!, fullOnLoad: false);
        // Two panels are open but the tween played once: only the step from no panel to one plays
        // it forward, the step from one to two does not.
        Assert.Equal(["play True -1 1"], tween.Log);
        Assert.Equal(((UiRect)ui.normalLayer!.Placement).Size, ((UiRect)first.Placement).Size);

        // The first panel is disabled and then destroyed, yet it may leave the count only once.
        // The count goes from 2 to 1 with no backward play, and only the second panel's end takes
        // it to 0 and plays the tween back.
        first.SetSelfActive(false);
        SceneObject.DiscardNow(first);
        Assert.Equal(["play True -1 1"], tween.Log);
        Assert.Equal(1, FullScreenUIMode.fullUICount);
        SceneObject.DiscardNow(second);

        Assert.Equal(["play True -1 1", "play False -1 1"], tween.Log);
        Assert.Equal(0, FullScreenUIMode.fullUICount);
    }

    [Fact]
    public void BurningTransition_ClearsAStaleFlag_WaitsWhileItIsFalse_AndBurnsFor2sOfGameTime()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var effect = ui.topUICamera!.Get<DissolveBurningImageEffect>()!;
        using var logs = new LogCapture();
        int called = 0;
        // A flag left over from an earlier run would let the burn begin without waiting, so
        // starting a transition has to reset it.
        ui.continueEffect = true;

        UIManager.StartBurningTransition(() => called++);
        Assert.False(ui.continueEffect);
        Assert.True(effect.renderScreenshot);
        Assert.Contains("RenderScreenshot", logs.Texts(LogKind.Log));
        // 61 frames of a sixtieth of a second pass the one second mark, by which time the callback
        // has run once. The next 120 frames, two more seconds, must not move the progress while
        // the flag is false.
        host.StepFrames(61, 1f / 60f);
        Assert.Equal(1, called);
        host.StepFrames(120, 1f / 60f);
        Assert.Equal(0f, effect.progress2);

        ui.continueEffect = true;
        host.StepFrames(2);
        Assert.Contains("Instance.continueEffect:True", logs.Texts(LogKind.Log));
        // With the two frames above this makes 118 frames since the flag was raised, which leaves
        // the burn just short of its end; the six frames further down take it over the two second
        // mark.
        host.StepFrames(116);
        Assert.InRange(effect.progress2, 0.9f, 0.999f);
        host.StepFrames(6);
        Assert.InRange(effect.progress2, 0.999f, 1f);
        // The comparison after three more frames is exact, since a finished burn must no longer
        // write the progress.
        float burnt = effect.progress2;
        host.StepFrames(3);
        Assert.Equal(burnt, effect.progress2);
    }

    [Fact]
    public void BurningTransition_AtTimeScaleZero_EndsAfter1000StepsWithNoProgress()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var effect = ui.topUICamera!.Get<DissolveBurningImageEffect>()!;
        // The callback stops the clock, so the opening wait still runs at normal speed and only
        // the burn sees no game time pass.
        var run = ui.StartRoutine(UIManager.BurningTransition(() => Clock.Rate = 0f))!;
        host.StepFrames(62);
        ui.continueEffect = true;

        // 990 frames stay below the limit of 1000 steps and 20 more go beyond it. Without that
        // limit a burn that waits for game time would not end at rate zero.
        host.StepFrames(990);
        Assert.False(run.Ended);
        host.StepFrames(20);

        Assert.True(run.Ended);
        Assert.Equal(0f, effect.progress2);
    }

    [Fact]
    public void InitCommonUIPanel_AnswersAtOnce_TheScriptsPanelReplacesTheClassSideHidden_AndFreeResourceDropsIt()
    {
        using var host = UiHosts.Make();
        var panels = MessageBoxManagerTests.Install();
        var ui = UIManager.Instance!;
        // Freeing first gives a known empty start, so the panel seen later must come from
        // InitCommonUIPanel.
        ui.FreeResource();
        Assert.Null(ui.mainFadePanel);

        var classSide = new FakeFadingPanel(null);
        panels.Fading = classSide;
        var done = MessageBoxManagerTests.Answers(ui.InitCommonUIPanel());
        // The answer is there before a single frame is stepped, carrying the class-side panel
        // while the script's own panel has yet to come.
        Assert.Single(done);
        Assert.Same(classSide, ui.mainFadePanel);

        var item = new SceneObject("FadingPanel(Clone)");
        var bound = new FakeFadingPanel(item);
        // Calling Made by hand plays the part of the script delivering its panel late. The new
        // panel takes over the field, and its object is switched off so that it does not cover the
        // screen.
        classSide.Made!(bound);
        Assert.Same(bound, ui.mainFadePanel);
        Assert.False(item.IsSelfActive);

        ui.FreeResource();
        host.Step();
        Assert.Equal([false], bound.Released);
        Assert.Null(ui.mainFadePanel);
        Assert.False(SceneObject.IsAlive(item));
    }

    [Fact]
    public void GetImage_PutsAPngOnTheWidget_AndLeavesItOnA404OrARefusedUrl()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/banner.png", 200, TestImages.GradientPng(8, 4));
        server.Map("/missing.png", 404, "no");
        // This one answers 200 with a body that is no image, so the failure comes from decoding
        // and not from the HTTP status.
        server.Map("/text.png", 200, "not a picture");
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var widget = new SceneObject("Banner", o => new UiRect(o)).Add<UiTextureView>();
        using var logs = new LogCapture();

        UIManager.LoadBannerImage(server.Url("/banner.png"), widget);
        host.StepUntil(() => widget.Texture is not null, TimeSpan.FromSeconds(20));
        var shown = widget.Texture!;
        Assert.Equal((8, 4), (shown.Width, shown.Height));

        foreach (var path in new[] { "/missing.png", "/text.png" })
        {
            // The count is taken anew on each pass, so each failed path must add exactly one error
            // and leave the earlier picture on the widget.
            int before = logs.Texts(LogKind.Error).Count();
            var run = ui.StartRoutine(UIManager.GetImage(server.Url(path), widget))!;
            host.StepUntil(() => run.Ended, TimeSpan.FromSeconds(20));
            Assert.Equal(before + 1, logs.Texts(LogKind.Error).Count());
            Assert.Same(shown, widget.Texture);
        }

        int requests = server.RequestCount;
        UIManager.LoadBannerImage("http://example.invalid/banner.png", widget);
        host.Step();
        Assert.Equal(requests, server.RequestCount);
        Assert.Same(shown, widget.Texture);
        Assert.Contains(logs.Texts(LogKind.Error), t => t.StartsWith("GetImage: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the panel inactive, so that needFullScreenOnLoad is already set when activation first
    /// runs the component's callbacks.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, bool fullOnLoad)
    {
        var panel = new SceneObject("Panel", o => new UiRect(o));
        panel.SetSelfActive(false);
        panel.Placement.Reparent(parent.Placement, false);
        var rect = (UiRect)panel.Placement;
        // The horizontal anchors are crossed, from 1 to 0, so the rect cannot match its parent's
        // size until the component corrects it.
        rect.AnchorLo = new Vector2(1f, 0f);
        rect.AnchorHi = new Vector2(0f, 1f);
        rect.SizeBeyondAnchors = Vector2.Zero;
        panel.Add<FullScreenUIMode>().needFullScreenOnLoad = fullOnLoad;
        panel.SetSelfActive(true);
        return panel;
    }

    private sealed class DisableRecorder : Component
    {
        /// <summary>
        /// Settable so that several recorders can write to one list.
        /// </summary>
        public List<string> Log { get; set; } = [];

        protected override void OnDisabled() => Log.Add(Owner.Name);
    }

    private sealed class RecordingUIManager : UIManager
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Logs first and then calls the base, so the real tester is still removed and the test can
        /// check both order and result.
        /// </summary>
        protected override void RemoveHitTester(SceneObject layer)
        {
            Log.Add("remove " + layer.Name);
            base.RemoveHitTester(layer);
        }

        protected override void AddHitTester(SceneObject layer)
        {
            Log.Add("add " + layer.Name);
            base.AddHitTester(layer);
        }
    }

    private sealed class RecordingTweenGroup : TweenGroup
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Logs the direction and range and returns without calling the base, so no tween runs and
        /// the log alone tells what was asked for.
        /// </summary>
        public override LinkCallBack<bool> Play(bool forward, float from, float to, HashSet<TweenGroup>? visited = null)
        {
            Log.Add($"play {forward} {from} {to}");
            return LinkCallBack<bool>.DirectExec(false);
        }
    }
}
