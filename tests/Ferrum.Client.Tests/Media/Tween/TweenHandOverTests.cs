/*
 * Checks two users of tweens in the UI with real tweens and stepped frames: the frame layer that
 * fades with full-screen panels, and the handle of an NSwitch. Each test builds its tween on an
 * inactive object, hands it to its user, then acts on panels or the button and reads the alpha or
 * the position. The tests do not call Play themselves.
 */
using System.Numerics;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Script.CommonLib.UGUI;

namespace Ferrum.Client.Tests.Media.Tween;

/// <summary>The UI's users of the tweens with real ones: the UI root's frame-layer group and a switch's handle.</summary>
public sealed class TweenHandOverTests
{
    [Fact]
    public void TheFrameFadesIn_WhenTheFirstFullScreenPanelOpens_AndOutWhenTheLastCloses()
    {
        using var host = UiHosts.Make();
        var ui = UIManager.Instance!;
        var group = ui.frameLayerTween!;
        var frame = group.Owner;
        // Held inactive until the tween is configured and placed in the group, so that it wakes
        // with startWhenEnable already off.
        frame.SetSelfActive(false);
        var canvasGroup = frame.Add<UiGroup>();
        canvasGroup.Alpha = 0f;
        var fade = frame.Add<UGUIAlphaTween>();
        (fade.from, fade.to, fade.startWhenEnable, fade.curve) = (0f, 1f, false, Curve.Linear(0f, 0f, 1f, 1f));
        group.allTween = [fade];
        frame.SetSelfActive(true);

        var first = Panel(ui.normalLayer!);
        var second = Panel(ui.normalLayer!);
        // 0.6 s into a linear one-second fade, so alpha is near 0.6; the next 30 steps pass its
        // end.
        host.StepFrames(30, 0.02f);
        Assert.InRange(canvasGroup.Alpha, 0.4f, 0.7f);
        host.StepFrames(30, 0.02f);
        Assert.Equal(1f, canvasGroup.Alpha);

        // One full-screen panel is still open, so 1.2 s pass with the frame fully shown.
        SceneObject.DiscardNow(first);
        host.StepFrames(60, 0.02f);
        Assert.Equal(1f, canvasGroup.Alpha);
        SceneObject.DiscardNow(second);
        // 0.6 s into the fade out leaves alpha near 0.4.
        host.StepFrames(30, 0.02f);
        Assert.InRange(canvasGroup.Alpha, 0.3f, 0.6f);
        host.StepFrames(30, 0.02f);
        Assert.Equal(0f, canvasGroup.Alpha);
        Assert.False(fade.isTweening());
    }

    [Fact]
    public void ASwitchSlidesItsHandle_ToOnAtStart_AndBackToOffWhenClicked()
    {
        using var host = UiHosts.Make();
        var handle = new SceneObject("handle", o => new UiRect(o));
        handle.SetSelfActive(false);
        var slide = handle.Add<GOTweenAnchoredPosition>();
        (slide.from, slide.to, slide.duration, slide.startWhenEnable) = (new Vector3(-30f, 0f, 0f), new Vector3(30f, 0f, 0f), 0.2f, false);
        handle.SetSelfActive(true);
        var button = new SceneObject("button", o => new UiRect(o)).Add<UiButton>();
        var toggle = new SceneObject("switch").Add<NSwitch>();
        (toggle.handleTween, toggle.triggerButton) = (slide, button);
        var rect = (UiRect)handle.Placement;

        // 0.4 s is twice the length of the slide, so the handle rests at its on end without a
        // click.
        host.StepFrames(20, 0.02f);
        Assert.Equal(new Vector2(30f, 0f), rect.OffsetFromAnchors);
        button.OnPointerClick(new UiPointerData());
        Assert.False(toggle.isOn);
        // One frame is a tenth of the slide: the handle has left 30 at most by a little and is
        // still right of the middle.
        host.Step(0.02f);
        Assert.InRange(rect.OffsetFromAnchors.X, 0f, 30f);
        host.StepFrames(20, 0.02f);
        Assert.Equal(new Vector2(-30f, 0f), rect.OffsetFromAnchors);
    }

    /// <summary>
    /// Sets needFullScreenOnLoad and the parent while the panel is inactive, so both are in place
    /// when activation wakes the component.
    /// </summary>
    private static SceneObject Panel(SceneObject parent)
    {
        var panel = new SceneObject("Panel", o => new UiRect(o));
        panel.SetSelfActive(false);
        panel.Placement.Reparent(parent.Placement, false);
        panel.Add<FullScreenUIMode>().needFullScreenOnLoad = true;
        panel.SetSelfActive(true);
        return panel;
    }
}
