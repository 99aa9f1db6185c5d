/*
 * Turns JSON that describes sprites into SpriteFrame objects, either a plain list over one texture
 * or a SpriteSheet over several pages. Both readers go through Parse, which loads the text and
 * checks the top-level keys, then hand each item of the "sprites" array to Sprite. The first
 * problem found ends the read with an InvalidDataException, so a caller never gets a partial
 * result. Nothing is kept between calls.
 */
using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Maths;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Imaging;

/// <summary>
/// The sprite files: "*.tex.json" beside an image, {"sprites": [sprite...]}, and "*.atlas.json",
/// {"tag", "pages": [image files beside it], "sprites": [sprite with "page"...]}. A sprite is
/// {"name", "rect": [x, y, w, h] in pixels from the bottom-left, "pivot": [x, y] (default centre),
/// "pixelsPerUnit" (default 100), "border": [left, bottom, right, top] (default none)}.
/// </summary>
internal static class SpriteFiles
{
    /// <summary>
    /// "page" must stay last: Sprite cuts off the final entry when pages are not allowed.
    /// </summary>
    private static readonly string[] SpriteKeys = ["name", "rect", "pivot", "pixelsPerUnit", "border", "page"];

    /// <summary>The sprites a "*.tex.json" describes over <paramref name="texture"/>.</summary>
    /// <exception cref="InvalidDataException">The file does not parse, or names a rect outside the texture.</exception>
    public static List<SpriteFrame> ReadSpriteData(ImageTexture texture, byte[] bytes, string origin)
    {
        var top = Parse(bytes, origin, ["sprites"]);
        var sprites = new List<SpriteFrame>();
        foreach (var item in Items(top, "sprites", origin))
        {
            // With one texture in the list and "page" refused as a key, the index in Sprite stays
            // 0.
            sprites.Add(Sprite(item, [texture], origin, allowPage: false));
        }

        // An empty array is an error here, while ReadAtlas accepts an atlas without sprites.
        return sprites.Count > 0 ? sprites : throw new InvalidDataException($"{origin}: no sprite is described");
    }

    /// <summary>The atlas an "*.atlas.json" describes; its pages are the store's textures of the files it names.</summary>
    public static SpriteSheet ReadAtlas(AssetSource source)
    {
        string origin = source.Name;
        var top = Parse(source.Bytes, origin, ["tag", "pages", "sprites"]);
        string tag = top["tag"] is JValue { Type: JTokenType.String } t && t.Value<string>() is { Length: > 0 } text ? text : throw Fail(origin, top, "an atlas needs a \"tag\"");
        var pages = new List<ImageTexture>();
        foreach (var page in Items(top, "pages", origin))
        {
            // Pages keep the order of the file, because a sprite's "page" is an index into this
            // list.
            pages.Add(source.TextureBeside(page.Type == JTokenType.String ? page.Value<string>()! : throw Fail(origin, page, "a page is an image file name")));
        }

        if (pages.Count == 0)
        {
            throw Fail(origin, top, "an atlas needs at least one page");
        }

        var sprites = new List<SpriteFrame>();
        foreach (var item in Items(top, "sprites", origin))
        {
            sprites.Add(Sprite(item, pages, origin, allowPage: true));
        }

        // The constructor rejects two sprites of one name with an ArgumentException; it is
        // rethrown as the exception type used for bad files.
        try
        {
            return new SpriteSheet(tag, pages, sprites);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}", e);
        }
    }

    private static JObject Parse(byte[] bytes, string origin, string[] keys)
    {
        JObject top;
        try
        {
            // Without this setting, text that looks like a date would become a date token and fail
            // the string checks on names and tags.
            using var reader = new JsonTextReader(new StringReader(PackageFiles.Decode(bytes))) { DateParseHandling = DateParseHandling.None };
            // A repeated key raises JsonReaderException instead of the last one winning, and the
            // loaded line info is what lets Fail report a line.
            top = JObject.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error, LineInfoHandling = LineInfoHandling.Load });
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}", e);
        }

        CheckKeys(top, keys, origin);
        return top;
    }

    private static JArray Items(JObject top, string key, string origin) =>
        top[key] as JArray ?? throw Fail(origin, top, $"\"{key}\" must be an array");

    private static SpriteFrame Sprite(JToken token, List<ImageTexture> pages, string origin, bool allowPage)
    {
        var o = token as JObject ?? throw Fail(origin, token, "a sprite is an object");
        CheckKeys(o, allowPage ? SpriteKeys : SpriteKeys[..^1], origin);
        string name = o["name"] is JValue { Type: JTokenType.String } n ? n.Value<string>()! : throw Fail(origin, o, "a sprite needs a \"name\"");
        // A missing "page" means the first page; with two pages, only 0 and 1 pass the check
        // below.
        int page = o["page"] is { } p ? (p.Type == JTokenType.Integer ? p.Value<int>() : throw Fail(origin, p, "\"page\" is a number")) : 0;
        if (page < 0 || page >= pages.Count)
        {
            throw Fail(origin, o, $"the sprite '{name}' names page {page} of {pages.Count}");
        }

        var r = Numbers(o["rect"] ?? throw Fail(origin, o, $"the sprite '{name}' needs a \"rect\""), 4, origin);
        var rect = new Rect(r[0], r[1], r[2], r[3]);
        var texture = pages[page];
        // Checked ahead of SpriteFrame.Create, which would throw ArgumentOutOfRangeException
        // without the place in the file. On a texture 64 wide, x 60 with width 8 ends at 68 and is
        // refused.
        if (!SpriteFrame.Fits(texture, rect))
        {
            throw Fail(origin, o["rect"]!, $"the rect of '{name}' is not inside the {texture.Width}×{texture.Height} texture");
        }

        // Defaults apply only to absent keys; an explicit JSON null is a token, so Numbers rejects
        // it.
        var pivot = o["pivot"] is { } pv ? Numbers(pv, 2, origin) : [0.5f, 0.5f];
        var border = o["border"] is { } b ? Numbers(b, 4, origin) : [0f, 0f, 0f, 0f];
        // The single value is wrapped in an array to reuse the type and finiteness checks of
        // Numbers.
        float ppu = o["pixelsPerUnit"] is { } u ? Numbers(new JArray(u), 1, origin)[0] : SpriteFrame.DefaultPixelsPerUnit;
        if (!(ppu > 0f))
        {
            throw Fail(origin, o["pixelsPerUnit"]!, "pixels per unit must be positive");
        }

        return SpriteFrame.Create(texture, rect, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]), name);
    }

    private static float[] Numbers(JToken token, int count, string origin)
    {
        if (token is not JArray array || array.Count != count || array.Any(v => v.Type is not (JTokenType.Integer or JTokenType.Float)))
        {
            throw Fail(origin, token, $"expected {count} numbers");
        }

        var values = array.Select(v => v.Value<float>()).ToArray();
        // A number can be valid JSON yet too large for a float: 1e39 becomes infinity and is
        // refused here.
        return values.All(float.IsFinite) ? values : throw Fail(origin, token, "numbers must be finite");
    }

    /// <summary>
    /// Names are compared case-sensitively, so a misspelt optional key is an error rather than a
    /// silently used default.
    /// </summary>
    private static void CheckKeys(JObject o, string[] keys, string origin)
    {
        foreach (var property in o.Properties())
        {
            if (!keys.Contains(property.Name))
            {
                throw Fail(origin, property, $"unknown key '{property.Name}'");
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions.
    /// The root token has an empty path and is shown as "(top)".
    /// </summary>
    private static InvalidDataException Fail(string origin, JToken token, string problem)
    {
        string line = token is IJsonLineInfo info && info.HasLineInfo() ? $" (line {info.LineNumber})" : string.Empty;
        return new InvalidDataException($"{origin}: {(token.Path.Length == 0 ? "(top)" : token.Path)}{line}: {problem}");
    }
}
