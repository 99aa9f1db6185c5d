using Ferrum.Runtime.Logging;
using Raylib_cs;

namespace Ferrum.Desktop;

/// <summary>The native window and its frame loop. The only place that talks to Raylib.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private static readonly Color Background = new(18, 24, 38, 255);
    private bool open;

    public DesktopWindow(int width, int height, string title, int targetFrameRate)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        // The window quits only through its close button (or the frame limit), not through a key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFrameRate);
        open = true;
    }

    public int Run(DesktopOptions options)
    {
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Raylib.DrawText($"frame {frame}", 12, 12, 20, Color.RayWhite);
            Raylib.EndDrawing();

            if (options.Frames is int limit && frame >= limit)
            {
                break;
            }
        }

        if (options.ScreenshotPath is string path)
        {
            return WriteScreenshot(path) ? 0 : 1;
        }

        return 0;
    }

    private static bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The front buffer holds the last frame after EndDrawing.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"could not write the screenshot to {full}");
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
    }
}
