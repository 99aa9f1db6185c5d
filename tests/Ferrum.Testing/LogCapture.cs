using Ferrum.Runtime.Logging;

namespace Ferrum.Testing;

/// <summary>One captured log line.</summary>
public sealed record LogLine(LogKind Kind, string Text, string Trace);

/// <summary>
/// Collects the log lines of the current test's asynchronous flow (and the threads and tasks it
/// starts) until disposed, so tests running in parallel do not see each other's lines.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = [];
    private readonly IDisposable scope;

    public LogCapture()
    {
        scope = Log.PushScopedSink(this);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts(LogKind kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text);

    public bool Contains(LogKind kind, string fragment) => Texts(kind).Any(t => t.Contains(fragment, StringComparison.Ordinal));

    void ILogSink.Write(LogKind kind, string text, string trace)
    {
        lock (gate)
        {
            lines.Add(new LogLine(kind, text, trace));
        }
    }

    public void Dispose() => scope.Dispose();
}
