using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Testing;

/// <summary>Pictures drawn in code for tests: no image file is committed.</summary>
public static class TestImages
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> texture whose every pixel is distinct (a gradient with a changing alpha).</summary>
    public static ImageTexture Gradient(int width, int height, string name = "")
    {
        var texture = new ImageTexture(width, height, name);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, Colour(x, y));
            }
        }

        return texture;
    }

    /// <summary>The PNG file of <see cref="Gradient"/>.</summary>
    public static byte[] GradientPng(int width, int height) => Gradient(width, height).ToPng();

    /// <summary>The colour <see cref="Gradient"/> puts at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static Rgba Colour(int x, int y) => new((x * 4 % 256) / 255f, (y * 8 % 256) / 255f, ((x + y) * 3 % 256) / 255f, (255 - (x % 7)) / 255f);
}
