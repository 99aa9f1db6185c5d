using System.Collections.Concurrent;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The virtual displays that window tests share out: a desktop holds one for its life, so no window lies over another's
/// clicks or pictures. ".ci/run" starts several and lists them in <see cref="Variable"/>, and the tests of different
/// classes run side by side; without the list DISPLAY is the one lane and the desktops take turns.
/// </summary>
internal static class WindowLanes
{
    /// <summary>The variable that lists the displays, separated by spaces.</summary>
    public const string Variable = "FERRUM_TEST_DISPLAYS";

    // A test waits for a lane while the tests on the others run: as long as the longest of them at most.
    private static readonly TimeSpan TakeBound = TimeSpan.FromMinutes(15);

    private static readonly BlockingCollection<string> Free = Listed();

    /// <summary>Takes a free display, waiting while every one is held.</summary>
    public static Lane Take()
    {
        if (!Free.TryTake(out var display, TakeBound))
        {
            throw new TimeoutException($"no display was free within {TakeBound.TotalMinutes} minutes ({Variable}: '{Environment.GetEnvironmentVariable(Variable)}')");
        }

        return new Lane(display);
    }

    private static BlockingCollection<string> Listed()
    {
        var displays = (Environment.GetEnvironmentVariable(Variable) ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (displays.Length == 0 && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own)
        {
            displays = [own];
        }

        var free = new BlockingCollection<string>();
        foreach (string display in displays)
        {
            free.Add(display);
        }

        return free;
    }

    /// <summary>A display held until disposed; disposing twice gives it back once.</summary>
    internal sealed class Lane(string display) : IDisposable
    {
        private int given;

        /// <summary>The display's name, for DISPLAY.</summary>
        public string Display => display;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref given, 1) == 0)
            {
                Free.Add(display);
            }
        }
    }
}
