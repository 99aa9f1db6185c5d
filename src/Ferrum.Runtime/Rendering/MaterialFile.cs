/*
 * Turns the JSON text of a material into a Surface, refusing the whole file on a fault instead of
 * returning a half-read one. Read parses the text and passes the root to Build, which checks the
 * keys, finds the shader in the current RenderWorld and then fills the surface key by key. The
 * steps in Build are ordered, because ApplyAlphaMode writes a queue that an explicit "queue" must
 * replace afterwards. Helpers report faults as InvalidDataException with the key's path, and Read
 * turns these and the JSON reader's own exceptions into AssetRefusedException, prefixed with the
 * file name.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Rendering;

/// <summary>How a surface treats alpha.</summary>
public enum AlphaMode
{
    /// <summary>Solid; alpha is ignored.</summary>
    Opaque,

    /// <summary>Solid, with pixels under the cut-off dropped.</summary>
    Cutout,

    /// <summary>Blended, colour and light fading together.</summary>
    Fade,

    /// <summary>Blended like glass: highlights stay.</summary>
    Transparent,
}

/// <summary>
/// Reads material files ("*.mat.json") into surfaces: {"shader", "colour", "mainTexture", "alphaMode", "cutoff",
/// "doubleSided", "queue", "keywords", "properties": {"numbers", "vectors", "colours", "textures"}}.
/// </summary>
/// <remarks>An unknown shader falls back to the unlit one with one warning; other faults refuse the file.</remarks>
public static class MaterialFile
{
    /// <summary>The number that holds the cut-off of cutout surfaces.</summary>
    public const string CutoffName = "_Cutoff";

    /// <summary>The keyword on double-sided surfaces (culling off).</summary>
    public const string DoubleSidedKeyword = "_DOUBLESIDED";

    /// <summary>
    /// Matching is ordinal, so "Colour" is refused as unknown where "colour" is read.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    {
        "shader", "colour", "mainTexture", "alphaMode", "cutoff", "doubleSided", "queue", "keywords", "properties",
    };

    private static readonly HashSet<string> PropertyKeys = new(StringComparer.Ordinal) { "numbers", "vectors", "colours", "textures" };

    /// <summary>Sets the blend, depth writing and default queue of <paramref name="mode"/> on <paramref name="surface"/>.</summary>
    public static void ApplyAlphaMode(Surface surface, AlphaMode mode, float cutoff = 0.5f)
    {
        // At alpha 0.5, Fade adds half of the source colour and Transparent the whole of it, both
        // over half of what is behind. Cutout's queue, 2450, is still within
        // RenderFrame.LastOpaqueQueue (2500), while 3000 is past it.
        ArgumentNullException.ThrowIfNull(surface);
        (surface.SourceBlend, surface.DestinationBlend, surface.DepthWrite, surface.Queue) = mode switch
        {
            AlphaMode.Cutout => (BlendFactor.One, BlendFactor.Zero, true, 2450),
            AlphaMode.Fade => (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, false, 3000),
            AlphaMode.Transparent => (BlendFactor.One, BlendFactor.OneMinusSourceAlpha, false, 3000),
            _ => (BlendFactor.One, BlendFactor.Zero, true, 2000),
        };
        // The cut-off is stored for Cutout alone; other modes ignore the argument.
        if (mode == AlphaMode.Cutout)
        {
            surface.SetNumber(CutoffName, cutoff);
            surface.EnableKeyword("_ALPHATEST_ON");
        }
        else if (mode != AlphaMode.Opaque)
        {
            surface.EnableKeyword("_ALPHABLEND_ON");
        }
    }

    /// <summary>The surface <paramref name="text"/> describes; <paramref name="texture"/> resolves texture references.</summary>
    /// <exception cref="AssetRefusedException">The file is malformed; the message names it and the reason.</exception>
    public static Surface Read(string text, string file, Func<string, ImageTexture?> texture)
    {
        // Checked outside the try, so a missing resolver surfaces as the caller's error and not as
        // a refused file.
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            // A valid file nests four deep (root, properties, vectors, one list), so 8 leaves
            // room; deeper text throws JsonException. The document is disposed on return, so Build
            // must finish reading every element before then.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            return Build(doc.RootElement, file, texture);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
        {
            // InvalidOperationException comes from a value of the wrong JSON kind, FormatException
            // from one such as 2.5 read as an integer. The same types thrown by the texture
            // resolver end up here too.
            throw new AssetRefusedException($"{file}: {e.Message}");
        }
    }

    internal static AssetKind Kind => new("material", typeof(Surface), [".mat.json"], static s => Read(s.Text, s.Name, r => s.Neighbour<ImageTexture>(r)));

    private static Surface Build(JsonElement root, string file, Func<string, ImageTexture?> texture)
    {
        Check(root, Keys, string.Empty);
        // A missing key picks the unlit shader silently; a JSON null becomes an empty name and
        // goes through the lookup below.
        string shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() ?? string.Empty : Shaders.Unlit;
        var shader = RenderWorld.Current.Shaders.Find(shaderName);
        if (shader is null)
        {
            Log.Warning($"{file}: no shader named '{shaderName}'; the unlit shader is used");
            shader = RenderWorld.Current.Shaders.Find(Shaders.Unlit)!;
        }

        var surface = new Surface(shader, Stem(file));
        if (root.TryGetProperty("colour", out var colour))
        {
            surface.Colour = Colour(colour, "colour");
        }

        if (root.TryGetProperty("mainTexture", out var main))
        {
            // A resolver that answers null does not refuse the file; the null is assigned as it
            // is.
            surface.MainImage = texture(main.GetString() ?? throw new InvalidDataException("mainTexture: a reference is a string"));
        }

        var mode = AlphaMode.Opaque;
        // Without the key the test stops early and the mode stays Opaque. A JSON null fails to
        // parse and is refused.
        if (root.TryGetProperty("alphaMode", out var m) && !Enum.TryParse(m.GetString(), ignoreCase: true, out mode))
        {
            throw new InvalidDataException($"alphaMode: '{m.GetString()}' is none of opaque, cutout, fade, transparent");
        }

        // Runs even without "alphaMode", so the opaque blend and queue are set explicitly.
        // "cutoff" is read in every mode, so a non-number refuses an opaque file too.
        ApplyAlphaMode(surface, mode, root.TryGetProperty("cutoff", out var cut) ? cut.GetSingle() : 0.5f);
        if (root.TryGetProperty("doubleSided", out var ds) && ds.GetBoolean())
        {
            surface.EnableKeyword(DoubleSidedKeyword);
        }

        if (root.TryGetProperty("queue", out var q))
        {
            int queue = q.GetInt32();
            // Replaces only the queue: a cutout surface with "queue": 3100 moves from 2450 to 3100
            // but keeps its blend and depth writing.
            surface.Queue = queue is >= 0 and <= 5000 ? queue : throw new InvalidDataException($"queue: 0 to 5000, not {queue}");
        }

        if (root.TryGetProperty("keywords", out var keywords))
        {
            foreach (var k in keywords.EnumerateArray())
            {
                surface.EnableKeyword(k.GetString() ?? throw new InvalidDataException("keywords: each is a string"));
            }
        }

        if (root.TryGetProperty("properties", out var props))
        {
            Check(props, PropertyKeys, "properties.");
            // Names are free and not compared with the shader here. These numbers are set after
            // ApplyAlphaMode, so a "_Cutoff" among them is written later than "cutoff".
            foreach (var (name, value) in Members(props, "numbers"))
            {
                surface.SetNumber(name, value.GetSingle());
            }

            foreach (var (name, value) in Members(props, "vectors"))
            {
                var f = Floats(value, "properties.vectors." + name, 4);
                surface.SetVec(name, new Vector4(f[0], f[1], f[2], f[3]));
            }

            foreach (var (name, value) in Members(props, "colours"))
            {
                surface.SetColour(name, Colour(value, "properties.colours." + name));
            }

            foreach (var (name, value) in Members(props, "textures"))
            {
                surface.SetImage(name, texture(value.GetString() ?? throw new InvalidDataException($"properties.textures.{name}: a reference is a string")));
            }
        }

        return surface;
    }

    /// <summary>
    /// The prefix in "at" ends with a dot, giving messages like "properties.foo: unknown key
    /// 'foo'"; the dot is trimmed when the object itself is at fault.
    /// </summary>
    private static void Check(JsonElement o, HashSet<string> known, string at)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{(at.Length == 0 ? "the file" : at.TrimEnd('.'))} must be an object");
        }

        foreach (var p in o.EnumerateObject())
        {
            if (!known.Contains(p.Name))
            {
                throw new InvalidDataException($"{at}{p.Name}: unknown key '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// An absent group yields nothing, while one that is not an object throws
    /// InvalidOperationException, which refuses the file.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement o, string key) =>
        o.TryGetProperty(key, out var m) ? m.EnumerateObject().Select(static p => (p.Name, p.Value)) : [];

    private static Rgba Colour(JsonElement e, string at)
    {
        // Three numbers mean full alpha: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        var f = Floats(e, at, 3, 4);
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static float[] Floats(JsonElement e, string at, int min, int max = -1)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{at}: a list of numbers is expected");
        }

        var f = e.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
        // A negative max means exactly min numbers. Two numbers for a colour give "3 to 4 numbers,
        // not 2"; three for a vector give "4 numbers, not 3".
        max = max < 0 ? min : max;
        return f.Length >= min && f.Length <= max
            ? f
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{at}: {min}{(max > min ? $" to {max}" : string.Empty)} numbers, not {f.Length}"));
    }

    private static string Stem(string file)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        // "props/Glass.mat.json" becomes "Glass"; a name with another ending keeps it.
        string name = file[(file.LastIndexOf('/') + 1)..];
        return name.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase) ? name[..^".mat.json".Length] : name;
    }
}
