/*
 * Checks post-processing from volumes to finished draws: how volumes blend into one set of effect
 * values, how a camera's layer runs the effects, how effect types are registered, and what a
 * render backend is told. Glow and GlowRenderer at the end are the test effect. Its settings are
 * registered first, a PostVolume carries values for it, the PostLayer blends them, and the
 * renderer draws with the result.
 */
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class PostProcessingTests
{
    [Fact]
    public void Volumes_BlendOverriddenParametersByWeight_LowestPriorityFirst_OnlyOnTheLayersMask()
    {
        using var host = new TestHost();
        PostEffects.Register<Glow>();
        var layer = new SceneObject("camera").Add<ViewCamera>().Owner.Add<PostLayer>();
        // Volumes count only if their object's layer is in this mask; those made by Volume stay on
        // the default layer unless moved.
        layer.VolumeLayer = Layers.MaskOf("Default");

        // Added out of priority order: the blend follows the priorities.
        var half = Volume("half", priority: 1f, weight: 0.5f, strength: 1f);
        var full = Volume("full", priority: 0f, weight: 1f, strength: 0.2f);
        // This volume and the next have the highest priorities and a strength of 9, so the result
        // would be far from 0.6 if the layer mask or the enabled switch were ignored.
        Volume("elsewhere", priority: 5f, weight: 1f, strength: 9f).Owner.Layer = Layers.LayerOf("UI");
        Volume("off", priority: 6f, weight: 1f, strength: 9f).Enabled = false;

        layer.BlendVolumes();
        var blended = layer.Blended<Glow>();

        // 0.2 from the full volume, then half way to 1: 0.2 + (1 − 0.2) × 0.5.
        Assert.Equal(0.6f, blended.strength.Value, 5);
        // No volume overrides spread, so the default declared in Glow comes through untouched.
        Assert.Equal(0.5f, blended.spread.Value);
        Assert.True(blended.Enabled.Value);

        // With one volume inactive and the other at weight 0, the blend falls back to the
        // defaults: strength 0.3 and the effect off. Each blend therefore starts afresh and not
        // from the last result.
        full.Owner.SetSelfActive(false);
        half.Weight = 0f;
        layer.BlendVolumes();
        Assert.Equal((0.3f, false), (blended.strength.Value, blended.Enabled.Value));
    }

    [Fact]
    public void Layer_RunsTheEffectsThatAreOn_ThroughATemporary_AndRecordsEachDraw()
    {
        using var host = new TestHost();
        PostEffects.Register<Glow>();
        var camera = new SceneObject("camera").Add<ViewCamera>();
        camera.Target = new RenderTarget(4, 4);
        camera.ClearColour = new Rgba(0f, 1f, 0f);
        var layer = camera.Owner.Add<PostLayer>();
        // All bits are set, so volumes on every layer count.
        layer.VolumeLayer = -1;
        host.Step();
        // Without a volume the effect is off, so the layer has nothing to draw.
        Assert.Empty(layer.LastDraws);

        Volume("v", priority: 0f, weight: 1f, strength: 0.7f);
        host.Step();

        var draw = Assert.Single(layer.LastDraws);
        Assert.Equal((Shaders.Unlit, 3, 0.7f), (draw.Shader, draw.Pass, draw.Numbers["_Strength"]));
        // The clear colour is still in the target after the effect, so the full-screen draw
        // carried the camera's picture through, and the last copy was made with the renderer's
        // pass 3.
        Assert.Equal(new Rgba(0f, 1f, 0f), camera.Target.Pixel(1, 1));
        Assert.Equal(3, camera.Target.LastCopy!.Value.Pass);
    }

    [Fact]
    public void Registration_RefusesSettingsWithoutARendererOfTheirOwn()
    {
        // The attribute names GlowRenderer, but that renderer takes Glow settings, so the pair is
        // refused.
        Assert.Throws<ArgumentException>(() => PostEffects.Register(typeof(Unregistrable)));
        var entry = PostEffects.Register<Glow>();
        // Registering the same type again hands back the existing entry, whichever overload is
        // used, so tests may repeat the call freely.
        Assert.Same(entry, PostEffects.Register(typeof(Glow)));
        Assert.Equal(("Test/Glow", PostEffectStage.AfterStack, typeof(GlowRenderer)), (entry.MenuName, entry.Stage, entry.Renderer));
    }

    [Fact]
    public void Backend_IsHandedEveryCopy_AndTheCamerasRenderedOnDemand()
    {
        using var host = new TestHost();
        var backend = new RecordingBackend();
        RenderBackend.Current = backend;
        var from = new RenderTarget(2, 2);
        var to = new RenderTarget(2, 2);
        from.Fill(Rgba.White);
        var surface = new Surface(Shaders.Find(Shaders.Unlit)!);

        RenderTarget.Copy(from, to, surface, 2);
        var camera = new SceneObject("hidden").Add<ViewCamera>();
        // A disabled camera can still be rendered by a direct call, which is the case checked
        // here.
        camera.Enabled = false;
        camera.Target = to;
        camera.RenderWithOverrideShader(Shaders.Find(Shaders.Unlit)!, string.Empty);

        // The recording backend moves no pixels, so the white doesn't come from it; the copy is
        // also carried out on the target itself.
        Assert.Equal(Rgba.White, to.Pixel(0, 0));
        Assert.Equal(["copy 2", "camera hidden unlit"], backend.Log);
        Assert.Equal(1, camera.RenderCount);
    }

    /// <summary>
    /// Makes a volume on an object of its own. Only strength is marked as overridden; setting a
    /// value without that mark would leave the blend at its default.
    /// </summary>
    private static PostVolume Volume(string name, float priority, float weight, float strength)
    {
        var volume = new SceneObject(name).Add<PostVolume>();
        volume.Priority = priority;
        volume.Weight = weight;
        var glow = volume.Add<Glow>();
        glow.strength.Overridden = true;
        glow.strength.Value = strength;
        return volume;
    }

    /// <summary>
    /// Writes each call down in order and draws nothing, so a test can compare the exact sequence.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public List<string> Log { get; } = [];

        public void Copy(object source, RenderTarget destination, Surface? surface, int pass) => Log.Add("copy " + pass);

        public void RenderCamera(CameraFrame frame, Shader? overrideShader, string replacementTag) =>
            Log.Add($"camera {frame.Camera.Owner.Name} {overrideShader?.Name}");
    }
}

[PostEffect(typeof(GlowRenderer), PostEffectStage.AfterStack, "Test/Glow")]
internal sealed class Glow : PostEffectSettings
{
    /// <summary>
    /// The default of 0.3 differs from the strengths the tests set, so an unblended value is easy
    /// to tell apart.
    /// </summary>
    public FloatParameter strength = new() { Value = 0.3f };

    public FloatParameter spread = new() { Value = 0.5f };
}

internal sealed class GlowRenderer : PostEffectRenderer<Glow>
{
    public override void Render(PostRenderContext context)
    {
        // Settings holds the blended values here, so the number put on the sheet is the 0.7 of the
        // volume, which the recorded draw then shows.
        var sheet = context.GetSheet(Shaders.Unlit)!;
        sheet.Properties.SetNumber("_Strength", Settings.strength.Value);
        context.DrawFullscreenTriangle(context.Source, context.Destination, sheet, 3);
    }
}

/// <summary>
/// Differs from Glow's registration only in the settings type: the renderer belongs to Glow, and
/// that mismatch is what the registration test needs.
/// </summary>
[PostEffect(typeof(GlowRenderer), PostEffectStage.AfterStack, "Test/Wrong")]
internal sealed class Unregistrable : PostEffectSettings
{
}
