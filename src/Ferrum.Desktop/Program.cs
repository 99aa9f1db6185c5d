using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Desktop;

/// <summary>The composition root: parse the arguments, build the runtime host, open the window, run the frame loop.</summary>
internal static class Program
{
    private const int Width = 1280;
    private const int Height = 720;

    private static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        Log.AddSink(new ConsoleLogSink());
        using var host = new RuntimeHost(new RuntimeOptions
        {
            Platform = OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.Mac : PlatformKind.Linux,
            RandomSeed = Environment.TickCount,
            ScreenWidth = Width,
            ScreenHeight = Height,
            PersistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ferrum"),
            PackagePath = AppContext.BaseDirectory,
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "Ferrum"),
            IsProcessHost = true,
            ThreadChecks = false,
        });
        Scenes.Register(DemoScene.Name, DemoScene.Build);
        Scenes.Load(DemoScene.Name);
        using var window = new DesktopWindow(Width, Height, "Ferrum", targetFrameRate: 60);
        return window.Run(host, options);
    }
}
