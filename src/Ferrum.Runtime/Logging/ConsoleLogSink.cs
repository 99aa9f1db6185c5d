namespace Ferrum.Runtime.Logging;

/// <summary>Writes log lines to standard error, one line each, with the kind at the head.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogKind kind, string text, string trace)
    {
        Console.Error.WriteLine($"[{kind}] {text}");
        if (kind is LogKind.Exception or LogKind.Assert && trace.Length > 0)
        {
            Console.Error.WriteLine(trace);
        }
    }
}
