using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>The image hooks of a camera: it draws into a temporary, the hooks chain through temporaries, the last result goes where the camera draws.</summary>
internal sealed unsafe partial class FrameRenderer
{
    private readonly List<RenderTarget> hookImages = [];
    private readonly QuadBuffer blitQuad = new();
    private int hookImagesUsed;

    /// <summary>The first temporary of a chain, which the camera draws into.</summary>
    private GpuTarget BeginHooks(int width, int height)
    {
        hookImagesUsed = 0;
        return resources.Target(HookImage(width, height));
    }

    /// <summary>
    /// Runs the chain: each hook gets the last image and a fresh destination (the last one, the camera's target or
    /// the screen). What a hook copies into its destination (<see cref="RenderTarget.Copy(RenderTarget, RenderTarget?, Surface?, int)"/>)
    /// is drawn on the GPU the same way, through the copy's surface; a hook that fails or copies nothing has its source copied on.
    /// </summary>
    private void RunHooks(List<IImageHook> chain, CameraFrame cf, RenderTarget? target, int width, int height)
    {
        var source = hookImages[0];
        for (int i = 0; i < chain.Count; i++)
        {
            bool last = i == chain.Count - 1;
            var destination = last ? target ?? RenderTarget.Screen : HookImage(width, height);
            var before = destination.LastCopy;
            bool ran = Callbacks.RunImageHook(chain[i], source, destination);
            var copy = destination.LastCopy;
            bool copied = ran && copy is { } c && !Equals(before, copy) && c.Source is not null;
            object from = copied ? copy!.Value.Source : source;
            var surface = copied ? copy!.Value.Surface : null;
            Blit(from, ReferenceEquals(destination, RenderTarget.Screen) ? null : destination, surface, last ? cf.Viewport : null);
            source = destination;
        }
    }

    /// <summary>Draws <paramref name="from"/> over the whole of <paramref name="into"/> (null: the window, inside <paramref name="area"/>) through <paramref name="surface"/>.</summary>
    private void Blit(object from, RenderTarget? into, Surface? surface, Rect? area)
    {
        var gpu = into is null ? null : resources.Target(into);
        Bind(gpu);
        int width = into?.Width ?? windowWidth, height = into?.Height ?? windowHeight;
        Rlgl.Viewport(0, 0, width, height);
        if (area is { } a)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height);
        }

        var program = surface is null ? programs.Named(ShaderPrograms.Unlit) : programs.For(surface.Shader);
        // The quad fills clip space; a copy replaces what is there.
        Prepare(surface, program, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, quad: true, image: from, imageFirst: true);
        blitQuad.Clear();
        blitQuad.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Rect(0f, 0f, 1f, 1f), Rgba.White);
        blitQuad.Draw();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (area is not null)
        {
            Rlgl.DisableScissorTest();
        }

        Unbind(gpu);
    }

    private RenderTarget HookImage(int width, int height)
    {
        for (int i = hookImagesUsed; i < hookImages.Count; i++)
        {
            var t = hookImages[i];
            if (t.Width == width && t.Height == height)
            {
                (hookImages[i], hookImages[hookImagesUsed]) = (hookImages[hookImagesUsed], hookImages[i]);
                return hookImages[hookImagesUsed++];
            }
        }

        var made = new RenderTarget(width, height, 24, TargetFormat.Default, "image hook");
        hookImages.Add(made);
        (hookImages[^1], hookImages[hookImagesUsed]) = (hookImages[hookImagesUsed], hookImages[^1]);
        return hookImages[hookImagesUsed++];
    }

    private void DisposeHooks()
    {
        blitQuad.Dispose();
        foreach (var t in hookImages)
        {
            t.Release();
        }

        hookImages.Clear();
    }
}
