/*
 * Checks how Log delivers lines to LogCapture and to added sinks. A capture follows the execution
 * context: threads started from the test inherit it, while a thread started without that context
 * reports only to its own capture. Sinks are added on the static Log, so a test that adds one has
 * to remove it.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void ScopedCapture_SeesOwnFlowAndItsThreads_NotOthers()
    {
        using var outer = new LogCapture();
        Log.Warning("before");

        string? seenByOther = null;
        var other = new Thread(() =>
        {
            // A thread started with a clean context stands for another test's flow.
            using var mine = new LogCapture();
            Log.Info("other");
            seenByOther = string.Join(",", mine.Lines.Select(l => l.Text));
        });
        // Start copies the current execution context unless flow is suppressed; without this block
        // the other thread would inherit outer's context.
        using (ExecutionContext.SuppressFlow())
        {
            other.Start();
        }

        other.Join();
        // Started with flow restored, so this thread inherits the context and its error lands in
        // outer.
        var worker = new Thread(() => Log.Error("from worker"));
        worker.Start();
        worker.Join();

        Assert.Equal(["before", "from worker"], outer.Lines.Select(l => l.Text));
        Assert.Equal("other", seenByOther);
        Assert.Equal([LogKind.Warning, LogKind.Error], outer.Lines.Select(l => l.Kind));
    }

    [Fact]
    public void Assert_LogsOnlyWhenFalse_WithTrace()
    {
        using var capture = new LogCapture();
        Log.Assert(true, "fine");
        Log.Assert(false, "broken");

        var line = Assert.Single(capture.Lines);
        Assert.Equal((LogKind.Assert, "broken"), (line.Kind, line.Text));
        Assert.NotEmpty(line.Trace);
    }

    [Fact]
    public void FailingSink_DoesNotStopOthers()
    {
        using var capture = new LogCapture();
        var broken = new ThrowingSink();
        Log.AddSink(broken);
        try
        {
            Log.Info("still logged");
        }
        finally
        {
            // Log is static, so a sink left behind would also throw on lines written by later
            // tests.
            Log.RemoveSink(broken);
        }

        Assert.Contains(LogKind.Log, capture.Lines.Select(l => l.Kind));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogKind kind, string text, string trace) => throw new InvalidOperationException("broken sink");
    }
}
