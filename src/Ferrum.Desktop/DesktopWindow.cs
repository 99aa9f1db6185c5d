using System.Diagnostics;
using System.Globalization;
using Ferrum.Desktop.Input;
using Ferrum.Desktop.Rendering;
using Ferrum.Desktop.Rendering3D;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Raylib_cs;

namespace Ferrum.Desktop;

/// <summary>The native window and its frame loop. The only place that talks to Raylib.</summary>
/// <remarks>The loop feeds the input, then drives the runtime host's frame; drawing happens in the host's render phase.</remarks>
internal sealed class DesktopWindow : IDisposable
{
    private static readonly Color Background = new(18, 24, 38, 255);
    private static readonly Color Bars = new(0, 0, 0, 255);
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private readonly int frameWidth;
    private readonly int frameHeight;
    private readonly RaylibUiRenderer renderer;
    private readonly RaylibInput input;
    private readonly GpuResources gpu = new();
    private readonly double[] frameMs = new double[60];
    private readonly Stopwatch frameWatch = new();
    private readonly FrameCost cost = new();
    private ShaderPrograms? programs;
    private FrameRenderer? frames;
    private long framesTimed;
    private TtfGlyphSource? glyphs;
    private bool open;
    private WindowFit fit;
    private RenderTexture2D? frameTarget;

    public DesktopWindow(int width, int height, string title, int targetFrameRate, DesktopInputOptions inputOptions)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's frame keeps its size; a resized or maximised window shows it scaled to fit.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        Raylib.SetWindowMinSize(width / 4, height / 4);
        frameWidth = width;
        frameHeight = height;
        fit = WindowFit.Of(width, height, width, height);
        // The window quits only through its close button (or the frame limit), not through a key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFrameRate);
        renderer = new RaylibUiRenderer();
        input = new RaylibInput(height, inputOptions) { Fit = () => fit };
        open = true;
    }

    public int Run(RuntimeHost host, DesktopOptions options, TtfGlyphSource? glyphSource, string? shaderFolder, QuitSignals? quit = null)
    {
        glyphs = glyphSource;
        programs = ShaderPrograms.Load(shaderFolder);
        frames = new FrameRenderer(gpu, programs, renderer, frameWidth, frameHeight) { Cost = cost };
        // Image effects copy and render cameras in the middle of the frame; the window draws that work as it comes.
        RenderBackend.Current = frames;
        // The runtime's render phase builds the frame list; touching it first puts that work ahead of the drawing.
        _ = RenderFrame.Last;
        host.Hook(FramePhase.Render, Draw);
        var control = options.Control
            ? new ControlChannel(host, Console.In, Console.Out, frameHeight, Shot, Stats, () => renderer.DrawnLabels, Draws, () => input.Pointer) { Fit = () => fit }
            : null;
        int cap = Clock.FrameRateCap;
        long frame = 0;
        while (!Raylib.WindowShouldClose() && !host.HasStopped)
        {
            if (quit?.Requested is { } signal)
            {
                Log.Info("quit requested by " + signal);
                break;
            }

            frame++;
            frameWatch.Restart();
            cost.BeginFrame();
            fit = WindowFit.Of(frameWidth, frameHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Feed();
            host.Step(frame == 1 ? 0f : control?.Stepped?.Next(Clock.FrameRateCap) ?? Raylib.GetFrameTime());
            cost.EndFrame();
            if (Clock.FrameRateCap != cap)
            {
                cap = Clock.FrameRateCap;
                Raylib.SetTargetFPS(cap > 0 ? cap : 0);
            }

            control?.Pump();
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
        cost.BeginDrawing();
        Raylib.BeginDrawing();
        if (fit.IsWhole)
        {
            Raylib.ClearBackground(Background);
            frames!.Draw(RenderFrame.Last, glyphs);
        }
        else
        {
            DrawFitted();
        }

        // The frame's own work, without the wait for the frame-rate cap that ends the drawing.
        frameMs[framesTimed++ % frameMs.Length] = frameWatch.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        cost.EndDrawing();
    }

    /// <summary>Draws the frame into its own target at its own size, then that target scaled into the window between bars.</summary>
    private void DrawFitted()
    {
        if (frameTarget is not { } target)
        {
            target = Raylib.LoadRenderTexture(frameWidth, frameHeight);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            frameTarget = target;
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Background);
        frames!.Screen = target;
        try
        {
            frames.Draw(RenderFrame.Last, glyphs);
        }
        finally
        {
            frames.Screen = null;
            Raylib.EndTextureMode();
        }

        Raylib.ClearBackground(Bars);
        // Copied as it is: the frame's alpha is what its blending left, not a coverage to blend by.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        var source = new Rectangle(0, 0, frameWidth, -frameHeight);
        var into = new Rectangle(fit.X, fit.Y, frameWidth * fit.Scale, frameHeight * fit.Scale);
        Raylib.DrawTexturePro(target.Texture, source, into, System.Numerics.Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    private string Shot(string path) => WriteScreenshot(path) ? "ok" : "error could not write " + path;

    private string Stats() =>
        string.Create(CultureInfo.InvariantCulture, $"stats pages {glyphs?.Pages.PageCount ?? 0} glyphs {glyphs?.Pages.GlyphCount ?? 0} textures {renderer.TextureCount}")
        + string.Create(CultureInfo.InvariantCulture, $" meshes {gpu.MeshCount} programs {programs?.Count ?? 0} targets {gpu.TargetCount} items {frames?.Items ?? 0} triangles {frames?.Triangles ?? 0} frame_ms {MeanFrameMs():0.00}")
        + Split(cost.Means());

    private static string Split((double Draw, double Own, double OwnCpu) m) =>
        string.Create(CultureInfo.InvariantCulture, $" draw_ms {m.Draw:0.00} own_ms {m.Own:0.00} own_cpu_ms {m.OwnCpu:0.00}");

    private string Draws() => DrawReport.For(RenderFrame.Last, Raylib.GetScreenHeight());

    private double MeanFrameMs()
    {
        int n = (int)Math.Min(framesTimed, frameMs.Length);
        return n == 0 ? 0 : frameMs.AsSpan(0, n).ToArray().Average();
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
            input.Dispose();
            if (frameTarget is { } target)
            {
                Raylib.UnloadRenderTexture(target);
            }

            frames?.Dispose();
            gpu.Dispose();
            programs?.Dispose();
            Raylib.CloseWindow();
        }
    }
}
