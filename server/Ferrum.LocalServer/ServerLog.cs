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

    public ServerLog(Action<string>? sink)
    {
        this.sink = sink ?? Console.Error.WriteLine;
    }

    public void Write(string line)
    {
        lock (gate)
        {
            sink(line);
        }
    }

    /// <summary>A name from the wire, which may hold anything, with its control characters as escapes.</summary>
    public static string Printable(string name) =>
        name.Any(char.IsControl)
            ? string.Concat(name.Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString()))
            : name;
}
