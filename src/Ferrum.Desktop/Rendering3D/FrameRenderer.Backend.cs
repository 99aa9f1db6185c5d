using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using Raylib_cs;
using Shader = Ferrum.Runtime.Rendering.Shader;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>
/// The runtime's copies and on-demand cameras, drawn on the GPU as the runtime asks for them: a copy through an
/// image effect's shader draws one full-screen quad with that pass, the surface's numbers, vectors, colours and
/// images bound by name and the copy's source as "_MainTex".
/// </summary>
internal sealed unsafe partial class FrameRenderer
{
    /// <inheritdoc/>
    public void Copy(object source, RenderTarget destination, Surface? surface, int pass)
    {
        Cost?.BeginDrawing();
        try
        {
            CopyNow(source, destination, surface, pass);
        }
        finally
        {
            Cost?.EndDrawing();
        }
    }

    /// <summary>The frame's split of drawing and own work, told of the copies and cameras drawn mid-frame.</summary>
    public FrameCost? Cost { get; init; }

    private void CopyNow(object source, RenderTarget destination, Surface? surface, int pass)
    {
        // A target cannot be read while it is drawn into; the runtime skips such a copy too.
        if (ReferenceEquals(source, destination) || source is RenderTarget { IsReleased: true })
        {
            return;
        }

        if (ReferenceEquals(destination, hookDestination))
        {
            hookWrote = true;
        }

        var into = ReferenceEquals(destination, RenderTarget.Screen) ? null : destination;
        var area = ReferenceEquals(destination, chainEnd) ? chainArea : null;
        Blit(source, into, surface, area, surface is null ? null : programs.Pass(surface.Shader, pass));
    }

    /// <inheritdoc/>
    public void RenderCamera(CameraFrame cf, Shader? overrideShader, string replacementTag)
    {
        Cost?.BeginDrawing();
        try
        {
            RenderCameraNow(cf, overrideShader);
        }
        finally
        {
            Cost?.EndDrawing();
        }
    }

    private void RenderCameraNow(CameraFrame cf, Shader? overrideShader)
    {
        // Every object counts as matching a replacement tag: the shaders here carry no tags.
        var forced = overrideShader is null ? null : programs.For(overrideShader);
        var target = cf.Target;
        var gpu = target is null ? null : resources.Target(target);
        Rlgl.DrawRenderBatchActive();
        Bind(gpu);
        Clear(cf);
        Draw3D(cf, forced);
        Rlgl.DrawRenderBatchActive();
        Unbind(gpu);
    }

    /// <summary>Binds an image effect's pass program with the copy's source as "_MainTex" and the surface's values; answers the texture slots used.</summary>
    private int PreparePass(object from, Surface surface, ShaderProgram program)
    {
        Blend(BlendFactor.One, BlendFactor.Zero);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Id);
        int slot = 0;
        BindImage(program, Surface.MainImageName, from, ref slot);
        foreach (var (name, image) in surface.Images)
        {
            if (name != Surface.MainImageName)
            {
                BindImage(program, name, image, ref slot);
            }
        }

        foreach (var (name, value) in surface.Numbers)
        {
            SetFloat(program.Uniform(name), value);
        }

        foreach (var (name, value) in surface.Vectors)
        {
            SetVec4(program.Uniform(name), value);
        }

        foreach (var (name, c) in surface.Colours)
        {
            SetVec4(program.Uniform(name), new Vector4(c.R, c.G, c.B, c.A));
        }

        return slot;
    }

    /// <summary>Binds <paramref name="image"/> to the next texture slot when the program reads <paramref name="name"/>.</summary>
    private void BindImage(ShaderProgram program, string name, object? image, ref int slot)
    {
        int at = program.Uniform(name);
        if (at < 0)
        {
            return;
        }

        uint texture = ui.TextureId(image);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        int unit = slot;
        Rlgl.SetUniform(at, &unit, UniformInt, 1);
        slot++;
    }
}
