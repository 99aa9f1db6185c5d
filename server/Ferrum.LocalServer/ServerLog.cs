using System.Globalization;

namespace Ferrum.LocalServer;

/// <summary>
/// The server's log: request and reply names and sizes, connections and failures. No line carries a field's value,
/// so secrets never reach it.
/// </summary>
/// <remarks>Safe from any thread; lines reach the sink one at a time.</remarks>
internal sealed class ServerLog
{
    private readonly object gate = new();
    private readonly Action<string> sink;
    private readonly Action<string> warningSink;

    public ServerLog(Action<string>? sink, Action<string>? warningSink = null)
    {
        this.sink = sink ?? Console.Error.WriteLine;
        this.warningSink = warningSink ?? this.sink;
    }

    public void Write(string line)
    {
        lock (gate)
        {
            sink(line);
        }
    }

    /// <summary>A line about a fault the server lives with: saved accounts lost or unsaved, a connection it could not take.</summary>
    public void Warn(string line)
    {
        lock (gate)
        {
            warningSink(line);
        }
    }

    /// <summary>A name from the wire, which may hold anything, with its control characters as escapes.</summary>
    public static string Printable(string name) =>
        name.Any(char.IsControl)
            ? string.Concat(name.Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString()))
            : name;
}
