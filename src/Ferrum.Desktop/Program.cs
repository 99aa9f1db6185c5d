using Ferrum.Desktop.Audio;
using Ferrum.Desktop.Demos;
using Ferrum.Desktop.Input;
using Ferrum.Client.Startup;
using Ferrum.Desktop.Rendering3D;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop;

/// <summary>The composition root: parse the arguments, build the runtime host, open the window, run the frame loop.</summary>
internal static class Program
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string FrameRateKey = "Setting_Frame_Rate";
    private const int DefaultFrameRate = 60;
    private const string FirstScene = "LoginScene";

#if FERRUM_SAMPLE_CONTENT
    private const bool HasSampleContent = true;
#else
    private const bool HasSampleContent = false;
#endif

    private static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        // From the start, so a signal during the start-up still ends in the normal quit.
        using var quit = QuitSignals.Listen();
        Log.AddSink(new ConsoleLogSink());
        // Callback chains learn the main thread and object liveness from the runtime.
        ChainPlatform.Current = new RuntimeChainPlatform();
        UtilityClock.Current = new RuntimeUtilityClock();
        DesktopAudio audio;
        try
        {
            audio = DesktopAudio.Open(options.AudioOutPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write the audio file: {e.Message}");
            return 1;
        }

        using var audioOut = audio;
        string persistentData = PersistentDataFolder(FerrumSettings.Current);
        using var host = new RuntimeHost(new RuntimeOptions
        {
            Platform = OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.Mac : PlatformKind.Linux,
            RandomSeed = Environment.TickCount,
            ScreenWidth = Width,
            ScreenHeight = Height,
            PersistentDataPath = persistentData,
            SecretStore = new EnvelopeSecretStore(Path.Combine(persistentData, "secrets.dat")),
            PackagePath = AppContext.BaseDirectory,
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "Ferrum"),
            IsProcessHost = true,
            PackLimits = PackLimitSettings.Read(FerrumSettings.Current),
            CurveKeyCap = FerrumSettings.Current.GetInt("curve_key_cap", 4096),
            AudioSink = audio.Sink,
            SoundLimits = DesktopAudio.Limits(FerrumSettings.Current),
            ModelLimits = ModelLimitSettings.Read(FerrumSettings.Current),
            BackendRunsImageHooks = true,
        });
        Scenes.Register(DesktopCheck.Name, DesktopCheck.Build);
        Scenes.Register(DesktopCheck3D.Name, DesktopCheck3D.Build);
        Scenes.Register(DesktopCheck3D.CrowdName, DesktopCheck3D.BuildCrowd);
        Scenes.Register(StoryDemo.Name, StoryDemo.Build);
        ScreenEffectsScene.Register();
        Scenes.Register(VideoDemo.Name, VideoDemo.Build);
        Scenes.Register(NovraDemo.Name, NovraDemo.Build);
        Scenes.Register(AudioDemo.Name, AudioDemo.Build);
        Scenes.Register(SkeletonDemo.Name, SkeletonDemo.Build);
        Scenes.Register(TweenDemo.Name, TweenDemo.Build);
        // Templates and scene files name the tweens by these, whatever other assemblies are loaded.
        Ferrum.Client.Media.Tween.TweenComponents.Register();
        if (options.ListScenes)
        {
            foreach (string name in Scenes.StartNames())
            {
                Console.WriteLine(name);
            }

            return 0;
        }

        if (options.Scene is { } named && !Scenes.IsRegistered(named))
        {
            Console.Error.WriteLine("unknown scene: " + named);
            return 2;
        }

        // A scene that needs the game around it (the server, the scripts, the UI root) opens where the game's own
        // start-up would show the login panel; the other development scenes open alone.
        string? alone = options.Scene;
        if (alone is not null && StartupSettings.OpensAfterStartup(alone))
        {
            LoginManager.sceneAfterStartup = alone;
            alone = null;
        }

        string first = alone ?? FirstScene;

        // Before the first frame, so nothing reads Common before it points at the server.
        using var server = new ServerLifetime(EmbeddedServer.Start(
            FerrumSettings.Current, alone, HasSampleContent, accountsFile: Path.Combine(persistentData, "localserver", "accounts.json")));

        var glyphs = TtfGlyphSource.Discover(FerrumSettings.Current.Get(FontDiscovery.SettingKey));
        if (glyphs is null)
        {
            Log.Error($"no font was found: text is drawn as boxes; install fonts-dejavu-core and fonts-droid-fallback, or name the files in the setting '{FontDiscovery.SettingKey}'");
        }
        else
        {
            GlyphSources.Default = glyphs;
        }

        // The device stores decode the table rows with the protocol's model; a store made before this would not.
        DataManager.ConfigureSaveData();
        Scenes.Load(first);
        // The player's frame-rate setting; the start-up steps may change it later through the clock.
        Clock.FrameRateCap = Preferences.GetInt(FrameRateKey, DefaultFrameRate);
        using var window = new DesktopWindow(Width, Height, "Ferrum", Clock.FrameRateCap, RaylibInput.Options(FerrumSettings.Current));
        // A development aid: another folder of shader pairs ("name.vs", "name.fs") instead of the package's.
        string? shaderFolder = FerrumSettings.Current.Get("shader_folder") is { Length: > 0 } folder ? folder : null;
        return window.Run(host, options, glyphs, shaderFolder, quit);
    }

    /// <summary>The setting "persistent_data_path", or the user's local application-data folder and "Ferrum" when it is empty.</summary>
    internal static string PersistentDataFolder(FerrumSettings settings) =>
        settings.Get("persistent_data_path") is { Length: > 0 } configured
            ? Path.GetFullPath(configured)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ferrum");

    // Stops the embedded server when the program ends.
    private sealed class ServerLifetime(Ferrum.LocalServer.LocalServerHost? host) : IDisposable
    {
        public void Dispose() => host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
