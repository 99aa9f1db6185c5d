using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>Draws UI draw lists in 2D: textures uploaded on first draw and when their version changes, clips as scissor.</summary>
/// <remarks>Main thread only, inside the render phase. Releases that collected textures post are carried out at the next draw.</remarks>
internal sealed unsafe class RaylibUiRenderer
{
    private readonly UiBatches batches = new();
    private readonly List<uint> pendingFrees = [];
    private readonly List<UiLabel> drawnLabels = [];
    private readonly HashSet<UiLabel> seenLabels = [];

    /// <summary>How many textures the backend holds.</summary>
    public int TextureCount { get; private set; }

    /// <summary>Where a render target's colour texture is found on the GPU (the 3D backend's), or null for none.</summary>
    public Func<RenderTarget, uint>? TargetTexture { get; set; }

    /// <summary>The labels whose glyphs the last frame drew, in draw order, over every camera and overlay.</summary>
    public IReadOnlyList<UiLabel> DrawnLabels => drawnLabels;

    /// <summary>Frees the textures whose images went away and uploads the glyph pages that took this frame's new glyphs.</summary>
    /// <remarks>Labels rasterise their new glyphs while the frame's draw lists are built, so this runs before anything draws.</remarks>
    public void BeginFrame(TtfGlyphSource? glyphs)
    {
        FreePending();
        glyphs?.Pages.Flush();
        drawnLabels.Clear();
        seenLabels.Clear();
    }

    /// <summary>Draws <paramref name="lists"/> in order on a target <paramref name="height"/> pixels high, under the 2D matrices set now.</summary>
    public void Draw(IEnumerable<UiDrawList> lists, float height)
    {
        batches.Clear();
        foreach (var list in lists)
        {
            batches.Add(list, height);
        }

        // A frame draws once per camera and once for the overlays; the labels add up over all of them.
        foreach (var label in batches.DrawnLabels)
        {
            if (seenLabels.Add(label))
            {
                drawnLabels.Add(label);
            }
        }

        var vertices = batches.Vertices;
        foreach (var batch in batches.Batches)
        {
            if (batch.Clip is { } clip)
            {
                int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
                Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.X + clip.Width) - x, (int)MathF.Ceiling(clip.Y + clip.Height) - y);
            }

            Rlgl.SetTexture(TextureId(batch.Texture));
            Rlgl.Begin(DrawMode.Quads);
            int end = batch.FirstVertex + (batch.QuadCount * 4);
            for (int i = batch.FirstVertex; i < end; i++)
            {
                var v = vertices[i];
                var c = v.Colour;
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            if (batch.Clip is not null)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    /// <summary>The GPU texture of an image texture (uploaded on first use and when its version changed) or of a render target.</summary>
    public uint TextureId(object? texture)
    {
        if (texture is RenderTarget { IsReleased: false } target && TargetTexture is { } find)
        {
            return find(target);
        }

        if (texture is not ImageTexture { IsDiscarded: false } image)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (image.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture(Load(image), image.Version);
            TextureCount++;
            image.SetBackendHandle(gpu, handle => pendingFrees.Add(((GpuTexture)handle).Id));
        }
        else if (gpu.Version != image.Version)
        {
            fixed (byte* data = image.RawPixels)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, data);
            }

            gpu.Version = image.Version;
        }

        return gpu.Id;
    }

    private static uint Load(ImageTexture image)
    {
        // The texture's rows run from the bottom, as the uv's v does, so the bytes go up as they are.
        fixed (byte* data = image.RawPixels)
        {
            return Rlgl.LoadTexture(data, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
    }

    private void FreePending()
    {
        foreach (uint id in pendingFrees)
        {
            Rlgl.UnloadTexture(id);
            TextureCount--;
        }

        pendingFrees.Clear();
    }

    private sealed class GpuTexture(uint id, int version)
    {
        public uint Id { get; } = id;

        public int Version { get; set; } = version;
    }
}
