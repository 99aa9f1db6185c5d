using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Web;

namespace Ferrum.Runtime.Hosting;

/// <summary>Everything a host takes from outside: clocks, seed, screen, locale, folders, transport.</summary>
/// <remarks>The defaults make a deterministic headless host, except for <see cref="TimeSource"/>.</remarks>
public sealed record RuntimeOptions
{
    /// <summary>Date, zone and monotonic time; tests pass a manual clock.</summary>
    public ITimeSource TimeSource { get; init; } = new SystemTimeSource();

    /// <summary>The seed of <see cref="SharedRandom"/>.</summary>
    public int RandomSeed { get; init; }

    /// <summary>The platform the host reports.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Headless;

    /// <summary>The screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>The screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The device language, as a two-letter code.</summary>
    public string Language { get; init; } = "en";

    /// <summary>The device region, as a two-letter code.</summary>
    public string Region { get; init; } = "US";

    /// <summary>The device id; when null one is made on first run and stored in the persistent folder.</summary>
    public string? DeviceId { get; init; }

    /// <summary>The folder of files that persist across runs; null makes a temporary folder removed at dispose.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The read-only folder of files shipped with the program ("app.json", streamed files).</summary>
    public string? PackagePath { get; init; }

    /// <summary>A folder for caches the system may clear; null makes a temporary one.</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>Where preferences are kept; null means a JSON file in the persistent folder.</summary>
    public IPreferenceStore? PreferenceStore { get; init; }

    /// <summary>Where secrets are kept; null keeps them in memory for the host's life.</summary>
    public ISecretStore? SecretStore { get; init; }

    /// <summary>How web requests travel; null means a real HTTP client.</summary>
    public IHttpTransport? HttpTransport { get; init; }

    /// <summary>How many frames a headless asynchronous scene load takes (at least 1).</summary>
    public int SceneLoadFrames { get; init; } = 1;

    /// <summary>The most keys a curve in a scene or template file may have (the setting "curve_key_cap").</summary>
    public int CurveKeyCap { get; init; } = 4096;

    /// <summary>Whether main-thread-only members throw <see cref="Threading.WrongThreadException"/> off the main thread.</summary>
    public bool ThreadChecks { get; init; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Whether this host serves flows that have none of their own (finalizers, foreign threads). The desktop host is one; tests leave it off.</summary>
    public bool IsProcessHost { get; init; }

    /// <summary>The caps every pack is checked against; the desktop sets them from the client's settings.</summary>
    public Packs.PackLimits PackLimits { get; init; } = Packs.PackLimits.Default;

    /// <summary>Where the mix goes; null counts its frames and drops them. The host does not dispose it.</summary>
    public Audio.IAudioSink? AudioSink { get; init; }

    /// <summary>The caps every sound file is checked against (the desktop reads them from the settings).</summary>
    public Audio.SoundLimits SoundLimits { get; init; } = Audio.SoundLimits.Default;

    /// <summary>The caps every model file is checked against (the desktop reads them from the "model_max_*" settings).</summary>
    public Models.ModelLimits ModelLimits { get; init; } = new();

    /// <summary>Whether a drawing backend runs the cameras' image hooks on its own images; the headless render then leaves them out, so each runs once a frame.</summary>
    public bool BackendRunsImageHooks { get; init; }

    /// <summary>Opens a URL; null logs the request instead.</summary>
    public Action<string>? OpenUrl { get; init; }
}
