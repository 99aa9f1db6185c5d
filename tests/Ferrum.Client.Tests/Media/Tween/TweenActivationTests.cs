/*
 * Checks the value a tween writes when its object is first switched on, and where it stands some
 * frames later. Weight() sets up a PPTween on an inactive object and activates it last, so
 * creation and automatic start both see the finished settings. TestHost then moves time in fixed
 * steps, which lets the expected values be worked out by hand. The last test takes the same path
 * with tweens read from a JSON template and spawned under a canvas.
 */
using System.Numerics;
using Ferrum.Client.Media.Tween;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Tween;

/// <summary>What creation and activation write and start, and tweens held in templates.</summary>
public sealed class TweenActivationTests
{
    // A linear weight tween from 0 to 1 over 1 s on an object built inactive, activated once configured.
    private static (SceneObject Obj, PPTween Tween, PostVolume Volume) Weight(Action<PPTween> configure, float weight = 0.25f)
    {
        var obj = new SceneObject("w");
        obj.SetSelfActive(false);
        var volume = obj.Add<PostVolume>();
        // The default of 0.25 matches neither end of the tweens used here, so a test can tell an
        // untouched weight from a written one.
        volume.Weight = weight;
        var tween = obj.Add<PPTween>();
        (tween.from, tween.to, tween.curve) = (0f, 1f, Curve.Linear(0f, 0f, 1f, 1f));
        configure(tween);
        // Creation and activation both happen inside this call, so a caller sees their effect
        // before any frame has run.
        obj.SetSelfActive(true);
        return (obj, tween, volume);
    }

    /// <summary>
    /// At 1.25 s a 1 s run is a quarter into its second pass. Play has stopped at 1, Loop has begun
    /// again and stands at 0.25, and PingPong has turned round and come back to 0.75. The reverse
    /// modes mirror these values.
    /// </summary>
    public static TheoryData<GOTweenBase.PlayType, float, float, bool> Modes => new()
    {
        // mode, the first value, the value 1.25 s later, whether it is still tweening then
        { GOTweenBase.PlayType.Play, 0f, 1f, false },
        { GOTweenBase.PlayType.PlayReverse, 1f, 0f, false },
        { GOTweenBase.PlayType.Loop, 0f, 0.25f, true },
        { GOTweenBase.PlayType.LoopReverse, 1f, 0.75f, true },
        { GOTweenBase.PlayType.PingPong, 0f, 0.75f, true },
        { GOTweenBase.PlayType.PingPongReverse, 1f, 0.25f, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Activation_StartsByItsPlayMode(GOTweenBase.PlayType mode, float first, float later, bool running)
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => t.startWhenEnablePlayMode = mode);
        Assert.Equal(first, volume.Weight, 3);
        Assert.True(tween.isTweening());

        host.StepFrames(125, 0.01f);
        Assert.Equal(later, volume.Weight, 1);
        Assert.Equal(running, tween.isTweening());
    }

    /// <summary>
    /// Starting at 0.5, the tween keeps its usual pace of 1 per second and does not stretch the
    /// rest over a full second: 0.8 after 0.3 s, and finished by 0.6 s.
    /// </summary>
    [Fact]
    public void Activation_NotFrom0_StartsAtTheCurrentValue()
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => t.startWhenEnableFrom0 = false, weight: 0.5f);
        Assert.Equal(0.5f, volume.Weight, 3);
        host.StepFrames(30, 0.01f);
        Assert.Equal(0.8f, volume.Weight, 1);
        host.StepFrames(30, 0.01f);
        Assert.Equal(1f, volume.Weight);
        Assert.False(tween.isTweening());
    }

    [Fact]
    public void Creation_WritesTheStartValue_BeforeADelayedAutomaticStartMovesIt()
    {
        using var host = new TestHost();
        var (_, tween, volume) = Weight(t => (t.from, t.to, t.startDelay) = (2f, 4f, 1f));
        // The run is still in its delay, so the value comes from the creation step.
        Assert.Equal(2f, volume.Weight);
        Assert.True(tween.isTweening());

        // Without a start from 0, creation writes nothing, so the weight keeps its 0.25 through
        // the delay.
        var (_, _, kept) = Weight(t => (t.from, t.to, t.startDelay, t.startWhenEnableFrom0) = (2f, 4f, 1f, false));
        Assert.Equal(0.25f, kept.Weight);
    }

    /// <summary>
    /// With neither flag the weights stay as the test set them. The awake flag writes 2 once, so
    /// the later 0.6 survives. The enable flag writes 2 again on the second activation.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.25f, 0.6f)]
    [InlineData(true, false, 2f, 0.6f)]
    [InlineData(false, true, 2f, 2f)]
    public void SetToFrom_WhenAwakeOnce_AndWhenEnableOnEveryActivation(bool awake, bool enable, float created, float reactivated)
    {
        using var host = new TestHost();
        var (obj, tween, volume) = Weight(t => (t.from, t.to, t.startWhenEnable, t.SetToFromWhenAwake, t.SetToFromWhenEnable) = (2f, 4f, false, awake, enable));
        Assert.Equal(created, volume.Weight);
        Assert.False(tween.isTweening());

        // A marker value: if it is still there after switching off and on, the activation wrote
        // nothing.
        volume.Weight = 0.6f;
        obj.SetSelfActive(false);
        obj.SetSelfActive(true);
        Assert.Equal(reactivated, volume.Weight);
    }

    /// <summary>
    /// The components are given by type name and their fields by field name, with FromAnchor as the
    /// name of its enum member. The two curve keys form a straight line and noise is 0, so the
    /// count can be predicted at any time.
    /// </summary>
    private const string CounterTree = """
        {
          "format": 1,
          "objects": [ {
            "name": "Panel",
            "rect": { "anchorLo": [0, 0], "anchorHi": [1, 1], "sizeBeyondAnchors": [0, 0] },
            "children": [
              { "name": "Counter", "rect": { "sizeBeyondAnchors": [200, 50] },
                "components": [
                  { "type": "UiLabel", "values": { "Text": "start" } },
                  { "type": "UGUINumberTween", "values": { "from": 0, "to": 1000, "duration": 1, "isInt": true, "noise": 0,
                      "curve": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] } } } ] },
              { "name": "Box", "rect": { "sizeBeyondAnchors": [100, 40], "offsetFromAnchors": [0, -50] },
                "components": [
                  { "type": "GOTweenAnchoredPosition", "values": { "FromAnchor": "Left_Top", "to": [0, -50, 0], "duration": 0.5 } } ] }
            ]
          } ]
        }
        """;

    [Fact]
    public void Templates_HoldTweensByName_WithTheirCurves_AndCopiesStartWhenShown()
    {
        using var host = new TestHost();
        // The template refers to the tween types by name, so they are registered before it is
        // parsed.
        TweenComponents.Register();
        var template = ObjectTemplate.Parse(CounterTree, "counter.tree.json");
        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);

        var copy = SceneObject.Spawn(template.Root, canvas.Rect);
        var label = copy.Placement.FindChild("Counter")!.Owner.Get<UiLabel>()!;
        var count = label.Owner.Get<UGUINumberTween>()!;
        // Evaluating the curve half way shows that the keys came through the template and the copy
        // as a straight line, not just that a curve exists.
        Assert.Equal((1000f, 0.5f), (count.to, count.curve.Evaluate(0.5f)));
        // The creation step shows the start before the first frame.
        Assert.Equal("0", label.Text);
        var box = (UiRect)copy.Placement.FindChild("Box")!;
        Assert.Equal(GOTweenAnchoredPosition.UIAnchor.Left_Top, box.Owner.Get<GOTweenAnchoredPosition>()!.FromAnchor);

        host.StepFrames(25, 0.02f);
        // Half way; the value moves every second frame, so it may trail by one step.
        Assert.InRange(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture), 450, 500);
        // That makes 65 frames of 0.02 s, or 1.3 s, which is past the end of both the 1 s count
        // and the 0.5 s move.
        host.StepFrames(40, 0.02f);
        Assert.Equal("1000", label.Text);
        Assert.Equal(new Vector2(0f, -50f), box.OffsetFromAnchors);
    }
}
