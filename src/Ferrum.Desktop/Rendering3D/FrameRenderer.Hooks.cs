using System.Numerics;
using System.Runtime.InteropServices;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>The image hooks of a camera: it draws into a temporary, the hooks chain through temporaries, the last result goes where the camera draws.</summary>
internal sealed unsafe partial class FrameRenderer
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColourBufferBit = 0x4000;

    private readonly List<RenderTarget> hookImages = [];
    private RenderTarget? hookDestination;
    private RenderTarget? chainEnd;
    private Rect? chainArea;
    private bool hookWrote;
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
    /// the screen). What a hook copies (<see cref="RenderTarget.Copy(RenderTarget, RenderTarget?, Surface?, int)"/>)
    /// is drawn on the GPU as it copies (<see cref="Copy"/>); a hook that fails or copies nothing into its destination
    /// has its source copied on.
    /// </summary>
    private void RunHooks(List<IImageHook> chain, CameraFrame cf, RenderTarget? target, int width, int height)
    {
        var source = hookImages[0];
        chainEnd = target ?? RenderTarget.Screen;
        chainArea = cf.Viewport;
        try
        {
            for (int i = 0; i < chain.Count; i++)
            {
                bool last = i == chain.Count - 1;
                var destination = last ? chainEnd : HookImage(width, height);
                hookDestination = destination;
                hookWrote = false;
                bool ran = Callbacks.RunImageHook(chain[i], source, destination);
                hookDestination = null;
                if (!ran || !hookWrote)
                {
                    Blit(source, ReferenceEquals(destination, RenderTarget.Screen) ? null : destination, null, last ? cf.Viewport : null);
                }

                source = destination;
            }
        }
        finally
        {
            hookDestination = null;
            chainEnd = null;
            chainArea = null;
        }
    }

    /// <summary>
    /// Gives the first image of a chain what lies under the camera (the window or its target) when the camera
    /// clears no colour, so that a hook on a camera drawn over others sees the whole picture.
    /// </summary>
    private void CarryUnder(GpuTarget into, GpuTarget? under, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, under?.Texture.Id ?? Screen?.Id ?? 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, into.Texture.Id);
        NativeGl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, into.Texture.Id);
    }

    /// <summary>
    /// Draws <paramref name="from"/> over the whole of <paramref name="into"/> (null: the window, inside
    /// <paramref name="area"/>) through <paramref name="surface"/>, or through an image effect's
    /// <paramref name="pass"/> program with every value of the surface bound by name.
    /// </summary>
    private void Blit(object from, RenderTarget? into, Surface? surface, Rect? area, ShaderProgram? pass = null)
    {
        var gpu = into is null ? null : resources.Target(into);
        Rlgl.DrawRenderBatchActive();
        Bind(gpu);
        int width = into?.Width ?? windowWidth, height = into?.Height ?? windowHeight;
        Rlgl.Viewport(0, 0, width, height);
        if (area is { } a)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height);
        }

        int slots = 1;
        if (pass is not null && surface is not null)
        {
            slots = PreparePass(from, surface, pass);
        }
        else
        {
            var program = surface is null ? programs.Named(ShaderPrograms.Unlit) : programs.For(surface.Shader);
            // The quad fills clip space; a copy replaces what is there.
            Prepare(surface, program, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, quad: true, image: from, imageFirst: true);
        }

        blitQuad.Clear();
        blitQuad.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Rect(0f, 0f, 1f, 1f), Rgba.White);
        blitQuad.Draw();
        Rlgl.DisableShader();
        for (int s = slots - 1; s >= 1; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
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

/// <summary>The window library's calls that its binding leaves without arguments.</summary>
internal static partial class NativeGl
{
    /// <summary>Copies a block from the bound read framebuffer to the bound draw framebuffer.</summary>
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
