using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Foundation.Util;

/// <summary>Readable copies of textures, sprites and render targets, for the picture hashes and whoever reads pixels.</summary>
/// <remarks>
/// Main thread only: textures and targets belong to it. Bad input (no picture, a block outside the picture)
/// logs an error naming it and answers null; the picture given is never changed.
/// </remarks>
public static class ImageCommon
{
    /// <summary>A new texture of <paramref name="rt"/>'s size holding its pixels; <paramref name="rt"/> becomes and stays the active target.</summary>
    public static ImageTexture? ConvertFromRenderTexture(RenderTarget rt)
    {
        if (rt is null || rt.IsReleased)
        {
            Log.Error("ImageCommon.ConvertFromRenderTexture: no render target");
            return null;
        }

        RenderTarget.Current = rt;
        return ReadActive(rt.Width, rt.Height, rt.Name);
    }

    /// <summary>A readable copy of <paramref name="texture"/>, read back through a temporary target; the active target is restored.</summary>
    public static ImageTexture? getReadableTexture(ImageTexture texture)
    {
        if (texture is null || texture.IsDiscarded)
        {
            Log.Error("ImageCommon.getReadableTexture: no texture");
            return null;
        }

        return ReadThroughTemporary(texture, texture.Width, texture.Height, texture.Name);
    }

    /// <summary>A readable copy of <paramref name="target"/>'s pixels, read back through a temporary target; the active target is restored.</summary>
    public static ImageTexture? getReadableTexture(RenderTarget target)
    {
        if (target is null || target.IsReleased)
        {
            Log.Error("ImageCommon.getReadableTexture: no render target");
            return null;
        }

        return ReadThroughTemporary(target, target.Width, target.Height, target.Name);
    }

    /// <summary>A new texture of the same size and format, without mipmaps, with the same pixels.</summary>
    public static ImageTexture? cloneTexture2D(ImageTexture img)
    {
        if (img is null || img.IsDiscarded)
        {
            Log.Error("ImageCommon.cloneTexture2D: no texture");
            return null;
        }

        var copy = new ImageTexture(img.Width, img.Height, img.Name);
        copy.WriteRawPixels(img.RawPixels);
        copy.Upload();
        return copy;
    }

    /// <summary>A new <paramref name="w"/> × <paramref name="h"/> texture holding the block of <paramref name="img"/> at (<paramref name="x"/>, <paramref name="y"/>), row 0 at the bottom.</summary>
    /// <remarks>A block that is empty or reaches outside the texture is refused (null, with an error naming it).</remarks>
    public static ImageTexture? CropCopy(ImageTexture img, int x, int y, int w, int h)
    {
        if (img is null || img.IsDiscarded)
        {
            Log.Error("ImageCommon.CropCopy: no texture");
            return null;
        }

        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x > img.Width - w || y > img.Height - h)
        {
            Log.Error($"ImageCommon.CropCopy: the block ({x}, {y}, {w}, {h}) is not inside {img}");
            return null;
        }

        var block = new byte[w * h * 4];
        var raw = img.RawPixels;
        for (int row = 0; row < h; row++)
        {
            raw.Slice((((y + row) * img.Width) + x) * 4, w * 4).CopyTo(block.AsSpan(row * w * 4));
        }

        var copy = new ImageTexture(w, h, img.Name);
        copy.WriteRawPixels(block);
        copy.Upload();
        return copy;
    }

    /// <summary>Destroys an engine object: a texture, sprite, render target, surface, scene object or component; null does nothing.</summary>
    public static void Destroy(object? obj)
    {
        switch (obj)
        {
            case null:
                break;
            case ImageTexture texture:
                texture.Discard();
                break;
            case SpriteFrame sprite:
                sprite.Discard();
                break;
            case RenderTarget target:
                target.Release();
                break;
            case Surface surface:
                surface.Discard();
                break;
            case SceneObject sceneObject:
                SceneObject.Discard(sceneObject);
                break;
            case Component component:
                SceneObject.Discard(component);
                break;
            default:
                Log.Error("ImageCommon.Destroy: cannot destroy a " + obj.GetType().Name);
                break;
        }
    }

    /// <summary>
    /// A readable copy of <paramref name="spr"/>'s pixels: its rect of its texture when the rect is narrower or
    /// lower than the texture (the whole copy is destroyed), else the whole texture; null for no sprite or an
    /// unbound one.
    /// </summary>
    public static ImageTexture? getSpriteTextureCopy(SpriteFrame? spr)
    {
        if (spr is null)
        {
            return null;
        }

        if (spr.Texture is not { IsDiscarded: false } texture)
        {
            Log.Warning($"ImageCommon.getSpriteTextureCopy: the sprite '{spr.Name}' has no texture");
            return null;
        }

        var whole = getReadableTexture(texture);
        if (whole is null)
        {
            return null;
        }

        var rect = SpriteFrame.Fits(texture, spr.Rect) ? spr.Rect : new Rect(0, 0, texture.Width, texture.Height);
        if (rect.Width >= whole.Width && rect.Height >= whole.Height)
        {
            return whole;
        }

        var crop = CropCopy(whole, (int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        Destroy(whole);
        return crop;
    }

    /// <summary>The pixels of <paramref name="texture"/> as a picture for the hashes; null (logged) for no texture.</summary>
    public static PixelImage? ToPixelImage(ImageTexture texture)
    {
        if (texture is null || texture.IsDiscarded)
        {
            Log.Error("ImageCommon.ToPixelImage: no texture");
            return null;
        }

        var picture = new PixelImage(texture.Width, texture.Height);
        var raw = texture.RawPixels;
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            int at = i * 4;
            pixels[i] = new PixelColor(raw[at] / 255f, raw[at + 1] / 255f, raw[at + 2] / 255f, raw[at + 3] / 255f);
        }

        return picture;
    }

    private static ImageTexture ReadThroughTemporary(object source, int width, int height, string name)
    {
        var temporary = RenderTarget.Temporary(width, height, 0, TargetFormat.Default);
        var previous = RenderTarget.Current;
        try
        {
            RenderTarget.Copy(source, temporary);
            RenderTarget.Current = temporary;
            return ReadActive(width, height, name);
        }
        finally
        {
            RenderTarget.Current = previous is { IsReleased: false } ? previous : null;
            RenderTarget.ReleaseTemporary(temporary);
        }
    }

    private static ImageTexture ReadActive(int width, int height, string name)
    {
        var texture = new ImageTexture(width, height, name);
        RenderTarget.CopyIntoImage(new Rect(0, 0, width, height), texture);
        texture.Upload();
        return texture;
    }
}
