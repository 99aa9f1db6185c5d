using System.Reflection;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>A value of effect settings that a volume may override; volumes blend it by their weight.</summary>
public abstract class PostParameter
{
    /// <summary>Whether the settings holding it override the value under them.</summary>
    public bool Overridden { get; set; }

    /// <summary>Moves the value from <paramref name="from"/> towards <paramref name="to"/> by <paramref name="t"/> (0 to 1).</summary>
    internal abstract void Blend(PostParameter from, PostParameter to, float t);

    /// <summary>Takes <paramref name="other"/>'s value and override state.</summary>
    internal abstract void Take(PostParameter other);
}

/// <summary>A float that volumes blend linearly.</summary>
public sealed class FloatParameter : PostParameter
{
    /// <summary>The value.</summary>
    public float Value { get; set; }

    /// <summary>The value.</summary>
    public static implicit operator float(FloatParameter p) => p?.Value ?? 0f;

    internal override void Blend(PostParameter from, PostParameter to, float t)
    {
        float a = ((FloatParameter)from).Value, b = ((FloatParameter)to).Value;
        Value = a + ((b - a) * t);
    }

    internal override void Take(PostParameter other)
    {
        Value = ((FloatParameter)other).Value;
        Overridden = other.Overridden;
    }
}

/// <summary>A switch that volumes take as soon as they weigh in at all.</summary>
public sealed class BoolParameter : PostParameter
{
    /// <summary>The value.</summary>
    public bool Value { get; set; }

    /// <summary>The value.</summary>
    public static implicit operator bool(BoolParameter p) => p?.Value ?? false;

    internal override void Blend(PostParameter from, PostParameter to, float t) =>
        Value = t > 0f ? ((BoolParameter)to).Value : ((BoolParameter)from).Value;

    internal override void Take(PostParameter other)
    {
        Value = ((BoolParameter)other).Value;
        Overridden = other.Overridden;
    }
}

/// <summary>When an effect runs in a camera's post-processing stack.</summary>
public enum PostEffectStage
{
    /// <summary>Before transparent objects are drawn.</summary>
    BeforeTransparent,

    /// <summary>Before the stack's built-in effects.</summary>
    BeforeStack,

    /// <summary>After the stack's built-in effects.</summary>
    AfterStack,
}

/// <summary>The settings of one post-processing effect: its <see cref="PostParameter"/> fields, which volumes override and blend.</summary>
/// <remarks>A subclass carries <see cref="PostEffectAttribute"/>, naming its renderer. Its parameters are public instance fields, never null.</remarks>
public abstract class PostEffectSettings
{
    private PostParameter[]? parameters;

    /// <summary>Whether the effect is on; volumes switch it on when they hold the effect.</summary>
    public BoolParameter Enabled { get; } = new() { Overridden = true, Value = false };

    /// <summary><see cref="Enabled"/>, then the parameter fields in declaration order.</summary>
    public IReadOnlyList<PostParameter> Parameters => parameters ??= Gather();

    /// <summary>Whether the effect has anything to draw for <paramref name="context"/>; by default whether it is on.</summary>
    public virtual bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;

    /// <summary>Sets every override state to <paramref name="state"/>.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters)
        {
            p.Overridden = state;
        }
    }

    private PostParameter[] Gather()
    {
        var fields = GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(static f => typeof(PostParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(static f => f.MetadataToken);
        return [Enabled, .. fields.Select(f => (PostParameter)(f.GetValue(this) ?? throw new InvalidOperationException($"{GetType().Name}.{f.Name} is null")))];
    }
}

/// <summary>Registers effect settings with their renderer, the stage they run in and their menu name.</summary>
/// <param name="renderer">The <see cref="PostEffectRenderer{T}"/> subclass that draws the effect.</param>
/// <param name="stage">When it runs.</param>
/// <param name="menuName">The name editors list it under.</param>
/// <param name="allowInSceneView">Whether the editor's scene view shows it.</param>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostEffectAttribute(Type renderer, PostEffectStage stage, string menuName, bool allowInSceneView = true) : Attribute
{
    /// <summary>The renderer type.</summary>
    public Type Renderer { get; } = renderer;

    /// <summary>When it runs.</summary>
    public PostEffectStage Stage { get; } = stage;

    /// <summary>The menu name.</summary>
    public string MenuName { get; } = menuName;

    /// <summary>Whether the editor's scene view shows it.</summary>
    public bool AllowInSceneView { get; } = allowInSceneView;
}

/// <summary>One registered effect.</summary>
/// <param name="Settings">The settings type.</param>
/// <param name="Renderer">The renderer type.</param>
/// <param name="MenuName">The menu name.</param>
/// <param name="Stage">When it runs.</param>
/// <param name="AllowInSceneView">Whether the editor's scene view shows it.</param>
/// <param name="Order">The order of registration, which orders effects of one stage.</param>
public sealed record PostEffectEntry(Type Settings, Type Renderer, string MenuName, PostEffectStage Stage, bool AllowInSceneView, int Order);

/// <summary>The effects the post-processing stack knows, from the <see cref="PostEffectAttribute"/> of their settings.</summary>
/// <remarks>Process-wide and thread-safe: registration only adds.</remarks>
public static class PostEffects
{
    private static readonly Lock Gate = new();
    private static readonly List<PostEffectEntry> Entries = [];

    /// <summary>Every registered effect, by stage then registration.</summary>
    public static IReadOnlyList<PostEffectEntry> All
    {
        get
        {
            lock (Gate)
            {
                return [.. Entries.OrderBy(static e => e.Stage).ThenBy(static e => e.Order)];
            }
        }
    }

    /// <summary>Registers <paramref name="settings"/> (once; later calls answer the same entry).</summary>
    /// <exception cref="ArgumentException">The type is not concrete settings with the attribute and a renderer of its own settings.</exception>
    public static PostEffectEntry Register(Type settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (Gate)
        {
            if (Entries.Find(e => e.Settings == settings) is { } known)
            {
                return known;
            }

            var attribute = settings.GetCustomAttribute<PostEffectAttribute>();
            if (settings.IsAbstract || !typeof(PostEffectSettings).IsAssignableFrom(settings) || attribute is null
                || !typeof(PostEffectRenderer<>).MakeGenericType(settings).IsAssignableFrom(attribute.Renderer) || attribute.Renderer.IsAbstract)
            {
                throw new ArgumentException($"{settings.Name} is not effect settings with a {nameof(PostEffectAttribute)} naming a renderer of them", nameof(settings));
            }

            var entry = new PostEffectEntry(settings, attribute.Renderer, attribute.MenuName, attribute.Stage, attribute.AllowInSceneView, Entries.Count);
            Entries.Add(entry);
            return entry;
        }
    }

    /// <summary>Registers <typeparamref name="T"/>.</summary>
    public static PostEffectEntry Register<T>()
        where T : PostEffectSettings => Register(typeof(T));
}

/// <summary>Draws one effect from its blended settings.</summary>
public abstract class PostEffectRenderer
{
    /// <summary>The settings blended for this frame.</summary>
    internal abstract PostEffectSettings Blended { get; set; }

    /// <summary>Draws <see cref="PostRenderContext.Source"/> into <see cref="PostRenderContext.Destination"/>.</summary>
    public abstract void Render(PostRenderContext context);
}

/// <summary>Draws the effect of settings <typeparamref name="T"/>.</summary>
public abstract class PostEffectRenderer<T> : PostEffectRenderer
    where T : PostEffectSettings
{
    /// <summary>The settings blended for this frame.</summary>
    public T Settings { get; private set; } = null!;

    internal override PostEffectSettings Blended
    {
        get => Settings;
        set => Settings = (T)value;
    }
}

/// <summary>A surface of one shader whose values an effect sets before it draws.</summary>
public sealed class PropertySheet
{
    internal PropertySheet(Shader shader) => Properties = new Surface(shader, shader.Name);

    /// <summary>The values the shader reads.</summary>
    public Surface Properties { get; }
}

/// <summary>One full-screen draw of an effect: its shader, pass and the numbers, vectors and colours it had then.</summary>
/// <param name="Shader">The shader's name.</param>
/// <param name="Pass">The pass.</param>
/// <param name="Numbers">The numbers set.</param>
/// <param name="Vectors">The vectors and colours set, colours as (r, g, b, a).</param>
public sealed record PostDraw(string Shader, int Pass, IReadOnlyDictionary<string, float> Numbers, IReadOnlyDictionary<string, System.Numerics.Vector4> Vectors);

/// <summary>What an effect renderer draws with: the camera, the source and destination images, property sheets by shader name.</summary>
public sealed class PostRenderContext
{
    private readonly Dictionary<string, PropertySheet> sheets;
    private readonly List<PostDraw> draws;

    internal PostRenderContext(ViewCamera camera, Dictionary<string, PropertySheet> sheets, List<PostDraw> draws)
    {
        Camera = camera;
        this.sheets = sheets;
        this.draws = draws;
    }

    /// <summary>The camera whose image this is.</summary>
    public ViewCamera Camera { get; }

    /// <summary>The image to read.</summary>
    public RenderTarget Source { get; internal set; } = null!;

    /// <summary>The image to draw.</summary>
    public RenderTarget Destination { get; internal set; } = null!;

    /// <summary>The sheet of the shader <paramref name="shaderName"/>, made on first use and kept; null (logged) when no shader has the name.</summary>
    public PropertySheet? GetSheet(string shaderName)
    {
        if (sheets.TryGetValue(shaderName, out var sheet))
        {
            return sheet;
        }

        if (Shaders.Find(shaderName) is not { } shader)
        {
            return null;
        }

        sheet = new PropertySheet(shader);
        sheets[shaderName] = sheet;
        return sheet;
    }

    /// <summary>Draws <paramref name="from"/> into <paramref name="to"/> as one triangle over the whole image, through pass <paramref name="pass"/> of the sheet.</summary>
    public void DrawFullscreenTriangle(RenderTarget from, RenderTarget to, PropertySheet sheet, int pass)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var p = sheet.Properties;
        var vectors = new Dictionary<string, System.Numerics.Vector4>(p.Vectors, StringComparer.Ordinal);
        foreach (var (name, c) in p.Colours)
        {
            vectors[name] = new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
        }

        draws.Add(new PostDraw(p.Shader.Name, pass, new Dictionary<string, float>(p.Numbers, StringComparer.Ordinal), vectors));
        RenderTarget.Copy(from, to, p, pass);
    }
}

/// <summary>Gathers the volumes a post-processing layer reads and blends their settings, by priority, into one set per effect.</summary>
internal static class PostBlender
{
    /// <summary>Resets <paramref name="blended"/> to each effect's defaults, then blends every enabled global volume of <paramref name="mask"/> whose object is active, lowest priority first.</summary>
    public static void Blend(IReadOnlyList<PostVolume> volumes, int mask, Dictionary<Type, PostEffectSettings> blended, Dictionary<Type, PostEffectSettings> defaults)
    {
        foreach (var (type, settings) in blended)
        {
            var fresh = defaults[type].Parameters;
            var into = settings.Parameters;
            for (int i = 0; i < into.Count; i++)
            {
                into[i].Take(fresh[i]);
            }
        }

        // A stable sort: volumes of one priority blend in the order they were enabled.
        foreach (var volume in volumes.Where(v => Counts(v, mask)).OrderBy(static v => v.Priority))
        {
            float t = Math.Clamp(volume.Weight, 0f, 1f);
            foreach (var settings in volume.Settings)
            {
                if (!blended.TryGetValue(settings.GetType(), out var into))
                {
                    continue;
                }

                var from = settings.Parameters;
                var to = into.Parameters;
                for (int i = 0; i < to.Count; i++)
                {
                    if (from[i].Overridden)
                    {
                        to[i].Blend(to[i], from[i], t);
                    }
                }
            }
        }
    }

    private static bool Counts(PostVolume v, int mask) =>
        SceneObject.IsAlive(v) && v.Enabled && v.Owner.IsActiveInTree && v.IsGlobal && v.Weight > 0f && Layers.InMask(mask, v.Owner.Layer);

    /// <summary>A fresh settings object of <paramref name="type"/>, or null (logged) when it cannot be made.</summary>
    public static PostEffectSettings? Make(Type type)
    {
        try
        {
            return (PostEffectSettings)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            Log.Error($"post effect {type.Name} cannot be made: {e.Message}");
            return null;
        }
    }
}
