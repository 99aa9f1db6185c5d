using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>Emits particles, simulated headless; the backend draws them as camera-facing quads with <see cref="Surface"/>.</summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class ParticleSource : Component
{
    /// <summary>Whether it plays when its object first becomes active.</summary>
    public bool PlaysOnCreation { get; set; } = true;

    /// <summary>Whether it is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles emitted per second.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>The simulation speed, 1 for normal time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The row of the sheet animation that particles show.</summary>
    public int SheetRow { get; set; }

    /// <summary>The surface particles are drawn with.</summary>
    public Surface? Surface { get; set; }

    /// <summary>How many times <see cref="Play"/> has started it.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts emitting (again from the start when stopped).</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            PlayCount++;
            Restart();
        }

        IsPlaying = true;
    }

    /// <summary>Stops emitting.</summary>
    public void Stop() => IsPlaying = false;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (PlaysOnCreation)
        {
            Play();
        }
    }
}

/// <summary>What shape of light a light source gives.</summary>
public enum LightKind
{
    /// <summary>Parallel rays along the object's forward, like the sun.</summary>
    Directional,

    /// <summary>From the object's position in every direction.</summary>
    Point,

    /// <summary>A cone along the object's forward.</summary>
    Spot,
}

/// <summary>A light: the first enabled directional one lights the frame.</summary>
public sealed class LightSource : Component
{
    /// <summary>The shape of light; directional by default.</summary>
    public LightKind Kind { get; set; }

    /// <summary>The brightness; 1 by default.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The colour; white by default.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>How far a point or spot light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <inheritdoc/>
    protected override void OnEnabled() => RenderWorld.For(Owner.Host).Enlist(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => RenderWorld.For(Owner.Host).Remove(this);
}

/// <summary>The current host's scene lighting besides its light sources.</summary>
/// <remarks>Main thread only.</remarks>
public static class Lighting
{
    /// <summary>The ambient colour every lit surface gets; a dim grey by default.</summary>
    public static Rgba Ambient
    {
        get => RenderWorld.Current.Ambient;
        set => RenderWorld.Current.Ambient = value;
    }
}

/// <summary>The current host's sky: the surface drawn behind everything.</summary>
/// <remarks>Main thread only.</remarks>
public static class Sky
{
    /// <summary>The sky's surface, or null for none.</summary>
    public static Surface? Surface
    {
        get => RenderWorld.Current.Sky;
        set => RenderWorld.Current.Sky = value;
    }
}

/// <summary>A volume of post-processing settings whose effects weigh in by <see cref="Weight"/>.</summary>
public sealed class PostVolume : Component
{
    /// <summary>How much the volume's effects count, 0 to 1; 1 by default.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether the volume counts everywhere, not only inside its shape.</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>Which volume wins where several overlap (higher first).</summary>
    public float Priority { get; set; }

    /// <summary>The effect settings of the volume, by the effect's name.</summary>
    public Dictionary<string, object> Effects { get; } = new(StringComparer.Ordinal);

    /// <summary>The effect settings among <see cref="Effects"/>.</summary>
    public IEnumerable<PostEffectSettings> Settings => Effects.Values.OfType<PostEffectSettings>();

    /// <summary>Adds settings of <typeparamref name="T"/> under its type's name, switched on, no other value overridden; answers them.</summary>
    public T Add<T>()
        where T : PostEffectSettings, new()
    {
        var settings = new T();
        settings.Enabled.Value = true;
        Effects[typeof(T).Name] = settings;
        return settings;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => RenderWorld.For(Owner.Host).Volumes.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => RenderWorld.For(Owner.Host).Volumes.Remove(this);
}

/// <summary>
/// A camera's post-processing layer: for each image it blends the settings of the global volumes on its
/// <see cref="VolumeLayer"/> by weight, in priority order, and runs every registered effect that is on, in stage
/// order, through temporaries; with none on the image passes unchanged.
/// </summary>
/// <remarks>Main thread only. Volumes with a shape of their own are not read: only global ones count.</remarks>
public sealed class PostLayer : Component, IImageHook
{
    private readonly Dictionary<Type, PostEffectSettings> blended = [];
    private readonly Dictionary<Type, PostEffectSettings> defaults = [];
    private readonly Dictionary<Type, PostEffectRenderer> renderers = [];
    private readonly Dictionary<string, PropertySheet> sheets = new(StringComparer.Ordinal);
    private readonly List<PostDraw> draws = [];

    /// <summary>The object whose position chooses the volumes; the camera's own when null.</summary>
    public Placement? VolumeTrigger { get; set; }

    /// <summary>The layers whose volumes count (a bit per layer).</summary>
    public int VolumeLayer { get; set; }

    /// <summary>The resources the layer was set up with, or null before <see cref="Init"/>.</summary>
    public object? Resources { get; private set; }

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The full-screen draws of the last image, in order.</summary>
    public IReadOnlyList<PostDraw> LastDraws => draws;

    /// <summary>Sets the layer up with its shader resources.</summary>
    public void Init(object? resources)
    {
        Resources = resources;
        IsInitialised = true;
    }

    /// <summary>The settings of <typeparamref name="T"/> as the volumes blended them for the last image (defaults before one).</summary>
    public T Blended<T>()
        where T : PostEffectSettings => (T)SettingsOf(PostEffects.Register(typeof(T)))!;

    /// <summary>Blends the volumes now, as each image does.</summary>
    public void BlendVolumes()
    {
        foreach (var entry in PostEffects.All)
        {
            _ = SettingsOf(entry);
        }

        PostBlender.Blend(RenderWorld.For(Owner.Host).Volumes, VolumeLayer, blended, defaults);
    }

    /// <inheritdoc/>
    public void OnImage(IRenderImage source, IRenderImage destination)
    {
        draws.Clear();
        BlendVolumes();
        var context = new PostRenderContext(Owner.Get<ViewCamera>()!, sheets, draws);
        var on = new List<PostEffectRenderer>();
        foreach (var entry in PostEffects.All)
        {
            if (SettingsOf(entry) is { } settings && settings.IsEnabledAndSupported(context) && RendererOf(entry, settings) is { } renderer)
            {
                on.Add(renderer);
            }
        }

        var from = (RenderTarget)source;
        var to = (RenderTarget)destination;
        if (on.Count == 0)
        {
            RenderTarget.Copy(from, to);
            return;
        }

        var image = from;
        for (int i = 0; i < on.Count; i++)
        {
            var next = i == on.Count - 1 ? to : RenderTarget.Temporary(to.Width, to.Height, 0, to.Format);
            context.Source = image;
            context.Destination = next;
            on[i].Render(context);
            if (!ReferenceEquals(image, from))
            {
                RenderTarget.ReleaseTemporary(image);
            }

            image = next;
        }
    }

    private PostEffectSettings? SettingsOf(PostEffectEntry entry)
    {
        if (blended.TryGetValue(entry.Settings, out var settings))
        {
            return settings;
        }

        if (PostBlender.Make(entry.Settings) is not { } made || PostBlender.Make(entry.Settings) is not { } fresh)
        {
            return null;
        }

        blended[entry.Settings] = made;
        defaults[entry.Settings] = fresh;
        return made;
    }

    private PostEffectRenderer? RendererOf(PostEffectEntry entry, PostEffectSettings settings)
    {
        if (!renderers.TryGetValue(entry.Settings, out var renderer))
        {
            try
            {
                renderer = (PostEffectRenderer)Activator.CreateInstance(entry.Renderer)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                Logging.Log.Error($"post effect renderer {entry.Renderer.Name} cannot be made: {e.Message}");
                return null;
            }

            renderers[entry.Settings] = renderer;
        }

        renderer.Blended = settings;
        return renderer;
    }
}

/// <summary>How a lens flare and bloom effect combines its passes.</summary>
public enum FlareKind
{
    /// <summary>A plain bloom.</summary>
    Bloom,

    /// <summary>A bloom with streaks.</summary>
    Anamorphic,

    /// <summary>A bloom with ghosts.</summary>
    Ghosting,
}

/// <summary>A lens flare and bloom effect on a camera. Field holder.</summary>
public sealed class FlareEffect : Component
{
    /// <summary>The kind of flare.</summary>
    public FlareKind Kind { get; set; }

    /// <summary>The colour saturation of the flare.</summary>
    public float Saturation { get; set; } = 0.75f;

    /// <summary>The brightness above which pixels bloom.</summary>
    public float Threshold { get; set; } = 0.5f;

    /// <summary>The strength of the flare.</summary>
    public float FlareIntensity { get; set; } = 1f;

    /// <summary>The strength of the bloom.</summary>
    public float BloomIntensity { get; set; } = 1f;

    /// <summary>How many blur passes run.</summary>
    public int Iterations { get; set; } = 2;

    /// <summary>How far each blur pass spreads.</summary>
    public float BlurSpread { get; set; } = 0.6f;

    /// <summary>The factor by which the image is made smaller before blurring.</summary>
    public int Downsampling { get; set; } = 2;

    /// <summary>Whether the lens-dirt texture is laid over the flare.</summary>
    public bool UsesDirt { get; set; }

    /// <summary>The lens-dirt texture.</summary>
    public ImageTexture? DirtTexture { get; set; }
}
