using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Ui;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>Draws the UI canvases' batches in 2D: textures uploaded on first draw and when their version changes, clips as scissor.</summary>
/// <remarks>Main thread only, inside the render phase. Releases that collected textures post are carried out at the next draw.</remarks>
internal sealed unsafe class RaylibUiRenderer
{
    private readonly UiBatches batches = new();
    private readonly List<uint> pendingFrees = [];
    private readonly int windowHeight;

    public RaylibUiRenderer(int windowHeight)
    {
        this.windowHeight = windowHeight;
    }

    /// <summary>How many textures the backend holds.</summary>
    public int TextureCount { get; private set; }

    /// <summary>The labels whose glyphs the last frame drew, in draw order.</summary>
    public IReadOnlyList<UiLabel> DrawnLabels => batches.DrawnLabels;

    /// <summary>Draws every canvas in draw order, after the pages of <paramref name="glyphs"/> took this frame's new glyphs.</summary>
    public void Draw(TtfGlyphSource? glyphs)
    {
        FreePending();
        batches.Clear();
        batches.AddCanvases(windowHeight);
        // Labels rasterised their new glyphs while the draw lists were built; the changed pages upload once.
        glyphs?.Pages.Flush();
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

    private uint TextureId(object? texture)
    {
        // Render targets are drawn by the 3D backend; until then their quads show as plain colour.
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
