using Ferrum.Runtime.Logging;

namespace Ferrum.Desktop;

/// <summary>The composition root: parse the arguments, open the window, run the frame loop.</summary>
internal static class Program
{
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
        using var window = new DesktopWindow(1280, 720, "Ferrum", targetFrameRate: 60);
        return window.Run(options);
    }
}
