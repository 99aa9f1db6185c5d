/*
 * Turns the command-line arguments into an immutable record in one pass from left to right. An
 * option with a value also consumes the argument after it, and a repeated option keeps its last
 * value. Parse stops at the first problem and returns null with the reason in error; on success
 * error is null. Whether a named scene or file exists is not checked here.
 */
using System.Globalization;

namespace Ferrum.Desktop;

/// <summary>The executable's command line.</summary>
internal sealed record DesktopOptions(int? Frames, string? ScreenshotPath, string? AudioOutPath = null, string? Scene = null, bool Control = false, bool ListScenes = false)
{
    public const string Usage = "usage: Ferrum.Desktop [--frames N] [--screenshot FILE.png] [--audio-out FILE.wav] [--scene NAME] [--control] [--list-scenes]";

    /// <summary>Parses the arguments; answers null with a reason for anything it does not know.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        int? frames = null;
        string? screenshot = null;
        string? audioOut = null;
        string? scene = null;
        bool control = false;
        bool listScenes = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    // NumberStyles.None allows digits only, so "+5", "-1" and " 5" fail, as do 0
                    // and anything above int.MaxValue.
                    if (i + 1 >= args.Count
                        || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                        || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }

                    frames = n;
                    // Steps over the value, or the next pass would reject it as an unknown
                    // argument.
                    i++;
                    break;
                case "--control":
                    control = true;
                    break;
                case "--list-scenes":
                    listScenes = true;
                    break;
                case "--scene":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }

                    scene = args[++i];
                    break;
                case "--screenshot" or "--audio-out":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        error = args[i] + " needs a file name";
                        return null;
                    }

                    if (args[i] == "--screenshot")
                    {
                        screenshot = args[i + 1];
                    }
                    else
                    {
                        audioOut = args[i + 1];
                    }

                    // Advanced only now, because the error text and the choice above still need
                    // args[i] to be the option itself.
                    i++;
                    break;
                // Matching is exact and case-sensitive, so "--Frames" ends up here.
                default:
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }

        // Passed by position: screenshot, audioOut and scene share a type, so a changed order
        // would still compile.
        return new DesktopOptions(frames, screenshot, audioOut, scene, control, listScenes);
    }
}
