using Ferrum.Runtime.Ui;

namespace Ferrum.Testing;

/// <summary>The font chain as the desktop finds it, for tests that need real glyphs; null with why when it is not whole.</summary>
public static class SystemFonts
{
    private static readonly Lazy<(TtfGlyphSource? Source, string Why)> Found = new(Find);

    /// <summary>Why the chain is missing, or empty when <see cref="Source"/> has both faces.</summary>
    public static string Missing => Found.Value.Why;

    /// <summary>A fresh source over the found chain (Latin then CJK), or null.</summary>
    public static TtfGlyphSource? Source() => Found.Value.Source is null ? null : TtfGlyphSource.Discover(null);

    private static (TtfGlyphSource?, string) Find()
    {
        var source = TtfGlyphSource.Discover(null);
        if (source is null || source.Chain.Count < 2)
        {
            return (null, "the Latin and CJK fonts were not found (install fonts-dejavu-core and fonts-droid-fallback, as .ci/run does)");
        }

        return (source, string.Empty);
    }
}
