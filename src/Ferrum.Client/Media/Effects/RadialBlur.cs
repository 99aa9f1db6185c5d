using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Media.Effects;

/// <summary>A radial (zoom) blur of the post-processing stack, set per volume; it runs after the stack's own effects.</summary>
[PostEffect(typeof(RadialBlurRenderer), PostEffectStage.AfterStack, "Custom/Radial Blur", allowInSceneView: true)]
public sealed class RadialBlur : PostEffectSettings
{
    /// <summary>How strongly the blur shows.</summary>
    public FloatParameter intensity = new() { Value = 0.5f };

    /// <summary>How far along the line to the centre it samples.</summary>
    public FloatParameter width = new() { Value = 0.5f };

    /// <summary>The centre's x, in normalised screen coordinates.</summary>
    public FloatParameter centerX = new() { Value = 0.5f };

    /// <summary>The centre's y, in normalised screen coordinates.</summary>
    public FloatParameter centerY = new() { Value = 0.5f };

    static RadialBlur() => PostEffects.Register<RadialBlur>();

    /// <summary>Registers the effect with the stack (the first use does so as well).</summary>
    public static void Register() => PostEffects.Register<RadialBlur>();

    /// <summary>On, with an intensity and a width above 0.</summary>
    public override bool IsEnabledAndSupported(PostRenderContext context) =>
        Enabled.Value && intensity.Value > 0f && width.Value > 0f;
}

/// <summary>Draws <see cref="RadialBlur"/>: one full-screen triangle of pass 0 of "Hidden/Custom/RadialBlurEffect".</summary>
public sealed class RadialBlurRenderer : PostEffectRenderer<RadialBlur>
{
    /// <summary>The name of the blur's shader.</summary>
    public const string ShaderName = "Hidden/Custom/RadialBlurEffect";

    /// <inheritdoc/>
    public override void Render(PostRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.GetSheet(ShaderName) is not { } sheet)
        {
            RenderTarget.Copy(context.Source, context.Destination);
            return;
        }

        sheet.Properties.SetNumber("_Intensity", Settings.intensity.Value);
        sheet.Properties.SetNumber("_Width", Settings.width.Value);
        sheet.Properties.SetNumber("_CenterX", Settings.centerX.Value);
        sheet.Properties.SetNumber("_CenterY", Settings.centerY.Value);
        context.DrawFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
