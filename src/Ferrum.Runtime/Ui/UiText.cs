using System.Globalization;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Ui;

/// <summary>The measures of one glyph at a size, in canvas units: its advance, where its box starts from the pen (x) and the baseline (y), and its box.</summary>
/// <param name="Advance">How far the pen moves after the glyph.</param>
/// <param name="BearingX">From the pen to the box's left edge.</param>
/// <param name="BearingY">From the baseline to the box's bottom edge.</param>
/// <param name="Width">The box's width.</param>
/// <param name="Height">The box's height.</param>
public readonly record struct GlyphMetrics(float Advance, float BearingX, float BearingY, float Width, float Height);

/// <summary>Where text gets its glyphs: measures, line height, and each glyph's image as a texture and a uv rect, on demand.</summary>
public interface IGlyphSource
{
    /// <summary>The distance between baselines at <paramref name="size"/>.</summary>
    float LineHeight(int size);

    /// <summary>The distance from a line's top to its baseline at <paramref name="size"/>.</summary>
    float Ascent(int size);

    /// <summary>The measures of <paramref name="codepoint"/> at <paramref name="size"/>.</summary>
    GlyphMetrics Measure(int codepoint, int size, bool bold, bool italic);

    /// <summary>The texture and the part of it that show <paramref name="codepoint"/>.</summary>
    (ImageTexture Texture, Rect Uv) Image(int codepoint, int size, bool bold, bool italic);
}

/// <summary>Glyphs of fixed measures (boxes on a small page of their own): the headless default, for tests and tools.</summary>
public sealed class FixedGlyphSource : IGlyphSource
{
    private readonly ImageTexture page;

    /// <summary>A source whose page is a small white texture.</summary>
    public FixedGlyphSource()
    {
        page = new ImageTexture(8, 8, "fixed glyphs");
        page.WritePixels(Enumerable.Repeat(Rgba.White, 64).ToArray());
    }

    /// <inheritdoc/>
    public float LineHeight(int size) => size * 1.25f;

    /// <inheritdoc/>
    public float Ascent(int size) => size;

    /// <inheritdoc/>
    public GlyphMetrics Measure(int codepoint, int size, bool bold, bool italic) =>
        new(size * (bold ? 0.75f : 0.625f), size * 0.0625f, 0f, size * 0.5f, size * 0.75f);

    /// <inheritdoc/>
    public (ImageTexture Texture, Rect Uv) Image(int codepoint, int size, bool bold, bool italic) => (page, new Rect(0f, 0f, 1f, 1f));
}

/// <summary>The glyph source labels use when they have none of their own, per host; the fixed-metric source until one is set.</summary>
public static class GlyphSources
{
    /// <summary>The current host's default glyph source.</summary>
    public static IGlyphSource Default
    {
        get => UiWorld.For(RuntimeHost.Required).Glyphs;
        set => UiWorld.For(RuntimeHost.Required).Glyphs = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Where a label's text sits in its rect.</summary>
public enum UiTextAlign
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top centre.</summary>
    UpperCentre,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Middle left.</summary>
    MiddleLeft,

    /// <summary>Middle centre.</summary>
    MiddleCentre,

    /// <summary>Middle right.</summary>
    MiddleRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom centre.</summary>
    LowerCentre,

    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>How a run of text looks.</summary>
/// <param name="Size">The font size.</param>
/// <param name="Colour">The colour.</param>
/// <param name="Bold">Whether bold.</param>
/// <param name="Italic">Whether italic.</param>
/// <param name="Link">The index of the link the run belongs to in a rich label, or −1.</param>
public readonly record struct UiTextStyle(int Size, Rgba Colour, bool Bold, bool Italic, int Link = -1);

/// <summary>One laid-out glyph: its codepoint, its box in the label's rect space and its style.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Box">Where it is drawn.</param>
/// <param name="Style">How it looks.</param>
public readonly record struct UiGlyph(int Codepoint, Rect Box, UiTextStyle Style);

/// <summary>
/// A text drawn in its rect: size, colour, alignment, wrapping at spaces, lines below the rect kept or dropped,
/// letter spacing, and the rich-text tags &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and &lt;size=n&gt;
/// (an unknown tag, or any tag with rich text off, is text).
/// </summary>
/// <remarks>A base for labels with more tags (<see cref="UiRichLabel"/>).</remarks>
public class UiLabel : UiGraphic
{
    private List<UiGlyph>? laidOut;
    private LayoutKey laidOutKey;

    /// <summary>The text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>Where the text sits.</summary>
    public UiTextAlign Alignment { get; set; } = UiTextAlign.UpperLeft;

    /// <summary>Whether lines wrap at spaces to fit the rect's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether lines below the rect are still drawn; off drops them.</summary>
    public bool VerticalOverflow { get; set; } = true;

    /// <summary>Whether tags are read as rich text.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Extra space after each letter, in canvas units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>The glyph source, or null for the host's default.</summary>
    public IGlyphSource? Glyphs { get; set; }

    /// <summary>The laid-out glyphs (spaces take room but make none), each with its box in the rect's space.</summary>
    /// <remarks>Kept until the text, a setting, the colour, the glyph source or the rect changes, so an unchanged label lays out once.</remarks>
    public IReadOnlyList<UiGlyph> Layout()
    {
        var source = Glyphs ?? GlyphSources.Default;
        var rect = Rect.Rect;
        var key = new LayoutKey(Text, FontSize, Alignment, Wrap, VerticalOverflow, RichText, LetterSpacing, Colour, source, rect);
        if (laidOut is not null && CachesLayout && key == laidOutKey)
        {
            return laidOut;
        }

        laidOut = LayoutNow(source, rect);
        laidOutKey = key;
        return laidOut;
    }

    /// <summary>Whether <see cref="Layout"/> may keep its glyphs while nothing it reads changed.</summary>
    private protected virtual bool CachesLayout => true;

    private List<UiGlyph> LayoutNow(IGlyphSource source, Rect rect)
    {
        BeginParse();
        var letters = RichTextParser.Parse(Text ?? string.Empty, RichText, new UiTextStyle(FontSize, Colour, false, false), this);
        var lines = BreakLines(letters, source, rect.Width);
        var glyphs = new List<UiGlyph>();
        float total = lines.Sum(static l => l.Height);
        int row = (int)Alignment / 3, column = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + ((rect.Height + total) / 2f),
            _ => rect.Y + total,
        };
        foreach (var line in lines)
        {
            if (!VerticalOverflow && top - line.Height < rect.Y - 0.001f)
            {
                break;
            }

            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) / 2f),
                _ => rect.X + rect.Width - line.Width,
            };
            float baseline = top - line.Ascent;
            foreach (var (codepoint, style) in line.Letters)
            {
                var m = MeasureLetter(source, codepoint, style);
                if (codepoint != ' ')
                {
                    glyphs.Add(new UiGlyph(codepoint, new Rect(x + m.BearingX, baseline + m.BearingY, m.Width, m.Height), style));
                }

                x += m.Advance + LetterSpacing;
            }

            top -= line.Height;
        }

        return glyphs;
    }

    /// <inheritdoc/>
    protected internal override void AddQuads(UiQuadSink sink)
    {
        var source = Glyphs ?? GlyphSources.Default;
        var glyphs = Layout();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            if (glyph.Codepoint < 0)
            {
                AddInline(sink, glyph);
                continue;
            }

            var (texture, uv) = source.Image(glyph.Codepoint, glyph.Style.Size, glyph.Style.Bold, glyph.Style.Italic);
            sink.Add(texture, glyph.Box, uv, glyph.Style.Colour, isGlyph: true);
        }
    }

    /// <summary>Called before the text is read again, so a subclass can forget what its tags made last time.</summary>
    private protected virtual void BeginParse()
    {
    }

    /// <summary>Reads an opening tag the core does not know (<paramref name="key"/> and its attributes): a style for the run after it and whether it opens a run, or a letter (a negative code) to put in; false when it is not a tag of this label.</summary>
    internal virtual bool OpenTag(string key, string attributes, UiTextStyle style, out UiTextStyle next, out int letter)
    {
        next = style;
        letter = 0;
        return false;
    }

    /// <summary>The measures of a letter; negative codes are the subclass's inline pictures.</summary>
    private protected virtual GlyphMetrics MeasureLetter(IGlyphSource source, int codepoint, UiTextStyle style) =>
        source.Measure(codepoint, style.Size, style.Bold, style.Italic);

    /// <summary>Draws an inline picture (a letter of negative code).</summary>
    private protected virtual void AddInline(UiQuadSink sink, UiGlyph glyph)
    {
    }

    private List<Line> BreakLines(List<(int Codepoint, UiTextStyle Style)> letters, IGlyphSource source, float width)
    {
        var lines = new List<Line> { new(this, source, LetterSpacing) };
        int lastSpace = -1;
        foreach (var letter in letters)
        {
            var line = lines[^1];
            if (letter.Codepoint == '\n')
            {
                lines.Add(new Line(this, source, LetterSpacing));
                lastSpace = -1;
                continue;
            }

            line.Add(letter);
            if (letter.Codepoint == ' ')
            {
                lastSpace = line.Letters.Count - 1;
            }
            else if (Wrap && line.Width > width && lastSpace > 0)
            {
                // The word after the last space goes to a new line; the space stays behind.
                var next = new Line(this, source, LetterSpacing);
                foreach (var carried in line.Letters.Skip(lastSpace + 1))
                {
                    next.Add(carried);
                }

                line.Keep(lastSpace);
                lines.Add(next);
                lastSpace = -1;
            }
        }

        foreach (var line in lines)
        {
            line.Finish(FontSize);
        }

        return lines;
    }

    private readonly record struct LayoutKey(string Text, int Size, UiTextAlign Alignment, bool Wrap, bool Overflow, bool Rich, float Spacing, Rgba Colour, IGlyphSource Source, Rect Rect);

    private sealed class Line(UiLabel label, IGlyphSource source, float spacing)
    {
        public List<(int Codepoint, UiTextStyle Style)> Letters { get; } = [];

        public float Width { get; private set; }

        public float Height { get; private set; }

        public float Ascent { get; private set; }

        public void Add((int Codepoint, UiTextStyle Style) letter)
        {
            Letters.Add(letter);
            Width += label.MeasureLetter(source, letter.Codepoint, letter.Style).Advance + spacing;
        }

        public void Keep(int count)
        {
            var kept = Letters.Take(count).ToList();
            Letters.Clear();
            Width = 0f;
            foreach (var letter in kept)
            {
                Add(letter);
            }
        }

        public void Finish(int fontSize)
        {
            int size = Letters.Count == 0 ? fontSize : Letters.Max(static l => l.Style.Size);
            Height = source.LineHeight(size);
            Ascent = source.Ascent(size);
        }
    }
}

/// <summary>Reads the rich-text tags of a label into styled letters.</summary>
internal static class RichTextParser
{
    public static List<(int Codepoint, UiTextStyle Style)> Parse(string text, bool rich, UiTextStyle basic, UiLabel? label = null)
    {
        var letters = new List<(int, UiTextStyle)>(text.Length);
        var styles = new Stack<(string Tag, UiTextStyle Style)>();
        var style = basic;
        for (int i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text[(i + 1)..close], style, styles, label, out var next, out int letter))
                {
                    style = next;
                    i = close;
                    if (letter < 0)
                    {
                        letters.Add((letter, style));
                    }

                    continue;
                }
            }

            int codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            letters.Add((codepoint, style));
        }

        return letters;
    }

    private static bool TryTag(string tag, UiTextStyle style, Stack<(string Tag, UiTextStyle Style)> styles, UiLabel? label, out UiTextStyle next, out int letter)
    {
        next = style;
        letter = 0;
        int space = tag.IndexOf(' ');
        if (space > 0 && !tag.StartsWith('/') && (tag.IndexOf('=') is var eq && (eq < 0 || space < eq)))
        {
            // A tag with attributes ("a href=x id=2"): only a label that knows it reads it.
            string name = tag[..space];
            if (label is null || !label.OpenTag(name, tag[(space + 1)..], style, out next, out letter))
            {
                next = style;
                return false;
            }

            if (letter == 0)
            {
                styles.Push((name, style));
            }

            return true;
        }

        if (tag.StartsWith('/'))
        {
            if (styles.Count == 0 || styles.Peek().Tag != tag[1..])
            {
                return false;
            }

            next = styles.Pop().Style;
            return true;
        }

        int equals = tag.IndexOf('=');
        string key = equals < 0 ? tag : tag[..equals];
        string value = equals < 0 ? string.Empty : tag[(equals + 1)..];
        UiTextStyle? changed = key switch
        {
            "b" when equals < 0 => style with { Bold = true },
            "i" when equals < 0 => style with { Italic = true },
            "size" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size > 0 => style with { Size = size },
            "color" when TryColour(value, out var colour) => style with { Colour = colour },
            _ => null,
        };
        if (changed is null)
        {
            return false;
        }

        styles.Push((key, style));
        next = changed.Value;
        return true;
    }

    private static bool TryColour(string value, out Rgba colour)
    {
        colour = default;
        if (value.Length is not (7 or 9) || value[0] != '#' || !uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            return false;
        }

        if (value.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        colour = new Rgba(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }
}
