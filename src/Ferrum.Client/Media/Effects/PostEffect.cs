using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Media.Effects;

/// <summary>
/// Outlines what lies on the layer "Outline": a hidden second camera draws those objects flat white into a
/// silhouette image, and the outline shader lays the silhouette's edge over the camera's image.
/// </summary>
/// <remarks>
/// Main thread only. The hidden camera's object is made once and kept; the silhouette image comes from the
/// temporary pool for each image and goes back to it.
/// </remarks>
public sealed class PostEffect : Component, IImageHook
{
    /// <summary>The name of the outline shader.</summary>
    public const string OutlineShaderName = "Hidden/Outline";

    /// <summary>The name of the flat replacement shader.</summary>
    public const string DrawSimpleShaderName = "Hidden/DrawSimple";

    /// <summary>The own camera.</summary>
    public ViewCamera? AttachedCamera;

    /// <summary>The outline shader; "Hidden/Outline" when not authored.</summary>
    public Shader? Post_Outline;

    /// <summary>The flat replacement shader; "Hidden/DrawSimple" when not authored.</summary>
    public Shader? DrawSimple;

    /// <summary>The surface of <see cref="Post_Outline"/>.</summary>
    public Surface? Post_Mat;

    /// <summary>The hidden second camera, switched off: it renders only when asked.</summary>
    public ViewCamera? TempCam;

    /// <inheritdoc/>
    public void OnImage(IRenderImage source, IRenderImage destination)
    {
        var from = (RenderTarget)source;
        var to = (RenderTarget)destination;
        if (!Ready())
        {
            RenderTarget.Copy(from, to);
            return;
        }

        var cam = TempCam!;
        cam.CopySettings(AttachedCamera!);
        cam.Clear = ClearKind.Colour;
        cam.ClearColour = Rgba.Black;
        cam.LayerMask = Layers.MaskOf("Outline");
        var silhouette = RenderTarget.Temporary(from.Width, from.Height, 0, TargetFormat.Default);
        cam.Target = silhouette;
        cam.RenderWithOverrideShader(DrawSimple!, string.Empty);
        Post_Mat!.SetImage("_SceneTex", from);
        RenderTarget.Copy(silhouette, to, Post_Mat);
        // The camera must not keep drawing into an image that went back to the pool.
        cam.Target = null;
        RenderTarget.ReleaseTemporary(silhouette);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Ready();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Post_Mat?.Discard();
        if (TempCam is not null && SceneObject.IsAlive(TempCam))
        {
            SceneObject.Discard(TempCam.Owner);
        }
    }

    /// <summary>Sets up, once, what the first image needs; false while a shader is missing.</summary>
    private bool Ready()
    {
        AttachedCamera ??= Owner.Get<ViewCamera>();
        Post_Outline ??= Shaders.Find(OutlineShaderName);
        DrawSimple ??= Shaders.Find(DrawSimpleShaderName);
        if (AttachedCamera is null || Post_Outline is null || DrawSimple is null)
        {
            return false;
        }

        if (TempCam is null || !SceneObject.IsAlive(TempCam))
        {
            TempCam = new SceneObject(Owner.Name + " outline camera").Add<ViewCamera>();
            TempCam.Enabled = false;
        }

        Post_Mat ??= new Surface(Post_Outline, OutlineShaderName);
        return true;
    }
}
