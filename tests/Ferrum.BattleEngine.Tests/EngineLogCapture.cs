using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests;

/// <summary>
/// Captures the engine's log lines of the current test only: one process-wide logger routes each
/// line to the capture of the asynchronous flow that logged it, so parallel tests stay apart.
/// </summary>
public sealed class EngineLogCapture : IDisposable
{
    private static readonly AsyncLocal<EngineLogCapture?> Current = new();
    private static readonly RoutingLoger Router = new();

    private readonly EngineLogCapture? _outer;
    private readonly List<string> _lines = [];

    /// <summary>Starts capturing for the current flow.</summary>
    public EngineLogCapture()
    {
        BattleCommon.log = Router;
        _outer = Current.Value;
        Current.Value = this;
    }

    /// <summary>Lines so far, "L:" for ordinary lines and "E:" for errors.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>The error lines so far.</summary>
    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.StartsWith("E:", StringComparison.Ordinal)).Select(l => l[2..])];

    /// <inheritdoc/>
    public void Dispose() => Current.Value = _outer;

    private void Add(string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    private sealed class RoutingLoger : ILoger
    {
        public void Log(string message) => Current.Value?.Add("L:" + message);

        public void LogError(string message) => Current.Value?.Add("E:" + message);
    }
}
