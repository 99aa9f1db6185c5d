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
    private const int FirstImageSlot = 1;

    /// <inheritdoc/>
    public void Copy(object source, RenderTarget destination, Surface? surface, int pass)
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
        if (surface is not null && programs.Pass(surface.Shader, pass) is { } program)
        {
            DrawPass(source, into, surface, program, area);
        }
        else
        {
            Blit(source, into, surface, area);
        }
    }

    /// <inheritdoc/>
    public void RenderCamera(CameraFrame cf, Shader? overrideShader, string replacementTag)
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

    private void DrawPass(object from, RenderTarget? into, Surface surface, ShaderProgram program, Rect? area)
    {
        var gpu = into is null ? null : resources.Target(into);
        Rlgl.DrawRenderBatchActive();
        Bind(gpu);
        Rlgl.Viewport(0, 0, into?.Width ?? windowWidth, into?.Height ?? windowHeight);
        if (area is { } a)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height);
        }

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

        blitQuad.Clear();
        blitQuad.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Rect(0f, 0f, 1f, 1f), Rgba.White);
        blitQuad.Draw();
        Rlgl.DisableShader();
        for (int s = slot - 1; s >= FirstImageSlot; s--)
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
