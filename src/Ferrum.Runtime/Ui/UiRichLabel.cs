using System.Globalization;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Ui;

/// <summary>A link of a rich label: its name and its id.</summary>
/// <param name="Name">The link's href.</param>
/// <param name="Id">The link's id: the given one, or its index in the text from 0.</param>
public readonly record struct UiLink(string Name, int Id);

/// <summary>
/// A label with two more tags: links, <c>&lt;a href=NAME id=N&gt;text&lt;/a&gt;</c> (the id optional, by default the
/// link's index in the text from 0), whose glyphs raise <see cref="LinkClicked"/> when clicked; and inline
/// sprites, <c>&lt;sprite name=NAME&gt;</c>, from <see cref="Sprites"/> by name, one line high, drawn as quads at
/// their place in the line. Values may be quoted ("a b"). A sprite name not in the set, or a link without an
/// href, stays text.
/// </summary>
/// <remarks>Main thread only. Clicks need the label to be hittable.</remarks>
public sealed class UiRichLabel : UiLabel, IUiPointerClick
{
    private readonly List<UiLink> links = [];

    /// <summary>Raised with the link whose glyphs were clicked.</summary>
    public UiEvent<UiLink> LinkClicked { get; } = new();

    /// <summary>The sprites that <c>&lt;sprite name=…&gt;</c> names, by their names.</summary>
    public List<SpriteFrame> Sprites { get; set; } = [];

    /// <summary>The links of the text as last laid out, by their index.</summary>
    public IReadOnlyList<UiLink> Links => links;

    /// <summary>The link at <paramref name="local"/> (a point in the rect's space), or null beside every link.</summary>
    public UiLink? LinkAt(System.Numerics.Vector2 local)
    {
        var glyphs = Layout();
        foreach (var glyph in glyphs)
        {
            if (glyph.Style.Link >= 0 && glyph.Style.Link < links.Count && glyph.Box.Contains(local))
            {
                return links[glyph.Style.Link];
            }
        }

        return null;
    }

    /// <summary>A click on a link's glyphs raises <see cref="LinkClicked"/>.</summary>
    public void OnPointerClick(UiPointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var canvas = Owner.FindInParents<UiCanvas>()?.Outermost;
        var camera = canvas is null || canvas.Mode == CanvasMode.Overlay ? null : canvas.Camera ?? Rendering.ViewCamera.Main;
        if (UiRect.ScreenToLocal(Rect, data.Position, camera, out var local) && LinkAt(local) is { } link)
        {
            LinkClicked.Invoke(link);
        }
    }

    /// <inheritdoc/>
    private protected override void BeginParse() => links.Clear();

    /// <inheritdoc/>
    /// <remarks>The sprite set may change in place, so a rich label lays out on every read.</remarks>
    private protected override bool CachesLayout => false;

    /// <inheritdoc/>
    internal override bool OpenTag(string key, string attributes, UiTextStyle style, out UiTextStyle next, out int letter)
    {
        next = style;
        letter = 0;
        var values = Attributes(attributes);
        switch (key)
        {
            case "a" when values.TryGetValue("href", out string? href) && href.Length > 0:
                int id = links.Count;
                if (values.TryGetValue("id", out string? given) && !int.TryParse(given, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
                {
                    return false;
                }

                next = style with { Link = links.Count };
                links.Add(new UiLink(href, id));
                return true;
            case "sprite" when values.TryGetValue("name", out string? name):
                int index = Sprites.FindIndex(s => s.Name == name);
                if (index < 0)
                {
                    return false;
                }

                letter = -(index + 1);
                return true;
            default:
                return false;
        }
    }

    /// <inheritdoc/>
    private protected override GlyphMetrics MeasureLetter(IGlyphSource source, int codepoint, UiTextStyle style)
    {
        if (codepoint >= 0)
        {
            return base.MeasureLetter(source, codepoint, style);
        }

        float height = source.LineHeight(style.Size);
        float width = height;
        if (SpriteOf(codepoint) is { IsBound: true } sprite && sprite.Rect.Height > 0f)
        {
            width = height * sprite.Rect.Width / sprite.Rect.Height;
        }

        // From the line's bottom to its top: the box starts below the baseline by the part of the line under it.
        return new GlyphMetrics(width, 0f, source.Ascent(style.Size) - height, width, height);
    }

    /// <inheritdoc/>
    private protected override void AddInline(UiQuadSink sink, UiGlyph glyph)
    {
        if (SpriteOf(glyph.Codepoint) is not { IsBound: true } sprite || sprite.Texture is not { } texture)
        {
            return;
        }

        var uv = new Rect(sprite.Rect.X / texture.Width, sprite.Rect.Y / texture.Height, sprite.Rect.Width / texture.Width, sprite.Rect.Height / texture.Height);
        sink.Add(texture, glyph.Box, uv, Colour);
    }

    private SpriteFrame? SpriteOf(int codepoint)
    {
        int index = -codepoint - 1;
        return index >= 0 && index < Sprites.Count ? Sprites[index] : null;
    }

    /// <summary>The attributes of a tag: name=value pairs apart by spaces, values plain or in double quotes.</summary>
    private static Dictionary<string, string> Attributes(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] == ' ')
            {
                i++;
            }

            int equals = text.IndexOf('=', i);
            if (equals < 0)
            {
                break;
            }

            string name = text[i..equals].Trim();
            i = equals + 1;
            string value;
            if (i < text.Length && text[i] == '"')
            {
                int close = text.IndexOf('"', i + 1);
                close = close < 0 ? text.Length : close;
                value = text[(i + 1)..close];
                i = close + 1;
            }
            else
            {
                int end = text.IndexOf(' ', i);
                end = end < 0 ? text.Length : end;
                value = text[i..end];
                i = end;
            }

            values[name] = value;
        }

        return values;
    }
}
