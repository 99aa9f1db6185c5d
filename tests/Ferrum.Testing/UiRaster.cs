/*
 * Turns UI batches into an RGB byte picture and measures how far two such pictures differ. Render
 * fills a float buffer with the background, blends each quad over it in batch order, so later
 * quads cover earlier ones, and only then rounds to bytes. MeanDifference reads the same layout:
 * three bytes a pixel, rows from the top, no padding. No state is kept between calls.
 */
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Ui;

namespace Ferrum.Testing;

/// <summary>
/// A small software rasteriser of UI batches, as the window's GPU draws them: axis-aligned quads, nearest texel at
/// each pixel's centre, alpha blending, scissor clips. Pictures are RGB, rows from the top.
/// </summary>
public static class UiRaster
{
    public static byte[] Render(UiBatches batches, int width, int height, Rgba background)
    {
        var rgb = new float[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (background.R, background.G, background.B);
        }

        var vertices = batches.Vertices;
        foreach (var batch in batches.Batches)
        {
            var texture = batch.Texture as ImageTexture;
            for (int q = 0; q < batch.QuadCount; q++)
            {
                // Vertices 0 and 2 of a quad are taken as opposite corners; the other two are not
                // read, and the tint comes from vertex 0 alone.
                var ul = vertices[batch.FirstVertex + (q * 4)];
                var lr = vertices[batch.FirstVertex + (q * 4) + 2];
                float x0 = ul.Position.X, y0 = ul.Position.Y, x1 = lr.Position.X, y1 = lr.Position.Y;
                // A pixel is covered when its centre lies in [x0, x1): edges 1.5 and 3.5 give
                // pixels 1 and 2. Quads that share an edge therefore never both paint a pixel.
                int px0 = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f)), px1 = Math.Min(width, (int)MathF.Ceiling(x1 - 0.5f));
                int py0 = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)), py1 = Math.Min(height, (int)MathF.Ceiling(y1 - 0.5f));
                if (batch.Clip is Rect clip)
                {
                    // The clip is widened outwards to whole pixels, so a pixel it only partly
                    // covers is still painted.
                    px0 = Math.Max(px0, (int)MathF.Floor(clip.X));
                    py0 = Math.Max(py0, (int)MathF.Floor(clip.Y));
                    px1 = Math.Min(px1, (int)MathF.Ceiling(clip.X + clip.Width));
                    py1 = Math.Min(py1, (int)MathF.Ceiling(clip.Y + clip.Height));
                }

                for (int y = py0; y < py1; y++)
                {
                    // The divisor cannot be zero here: a quad with no height covers no row, so the
                    // loop does not run.
                    float v = ul.Uv.Y + ((lr.Uv.Y - ul.Uv.Y) * ((y + 0.5f - y0) / (y1 - y0)));
                    for (int x = px0; x < px1; x++)
                    {
                        float u = ul.Uv.X + ((lr.Uv.X - ul.Uv.X) * ((x + 0.5f - x0) / (x1 - x0)));
                        var texel = texture is null ? Rgba.White : texture.Pixel(Texel(u, texture.Width), Texel(v, texture.Height));
                        var c = ul.Colour;
                        float a = c.A * texel.A;
                        int at = ((y * width) + x) * 3;
                        rgb[at] += ((c.R * texel.R) - rgb[at]) * a;
                        rgb[at + 1] += ((c.G * texel.G) - rgb[at + 1]) * a;
                        rgb[at + 2] += ((c.B * texel.B) - rgb[at + 2]) * a;
                    }
                }
            }
        }

        var bytes = new byte[rgb.Length];
        for (int i = 0; i < rgb.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(rgb[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    /// <summary>The mean absolute difference, 0 to 255, of a region of two RGB pictures of <paramref name="width"/> pixels a row.</summary>
    public static double MeanDifference(byte[] a, byte[] b, int width, int left, int top, int regionWidth, int regionHeight)
    {
        long sum = 0;
        for (int y = top; y < top + regionHeight; y++)
        {
            for (int x = left; x < left + regionWidth; x++)
            {
                // No bounds are clamped, so the region must lie inside both pictures.
                int at = ((y * width) + x) * 3;
                for (int c = 0; c < 3; c++)
                {
                    sum += Math.Abs(a[at + c] - b[at + c]);
                }
            }
        }

        // An empty region divides zero by zero and gives NaN.
        return sum / (double)(regionWidth * regionHeight * 3);
    }

    /// <summary>
    /// The clamp keeps f = 1 on the last texel: with size 4, 0.5 gives texel 2, while 1 gives 4,
    /// clamped to 3.
    /// </summary>
    private static int Texel(float f, int size) => Math.Clamp((int)MathF.Floor(f * size), 0, size - 1);
}
