using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.MediaGen.Models;

/// <summary>The procedural textures, drawn in code: a panel pattern, glow and spark sprites, and the 2D view sheets.</summary>
internal static class Textures
{
    /// <summary>The directions of a view sheet, one row each, turning clockwise from the front.</summary>
    public const int Directions = 8;

    /// <summary>The side of one sheet cell in pixels.</summary>
    public const int Cell = 32;

    /// <summary>The sheets of a 2D model: key and frame count (the empty clips' lengths at ten frames a second).</summary>
    public static readonly (string Key, int Frames)[] Sheets = [("idle", 8), ("run", 5), ("attack", 6)];

    /// <summary>A light grey panel pattern: plates with darker seams and rivets, multiplied by the material colour.</summary>
    public static byte[] Panel()
    {
        const int size = 64;
        return Draw(size, size, (x, y) =>
        {
            int px = x % 32, py = y % 32;
            bool seam = px is 0 or 31 || py is 0 or 31;
            bool rivet = (px is 3 or 28) && (py is 3 or 28);
            float shade = seam ? 0.55f : rivet ? 0.7f : 0.92f - (0.06f * ((x / 32) + (y / 32) & 1));
            return new Rgba(shade, shade, shade);
        });
    }

    /// <summary>A soft round glow, white with alpha falling to the edge.</summary>
    public static byte[] Glow() => Draw(32, 32, (x, y) =>
    {
        float d = Distance(x, y, 32);
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new Rgba(1f, 1f, 1f, a * a);
    });

    /// <summary>A four-pointed spark, white with a bright core.</summary>
    public static byte[] Spark() => Draw(32, 32, (x, y) =>
    {
        float dx = MathF.Abs((x + 0.5f - 16f) / 16f), dy = MathF.Abs((y + 0.5f - 16f) / 16f);
        float ray = MathF.Max(1f - (dx * 6f) - dy, 1f - (dy * 6f) - dx);
        float core = 1f - (Distance(x, y, 32) * 3f);
        return new Rgba(1f, 1f, 0.85f, Math.Clamp(MathF.Max(ray, core), 0f, 1f));
    });

    /// <summary>
    /// A view sheet: <see cref="Directions"/> rows (row 0 at the top is the front view, then clockwise) of
    /// <paramref name="frames"/> cells; a round body bobbing with the frame, its eye and arm showing where it faces.
    /// </summary>
    public static byte[] Sheet(string key, int frames, Rgba body)
    {
        var dark = new Rgba(body.R * 0.4f, body.G * 0.4f, body.B * 0.4f);
        return Draw(frames * Cell, Directions * Cell, (x, y) =>
        {
            int frame = x / Cell, row = y / Cell;
            float cx = (x % Cell) + 0.5f - (Cell / 2f), cy = (y % Cell) + 0.5f - (Cell / 2f);
            float phase = 2f * MathF.PI * frame / frames;
            float bob = key == "run" ? 2f * MathF.Abs(MathF.Sin(phase)) : key == "idle" ? MathF.Sin(phase) : 0f;
            float reach = key == "attack" ? 10f * MathF.Sin(MathF.PI * frame / (frames - 1)) : 0f;
            float angle = 2f * MathF.PI * row / Directions;
            float fx = MathF.Sin(angle), fy = MathF.Cos(angle);
            float by = cy + bob;
            if ((cx * cx) + (by * by) < 100f)
            {
                float ex = cx - (fx * 5f), ey = by - (fy * 2f) + 2f;
                return (ex * ex) + (ey * ey) < 5f ? new Rgba(1f, 1f, 1f) : body;
            }

            // The arm: a bar from the body towards the facing side, longer during an attack.
            float along = (cx * fx) + (by * fy), across = MathF.Abs((cx * fy) - (by * fx));
            return along > 9f && along < 12f + reach && across < 2f ? dark : new Rgba(0f, 0f, 0f, 0f);
        });
    }

    private static float Distance(int x, int y, int size)
    {
        float h = size / 2f, dx = (x + 0.5f - h) / h, dy = (y + 0.5f - h) / h;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    private static byte[] Draw(int width, int height, Func<int, int, Rgba> colour)
    {
        var image = new ImageTexture(width, height);
        var pixels = new Rgba[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Images keep row 0 at the bottom; the drawing's y runs down from the top.
                pixels[((height - 1 - y) * width) + x] = colour(x, y);
            }
        }

        image.WritePixels(pixels);
        return image.ToPng();
    }
}
