using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// A table of pictures, kept by their difference hash with a datum each, that a new picture is
/// matched against.
/// </summary>
/// <remarks>Not thread-safe.</remarks>
public sealed class DHashImageMatcher<T>
{
    private readonly List<(ulong Hash, T UserData)> allHash = [];

    /// <summary>The number of pictures added.</summary>
    public int Count => allHash.Count;

    /// <summary>Adds the difference hash of <paramref name="img"/> with <paramref name="userdata"/>.</summary>
    public void addImg(PixelImage img, T userdata)
    {
        if (img is null)
        {
            Log.Error("DHashImageMatcher.addImg: no picture");
            return;
        }

        allHash.Add((ImageHashing.dHash(img), userdata));
    }

    /// <summary>Adds the difference hash of the texture <paramref name="img"/> with <paramref name="userdata"/>.</summary>
    public void addImg(ImageTexture img, T userdata)
    {
        var picture = img is null ? null : ImageCommon.ToPixelImage(img);
        if (picture is null)
        {
            Log.Error("DHashImageMatcher.addImg: no texture");
            return;
        }

        addImg(picture, userdata);
    }

    /// <summary>As <see cref="match(PixelImage)"/>, for the texture <paramref name="img"/>.</summary>
    public T? match(ImageTexture img)
    {
        var picture = img is null ? null : ImageCommon.ToPixelImage(img);
        if (picture is null)
        {
            Log.Error("DHashImageMatcher.match: no texture");
            return default;
        }

        return match(picture);
    }

    /// <summary>As <see cref="match(PixelImage)"/>, for the pixels of the sprite <paramref name="img"/> (its copy is destroyed afterwards).</summary>
    public T? match(SpriteFrame img)
    {
        var copy = ImageCommon.getSpriteTextureCopy(img);
        if (copy is null)
        {
            Log.Error("DHashImageMatcher.match: no sprite pixels");
            return default;
        }

        try
        {
            return match(copy);
        }
        finally
        {
            ImageCommon.Destroy(copy);
        }
    }

    /// <summary>
    /// The datum of the stored picture whose hash differs from <paramref name="img"/>'s in the
    /// fewest bits, the first of equals winning; the default when nothing is stored.
    /// </summary>
    public T? match(PixelImage img)
    {
        if (img is null)
        {
            Log.Error("DHashImageMatcher.match: no picture");
            return default;
        }

        if (allHash.Count == 0)
        {
            return default;
        }

        var hash = ImageHashing.dHash(img);
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < allHash.Count; i++)
        {
            var distance = BitOperations.PopCount(allHash[i].Hash ^ hash);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return allHash[best].UserData;
    }
}
