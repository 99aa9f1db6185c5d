/*
 * Checks each tween component by itself: which target it finds, what it writes there, and how its
 * end is reported. Add() attaches a tween with automatic start turned off and a straight curve, so
 * a test drives it through Play, SetTo or the controller. Play returns a link, and Watch()
 * collects the bool it ends with: false for a finished run, true for a stopped one. TestHost
 * supplies the frames. The last test covers TweenGroup, which plays and stops several tweens as
 * one.
 */
using System.Numerics;
using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Tween;

public sealed class TweenComponentTests
{
    /// <summary>
    /// The factory gives the object a UiRect as its placement, which the casts to UiRect in these
    /// tests depend on.
    /// </summary>
    private static SceneObject Ui(string name, UiRect? parent = null)
    {
        var obj = new SceneObject(name, owner => new UiRect(owner));
        if (parent is not null)
        {
            obj.Placement.Reparent(parent, keepWorld: false);
        }

        return obj;
    }

    // Builds the tween inactive so nothing starts before the test configures it.
    private static T Add<T>(SceneObject obj, Action<T>? configure = null)
        where T : GOTweenBase
    {
        // Remembered so that an object handed over inactive stays inactive afterwards.
        bool was = obj.IsSelfActive;
        obj.SetSelfActive(false);
        var t = obj.Add<T>();
        t.startWhenEnable = false;
        // Set before configure runs, so a test can still replace the curve, as the counting test
        // does.
        t.curve = Curve.Linear(0f, 0f, 1f, 1f);
        configure?.Invoke(t);
        obj.SetSelfActive(was);
        return t;
    }

    /// <summary>
    /// A list, not a single value, so that a link ending twice would show. The callback is attached
    /// after Play has returned, yet a link that has already ended still delivers its value; the
    /// empty group relies on that.
    /// </summary>
    private static List<bool> Watch(LinkCallBack<bool> link)
    {
        var values = new List<bool>();
        link.SetCB_End(values.Add);
        return values;
    }

    /// <summary>
    /// The last three kinds move the root's own placement. The others look for a component below
    /// the root, where the inactive decoy comes first. "anchored" has no case of its own and runs
    /// in the default branch.
    /// </summary>
    public static TheoryData<string> Kinds => ["alpha", "sprite", "group", "slider", "number", "volume", "position", "scale", "anchored"];

    // Each tween on a parent whose target sits on an active child, with an inactive decoy before it.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachTween_FindsItsTarget_ReadsAndWritesItsValue(string kind)
    {
        using var host = new TestHost();
        Shaders.Register(Shaders.Standard);
        var root = Ui("root");
        var decoy = Ui("decoy", (UiRect)root.Placement);
        var child = Ui("child", (UiRect)root.Placement);
        decoy.SetSelfActive(false);
        Func<float> read;
        GOTweenBase tween;
        switch (kind)
        {
            case "alpha":
                {
                    // The only renderer sits on the inactive decoy, so this case fails if the
                    // alpha tween skips inactive objects as the sprite tween does.
                    var d = decoy.Add<MeshDraw>();
                    d.Surface = new Surface(Shaders.Find(Shaders.Standard)!);
                    var t = Add<GOTweenAlpha>(root, t => (t.from, t.to) = (0f, 0.5f));
                    tween = t;
                    read = () => d.OwnSurface!.Colour.A; // inactive renderers are included
                    break;
                }

            case "sprite":
                {
                    // Comes before the active child in the tree, so a search that accepted
                    // inactive objects would write here and leave the child's colour alone.
                    decoy.Add<SpriteDraw>();
                    var d = child.Add<SpriteDraw>();
                    tween = Add<SpriteRenderTweenAlpha>(root, t => (t.from, t.to) = (0f, 0.5f));
                    read = () => d.Colour.A;
                    break;
                }

            case "group":
                {
                    decoy.Add<UiGroup>();
                    var g = child.Add<UiGroup>();
                    tween = Add<UGUIAlphaTween>(root, t => (t.from, t.to) = (0f, 0.5f));
                    read = () => g.Alpha;
                    break;
                }

            case "slider":
                {
                    var s = child.Add<UiSlider>();
                    // Starting away from 0 makes the tween's first write of 0 a real change, so
                    // the listener has been called by the first read.
                    s.Value = 0.3f;
                    var changes = 0;
                    s.Changed.Add(_ => changes++);
                    tween = Add<UGUISliderTweenValue>(root, t => (t.from, t.to) = (0f, 0.5f));
                    read = () =>
                    {
                        Assert.True(changes > 0); // written through the slider
                        return s.Value;
                    };
                    break;
                }

            case "number":
                {
                    var l = child.Add<UiLabel>();
                    // Whole numbers and noise are both turned off, so the text can be parsed back
                    // to exactly the tweened value.
                    tween = Add<UGUINumberTween>(root, t => (t.from, t.to, t.isInt, t.noise) = (0f, 0.5f, false, 0f));
                    read = () => float.Parse(l.Text, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                }

            case "volume":
                {
                    var v = child.Add<PostVolume>();
                    tween = Add<PPTween>(root, t => (t.from, t.to) = (0f, 0.5f));
                    read = () => v.Weight;
                    break;
                }

            case "position":
                // Only the end is set; the first read below expects the start to be 0.
                tween = Add<GOTweenPosition>(root, t => t.to = new Vector3(0.5f, 0f, 0f));
                read = () => root.Placement.LocalPosition.X;
                break;
            case "scale":
                tween = Add<GOTweenScale>(root, t => (t.from, t.to) = (Vector3.Zero, new Vector3(0.5f, 0f, 0f)));
                read = () => root.Placement.LocalScale.X;
                break;
            default:
                tween = Add<GOTweenAnchoredPosition>(root, t => t.to = new Vector3(0.5f, 0f, 0f));
                read = () => ((UiRect)root.Placement).OffsetFromAnchors.X;
                break;
        }

        // The start value is checked with no frame in between, so Play itself must write it. The
        // 80 frames then make 1.6 s, enough for the run to end and report false exactly once.
        var done = Watch(tween.Play(true, 0f, 1f));
        Assert.Equal(0f, read(), 4);
        host.StepFrames(80, 0.02f);
        Assert.Equal([false], done);
        Assert.Equal(0.5f, read(), 4);
    }

    [Fact]
    public void AlphaTween_TurnsEverySurfaceTransparent_KeepingColours()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var draw = obj.Add<MeshDraw>();
        // The first surface gets a colour of its own to show that just the alpha changes: red,
        // green and blue stay at 0.2, 0.4 and 0.6 although the surface switches to premultiplied
        // blending. The second shows that the tween goes past the first slot.
        draw.Surfaces = [new Surface(Shaders.Register(Shaders.Standard)) { Colour = new Rgba(0.2f, 0.4f, 0.6f) }, new Surface(Shaders.Find(Shaders.Standard)!)];
        Add<GOTweenAlpha>(obj).SetTo(0.5f);
        foreach (var s in draw.OwnSurfaces)
        {
            Assert.Equal((BlendFactor.One, BlendFactor.OneMinusSourceAlpha, false, 3000), (s!.SourceBlend, s.DestinationBlend, s.DepthWrite, s.Queue));
            Assert.True(s.IsKeywordOn(StandardShaderUtils.AlphaPremultiplyKeyword));
        }

        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.5f), draw.OwnSurfaces[0]!.Colour);
    }

    /// <summary>
    /// Finding no renderer is a normal case for this tween, so both ends of the fade must pass
    /// without a warning.
    /// </summary>
    [Fact]
    public void AlphaTween_OnAnObjectWithoutRenderers_WritesNothingAndDoesNotWarn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var holder = new SceneObject("deadParent");
        var fade = Add<GOTweenAlpha>(holder, t => (t.from, t.to) = (1f, 0f));
        fade.SetTo(0f);
        fade.SetTo(1f);
        Assert.Empty(log.Texts(LogKind.Warning));
    }

    [Fact]
    public void NumberTween_CountsToTheEnd_InIntegersNearTheEasedValue()
    {
        using var host = new TestHost();
        // The shown number is shaken at random while it counts, so the seed is fixed to make each
        // run the same.
        SharedRandom.Reseed(7);
        var obj = Ui("n");
        var label = obj.Add<UiLabel>();
        var t = Add<UGUINumberTween>(obj, t => (t.from, t.to, t.curve) = (0f, 1000f, Curve.Default));
        t.Play(true, 0f, 1f);
        Assert.Equal("0", label.Text);
        for (int i = 0; i < 60; i++)
        {
            host.Step(0.02f);
            int shown = int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture);
            // The noise may move the number by a tenth either way, and 0.5 more allows for
            // rounding. At an eased value of 500 the label may show 450 to 550.
            Assert.InRange(shown, t.in_value * 0.9f - 0.5f, t.in_value * 1.1f + 0.5f);
        }

        // The noise must be gone at the end, so the last text is exact.
        Assert.Equal("1000", label.Text);

        t.formatString = "{0}%";
        t.Play(true, 0f, 1f);
        host.StepFrames(60, 0.02f);
        Assert.Equal("1000%", label.Text);
    }

    /// <summary>
    /// The first two rows show that halves round to the even neighbour: 2.5 gives 2 and 3.5 gives
    /// 4. In the last row the format asks for a second argument that isn't supplied.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true, "", "2")]
    [InlineData(3.5f, true, "", "4")]
    [InlineData(0.25f, false, "", "0.25")]
    [InlineData(7f, true, "{1}", "7")] // a bad format shows the plain number
    public void NumberTween_WritesWithoutNoise(float value, bool isInt, string format, string expected)
    {
        using var host = new TestHost();
        var obj = Ui("n");
        var label = obj.Add<UiLabel>();
        var t = Add<UGUINumberTween>(obj, t => (t.from, t.to, t.isInt, t.noise, t.formatString) = (0f, 10f, isInt, 0f, format));
        // The order matters: the controller first takes over the tween's settings, then looks up
        // the label below the object, and only then can setting NowValue write text. in_value
        // keeps the unrounded number.
        t.passValueToController();
        t.controller.prepareChild(obj);
        t.controller.NowValue = value;
        Assert.Equal((expected, value), (label.Text, t.in_value));
    }

    [Fact]
    public void AlphaTween_ShowsTheObjectOnFadeIn_HidesItAtZero_StaysOnWhenStopped()
    {
        using var host = new TestHost();
        var obj = Ui("a");
        var group = obj.Add<UiGroup>();
        var t = Add<UGUIAlphaTween>(obj, t => t.autoInActiveWhenAlphaIsZero = true);
        // Switched off again after Add, so that the active state checked after Play can only come
        // from the fade-in.
        obj.SetSelfActive(false);
        t.Play(true, 0f, 1f);
        Assert.True(obj.IsSelfActive);
        host.StepFrames(60, 0.02f);
        Assert.Equal(1f, group.Alpha);

        // The run down to 0 is a finished one, so it reports false and then leaves the object
        // switched off.
        var back = Watch(t.Play(false, 0f, 1f));
        host.StepFrames(60, 0.02f);
        Assert.Equal([false], back);
        Assert.False(obj.IsSelfActive);

        // Fades in for 0.4 s, then out for 0.2 s before the stop. The alpha has not reached 0, so
        // the object must stay on and the link ends with true.
        t.Play(true, 0f, 1f);
        host.StepFrames(20, 0.02f);
        var stopped = Watch(t.Play(false, 0f, 1f));
        host.StepFrames(10, 0.02f);
        t.stop();
        Assert.Equal([true], stopped);
        Assert.True(obj.IsSelfActive);
    }

    [Fact]
    public void AnchoredTween_FromLeftTop_StartsWithThePivotOnTheParentsCorner_WithoutMovingDuringTheConversion()
    {
        using var host = new TestHost();
        var parent = Ui("p");
        ((UiRect)parent.Placement).SizeBeyondAnchors = new Vector2(400f, 200f);
        var box = Ui("box", (UiRect)parent.Placement);
        var rect = (UiRect)box.Placement;
        rect.SizeBeyondAnchors = new Vector2(50f, 20f);
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        // The same point as the tween's end, so the box already stands where the move will finish.
        rect.OffsetFromAnchors = new Vector2(13f, 7f);
        var t = Add<GOTweenAnchoredPosition>(box, t => (t.FromAnchor, t.to) = (GOTweenAnchoredPosition.UIAnchor.Left_Top, new Vector3(13f, 7f, 0f)));
        var before = rect.Position;
        // Turning the corner into a start value must leave no trace: neither the box's position
        // nor its anchors may differ afterwards, or the box would jump before the tween plays.
        t.passValueToController();
        Assert.Equal(before, rect.Position);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rect.AnchorLo, rect.AnchorHi));

        t.Play(true, 0f, 1f);
        // The parent measures 400 by 200 around its centre, so its left top corner is at (-200,
        // 100) in its own space. Both points are compared in world space because the box's offset
        // is counted from its anchors.
        var corner = parent.Placement.LocalToWorld(new Vector3(-200f, 100f, 0f));
        Assert.Equal(corner.X, rect.Position.X, 3);
        Assert.Equal(corner.Y, rect.Position.Y, 3);
    }

    [Fact]
    public void Groups_AnswerEmptyAtOnce_SkipThemselves_AndReportStops()
    {
        using var host = new TestHost();
        var empty = new SceneObject("e").Add<TweenGroup>();
        // With nothing to wait for, the group has to end by itself, or a caller waiting on the
        // link would hang.
        Assert.Equal([false], Watch(empty.Play(true, 0f, 1f)));

        var obj = new SceneObject("g");
        obj.Add<PostVolume>();
        var a = Add<PPTween>(obj);
        var group = obj.Add<TweenGroup>();
        var sub = new SceneObject("s").Add<TweenGroup>();
        group.allTween = [a];
        // The group lists itself, and its sub group points back to it, so following every entry
        // blindly would never end. The tween must still be started just once.
        group.subTween = [group, sub];
        sub.subTween = [group];
        var ran = Watch(group.Play(true, 0f, 1f));
        Assert.True(a.isTweening());
        host.StepFrames(60, 0.02f);
        Assert.Equal([false], ran); // a second play of the tween would have stopped the first


        var stopped = Watch(group.Play(true, 0f, 1f));
        // Stopping the group has to reach its tweens too: its own link ends with true and the
        // member is no longer running.
        group.stop();
        Assert.Equal([true], stopped);
        Assert.False(a.isTweening());
    }
}
