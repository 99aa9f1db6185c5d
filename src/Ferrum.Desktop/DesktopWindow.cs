using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Raylib_cs;

namespace Ferrum.Desktop;

/// <summary>The native window and its frame loop. The only place that talks to Raylib.</summary>
/// <remarks>The loop drives the runtime host's frame; drawing happens in the host's render phase.</remarks>
internal sealed class DesktopWindow : IDisposable
{
    private static readonly Color Background = new(18, 24, 38, 255);
    private readonly int height;
    private bool open;

    public DesktopWindow(int width, int height, string title, int targetFrameRate)
    {
        this.height = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        // The window quits only through its close button (or the frame limit), not through a key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFrameRate);
        open = true;
    }

    public int Run(RuntimeHost host, DesktopOptions options)
    {
        host.Hook(FramePhase.Render, Draw);
        int cap = Clock.FrameRateCap;
        long frame = 0;
        while (!Raylib.WindowShouldClose() && !host.HasStopped)
        {
            frame++;
            host.Step(frame == 1 ? 0f : Raylib.GetFrameTime());
            if (Clock.FrameRateCap != cap)
            {
                cap = Clock.FrameRateCap;
                Raylib.SetTargetFPS(cap > 0 ? cap : 0);
            }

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

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        foreach (var shape in SceneObject.FindAll<Shape>())
        {
            var p = shape.Placement;
            var position = p.Position;
            float size = shape.Size * p.LossyScale.X;
            // World y grows upwards; the window's y grows downwards.
            var rect = new Rectangle(position.X, height - position.Y, size, size);
            var c = shape.Colour;
            var colour = new Color((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));
            Raylib.DrawRectanglePro(rect, new System.Numerics.Vector2(size / 2f, size / 2f), -p.EulerDegrees.Z, colour);
        }

        Raylib.DrawText($"frame {Clock.Frame}", 12, 12, 20, Color.RayWhite);
        Raylib.EndDrawing();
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
