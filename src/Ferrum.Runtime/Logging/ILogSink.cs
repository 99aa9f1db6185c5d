namespace Ferrum.Runtime.Logging;

/// <summary>Receives log lines.</summary>
/// <remarks>Called synchronously, under the log's lock, on whichever thread logged the line.</remarks>
public interface ILogSink
{
    void Write(LogKind kind, string text, string trace);
}
