using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Rendering;

/// <summary>A factor of a blend equation: how a drawn colour and the colour under it are weighed.</summary>
public enum BlendFactor
{
    /// <summary>0.</summary>
    Zero,

    /// <summary>1.</summary>
    One,

    /// <summary>The drawn colour.</summary>
    SourceColour,

    /// <summary>1 − the drawn colour.</summary>
    OneMinusSourceColour,

    /// <summary>The drawn alpha.</summary>
    SourceAlpha,

    /// <summary>1 − the drawn alpha.</summary>
    OneMinusSourceAlpha,

    /// <summary>The colour under.</summary>
    DestinationColour,

    /// <summary>1 − the colour under.</summary>
    OneMinusDestinationColour,

    /// <summary>The alpha under.</summary>
    DestinationAlpha,

    /// <summary>1 − the alpha under.</summary>
    OneMinusDestinationAlpha,
}

/// <summary>
/// How something is drawn: a shader and the values it reads by name (numbers, vectors, colours, images with
/// their offset and scale), shader keywords, the draw queue, the blend and depth writing.
/// </summary>
/// <remarks>Main thread only. A copy owns its own values: changing it never changes the source.</remarks>
public sealed class Surface : IAsset
{
    /// <summary>The colour value most shaders tint with.</summary>
    public const string ColourName = "_Color";

    /// <summary>The image value most shaders draw.</summary>
    public const string MainImageName = "_MainTex";

    private static long lastId;

    private readonly Dictionary<string, float> numbers;
    private readonly Dictionary<string, Vector4> vectors;
    private readonly Dictionary<string, Rgba> colours;
    private readonly Dictionary<string, object?> images;
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> placements;
    private readonly SortedSet<string> keywords;
    private Shader shader;
    private int queue = -1;

    /// <summary>A surface of <paramref name="shader"/> with no values set.</summary>
    public Surface(Shader shader, string name = "")
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        InstanceId = Interlocked.Increment(ref lastId);
        numbers = new(StringComparer.Ordinal);
        vectors = new(StringComparer.Ordinal);
        colours = new(StringComparer.Ordinal);
        images = new(StringComparer.Ordinal);
        placements = new(StringComparer.Ordinal);
        keywords = new(StringComparer.Ordinal);
    }

    /// <summary>A copy of <paramref name="source"/> with the same name, shader and values.</summary>
    public Surface(Surface source)
        : this(source?.shader!, source?.Name!)
    {
        ArgumentNullException.ThrowIfNull(source);
        numbers = new(source.numbers, StringComparer.Ordinal);
        vectors = new(source.vectors, StringComparer.Ordinal);
        colours = new(source.colours, StringComparer.Ordinal);
        images = new(source.images, StringComparer.Ordinal);
        placements = new(source.placements, StringComparer.Ordinal);
        keywords = new(source.keywords, StringComparer.Ordinal);
        queue = source.queue;
        SourceBlend = source.SourceBlend;
        DestinationBlend = source.DestinationBlend;
        DepthWrite = source.DepthWrite;
    }

    /// <summary>The surface's name.</summary>
    public string Name { get; set; }

    /// <summary>A number unique to this surface in the process (a copy gets its own).</summary>
    public long InstanceId { get; }

    /// <summary>The shader.</summary>
    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tint, the value "_Color"; white until set.</summary>
    public Rgba Colour
    {
        get => colours.TryGetValue(ColourName, out var c) ? c : Rgba.White;
        set => colours[ColourName] = value;
    }

    /// <summary>The main image, the value "_MainTex" (a texture or a target), or null.</summary>
    public object? MainImage
    {
        get => GetImage(MainImageName);
        set => images[MainImageName] = value;
    }

    /// <summary>The draw queue: what was set, or the shader's own queue until then (or after setting −1).</summary>
    public int Queue
    {
        get => queue >= 0 ? queue : shader.Queue;
        set => queue = value < 0 ? -1 : value;
    }

    /// <summary>The factor of the drawn colour.</summary>
    public BlendFactor SourceBlend { get; set; } = BlendFactor.One;

    /// <summary>The factor of the colour under.</summary>
    public BlendFactor DestinationBlend { get; set; } = BlendFactor.Zero;

    /// <summary>Whether drawing writes depth.</summary>
    public bool DepthWrite { get; set; } = true;

    /// <summary>The keywords switched on, in ordinal order.</summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Whether <see cref="Discard"/> has run.</summary>
    public bool IsDiscarded { get; private set; }

    /// <summary>A copy named <paramref name="name"/>.</summary>
    public Surface Copy(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new Surface(this) { Name = name };
    }

    /// <summary>Sets the number <paramref name="name"/>.</summary>
    public void SetNumber(string name, float value) => numbers[Key(name)] = value;

    /// <summary>The number <paramref name="name"/>, 0 when not set.</summary>
    public float GetNumber(string name) => numbers.GetValueOrDefault(Key(name));

    /// <summary>Sets the vector <paramref name="name"/>.</summary>
    public void SetVec(string name, Vector4 value) => vectors[Key(name)] = value;

    /// <summary>The vector <paramref name="name"/>, zero when not set.</summary>
    public Vector4 GetVec(string name) => vectors.GetValueOrDefault(Key(name));

    /// <summary>Sets the colour <paramref name="name"/>.</summary>
    public void SetColour(string name, Rgba value) => colours[Key(name)] = value;

    /// <summary>The colour <paramref name="name"/>, transparent black when not set ("_Color" is white until set).</summary>
    public Rgba GetColour(string name) =>
        colours.TryGetValue(Key(name), out var c) ? c : name == ColourName ? Rgba.White : default;

    /// <summary>Sets the image <paramref name="name"/> to a texture, or to none.</summary>
    public void SetImage(string name, ImageTexture? image) => images[Key(name)] = image;

    /// <summary>Sets the image <paramref name="name"/> to a render target.</summary>
    public void SetImage(string name, RenderTarget? image) => images[Key(name)] = image;

    /// <summary>The image <paramref name="name"/>: an <see cref="ImageTexture"/>, a <see cref="RenderTarget"/> or null.</summary>
    public object? GetImage(string name) => images.GetValueOrDefault(Key(name));

    /// <summary>Sets where the image <paramref name="name"/> starts, in image widths and heights.</summary>
    public void SetImageOffset(string name, Vector2 offset) =>
        placements[Key(name)] = (offset, placements.TryGetValue(name, out var p) ? p.Scale : Vector2.One);

    /// <summary>The offset of the image <paramref name="name"/>, zero when not set.</summary>
    public Vector2 GetImageOffset(string name) => placements.TryGetValue(Key(name), out var p) ? p.Offset : Vector2.Zero;

    /// <summary>Sets how often the image <paramref name="name"/> repeats across the surface.</summary>
    public void SetImageScale(string name, Vector2 scale) =>
        placements[Key(name)] = (placements.TryGetValue(name, out var p) ? p.Offset : Vector2.Zero, scale);

    /// <summary>The scale of the image <paramref name="name"/>, one when not set.</summary>
    public Vector2 GetImageScale(string name) => placements.TryGetValue(Key(name), out var p) ? p.Scale : Vector2.One;

    /// <summary>The numbers set, by name.</summary>
    public IReadOnlyDictionary<string, float> Numbers => numbers;

    /// <summary>The vectors set, by name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    /// <summary>The colours set, by name.</summary>
    public IReadOnlyDictionary<string, Rgba> Colours => colours;

    /// <summary>The images set, by name: textures, targets or null.</summary>
    public IReadOnlyDictionary<string, object?> Images => images;

    /// <summary>Whether a number, vector, colour or image named <paramref name="name"/> was set.</summary>
    public bool HasValue(string name) =>
        numbers.ContainsKey(Key(name)) || vectors.ContainsKey(name) || colours.ContainsKey(name) || images.ContainsKey(name);

    /// <summary>Switches the keyword <paramref name="keyword"/> on.</summary>
    public void EnableKeyword(string keyword) => keywords.Add(Key(keyword));

    /// <summary>Switches the keyword <paramref name="keyword"/> off.</summary>
    public void DisableKeyword(string keyword) => keywords.Remove(Key(keyword));

    /// <summary>Whether the keyword <paramref name="keyword"/> is on.</summary>
    public bool IsKeywordOn(string keyword) => keywords.Contains(Key(keyword));

    /// <summary>Marks the surface as destroyed; renderers that hold it keep drawing nothing new with it.</summary>
    public void Discard() => IsDiscarded = true;

    /// <summary>The name and shader.</summary>
    public override string ToString() => $"{Name} ({shader.Name})";

    private static string Key(string name) => name ?? throw new ArgumentNullException(nameof(name));
}
