using Ferrum.Runtime.Rendering;

namespace Ferrum.Foundation.Util;

/// <summary>Switches a surface of the standard shader between its render modes.</summary>
public static class StandardShaderUtils
{
    /// <summary>The render modes of the standard shader.</summary>
    public enum BlendMode
    {
        /// <summary>Drawn solid, writing depth.</summary>
        Opaque = 0,

        /// <summary>Solid with alpha-tested holes, writing depth.</summary>
        Cutout = 1,

        /// <summary>Alpha-blended, fading highlights too.</summary>
        Fade = 2,

        /// <summary>Premultiplied alpha, keeping highlights.</summary>
        Transparent = 3,
    }

    /// <summary>The mode number the surface keeps.</summary>
    public const string ModeName = "_Mode";

    /// <summary>The alpha-test keyword.</summary>
    public const string AlphaTestKeyword = "_ALPHATEST_ON";

    /// <summary>The alpha-blend keyword.</summary>
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";

    /// <summary>The premultiplied-alpha keyword.</summary>
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    /// <summary>Sets the blend factors, depth write, keywords and queue of <paramref name="surface"/> for <paramref name="mode"/>; colours are kept.</summary>
    public static void ChangeRenderMode(Surface surface, BlendMode mode)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var (src, dst, depth, keyword, queue) = mode switch
        {
            BlendMode.Cutout => (BlendFactor.One, BlendFactor.Zero, true, AlphaTestKeyword, 2450),
            BlendMode.Fade => (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, false, AlphaBlendKeyword, 3000),
            BlendMode.Transparent => (BlendFactor.One, BlendFactor.OneMinusSourceAlpha, false, AlphaPremultiplyKeyword, 3000),
            _ => (BlendFactor.One, BlendFactor.Zero, true, (string?)null, -1),
        };
        surface.SetNumber(ModeName, (int)mode);
        surface.SourceBlend = src;
        surface.DestinationBlend = dst;
        surface.DepthWrite = depth;
        foreach (var k in (ReadOnlySpan<string>)[AlphaTestKeyword, AlphaBlendKeyword, AlphaPremultiplyKeyword])
        {
            if (k == keyword)
            {
                surface.EnableKeyword(k);
            }
            else
            {
                surface.DisableKeyword(k);
            }
        }

        surface.Queue = queue;
    }
}
