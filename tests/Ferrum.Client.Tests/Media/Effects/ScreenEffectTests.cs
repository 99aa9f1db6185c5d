/*
 * Checks camera effects through what they leave on a small render target: the last copy with its
 * pass and material, the numbers sent to the shader, and the pixels. Camera gives each test its
 * own target, and host steps make the camera draw. The tests cover the burning dissolve and its
 * frozen screenshot, the timed transition that BurningTransitionEffectControl runs on it, the
 * outline drawn by a second camera, and the radial blur that PostLayer takes from a volume.
 * ImageProbe marks single images so that a screenshot can be matched to the one it froze.
 */
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Effects;

public sealed class ScreenEffectTests
{
    /// <summary>A camera drawing into a small target of its own, so that images stay cheap.</summary>
    private static ViewCamera Camera(string name = "camera")
    {
        var camera = new SceneObject(name).Add<ViewCamera>();
        camera.Target = new RenderTarget(8, 4, 0, TargetFormat.Default, name + " target");
        return camera;
    }

    /// <summary>
    /// At progress 1 the number sent is the scale itself: 3.5 for vertical 1, 3.4 for -1 and 2.8
    /// for 0. Only vertical 1 doubles the first parameter, from 0.35 to 0.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.5f, 0.7f)]
    [InlineData(-1f, 3.4f, 0.35f)]
    [InlineData(0f, 2.8f, 0.35f)]
    public void DirectionalBurn_ScalesItsProgressAndParamsByTheDirection(float vertical, float factor, float first)
    {
        using var host = new TestHost();
        var effect = Camera().Owner.Add<DissolveBurningImageEffect>();
        effect.progress = 1f;
        effect.vertical = vertical;

        host.Step();

        var m = effect.mtrl!;
        Assert.Equal(factor, m.GetNumber("_Progress"), 5);
        Assert.Equal(new Vector4(first, 0.4f, 0.35f, 0.5f), m.GetVec("_Params"));
        Assert.Equal(vertical, m.GetNumber("_Vertical"));
        Assert.Equal(0f, m.GetNumber("_LeftOrRight"));
        Assert.Equal(new Rgba(1.5f, 0.5f, 0f, 1f), m.GetColour("_BurningColor"));
        Assert.Equal(100f, m.GetNumber("_NoiseInBurningArea"));
    }

    [Fact]
    public void Passes_OneSideDrawsPass0_BothSidesGoThroughAPooledTemporaryToPass1_NoiseBurnDrawsPass2WithItsValues()
    {
        using var host = new TestHost();
        var camera = Camera();
        var target = camera.Target!;
        var effect = camera.Owner.Add<DissolveBurningImageEffect>();

        host.Step();
        Assert.Equal((0, (object?)effect.mtrl), (target.LastCopy!.Value.Pass, target.LastCopy.Value.Surface));

        effect.leftOrRight = true;
        host.Step();
        var last = target.LastCopy!.Value;
        Assert.Equal(1, last.Pass);
        Assert.Equal(1f, effect.mtrl!.GetNumber("_LeftOrRight"));
        // The copy into the target reads from a temporary that pass 0 has filled, so the two sides
        // are burnt one after the other and not in one pass.
        var half = (RenderTarget)last.Source;
        Assert.Equal(0, half.LastCopy!.Value.Pass);
        // Given back: the pool hands it out again.
        var taken = new[] { RenderTarget.Temporary(8, 4), RenderTarget.Temporary(8, 4) };
        Assert.Contains(half, taken);
        Array.ForEach(taken, RenderTarget.ReleaseTemporary);

        effect.type = DissolveBurningImageEffect.Type.Type2;
        effect.progress2 = 0.5f;
        host.Step();
        Assert.Equal(2, target.LastCopy!.Value.Pass);
        var m = effect.mtrl!;
        // A progress2 of 0.5 reaches the shader as 3.25, so the material's number cannot be
        // compared with the field directly.
        Assert.Equal(3.25f, m.GetNumber("_Progress2"));
        Assert.Equal((0.35f, 1000f, 0.1f), (m.GetNumber("_Scale"), m.GetNumber("_NoiseInBurningArea2"), m.GetNumber("_BurningArea2")));
        // Without a screenshot the burn reads the live image.
        Assert.IsType<RenderTarget>(m.GetImage("_SrcTex"));
        Assert.NotSame(effect.screenshotRT, m.GetImage("_SrcTex"));
    }

    [Fact]
    public void Screenshot_ShowsItsObjectsInTheImageItFreezes_HidesThemFromTheNext_AndHoldsThatImagesPixels()
    {
        using var host = new TestHost();
        var camera = Camera();
        var banner = new SceneObject("banner");
        banner.SetSelfActive(false);
        // The probe is added before the effect, so the effect receives images that the probe has
        // already coloured.
        var probe = camera.Owner.Add<ImageProbe>();
        probe.Watched = banner;
        var effect = camera.Owner.Add<DissolveBurningImageEffect>();
        effect.type = DissolveBurningImageEffect.Type.Type2;
        // The null entry checks that a gap in the list does not stop the banner from being shown
        // and hidden.
        effect.hideAfterRenderScreenshot = [null, banner];
        host.Step();

        effect.RenderScreenshot();
        host.StepFrames(3);

        Assert.NotNull(effect.screenshotRT);
        // Single also proves that the banner was active in just one image. Each image has its own
        // colour, so the pixel check fails if a neighbouring image was frozen; any pixel would do,
        // as the fill is even.
        var shot = probe.Images.Single(i => i.Active);
        Assert.Equal(shot.Colour, effect.screenshotRT!.Pixel(3, 2));
        Assert.Equal((8, 4, 0), (effect.screenshotRT.Width, effect.screenshotRT.Height, effect.screenshotRT.DepthBits));
        Assert.False(probe.Images[^1].Active);
        Assert.Same(effect.screenshotRT, effect.mtrl!.GetImage("_SrcTex"));

        // The next screenshot replaces the frozen one.
        var old = effect.screenshotRT;
        effect.RenderScreenshot();
        host.StepFrames(3);
        Assert.True(old.IsReleased);
        Assert.NotSame(old, effect.screenshotRT);

        // Discarding the effect must let go of both the frozen picture and the material.
        SceneObject.DiscardNow(effect);
        Assert.True(effect.screenshotRT is null && effect.mtrl is null);
    }

    [Fact]
    public void NoiseBurn_TakesTheImageOnlyWhileItChangesIt_SoTheIdleCameraDrawsWithoutAScreenCopy()
    {
        using var host = new TestHost();
        var camera = Camera();
        camera.ClearColour = new Rgba(0f, 1f, 0f);
        var effect = camera.Owner.Add<DissolveBurningImageEffect>();
        effect.type = DissolveBurningImageEffect.Type.Type2;
        // Asks for the camera's image hooks afresh on each call, so a change of a field shows at
        // once, without a step in between.
        bool Hooked() => Callbacks.ImageHooks(camera.Owner).Contains(effect);

        // Idle, before any transition: nothing frozen, nothing burning.
        host.Step();
        Assert.False(Hooked());
        // No copy at all means that the camera drew straight into its target; the clear colour
        // below shows that it did draw.
        Assert.Null(camera.Target!.LastCopy);
        Assert.Equal(new Rgba(0f, 1f, 0f), camera.Target.Pixel(0, 0));

        // A screenshot asked for, the frozen picture shown, the burn under way: each needs the pass.
        effect.RenderScreenshot();
        Assert.True(Hooked());
        host.StepFrames(3);
        Assert.NotNull(effect.screenshotRT);
        Assert.True(Hooked());
        effect.progress2 = 0.3f;
        Assert.True(Hooked());

        // Burnt through, the pass would show the live image: the camera draws it itself again.
        effect.progress2 = 1f;
        Assert.False(Hooked());
        // The type decides alone here: progress2 is still 1, yet Type1 takes the image.
        effect.type = DissolveBurningImageEffect.Type.Type1;
        Assert.True(Hooked());
    }

    [Fact]
    public void UnsupportedShader_SwitchesTheEffectOff_AtCreationAndAtTheFirstImage_AndTheImageGoesOn()
    {
        using var host = new TestHost();
        Shaders.Register(DissolveBurningImageEffect.ShaderName, isSupported: false);
        var off = Camera("off").Owner.Add<DissolveBurningImageEffect>();
        Assert.False(off.Enabled);
        Assert.Null(off.mtrl);

        // Support is looked up again at the first image, so an effect made while the shader was
        // supported still switches itself off. The camera's blue must come through instead of a
        // lost frame.
        Shaders.Register(DissolveBurningImageEffect.ShaderName, isSupported: true);
        var camera = Camera("later");
        camera.ClearColour = new Rgba(0f, 0f, 1f);
        var later = camera.Owner.Add<DissolveBurningImageEffect>();
        Assert.True(later.Enabled);
        Shaders.Register(DissolveBurningImageEffect.ShaderName, isSupported: false);
        host.Step();

        Assert.False(later.Enabled);
        Assert.Equal(new Rgba(0f, 0f, 1f), camera.Target!.Pixel(0, 0));
    }

    [Fact]
    public void Transition_ScreenshotThenActionAfter1s_WaitsForTheGoAhead_BurnsFor2s_ThenEnds()
    {
        using var host = new TestHost();
        var effect = Camera().Owner.Add<DissolveBurningImageEffect>();
        var control = new SceneObject("control").Add<BurningTransitionEffectControl>();
        control.burningEffect = effect;
        // A go-ahead left over from before must not count: starting the transition clears it.
        control.continueEffect = true;
        using var logs = new LogCapture();
        int after = 0, ended = 0;

        control.StartBurningTransition(() => after++, () => ended++);

        Assert.False(control.continueEffect);
        Assert.True(effect.renderScreenshot);
        Assert.Contains("RenderScreenshot", logs.Texts(LogKind.Log));
        // At 60 steps to the second, 59 steps fall just short of the 1 s wait and 61 pass it.
        host.StepFrames(59);
        Assert.Equal(0, after);
        host.StepFrames(2);
        Assert.Equal(1, after);
        // Five seconds without the go-ahead must neither move the burn nor end it.
        host.StepFrames(300);
        Assert.Equal((0f, 0), (effect.progress2, ended));

        control.continueEffect = true;
        host.StepFrames(2);
        Assert.Contains("Instance.continueEffect:True", logs.Texts(LogKind.Log));
        // About 100 of the burn's 120 steps have passed, so progress is near 0.85. The next 25
        // carry it over the end, where it stops at 1.
        host.StepFrames(100);
        Assert.InRange(effect.progress2, 0.8f, 0.9f);
        Assert.Equal(0, ended);
        host.StepFrames(25);
        Assert.Equal(1f, effect.progress2, 3);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Transition_WithNoFrameTime_EndsAfter1000FramesWithNoProgress_AndRunsTheEndAction()
    {
        using var host = new TestHost();
        var effect = Camera().Owner.Add<DissolveBurningImageEffect>();
        var control = new SceneObject("control").Add<BurningTransitionEffectControl>();
        control.burningEffect = effect;
        int ended = 0;
        // The first action stops the clock, so the burn begins with no frame time and progress2
        // cannot grow.
        control.StartBurningTransition(() => Clock.Rate = 0f, () => ended++);
        host.StepFrames(62);
        control.continueEffect = true;

        // 995 steps stay under the limit of 1000 frames without progress and ten more pass it. The
        // end action runs although the burn never advanced, so a stopped clock cannot hold up the
        // caller for good.
        host.StepFrames(995);
        Assert.Equal(0, ended);
        host.StepFrames(10);

        Assert.Equal(1, ended);
        Assert.Equal(0f, effect.progress2);
    }

    [Fact]
    public void Transition_WithoutAnEffect_StillRunsItsActionsOnTime()
    {
        using var host = new TestHost();
        var control = new SceneObject("control").Add<BurningTransitionEffectControl>();
        var calls = new List<string>();
        control.StartBurningTransition(() => calls.Add("after"), () => calls.Add("end"));
        // Set after the start, which clears it. The waits then run as usual: 62 steps pass the
        // first second, and 125 more pass the two seconds of the burn.
        control.continueEffect = true;

        host.StepFrames(62);
        Assert.Equal(["after"], calls);
        host.StepFrames(125);
        Assert.Equal(["after", "end"], calls);
    }

    [Fact]
    public void Outline_TheHiddenCameraCopiesTheView_SeesOnlyOutlineOnBlack_AndItsSilhouetteGoesBackToThePool()
    {
        using var host = new TestHost();
        var camera = Camera();
        camera.VerticalFov = 40f;
        camera.Placement.Position = new Vector3(1f, 2f, -3f);
        // Any colour but black will do: the silhouette checked below can then not be mistaken for
        // the main camera's picture.
        camera.ClearColour = new Rgba(0.2f, 0.3f, 0.4f);
        var outline = camera.Owner.Add<PostEffect>();

        host.Step();

        var temp = outline.TempCam!;
        // The hidden camera stays disabled, so the host does not draw it by itself; it renders
        // only when the effect asks.
        Assert.False(temp.Enabled);
        Assert.Same(camera, outline.AttachedCamera);
        Assert.Equal((40f, new Vector3(1f, 2f, -3f)), (temp.VerticalFov, temp.Placement.Position));
        Assert.Equal((ClearKind.Colour, Rgba.Black, Layers.MaskOf("Outline")), (temp.Clear, temp.ClearColour, temp.LayerMask));
        Assert.Equal((object?)outline.DrawSimple, temp.LastRender!.Value.OverrideShader);
        Assert.Equal(string.Empty, temp.LastRender.Value.ReplacementTag);
        var copy = camera.Target!.LastCopy!.Value;
        Assert.Same(outline.Post_Mat, copy.Surface);
        var silhouette = (RenderTarget)copy.Source;
        Assert.Equal(0, silhouette.DepthBits);
        // Nothing in the scene is on the Outline layer, so the silhouette holds the black clear
        // colour alone.
        Assert.All(silhouette.Pixels(), p => Assert.Equal(Rgba.Black, p));
        Assert.IsType<RenderTarget>(outline.Post_Mat!.GetImage("_SceneTex"));
        Assert.Null(temp.Target);

        host.Step();
        // The hidden camera is kept between frames and renders once in each, so the count is 2
        // after two steps.
        Assert.Same(temp, outline.TempCam);
        Assert.Equal(2, temp.RenderCount);
    }

    /// <summary>
    /// Either value at 0 switches the blur off, even though Enabled is true. The check reads only
    /// the settings, so it can be called without a context.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0.5f, 0f, false)]
    public void RadialBlur_IsOnOnlyWithIntensityAndWidth(float intensity, float width, bool on)
    {
        var blur = new RadialBlur();
        blur.Enabled.Value = true;
        blur.intensity.Value = intensity;
        blur.width.Value = width;
        Assert.Equal(on, blur.IsEnabledAndSupported(null!));
    }

    [Fact]
    public void RadialBlur_OnAVolumeOfTheCamerasLayers_DrawsPass0WithItsFourValues_AndWithoutOneTheImagePasses()
    {
        using var host = new TestHost();
        var entry = PostEffects.Register<RadialBlur>();
        Assert.Equal((typeof(RadialBlurRenderer), "Custom/Radial Blur", PostEffectStage.AfterStack, true), (entry.Renderer, entry.MenuName, entry.Stage, entry.AllowInSceneView));
        var camera = Camera();
        var layer = camera.Owner.Add<PostLayer>();
        layer.VolumeLayer = Layers.MaskOf("Default");
        host.Step();
        Assert.Empty(layer.LastDraws);
        // A copy without a material is a plain one: with no volume in reach the image passes on
        // unchanged.
        Assert.Null(camera.Target!.LastCopy!.Value.Surface);

        var blur = new SceneObject("volume").Add<PostVolume>().Add<RadialBlur>();
        // Only intensity and centerY are overridden. Width and centerX keep their default of 0.5,
        // and the draw must still carry all four numbers.
        blur.intensity.Overridden = true;
        blur.intensity.Value = 0.8f;
        blur.centerY.Overridden = true;
        blur.centerY.Value = 0.25f;
        host.Step();

        var draw = Assert.Single(layer.LastDraws);
        Assert.Equal((RadialBlurRenderer.ShaderName, 0), (draw.Shader, draw.Pass));
        Assert.Equal(new Dictionary<string, float> { ["_Intensity"] = 0.8f, ["_Width"] = 0.5f, ["_CenterX"] = 0.5f, ["_CenterY"] = 0.25f }, draw.Numbers);
        Assert.Equal(0, camera.Target.LastCopy!.Value.Pass);
    }

    /// <summary>Paints each image a colour of its own and notes whether the watched object was active in it.</summary>
    private sealed class ImageProbe : Component, IImageHook
    {
        /// <summary>
        /// May stay null, in which case each image is noted as not active.
        /// </summary>
        public SceneObject? Watched;

        public List<(Rgba Colour, bool Active)> Images { get; } = [];

        public void OnImage(IRenderImage source, IRenderImage destination)
        {
            // Red grows by 1/16 with each image, so the first 17 images get different colours
            // without red passing 1.
            var colour = new Rgba(Images.Count / 16f, 0.5f, 0.25f);
            ((RenderTarget)destination).Fill(colour);
            Images.Add((colour, Watched?.IsActiveInTree ?? false));
        }
    }
}
