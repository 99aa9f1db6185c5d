using System.Collections;
using System.Numerics;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Media.Effects;

/// <summary>
/// A screen transition on a camera: it freezes the camera's image into a screenshot and burns it away, either
/// along a direction (<see cref="Type.Type1"/>) or in noisy patches (<see cref="Type.Type2"/>, the UI root's
/// transition), so that the live image shows through.
/// </summary>
/// <remarks>
/// Main thread only. The screenshot is taken from the image after the one in which <see cref="RenderScreenshot"/>
/// was seen, so the objects of <see cref="hideAfterRenderScreenshot"/> are in it; they are hidden from then on.
/// Without support for its shader the component switches itself off.
/// </remarks>
public sealed class DissolveBurningImageEffect : Component, IImageHook, IBurningImageEffect
{
    /// <summary>The name of the effect's shader.</summary>
    public const string ShaderName = "Hidden/DissolveBurningImageEffect";

    /// <summary>Which burn the effect draws.</summary>
    public enum Type
    {
        /// <summary>A directional burn (passes 0 and 1).</summary>
        Type1 = 0,

        /// <summary>A noise burn (pass 2).</summary>
        Type2 = 1,
    }

    /// <summary>Which burn.</summary>
    public Type type = Type.Type1;

    /// <summary>Directional burn: two passes, from both sides, instead of one.</summary>
    public bool leftOrRight;

    /// <summary>Directional burn progress.</summary>
    public float progress;

    /// <summary>Directional burn direction and slant.</summary>
    public float vertical;

    /// <summary>The warp of the burning edge.</summary>
    public float warp = 0.4f;

    /// <summary>The width of the ash band.</summary>
    public float ashArea = 0.35f;

    /// <summary>The width of the burning band.</summary>
    public float burningArea = 0.5f;

    /// <summary>The glow of the directional burn, over-bright red-orange.</summary>
    public Rgba burningColor = new(1.5f, 0.5f, 0f, 1f);

    /// <summary>The noise scale in the burning band.</summary>
    public float noiseInBurningArea = 100f;

    /// <summary>The glow of the noise burn.</summary>
    public Rgba burningColor2 = new(1.5f, 0.5f, 0f, 1f);

    /// <summary>The pattern scale of the noise burn.</summary>
    public float scale = 0.35f;

    /// <summary>The noise scale of the noise burn.</summary>
    public float noiseInBurningArea2 = 1000f;

    /// <summary>The width of the noise burn's burning band.</summary>
    public float burningArea2 = 0.1f;

    /// <summary>A request: take a screenshot.</summary>
    public bool renderScreenshot;

    /// <summary>Objects shown for the screenshot and hidden right after it; empty entries are skipped.</summary>
    public SceneObject?[] hideAfterRenderScreenshot = [];

    /// <summary>Take the screenshot in this frame's image.</summary>
    public bool renderScreenshotDelay;

    /// <summary>The effect's shader, found at creation.</summary>
    public Shader? shader;

    /// <summary>The surface of that shader, made at creation.</summary>
    public Surface? mtrl;

    /// <summary>The frozen screen, or null.</summary>
    public RenderTarget? screenshotRT;

    /// <summary>Noise burn progress, 0 to 1.</summary>
    public float progress2 { get; set; }

    /// <summary>Asks for a screenshot of the next image but one.</summary>
    public void RenderScreenshot() => renderScreenshot = true;

    /// <summary>Destroys the screenshot target, if any.</summary>
    public void DestroyScreenshotRT()
    {
        screenshotRT?.Release();
        screenshotRT = null;
    }

    /// <summary>
    /// False while the noise burn would give back the live image unchanged: with no screenshot asked for, and
    /// either burnt through or not started with nothing frozen. The UI camera then draws without a screen copy.
    /// </summary>
    public bool WantsImage
    {
        get
        {
            if (mtrl is null || type != Type.Type2 || renderScreenshot || renderScreenshotDelay)
            {
                return true;
            }

            // The pass shows the frozen picture at 0 and the live image from 6.5 on.
            float burnt = progress2 * 6.5f;
            return burnt < 6.5f && (burnt > 0f || screenshotRT is not null);
        }
    }

    /// <inheritdoc/>
    public void OnImage(IRenderImage source, IRenderImage destination)
    {
        var from = (RenderTarget)source;
        var to = (RenderTarget)destination;
        if (mtrl is null || shader is null || !mtrl.Shader.IsSupported)
        {
            Enabled = false;
            // The camera's image still goes on, unchanged.
            RenderTarget.Copy(from, to);
            return;
        }

        if (renderScreenshot)
        {
            renderScreenshot = false;
            StartRoutine(ShowThenShoot());
        }

        if (renderScreenshotDelay)
        {
            renderScreenshotDelay = false;
            DestroyScreenshotRT();
            screenshotRT = new RenderTarget(from.Width, from.Height, 0, from.Format, "screenshot");
            RenderTarget.Copy(from, screenshotRT);
            SetActive(false);
        }

        mtrl.SetImage("_SrcTex", screenshotRT ?? from);
        if (type == Type.Type1)
        {
            DrawDirectional(from, to, mtrl);
        }
        else
        {
            mtrl.SetColour("_BurningColor", burningColor2);
            mtrl.SetNumber("_Progress2", progress2 * 6.5f);
            mtrl.SetNumber("_Scale", scale);
            mtrl.SetNumber("_NoiseInBurningArea2", noiseInBurningArea2);
            mtrl.SetNumber("_BurningArea2", burningArea2);
            RenderTarget.Copy(from, to, mtrl, 2);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        shader = Shaders.Find(ShaderName);
        if (shader is null || !shader.IsSupported)
        {
            Enabled = false;
            return;
        }

        mtrl = new Surface(shader, ShaderName);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        shader = null;
        mtrl?.Discard();
        mtrl = null;
        DestroyScreenshotRT();
        StopEveryRoutine();
    }

    private void DrawDirectional(RenderTarget from, RenderTarget to, Surface surface)
    {
        surface.SetNumber("_LeftOrRight", leftOrRight ? 1f : 0f);
        float k = vertical > 0f ? 0.7f : -0.6f;
        surface.SetNumber("_Progress", progress * ((vertical * k) + 2.8f));
        surface.SetNumber("_Vertical", vertical);
        surface.SetVec("_Params", new Vector4(vertical > 0f ? 0.7f : 0.35f, warp, ashArea, burningArea));
        surface.SetColour("_BurningColor", burningColor);
        surface.SetNumber("_NoiseInBurningArea", noiseInBurningArea);
        if (!leftOrRight)
        {
            RenderTarget.Copy(from, to, surface, 0);
            return;
        }

        var half = RenderTarget.Temporary(from.Width, from.Height, 0, from.Format);
        RenderTarget.Copy(from, half, surface, 0);
        RenderTarget.Copy(half, to, surface, 1);
        RenderTarget.ReleaseTemporary(half);
    }

    private IEnumerator ShowThenShoot()
    {
        SetActive(true);
        yield return null;
        renderScreenshotDelay = true;
    }

    private void SetActive(bool active)
    {
        foreach (var obj in hideAfterRenderScreenshot)
        {
            if (obj is not null && SceneObject.IsAlive(obj))
            {
                obj.SetSelfActive(active);
            }
        }
    }
}
