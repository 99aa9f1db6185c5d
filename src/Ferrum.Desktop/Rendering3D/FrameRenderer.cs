using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Desktop.Rendering;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>
/// Draws the runtime's frame list in the window, exactly in its order: per camera its target (or the window), its
/// viewport, its clear, its matrices, its 3D items, then its world and camera canvases without depth test; after
/// every camera the overlay canvases, and last a screen camera whose canvases all sort above them.
/// </summary>
/// <remarks>
/// Main thread only, inside the render phase. The runtime's left-handed view and projection go to the shaders as
/// they are, the projection's depth range turned from [0, 1] into the window's [−1, 1]. That clip space is itself
/// left-handed, so nothing is mirrored: front faces wind clockwise on the screen, as the model importer makes them,
/// and the window culls the faces it calls front.
/// </remarks>
internal sealed unsafe partial class FrameRenderer : IDisposable, IRenderBackend
{
    private const int UniformFloat = 0;
    private const int UniformVec3 = 2;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;
    private const int CullClockwiseIsFront = 0;
    private const int BlendAdd = 0x8006;

    /// <summary>Depth from [0, 1] to [−1, 1]: z' = 2z − w.</summary>
    private static readonly Matrix4x4 DepthRange = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly GpuResources resources;
    private readonly ShaderPrograms programs;
    private readonly RaylibUiRenderer ui;
    private readonly int windowWidth;
    private readonly int windowHeight;
    private readonly ConditionalWeakTable<ParticleSource, QuadBuffer> emitterQuads = [];
    private readonly List<(WeakReference<ParticleSource> Emitter, QuadBuffer Quads)> emitterList = [];
    private readonly QuadBuffer spriteQuads = new();
    private readonly QuadBuffer textQuads = new();
    private readonly List<TextMeshGlyph> textGlyphs = [];
    private readonly List<(ImageTexture Texture, Rect Uv)> textPages = [];
    private readonly List<UiDrawList> canvasLists = [];
    private readonly List<(UiDrawList List, int Layer, int Order, int Index)> overlays = [];
    private readonly List<(RenderTarget Target, GpuTarget Gpu)> drawnTargets = [];
    private readonly List<CameraFrame> deferred = [];
    private Rgba[] readback = [];
    private Vector3[] skinnedNormals = [];
    private RenderFrame? frame;
    private CameraFrame? camera;

    public FrameRenderer(GpuResources resources, ShaderPrograms programs, RaylibUiRenderer ui, int windowWidth, int windowHeight)
    {
        this.resources = resources;
        this.programs = programs;
        this.ui = ui;
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        ui.TargetTexture = target => resources.Target(target).ColourId;
    }

    /// <summary>The frame's own target while the window is another size; what draws "on the window" draws here, scaled to the window after.</summary>
    public RenderTexture2D? Screen { get; set; }

    /// <summary>The items the last frame drew.</summary>
    public int Items { get; private set; }

    /// <summary>The triangles the last frame drew.</summary>
    public long Triangles { get; private set; }

    /// <summary>Draws <paramref name="list"/> (the runtime's last frame list) and the overlay canvases over it.</summary>
    public void Draw(RenderFrame? list, TtfGlyphSource? glyphs)
    {
        resources.Sweep();
        SweepEmitters();
        ui.BeginFrame(glyphs);
        Items = 0;
        Triangles = 0;
        frame = list;
        if (list is null)
        {
            return;
        }

        drawnTargets.Clear();
        SortOverlays(list);

        // A screen camera whose canvases all sort above every overlay (the top UI camera's touch marker) draws after
        // the overlays, as the hit test ranks it; one with image hooks stays in place, since its hooks take what lies under it.
        deferred.Clear();
        foreach (var cf in list.Cameras)
        {
            if (overlays.Count > 0 && SortsAboveOverlays(cf, overlays[^1].Layer, overlays[^1].Order))
            {
                deferred.Add(cf);
                continue;
            }

            DrawCamera(cf);
        }

        canvasLists.Clear();
        foreach (var o in overlays)
        {
            canvasLists.Add(o.List);
        }

        Items += canvasLists.Count;
        ui.Draw(canvasLists, windowHeight);
        foreach (var cf in deferred)
        {
            DrawCamera(cf);
        }

        ReadBackTargets();
    }

    private void SortOverlays(RenderFrame list)
    {
        overlays.Clear();
        for (int i = 0; i < list.Overlay.Count; i++)
        {
            var item = list.Overlay[i];
            var canvas = item.Object.Get<UiCanvas>();
            if (item.Canvas is { } drawList)
            {
                overlays.Add((drawList, canvas is null ? 0 : UiSortLayers.IndexOf(canvas.SortLayer), canvas?.SortOrder ?? 0, i));
            }
        }

        // Sorting layer, then order, as the window sorted its canvases before it drew cameras.
        overlays.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
    }

    private static bool SortsAboveOverlays(CameraFrame cf, int layer, int order)
    {
        if (cf.Target is not null || cf.Items.Count == 0)
        {
            return false;
        }

        foreach (var item in cf.Items)
        {
            if (item.Kind != FrameItemKind.Canvas || item.Object.Get<UiCanvas>() is not { } canvas)
            {
                return false;
            }

            int at = UiSortLayers.IndexOf(canvas.SortLayer);
            if (at < layer || (at == layer && canvas.SortOrder <= order))
            {
                return false;
            }
        }

        return Callbacks.ImageHooks(cf.Camera.Owner).Count == 0;
    }

    public void Dispose()
    {
        spriteQuads.Dispose();
        textQuads.Dispose();
        foreach (var e in emitterList)
        {
            e.Quads.Dispose();
        }

        emitterList.Clear();
        DisposeHooks();
    }

    private void DrawCamera(CameraFrame cf)
    {
        camera = cf;
        Rlgl.DrawRenderBatchActive();
        var target = cf.Target;
        if (target is { IsReleased: true })
        {
            return;
        }

        var gpu = target is null ? null : resources.Target(target);
        int width = target?.Width ?? windowWidth, height = target?.Height ?? windowHeight;
        var chain = Callbacks.ImageHooks(cf.Camera.Owner);
        // A camera with image hooks draws into a temporary first; the chain's result goes where it draws.
        var drawInto = chain.Count > 0 ? BeginHooks(width, height) : gpu;
        Bind(drawInto);
        if (chain.Count > 0 && cf.Clear is ClearKind.DepthOnly or ClearKind.Nothing)
        {
            CarryUnder(drawInto!, gpu, width, height);
        }

        Clear(cf);
        Draw3D(cf);
        canvasLists.Clear();
        foreach (var item in cf.Items)
        {
            if (item.Kind == FrameItemKind.Canvas && item.Canvas is { } list)
            {
                canvasLists.Add(list);
            }
        }

        // Canvases over the camera's 3D items, no depth test, in the 2D matrices of the whole target.
        Rlgl.Viewport(0, 0, width, height);
        Items += canvasLists.Count;
        ui.Draw(canvasLists, height);
        Rlgl.DrawRenderBatchActive();
        Unbind(drawInto);
        if (chain.Count > 0)
        {
            RunHooks(chain, cf, target, width, height);
        }

        if (target is not null && gpu is not null && !Drawn(target))
        {
            drawnTargets.Add((target, gpu));
        }
    }

    private bool Drawn(RenderTarget target)
    {
        foreach (var (t, _) in drawnTargets)
        {
            if (ReferenceEquals(t, target))
            {
                return true;
            }
        }

        return false;
    }

    private void Bind(GpuTarget? target)
    {
        if (target is not null)
        {
            Raylib.BeginTextureMode(target.Texture);
        }
    }

    private void Unbind(GpuTarget? target)
    {
        if (target is not null)
        {
            Raylib.EndTextureMode();
            // Leaving a target returns to the window; with a frame target of its own, to that.
            if (Screen is { } screen)
            {
                Raylib.BeginTextureMode(screen);
            }
        }
        else
        {
            Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        }
    }

    private static void Clear(CameraFrame cf)
    {
        var area = cf.Viewport;
        int x = (int)MathF.Floor(area.X), y = (int)MathF.Floor(area.Y);
        int w = (int)MathF.Ceiling(area.X + area.Width) - x, h = (int)MathF.Ceiling(area.Y + area.Height) - y;
        Rlgl.Viewport(x, y, w, h);
        if (cf.Clear == ClearKind.Nothing)
        {
            return;
        }

        // Only the camera's own area is cleared.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var c = cf.ClearColour;
        Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        if (cf.Clear == ClearKind.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws the camera's 3D items, each with its own program, or all with <paramref name="forced"/> and no surface of their own.</summary>
    private void Draw3D(CameraFrame cf, ShaderProgram? forced = null)
    {
        Rlgl.EnableDepthTest();
        var projection = cf.Projection * DepthRange;
        foreach (var item in cf.Items)
        {
            switch (item.Kind)
            {
                case FrameItemKind.Mesh when item.Mesh is { } mesh:
                    var gpu = resources.Mesh(mesh);
                    Prepare(forced is null ? item.Surface : null, forced ?? ProgramFor(item.Surface, ShaderPrograms.Lit), item.World, cf.View, projection);
                    gpu.Draw(item.Submesh);
                    Count(gpu.TrianglesOf(item.Submesh));
                    break;
                case FrameItemKind.SkinnedMesh when item.Mesh is { } mesh && item.Draw is SkinnedMeshDraw skinned:
                    var skin = resources.Skin(skinned, mesh);
                    if (skin.PositionsFrame != skinned.SkinnedFrame)
                    {
                        skin.UpdatePositions(skinned.Skinned.Span);
                        UpdateNormals(skin, skinned, mesh);
                        skin.PositionsFrame = skinned.SkinnedFrame;
                    }

                    // The positions are in world space already.
                    Prepare(forced is null ? item.Surface : null, forced ?? ProgramFor(item.Surface, ShaderPrograms.Lit), Matrix4x4.Identity, cf.View, projection);
                    skin.Draw(item.Submesh);
                    Count(skin.TrianglesOf(item.Submesh));
                    break;
                case FrameItemKind.Particles when item.Particles is { } emitter:
                    DrawParticles(cf, item, emitter, projection, forced);
                    break;
                case FrameItemKind.Sprite when item.Draw is SpriteDraw sprite:
                    DrawSprite(cf, item, sprite, projection, forced);
                    break;
                case FrameItemKind.Text when item.Draw is TextMeshDraw text:
                    DrawText(item, text, cf.View, projection, forced);
                    break;
            }
        }

        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Gives a skinned copy the normals bent by this frame's bones, so its lighting follows the pose.</summary>
    private void UpdateNormals(GpuMesh skin, SkinnedMeshDraw skinned, Ferrum.Runtime.Models.Mesh mesh)
    {
        int n = mesh.Normals.Length;
        if (n == 0 || n != mesh.Positions.Length)
        {
            return;
        }

        if (skinnedNormals.Length < n)
        {
            skinnedNormals = new Vector3[Math.Max(n, skinnedNormals.Length * 2)];
        }

        skinned.SkinNormals(skinnedNormals);
        skin.UpdateNormals(skinnedNormals.AsSpan(0, n));
    }

    private void Count(int triangles)
    {
        Items++;
        Triangles += triangles;
    }

    private ShaderProgram ProgramFor(Surface? surface, string fallback) =>
        surface is null ? programs.Named(fallback) : programs.For(surface.Shader);

    private void DrawParticles(CameraFrame cf, FrameItem item, ParticleSource emitter, Matrix4x4 projection, ShaderProgram? forced)
    {
        if (!emitterQuads.TryGetValue(emitter, out var quads))
        {
            quads = new QuadBuffer();
            emitterQuads.Add(emitter, quads);
            emitterList.Add((new WeakReference<ParticleSource>(emitter), quads));
        }

        // Camera-facing: the quads span the camera's own right and up.
        var right = cf.Camera.Placement.Right;
        var up = cf.Camera.Placement.Up;
        var (columns, rows) = emitter.Sheet;
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        quads.Clear();
        foreach (ref readonly var p in emitter.Particles)
        {
            float half = emitter.SizeOf(p) * 0.5f;
            float turn = p.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(turn);
            var r = ((right * cos) + (up * sin)) * half;
            var u = ((up * cos) - (right * sin)) * half;
            int f = emitter.FrameOf(p);
            // Sheet frames run from the top-left; texture rows from the bottom.
            int col = f % columns, row = f / columns % rows;
            var uv = new Rect(col / (float)columns, 1f - ((row + 1) / (float)rows), 1f / columns, 1f / rows);
            quads.Add(emitter.WorldPositionOf(p), r, u, uv, emitter.ColourOf(p));
        }

        var surface = forced is null ? item.Surface : null;
        Prepare(surface, forced ?? ProgramFor(surface, ShaderPrograms.Particle), Matrix4x4.Identity, cf.View, projection, quad: true);

        quads.Draw();
        Count(quads.Count * 2);
    }

    private void DrawSprite(CameraFrame cf, FrameItem item, SpriteDraw draw, Matrix4x4 projection, ShaderProgram? forced)
    {
        if (draw.Sprite is not { } sprite)
        {
            return;
        }

        var size = draw.Size * 0.5f;
        var world = item.World;
        var centre = Vector3.Transform(Vector3.Zero, world);
        var right = Vector3.TransformNormal(new Vector3(size.X, 0f, 0f), world);
        var up = Vector3.TransformNormal(new Vector3(0f, size.Y, 0f), world);
        var uv = SpriteUv(sprite);
        if (draw.FlipX)
        {
            uv = uv with { X = uv.X + uv.Width, Width = -uv.Width };
        }

        if (draw.FlipY)
        {
            uv = uv with { Y = uv.Y + uv.Height, Height = -uv.Height };
        }

        spriteQuads.Clear();
        spriteQuads.Add(centre, right, up, uv, draw.Colour);
        var surface = forced is null ? item.Surface : null;
        Prepare(surface, forced ?? ProgramFor(surface, ShaderPrograms.Sprite), Matrix4x4.Identity, cf.View, projection, quad: true, image: sprite.Texture);

        spriteQuads.Draw();
        Count(2);
    }

    /// <summary>A text mesh as one quad per glyph in the object's plane, drawn page by page from the default glyph source.</summary>
    private void DrawText(FrameItem item, TextMeshDraw draw, Matrix4x4 view, Matrix4x4 projection, ShaderProgram? forced)
    {
        var source = GlyphSources.Default;
        draw.LayOut(source, textGlyphs);
        if (textGlyphs.Count == 0)
        {
            return;
        }

        textPages.Clear();
        foreach (var g in textGlyphs)
        {
            textPages.Add(source.Image(g.Codepoint, draw.FontSize, false, false));
        }

        // Glyphs met for the first time were packed just now; their pages must reach the GPU before they draw.
        (source as TtfGlyphSource)?.Pages.Flush();
        var world = item.World;
        var surface = forced is null ? item.Surface : null;
        var program = forced ?? ProgramFor(surface, ShaderPrograms.Sprite);
        for (int start = 0; start < textGlyphs.Count;)
        {
            var texture = textPages[start].Texture;
            textQuads.Clear();
            int i = start;
            for (; i < textGlyphs.Count && ReferenceEquals(textPages[i].Texture, texture); i++)
            {
                var g = textGlyphs[i];
                var half = (g.Max - g.Min) * 0.5f;
                var centre = Vector3.Transform(new Vector3((g.Min + g.Max) * 0.5f, 0f), world);
                var right = Vector3.TransformNormal(new Vector3(half.X, 0f, 0f), world);
                var up = Vector3.TransformNormal(new Vector3(0f, half.Y, 0f), world);
                textQuads.Add(centre, right, up, textPages[i].Uv, draw.Colour);
            }

            Prepare(surface, program, Matrix4x4.Identity, view, projection, quad: true, image: texture);
            textQuads.Draw();
            Count(textQuads.Count * 2);
            start = i;
        }
    }

    private static Rect SpriteUv(SpriteFrame sprite)
    {
        if (sprite.Texture is not { } texture)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }

        var r = sprite.Rect;
        return new Rect(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
    }

    /// <summary>Binds <paramref name="program"/> with the surface's values and render states and the frame's light.</summary>
    /// <remarks>
    /// The render states come first: changing the blend flushes the window's own batch, which unbinds any program.
    /// Without a surface, flat quads blend over what is under them and write no depth; meshes draw solid.
    /// </remarks>
    private void Prepare(Surface? surface, ShaderProgram program, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection, bool quad = false, object? image = null, bool imageFirst = false)
    {
        Rlgl.DrawRenderBatchActive();
        if (surface is not null)
        {
            Blend(surface.SourceBlend, surface.DestinationBlend);
        }
        else if (quad && !imageFirst)
        {
            Blend(BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha);
        }
        else
        {
            Blend(BlendFactor.One, BlendFactor.Zero);
        }

        if (surface?.DepthWrite ?? !(quad && !imageFirst))
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (quad || (surface is not null && surface.IsKeywordOn(MaterialFile.DoubleSidedKeyword)))
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullClockwiseIsFront);
        }

        Rlgl.EnableShader(program.Id);
        SetMatrix(program.Model, model);
        SetMatrix(program.View, view);
        SetMatrix(program.Projection, projection);
        var colour = surface?.Colour ?? Rgba.White;
        SetVec4(program.Colour, new Vector4(colour.R, colour.G, colour.B, colour.A));
        var offset = surface?.GetImageOffset(Surface.MainImageName) ?? Vector2.Zero;
        var scale = surface?.GetImageScale(Surface.MainImageName) ?? Vector2.One;
        SetVec4(program.TexturePlacement, new Vector4(offset, scale.X, scale.Y));
        var light = frame?.Light;
        var direction = frame is { } f && f.LightDirection != Vector3.Zero ? Vector3.Normalize(f.LightDirection) : Vector3.UnitZ;
        SetVec3(program.LightDirection, direction);
        SetVec3(program.LightColour, light is null ? Vector3.Zero : new Vector3(light.Colour.R, light.Colour.G, light.Colour.B));
        SetFloat(program.LightIntensity, light?.Intensity ?? 0f);
        var ambient = frame?.Ambient ?? default;
        SetVec3(program.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        bool cutout = surface is not null && surface.IsKeywordOn("_ALPHATEST_ON");
        SetFloat(program.Cutoff, cutout ? surface!.GetNumber(MaterialFile.CutoffName) : -1f);
        uint texture = ui.TextureId(imageFirst ? image : surface?.MainImage ?? image);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        int slot = 0;
        Rlgl.SetUniform(program.MainTexture, &slot, UniformInt, 1);
    }

    private static void Blend(BlendFactor source, BlendFactor destination)
    {
        Rlgl.SetBlendFactors(Factor(source), Factor(destination), BlendAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private static int Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SourceColour => 0x0300,
        BlendFactor.OneMinusSourceColour => 0x0301,
        BlendFactor.SourceAlpha => 0x0302,
        BlendFactor.OneMinusSourceAlpha => 0x0303,
        BlendFactor.DestinationAlpha => 0x0304,
        BlendFactor.OneMinusDestinationAlpha => 0x0305,
        BlendFactor.DestinationColour => 0x0306,
        _ => 0x0307,
    };

    /// <summary>The window's matrix call reads rows as columns: the transpose gives the shader our row-vector matrix as written.</summary>
    private static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
        }
    }

    private static void SetVec4(int location, Vector4 v)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &v, UniformVec4, 1);
        }
    }

    private static void SetVec3(int location, Vector3 v)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &v, UniformVec3, 1);
        }
    }

    private static void SetFloat(int location, float v)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &v, UniformFloat, 1);
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    /// <summary>Gives each target drawn this frame the GPU's pixels, so read-backs of the runtime (rows from the bottom) see them.</summary>
    private void ReadBackTargets()
    {
        foreach (var (target, gpu) in drawnTargets)
        {
            if (target.IsReleased || !target.ReadBack)
            {
                continue;
            }

            int n = target.Width * target.Height;
            byte* raw = (byte*)Rlgl.ReadTexturePixels(gpu.ColourId, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
            if (raw is null)
            {
                continue;
            }

            try
            {
                if (readback.Length < n)
                {
                    readback = new Rgba[n];
                }

                for (int i = 0; i < n; i++)
                {
                    readback[i] = new Rgba(raw[i * 4] / 255f, raw[(i * 4) + 1] / 255f, raw[(i * 4) + 2] / 255f, raw[(i * 4) + 3] / 255f);
                }
            }
            finally
            {
                Raylib.MemFree(raw);
            }

            target.WritePixels(readback.AsSpan(0, n));
            gpu.ReadFrame = frame?.Frame ?? -1;
        }
    }

    private void SweepEmitters()
    {
        for (int i = emitterList.Count - 1; i >= 0; i--)
        {
            bool held = emitterList[i].Emitter.TryGetTarget(out var emitter);
            if (!held || !SceneObject.IsAlive(emitter))
            {
                if (emitter is not null)
                {
                    emitterQuads.Remove(emitter);
                }

                emitterList[i].Quads.Dispose();
                emitterList.RemoveAt(i);
            }
        }
    }
}
